using System.Globalization;
using System.Numerics;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Diagnostics;

/// <summary>
/// Writes the overlay's lines into the frame's draw list without making strings: fixed texts are drawn
/// as they are (their widths measured once), numbers are formatted into a buffer and drawn a character
/// at a time from a table of one-character texts.
/// </summary>
public sealed class OverlayText
{
    private static readonly string[] Characters = MakeCharacters();

    private readonly Dictionary<string, float> widths = new(ReferenceEqualityComparer.Instance);
    private readonly float[] advances = new float[128];
    private readonly char[] digits = new char[32];
    private DrawList list = null!;
    private IRenderBackend backend = null!;
    private FontHandle font = null!;
    private float x;
    private float left;

    /// <summary>Text height in canvas units.</summary>
    public float Size { get; }

    public Color Color { get; set; } = new(235, 235, 235, 255);

    /// <summary>Top of the current line.</summary>
    public float Y { get; private set; }

    public OverlayText(float size) => Size = size;

    internal void Begin(DrawList drawList, IRenderBackend renderBackend, FontHandle face, float x0, float y0)
    {
        if (!ReferenceEquals(font, face))
        {
            widths.Clear();
            Array.Clear(advances);
        }

        list = drawList;
        backend = renderBackend;
        font = face;
        left = x = x0;
        Y = y0;
    }

    /// <summary>Starts the next line.</summary>
    public void NewLine()
    {
        x = left;
        Y += Size * 1.25f;
    }

    /// <summary>Moves the next line down by <paramref name="height"/> canvas units (room for a graph).</summary>
    internal void Skip(float height) => Y += height;

    /// <summary>A fixed text: a literal or another string kept for the run (its width is measured once).</summary>
    public OverlayText Append(string text)
    {
        if (!widths.TryGetValue(text, out var width))
        {
            width = backend.MeasureText(font, text, Size).Width;
            widths[text] = width;
        }

        list.Text(font, text, new Vector2(x, Y), Size, Color);
        x += width;
        return this;
    }

    /// <summary>A number in <paramref name="format"/> (invariant culture).</summary>
    public OverlayText Append(double value, string format = "0.0")
    {
        if (!double.IsFinite(value) || !value.TryFormat(digits, out var written, format, CultureInfo.InvariantCulture))
        {
            return Append("?");
        }

        AppendCharacters(written);
        return this;
    }

    public OverlayText Append(long value)
    {
        if (!value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture))
        {
            return Append("?");
        }

        AppendCharacters(written);
        return this;
    }

    private void AppendCharacters(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var c = digits[i];
            if (c >= Characters.Length || Characters[c] is not { } single)
            {
                continue;
            }

            var advance = advances[c];
            if (advance == 0)
            {
                advance = advances[c] = Math.Max(0.01f, backend.MeasureText(font, single, Size).Width);
            }

            list.Text(font, single, new Vector2(x, Y), Size, Color);
            x += advance;
        }
    }

    private static string[] MakeCharacters()
    {
        var table = new string[128];
        for (var c = 32; c < 127; c++)
        {
            table[c] = ((char)c).ToString();
        }

        return table;
    }
}
