/*
 * Fixed colours and distances shared by the code that builds the gallery, so that a change here
 * reaches each place that uses them.
 */
using Lumotune.Engine.Rendering;

namespace Lumotune.Desktop.Showcase;

/// <summary>The gallery's palette and spacing.</summary>
internal static class ShowcaseTheme
{
    public static readonly Color Background = new(17, 20, 38);
    public static readonly Color Header = new(28, 32, 60);
    public static readonly Color Card = new(31, 36, 66);
    public static readonly Color CardEdge = new(54, 61, 104);
    public static readonly Color Text = new(236, 238, 250);
    public static readonly Color Muted = new(146, 154, 196);
    public static readonly Color Accent = new(255, 92, 170);
    public static readonly Color Accent2 = new(64, 224, 208);
    public static readonly Color Track = new(52, 58, 98);
    public static readonly Color RowEven = new(36, 41, 74);
    /// <summary>
    /// Same RGB as Card, so an odd row drawn on a card blends into it and the even rows alone form
    /// the stripes.
    /// </summary>
    public static readonly Color RowOdd = new(31, 36, 66);

    public const float Margin = 48f;
    public const float Padding = 28f;
    /// <summary>
    /// 1080 less a margin on both sides: 1080 - 2 × 48 = 984.
    /// </summary>
    public const float CardWidth = 1080f - (2 * Margin);
}
