using System.Diagnostics;
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Audio;

/// <summary>
/// Playback clock for a device output that is fed in buffers. Counting the frames the device has
/// taken gives a clock that jumps a whole buffer at a time (10-40 ms); this one moves on by wall time
/// between callbacks, never runs more than a few milliseconds past the audio already handed over, and
/// never goes backwards.
/// </summary>
/// <remarks>
/// The device calls <see cref="OnCallback(int)"/> on its thread just before it renders each buffer; any
/// thread reads <see cref="DspTime"/>. Callbacks that arrive in a burst (some devices fill one period
/// with several short calls back to back) count as one buffer, so the clock runs on through the whole
/// period instead of stopping at the end of the last short call. A callback that comes late (the
/// thread was scheduled late; the device kept playing from its queue) must not hold the clock back:
/// each buffer is anchored on the earliest line "frames handed over vs wall time" seen over the last
/// half second, which is where the device's steady consumption lies, and a small slack past the
/// handed-over audio lets the clock run through such lateness. Publication uses a sequence lock, so
/// the audio thread neither blocks nor allocates.
/// </remarks>
public sealed class StreamClock
{
    private readonly Func<double> wallClock;
    private readonly int sampleRate;
    private readonly long latencyFrames;

    private int sequence;
    private long baseFrames;
    private int bufferFrames;
    private double callbackWall;
    private long framesTaken;
    private long currentBufferStart;
    private double lastCallbackWall = double.NegativeInfinity;
    private long lastReturnedBits;
    private readonly long slackFrames;
    private readonly double[] lineOffsets = new double[64];
    private readonly double[] lineWalls = new double[64];
    private int lineCount;
    private int lineNext;

    /// <summary>Callbacks closer together than this belong to one burst.</summary>
    public const double BurstWindow = 0.002;

    /// <summary>How far back late callbacks are compared with earlier ones.</summary>
    public const double LineWindow = 0.5;

    /// <summary>How far the clock may run past the audio handed over (minus latency), to ride out late callbacks.</summary>
    public const double Slack = 0.005;

    /// <param name="wall">Monotonic seconds, readable from any thread (a Stopwatch when null).</param>
    /// <param name="latencyFrames">Frames between handing a buffer to the device and hearing its first sample.</param>
    public StreamClock(int sampleRate, ITimeSource? wall = null, int latencyFrames = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.sampleRate = sampleRate;
        this.latencyFrames = Math.Max(0, latencyFrames);
        slackFrames = (long)Math.Round(Slack * sampleRate);
        if (wall is null)
        {
            var stopwatch = Stopwatch.StartNew();
            wallClock = () => stopwatch.Elapsed.TotalSeconds;
        }
        else
        {
            wallClock = () => wall.Now;
        }

        lastReturnedBits = BitConverter.DoubleToInt64Bits(0d);
    }

    /// <summary>
    /// The stream index of the first frame of the buffer being rendered (frames taken before the last
    /// callback): what a device output answers for <see cref="IAudioOutput.RenderFrame"/>.
    /// </summary>
    public long BufferStartFrame => Volatile.Read(ref currentBufferStart);

    /// <summary>Frames handed to the device so far.</summary>
    public long FramesTaken => Volatile.Read(ref framesTaken);

    /// <summary>The unsmoothed position at the last callback, in seconds: a step function.</summary>
    public double StreamTime
    {
        get
        {
            Read(out var start, out _, out _);
            return Math.Max(0, start - latencyFrames) / (double)sampleRate;
        }
    }

    /// <summary>Smoothed playback position in seconds.</summary>
    public double DspTime
    {
        get
        {
            Read(out var start, out var frames, out var wall);
            double position;
            if (frames == 0)
            {
                position = Math.Max(0, start - latencyFrames);
            }
            else
            {
                var elapsed = Math.Max(0, wallClock() - wall) * sampleRate;
                position = Math.Clamp(start - latencyFrames + elapsed, 0, Math.Max(0, start + frames - latencyFrames + slackFrames));
            }

            var seconds = position / sampleRate;

            // Readers on different threads may race; keep the largest value ever returned.
            while (true)
            {
                var previousBits = Volatile.Read(ref lastReturnedBits);
                var previous = BitConverter.Int64BitsToDouble(previousBits);
                if (seconds <= previous)
                {
                    return previous;
                }

                if (Interlocked.CompareExchange(ref lastReturnedBits, BitConverter.DoubleToInt64Bits(seconds), previousBits) == previousBits)
                {
                    return seconds;
                }
            }
        }
    }

    /// <summary>Audio thread: the device is about to render <paramref name="frames"/> frames.</summary>
    public void OnCallback(int frames) => OnCallback(frames, wallClock());

    /// <summary>Audio thread, with the wall time the caller measured (tests pass their own).</summary>
    public void OnCallback(int frames, double wallNow)
    {
        var before = framesTaken;
        var inBurst = bufferFrames > 0 && wallNow - lastCallbackWall < BurstWindow;
        lastCallbackWall = wallNow;
        Volatile.Write(ref currentBufferStart, before);
        Interlocked.Increment(ref sequence);
        if (inBurst)
        {
            bufferFrames += frames;
        }
        else
        {
            baseFrames = before;
            bufferFrames = frames;
            callbackWall = Anchor(before, wallNow);
        }

        Interlocked.Increment(ref sequence);
        Volatile.Write(ref framesTaken, before + frames);
    }

    /// <summary>The wall time at which frame <paramref name="frame"/> lies on the earliest recent consumption line.</summary>
    private double Anchor(long frame, double wallNow)
    {
        var offset = wallNow - (frame / (double)sampleRate);
        lineOffsets[lineNext] = offset;
        lineWalls[lineNext] = wallNow;
        lineNext = (lineNext + 1) % lineOffsets.Length;
        lineCount = Math.Min(lineCount + 1, lineOffsets.Length);

        var earliest = offset;
        for (var i = 0; i < lineCount; i++)
        {
            if (wallNow - lineWalls[i] <= LineWindow && lineOffsets[i] < earliest)
            {
                earliest = lineOffsets[i];
            }
        }

        return (frame / (double)sampleRate) + earliest;
    }

    private void Read(out long start, out int frames, out double wall)
    {
        var spin = default(SpinWait);
        while (true)
        {
            var before = Volatile.Read(ref sequence);
            start = Volatile.Read(ref baseFrames);
            frames = Volatile.Read(ref bufferFrames);
            wall = Volatile.Read(ref callbackWall);
            if ((before & 1) == 0 && Volatile.Read(ref sequence) == before)
            {
                return;
            }

            spin.SpinOnce();
        }
    }
}
