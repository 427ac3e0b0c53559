using System.IO.Compression;
using Lumotune.Content.Json;

namespace Lumotune.Content.Bundles;

/// <summary>
/// A .bundle opened for reading. Opening checks every entry name (each must be a relative path of plain
/// names, none twice) and the manifest, so nothing that would resolve outside the archive is ever read or
/// extracted. Problems raise <see cref="ContentException"/> naming the bundle and the entry or field.
/// </summary>
public sealed class BundleFile : IDisposable
{
    /// <summary>Manifests are small; a huge one is a broken or hostile bundle.</summary>
    private const long MaxManifestBytes = 1 << 20;

    /// <summary>The most any entry may unpack to: <see cref="ReadEntry"/> loads entries into memory.</summary>
    public const long MaxInMemoryEntryBytes = ContentLimits.MaxFileBytes;

    private readonly ZipArchive zip;
    private readonly Dictionary<string, ZipArchiveEntry> entries;
    private readonly string displayName;

    private BundleFile(ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, BundleManifest manifest, string displayName)
    {
        this.zip = zip;
        this.entries = entries;
        this.displayName = displayName;
        Manifest = manifest;
    }

    public BundleManifest Manifest { get; }

    public IReadOnlyCollection<string> EntryNames => entries.Keys;

    public static BundleFile Open(string path)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(path, "", $"cannot read the bundle: {ex.Message}"), ex);
        }

        try
        {
            return Open(stream, path, leaveOpen: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public static BundleFile Open(Stream stream, string displayName, bool leaveOpen = false)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException(new ContentError(displayName, "", $"not a zip archive: {ex.Message}"), ex);
        }

        try
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
            {
                if (!PlainNames.IsSafeEntryPath(entry.FullName))
                {
                    throw new ContentException(new ContentError(displayName, entry.FullName, "entry name is not a relative path of plain names; the bundle is rejected"));
                }

                if (!entries.TryAdd(entry.FullName, entry))
                {
                    throw new ContentException(new ContentError(displayName, entry.FullName, "entry appears twice"));
                }
            }

            var manifest = ReadManifest(entries, displayName);
            var errors = BundleManifestRules.Check(manifest, entries.ContainsKey, displayName + "!" + BundleManifest.FileName);
            if (errors.Count > 0)
            {
                throw new ContentException(errors);
            }

            return new BundleFile(zip, entries, manifest, displayName);
        }
        catch (InvalidDataException ex)
        {
            // The central directory is read on first use of the entries, so a damaged one surfaces here.
            zip.Dispose();
            throw new ContentException(new ContentError(displayName, "", $"damaged zip archive: {ex.Message}"), ex);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    public bool HasEntry(string entryName) => entries.ContainsKey(entryName);

    /// <summary>
    /// Opens an entry for reading; an unknown name raises <see cref="ContentException"/>. Reading fails with
    /// <see cref="InvalidDataException"/> when the entry is longer than its header says or than
    /// <see cref="MaxInMemoryEntryBytes"/>, or, at its end, shorter or with a CRC-32 that does not match.
    /// </summary>
    public Stream OpenEntry(string entryName)
    {
        if (!entries.TryGetValue(entryName, out var entry))
        {
            throw new ContentException(new ContentError(displayName, entryName, "no such entry"));
        }

        if (entry.Length > MaxInMemoryEntryBytes)
        {
            throw new ContentException(new ContentError(displayName, entryName, $"entry of {entry.Length} bytes is larger than the {MaxInMemoryEntryBytes} bytes the game reads"));
        }

        var stream = WrapZipErrors(entryName, entry.Open);
        return new CheckedEntryStream(stream, entryName, entry.Length, entry.Crc32, MaxInMemoryEntryBytes);
    }

    public byte[] ReadEntry(string entryName)
    {
        if (entries.TryGetValue(entryName, out var entry) && entry.Length > MaxInMemoryEntryBytes)
        {
            throw new ContentException(new ContentError(displayName, entryName, $"entry of {entry.Length} bytes is larger than the {MaxInMemoryEntryBytes} bytes the game reads"));
        }

        using var stream = OpenEntry(entryName);
        using var memory = new MemoryStream();
        WrapZipErrors(entryName, () =>
        {
            stream.CopyTo(memory);
            return 0;
        });
        return memory.ToArray();
    }

    /// <summary>The bytes of a text or config asset, found by asset name; null when there is no such asset.</summary>
    public byte[]? ReadAssetFile(string assetName) =>
        Manifest.Find(assetName) is { File: { } file } ? ReadEntry(file) : null;

    /// <summary>
    /// Copies an entry into <paramref name="destinationFolder"/> under <paramref name="fileName"/> (a plain name),
    /// through a temporary file; the target path is checked to lie inside the folder. Returns the path written.
    /// </summary>
    public string ExtractEntry(string entryName, string destinationFolder, string fileName)
    {
        if (!PlainNames.IsPlainFileName(fileName))
        {
            throw new ContentException(new ContentError(displayName, entryName, $"\"{fileName}\" is not a plain file name to extract to"));
        }

        var folder = Path.GetFullPath(destinationFolder);
        var target = Path.GetFullPath(Path.Combine(folder, fileName));
        if (Path.GetDirectoryName(target) != folder.TrimEnd(Path.DirectorySeparatorChar))
        {
            throw new ContentException(new ContentError(displayName, entryName, "extraction target is outside the destination folder"));
        }

        Directory.CreateDirectory(folder);
        var temp = target + ".part";
        try
        {
            using (var source = OpenEntry(entryName))
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WrapZipErrors(entryName, () =>
                {
                    source.CopyTo(output);
                    return 0;
                });
            }

            File.Move(temp, target, overwrite: true);
            return target;
        }
        finally
        {
            File.Delete(temp);
        }
    }

    public void Dispose() => zip.Dispose();

    private static BundleManifest ReadManifest(Dictionary<string, ZipArchiveEntry> entries, string displayName)
    {
        var name = displayName + "!" + BundleManifest.FileName;
        if (!entries.TryGetValue(BundleManifest.FileName, out var entry))
        {
            throw new ContentException(new ContentError(displayName, BundleManifest.FileName, "the bundle has no manifest.json at its root"));
        }

        if (entry.Length > MaxManifestBytes)
        {
            throw new ContentException(new ContentError(name, "", $"manifest is larger than {MaxManifestBytes} bytes"));
        }

        byte[] bytes;
        try
        {
            using var stream = new CheckedEntryStream(entry.Open(), entry.FullName, entry.Length, entry.Crc32, MaxManifestBytes);
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            bytes = memory.ToArray();
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException(new ContentError(name, "", $"corrupt entry: {ex.Message}"), ex);
        }

        var manifest = ContentJson.Deserialize<BundleManifest>(bytes, name);
        manifest.Assets ??= [];
        return manifest;
    }

    private T WrapZipErrors<T>(string entryName, Func<T> action)
    {
        try
        {
            return action();
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException(new ContentError(displayName, entryName, $"corrupt entry: {ex.Message}"), ex);
        }
    }
}
