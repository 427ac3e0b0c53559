using System.Diagnostics;

namespace Lumotune.Engine.Diagnostics;

/// <summary>
/// What the loop's last few seconds cost: the interval between drawn frames, the time spent in updates
/// during each of them, and the update rate. Filled by the loop on every update and draw, so the overlay
/// has a full history the moment it is shown; fixed buffers, nothing allocated.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames kept for the graph: three seconds at 60 frames a second.</summary>
    public const int History = 180;

    private readonly float[] frameMs = new float[History];
    private readonly float[] updateMs = new float[History];
    private long updateTicksThisFrame;
    private double lastDrawAt = double.NaN;
    private double rateWindowStart = double.NaN;
    private long updatesInWindow;

    /// <summary>Frames recorded so far (the newest is at index <c>(Frames - 1) % History</c>).</summary>
    public long Frames { get; private set; }

    public long Updates { get; private set; }

    /// <summary>Updates per second over the last half second or more.</summary>
    public double UpdateRate { get; private set; }

    /// <summary>The longest single update since the last drawn frame, in milliseconds.</summary>
    public double LongestUpdateMs { get; private set; }

    private double longestUpdateThisFrame;

    /// <summary>One update of <paramref name="elapsedTicks"/> (Stopwatch ticks) that ran at host time <paramref name="now"/>.</summary>
    public void RecordUpdate(long elapsedTicks, double now)
    {
        Updates++;
        updateTicksThisFrame += elapsedTicks;
        longestUpdateThisFrame = Math.Max(longestUpdateThisFrame, elapsedTicks * 1000.0 / Stopwatch.Frequency);
        if (double.IsNaN(rateWindowStart))
        {
            rateWindowStart = now;
            updatesInWindow = 0;
            return;
        }

        updatesInWindow++;
        var span = now - rateWindowStart;
        if (span >= 0.5)
        {
            UpdateRate = updatesInWindow / span;
            rateWindowStart = now;
            updatesInWindow = 0;
        }
    }

    /// <summary>A frame drawn at host time <paramref name="now"/>: closes the frame's update sum.</summary>
    public void RecordDraw(double now)
    {
        if (!double.IsNaN(lastDrawAt))
        {
            var slot = (int)(Frames % History);
            frameMs[slot] = (float)((now - lastDrawAt) * 1000.0);
            updateMs[slot] = (float)(updateTicksThisFrame * 1000.0 / Stopwatch.Frequency);
            Frames++;
        }

        LongestUpdateMs = longestUpdateThisFrame;
        longestUpdateThisFrame = 0;
        updateTicksThisFrame = 0;
        lastDrawAt = now;
    }

    /// <summary>Frame interval <paramref name="age"/> frames back (0 = the newest), milliseconds; 0 beyond the history.</summary>
    public float FrameMs(int age) => Sample(frameMs, age);

    /// <summary>Time spent in updates during the frame <paramref name="age"/> frames back, milliseconds.</summary>
    public float UpdateMs(int age) => Sample(updateMs, age);

    /// <summary>Mean frame interval over the last <paramref name="frames"/> frames, milliseconds; 0 before any.</summary>
    public double MeanFrameMs(int frames)
    {
        var count = (int)Math.Min(Math.Min(frames, History), Frames);
        if (count == 0)
        {
            return 0;
        }

        var sum = 0.0;
        for (var i = 0; i < count; i++)
        {
            sum += FrameMs(i);
        }

        return sum / count;
    }

    /// <summary>The longest frame interval in the history, milliseconds.</summary>
    public float LongestFrameMs()
    {
        var count = (int)Math.Min(History, Frames);
        var max = 0f;
        for (var i = 0; i < count; i++)
        {
            max = Math.Max(max, FrameMs(i));
        }

        return max;
    }

    private float Sample(float[] buffer, int age)
    {
        if (age < 0 || age >= History || age >= Frames)
        {
            return 0;
        }

        return buffer[(int)((Frames - 1 - age) % History)];
    }
}
