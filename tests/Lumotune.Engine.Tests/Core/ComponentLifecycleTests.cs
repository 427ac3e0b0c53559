/*
 * Checks when component hooks run and how scene objects, copies, transforms and object pools keep
 * their state. Most tests build a scene on a HeadlessHost, attach Probe or one of the small nested
 * components, step the host and compare what happened. Hooks append "tag:hook" entries to a shared
 * journal list, and comparing the whole list catches missing, extra and misplaced calls alike.
 * Creation and enabling show up as soon as a component joins an active object in a scene, while
 * start, update and late update wait for a step. The transform and pool tests need no host.
 */
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;

namespace Lumotune.Engine.Tests.Core;

public sealed class ComponentLifecycleTests
{
    [Fact]
    public void Hooks_run_in_lifecycle_order_across_frames()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Test");
        var journal = new List<string>();
        var obj = scene.CreateObject("o");
        obj.AddComponent(new Probe { Journal = journal });

        Assert.Equal(["p:created", "p:enable"], journal);
        host.Step();
        host.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        obj.Destroy();

        // Start appears once, before the first update; enabling again does not repeat it. No step
        // follows SetActive and Destroy, so their hooks must run inside those calls, with disable
        // before destroy.
        Assert.Equal(
            ["p:created", "p:enable", "p:start", "p:update", "p:late", "p:update", "p:late", "p:disable", "p:enable", "p:disable", "p:destroy"],
            journal);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_next_frame_before_its_first_update()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Test");
        var journal = new List<string>();
        var spawner = scene.CreateObject("spawner").AddComponent(new Spawner(journal));

