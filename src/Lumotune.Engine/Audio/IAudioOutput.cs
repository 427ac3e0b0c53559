namespace Lumotune.Engine.Audio;

/// <summary>
/// An output device that pulls interleaved stereo float samples from the engine's mixer on its own
/// thread. Its clock is the number of frames it has consumed: that is the DSP clock the game's
/// music clock reads.
/// </summary>
/// <remarks>
/// Timeline contract the mixer relies on: frame n of what <see cref="IAudioRenderer.Render"/> produced
/// (counting from the first frame ever rendered) is heard at <see cref="DspTime"/> = n / SampleRate.
/// A device output that knows its latency subtracts it; <see cref="StreamClock"/> does the bookkeeping
/// and smooths the clock between device callbacks.
/// </remarks>
public interface IAudioOutput
{
    /// <summary>Samples per second per channel of the device stream.</summary>
    int SampleRate { get; }

    /// <summary>False for the silent stand-in that runs in real time when no device opened.</summary>
    bool IsDevice { get; }

    /// <summary>Seconds of audio the device has played since it started (its playback clock).</summary>
    double DspTime { get; }

    /// <summary>
    /// The stream's own position in seconds (frames the device has taken, not interpolated), for
    /// measuring <see cref="DspTime"/> against. Outputs without a finer figure answer DspTime.
    /// </summary>
    double StreamTime => DspTime;

    /// <summary>
    /// Read during <see cref="IAudioRenderer.Render"/>: the stream index of the buffer's first frame
    /// (the frames the device took before it, attached renderer or not). The mixer reads it on its
    /// first render to put its timeline on the stream's, so a mixer attached after the device started
    /// still lands scheduled starts on the right samples. Outputs that subtract a latency from their
    /// clock should override the default.
    /// </summary>
    long RenderFrame => (long)Math.Round(DspTime * SampleRate);

    /// <summary>
    /// The output latency the device itself reports (buffer to ear), seconds; null when it reports none
    /// (the performance overlay shows "n/a" rather than a guess).
    /// </summary>
    double? ReportedLatencySeconds => null;

    /// <summary>Connects the mixer; the device calls <see cref="IAudioRenderer.Render"/> from its thread.</summary>
    void Attach(IAudioRenderer renderer);
}

/// <summary>Fills a device buffer. Called on the audio thread; must not block or allocate.</summary>
public interface IAudioRenderer
{
    void Render(Span<float> interleavedStereo);
}
