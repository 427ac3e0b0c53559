using Lumotune.Content.Bundles;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.Content.Sources;

namespace Lumotune.Content.Packing;

/// <summary>
/// Turns checked stage sources into a served content folder: "catalogue.json" and a "files" folder with the
/// encrypted beatmaps and songs, covers, progress icons, bundles and videos. Everything is written into a
/// temporary folder beside the output and moved into place only when every stage has been written, so a
/// failure leaves the output as it was. The same sources always give the same bytes.
/// </summary>
public static class StagePacker
{
    /// <summary>Checks and packs; on bad sources raises a <see cref="ContentException"/> with every problem, having written nothing.</summary>
    public static PackResult Pack(IEnumerable<string> sourcePaths, string outputFolder, IEnumerable<string>? filterFiles = null)
    {
        var (set, discoveryErrors) = SourceSet.Discover(sourcePaths, filterFiles);
        if (discoveryErrors.Count > 0)
        {
            throw new ContentException(discoveryErrors);
        }

        return Pack(set, outputFolder);
    }

    public static PackResult Pack(SourceSet set, string outputFolder)
    {
        var output = Path.GetFullPath(outputFolder);
        CheckOutputReplaceable(output);

        var (stages, errors) = StageSourceValidator.Validate(set);
        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }

        if (stages.Count == 0)
        {
            throw new ContentException(new ContentError(outputFolder, "", "no stages to pack"));
        }

        var parent = Path.GetDirectoryName(output) ?? throw new ContentException(new ContentError(outputFolder, "", "cannot pack into a file system root"));
        Directory.CreateDirectory(parent);
        var temp = Path.Combine(parent, $".{Path.GetFileName(output)}.packing-{Guid.NewGuid():N}");
        try
        {
            var writer = new PackedFileWriter(Path.Combine(temp, ContentUrls.FilesFolder));
            var entries = stages.ToDictionary(s => s.Sid, s => PackStage(s, writer), StringComparer.Ordinal);
            var catalogue = BuildCatalogue(stages, entries, set.Filters);
            catalogue.Save(Path.Combine(temp, CatalogueDocument.FileName));
            MoveIntoPlace(temp, output);
            var files = writer.Written.Order(StringComparer.Ordinal).Select(ContentUrls.ForFile).ToList();
            return new PackResult(output, catalogue, files);
        }
        finally
        {
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }
        }
    }

    private static StageInfoModel PackStage(ValidatedStage validated, PackedFileWriter writer)
    {
        // Copy the author's record so the validated document stays as it was read.
        var stage = CloneStage(validated.Document.Stage!);
        var root = validated.Source.Folder;
        stage.Beatmap = writer.WriteEncrypted(root, validated.Source.ChartFile, ContentFileNames.BeatmapExtension);
        stage.BeatmapData = writer.WriteEncrypted(root, validated.SongFile, ContentFileNames.AudioExtension);
        stage.Cover = ImageCover(root, stage.Cover, validated.Cover, writer);
        if (validated.ProgressLight is not null || validated.ProgressDark is not null)
        {
            stage.ProgressIcon = new ProgressIcon
            {
                Light = validated.ProgressLight is { } light ? ImageCover(root, null, light, writer) : null,
                Dark = validated.ProgressDark is { } dark ? ImageCover(root, null, dark, writer) : null,
            };
        }

        if (validated.Bundle is { } manifest)
        {
            var bytes = BundleWriter.WriteToBytes(validated.Source.BundleFolder!, manifest);
            if (bytes.Length > ContentLimits.MaxFileBytes)
            {
                throw new ContentException(new ContentError(validated.Source.BundleFolder!, "",
                    $"packs into a bundle of {bytes.Length} bytes, larger than the {ContentLimits.MaxFileBytes} bytes the game downloads"));
            }

            stage.GameConfig ??= new GameConfigure();
            stage.GameConfig.NormalAsset = writer.WriteBytes(bytes, ContentFileNames.BundleExtension);
        }

        if (validated.Source.VideoFile is { } video)
        {
            stage.VideoURLTemp = writer.WriteFile(root, video, ContentFileNames.VideoExtension).URLStr;
        }

        return new StageInfoModel
        {
            Model = stage,
            Restriction = validated.Document.Restriction ?? new RestrictionModel { Type = UnlockType.Default, IsUnlocked = true },
        };
    }

    private static CoverModel ImageCover(string root, CoverModel? authored, ImageFile image, PackedFileWriter writer) => new()
    {
        Width = image.Width,
        Height = image.Height,
        Uri = authored?.Uri,
        Urls = [writer.WriteFile(root, image.Path, ImageExtension(image.Path)).URLStr!],
    };

    private static string ImageExtension(string path) =>
        Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase) ? "png" : "jpg";

    private static CatalogueDocument BuildCatalogue(List<ValidatedStage> stages, Dictionary<string, StageInfoModel> entries, List<FilterModel> filters)
    {
        var grouped = new HashSet<string>(StringComparer.Ordinal);
        foreach (var stage in stages)
        {
            var more = stage.Document.More;
            if (more is { Count: > 0 })
            {
                entries[stage.Sid].MoreStageModels = [.. more.Select(sid => entries[sid])];
                grouped.UnionWith(more);
            }
        }

        var catalogue = new CatalogueDocument
        {
            Items = [.. stages.Where(s => !grouped.Contains(s.Sid)).Select(s => entries[s.Sid])],
            Filters = filters,
        };
        // The version is a digest of everything else, so it changes exactly when the content does.
        catalogue.ContentVersion = MD5Helper.GetMD5Hash(catalogue.ToUtf8Bytes());
        return catalogue;
    }

    private static StageModel CloneStage(StageModel stage)
    {
        var holder = new CatalogueDocument { Items = [new StageInfoModel { Model = stage }] };
        return holder.Clone().Items[0].Model!;
    }

    /// <summary>Refuses to replace a folder that is not a catalogue, so a mistyped --out cannot wipe unrelated files.</summary>
    private static void CheckOutputReplaceable(string output)
    {
        if (File.Exists(output))
        {
            throw new ContentException(new ContentError(output, "", "the output is a file, not a folder"));
        }

        if (Directory.Exists(output)
            && Directory.EnumerateFileSystemEntries(output).Any()
            && !File.Exists(Path.Combine(output, CatalogueDocument.FileName)))
        {
            throw new ContentException(new ContentError(output, "", "the output folder is not empty and holds no catalogue.json; refusing to replace it"));
        }
    }

    private static void MoveIntoPlace(string temp, string output)
    {
        if (!Directory.Exists(output))
        {
            Directory.Move(temp, output);
            return;
        }

        var old = Path.Combine(Path.GetDirectoryName(output)!, $".{Path.GetFileName(output)}.old-{Guid.NewGuid():N}");
        Directory.Move(output, old);
        try
        {
            Directory.Move(temp, output);
        }
        catch
        {
            Directory.Move(old, output);
            throw;
        }

        try
        {
            Directory.Delete(old, recursive: true);
        }
        catch (IOException)
        {
            // The new content is in place; a leftover copy of the old one is only untidy.
        }
    }
}
