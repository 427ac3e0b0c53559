using Lumotune.Engine.Core;

namespace Lumotune.Game.Screens;

/// <summary>
/// How much of the window's bottom an overlay drawn over the screens covers now (the ad banner strip), in canvas
/// units: a screen that scrolls lets its last row scroll clear of it. One per loop.
/// </summary>
public sealed class OverlayInsets
{
    private readonly Dictionary<object, float> heights = [];

    public float Bottom { get; private set; }

    public static OverlayInsets For(EngineLoop loop) => loop.Services.GetOrAdd(() => new OverlayInsets());

    /// <summary>Marks <paramref name="cover"/> as covering <paramref name="height"/> at the bottom, or (0) as covering nothing.</summary>
    public void SetBottom(object cover, float height)
    {
        if (height > 0)
        {
            heights[cover] = height;
        }
        else
        {
            heights.Remove(cover);
        }

        Bottom = heights.Count == 0 ? 0 : heights.Values.Max();
    }
}
