using System.Numerics;

namespace Lumotune.Engine.Rendering;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in a box: the object's <see cref="Core.Transform.Size"/> (or, with no size, anchored at its
/// position by the alignment). Lines break at newlines and, with <see cref="Wrap"/>, where the box is
/// full: between words, or between any two characters of CJK text or a word longer than the box.
/// Measuring goes through the renderer, so the layout matches what the window draws.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private List<string> lines = [];
    private List<float> lineWidths = [];
    private string text = string.Empty;
    private FontHandle? font;
    private float fontSize = 36f;
    private bool wrap;
    private float laidOutWidth = float.NaN;
    private float lineSpacing = 1.2f;
    private IRenderBackend? laidOutWith;
    private bool dirty = true;

    /// <summary>Used by text renderers that have no <see cref="Font"/> of their own.</summary>
    public static FontHandle? DefaultFont { get; set; }

    public string Text
    {
        get => text;
        set => Set(ref text, value ?? string.Empty);
    }

    public FontHandle? Font
    {
        get => font;
        set => Set(ref font, value);
    }

    /// <summary>Height of a line's em in local units (canvas units under a canvas).</summary>
    public float FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, Math.Max(0f, value));
    }

    public bool Wrap
    {
        get => wrap;
        set => Set(ref wrap, value);
    }

    /// <summary>Distance between baselines as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value);
    }

    public HorizontalAlignment HorizontalAlignment { get; set; } = HorizontalAlignment.Center;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Lines of the last layout (after <see cref="Layout"/> or a draw).</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Width of the widest line and height of all lines, in local units, of the last layout.</summary>
    public Vector2 TextSize { get; private set; }

    private FontHandle? EffectiveFont => font ?? DefaultFont;

    /// <summary>Lays the text out with <paramref name="backend"/>'s measurements (done by the draw when needed).</summary>
    public void Layout(IRenderBackend backend)
    {
        var boxWidth = Transform.Size.X;
        if (!dirty && laidOutWith == backend && laidOutWidth.Equals(boxWidth))
        {
            return;
        }

        dirty = false;
        laidOutWith = backend;
        laidOutWidth = boxWidth;
        lines.Clear();
        lineWidths.Clear();
        var f = EffectiveFont;
        if (f is null || text.Length == 0)
        {
            TextSize = Vector2.Zero;
            return;
        }

        var paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            var end = text.IndexOf('\n', paragraphStart);
            if (end < 0)
            {
                end = text.Length;
            }

            var paragraph = text[paragraphStart..end].TrimEnd('\r');
            if (wrap && boxWidth > 0)
            {
                WrapParagraph(backend, f, paragraph, boxWidth);
            }
            else
            {
                AddLine(backend, f, paragraph);
            }

            paragraphStart = end + 1;
        }

        var widest = 0f;
        foreach (var w in lineWidths)
        {
            widest = MathF.Max(widest, w);
        }

        TextSize = new Vector2(widest, LineHeight * lines.Count);
    }

    private float LineHeight => fontSize * lineSpacing;

    public override void Emit(DrawList list, in RenderContext context)
    {
        var f = EffectiveFont;
        if (f is null || text.Length == 0 || fontSize <= 0)
        {
            return;
        }

        Layout(context.Backend);
        var scaleX = MathF.Abs(context.Scale.X);
        var scaleY = MathF.Abs(context.Scale.Y);
        var size = Transform.Size;
        var box = size.X > 0 && size.Y > 0
            ? context.PlaceBox(size, Transform.Pivot, out _)
            : new RectF(context.Position.X, context.Position.Y, 0, 0);
        var totalHeight = TextSize.Y * scaleY;
        var top = VerticalAlignment switch
        {
            VerticalAlignment.Top => box.Y,
            VerticalAlignment.Bottom => box.Bottom - totalHeight,
            _ => box.Y + ((box.Height - totalHeight) / 2f),
        };

        var color = FinalColor(in context);
        var drawnSize = fontSize * scaleY;
        var lineStep = LineHeight * scaleY;
        var leading = (lineStep - drawnSize) / 2f;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }

            var width = lineWidths[i] * scaleX;
            var x = HorizontalAlignment switch
            {
                HorizontalAlignment.Left => box.X,
                HorizontalAlignment.Right => box.Right - width,
                _ => box.X + ((box.Width - width) / 2f),
            };
            list.Text(f, lines[i], new Vector2(x, top + (i * lineStep) + leading), drawnSize, color);
        }
    }

    protected override void OnCloned(Core.Component original)
    {
        lines = [];
        lineWidths = [];
        dirty = true;
        laidOutWith = null;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            dirty = true;
        }
    }

    private void AddLine(IRenderBackend backend, FontHandle f, string line)
    {
        lines.Add(line);
        lineWidths.Add(line.Length == 0 ? 0f : backend.MeasureText(f, line, fontSize).Width);
    }

    private void WrapParagraph(IRenderBackend backend, FontHandle f, string paragraph, float maxWidth)
    {
        if (paragraph.Length == 0)
        {
            AddLine(backend, f, paragraph);
            return;
        }

        var start = 0;
        while (start < paragraph.Length)
        {
            // Grow the line break by break while it fits.
            var end = start;
            while (end < paragraph.Length)
            {
                var next = NextBreak(paragraph, end);
                if (backend.MeasureText(f, paragraph[start..next].TrimEnd(), fontSize).Width > maxWidth)
                {
                    break;
                }

                end = next;
            }

            if (end == start)
            {
                // A single word wider than the box: cut it where it stops fitting (at least one character).
                var wordEnd = NextBreak(paragraph, start);
                end = start + 1;
                while (end < wordEnd && backend.MeasureText(f, paragraph[start..(end + 1)], fontSize).Width <= maxWidth)
                {
                    end++;
                }
            }

            AddLine(backend, f, paragraph[start..end].TrimEnd());
            start = end;
            while (start < paragraph.Length && paragraph[start] == ' ')
            {
                start++;
            }
        }
    }

    private static int NextBreak(string s, int from)
    {
        var i = from;
        if (IsBreakAnywhere(s[i]))
        {
            i++;
            // Keep closing punctuation with the character before it.
            while (i < s.Length && IsClosingPunctuation(s[i]))
            {
                i++;
            }

            return i;
        }

        while (i < s.Length && s[i] == ' ')
        {
            i++;
        }

        while (i < s.Length && s[i] != ' ' && !IsBreakAnywhere(s[i]))
        {
            i++;
        }

        return i;
    }

    private static bool IsBreakAnywhere(char c) =>
        c is (>= '\u2E80' and <= '\u9FFF') or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFFEF') or (>= '\u3000' and <= '\u303F');

    private static bool IsClosingPunctuation(char c) => c is '。' or '、' or '，' or '．' or '！' or '？' or '」' or '』' or '）' or '!' or '?' or '.' or ',';
}
