namespace Lumotune.Game.Play.Settings;

/// <summary>
/// The calibration screen's logic: a metronome click every <see cref="BeatMs"/> on the given clock, and the
/// player's taps, each measured against its nearest click. After the first <see cref="LeadInBeats"/> clicks
/// (to find the beat) every tap counts; the mean of <see cref="TapsWanted"/> taps is how late the player
/// hears and answers the sound: the audio offset to use.
/// </summary>
public sealed class Calibration(Func<double> clockMs, Action click)
{
    public const int BeatMs = 500;
    public const int LeadInBeats = 4;
    public const int TapsWanted = 16;

    private readonly double[] offsets = new double[TapsWanted];
    private double startMs = double.NaN;
    private long clicks;

    public int Taps { get; private set; }

    public bool IsRunning => !double.IsNaN(startMs) && !IsDone;

    public bool IsDone => Taps >= TapsWanted;

    /// <summary>Mean tap offset in ms (late positive) once done; null before.</summary>
    public double? MeanMs => IsDone ? offsets.Average() : null;

    /// <summary>Clicks played so far (the metronome's count).</summary>
    public long Clicks => clicks;

    public void Start()
    {
        startMs = clockMs();
        clicks = 0;
        Taps = 0;
    }

    /// <summary>Each update: plays the clicks that have fallen due.</summary>
    public void Advance()
    {
        if (!IsRunning)
        {
            return;
        }

        while (startMs + (clicks * BeatMs) <= clockMs())
        {
            clicks++;
            click();
        }
    }

    /// <summary>A tap now: measured against the nearest click once the lead-in is over.</summary>
    public void Tap()
    {
        if (!IsRunning || clicks <= LeadInBeats)
        {
            return;
        }

        var since = clockMs() - startMs;
        var beat = Math.Round(since / BeatMs);
        offsets[Taps++] = since - (beat * BeatMs);
    }
}
