/*
 * Drives the showcase scene without a window, by injecting pointer events and stepping frames by
 * hand. The constructor opens the scene and lets it settle, and since xUnit builds a new instance
 * for each test, taps and scrolling in one test don't reach the other. Assertions read component
 * state straight from the active scene.
 */
using Lumotune.Desktop.Hosting;
using Lumotune.Desktop.Showcase;
using Lumotune.Engine.Animation;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>The showcase's behaviour on the headless host: fingers on its widgets, its list scrolled end to end.</summary>
public sealed class ShowcaseHeadlessTests
{
    private readonly HeadlessHost host = new();

    public ShowcaseHeadlessTests()
    {
        ShowcaseScene.Open(host.Loop, DesktopFonts.Shipped());
        host.StepFrames(3);
    }

    [Fact]
    public void Tapping_the_button_bursts_the_animation_and_the_guard_drops_a_quick_second_tap()
    {
        var scene = host.Loop.Scenes.ActiveScene!;
        var animator = scene.FindComponent<Animator>()!;
        var button = scene.FindComponent<Button>()!;
        Assert.Equal("Pulse", animator.CurrentStateName);

        var centre = button.Transform.Rect;
        // The tap lands in the middle of the button's rectangle, whose X and Y are its top-left
        // corner.
        Tap(centre.X + (centre.Width / 2), centre.Y + (centre.Height / 2));
        Assert.Equal("Burst", animator.CurrentStateName);

        // Only the two frames of the first tap have passed, so this click falls within the guard
        // time and is counted as ignored.
        Tap(centre.X + (centre.Width / 2), centre.Y + (centre.Height / 2));
        Assert.Equal(1, button.IgnoredClicks);

        host.StepFrames(60);
        Assert.Equal("Pulse", animator.CurrentStateName);
    }

    [Fact]
    public void The_list_of_a_thousand_rows_keeps_reusing_a_handful_of_cells()
    {
        var list = host.Loop.Scenes.ActiveScene!.FindComponent<RecyclingListView>()!;
        Assert.Equal(ShowcaseList.RowCount, list.DataSource!.Count);
        var created = list.CreatedCellCount;
        Assert.InRange(created, 4, 8);

        // The step cap ends the loop if scrolling stalls, and the equality below then fails
        // instead of the test hanging.
        for (var step = 0; step < 200 && list.ScrollPosition < list.MaxScrollPosition; step++)
        {
            list.ScrollPosition += 400;
            host.Step();
        }

        Assert.Equal(list.MaxScrollPosition, list.ScrollPosition);
        Assert.True(list.TryGetActiveCell(ShowcaseList.RowCount - 1, out _));
        Assert.InRange(list.CreatedCellCount, created, created + 2);
        Assert.True(list.ReusedCellCount > 900);

        // Each row shows its own number (the copies do not share their text).
        var texts = new HashSet<string>();
        // Indices 996 to 999 are the last four rows; labels count from one, so index 999 shows
        // #1000.
        for (var i = ShowcaseList.RowCount - 4; i < ShowcaseList.RowCount; i++)
        {
            Assert.True(list.TryGetActiveCell(i, out var cell));
            texts.Add(cell.Find("Number")!.GetComponent<TextRenderer>()!.Text);
        }

        Assert.Equal(4, texts.Count);
        Assert.Contains("#1000", texts);
    }

    private void Tap(float x, float y)
    {
        host.Input.PointerDown(1, x, y);
        // Press and release each get their own frame, so the loop sees the pointer down before it
        // goes up.
        host.Step();
        host.Input.PointerUp(1);
        host.Step();
    }
}
