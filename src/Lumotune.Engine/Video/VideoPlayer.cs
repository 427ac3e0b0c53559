using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Video;

/// <summary>
/// Plays a local video into <see cref="Texture"/> on a scene object, advancing with the loop's
/// unscaled time (a video keeps its own pace when the game's time scale changes). Draw the texture
/// with a sprite renderer. Without ffmpeg, or with a file that does not decode, it stays
/// "unavailable" and nothing throws.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component releases what it owns in OnDestroy, which the scene calls; it is never disposed by its owner.")]
public sealed class VideoPlayer : Component
{
    private VideoPlayback playback = new();

    /// <summary>Raised on the main thread when the video is ready to play.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised on the main thread with the reason when the video cannot be shown.</summary>
    public event Action<VideoPlayer, string>? ErrorOccurred;

    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The file to play; set it, then <see cref="Prepare()"/>.</summary>
    public string? Url { get; set; }

    public bool IsAvailable => playback.IsAvailable;

    public bool IsPrepared => playback.IsPrepared;

    public bool IsPlaying => playback.IsPlaying;

    public VideoState State => playback.State;

    public string? Error => playback.Error;

    public Texture? Texture => playback.Texture;

    public long Frame => playback.Frame;

    public long FrameCount => playback.FrameCount;

    public double FrameRate => playback.FrameRate;

    /// <summary>Start over after the last frame (hides the component's engine loop on purpose, as on AudioSource).</summary>
    public new bool Loop
    {
        get => playback.Loop;
        set => playback.Loop = value;
    }

    /// <summary>Play as soon as preparation finishes.</summary>
    public bool PlayOnPrepared
    {
        get => playback.PlayOnPrepared;
        set => playback.PlayOnPrepared = value;
    }

    /// <summary>Use other tools than the ones on PATH (tests, or a bundled ffmpeg).</summary>
    public void UseTools(VideoTools tools)
    {
        playback.Dispose();
        playback = new VideoPlayback(tools);
    }

    public void Prepare()
    {
        if (Url is { Length: > 0 } url)
        {
            Prepare(url);
        }
    }

    public void Prepare(string path)
    {
        Url = path;
        playback.Prepared -= OnPrepared;
        playback.ErrorOccurred -= OnError;
        playback.LoopPointReached -= OnLoopPoint;
        playback.Prepared += OnPrepared;
        playback.ErrorOccurred += OnError;
        playback.LoopPointReached += OnLoopPoint;

        // Preparation resumes on the context it started on: make that the loop's main thread, so the
        // events and state changes land between frames even when called from outside an update.
        var loop = SceneObject?.Loop;
        if (loop is not null && SynchronizationContext.Current != loop.Context)
        {
            var target = playback;
            loop.Context.Post(_ => target.Prepare(path), null);
        }
        else
        {
            playback.Prepare(path);
        }
    }

    public void Play() => playback.Play();

    public void Pause() => playback.Pause();

    public void Stop() => playback.Stop();

    public void Seek(long frame) => playback.Seek(frame);

    protected internal override void Update() => playback.Advance(SceneObject.Loop?.Time.UnscaledDeltaTime ?? 0);

    protected internal override void OnDestroy() => playback.Dispose();

    protected override void OnCloned(Component original)
    {
        playback = new VideoPlayback();
        Prepared = null;
        ErrorOccurred = null;
        LoopPointReached = null;
    }

    private void OnPrepared(VideoPlayback _) => Prepared?.Invoke(this);

    private void OnError(VideoPlayback _, string message) => ErrorOccurred?.Invoke(this, message);

    private void OnLoopPoint(VideoPlayback _) => LoopPointReached?.Invoke(this);
}
