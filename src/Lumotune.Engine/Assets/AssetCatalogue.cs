using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Lumotune.Engine.Audio;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Assets;

/// <summary>How a catalogue asset is decoded.</summary>
public enum CatalogueAssetKind
{
    Bytes,
    Text,
    Texture,
    Audio,
}

/// <summary>One addressable asset: where it is, what labels it carries, and its name (the file's name without extension unless given).</summary>
public sealed record CatalogueEntry(string Address, string Name, IReadOnlyList<string> Labels, string File, CatalogueAssetKind Kind, string FullPath);

/// <summary>A catalogue file that cannot be used.</summary>
public sealed class AssetCatalogueException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The built-in addressable assets shipped with the program: a folder (by default <c>assets/</c> next
/// to the executable) holding the files and one or more catalogues, <c>catalogue.json</c> and any
/// <c>*.catalogue.json</c>, each listing <c>{"address", "labels", "file", "kind", "name"?}</c>. Assets are
/// loaded by address, or all at once by label; decoded textures and clips are kept until released.
/// See the README beside this file for how a project adds its assets.
/// </summary>
public sealed class AssetCatalogue
{
    public const string DefaultFolderName = "assets";
    public const string CatalogueFileName = "catalogue.json";

    private readonly Dictionary<string, CatalogueEntry> byAddress = new(StringComparer.Ordinal);
    private readonly List<CatalogueEntry> entries = [];
    private readonly ConcurrentDictionary<(string Address, Type Type), object> cache = new();

    private AssetCatalogue(string folder, int audioSampleRate)
    {
        Folder = folder;
        AudioSampleRate = audioSampleRate;
    }

    public string Folder { get; }

    /// <summary>The rate clips are decoded at (the mixer's).</summary>
    public int AudioSampleRate { get; }

    public IReadOnlyList<CatalogueEntry> Entries => entries;

    /// <summary>The catalogue shipped beside the executable; empty when the folder is absent.</summary>
    public static AssetCatalogue LoadDefault(int audioSampleRate = 48000) =>
        Load(Path.Combine(AppContext.BaseDirectory, DefaultFolderName), audioSampleRate);

    /// <summary>Reads every catalogue in <paramref name="folder"/>; a missing folder gives an empty catalogue.</summary>
    public static AssetCatalogue Load(string folder, int audioSampleRate = 48000)
    {
        var catalogue = new AssetCatalogue(Path.GetFullPath(folder), audioSampleRate);
        if (!Directory.Exists(catalogue.Folder))
        {
            return catalogue;
        }

        var files = Directory.GetFiles(catalogue.Folder, "*.json")
            .Where(f => Path.GetFileName(f) == CatalogueFileName || f.EndsWith("." + CatalogueFileName, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            catalogue.Read(file);
        }

        return catalogue;
    }

    public bool Contains(string address) => byAddress.ContainsKey(address);

    public CatalogueEntry? Find(string address) => byAddress.GetValueOrDefault(address);

    /// <summary>Entries that carry <paramref name="label"/>, in catalogue order.</summary>
    public IReadOnlyList<CatalogueEntry> WithLabel(string label) =>
        entries.Where(e => e.Labels.Contains(label, StringComparer.Ordinal)).ToList();

    /// <summary>
    /// The asset at <paramref name="address"/> as <typeparamref name="T"/>: <c>byte[]</c> (any kind),
    /// <c>string</c> (text), <see cref="Texture"/> (texture) or <see cref="AudioClip"/> (audio).
    /// Throws <see cref="KeyNotFoundException"/> for an unknown address and the decoder's exception for bad data.
    /// </summary>
    public T Load<T>(string address)
        where T : class
    {
        var entry = byAddress.TryGetValue(address, out var found)
            ? found
            : throw new KeyNotFoundException($"the asset catalogue has no address \"{address}\"");
        return (T)cache.GetOrAdd((address, typeof(T)), _ => Decode<T>(entry));
    }

    /// <summary>Loads on a worker thread; the task resumes on the caller's context.</summary>
    public Task<T> LoadAsync<T>(string address)
        where T : class => Task.Run(() => Load<T>(address));

    /// <summary>Every asset with <paramref name="label"/> as <typeparamref name="T"/>, in catalogue order.</summary>
    public IReadOnlyList<T> LoadAll<T>(string label)
        where T : class => WithLabel(label).Select(e => Load<T>(e.Address)).ToList();

    public Task<IReadOnlyList<T>> LoadAllAsync<T>(string label)
        where T : class => Task.Run(() => LoadAll<T>(label));

    /// <summary>Forgets decoded copies of <paramref name="address"/>.</summary>
    public void Release(string address)
    {
        foreach (var key in cache.Keys.Where(k => k.Address == address).ToList())
        {
            cache.TryRemove(key, out _);
        }
    }

    private object Decode<T>(CatalogueEntry entry)
    {
        var bytes = ReadFile(entry);
        if (typeof(T) == typeof(byte[]))
        {
            return bytes;
        }

        if (typeof(T) == typeof(string) && entry.Kind == CatalogueAssetKind.Text)
        {
            return Encoding.UTF8.GetString(bytes);
        }

        if (typeof(T) == typeof(Texture) && entry.Kind == CatalogueAssetKind.Texture)
        {
            return ImageDecoder.Decode(bytes);
        }

        if (typeof(T) == typeof(AudioClip) && entry.Kind == CatalogueAssetKind.Audio)
        {
            return AudioDecoder.Decode(bytes, AudioSampleRate, entry.Name);
        }

        throw new InvalidCastException($"the asset \"{entry.Address}\" is {entry.Kind}; it cannot load as {typeof(T).Name}");
    }

    private static byte[] ReadFile(CatalogueEntry entry)
    {
        try
        {
            return File.ReadAllBytes(entry.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetCatalogueException($"cannot read the asset \"{entry.Address}\" ({entry.File}): {e.Message}", e);
        }
    }

    private void Read(string file)
    {
        var where = Path.GetFileName(file);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new AssetCatalogueException($"the asset catalogue {file} cannot be read: {e.Message}", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new AssetCatalogueException($"{where} needs an \"assets\" list");
            }

            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                Add(ParseEntry(item, $"{where}, asset {index++}"));
            }
        }
    }

    private CatalogueEntry ParseEntry(JsonElement item, string where)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw new AssetCatalogueException($"{where} is not an object");
        }

        var address = Text(item, "address") is { Length: > 0 } a ? a : throw new AssetCatalogueException($"{where} has no \"address\"");
        var file = Text(item, "file");
        var fullPath = file is null ? null : AssetNames.ResolveInside(Folder, file);
        if (fullPath is null || file!.EndsWith('/'))
        {
            throw new AssetCatalogueException($"{where} (\"{address}\") needs a \"file\" that is a relative path inside the assets folder");
        }

        var kind = Text(item, "kind") switch
        {
            null or "bytes" => CatalogueAssetKind.Bytes,
            "text" or "json" => CatalogueAssetKind.Text,
            "texture" or "image" => CatalogueAssetKind.Texture,
            "audio" or "sound" => CatalogueAssetKind.Audio,
            var other => throw new AssetCatalogueException($"{where} (\"{address}\") has an unknown kind \"{other}\""),
        };

        var labels = new List<string>();
        if (Text(item, "label") is { Length: > 0 } single)
        {
            labels.Add(single);
        }

        if (item.TryGetProperty("labels", out var many) && many.ValueKind == JsonValueKind.Array)
        {
            labels.AddRange(many.EnumerateArray().Where(l => l.ValueKind == JsonValueKind.String).Select(l => l.GetString()!).Where(l => l.Length > 0));
        }

        var name = Text(item, "name") ?? Path.GetFileNameWithoutExtension(file);
        return new CatalogueEntry(address, name, labels.Distinct(StringComparer.Ordinal).ToList(), file, kind, fullPath);
    }

    private void Add(CatalogueEntry entry)
    {
        if (!byAddress.TryAdd(entry.Address, entry))
        {
            throw new AssetCatalogueException($"the address \"{entry.Address}\" is listed twice in the asset catalogues of {Folder}");
        }

        entries.Add(entry);
    }

    private static string? Text(JsonElement item, string field) =>
        item.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
