/*
 * Checks AudioSource components on a HeadlessHost, where sound advances as the test steps the
 * host. Clips are silent, so the tests judge playback by IsPlaying, IsPaused and Time, not by
 * samples.
 */
using Lumotune.Engine.Audio;
using Lumotune.Engine.Hosting;

namespace Lumotune.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    [Fact]
    public void A_source_on_the_headless_host_plays_pauses_and_resumes_on_the_audio_clock()
    {
        using var host = new HeadlessHost();
        host.Loop.Scenes.Register("Game", scene => scene.CreateObject("audio").AddComponent<AudioSource>());
        var scene = host.Loop.Scenes.LoadScene("Game");
        var source = scene.FindComponent<AudioSource>()!;
        source.Clip = AudioClip.Silence("song", 48000 * 10, 48000);
        var clock = source.Clock!;
        host.Step();

        var start = clock.DspTime + 0.5;
        source.PlayScheduled(start);
        host.StepSeconds(0.25);
        // A scheduled source already counts as playing while it waits: 0.25 s have passed of the
        // 0.5 s before its start, so its position is still 0.
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        host.StepSeconds(1.25);
        Assert.Equal(clock.DspTime - start, source.Time, 1e-3);

        source.Pause();
        var kept = source.Time;
        host.StepSeconds(2);
        Assert.Equal(kept, source.Time);
        Assert.True(source.IsPaused);

        source.UnPause();
        host.StepSeconds(1);
        // The two paused seconds must not count, so only the second after UnPause is added.
        Assert.Equal(kept + 1f, source.Time, 0.02f);
    }

    [Fact]
    public void Destroying_the_object_stops_the_sound_and_a_clip_plays_to_its_end()
    {
        using var host = new HeadlessHost();
        host.Loop.Scenes.Register("S", _ => { });
        var scene = host.Loop.Scenes.LoadScene("S");
        var effect = scene.CreateObject("effect").AddComponent<AudioSource>();
        var loop = scene.CreateObject("loop").AddComponent<AudioSource>();
        effect.Clip = AudioClip.Silence("click", 4800, 48000);
        loop.Clip = AudioClip.Silence("hum", 4800, 48000);
        loop.Loop = true;
        effect.Play();
        loop.Play();

        // Both clips last 4800 / 48000 = 0.1 s, so half a second outlasts the effect while the
        // loop keeps wrapping.
        host.StepSeconds(0.5);
        Assert.False(effect.IsPlaying);
        Assert.True(loop.IsPlaying);

        loop.SceneObject.Destroy();
        host.Step();
        Assert.False(loop.IsPlaying);
    }
}
