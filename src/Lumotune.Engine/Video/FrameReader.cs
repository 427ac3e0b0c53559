using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Lumotune.Engine.Video;

/// <summary>One decoded picture, RGBA8, top row first; its buffer goes back to the reader after use.</summary>
internal sealed class VideoFrame(long index, byte[] pixels)
{
    public long Index { get; } = index;

    public byte[] Pixels { get; } = pixels;
}

/// <summary>
/// Decodes a video from a given frame on through the system's ffmpeg, as raw RGBA on the child's
/// standard output, on a worker thread that keeps a few frames ready. The child never sees a shell:
/// arguments go in one by one. The worker also starts and ends the child: starting a process costs
/// the calling thread tens of milliseconds in a large process, which the game loop cannot spare when
/// a video background comes on mid-play. A child that cannot start is reported through <see cref="Failure"/>.
/// </summary>
internal sealed class FrameReader : IDisposable
{
    public const int QueueCapacity = 4;

    // The worker thread outlives Dispose (it ends once it sees the stop), so the queue, the stop source and
    // the child are never disposed under it: the worker disposes the child itself, and the queue and the
    // stop source hold no wait handle unless one is asked for, which nothing here does.
#pragma warning disable CA2213
    private readonly BlockingCollection<VideoFrame> ready = new(QueueCapacity);
    private readonly ConcurrentBag<byte[]> spare;
    private readonly CancellationTokenSource stop = new();
    private readonly StringBuilder errors = new();
    private readonly ProcessStartInfo start;
    private readonly object gate = new();
    private readonly Thread worker;
    private Process? process;
#pragma warning restore CA2213
    private readonly int frameBytes;
    private volatile bool ended;
    private volatile string? failure;

    /// <param name="spare">Frame buffers to reuse, shared by the readers of one player: a looping video starts a
    /// reader every round, and fresh 2.6 MB buffers each time would pile up as garbage faster than it is collected.</param>
    public FrameReader(string ffmpeg, string path, VideoInfo info, long startFrame, ConcurrentBag<byte[]>? spare = null)
    {
        this.spare = spare ?? [];
        frameBytes = info.Width * info.Height * 4;
        StartFrame = startFrame;

        start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-nostdin");
        // One decoding thread is plenty for a background loop, and a start-up burst on every core would
        // take the renderer's threads away for a frame or two (a software renderer most of all).
        start.ArgumentList.Add("-threads");
        start.ArgumentList.Add("1");
        start.ArgumentList.Add("-v");
        start.ArgumentList.Add("error");
        if (startFrame > 0)
        {
            // Half a frame early, so rounding never skips the frame asked for; earlier frames are dropped by ffmpeg.
            start.ArgumentList.Add("-ss");
            start.ArgumentList.Add(((startFrame - 0.5) / info.FrameRate).ToString("0.######", CultureInfo.InvariantCulture));
        }

        foreach (var option in FfmpegInputGuard.Options)
        {
            start.ArgumentList.Add(option);
        }

        start.ArgumentList.Add("-i");
        start.ArgumentList.Add("file:" + Path.GetFullPath(path));
        foreach (var argument in new[] { "-map", "0:v:0", "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "-fps_mode", "passthrough", "pipe:1" })
        {
            start.ArgumentList.Add(argument);
        }

        worker = new Thread(Run) { IsBackground = true, Name = "video decode" };
        worker.Start();
    }

    public long StartFrame { get; }

    /// <summary>True once the stream ended and every decoded frame was taken.</summary>
    public bool IsFinished => ended && ready.Count == 0;

    /// <summary>Why decoding stopped early, or null.</summary>
    public string? Failure => failure;

    public bool TryTake(out VideoFrame frame) => ready.TryTake(out frame!);

    public void Return(VideoFrame frame)
    {
        if (frame.Pixels.Length == frameBytes && spare.Count < QueueCapacity + 2)
        {
            spare.Add(frame.Pixels);
        }
    }

    /// <summary>
    /// Stops the child without waiting for it: the kill (which walks the process table for the child's
    /// own children) runs on the thread pool, and the worker sees the child end and cleans up.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        while (ready.TryTake(out var unused))
        {
            Return(unused);
        }

        ThreadPool.QueueUserWorkItem(_ =>
        {
            lock (gate)
            {
                if (process is not null)
                {
                    VideoProbe.TryKill(process);
                }
            }
        });
    }

    private Process? StartChild()
    {
        Process? child;
        try
        {
            child = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            failure = "unavailable: ffmpeg could not be started: " + e.Message;
            return null;
        }

        if (child is null)
        {
            failure = "unavailable: ffmpeg did not start";
            return null;
        }

        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                lock (errors)
                {
                    if (errors.Length < 4000)
                    {
                        errors.AppendLine(line);
                    }
                }
            }
        };
        child.BeginErrorReadLine();
        lock (gate)
        {
            process = child;
            if (stop.IsCancellationRequested)
            {
                VideoProbe.TryKill(child);
            }
        }

        return child;
    }

    private void Run()
    {
        var child = StartChild();
        if (child is null)
        {
            ended = true;
            return;
        }

        var index = StartFrame;
        try
        {
            var output = child.StandardOutput.BaseStream;
            while (!stop.IsCancellationRequested)
            {
                var buffer = spare.TryTake(out var reused) && reused.Length == frameBytes ? reused : new byte[frameBytes];
                if (!ReadFrame(output, buffer))
                {
                    // The end of a loop's round: the buffer goes to the next round's reader instead of the large object heap.
                    Return(new VideoFrame(index, buffer));
                    break;
                }

                ready.Add(new VideoFrame(index++, buffer), stop.Token);
            }

            if (!stop.IsCancellationRequested)
            {
                child.WaitForExit(2000);
                if (child.HasExited && child.ExitCode != 0 && index == StartFrame)
                {
                    string text;
                    lock (errors)
                    {
                        text = errors.ToString();
                    }

                    failure = "unavailable: ffmpeg cannot decode the video: " + VideoProbe.FirstLine(text);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed while waiting for room in the queue.
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stop.IsCancellationRequested)
            {
                failure = "unavailable: the video decoder stopped: " + e.Message;
            }
        }
        finally
        {
            lock (gate)
            {
                VideoProbe.TryKill(child);
                process = null;
            }

            child.Dispose();
            ended = true;
        }
    }

    private static bool ReadFrame(Stream stream, byte[] buffer)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0)
            {
                return false; // a partial last frame is dropped
            }

            filled += n;
        }

        return true;
    }
}
