/*
 * Opens a zip bundle from a path or from bytes in memory, checks it whole, and hands out its
 * assets by name. Open and OpenBytes both end in Checked, which runs Check: the zip's entries are
 * indexed first, then the manifest is read against that index. The collections are filled only
 * during that step, before the caller gets the object, and are only read afterwards. A later
 * request goes through a name and kind check, then unpacks the entry afresh under one lock,
 * because all entries draw on the same zip stream.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Lumotune.Engine.Assets;

/// <summary>
/// A <c>.bundle</c>: a zip archive with <c>manifest.json</c> at its root naming each asset and its kind.
/// </summary>
/// <remarks>
/// Everything is checked when the archive opens, so later look-ups cannot meet a surprise: every entry
/// name in the zip must be a safe relative path (no "..", no leading slash, no backslash, no drive
/// letter), every asset name a plain name, every file an asset names must exist, and no entry may
/// unpack to more than <see cref="MaxEntryBytes"/>. A bundle that breaks a rule is refused with a
/// <see cref="BundleException"/> that says which. Thread-safe; dispose to close the file.
/// </remarks>
public sealed class BundleArchive : IDisposable
{
    public const string ManifestName = "manifest.json";

    /// <summary>Largest unpacked entry accepted (a guard against zip bombs).</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Owns the stream beneath it, so disposing the archive also closes the file.
    /// </summary>
    private readonly ZipArchive zip;
    /// <summary>
    /// Keyed by the full name in the zip, case included, so "a/B.png" and "a/b.png" are two
    /// different entries.
    /// </summary>
    private readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleAssetInfo> assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same objects as the dictionary above, which promises no order of its own;
    /// ReadManifest adds to both together.
    /// </summary>
    private readonly List<BundleAssetInfo> ordered = [];
    /// <summary>
    /// Held from opening an entry until its last byte is copied, since two interleaved reads would
    /// move each other's position in the shared stream.
    /// </summary>
    private readonly Lock gate = new();

    private BundleArchive(string path, ZipArchive zip)
    {
        Path = path;
        this.zip = zip;
    }

    /// <summary>
    /// A full path after Open, but just the caller's label after OpenBytes, so it need not exist on
    /// disk. It hides the framework's Path class here, hence the System.IO prefix elsewhere.
    /// </summary>
    public string Path { get; }

    /// <summary>The manifest's "name" (empty when it has none).</summary>
    public string Name { get; private set; } = "";

    /// <summary>The assets in manifest order.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets => ordered;

    /// <summary>Opens and checks the bundle at <paramref name="path"/>.</summary>
    public static BundleArchive Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException($"cannot open the bundle {path}: {e.Message}", e);
        }

        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            // The constructor failed, so nothing else owns the stream yet; without this the file
            // would stay open.
            stream.Dispose();
            throw new BundleException($"{path} is not a zip archive: {e.Message}", e);
        }

        return Checked(new BundleArchive(System.IO.Path.GetFullPath(path), zip));
    }

    /// <summary>Opens and checks a bundle held in memory (a downloaded body); <paramref name="name"/> stands for its path in messages.</summary>
    public static BundleArchive OpenBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ZipArchive zip;
        try
        {
            // The array is wrapped, not copied, so the caller must leave it unchanged while the
            // bundle is in use.
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            throw new BundleException($"{name} is not a zip archive: {e.Message}", e);
        }

        return Checked(new BundleArchive(name, zip));
    }

    private static BundleArchive Checked(BundleArchive archive)
    {
        try
        {
            archive.Check();
            return archive;
        }
        catch
        {
            // The caller never receives a bundle that fails its checks and so could not dispose
            // it; it is closed here before the same exception goes on.
            archive.Dispose();
            throw;
        }
    }

    public bool Contains(string assetName) => assets.ContainsKey(assetName);

    public BundleAssetInfo? Find(string assetName) => assets.GetValueOrDefault(assetName);

    /// <summary>The role template <paramref name="name"/>: its animator definition and atlas bytes.</summary>
    public RoleTemplate GetRole(string name)
    {
        var info = Require(name, BundleAssetKind.Role);
        // ReadManifest stores a role's files in a fixed order, animation at 0 and atlas at 1; the
        // two places must change together.
        return new RoleTemplate(info.Name, ReadEntry(info.Entries[0]), ReadEntry(info.Entries[1]), info.Entries[0], info.Entries[1]);
    }

    public BackgroundTemplate GetBackground(string name)
    {
        var info = Require(name, BundleAssetKind.Background);
        // All layers are unpacked into memory at once, in manifest order. PixelsPerUnit stays null
        // when the manifest gives none.
        return new BackgroundTemplate(info.Name, info.Entries.Select(ReadEntry).ToList(), info.PixelsPerUnit, info.Video);
    }

    /// <summary>The JSON bytes of the config asset <paramref name="name"/>.</summary>
    public byte[] GetConfig(string name) => ReadEntry(Require(name, BundleAssetKind.Config).Entries[0]);

    /// <summary>The raw bytes of the text asset <paramref name="name"/>.</summary>
    public byte[] GetText(string name) => ReadEntry(Require(name, BundleAssetKind.Text).Entries[0]);

    /// <summary>The text asset's bytes, or null when the bundle has no text asset of that name.</summary>
    public byte[]? TryGetText(string name) =>
        assets.TryGetValue(name, out var info) && info.Kind == BundleAssetKind.Text ? ReadEntry(info.Entries[0]) : null;

    /// <summary>
    /// Writes the text asset <paramref name="assetName"/> as <paramref name="fileName"/> directly inside
    /// <paramref name="destinationFolder"/> (created if needed) and returns the file's path. The name must
    /// be a plain file name; the file appears complete or not at all (temporary file, then rename).
    /// </summary>
    public string ExtractText(string assetName, string destinationFolder, string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(destinationFolder);
        if (!AssetNames.IsPlainName(fileName))
        {
            throw new BundleException($"\"{fileName}\" is not a plain file name");
        }

        var target = AssetNames.ResolveInside(destinationFolder, fileName)
            ?? throw new BundleException($"\"{fileName}\" would be written outside {destinationFolder}");
        // Looked up before anything touches the disk, so a wrong name or kind leaves no new folder
        // behind.
        var info = Require(assetName, BundleAssetKind.Text);

        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
        // The temporary file sits beside the target so that the move is a plain rename, and the
        // random part keeps simultaneous extractions to one target apart.
        var temp = target + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
        try
        {
            // The block closes the output before the move below; Windows would refuse to rename a
            // file still open this way.
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                lock (gate)
                {
                    using var input = entries[info.Entries[0]].Open();
                    CopyLimited(input, output, info.Entries[0]);
                }
            }

            File.Move(temp, target, overwrite: true);
            return target;
        }
        finally
        {
            // After a successful move the temporary name is gone, so this deletes only what a
            // failed copy or move left.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    public void Dispose() => zip.Dispose();

    /// <summary>
    /// An unknown name and a wrong kind raise different exception types, so callers can tell them
    /// apart.
    /// </summary>
    private BundleAssetInfo Require(string name, BundleAssetKind kind)
    {
        if (!assets.TryGetValue(name, out var info))
        {
            throw new KeyNotFoundException($"the bundle {System.IO.Path.GetFileName(Path)} has no asset \"{name}\"");
        }

        if (info.Kind != kind)
        {
            throw new BundleException($"the asset \"{name}\" is a {info.Kind}, not a {kind}");
        }

        return info;
    }

    private byte[] ReadEntry(string entryName)
    {
        lock (gate)
        {
            var entry = entries[entryName];
            using var input = entry.Open();
            // The declared length only sets the starting capacity; the stream grows if it is
            // wrong. The cast cannot overflow, as the limit of 536,870,912 is below the largest
            // int.
            using var memory = new MemoryStream(entry.Length is > 0 and <= MaxEntryBytes ? (int)entry.Length : 0);
            CopyLimited(input, memory, entryName);
            return memory.ToArray();
        }
    }

    /// <summary>
    /// Counts the bytes really unpacked, so the limit does not rest on the length the zip declares.
    /// The test comes before the write: 6,553 full buffers make 536,821,760 bytes and pass, while
    /// one more full buffer makes 536,903,680 and throws unwritten.
    /// </summary>
    private static void CopyLimited(Stream input, Stream output, string entryName)
    {
        var buffer = new byte[81920];
        long total = 0;
        try
        {
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                if (total > MaxEntryBytes)
                {
                    throw new BundleException($"the entry \"{entryName}\" unpacks to more than {MaxEntryBytes} bytes");
                }

                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException e)
        {
            throw new BundleException($"the entry \"{entryName}\" is damaged: {e.Message}", e);
        }
    }

    private void Check()
    {
        // This loop must finish before the manifest is read, because ReadEntry and CheckEntry both
        // look names up in the index it builds.
        foreach (var entry in zip.Entries)
        {
            if (!AssetNames.IsSafeRelativePath(entry.FullName))
            {
                throw new BundleException($"the bundle {Path} holds an entry with an unsafe name: \"{entry.FullName}\"");
            }

            if (entry.Length > MaxEntryBytes)
            {
                throw new BundleException($"the entry \"{entry.FullName}\" unpacks to more than {MaxEntryBytes} bytes");
            }

            // The zip format itself permits repeated names, which would leave it unclear which
            // entry a manifest means.
            if (!entries.TryAdd(entry.FullName, entry))
            {
                throw new BundleException($"the bundle {Path} holds the entry \"{entry.FullName}\" twice");
            }
        }

        if (!entries.ContainsKey(ManifestName))
        {
            throw new BundleException($"the bundle {Path} has no {ManifestName}");
        }

        JsonDocument manifest;
        try
        {
            // Parsed with the default options, so comments and trailing commas count as errors.
            manifest = JsonDocument.Parse(ReadEntry(ManifestName));
        }
        catch (JsonException e)
        {
            throw new BundleException($"the manifest of {Path} is not valid JSON: {e.Message}", e);
        }

        using (manifest)
        {
            ReadManifest(manifest.RootElement);
        }
    }

    private void ReadManifest(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new BundleException("the manifest is not a JSON object");
        }

        Name = OptionalString(root, "name", "the manifest") ?? "";
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new BundleException("the manifest has no \"assets\" list");
        }

        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            // Counts from 0, so the first item is "asset 0" in messages until its name is known to
            // be good.
            var where = $"asset {index++}";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new BundleException($"{where} of the manifest is not an object");
            }

            var name = OptionalString(item, "name", where);
            if (!AssetNames.IsPlainName(name))
            {
                throw new BundleException($"{where} has no plain name (\"{name}\"): names may not hold path separators, \"..\" or control characters");
            }

            where = $"the asset \"{name}\"";
            // The match is case-sensitive, and a missing kind arrives as null and is refused by
            // the last arm.
            var kind = OptionalString(item, "kind", where) switch
            {
                "role" => BundleAssetKind.Role,
                "background" => BundleAssetKind.Background,
                "config" => BundleAssetKind.Config,
                "text" => BundleAssetKind.Text,
                var other => throw new BundleException($"{where} has an unknown kind \"{other}\""),
            };

            // The order of each list matters, since the getters pick files by position; config and
            // text assets have exactly one.
            var files = kind switch
            {
                BundleAssetKind.Role => [RequiredEntry(item, "animation", where), RequiredEntry(item, "atlas", where)],
                BundleAssetKind.Background => BackgroundEntries(item, where),
                _ => new List<string> { RequiredEntry(item, "file", where) },
            };

            float? pixelsPerUnit = null;
            if (item.TryGetProperty("pixelsPerUnit", out var ppu) && ppu.ValueKind != JsonValueKind.Null)
            {
                // Zero and negatives fail the comparison, and a number too large for a float, such
                // as 1e40, is caught even where it parses as infinity.
                if (ppu.ValueKind != JsonValueKind.Number || !ppu.TryGetSingle(out var value) || !(value > 0) || !float.IsFinite(value))
                {
                    throw new BundleException($"{where} has a bad \"pixelsPerUnit\"");
                }

                pixelsPerUnit = value;
            }

            // Only the form of the video name is checked; it is not looked up among the assets.
            var video = OptionalString(item, "video", where);
            if (video is not null && !AssetNames.IsPlainName(video))
            {
                throw new BundleException($"{where} names a video asset that is not a plain name");
            }

            var info = new BundleAssetInfo(name!, kind, files, pixelsPerUnit, video);
            if (!assets.TryAdd(info.Name, info))
            {
                throw new BundleException($"the manifest names the asset \"{name}\" twice");
            }

            ordered.Add(info);
        }
    }

    private List<string> BackgroundEntries(JsonElement item, string where)
    {
        // With image "bg.png" and layers "sky.png" and "hill.png" the result is the two layers;
        // with the image alone, or null layers, it is "bg.png". An empty layers list also drops
        // the image, so that background is refused.
        var images = new List<string>();
        if (OptionalString(item, "image", where) is not null)
        {
            images.Add(RequiredEntry(item, "image", where));
        }

        if (item.TryGetProperty("layers", out var layers) && layers.ValueKind != JsonValueKind.Null)
        {
            if (layers.ValueKind != JsonValueKind.Array)
            {
                throw new BundleException($"{where} has \"layers\" that are not a list");
            }

            // A layered background is drawn from its layers; a lone image is its only layer.
            images.Clear();
            foreach (var layer in layers.EnumerateArray())
            {
                // A layer that is not a string becomes null, which CheckEntry reports as a missing
                // "layers" value.
                images.Add(CheckEntry(layer.ValueKind == JsonValueKind.String ? layer.GetString() : null, "layers", where));
            }
        }

        if (images.Count == 0)
        {
            throw new BundleException($"{where} is a background without an image or layers");
        }

        return images;
    }

    private string RequiredEntry(JsonElement item, string field, string where) =>
        CheckEntry(OptionalString(item, field, where), field, where);

    private string CheckEntry(string? entry, string field, string where)
    {
        if (entry is null)
        {
            throw new BundleException($"{where} needs \"{field}\"");
        }

        // The path rule allows a trailing slash for folder entries, so "img/" has to be refused
        // separately here.
        if (!AssetNames.IsSafeRelativePath(entry) || entry.EndsWith('/'))
        {
            throw new BundleException($"{where} names an unsafe file in \"{field}\": \"{entry}\"");
        }

        // Because of this check, later look-ups by a stored entry name cannot miss.
        if (!entries.ContainsKey(entry))
        {
            throw new BundleException($"{where} names \"{entry}\" in \"{field}\", which the bundle does not hold");
        }

        return entry;
    }

    /// <summary>
    /// Absent and JSON null both give null, while any other non-string throws. The item must
    /// already be known to be an object, as TryGetProperty throws on other kinds.
    /// </summary>
    private static string? OptionalString(JsonElement item, string field, string where)
    {
        if (!item.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new BundleException($"{where} has a \"{field}\" that is not text");
    }
}
