/*
 * Drives an AudioMixer through a CaptureOutput at 48000 Hz and checks the captured sound frame by
 * frame. A test makes voices, gives them commands, then calls RenderFrames, which pulls the mix in
 * chunks of 333 frames unless told otherwise and appends it to the capture. Left takes a frame
 * number counted from the first captured frame, so expected positions add up across successive
 * RenderFrames calls. Ramp clips store their frame index in the sample value, and FrameOf reads it
 * back, giving -1 for silence. The allocation test calls the mixer's Render directly instead, so
 * the capture takes no part in it.
 */
using Lumotune.Engine.Audio;

namespace Lumotune.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private readonly CaptureOutput output = new();
    private readonly AudioMixer mixer;

    /// <summary>
    /// xUnit builds a new instance for each test, so the output and mixer start at frame 0 and no
    /// voice carries over.
    /// </summary>
    public AudioMixerTests() => mixer = new AudioMixer(output);

    /// <summary>
    /// Returns a voice that belongs to the shared mixer but is not playing yet; the test starts it.
    /// </summary>
    private AudioVoice Voice(AudioClip clip, bool loop = false)
    {
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Loop = loop;
        return voice;
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(0, 777)]
    [InlineData(0, 48000)]
    [InlineData(2000, 2345)] // the listener hears 2000 frames behind what is rendered
    public void A_scheduled_start_lands_on_its_exact_sample(long latency, long startFrame)
    {
        output.LatencyFrames = latency;
        output.RenderFrames((int)latency); // the device buffer fills before anything is heard
        var voice = Voice(AudioFixtures.Ramp(10000));

        // 777 is not a multiple of the 333-frame chunk: the start falls 111 frames into the third
        // chunk, so a mixer that began voices only at buffer boundaries would fail.
        voice.PlayScheduled(startFrame / 48000.0);
        // Together with the latency frames already rendered this makes startFrame + 3000 frames,
        // so the last one read below is the last one captured. For 2000 and 2345 that is 2000 +
        // 3345 = 5345.
        output.RenderFrames((int)(startFrame + 3000 - latency));

        Assert.Equal(-1, AudioFixtures.FrameOf(output.Left(startFrame - 1)));
        Assert.Equal(0, AudioFixtures.FrameOf(output.Left(startFrame)));
        Assert.Equal(2999, AudioFixtures.FrameOf(output.Left(startFrame + 2999)));
    }

    [Fact]
    public void A_mixer_attached_after_the_device_started_schedules_on_the_stream_timeline()
    {
        var late = new CaptureOutput();
        late.RenderFrames(5000); // the device played silence before anyone listened
        var lateMixer = new AudioMixer(late);
        var voice = lateMixer.CreateVoice();
        voice.Clip = AudioFixtures.Ramp(10000);

        voice.PlayScheduled(0.2);
        late.RenderFrames(10000);

        // 0.2 s is frame 9600 counted from the device's first frame. Counted from the moment the
        // mixer attached, the start would land at 14600.
        Assert.Equal(-1, AudioFixtures.FrameOf(late.Left(9599)));
        Assert.Equal(0, AudioFixtures.FrameOf(late.Left(9600)));
        Assert.Equal(15000, lateMixer.RenderedFrames);
    }

    [Fact]
    public void A_start_scheduled_in_the_already_rendered_past_stays_on_its_timeline()
    {
        // 1500 frames are rendered but not yet heard; a start at "now" must not shift the clip by them.
        output.LatencyFrames = 1500;
        output.RenderFrames(4000);
        var voice = Voice(AudioFixtures.Ramp(20000));

        // The clock gives the heard time, (4000 - 1500) / 48000, which is frame 2500. Rendering
        // goes on at frame 4000, so the first sample the voice can still deliver is clip frame
        // 1500.
        var now = mixer.Clock.DspTime;
        voice.PlayScheduled(now);
        output.RenderFrames(3000);

        // Rounding comes before the cast because the cast truncates, and a tiny division error
        // could lose a frame.
        var nowFrame = (long)Math.Round(now * 48000);
        Assert.Equal(4000 - nowFrame, AudioFixtures.FrameOf(output.Left(4000)));
        Assert.Equal(6999 - nowFrame, AudioFixtures.FrameOf(output.Left(6999)));
    }

    [Fact]
    public void Pause_keeps_the_heard_position_and_resume_continues_from_it()
    {
        var voice = Voice(AudioFixtures.Ramp(20000));
        voice.Play();
        output.RenderFrames(1000);

        voice.Pause();
        Assert.Equal(1000, voice.TimeSamples);
        Assert.True(voice.IsPaused);
        output.RenderFrames(5000);
        Assert.Equal(1000, voice.TimeSamples);
        Assert.Equal(-1, AudioFixtures.FrameOf(output.Left(3000)));

        voice.UnPause();
        output.RenderFrames(1000);

        // The pause fills output frames 1000 to 5999, so clip frame 1000 follows at output frame
        // 6000 with nothing skipped or repeated.
        Assert.Equal(1000, AudioFixtures.FrameOf(output.Left(6000)));
        Assert.Equal(1999, AudioFixtures.FrameOf(output.Left(6999)));
        Assert.Equal(2000, voice.TimeSamples);
        Assert.Equal(2000 / 48000f, voice.Time, 1e-6f);
    }

    [Fact]
    public void A_clip_that_ends_stops_by_itself_and_a_looping_one_wraps()
    {
        var once = Voice(AudioFixtures.Ramp(500));
        var looping = Voice(AudioFixtures.Ramp(300), loop: true);
        once.Play();
        looping.Play();
        output.RenderFrames(1000);

        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
        Assert.Equal(1000 % 300, looping.TimeSamples);

        // Both voices are in the mix: the sum tells which frames each contributed.
        Assert.Equal(((0 + 1) + (0 + 1)) / 100000f, output.Left(0), 1e-6f);
        // The 500-frame clip is over, and the loop's third pass began at 600, so it adds its frame
        // 100, whose value is 101 / 100000.
        Assert.Equal((100 + 1) / 100000f, output.Left(700), 1e-6f); // only the loop, at 700 - 600
    }

    [Fact]
    public void Volume_scales_the_voice_and_stop_silences_it()
    {
        var voice = Voice(AudioFixtures.Ramp(48000));
        voice.Volume = 0.5f;
        voice.Play();
        output.RenderFrames(1000);
        // Frame 100 lies in the very first chunk and is already at exactly half level: a volume
        // set before playing applies at once, without a ramp.
        Assert.Equal(0.5f * (100 + 1) / 100000f, output.Left(100), 1e-7f);

        voice.Stop();
        output.RenderFrames(1000);
        // Frame 1500 is in the second chunk after Stop, so the first buffer after the command is
        // not judged here.
        Assert.Equal(0f, output.Left(1500));
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.TimeSamples);
    }

    [Fact]
    public void A_volume_change_ramps_across_one_buffer_instead_of_jumping()
    {
        // A constant level makes each output sample 0.5 times the current gain, so the ramp can be
        // read directly. The 96000 values are 48000 stereo frames.
        var clip = new AudioClip("dc", Enumerable.Repeat(0.5f, 96000).ToArray(), 48000);
        var voice = Voice(clip);
        voice.Play();
        // A chunk of 1000 makes each call one mixer buffer. With the default 333 the ramp would be
        // over by frame 1333 and the midpoint check at 1500 would fail.
        output.RenderFrames(1000, chunk: 1000);

        voice.Volume = 0f;
        output.RenderFrames(1000, chunk: 1000);

        Assert.Equal(0.5f, output.Left(999), 1e-6f);
        // Halfway through the ramp the gain is about 0.5, which gives about 0.25.
        Assert.InRange(output.Left(1500), 0.2f, 0.3f);
        output.RenderFrames(10, chunk: 10);
        Assert.Equal(0f, output.Left(2005));
    }

    [Fact]
    public void Time_set_on_a_stopped_voice_is_where_play_starts()
    {
        var voice = Voice(AudioFixtures.Ramp(10000));
        voice.Time = 0.1f;
        voice.Play();
        output.RenderFrames(100);

        Assert.Equal(4800, AudioFixtures.FrameOf(output.Left(0)));
    }

    [Fact]
    public void A_clip_of_another_rate_plays_at_its_own_speed()
    {
        var voice = Voice(AudioClip.Silence("44.1k second", 44100, 44100));

        voice.Play();
        Assert.Equal(1f, voice.Clip!.Length);
        output.RenderFrames(24000);

        Assert.Equal(0.5f, voice.Time, 1e-4f);
        // The one-second clip lasts 48000 output frames; 24000 + 24001 goes one frame past its
        // end.
        output.RenderFrames(24001);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void A_16_bit_clip_mixes_like_its_float_original_and_keeps_its_length_and_volume()
    {
        // Full scale both ways (clipped at the 16-bit ends), quiet samples and a ramp.
        float[] samples = [1f, -1f, 1.5f, -1.5f, 0.25f, -0.25f, 1e-5f, -1e-5f, .. Enumerable.Range(0, 992).Select(i => (i - 496) / 500f)];
        var original = new AudioClip("song", samples, 48000);
        var compact = original.ToPcm16();

        Assert.True(compact.IsPcm16);
        Assert.Same(compact, compact.ToPcm16());
        Assert.Equal((original.Samples, original.Length, "song"), (compact.Samples, compact.Length, compact.Name));
        Assert.Throws<InvalidOperationException>(() => compact.Data.Length);
        Assert.Equal(original.AtRate(24000).Samples, compact.AtRate(24000).Samples);

        var voice = Voice(compact);
        voice.Volume = 0.5f;
        voice.Play();
        output.RenderFrames(original.Samples);
        for (var i = 0; i < original.Samples; i++)
        {
            // 16-bit samples run from -32768 to 32767, so 1 and 1.5 both become 32767 / 32768
            // while -1.5 becomes -1. The tolerance covers rounding to steps of 1 / 32768.
            var expected = Math.Clamp(samples[i * 2], -1f, 32767f / 32768f) * 0.5f;
            Assert.Equal(expected, output.Left(i), 1e-4f);
        }

        // 0.25 is exactly 8192 / 32768, so it survives the conversion unchanged and can be held to
        // a tighter tolerance.
        Assert.Equal(0.125f, output.Left(2), 1e-6f);
    }

    [Fact]
    public void Rendering_in_steady_state_allocates_nothing()
    {
        // ToList creates the voices once; a lazy sequence would create new ones on each
        // enumeration. The differing lengths make the loops wrap at different frames.
        var voices = Enumerable.Range(0, 16).Select(i => Voice(AudioFixtures.Ramp(30000 + i), loop: i % 2 == 0)).ToList();
        foreach (var v in voices)
        {
            v.Play();
        }

        var buffer = new float[512 * 2];
        mixer.Render(buffer); // applies the queued commands
        voices[3].Volume = 0.3f;
        for (var i = 0; i < 500; i++)
        {
            mixer.Render(buffer); // past the JIT's tiering
        }

        // The counter covers only the calling thread, so other tests running in parallel cannot
        // disturb it. The 200 measured buffers are 102400 frames, enough for each looping voice to
        // wrap at least three times.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            mixer.Render(buffer);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_disposed_voice_leaves_the_mix()
    {
        // A looping clip does not run out, so silence at frame 150 can only come from the
        // disposal.
        var voice = Voice(AudioFixtures.Ramp(48000), loop: true);
        voice.Play();
        output.RenderFrames(100);
        voice.Dispose();
        output.RenderFrames(100);

        Assert.Equal(0f, output.Left(150));
        Assert.Throws<ObjectDisposedException>(voice.Play);
    }
}
