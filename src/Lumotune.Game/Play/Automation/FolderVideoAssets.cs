using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Play.Roles;

namespace Lumotune.Game.Play.Automation;

/// <summary>
/// A stage folder's assets as the chart-testing runner plays them: the folder's bundle (or none), with the
/// folder's own video.mp4 playing over the first background, so the video shows behind the play as the
/// catalogue's stage video does. A background that already carries a video of its own keeps it.
/// </summary>
public sealed class FolderVideoAssets : IStageAssets
{
    public const string VideoFileName = "video.mp4";

    /// <summary>The background a folder without a bundle gets: nothing but the video, over black until it starts.</summary>
    public const string VideoOnlyBackground = "stage_video";

    private readonly IStageAssets? bundle;
    private readonly string background;
    private readonly string videoPath;
    private SceneObject? videoOnly;

    private FolderVideoAssets(IStageAssets? bundle, string background, string videoPath)
    {
        this.bundle = bundle;
        this.background = background;
        this.videoPath = videoPath;
    }

    /// <summary>
    /// The assets to play <paramref name="folder"/> with: <paramref name="bundle"/> itself when the folder has no
    /// video, otherwise the bundle with the video laid over the stage's first background. A stage without
    /// backgrounds is given one that shows only the video.
    /// </summary>
    public static IStageAssets? ForFolder(string folder, StageModel stage, IStageAssets? bundle)
    {
        var video = Path.Combine(folder, VideoFileName);
        if (!File.Exists(video))
        {
            return bundle;
        }

        stage.GameConfig ??= new GameConfigure();
        if (stage.GameConfig.BgList is not { Count: > 0 } || bundle is null)
        {
            stage.GameConfig.BgList = [VideoOnlyBackground];
        }

        return new FolderVideoAssets(bundle, stage.GameConfig.BgList[0], Path.GetFullPath(video));
    }

    public T? GetObjectByName<T>(string assetName)
        where T : class
    {
        if (assetName != background || typeof(T) != typeof(SceneObject))
        {
            return bundle?.GetObjectByName<T>(assetName);
        }

        if (bundle?.GetObjectByName<SceneObject>(assetName) is { } template)
        {
            StageTemplates.AddVideo(template);
            return template as T;
        }

        // Sixteen by nine pixels of black, as tall as the stage's view: the video covers it once it plays.
        videoOnly ??= StageTemplates.Background(VideoOnlyBackground, [new Texture(9, 16, Enumerable.Repeat<byte[]>([0, 0, 0, 255], 9 * 16).SelectMany(p => p).ToArray())], 1.6f, withVideo: true);
        return videoOnly as T;
    }

    public string GetVideoPath(string name)
    {
        var own = bundle?.GetVideoPath(name) ?? "";
        return name == background && own.Length == 0 ? videoPath : own;
    }

    public void Preload(IEnumerable<string> assetNames) => bundle?.Preload(assetNames);

    public void Release() => bundle?.Release();
}
