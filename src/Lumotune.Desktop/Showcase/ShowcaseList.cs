/*
 * Builds a scrolling list of generated track rows and serves as that list's data source. Build
 * makes a template row with three empty slots, gives it to a new ShowcaseList and reloads the
 * view, which gets its rows through GetCell. The slot names tie the two together: GetCell looks up
 * the names that Build gave, so they must change in both.
 */
using System.Numerics;
using Lumotune.Desktop.Hosting;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;

namespace Lumotune.Desktop.Showcase;

/// <summary>A thousand rows of made-up tracks in a recycling list: only the rows in view exist.</summary>
internal sealed class ShowcaseList : IListDataSource
{
    public const int RowCount = 1000;
    public const float RowHeight = 76f;

    private static readonly string[] Titles =
    [
        "Neon Skyline", "夜明けのビート", "별빛 러시", "霓虹節拍", "Ritmo del Sol", "Onda Azul", "Nachtfahrt", "Cœur Battant", "Luce d'Estate",
    ];

    private readonly SceneObject template;
    private readonly DesktopFonts fonts;

    private ShowcaseList(SceneObject template, DesktopFonts fonts)
    {
        this.template = template;
        this.fonts = fonts;
    }

    public int Count => RowCount;

    public static RecyclingListView Build(SceneObject card, RectF area, DesktopFonts fonts)
    {
        var template = new SceneObject("Row");
        template.Transform.Pivot = Vector2.Zero;
        var background = template.AddComponent<RectRenderer>();
        background.Color = ShowcaseTheme.RowEven;
        // Number ends where Title starts, at 130; Title ends at width - 170, 20 units short of
        // Length, which itself stops 20 units before the row's right edge.
        Slot(template, "Number", new RectF(20, 0, 110, RowHeight));
        Slot(template, "Title", new RectF(130, 0, area.Width - 300, RowHeight));
        Slot(template, "Length", new RectF(area.Width - 150, 0, 130, RowHeight));

        var list = new SceneObject("List", card);
        list.Transform.Pivot = Vector2.Zero;
        list.Transform.LocalPosition = new Vector3(area.X, area.Y, 0);
        list.Transform.Size = new Vector2(area.Width, area.Height);
        var view = list.AddComponent<RecyclingListView>();
        view.Spacing = 4;
        view.DataSource = new ShowcaseList(template, fonts);
        // Comes last, once the view has its size, spacing and data source.
        view.ReloadData();
        return view;
    }

    public float CellSize(int index) => RowHeight;

    public SceneObject GetCell(RecyclingListView view, int index)
    {
        var cell = view.DequeueCell(template);
        // Set on each call, since a reused cell may come from a row of the other parity.
        cell.GetComponent<RectRenderer>()!.Color = index % 2 == 0 ? ShowcaseTheme.RowEven : ShowcaseTheme.RowOdd;
        TextIn(cell, "Number", 28, ShowcaseTheme.Accent2, fonts.Bold, HorizontalAlignment.Left).Text = $"#{index + 1:0000}";
        TextIn(cell, "Title", 32, ShowcaseTheme.Text, fonts.Regular, HorizontalAlignment.Left).Text = Titles[index % Titles.Length];
        // Gives 95 to 234 seconds without random numbers, so a row shows the same length each time
        // it scrolls into view: index 4 gives 148 % 140 = 8, so 103 seconds, "1:43".
        var seconds = 95 + (index * 37 % 140);
        TextIn(cell, "Length", 28, ShowcaseTheme.Muted, fonts.Regular, HorizontalAlignment.Right).Text = $"{seconds / 60}:{seconds % 60:00}";
        return cell;
    }

    private static void Slot(SceneObject row, string name, RectF area)
    {
        var slot = new SceneObject(name, row);
        slot.Transform.Pivot = Vector2.Zero;
        slot.Transform.LocalPosition = new Vector3(area.X, area.Y, 0);
        slot.Transform.Size = new Vector2(area.Width, area.Height);
    }

    /// <summary>
    /// The row's text in a slot, made on the cell's first use: a text renderer copied from a template
    /// would share its laid-out lines with the template's other copies.
    /// </summary>
    private static TextRenderer TextIn(SceneObject cell, string slot, float size, Color color, FontHandle font, HorizontalAlignment alignment)
    {
        // The slot must exist under this name, or the next use of holder throws.
        var holder = cell.Find(slot)!;
        if (holder.GetComponent<TextRenderer>() is { } existing)
        {
            // Returned with the style of its first use: size, colour, font and alignment must be
            // the same for all rows of a slot. A value that varies by row has to be set by the
            // caller, as GetCell does with Text.
            return existing;
        }

        var text = holder.AddComponent<TextRenderer>();
        text.FontSize = size;
        text.Color = color;
        text.Font = font;
        text.HorizontalAlignment = alignment;
        text.VerticalAlignment = VerticalAlignment.Middle;
        return text;
    }
}
