using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Hosting;

/// <summary>
/// A renderer with no pixels: it keeps the last frame's commands for tests to inspect and measures text
/// approximately (half an em per narrow character, a full em per wide CJK one).
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private DrawList? last;

    public (int Width, int Height) SurfaceSize => ((int)Canvas.DesignWidth, (int)Canvas.DesignHeight);

    /// <summary>
    /// Commands of the last rendered frame: the frame's own list, read where it lies (a copy of every
    /// command, references and all, was a fifth of a busy headless frame), so it holds until that list
    /// is drawn into again.
    /// </summary>
    public ReadOnlySpan<DrawCommand> LastFrame => last is null ? default : last.Commands[..Math.Min(LastFrameCount, last.Commands.Length)];

    public int LastFrameCount { get; private set; }

    public Color LastBackground { get; private set; }

    public int FramesRendered { get; private set; }

    public TextMetrics MeasureText(FontHandle font, string text, float size) => Measure(text, size);

    /// <summary>The headless estimate of a line's size; a line is <paramref name="size"/> tall.</summary>
    public static TextMetrics Measure(ReadOnlySpan<char> text, float size)
    {
        var ems = 0f;
        foreach (var c in text)
        {
            ems += IsWide(c) ? 1f : 0.5f;
        }

        return new TextMetrics(ems * size, size);
    }

    public void Render(DrawList frame)
    {
        last = frame;
        LastFrameCount = frame.Commands.Length;
        LastBackground = frame.Background;
        FramesRendered++;
    }

    public bool SaveScreenshot(string path) => false;

    private static bool IsWide(char c) =>
        c is (>= '\u1100' and <= '\u11FF') or (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7A3')
            or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFF60') or (>= '\uFFE0' and <= '\uFFE6');
}
