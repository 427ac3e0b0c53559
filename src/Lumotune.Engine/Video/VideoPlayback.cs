using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Video;

public enum VideoState
{
    /// <summary>No file given yet.</summary>
    Idle,

    /// <summary>Probing the file.</summary>
    Preparing,

    /// <summary>Ready: the texture exists and frames are decoding.</summary>
    Prepared,

    /// <summary>Video cannot be shown ("unavailable"); <see cref="VideoPlayback.Error"/> says why.</summary>
    Unavailable,
}

/// <summary>
/// A local video played into a <see cref="Texture"/>, advanced by the caller's clock (the
/// <see cref="VideoPlayer"/> component does it every frame). Main thread only; decoding runs in a
/// child ffmpeg and a worker thread, so <see cref="Advance"/> never waits.
/// Nothing here throws for a missing tool or a bad file: the state becomes
/// <see cref="VideoState.Unavailable"/> and <see cref="Error"/> says why.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    private readonly VideoTools tools;
    private readonly System.Collections.Concurrent.ConcurrentBag<byte[]> frameBuffers = [];
    private FrameReader? reader;
    private CancellationTokenSource? preparing;
    private int generation;
    private double playedSeconds;
    private long stretchStartFrame;
    private long shownFrame = -1;
    private long seekTarget = -1;
    private bool disposed;

    public VideoPlayback(VideoTools? tools = null) => this.tools = tools ?? VideoTools.System;

    /// <summary>Raised on the main thread when preparation finished well.</summary>
    public event Action<VideoPlayback>? Prepared;

    /// <summary>Raised on the main thread when the video turned out unavailable.</summary>
    public event Action<VideoPlayback, string>? ErrorOccurred;

    /// <summary>Raised when the last frame was reached (before a loop starts over).</summary>
    public event Action<VideoPlayback>? LoopPointReached;

    /// <summary>False when ffmpeg is missing or the file did not decode.</summary>
    public bool IsAvailable => tools.IsAvailable && State != VideoState.Unavailable;

    public VideoState State { get; private set; }

    public bool IsPrepared => State == VideoState.Prepared;

    public string? Error { get; private set; }

    public string? Path { get; private set; }

    public VideoInfo? Info { get; private set; }

    /// <summary>The picture of the current frame; null until prepared.</summary>
    public Texture? Texture { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool Loop { get; set; }

    /// <summary>Play as soon as preparation finishes.</summary>
    public bool PlayOnPrepared { get; set; }

    /// <summary>Index of the frame in <see cref="Texture"/>; -1 before the first one arrived.</summary>
    public long Frame => shownFrame;

    public long FrameCount => Info?.FrameCount ?? 0;

    public double FrameRate => Info?.FrameRate ?? 0;

    /// <summary>Seconds into the video of the shown frame.</summary>
    public double Time => Info is null || shownFrame < 0 ? 0 : shownFrame / Info.FrameRate;

    /// <summary>Starts probing <paramref name="path"/>; completion arrives through the events and <see cref="State"/>.</summary>
    public void Prepare(string path) => _ = PrepareAsync(path);

    /// <summary>Probes <paramref name="path"/>; true when the video can play. Resumes on the caller's context.</summary>
    public async Task<bool> PrepareAsync(string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        CloseReader();
#pragma warning disable CA1849 // The earlier preparation must see its cancellation before this one begins; its callbacks are short.
        preparing?.Cancel();
#pragma warning restore CA1849
        preparing = new CancellationTokenSource();
        var token = preparing.Token;
        var mine = ++generation;
        Path = path;
        Info = null;
        Error = null;
        shownFrame = -1;
        playedSeconds = 0;
        stretchStartFrame = 0;
        State = VideoState.Preparing;

        VideoInfo info;
        try
        {
            info = await VideoProbe.ProbeAsync(tools, path, token);
        }
        catch (VideoUnavailableException e)
        {
            if (mine == generation)
            {
                Fail(e.Message);
            }

            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        if (mine != generation || disposed)
        {
            return false;
        }

        Info = info;
        if (Texture is null || Texture.Width != info.Width || Texture.Height != info.Height)
        {
            Texture = new Texture(info.Width, info.Height, new byte[info.Width * info.Height * 4]);
        }

        if (!StartReader(seekTarget > 0 ? seekTarget : 0))
        {
            return false;
        }

        State = VideoState.Prepared;
        Prepared?.Invoke(this);
        if (PlayOnPrepared)
        {
            Play();
        }

        return true;
    }

    public void Play()
    {
        if (State is VideoState.Unavailable or VideoState.Idle)
        {
            return;
        }

        if (State == VideoState.Prepared && reader is { IsFinished: true } && shownFrame >= FrameCount - 1)
        {
            // Played to the end earlier: play starts over, as a fresh player would.
            Seek(0);
        }

        IsPlaying = true;
        PlayOnPrepared = true;
    }

    public void Pause()
    {
        IsPlaying = false;
        PlayOnPrepared = false;
    }

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        Pause();
        if (IsPrepared)
        {
            Seek(0);
        }
    }

    /// <summary>Shows <paramref name="frame"/> next (also while paused) and plays on from there.</summary>
    public void Seek(long frame)
    {
        if (Info is null)
        {
            seekTarget = Math.Max(0, frame);
            return;
        }

        frame = Math.Clamp(frame, 0, Math.Max(0, Info.FrameCount - 1));
        if (frame == shownFrame && reader is not null)
        {
            playedSeconds = 0;
            stretchStartFrame = frame;
            return;
        }

        StartReader(frame);
    }

    /// <summary>Moves the video on by <paramref name="deltaSeconds"/> of playing time and updates the texture.</summary>
    public void Advance(double deltaSeconds)
    {
        if (State != VideoState.Prepared || reader is null || Info is null)
        {
            return;
        }

        if (IsPlaying && shownFrame >= 0 && seekTarget < 0 && deltaSeconds > 0)
        {
            playedSeconds += deltaSeconds;
        }

        // While a seek is pending the wanted frame is exactly the seek target.
        var wanted = seekTarget >= 0 ? seekTarget : stretchStartFrame + (long)Math.Floor((playedSeconds * Info.FrameRate) + 1e-6);
        // Take frames until the wanted one; after a seek the first frame the new reader gives is it.
        var current = seekTarget >= 0 ? long.MinValue : shownFrame;
        VideoFrame? latest = null;
        while ((latest?.Index ?? current) < wanted && reader.TryTake(out var frame))
        {
            if (latest is not null)
            {
                reader.Return(latest);
            }

            latest = frame;
        }

        if (latest is not null)
        {
            latest.Pixels.AsSpan().CopyTo(Texture!.Pixels);
            Texture.Touch();
            reader.Return(latest);
            if (seekTarget >= 0)
            {
                stretchStartFrame = latest.Index;
                playedSeconds = 0;
                seekTarget = -1;
            }

            shownFrame = latest.Index;
        }

        if (reader.Failure is { } failure)
        {
            Fail(failure);
            return;
        }

        if (reader.IsFinished && IsPlaying && wanted > shownFrame)
        {
            LoopPointReached?.Invoke(this);
            if (Loop)
            {
                StartReader(0);
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        preparing?.Cancel();
        preparing?.Dispose();
        preparing = null;
        CloseReader();
    }

    private bool StartReader(long frame)
    {
        CloseReader();
        try
        {
            reader = new FrameReader(tools.FfmpegPath!, Path!, Info!, frame, frameBuffers);
        }
        catch (Exception e) when (e is VideoUnavailableException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Fail(e is VideoUnavailableException ? e.Message : "unavailable: ffmpeg could not be started: " + e.Message);
            return false;
        }

        seekTarget = frame;
        return true;
    }

    private void CloseReader()
    {
        reader?.Dispose();
        reader = null;
    }

    private void Fail(string message)
    {
        CloseReader();
        IsPlaying = false;
        State = VideoState.Unavailable;
        Error = message.StartsWith("unavailable", StringComparison.Ordinal) ? message : "unavailable: " + message;
        ErrorOccurred?.Invoke(this, Error);
    }
}
