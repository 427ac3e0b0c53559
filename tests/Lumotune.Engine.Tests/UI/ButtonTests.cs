/*
 * Drives buttons with simulated fingers and counts the Clicked events that come out. UiTestScene
 * supplies a host with one canvas, boxes are placed by their centre, and taps use the same
 * coordinates. Tap steps the host itself, so its effect can be checked straight after, while the
 * raw PointerDown, PointerMove and PointerUp calls need a Step to be seen. Because a click starts
 * a guard window that drops later clicks, some tests let time pass between taps.
 */
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;

namespace Lumotune.Engine.Tests.UI;

public sealed class ButtonTests
{
    [Fact]
    public void Only_the_first_click_in_each_guard_window_counts()
    {
        var (host, _, canvas) = UiTestScene.Create();
        // A deconstructed variable cannot be declared with using, so a second local, really named
        // _, disposes the host at the end of the test.
        using var _ = host;
        var button = UiTestScene.Box(canvas, "play", 540, 960, 300, 120).AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        host.Tap(540, 960);
        // Still inside the 300 by 120 box, so this tap reaches the button and is dropped by the
        // guard, not by a miss.
        host.Tap(560, 970);
        host.Tap(540, 960);
        Assert.Equal(1, clicks);
        Assert.Equal(2, button.IgnoredClicks);

        host.StepSeconds(1.0);
        host.Tap(540, 960);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_guard_window_is_settable_and_runs_on_real_time_while_the_game_is_paused()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var button = UiTestScene.Box(canvas, "fav", 100, 100, 80, 80).AddComponent<Button>();
        button.GuardSeconds = 0.25;
        // Game time now stands still, so the second tap can count only if the guard window is
        // measured on real time.
        host.Loop.Time.TimeScale = 0f;
        var clicks = 0;
        button.Clicked += () => clicks++;

        host.Tap(100, 100);
        host.StepFrames(14);
        host.Tap(100, 100);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_finger_that_slides_off_before_lifting_does_not_click()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var button = UiTestScene.Box(canvas, "b", 540, 960, 200, 100).AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        host.Input.PointerDown(0, 540, 960);
        host.Step();
        Assert.True(button.IsPressed);
        // The box spans 440 to 640 across and 910 to 1010 down, so the finger is well outside when
        // it lifts.
        host.Input.PointerMove(0, 900, 1500);
        host.Step();
        host.Input.PointerUp(0);
        host.Step();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_top_most_element_gets_the_finger_and_a_modal_blocker_shields_what_is_below()
    {
        var (host, scene, canvas) = UiTestScene.Create();
        using var _ = host;
        var lower = UiTestScene.Box(canvas, "lower", 540, 960, 400, 400).AddComponent<Button>();
        var upper = UiTestScene.Box(canvas, "upper", 540, 960, 100, 100).AddComponent<Button>();
        var hits = new List<string>();
        lower.Clicked += () => hits.Add("lower");
        upper.Clicked += () => hits.Add("upper");

        host.Tap(540, 960);
        // This point lies in the lower box, which reaches 740 across and 1160 down, but outside
        // the small upper one.
        host.Tap(700, 1100);
        Assert.Equal(["upper", "lower"], hits);

        var dialogCanvas = scene.CreateObject("DialogCanvas");
        dialogCanvas.AddComponent<Canvas>().SortingOrder = 10;
        UiTestScene.Box(dialogCanvas, "backdrop", 540, 960, 1080, 1920).AddComponent<RaycastBlocker>();
        var ok = UiTestScene.Box(dialogCanvas, "ok", 540, 1400, 200, 100).AddComponent<Button>();
        ok.Clicked += () => hits.Add("ok");
        // Lets the guard windows of both buttons run out, so a missing click below is the
        // blocker's doing and not the guard's.
        host.StepSeconds(1.1);

        host.Tap(540, 960);
        host.Tap(540, 1400);
        Assert.Equal(["upper", "lower", "ok"], hits);
        Assert.IsType<RaycastBlocker>(Systems(host).Raycast(new(700, 1100)));

        dialogCanvas.Destroy();
        host.StepSeconds(1.1);
        host.Tap(540, 960);
        Assert.Equal(["upper", "lower", "ok", "upper"], hits);
    }

    [Fact]
    public void A_group_that_is_not_interactable_swallows_fingers_without_acting()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var panel = UiTestScene.Box(canvas, "panel", 540, 960, 500, 500);
        var group = panel.AddComponent<OpacityGroup>();
        var button = UiTestScene.Box(panel, "b", 0, 0, 100, 100).AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        // The second tap follows at once and still counts, so the tap made while the group was off
        // must neither click nor start the guard window.
        group.Interactable = false;
        host.Tap(540, 960);
        group.Interactable = true;
        host.Tap(540, 960);
        Assert.Equal(1, clicks);
    }

    private static UiEventSystem Systems(Lumotune.Engine.Hosting.HeadlessHost host) => UiEventSystem.For(host.Loop);
}
