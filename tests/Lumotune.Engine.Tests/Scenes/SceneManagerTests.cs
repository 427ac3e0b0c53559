/*
 * Tests how scenes are loaded and unloaded through the scene manager of a HeadlessHost's loop. A
 * scene is registered as a name with a build callback, which runs when the scene is loaded.
 * LoadScene does its work at once, while the asynchronous calls wait for the next host.Step, which
 * runs one frame. Probe components write their lifecycle calls to a shared journal, and its order
 * is what several tests compare.
 */
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Tests.Core;

namespace Lumotune.Engine.Tests.Scenes;

public sealed class SceneManagerTests
{
    [Fact]
    public void Load_replaces_all_scenes_but_keeps_objects_that_survive_loads()
    {
        using var host = new HeadlessHost();
        var scenes = host.Loop.Scenes;
        var journal = new List<string>();
        scenes.Register("Splash", s =>
        {
            s.CreateObject("splash").AddComponent(new Probe { Journal = journal, Tag = "splash" });
            s.CreateObject("manager").AddComponent(new Probe { Journal = journal, Tag = "manager" }).SceneObject.Name = "manager";
        });
        scenes.Register("Main", s => s.CreateObject("main").AddComponent(new Probe { Journal = journal, Tag = "main" }));

        var splash = scenes.LoadScene("Splash");
        // Must happen before the next load: it is what puts the object into PersistentScene, out
        // of reach of the replacement.
        splash.Find("manager")!.DontDestroyOnLoad();
        // This frame uses up the manager's start call, and the clear then drops everything so far.
        // The journal below therefore holds only the second load and its frame, with no
        // "manager:start".
        host.Step();
        journal.Clear();
        var main = scenes.LoadScene("Main");
        host.Step();

        Assert.False(splash.IsLoaded);
        Assert.Same(main, scenes.ActiveScene);
        Assert.Equal(["Main"], scenes.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(scenes.PersistentScene.Find("manager"));
        // The old scene is torn down before the new one is created. Within the frame, the
        // persistent object runs before the scene's own, and both updates come before the first
        // late call.
        Assert.Equal(
            ["splash:disable", "splash:destroy", "main:created", "main:enable", "main:start", "manager:update", "main:update", "manager:late", "main:late"],
            journal);
    }

    [Fact]
    public void A_component_that_throws_while_its_scene_unloads_does_not_stop_the_next_load()
    {
        using var host = new HeadlessHost();
        host.Loop.ErrorLog = TextWriter.Null;
        var scenes = host.Loop.Scenes;
        scenes.Register("A", s => s.CreateObject("bad").AddComponent<ThrowsOnTeardown>());
        scenes.Register("B", s => s.CreateObject("b"));
        scenes.LoadScene("A");

        var b = scenes.LoadScene("B");

        Assert.True(b.IsLoaded);
        // One error for OnDisable and one for OnDestroy: the first exception must not keep the
        // second callback from running.
        Assert.Equal(2, host.Loop.ErrorCount);
    }

    [Fact]
    public void Components_are_enabled_only_after_the_whole_scene_is_built()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Loop.Scenes.Register("S", s =>
        {
            s.CreateObject("a").AddComponent(new Probe { Journal = journal, Tag = "a" });
            s.CreateObject("b").AddComponent(new Probe { Journal = journal, Tag = "b" });
        });
        host.Loop.Scenes.LoadScene("S");
        // No frame has been stepped, so there is no start entry. Both objects are created before
        // either is enabled, so a component can find its neighbours in OnEnable.
        Assert.Equal(["a:created", "b:created", "a:enable", "b:enable"], journal);
    }

    [Fact]
    public void Additive_loads_stack_and_unloading_one_leaves_the_other()
    {
        using var host = new HeadlessHost();
        var scenes = host.Loop.Scenes;
        scenes.Register("Game", s => s.CreateObject("field"));
        scenes.Register("Overlay", s => s.CreateObject("ad"));
        scenes.LoadScene("Game");
        scenes.LoadSceneAdditive("Overlay");
        Assert.Equal(["Game", "Overlay"], scenes.LoadedScenes.Select(s => s.Name));

        var unload = scenes.UnloadSceneAsync("Overlay");
        // Unloading waits for the next frame, so the scene isn't pulled away in the middle of the
        // current one.
        Assert.False(unload.IsCompleted);
        host.Step();

        Assert.True(unload.IsCompletedSuccessfully);
        Assert.Equal(["Game"], scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Game", scenes.ActiveScene!.Name);
    }

    [Fact]
    public async Task Async_load_completes_on_the_next_frame_and_unknown_names_fail()
    {
        using var host = new HeadlessHost();
        var scenes = host.Loop.Scenes;
        scenes.Register("Results", s => s.CreateObject("r"));
        var load = scenes.LoadSceneAsync("Results", additive: false);
        Assert.Null(scenes.GetSceneByName("Results"));
        host.Step();
        // Checked before the await, which then returns at once; no other code here would step the
        // host to complete it.
        Assert.True(load.IsCompletedSuccessfully);
        var loaded = await load;
        Assert.Equal("Results", loaded.Name);
        Assert.True(loaded.IsLoaded);

        Assert.Throws<KeyNotFoundException>(() => scenes.LoadScene("Nope"));
        // A load of an unknown name fails right away, without a frame. An unload is only looked up
        // in the next frame, so its task is still open here and fails after the step.
        Assert.True(scenes.LoadSceneAsync("Nope").IsFaulted);
        host.Step();
        Assert.True(scenes.UnloadSceneAsync("Nope") is var t && !t.IsCompleted);
        host.Step();
        Assert.True(t.IsFaulted);
    }

    private sealed class ThrowsOnTeardown : Lumotune.Engine.Core.Component
    {
        protected override void OnDisable() => throw new InvalidOperationException("disable");

        protected override void OnDestroy() => throw new InvalidOperationException("destroy");
    }
}
