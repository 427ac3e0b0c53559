/*
 * Checks that the headless host's silent audio output advances by the stepped time and pulls as
 * many frames from an attached renderer, which only counts them.
 */
using Lumotune.Engine.Audio;
using Lumotune.Engine.Hosting;

namespace Lumotune.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Fact]
    public void The_silent_output_plays_exactly_the_stepped_time_and_pulls_the_mix()
    {
        using var host = new HeadlessHost(48_000);
        var renderer = new CountingRenderer();
        host.Audio.Attach(renderer);

        // 60 steps of 1/60 s make one second, so about 48,000 frames; the range below leaves ten
        // either way for rounding.
        host.StepFrames(60, 1f / 60f);

        Assert.Equal(1.0, host.Audio.DspTime, 4);
        Assert.InRange(renderer.Frames, 47_990, 48_010);
        Assert.Equal(host.Audio.FramesPlayed, renderer.Frames);
        Assert.False(host.Audio.IsDevice);
    }

    private sealed class CountingRenderer : IAudioRenderer
    {
        public long Frames { get; private set; }

        /// <summary>
        /// Left and right samples alternate, so two floats make one frame.
        /// </summary>
        public void Render(Span<float> interleavedStereo) => Frames += interleavedStereo.Length / 2;
    }
}
