using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Video;

namespace Lumotune.Game.GameRoom;

/// <summary>What the play asks of the stage's background video: pause with the play, play with the music.</summary>
public interface IPlayVideo
{
    void SetStage(bool pause);
}

/// <summary>
/// The stage's background video behind the whole play room. Its first frame stands still from the moment
/// it is prepared until the music starts; after that it pauses and plays with the play.
/// </summary>
public sealed class GameVideoPresenter : Component, IPlayVideo
{
    public VideoPlayer? Player { get; set; }

    /// <summary>The object that shows the video; hidden while there is none.</summary>
    public SceneObject? VideoUI { get; set; }

    /// <summary>True once the first frame is shown.</summary>
    public bool Ready { get; private set; }

    public void AddVideo(string? url)
    {
        if (string.IsNullOrEmpty(url) || Player is null)
        {
            VideoUI?.SetActive(false);
            return;
        }

        Player.Prepared -= OnPrepared;
        Player.Prepared += OnPrepared;
        Player.Loop = true;
        Player.PlayOnPrepared = false;
        VideoUI?.SetActive(false);
        Player.Prepare(url);
    }

    public void PlayVideo() => Player?.Play();

    public void SetStage(bool pause)
    {
        if (Player is null || !Ready)
        {
            return;
        }

        if (pause)
        {
            Player.Pause();
        }
        else
        {
            Player.Play();
        }
    }

    protected override void OnDestroy()
    {
        if (Player is not null)
        {
            Player.Prepared -= OnPrepared;
        }
    }

    private void OnPrepared(VideoPlayer video)
    {
        if (video.FrameCount > 1)
        {
            video.Seek(1);
        }

        Ready = true;
        VideoUI?.SetActive(true);
        // Play and pause at once: the first frame is decoded and stands still until the music starts.
        video.Play();
        video.Pause();
    }

    /// <summary>Builds the presenter behind everything in the scene: a canvas sorted with the world at its bottom.</summary>
    public static GameVideoPresenter Create(Engine.Scenes.Scene scene)
    {
        var root = scene.CreateObject("GameVideo");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortWithWorld = true;
        canvas.SortingOrder = -150_000;
        var ui = new SceneObject("VideoUI", root);
        var player = ui.AddComponent<VideoPlayer>();

        ui.AddComponent(new VideoBackdrop(player));
        var presenter = root.AddComponent<GameVideoPresenter>();
        presenter.Player = player;
        presenter.VideoUI = ui;
        return presenter;
    }

    /// <summary>The player's current frame over the whole design canvas, filled without distortion.</summary>
    private sealed class VideoBackdrop(VideoPlayer player) : Renderer
    {
        public override void Emit(DrawList list, in RenderContext context)
        {
            if (player.Texture is not { Width: > 0, Height: > 0 } texture)
            {
                return;
            }

            var scale = MathF.Max(Canvas.DesignWidth / (float)texture.Width, Canvas.DesignHeight / (float)texture.Height);
            var w = texture.Width * scale;
            var h = texture.Height * scale;
            list.Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new RectF((Canvas.DesignWidth - w) / 2f, (Canvas.DesignHeight - h) / 2f, w, h), Color.White.WithOpacity(context.Opacity * Opacity));
        }
    }
}
