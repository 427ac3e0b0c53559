using Lumotune.Engine.Audio;
using Lumotune.Engine.Core;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Play.Scene;

/// <summary>
/// The song on an engine audio source: its mixer's device clock is the DSP clock. The frame clock the
/// play's clock measures its running stretch on is the device clock latched once per frame, so it is
/// constant within a frame and never drifts from the music, whatever the wall clock does (a stalled
/// frame, a device that runs a little fast or slow).
/// </summary>
public sealed class AudioSourceMusicChannel(AudioSource source, EngineLoop loop) : IMusicChannel
{
    private bool stopped;
    private long latchedFrame = -1;
    private double latchedTime;
    private double latchedAt;

    public double DspTime => source.Clock?.DspTime ?? 0;

    public double FrameTime
    {
        get
        {
            var frame = loop.Time.FrameCount;
            if (frame != latchedFrame)
            {
                latchedFrame = frame;
                latchedTime = DspTime;
                latchedAt = loop.RealClock.Live;
            }

            return latchedTime;
        }
    }

    /// <summary>The device clock runs in real time: the latch less the host time that has gone by since the moment asked for.</summary>
    public double FrameTimeAt(double hostTime)
    {
        var latched = FrameTime;
        var ago = latchedAt - hostTime;
        return double.IsFinite(ago) && ago > 0 ? latched - ago : latched;
    }

    public bool HasClip => !stopped && source.Clip is not null;

    public double ClipLength => HasClip ? source.Clip!.Length : 0;

    public float Volume
    {
        get => source.Volume;
        set => source.Volume = value;
    }

    public void PlayScheduled(double dspTime) => source.PlayScheduled(dspTime);

    public void Pause() => source.Pause();

    public void UnPause() => source.UnPause();

    public void Stop()
    {
        stopped = true;
        source.Stop();
    }

    /// <summary>Where the device is in the song, for the clock's deviation measurement.</summary>
    public float SongPosition => source.Time;
}
