namespace Lumotune.Engine.Audio;

/// <summary>
/// The audio output's playback clock: what the listener hears now, in seconds. Music timing reads
/// this, never the frame clock, so notes follow the sound even when frames stutter.
/// </summary>
public sealed class AudioClock
{
    private readonly IAudioOutput output;

    public AudioClock(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        this.output = output;
    }

    /// <summary>Seconds of the output stream heard so far; smooth and never decreasing.</summary>
    public double DspTime => output.DspTime;

    /// <summary><see cref="DspTime"/> in whole sample frames.</summary>
    public long DspFrame => (long)Math.Floor(output.DspTime * output.SampleRate);

    /// <summary>The stream's own, unsmoothed position (what the device has taken), for measuring the clock against.</summary>
    public double StreamTime => output.StreamTime;

    public int SampleRate => output.SampleRate;

    /// <summary>False when the clock is the silent real-time stand-in.</summary>
    public bool IsDevice => output.IsDevice;
}
