using Lumotune.Content;
using Lumotune.Content.Bundles;
using Lumotune.Engine.Animation;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Play.Roles;

/// <summary>
/// A stage's role bundle, packed (.bundle) or as an unpacked folder with manifest.json. Every entry
/// name was checked when it opened; an asset that does not decode is reported on the log and given as
/// absent, so a broken role leaves its slot empty instead of stopping the play.
/// </summary>
public sealed class StageAssetBundle : IStageAssets, IDisposable
{
    private readonly IBundleEntries entries;
    private readonly string videoFolder;
    private readonly string videoPrefix;
    private readonly TextWriter log;
    private readonly Dictionary<string, object?> built = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> decoded = new(StringComparer.Ordinal);
    private bool released;

    private StageAssetBundle(IBundleEntries entries, string videoFolder, string videoPrefix, TextWriter? log)
    {
        this.entries = entries;
        this.videoFolder = videoFolder;
        this.videoPrefix = videoPrefix;
        this.log = log ?? App.GameLog.Current.Writer;
    }

    public BundleManifest Manifest => entries.Manifest;

    /// <summary>
    /// False gives every background as having no video, so nothing is written out or decoded: a play
    /// nobody watches (headless) would otherwise spend more CPU on the video than on the play itself.
    /// </summary>
    public bool VideosEnabled { get; set; } = true;

    /// <summary>
    /// Whether role atlases are block-compressed where they are decoded (<see cref="Texture.CompressBlocks"/>):
    /// a quarter of the memory on the GPU, which with a software renderer is this process's. A play nobody
    /// watches (headless) has nothing to gain from the time it takes.
    /// </summary>
    public bool CompressAtlases { get; set; } = true;

    /// <summary>Opens a packed bundle; videos are written to <paramref name="videoFolder"/>. Raises <see cref="ContentException"/>.</summary>
    public static StageAssetBundle OpenPacked(string path, string videoFolder, TextWriter? log = null)
    {
        var file = BundleFile.Open(path);
        // Packed bundles are named by their content's digest: prefixing it keeps two bundles' videos of
        // the same asset name apart in the shared video folder.
        return new StageAssetBundle(new PackedBundleEntries(file, path), videoFolder, Path.GetFileNameWithoutExtension(path) + ".", log);
    }

    /// <summary>Opens an unpacked bundle folder (the stage source's bundle/). Raises <see cref="ContentException"/>.</summary>
    public static StageAssetBundle OpenFolder(string folder, TextWriter? log = null)
    {
        var (manifest, errors) = BundleWriter.ReadSource(folder, folder);
        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }

