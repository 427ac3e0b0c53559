/*
 * Draws a full-screen loading panel from the progress values of a LoadingFlow. Each Update turns
 * the flow's overall progress into an eased bar fraction and a percentage text, and Emit paints
 * from those two fields without changing them. The four part bars skip the easing and show the
 * flow's download values directly, clamped to the bar.
 */
using System.Numerics;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Delivery;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Screens.PlayRoom;

/// <summary>
/// The loading panel over the play room: the stage's title and artist, the progress bar with its
/// percentage, and the four downloads (chart, song, stage, video) side by side under it.
/// </summary>
public sealed class LoadingPanelView(LoadingFlow flow, StageModel? stage, FontHandle? font, Func<double> clock) : Renderer
{
    public static readonly RectF Bar = new(140, 1080, 800, 36);

    private static readonly Color Backdrop = new(18, 12, 40, 255);
    private static readonly Color Track = new(60, 48, 104, 255);
    private static readonly Color Fill = new(255, 92, 170, 255);
    private static readonly Color Soft = new(200, 190, 240, 255);

    /// <summary>
    /// The order must match the parts array in DrawBars, which picks its label by the same index.
    /// The texts are looked up once, when the view is constructed.
    /// </summary>
    private readonly string[] labels = [LabelOr("loading_part_chart", "Chart"), LabelOr("loading_part_song", "Song"), LabelOr("loading_part_stage", "Stage"), LabelOr("loading_part_video", "Video")];
    private float shown;
    /// <summary>
    /// Starts below zero so that a first progress of 0 already counts as a change and gets its
    /// text.
    /// </summary>
    private float lastValue = -1f;
    private string text = string.Empty;

    /// <summary>The text under the bar, as last drawn.</summary>
    public string ProgressLabel => text;

    protected override void Update()
    {
        // The bar eases toward the flow's value so jumps between steps read as motion, never going back.
        var target = flow.Progress;
        // A rise closes a quarter of the remaining gap per update: from 0 towards 0.8 it goes to
        // 0.2, then 0.35. A lower target is taken at once.
        shown = target < shown ? target : shown + ((target - shown) * 0.25f);
        if (Math.Abs(target - shown) < 0.002f)
        {
            shown = target;
        }

        // The text follows the flow's value, not the eased one, so it can run ahead of the bar.
        if (target != lastValue)
        {
            lastValue = target;
            text = LoadingFlow.ProgressText(target);
        }
    }

    public override void Emit(DrawList list, in RenderContext context)
    {
        var opacity = context.Opacity * Opacity;
        var f = font ?? TextRenderer.DefaultFont;
        list.Rect(new RectF(0, 0, Canvas.DesignWidth, Canvas.DesignHeight), Backdrop.WithOpacity(opacity));
        for (var i = 0; i < 6; i++)
        {
            // Slow light bands: the panel never looks frozen while a transfer stalls.
            var phase = ((float)clock() * 0.15f) + (i / 6f);
            // A band is 120 high and runs from y = -200, wholly above the canvas, to 200 past its
            // bottom edge, so the jump back to the top is out of sight.
            var y = ((phase % 1f) * (Canvas.DesignHeight + 400f)) - 200f;
            list.Rect(new RectF(0, y, Canvas.DesignWidth, 120), new Color(80, 40, 150, 40).WithOpacity(opacity));
        }

        if (f is null)
        {
            DrawBars(list, null, context, opacity);
            return;
        }

        Centred(list, context, f, stage?.Title ?? string.Empty, new Vector2(540, 820), 84, Color.White.WithOpacity(opacity));
        Centred(list, context, f, stage?.Artist ?? string.Empty, new Vector2(540, 920), 48, Soft.WithOpacity(opacity));
        DrawBars(list, f, context, opacity);
        Centred(list, context, f, text, new Vector2(540, 1170), 52, Color.White.WithOpacity(opacity));
    }

    private void DrawBars(DrawList list, FontHandle? f, in RenderContext context, float opacity)
    {
        list.Rect(Bar, Track.WithOpacity(opacity));
        list.Rect(new RectF(Bar.X, Bar.Y, Bar.Width * Math.Clamp(shown, 0f, 1f), Bar.Height), Fill.WithOpacity(opacity));
        var (beatmap, audio, asset, video) = flow.Downloads;
        float[] parts = [beatmap, audio, asset, video];
        const float width = 170f;
        const float gap = 40f;
        for (var i = 0; i < parts.Length; i++)
        {
            // Four widths of 170 and three gaps of 40 make 800, the width of the main bar: x is
            // 140, 350, 560 and 770.
            var x = 140f + (i * (width + gap));
            var y = 1260f;
            list.Rect(new RectF(x, y, width, 14), Track.WithOpacity(opacity));
            list.Rect(new RectF(x, y, width * Math.Clamp(parts[i], 0f, 1f), 14), (parts[i] >= 1f ? Soft : Fill).WithOpacity(opacity));
            if (f is not null)
            {
                Centred(list, context, f, labels[i], new Vector2(x + (width / 2f), y + 50f), 32, Soft.WithOpacity(opacity));
            }
        }
    }

    private static string LabelOr(string key, string fallback) => I18N.OptionalText(key) ?? fallback;

    private static void Centred(DrawList list, in RenderContext context, FontHandle font, string value, Vector2 centre, float size, Color color)
    {
        if (value.Length == 0)
        {
            return;
        }

        var m = context.Backend.MeasureText(font, value, size);
        // Text wider than 960 shrinks to fit: at a measured 1200 the scale is 0.8, and size 84
        // becomes 67.2.
        var scale = m.Width > 960f ? 960f / m.Width : 1f;
        var s = size * scale;
        // Shrunk text is measured again so that centring uses the size really drawn.
        var mm = scale < 1f ? context.Backend.MeasureText(font, value, s) : m;
        list.Text(font, value, centre - new Vector2(mm.Width / 2f, mm.Height / 2f), s, color);
    }
}
