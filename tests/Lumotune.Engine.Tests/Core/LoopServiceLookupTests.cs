using Lumotune.Engine.Audio;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Tweening;
using Lumotune.Engine.UI;

namespace Lumotune.Engine.Tests.Core;

/// <summary>The loop's shared services are looked up every frame (a music clock, a tween, a pointer): once made, finding them costs nothing.</summary>
public sealed class LoopServiceLookupTests
{
    [Fact]
    public void Looking_up_the_loops_services_and_a_sources_clock_allocates_nothing_once_they_exist()
    {
        using var host = new HeadlessHost();
        var loop = host.Loop;
        var source = loop.Scenes.CreateScene("Test").CreateObject("music").AddComponent<AudioSource>();
        Lookups(loop, source, 100); // made, and past the JIT's tiering

        var before = GC.GetAllocatedBytesForCurrentThread();
        Lookups(loop, source, 1000);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(AudioMixer.For(loop), AudioMixer.For(loop));
        Assert.Same(TweenRunner.For(loop), TweenRunner.For(loop));
        Assert.Same(UiEventSystem.For(loop), UiEventSystem.For(loop));
    }

    private static void Lookups(Lumotune.Engine.Core.EngineLoop loop, AudioSource source, int times)
    {
        for (var i = 0; i < times; i++)
        {
            _ = AudioMixer.For(loop);
            _ = TweenRunner.For(loop);
            _ = UiEventSystem.For(loop);
            _ = source.Clock;
        }
    }
}
