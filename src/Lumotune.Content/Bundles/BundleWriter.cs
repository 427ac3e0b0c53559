using System.IO.Compression;
using System.Text.Json;
using Lumotune.Content.Json;

namespace Lumotune.Content.Bundles;

/// <summary>
/// Packs a bundle source folder (manifest.json plus the files it names) into a .bundle zip. Only the manifest
/// and the entries it refers to go in, in a fixed order with a fixed date, so the same folder always gives
/// the same bytes.
/// </summary>
public static class BundleWriter
{
    /// <summary>The date every entry carries; zip cannot store dates before 1980.</summary>
    public static readonly DateTimeOffset EntryDate = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Reads and checks the folder's manifest; <paramref name="displayName"/> names the folder in errors.</summary>
    public static (BundleManifest Manifest, List<ContentError> Errors) ReadSource(string folder, string displayName)
    {
        var manifestPath = Path.Combine(folder, BundleManifest.FileName);
        var manifestName = displayName + "/" + BundleManifest.FileName;
        if (!ContentFiles.Exists(manifestPath))
        {
            return (new BundleManifest(), [new ContentError(manifestName, "", "missing: a bundle folder needs a manifest.json")]);
        }

        BundleManifest manifest;
        try
        {
            var bytes = ContentFiles.ReadAllBytes(folder, manifestPath, ContentLimits.MaxDocumentBytes);
            manifest = ContentJson.Deserialize<BundleManifest>(bytes, manifestName, ContentJson.AuthorOptions);
            manifest.Assets ??= [];
        }
        catch (ContentException ex)
        {
            return (new BundleManifest(), [.. ex.Errors]);
        }
        catch (IOException ex)
        {
            return (new BundleManifest(), [new ContentError(manifestName, "", $"cannot read: {ex.Message}")]);
        }

        var root = Path.GetFullPath(folder);
        var errors = BundleManifestRules.Check(manifest, entry => SourcePath(root, entry) is { } path && ContentFiles.Exists(path), manifestName);
        if (errors.Count > 0)
        {
            return (manifest, errors);
        }

        // Every named file is there; each must also be a regular file of the folder that the game can read.
        var named = manifest.Assets.SelectMany(a => a.EntryReferences().Select(r => r.Entry));
        foreach (var entry in named.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            if (SourcePath(root, entry) is not { } path || !ContentFiles.Exists(path))
            {
                continue;
            }

            if (ContentFiles.Problem(root, path) is { } problem)
            {
                errors.Add(new ContentError(Path.Combine(displayName, entry), "", problem));
            }
            else if (new FileInfo(path).Length > ContentLimits.MaxFileBytes)
            {
                errors.Add(new ContentError(Path.Combine(displayName, entry), "",
                    $"is {new FileInfo(path).Length} bytes, larger than the {ContentLimits.MaxFileBytes} bytes the game reads from a bundle entry"));
            }
        }

        return (manifest, errors);
    }

    /// <summary>Writes the bundle of a folder that <see cref="ReadSource"/> found without errors.</summary>
    public static void Write(string folder, BundleManifest manifest, Stream output)
    {
        var root = Path.GetFullPath(folder);
        var entries = manifest.Assets
            .SelectMany(a => a.EntryReferences().Select(r => r.Entry))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();

        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var manifestEntry = NewEntry(zip, BundleManifest.FileName, CompressionLevel.Optimal);
        using (var stream = manifestEntry.Open())
        {
            // Written from the parsed model, so comments and layout of the source do not change the bundle.
            JsonSerializer.Serialize(stream, manifest, ContentJson.Options);
        }

        foreach (var entry in entries)
        {
            var zipEntry = NewEntry(zip, entry, IsCompressed(entry) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            var path = SourcePath(root, entry) ?? throw new InvalidOperationException($"entry \"{entry}\" lies outside the bundle folder; check the source with ReadSource first");
            using var source = ContentFiles.OpenRead(root, path, ContentLimits.MaxFileBytes);
            using var target = zipEntry.Open();
            source.CopyTo(target);
        }
    }

    public static byte[] WriteToBytes(string folder, BundleManifest manifest)
    {
        using var memory = new MemoryStream();
        Write(folder, manifest, memory);
        return memory.ToArray();
    }

    private static ZipArchiveEntry NewEntry(ZipArchive zip, string name, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryDate;
        return entry;
    }

    // Images and videos are compressed already; deflating them again costs time and saves nothing.
    private static bool IsCompressed(string entry) =>
        Path.GetExtension(entry).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".mp4" or ".ogg" or ".mp3";

    /// <summary>The source file of an entry, or null when the entry would lie outside the folder.</summary>
    private static string? SourcePath(string root, string entry)
    {
        var path = Path.GetFullPath(Path.Combine(root, entry));
        return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }
}
