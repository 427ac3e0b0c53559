/*
 * Turns a stage definition into a source folder on disk. Write composes the song once and derives
 * the audio, the chart and the timings in stage.json from that same object, so they agree with
 * each other. The pictures, the optional video and the optional bundle follow, and stage.json is
 * written last. WriteFilters is independent of any stage and writes the genre filters for the
 * whole library.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Content.Json;
using Lumotune.Content.Sources;
using Lumotune.DemoGen.Art;
using Lumotune.DemoGen.Charts;
using Lumotune.DemoGen.Music;
using System.Text.Json;

namespace Lumotune.DemoGen.Stages;

/// <summary>What generating one stage produced, for the report.</summary>
internal sealed record StageReport(StageDefinition Stage, Song Song, ChartResult Chart);

/// <summary>Writes one stage source folder in the packer's layout: stage.json, chart.json, song.mp3, cover, icons, bundle and video.</summary>
internal static class StageSourceWriter
{
    /// <summary>
    /// Creates the stage folder itself but not the scratch folder. Exceptions are not caught, so a
    /// failure midway leaves the files written up to then.
    /// </summary>
    public static StageReport Write(StageDefinition stage, string folder, string bundlesFolder, string scratch)
    {
        Directory.CreateDirectory(folder);
        var song = Composer.Compose(stage.Song);
        var audio = SongRenderer.Render(song);
        // The WAV is only the encoder's input and stays out of the stage folder. Naming it by sid
        // keeps stages that share a scratch folder apart.
        var wav = Path.Combine(scratch, stage.Sid + ".wav");
        AudioFiles.WriteWav(audio, wav);
        // Where StageSource lists several file names for one item, the first is the one written,
        // here and for the pictures below.
        AudioFiles.EncodeMp3(wav, Path.Combine(folder, StageSource.SongFileNames[0]));

        var chart = ChartBuilder.Build(song, stage.Difficulty, stage.PlayType);
        chart.Document.Save(Path.Combine(folder, StageSource.ChartFileName));

        using (var cover = CoverPainter.Cover(stage))
        {
            Palette.SavePng(cover, Path.Combine(folder, StageSource.CoverFileNames[0]));
        }

        using (var light = CoverPainter.ProgressIcon(stage, light: true))
        {
            Palette.SavePng(light, Path.Combine(folder, StageSource.ProgressLightFileNames[0]));
        }

        using (var dark = CoverPainter.ProgressIcon(stage, light: false))
        {
            Palette.SavePng(dark, Path.Combine(folder, StageSource.ProgressDarkFileNames[0]));
        }

        // A null Video skips the encoding, and the folder gets no video from this run.
        if (stage.Video is { } scene)
        {
            VideoEncoder.Encode(scene, 360, 640, 4, Path.Combine(folder, StageSource.VideoFileName));
        }

        GameConfigure? config = null;
        // The bundle name is used twice, as a folder under bundlesFolder and as a BundlePlan name,
        // so both must know it. Without a bundle, config stays null.
        if (stage.Bundle is { } bundle)
        {
            CopyFolder(Path.Combine(bundlesFolder, bundle), Path.Combine(folder, StageSource.BundleFolderName));
            var plan = BundlePlan.Named(bundle);
            config = new GameConfigure
            {
                BfList = [.. plan.Bfs.Select(l => l.Name)],
                GfList = [.. plan.Gfs.Select(l => l.Name)],
                BossList = [.. plan.Bosses.Select(l => l.Name)],
                BgList = [.. plan.Backgrounds.Select(BundlePlan.BackgroundAsset)],
                GroupList = [],
            };
        }

        // Times go from seconds to milliseconds: the duration is rounded, the preview bounds are
        // cut, so 12.3456 s gives 12346 or 12345. The preview is the third section, so a song
        // needs at least three. Difficulty is cast by number, which ties the two enums' values
        // together.
        var document = new StageSourceDocument
        {
            Stage = new StageModel
            {
                Sid = stage.Sid,
                Yid = "",
                Title = stage.Title,
                Artist = stage.Artist,
                Hp = stage.Hp,
                Duration = (float)Math.Round(song.Duration * 1000),
                Difficulty = (StageDifficulty)(int)stage.Difficulty,
                Genres = [.. stage.Genres],
                Aid = "demo",
                Audition = new AuditionModel { Yid = "", Start = (int)(song.Sections[2].Start * 1000), End = (int)(song.Sections[2].End * 1000) },
                SubMark = stage.IsNew ? new SubMarkModel { Tag = TagType.New, Style = 0 } : null,
                Ctime = stage.Ctime,
                Keywords = [.. stage.Keywords],
                GameConfig = config,
                GameType = (int)stage.PlayType,
                BFName = "Beat Boy",
                BossName = "Count Tempo",
            },
            Restriction = stage.Locked
                ? new RestrictionModel { Type = UnlockType.AD, IsUnlocked = false, Quantity = 1 }
                : new RestrictionModel { Type = UnlockType.Default, IsUnlocked = true },
            More = stage.More.Count > 0 ? [.. stage.More.Select(m => m.Sid)] : null,
        };
        File.WriteAllText(Path.Combine(folder, StageSource.StageFileName), JsonSerializer.Serialize(document, ContentJson.Options) + "\n");
        return new StageReport(stage, song, chart);
    }

    /// <summary>
    /// Takes the genres from the catalogue, not from the stages, so a genre without stages still
    /// gets a filter. The library folder must already exist.
    /// </summary>
    public static void WriteFilters(string libraryFolder)
    {
        var filters = DemoCatalogue.Genres
            .Select(g => new FilterModel { ID = "genre_" + g.Title.ToLowerInvariant(), Mode = FilterMode.Genre, Title = g.Title, Genre = g.Id })
            .ToList();
        File.WriteAllText(Path.Combine(libraryFolder, SourceSet.FiltersFileName), JsonSerializer.Serialize(filters, ContentJson.Options) + "\n");
    }

    /// <summary>
    /// Copies the files directly inside the folder and not its subfolders. Files of the same name
    /// are replaced; others already there stay.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }
}
