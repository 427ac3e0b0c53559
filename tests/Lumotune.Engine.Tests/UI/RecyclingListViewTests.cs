/*
 * Checks that the list shows many rows with few cells, and that dragging, the wheel and jumps move
 * it within its limits. BuildList sets up a viewport that spans 340 to 740 across and 700 to 1200
 * down, with rows 100 high, so the expected positions are simple sums. Rows is the data source:
 * the list asks it for a cell by index, and it takes one from the list's own pool and writes the
 * row's text into it.
 */
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;

namespace Lumotune.Engine.Tests.UI;

public sealed class RecyclingListViewTests
{
    [Fact]
    public void Scrolling_through_a_thousand_rows_reuses_a_handful_of_cells()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var (list, source) = BuildList(canvas, 1000);

        // Five rows of 100 fill the 500 high viewport, and a sixth is kept active below them.
        Assert.Equal(6, list.ActiveCellCount);
        for (var i = 0; i < 100; i++)
        {
            list.ScrollPosition += 150f;
            host.Step();
        }

        // 100 moves of 150 make 15,000, which puts row 150 at the top of the viewport.
        Assert.Equal(15_000f, list.ScrollPosition);
        Assert.InRange(list.CreatedCellCount, 6, 8);
        Assert.True(list.ReusedCellCount > 90);
        Assert.True(list.TryGetActiveCell(150, out var cell));
        Assert.Equal("row 150", cell.GetComponent<TextRenderer>()!.Text);
        // Recycled cells stay under Content, so its child count equals the number of cells ever
        // created and shows that none was lost or added twice.
        Assert.Equal(list.CreatedCellCount, list.Content.Children.Count);
        Assert.True(source.Requests > 100);
    }

    [Fact]
    public void Cells_are_placed_from_the_top_of_the_viewport_and_jumping_scrolls_to_a_row()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var (list, _) = BuildList(canvas, 50);

        Assert.True(list.TryGetActiveCell(0, out var first));
        Assert.Equal(new RectF(340, 700, 400, 100), first.Transform.Rect);

        list.JumpToDataIndex(10);
        Assert.Equal(1000f, list.ScrollPosition);
        Assert.True(list.TryGetActiveCell(10, out var tenth));
        Assert.Equal(700f, tenth.Transform.Rect.Y);

        // Row 49 starts at 4900, but the furthest scroll is 50 * 100 - 500 = 4500, so the jump
        // stops there.
        list.JumpToDataIndex(49);
        Assert.Equal(list.MaxScrollPosition, list.ScrollPosition);
        Assert.Equal(4500f, list.MaxScrollPosition);
    }

    [Fact]
    public void Dragging_scrolls_and_a_press_on_a_cell_button_turns_into_a_scroll()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var (list, _) = BuildList(canvas, 100, withButtons: true);
        var clicked = false;
        list.TryGetActiveCell(1, out var cell);
        cell.GetComponent<Button>()!.Clicked += () => clicked = true;

        host.Input.PointerDown(0, 540, 850);
        host.Step();
        // The finger starts on row 1 and moves up 200 in total, ending above the viewport's top
        // edge at 700. The list has to keep following it out there, as the 150 up to the edge
        // would not reach the 190 asked for below.
        for (var y = 850; y >= 650; y -= 20)
        {
            host.Input.PointerMove(0, 540, y);
            host.Step();
        }

        host.Input.PointerUp(0);
        host.Step();
        Assert.False(clicked);
        Assert.True(list.ScrollPosition >= 190f);
        var afterRelease = list.ScrollPosition;
        // Nothing touches the list now, so further movement is the momentum left from the drag.
        host.StepFrames(30);
        Assert.True(list.ScrollPosition > afterRelease);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list_under_the_mouse()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        var (list, _) = BuildList(canvas, 100, withButtons: true);

        // Two notches down scroll 240, so one notch is worth 120.
        host.Input.Wheel(-2f, 540, 900);
        host.Step();
        Assert.Equal(240f, list.ScrollPosition);
        host.Input.Wheel(5f, 540, 900);
        // Both wheel events fall into the same step, and the later one leaves the mouse at (100,
        // 100), off the list, so neither scrolls it.
        host.Input.Wheel(1f, 100, 100);
        host.Step();
        Assert.Equal(240f, list.ScrollPosition);
        // Five notches up ask for 240 - 600 = -360, which is held at 0.
        host.Input.Wheel(5f, 540, 900);
        host.Step();
        Assert.Equal(0f, list.ScrollPosition);
    }

    [Fact]
    public void Cells_outside_the_viewport_are_clipped_from_drawing_and_from_fingers()
    {
        var (host, _, canvas) = UiTestScene.Create();
        using var _ = host;
        BuildList(canvas, 20, withButtons: true);
        host.Step();

        var commands = host.Renderer.LastFrame.ToArray();
        var push = Array.FindIndex(commands, c => c.Kind == DrawKind.PushClip);
        Assert.True(push >= 0);
        Assert.Equal(new RectF(340, 700, 400, 500), commands[push].Dest);
        Assert.Equal(DrawKind.PopClip, commands[^1].Kind);
        // Row 5 is active and spans 1200 to 1300, so this point is on its button, but it lies
        // below the clip edge at 1200 and must hit nothing.
        Assert.Null(UiEventSystem.For(host.Loop).Raycast(new(540, 1250)));
    }

    private static readonly FontHandle TestFont = new("test", []);

    private static (RecyclingListView List, Rows Source) BuildList(SceneObject canvas, int count, bool withButtons = false)
    {
        var template = new SceneObject("row");
        template.Transform.Size = new System.Numerics.Vector2(400, 100);
        template.AddComponent<TextRenderer>().Font = TestFont;
        if (withButtons)
        {
            template.AddComponent<Button>();
        }

        var viewport = UiTestScene.Box(canvas, "list", 540, 950, 400, 500);
        var list = viewport.AddComponent<RecyclingListView>();
        var source = new Rows(template, count);
        list.DataSource = source;
        // The source has to be set before this call. Cells are built right away, so callers can
        // look at them without a step.
        list.ReloadData();
        return (list, source);
    }

    private sealed class Rows(SceneObject template, int count) : IListDataSource
    {
        public int Requests { get; private set; }

        public int Count => count;

        public float CellSize(int index) => 100f;

        public SceneObject GetCell(RecyclingListView view, int index)
        {
            Requests++;
            // The cell may be new or may have shown another row before, so its text is written on
            // each request.
            var cell = view.DequeueCell(template);
            cell.GetComponent<TextRenderer>()!.Text = $"row {index}";
            return cell;
        }
    }
}
