namespace Lumotune.Game.Play.Room;

/// <summary>A song-less channel: the clock still runs on the frame clock it is given (0 when none).</summary>
public sealed class SilentMusicChannel(Func<double>? dspClock = null, Func<float>? frameClock = null) : IMusicChannel
{
    public double DspTime => dspClock?.Invoke() ?? 0;

    public float FrameTime => frameClock?.Invoke() ?? 0f;

    public bool HasClip => false;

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
