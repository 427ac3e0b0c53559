namespace Lumotune.Game.Play.Room;

/// <summary>
/// A song-less channel: the clock still runs on the clocks it is given (0 when none). Given clocks it
/// counts as playing a clip of silence, so a paused play can resume.
/// </summary>
public sealed class SilentMusicChannel(Func<double>? dspClock = null, Func<double>? frameClock = null) : IMusicChannel
{
    public double DspTime => dspClock?.Invoke() ?? 0;

    public double FrameTime => frameClock?.Invoke() ?? 0;

    public bool HasClip => dspClock is not null;

    public double ClipLength => 0;

    public float Volume { get; set; }

    public void PlayScheduled(double dspTime)
    {
    }

    public void Pause()
    {
    }

    public void UnPause()
    {
    }

    public void Stop()
    {
    }
}
