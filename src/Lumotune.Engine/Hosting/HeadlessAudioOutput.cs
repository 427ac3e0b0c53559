using Lumotune.Engine.Audio;

namespace Lumotune.Engine.Hosting;

/// <summary>
/// An audio "device" that plays nothing: its clock advances only by the time the host steps, and
/// it pulls exactly that many frames from the attached renderer, as a device thread would.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private const int ChunkFrames = 512;
    private readonly float[] buffer = new float[ChunkFrames * 2];
    private IAudioRenderer? renderer;
    private long framesPlayed;
    private double owedFrames;

    public HeadlessAudioOutput(int sampleRate = 48_000) => SampleRate = sampleRate;

    public int SampleRate { get; }

    public bool IsDevice => false;

    public double DspTime => Volatile.Read(ref framesPlayed) / (double)SampleRate;

    public long FramesPlayed => Volatile.Read(ref framesPlayed);

    /// <summary>Interleaved stereo of the last chunk pulled, for tests that listen to the mix.</summary>
    public ReadOnlySpan<float> LastChunk => buffer;

    /// <summary>Receives every pulled chunk (tests that capture the mix); null to discard.</summary>
    public Action<ReadOnlySpan<float>>? Capture { get; set; }

    public void Attach(IAudioRenderer renderer) => this.renderer = renderer;

    /// <summary>Plays <paramref name="seconds"/> of silence-or-mix: pulls the renderer and advances the clock.</summary>
    public void Advance(double seconds)
    {
        owedFrames += seconds * SampleRate;

        // 1 ms at 48 kHz is 48 frames, which the product may give as 47.999999...; such a step still plays 48.
        var frames = (long)(owedFrames + 1e-6);
        owedFrames -= frames;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, ChunkFrames);
            var span = buffer.AsSpan(0, n * 2);
            span.Clear();
            renderer?.Render(span);
            Capture?.Invoke(span);
            frames -= n;
            Interlocked.Add(ref framesPlayed, n);
        }
    }
}
