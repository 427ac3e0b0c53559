namespace Lumotune.Game.Play.Room;

/// <summary>
/// What the play's clock needs of the engine: the audio device's own playback clock, the frame clock,
/// and one audio source playing the song. The engine adapter and test doubles implement it.
/// </summary>
public interface IMusicChannel
{
    /// <summary>Seconds of audio the device has played (the DSP clock); read only.</summary>
    double DspTime { get; }

    /// <summary>
    /// The engine's frame clock in seconds, constant within a frame. Double precision: a single-precision
    /// clock is off by up to 8 µs after two minutes, enough to land a whole-millisecond reading on the
    /// wrong side of its boundary.
    /// </summary>
    double FrameTime { get; }

    /// <summary>
    /// The frame clock as it stood at an earlier moment of this update's host clock (a press that arrived
    /// while the loop was busy): <see cref="FrameTime"/> less the time since then. Channels whose frame
    /// clock does not run on the host's answer <see cref="FrameTime"/>.
    /// </summary>
    double FrameTimeAt(double hostTime) => FrameTime;

    /// <summary>True while an audio source with a clip is attached.</summary>
    bool HasClip { get; }

    /// <summary>Length of the clip in seconds; 0 without one.</summary>
    double ClipLength { get; }

    float Volume { get; set; }

    /// <summary>Starts the clip from its beginning when the DSP clock reaches <paramref name="dspTime"/>.</summary>
    void PlayScheduled(double dspTime);

    void Pause();

    /// <summary>Resumes from where <see cref="Pause"/> left the clip.</summary>
    void UnPause();

    /// <summary>Stops playback and detaches the source.</summary>
    void Stop();
}
