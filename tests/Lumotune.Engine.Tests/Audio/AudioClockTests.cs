/*
 * Checks the clocks that tell the game which moment of the sound is playing. StreamClock is fed
 * callbacks, with a frame count and a time, and is read between them against a wall clock that the
 * tests set by hand, so no real time passes. The readings must stay close to what a simulated
 * device plays and must not go back. The last test drives SilentAudioOutput and a mixer voice in
 * the same way, calling Pump after each change of time.
 */
using Lumotune.Engine.Audio;

namespace Lumotune.Engine.Tests.Audio;

public sealed class AudioClockTests
{
    [Fact]
    public void The_stream_clock_moves_by_wall_time_and_stops_just_past_what_was_handed_over()
    {
        var wall = new StepTime();
        var clock = new StreamClock(48000, wall);

        clock.OnCallback(1024, 0.0);
        wall.Now = 0.010;
        Assert.Equal(0.010, clock.DspTime, 1e-9);
        // StreamTime stays at the start of the buffer while DspTime moves on between callbacks.
        Assert.Equal(0.0, clock.StreamTime);

        // The device stops asking: the clock waits a little past the end of what it was given.
        wall.Now = 0.5;
        // The 1024 frames last 21.3 ms, so at 0.5 s the reading is held at that end plus Slack.
        Assert.Equal((1024 / 48000.0) + StreamClock.Slack, clock.DspTime, 1e-9);

        // It starts again much later: the clock goes on from there, never back.
        clock.OnCallback(1024, 0.5);
        wall.Now = 0.5001;
        Assert.True(clock.DspTime >= (1024 / 48000.0) + StreamClock.Slack);
        wall.Now = 1.5;
        // Two buffers make 2048 frames, or 42.7 ms; the idle half second between them adds
        // nothing. BufferStartFrame is the total before the latest callback, here 1024.
        Assert.Equal((2048 / 48000.0) + StreamClock.Slack, clock.DspTime, 1e-9);
        Assert.Equal(2048, clock.FramesTaken);
        Assert.Equal(1024, clock.BufferStartFrame);
    }

    [Fact]
    public void A_device_with_jittery_callbacks_is_followed_within_two_milliseconds()
    {
        // The device plays steadily at 48 kHz and asks for 1024 frames whenever its queue runs low,
        // with up to 3 ms of scheduling jitter. Every reading between callbacks is compared with what
        // it really plays.
        const int rate = 48000;
        const int buffer = 1024;
        var wall = new StepTime();
        var clock = new StreamClock(rate, wall, latencyFrames: buffer);
        // A fixed seed gives the same jitter on each run.
        var random = new Random(11);
        var previous = 0.0;
        var worst = 0.0;
        for (var k = 0; k < 2000; k++)
        {
            var due = k * buffer / (double)rate;
            // Jitter is added to the ideal time, not to the previous callback, so the delays do
            // not add up over the 2000 buffers, about 43 s.
            var callback = due + (random.NextDouble() * 0.003);
            wall.Now = callback;
            clock.OnCallback(buffer, callback);
            for (var s = 1; s <= 8; s++)
            {
                // Eight readings, 2.67 ms apart. The last falls a full buffer after its callback,
                // so the next callback may carry a time up to 3 ms earlier, and the reading must
                // still not drop.
                wall.Now = callback + (s * buffer / (double)rate / 8);
                // What is heard lags by one buffer of latency, and nothing is heard before that
                // has passed.
                var truth = Math.Max(0, wall.Now - (buffer / (double)rate));
                var reading = clock.DspTime;
                Assert.True(reading >= previous, "the clock went backwards");
                worst = Math.Max(worst, Math.Abs(reading - truth));
                previous = reading;
            }
        }

        Assert.True(worst <= 0.002, $"worst error {worst * 1000:0.00} ms");
    }

    [Fact]
    public void A_device_that_fills_each_period_with_a_burst_of_short_callbacks_is_followed_smoothly()
    {
        // Seen on raylib over PulseAudio: every 18.75 ms, three calls back to back for 512, 341 and 47 frames.
        const int rate = 48000;
        var wall = new StepTime();
        var clock = new StreamClock(rate, wall, latencyFrames: 900);
        var worst = 0.0;
        var previous = 0.0;
        for (var period = 0; period < 500; period++)
        {
            var t = period * 900 / (double)rate;
            // The three calls add up to 900 frames, which last 18.75 ms, the length of a period.
            // They come within 0.1 ms, so their spacing says nothing about the playing speed.
            clock.OnCallback(512, t);
            clock.OnCallback(341, t + 0.00005);
            // After the second call the latest buffer starts 512 frames into the period.
            Assert.Equal((period * 900) + 512, clock.BufferStartFrame);
            clock.OnCallback(47, t + 0.0001);
            for (var s = 1; s <= 9; s++)
            {
                wall.Now = t + (s * 0.002);
                var truth = Math.Max(0, wall.Now - (900 / (double)rate));
                var reading = clock.DspTime;
                Assert.True(reading >= previous);
                worst = Math.Max(worst, Math.Abs(reading - truth));
                previous = reading;
            }
        }

        Assert.True(worst <= 0.001, $"worst error {worst * 1000:0.00} ms");
    }

    [Fact]
    public void The_silent_output_follows_its_time_source_and_plays_voices_to_their_end()
    {
        var time = new StepTime { Now = 100 };
        // Without its thread the output renders only when Pump is called, which keeps the test
        // deterministic.
        using var output = new SilentAudioOutput(time, 48000, runThread: false);
        var mixer = new AudioMixer(output);
        var voice = mixer.CreateVoice();
        voice.Clip = AudioClip.Silence("half second", 24000, 48000);

        // Clock time counts from the output's creation at 100, so the voice starts at 100.25 and
        // its 24000 frames end at 100.75.
        voice.PlayScheduled(0.25);
        time.Now = 100.2;
        output.Pump();
        Assert.False(mixer.Clock.IsDevice);
        Assert.Equal(0.2, mixer.Clock.DspTime, 1e-9);
        // A voice that waits for its start already counts as playing, with its position at 0.
        Assert.True(voice.IsPlaying);
        Assert.Equal(0, voice.TimeSamples);

        time.Now = 100.5;
        output.Pump();
        Assert.Equal(0.25f, voice.Time, 1e-4f);
        // 0.5 s at 48 kHz, with the silence before the voice's start included.
        Assert.Equal(24000, mixer.RenderedFrames);

        time.Now = 100.8;
        output.Pump();
        Assert.False(voice.IsPlaying);
    }
}
