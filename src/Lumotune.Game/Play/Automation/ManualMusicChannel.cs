using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Play.Automation;

/// <summary>
/// A silent song on a manual clock: the DSP clock and the frame clock both read the stepped time, and
/// the song position advances only while it plays, as a device's stream would.
/// </summary>
public sealed class ManualMusicChannel(double clipLengthSeconds) : IMusicChannel
{
    private double scheduledAt = double.NaN;
    private double pausedPosition;
    private bool paused;

    public double Now { get; set; }

    public double DspTime => Now;

    public double FrameTime => Now;

    public bool HasClip { get; private set; } = true;

    public double ClipLength => HasClip ? clipLengthSeconds : 0;

    public float Volume { get; set; }

    /// <summary>Where the song stands, in seconds (what a listener would hear).</summary>
    public double SongPosition => paused || double.IsNaN(scheduledAt) ? pausedPosition : pausedPosition + Math.Max(0, Now - scheduledAt);

    public void PlayScheduled(double dspTime)
    {
        scheduledAt = dspTime;
        pausedPosition = 0;
        paused = false;
    }

    public void Pause()
    {
        pausedPosition = SongPosition;
        paused = true;
    }

    public void UnPause()
    {
        scheduledAt = Now;
        paused = false;
    }

    public void Stop()
    {
        HasClip = false;
        scheduledAt = double.NaN;
        pausedPosition = 0;
    }
}