        host.Step();
        // The new component is created and enabled within the spawner's update, but gets no start
        // and not even the late update of that same frame.
        Assert.Equal(["b:created", "b:enable"], journal);
        host.Step();
        Assert.Equal(["b:created", "b:enable", "b:start", "b:update", "b:late"], journal);
        Assert.True(spawner.Spawned);
    }

    [Fact]
    public void Inactive_parents_keep_children_off_and_reactivating_restores_them()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Test");
        var journal = new List<string>();
        var parent = scene.CreateObject("parent");
        var child = new SceneObject("child", parent);
        var probe = child.AddComponent(new Probe { Journal = journal, Tag = "c" });
        host.Step();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and ignores the parent. Because it stays true,
        // reactivating the parent is enough to bring the child back.
        Assert.True(child.ActiveSelf);
        Assert.False(probe.IsLive);
        host.Step();
        Assert.Equal(1, probe.Updates);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(2, probe.Updates);
        Assert.Equal(["c:created", "c:enable", "c:start", "c:update", "c:late", "c:disable", "c:enable", "c:update", "c:late"], journal);
    }

    [Fact]
    public void A_detached_object_runs_nothing_until_it_joins_a_loaded_scene()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("loose");
        obj.AddComponent(new Probe { Journal = journal });
        host.Step();
        // Without a scene only the created hook runs, even across a step; enable waits until the
        // object is added to one.
        Assert.Equal(["p:created"], journal);

        host.Loop.Scenes.CreateScene("Test").Add(obj);
        host.Step();
        Assert.Equal(["p:created", "p:enable", "p:start", "p:update", "p:late"], journal);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_loop_goes_on()
    {
        using var host = new HeadlessHost();
        var errors = new StringWriter();
        host.Loop.ErrorLog = errors;
        var scene = host.Loop.Scenes.CreateScene("Test");
        var bad = scene.CreateObject("bad").AddComponent(new Probe { ThrowInUpdate = true, Tag = "bad" });
        var good = scene.CreateObject("good").AddComponent(new Probe { Tag = "good" });

        host.StepFrames(3);

        // The throwing probe still reaches three updates, so a failure does not switch it off:
        // three frames give three logged errors. It was added before the good one, whose count
        // shows that the rest of the frame still runs.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, good.Updates);
        Assert.Equal(3, host.Loop.ErrorCount);
        Assert.Contains("Probe.Update on 'bad' failed", errors.ToString());
        Assert.Contains("probe failure", errors.ToString());
    }

    [Fact]
    public void Destroying_an_object_cancels_its_components_pending_work()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Test");
        var row = scene.CreateObject("row");
        var probe = row.AddComponent<Probe>();
        // The delay is far longer than the two steps taken here, so only the probe's token can end
        // it.
        var wait = host.Loop.Run(() => Lumotune.Engine.Tasks.Frames.Delay(10_000, cancellation: probe.DestroyCancellationToken));
        host.Step();

        row.Destroy();
        // The cancelled wait is checked after a step, which gives the loop a chance to carry the
        // cancellation through to the task.
        host.Step();

        Assert.True(wait.IsCanceled);
        Assert.True(probe.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void App_pause_and_resume_reach_live_components_once_each()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Loop.Scenes.CreateScene("Test").CreateObject("o").AddComponent(new Probe { Journal = journal });
        host.Loop.SetAppPaused(true);
        // Repeating the current state must add no second pause entry.
        host.Loop.SetAppPaused(true);
        host.Loop.SetAppPaused(false);
        Assert.Equal(["p:created", "p:enable", "p:pause=True", "p:pause=False"], journal);
    }

    [Fact]
    public void Instantiate_copies_the_tree_with_fresh_components()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Test");
        // The template belongs to no scene, so its probe does not go live, whereas the copy is
        // placed in a scene and its probe does.
        var template = new SceneObject("row");
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        var label = new SceneObject("label", template);
        label.AddComponent(new Probe { Tag = "label" });

        var copy = SceneObject.Instantiate(template, scene);
        var copiedProbe = copy.Find("label")!.GetComponent<Probe>()!;

        Assert.NotSame(template, copy);
        Assert.NotSame(label.GetComponent<Probe>(), copiedProbe);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), copy.Transform.LocalPosition);
        Assert.True(copiedProbe.IsLive);
        Assert.False(label.GetComponent<Probe>()!.IsLive);
        Assert.Same(copiedProbe, copy.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void Copies_point_at_their_own_parts_keep_their_own_text_and_not_the_originals_listeners()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Test");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Lumotune.Engine.Rendering.Canvas>();
        var template = new SceneObject("row");
        template.Transform.Size = new System.Numerics.Vector2(100, 50);
        var background = template.AddComponent<Lumotune.Engine.Rendering.RectRenderer>();
        var label = template.AddComponent<Lumotune.Engine.Rendering.TextRenderer>();
        label.Font = new Lumotune.Engine.Rendering.FontHandle("t", []);
        label.Text = "template";
        var button = template.AddComponent<Lumotune.Engine.UI.Button>();
        // This reference and the toggle's checkmark point inside the template. Instantiate has to
        // redirect them to the matching parts of each copy, otherwise a copy's button would act on
        // the template's graphic.
        button.TargetGraphic = background;
        var templateClicks = 0;
        button.Clicked += () => templateClicks++;
        var check = new SceneObject("check", template);
        template.AddComponent<Lumotune.Engine.UI.Toggle>().Checkmark = check;

        var a = SceneObject.Instantiate(template, canvas);
        var b = SceneObject.Instantiate(template, canvas);
        a.Transform.LocalPosition = new System.Numerics.Vector3(100, 100, 0);
        b.Transform.LocalPosition = new System.Numerics.Vector3(100, 300, 0);
        a.GetComponent<Lumotune.Engine.Rendering.TextRenderer>()!.Text = "first";
        b.GetComponent<Lumotune.Engine.Rendering.TextRenderer>()!.Text = "second";
        host.Step();

        // The template is outside the scene, so its own text must not be drawn. Each copy shows
        // the text set on it, which proves that the copies share no text state.
        var texts = host.Renderer.LastFrame.ToArray().Where(c => c.Kind == Lumotune.Engine.Rendering.DrawKind.Text).Select(c => c.Text);
        Assert.Equal(["first", "second"], texts);
        Assert.Same(a.GetComponent<Lumotune.Engine.Rendering.RectRenderer>(), a.GetComponent<Lumotune.Engine.UI.Button>()!.TargetGraphic);
        Assert.Same(a.Find("check"), a.GetComponent<Lumotune.Engine.UI.Toggle>()!.Checkmark);
        // Click returns true, so the copy's button did react, yet the counter stays 0 because the
        // template's listener was not copied.
        Assert.True(a.GetComponent<Lumotune.Engine.UI.Button>()!.Click());
        Assert.Equal(0, templateClicks);
    }

    [Fact]
    public void World_position_follows_parent_scale_and_rotation()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        parent.Transform.LocalRotation = 90;
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);

        // The local point (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2), then moved
        // by the parent's position to (10, 2).
        var p = child.Transform.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);

        // Setting the world position runs the same steps backwards: (10, 4) less (10, 0) is (0,
        // 4), turned back it is (4, 0), and divided by the scale it is (2, 0).
        child.Transform.Position = new System.Numerics.Vector3(10, 4, 0);
        Assert.Equal(2f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, child.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Object_pool_reuses_released_items()
    {
        var created = 0;
        // The factory counts its calls, so a second Get that built a new object would show up as
        // 2.
        var pool = new ObjectPool<object>(() => { created++; return new object(); });
        var a = pool.Get();
        pool.Release(a);
        var b = pool.Get();
        Assert.Same(a, b);
        Assert.Equal(1, created);
        // The one item made so far is still held as b, so the pool is empty here and the five
        // inactive items come from Prewarm.
        pool.Prewarm(5);
        Assert.Equal(5, pool.CountInactive);
    }

    [Fact]
    public void Frame_hooks_reach_components_that_override_them_themselves_or_through_a_base_and_keep_their_order()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Test");
        var journal = new List<string>();
        var obj = scene.CreateObject("o");
        obj.AddComponent(new LateOnly(journal, "late-only"));
        obj.AddComponent(new Marker());
        obj.AddComponent(new Inherited(journal, "inherited"));
        obj.AddComponent(new Hiding(journal));

        host.Step();

        // The late-only component was added first, yet its entry follows the other's update:
        // updates of all components finish before late updates begin. Within the late phase the
        // order of adding holds. Marker and Hiding leave no entry.
        Assert.Equal(["inherited:update", "late-only:late", "inherited:late"], journal);
    }

    /// <summary>
    /// Overrides no hook; it sits between components that do, to show that it does not disturb
    /// their order.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    private sealed class LateOnly(List<string> journal, string tag) : Component
    {
        protected override void LateUpdate() => journal.Add($"{tag}:late");
    }

    /// <summary>
    /// Holds the overrides for Inherited, which declares none itself, so its hooks are found only
    /// if the search looks at base classes too.
    /// </summary>
    private abstract class Ticking(List<string> journal, string tag) : Component
    {
        protected override void Update() => journal.Add($"{tag}:update");

        protected override void LateUpdate() => journal.Add($"{tag}:late");
    }

    private sealed class Inherited(List<string> journal, string tag) : Ticking(journal, tag)
    {
    }

    /// <summary>A method that only shares the hook's name is not a hook.</summary>
    private sealed class Hiding(List<string> journal) : Component
    {
        /// <summary>
        /// The new modifier hides the base method instead of overriding it, so a virtual call
        /// through Component does not come here. An entry from this method would mean that hooks
        /// are matched by name alone.
        /// </summary>
        public new void Update() => journal.Add("hiding:update");
    }

    private sealed class Spawner(List<string> journal) : Component
    {
        public bool Spawned { get; private set; }

        protected override void Update()
        {
            // Without this guard the second step would add another probe, and its created and
            // enable entries would break the expected journal.
            if (!Spawned)
            {
                Spawned = true;
                SceneObject.AddComponent(new Probe { Journal = journal, Tag = "b" });
            }
        }
    }
}
