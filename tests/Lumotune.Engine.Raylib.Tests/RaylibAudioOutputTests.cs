using System.Diagnostics;
using Lumotune.Engine.Audio;
using Lumotune.Engine.Raylib.Audio;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>
/// The sound card through raylib (a PulseAudio null sink under .ci/run). Skipped without a PulseAudio server;
/// with LUMOTUNE_REQUIRE_AUDIO=1 a device that does not open is a failure.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class RaylibAudioOutputTests
{
    [AudioFact]
    public void The_device_pulls_the_mixer_and_its_clock_follows_real_time()
    {
        using var output = RaylibAudioOutput.TryOpen();
        if (output is null)
        {
            Assert.False(Environments.AudioRequired, "LUMOTUNE_REQUIRE_AUDIO=1 but no audio device opened (is PulseAudio running?)");
            return;
        }

        var tone = new ToneRenderer(output);
        output.Attach(tone);

        // Let the device get going (opening a stream takes a moment), then compare its clock with the wall's.
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(30) && output.DspTime < 0.05)
        {
            Thread.Sleep(5);
        }

        var startDsp = output.DspTime;
        var startWall = wall.Elapsed.TotalSeconds;
        var previous = startDsp;
        while (wall.Elapsed.TotalSeconds - startWall < 0.8)
        {
            var now = output.DspTime;
            Assert.True(now >= previous, "the DSP clock went backwards");
            previous = now;
            Thread.Sleep(5);
        }

        var played = output.DspTime - startDsp;
        var elapsed = wall.Elapsed.TotalSeconds - startWall;
        // The device keeps pulling until it is closed, and may have taken buffers before the tone was attached:
        // compare the counts once it has stopped, from the tone's first buffer on.
        output.Dispose();
        Assert.True(Math.Abs(played - elapsed) < 0.1, $"the device played {played:F3} s in {elapsed:F3} s of wall time");
        Assert.True(output.IsDevice);
        Assert.True(tone.Frames > 0);
        Assert.Equal(output.FramesConsumed - tone.TakenBeforeFirstBuffer, tone.Frames);
        Assert.Equal(0, output.CallbackFailures);
    }

    [AudioFact]
    public void A_renderer_that_throws_is_silenced_without_stopping_the_clock()
    {
        using var output = RaylibAudioOutput.TryOpen();
        if (output is null)
        {
            Assert.False(Environments.AudioRequired, "LUMOTUNE_REQUIRE_AUDIO=1 but no audio device opened");
            return;
        }

        output.Attach(new ThrowingRenderer());
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(30) && (output.CallbackFailures < 3 || output.StreamTime <= 0))
        {
            Thread.Sleep(5);
        }

        Assert.True(output.CallbackFailures >= 3, $"{output.CallbackFailures} failures counted, stream at {output.StreamTime:F3} s");
        Assert.True(output.StreamTime > 0);
    }

    private sealed class ToneRenderer(RaylibAudioOutput output) : IAudioRenderer
    {
        private double phase;
        private long frames;
        private long takenBeforeFirstBuffer = -1;

        public long Frames => Interlocked.Read(ref frames);

        /// <summary>Frames the device had taken before the first buffer it asked of this renderer.</summary>
        public long TakenBeforeFirstBuffer => Interlocked.Read(ref takenBeforeFirstBuffer);

        public void Render(Span<float> interleavedStereo)
        {
            // The device counts a buffer just before it asks for it, so its count already includes this one.
            if (Interlocked.Read(ref takenBeforeFirstBuffer) < 0)
            {
                Interlocked.Exchange(ref takenBeforeFirstBuffer, output.FramesConsumed - (interleavedStereo.Length / 2));
            }

            for (var i = 0; i < interleavedStereo.Length; i += 2)
            {
                var s = (float)(0.1 * Math.Sin(phase));
                interleavedStereo[i] = s;
                interleavedStereo[i + 1] = s;
                phase += 2 * Math.PI * 440 / RaylibAudioOutput.DefaultSampleRate;
            }

            Interlocked.Add(ref frames, interleavedStereo.Length / 2);
        }
    }

    private sealed class ThrowingRenderer : IAudioRenderer
    {
        public void Render(Span<float> interleavedStereo) => throw new InvalidOperationException("broken voice");
    }
}