        return new StageAssetBundle(new FolderBundleEntries(folder, manifest), folder, "", log);
    }

    /// <summary>Opens a packed bundle, or reports why not and gives null.</summary>
    public static StageAssetBundle? TryOpenPacked(string path, string videoFolder, TextWriter? log = null) =>
        TryOpen(() => OpenPacked(path, videoFolder, log), path, log);

    /// <summary>Opens a bundle folder, or reports why not and gives null.</summary>
    public static StageAssetBundle? TryOpenFolder(string folder, TextWriter? log = null) =>
        TryOpen(() => OpenFolder(folder, log), folder, log);

    public T? GetObjectByName<T>(string assetName)
        where T : class
    {
        if (string.IsNullOrEmpty(assetName))
        {
            return null;
        }

        if (!built.TryGetValue(assetName, out var value))
        {
            value = Build(assetName);
            built[assetName] = value;
        }

        return value as T;
    }

    /// <summary>
    /// Decodes the images of the named roles and backgrounds on worker threads (the archive is read
    /// here, one entry at a time); their edges are bled there too, so the upload has nothing left to do
    /// but copy. Images that do not decode are left for the build to report. Call it from one thread
    /// at a time, before the look-ups (the loading flow runs it beside the song's decoding).
    /// </summary>
    public void Preload(IEnumerable<string> assetNames) => Preload(assetNames, ready: null);

    /// <summary>
    /// <see cref="Preload(IEnumerable{string})"/>, handing each image to <paramref name="ready"/> on the
    /// calling thread as soon as it is decoded (the loading flow uploads it there, which lets its pixels
    /// go). At most <paramref name="parallelism"/> images are decoded at once: an atlas of 19 MB needs
    /// about three times that while it decodes, and all of a stage's at once would set the play's memory peak.
    /// </summary>
    public void Preload(IEnumerable<string> assetNames, Action<Texture>? ready, int parallelism = 2)
    {
        if (released)
        {
            return;
        }

        var pending = new Dictionary<string, (byte[] Bytes, bool Atlas)>(StringComparer.Ordinal);
        foreach (var name in assetNames)
        {
            var asset = string.IsNullOrEmpty(name) || built.ContainsKey(name) ? null : Manifest.Find(name);
            foreach (var entry in asset is null ? [] : ImageEntries(asset))
            {
                if (!decoded.ContainsKey(entry) && !pending.ContainsKey(entry) && TryRead(entry) is { } bytes)
                {
                    pending[entry] = (bytes, asset!.Kind == BundleAssetKinds.Role);
                }
            }
        }

        using var done = new System.Collections.Concurrent.BlockingCollection<(string Entry, Texture? Texture)>();
        var work = pending.ToArray();
        var decoding = Task.Run(() => Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallelism) }, item =>
        {
            Texture? texture = null;
            try
            {
                texture = StageArt(StageTemplates.DecodeImage(item.Value.Bytes), item.Value.Atlas);
            }
            catch (ImageDecodeException)
            {
                // The build decodes it again and reports it with the asset's name.
            }
            finally
            {
                done.Add((item.Key, texture));
            }
        }));

        for (var i = 0; i < work.Length; i++)
        {
            var (entry, texture) = done.Take();
            if (texture is not null)
            {
                decoded[entry] = texture;
                ready?.Invoke(texture);
            }
        }

        decoding.GetAwaiter().GetResult();
    }

    public string GetVideoPath(string name)
    {
        if (released || !VideosEnabled || string.IsNullOrEmpty(name))
        {
            return "";
        }

        var videoAsset = Manifest.Find(name)?.Video ?? name + BundleAssetKinds.VideoSuffix;
        if (Manifest.Find(videoAsset) is not { Kind: BundleAssetKinds.Text, File: { } entry })
        {
            return "";
        }

        var fileName = videoPrefix + videoAsset + ".mp4";
        if (!PlainNames.IsPlainFileName(fileName))
        {
            log.WriteLine($"StageAssetBundle - {entries.DisplayName}: \"{videoAsset}\" gives no plain file name; the video is skipped");
            return "";
        }

        try
        {
            return entries.LocalFile(entry, videoFolder, fileName);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"StageAssetBundle - {entries.DisplayName}: the video \"{videoAsset}\" could not be written: {e.Message}");
            return "";
        }
    }

    /// <summary>Every image decoded so far: the stage uploads them before the play and lets go of them after it.</summary>
    public IReadOnlyCollection<Texture> Textures => decoded.Values;

    public void Release() => Dispose();

    public void Dispose()
    {
        released = true;
        decoded.Clear();
        entries.Dispose();
    }

    private static StageAssetBundle? TryOpen(Func<StageAssetBundle> open, string where, TextWriter? log)
    {
        try
        {
            return open();
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            (log ?? App.GameLog.Current.Writer).WriteLine($"StageAssetBundle - {where}: the stage's bundle cannot be used; the stage stays empty: {e.Message}");
            return null;
        }
    }

    private object? Build(string assetName)
    {
        if (released || Manifest.Find(assetName) is not { } asset)
        {
            return null;
        }

        try
        {
            return asset.Kind switch
            {
                BundleAssetKinds.Role => StageTemplates.Role(assetName, entries.Read(asset.Animation!), Image(asset.Atlas!, atlas: true)),
                BundleAssetKinds.Background => BuildBackground(assetName, asset),
                BundleAssetKinds.Config => ConfigurationObj.Parse(entries.Read(asset.File!)),
                _ => null,
            };
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or AnimatorFormatException
            or ImageDecodeException or FormatException or System.Text.Json.JsonException or ArgumentException or KeyNotFoundException or InvalidOperationException)
        {
            log.WriteLine($"StageAssetBundle - {entries.DisplayName}: the asset \"{assetName}\" cannot be used: {e.Message}");
            return null;
        }
    }

    private static IEnumerable<string> ImageEntries(BundleAsset asset) => asset.Kind switch
    {
        BundleAssetKinds.Role => [asset.Atlas!],
        BundleAssetKinds.Background => asset.Layers is { Count: > 0 } layers ? layers : [asset.Image!],
        _ => [],
    };

    // Still images never change after decoding, so templates that name the same entry share its texture.
    private Texture Image(string entry, bool atlas = false)
    {
        if (!decoded.TryGetValue(entry, out var texture))
        {
            texture = StageArt(StageTemplates.DecodeImage(entries.Read(entry)), atlas);
            decoded[entry] = texture;
        }

        return texture;
    }

    /// <summary>
    /// Stage art is still: bled once where it is decoded and kept on the GPU for the play (its owner lets
    /// go). Role atlases are most of a stage's memory, and their flat colours and firm outlines come
    /// through block compression well; backgrounds are left whole, as their gradients would band.
    /// </summary>
    private Texture StageArt(Texture texture, bool atlas)
    {
        texture.BleedEdges();
        if (atlas && CompressAtlases)
        {
            texture.CompressBlocks();
        }

        texture.Resident = true;
        return texture;
    }

    private byte[]? TryRead(string entry)
    {
        try
        {
            return entries.Read(entry);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private SceneObject BuildBackground(string assetName, BundleAsset asset)
    {
        var images = ImageEntries(asset).Select(entry => Image(entry)).ToList();
        var videoAsset = asset.Video ?? assetName + BundleAssetKinds.VideoSuffix;
        var hasVideo = VideosEnabled && Manifest.Find(videoAsset) is { Kind: BundleAssetKinds.Text };
        return StageTemplates.Background(assetName, images, asset.PixelsPerUnit ?? 100f, hasVideo);
    }
}
