/*
 * Pins down how CanvasViewport.Fit places the design canvas in a window and how points travel
 * between the two. Fit yields one scale and the centring offsets, ToScreen and TryToCanvas must
 * undo each other, and a point on a side bar is refused by TryToCanvas but pulled into range by
 * ToCanvasClamped.
 */
using System.Numerics;
using Lumotune.Engine.Raylib.Rendering;

namespace Lumotune.Engine.Raylib.Tests;

public sealed class CanvasViewportTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 0.5625f, 656f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void Fits_the_portrait_canvas_uniformly_and_centres_it(int width, int height, float scale, float offsetX, float offsetY)
    {
        // At 1920 x 1080 the height limits the scale: 1080 / 1920 = 0.5625. The canvas is then
        // 607.5 wide, leaving 656.25 on each side, and the expected offset is the whole pixel 656.
        var view = CanvasViewport.Fit(width, height);
        Assert.Equal(scale, view.Scale, 4);
        Assert.Equal(offsetX, view.OffsetX);
        Assert.Equal(offsetY, view.OffsetY);
        Assert.True(view.ScreenArea.Right <= width + 0.01f && view.ScreenArea.Bottom <= height + 0.01f);
    }

    [Fact]
    public void Maps_window_pixels_back_to_canvas_units()
    {
        var view = CanvasViewport.Fit(1920, 1080);
        var canvas = new Vector2(540, 960);
        Assert.True(view.TryToCanvas(view.ToScreen(canvas), out var back));
        Assert.Equal(canvas.X, back.X, 3);
        Assert.Equal(canvas.Y, back.Y, 3);
    }

    [Theory]
    [InlineData(10, 500)]
    [InlineData(1900, 500)]
    [InlineData(655, 10)]
    public void Points_on_the_bars_are_not_on_the_canvas(float x, float y)
    {
        // The canvas starts at x = 656 here, so x = 655 lies just inside the left bar.
        var view = CanvasViewport.Fit(1920, 1080);
        Assert.False(view.TryToCanvas(new Vector2(x, y), out _));
        var clamped = view.ToCanvasClamped(new Vector2(x, y));
        Assert.InRange(clamped.X, 0, CanvasViewport.DesignWidth);
        Assert.InRange(clamped.Y, 0, CanvasViewport.DesignHeight);
    }

    [Fact]
    public void A_window_with_no_area_maps_nothing()
    {
        var view = CanvasViewport.Fit(0, 0);
        Assert.False(view.TryToCanvas(new Vector2(0, 0), out _));
    }
}
