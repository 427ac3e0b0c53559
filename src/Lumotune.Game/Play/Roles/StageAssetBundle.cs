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
    private bool released;

    private StageAssetBundle(IBundleEntries entries, string videoFolder, string videoPrefix, TextWriter? log)
    {
        this.entries = entries;
        this.videoFolder = videoFolder;
        this.videoPrefix = videoPrefix;
        this.log = log ?? Console.Error;
    }

    public BundleManifest Manifest => entries.Manifest;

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

    public string GetVideoPath(string name)
    {
        if (released || string.IsNullOrEmpty(name))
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

    public void Release() => Dispose();

    public void Dispose()
    {
        released = true;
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
            (log ?? Console.Error).WriteLine($"StageAssetBundle - {where}: the stage's bundle cannot be used; the stage stays empty: {e.Message}");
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
                BundleAssetKinds.Role => StageTemplates.Role(assetName, entries.Read(asset.Animation!), entries.Read(asset.Atlas!)),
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

    private SceneObject BuildBackground(string assetName, BundleAsset asset)
    {
        IEnumerable<string> files = asset.Layers is { Count: > 0 } layers ? layers : [asset.Image!];
        var images = files.Select(entries.Read).ToList();
        var videoAsset = asset.Video ?? assetName + BundleAssetKinds.VideoSuffix;
        var hasVideo = Manifest.Find(videoAsset) is { Kind: BundleAssetKinds.Text };
        return StageTemplates.Background(assetName, images, asset.PixelsPerUnit ?? 100f, hasVideo);
    }
}
