using System.Numerics;
using Lumotune.Engine.Raylib.Text;
using Lumotune.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Lumotune.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Lumotune.Engine.Raylib.Rendering;

/// <summary>
/// Draws the engine's command lists into the window. A frame is painted into an off-screen target the
/// size of the window and then shown, so the last presented frame can always be saved as a picture.
/// Blending is straight alpha for colour and "over" for alpha, which keeps the target opaque.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>The share of the canvas an opaque draw covers at least to be drawn without blending.</summary>
    private const float OpaqueShare = 1f / 16f;

    private readonly FontLibrary fonts;
    private readonly TextureCache textures = new();
    private readonly List<RectF> clips = new();
    private RenderTexture2D target;
    private bool hasTarget;
    private bool hasFrame;
    private bool rendering;
    private GpuFence? fence;
    private bool fenceLoaded;
    private readonly List<string> pendingScreenshots = new();

    private readonly Action<string> warn;
    private bool blendOff;
    private float opaqueMinArea;

    public RaylibRenderer(Action<string>? warn = null)
    {
        this.warn = warn ?? (_ => { });
        fonts = new FontLibrary(this.warn);
    }

    /// <summary>The canvas placement used by the last frame (and for mapping pointers).</summary>
    public CanvasViewport Viewport { get; private set; } = CanvasViewport.Fit(GetRenderWidth(), GetRenderHeight());

    /// <summary>
    /// The same placement in the window's own units, which pointers arrive in: under a desktop content
    /// scale (1.5x, 2x) the frame is painted at full resolution, while the window library reports the
    /// window and the mouse in units of that scale.
    /// </summary>
    public CanvasViewport PointerViewport => CanvasViewport.Fit(GetScreenWidth(), GetScreenHeight());

    /// <summary>The frame's size in device pixels: the window's size times the desktop's content scale.</summary>
    public (int Width, int Height) SurfaceSize => (GetRenderWidth(), GetRenderHeight());

    /// <summary>Frames shown so far.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>
    /// Called between parts of a frame (every few commands and around the flushes), so the host can run
    /// an update that falls due while a long frame is painted. Updates there must not draw.
    /// </summary>
    public Action? BetweenParts { get; set; }

    /// <summary>
    /// Whether what an opaque full-screen sprite paints over is left undrawn (<see cref="Occlusion"/>): the
    /// frame's pixels are the same either way, only the rasterizer's work differs.
    /// </summary>
    public bool SkipsHiddenDraws { get; set; } = true;

    /// <summary>Whether large opaque draws go without blending (<see cref="IsLargeOpaque"/>): the same pixels either way.</summary>
    public bool DrawsOpaqueWithoutBlending { get; set; } = true;

    /// <summary>Commands of the last frame left undrawn because a later opaque sprite covers them.</summary>
    public int LastHiddenCount { get; private set; }

    /// <summary>Frames so far that left some of their commands undrawn under an opaque full-screen sprite.</summary>
    public long CoveredFrames { get; private set; }

    /// <summary>True while a frame is being painted.</summary>
    public bool IsRendering => rendering;

    internal int GpuTextureCount => textures.Count;

    internal FontLibrary Fonts => fonts;

    public TextMetrics MeasureText(FontHandle font, string text, float size) => fonts.Measure(font, text, size);

    public void Prepare(Texture texture) => textures.TryGet(texture, out _);

    public void Render(DrawList frame)
    {
        rendering = true;
        try
        {
            RenderFrame(frame);
        }
        finally
        {
            rendering = false;
        }

        SavePendingScreenshots();
    }

    private void RenderFrame(DrawList frame)
    {
        var (width, height) = SurfaceSize;
        if (width <= 0 || height <= 0)
        {
            // Minimised: nothing to paint, but the window still has to be serviced.
            BeginDrawing();
            EndDrawing();
            PresentedFrames++;
            return;
        }

        EnsureTarget(width, height);
        Viewport = CanvasViewport.Fit(width, height);

        BeginTextureMode(target);
        ClearBackground(RlColor.Black);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);

        var canvas = Viewport.ScreenArea;
        var commands = frame.Commands;
        var first = SkipsHiddenDraws ? Occlusion.FirstShown(commands, Viewport.Scale, new Vector2(Viewport.OffsetX, Viewport.OffsetY), ScissorOf(canvas)) : 0;
        if (first > 0 && !(textures.TryGet(commands[first].Texture!, out var cover) && cover.Id != 0))
        {
            // A cover that cannot be drawn hides nothing.
            first = 0;
        }

        LastHiddenCount = first;
        if (first > 0)
        {
            CoveredFrames++;
        }
        else
        {
            DrawRectangleRec(ToRl(canvas), ToRl(frame.Background));
        }

        clips.Clear();
        clips.Add(canvas);
        ApplyScissor(canvas);
        opaqueMinArea = DrawsOpaqueWithoutBlending ? OpaqueShare * Canvas.DesignWidth * Canvas.DesignHeight : float.PositiveInfinity;

        var between = BetweenParts;
        var part = 0;
        foreach (ref readonly var command in commands[first..])
        {
            Draw(in command);
            if (between is not null && (++part & 7) == 0)
            {
                between();
            }
        }

        Blend(true);
        EndScissorMode();
        EndBlendMode();
        between?.Invoke();
        EndTextureMode();
        WaitForGpu(between);

        BeginDrawing();
        ClearBackground(RlColor.Black);
        // The window's drawing is in its scaled units; the full-resolution frame fills it pixel for pixel.
        // The frame is opaque, so it is copied without blending.
        Blend(!DrawsOpaqueWithoutBlending);
        DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0, RlColor.White);
        Blend(true);
        if (between is not null)
        {
            // Sampling the canvas and swapping are where a GL call would wait for the rasterizer; the waits
            // happen here instead, with the host's updates running in between.
            Rlgl.DrawRenderBatchActive();
            WaitForGpu(between);
        }

        EndDrawing();
        PresentedFrames++;

        textures.EndFrame();
        fonts.EndFrame();
        hasFrame = true;
    }

    private void WaitForGpu(Action? between)
    {
        if (between is null)
        {
            return;
        }

        if (!fenceLoaded)
        {
            fenceLoaded = true;
            fence = GpuFence.TryLoad();
        }

        if (fence is null)
        {
            between();
            return;
        }

        fence.WaitIdle(between);
    }

    /// <summary>Writes the last presented frame as PNG, whatever the file name's extension.</summary>
    public bool SaveScreenshot(string path)
    {
        if (rendering)
        {
            // Asked from an update between parts of a frame: the target holds half a frame, so the picture is
            // taken once this frame is shown.
            pendingScreenshots.Add(path);
            return true;
        }

        if (!hasFrame)
        {
            return false;
        }

        var png = EncodeLastFrame();
        if (png is null)
        {
            return false;
        }

        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        File.WriteAllBytes(path, png);
        return true;
    }

    private void SavePendingScreenshots()
    {
        if (pendingScreenshots.Count == 0)
        {
            return;
        }

        foreach (var path in pendingScreenshots)
        {
            try
            {
                SaveScreenshot(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                warn($"cannot save the screenshot {path}: {e.Message}");
            }
        }

        pendingScreenshots.Clear();
    }

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
        if (hasTarget)
        {
            UnloadRenderTexture(target);
            hasTarget = false;
        }
    }

    private unsafe byte[]? EncodeLastFrame()
    {
        var image = LoadImageFromTexture(target.Texture);
        try
        {
            // Render targets are stored bottom row first.
            ImageFlipVertical(ref image);
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (data == null)
            {
                return null;
            }

            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                MemFree(data);
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private void Draw(in DrawCommand command)
    {
        var view = Viewport;
        switch (command.Kind)
        {
            case DrawKind.Sprite when command.Texture is not null && command.Tint.A > 0 && textures.TryGet(command.Texture, out var gpu):
                Blend(!IsLargeOpaque(in command) || !command.Texture.IsOpaque);
                DrawTexturePro(
                    gpu,
                    new Rectangle(command.Source.X, command.Source.Y, command.Source.Width, command.Source.Height),
                    RotatedDest(command, view),
                    command.Pivot * view.Scale,
                    command.Rotation,
                    ToRl(command.Tint));
                break;
            case DrawKind.Rect when command.Tint.A > 0:
                Blend(!IsLargeOpaque(in command));
                DrawRectanglePro(RotatedDest(command, view), command.Pivot * view.Scale, command.Rotation, ToRl(command.Tint));
                break;
            case DrawKind.Text when command.Font is not null && command.Text is not null:
                Blend(true);
                fonts.Draw(command.Font, command.Text, new Vector2(command.Dest.X, command.Dest.Y), command.FontSize, command.Tint, view);
                break;
            case DrawKind.PushClip:
                var inner = Intersect(clips[^1], view.ToScreen(command.Dest));
                clips.Add(inner);
                ApplyScissor(inner);
                break;
            case DrawKind.PopClip when clips.Count > 1:
                clips.RemoveAt(clips.Count - 1);
                ApplyScissor(clips[^1]);
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// A draw of alpha 255 over a good part of the canvas: drawn without blending, which gives the same
    /// pixels (the source's alpha is 1) and lets the software rasterizer skip reading what lies below,
    /// and drop the tiles' earlier work it fully covers. Small draws keep blending, so that a run of them
    /// is not cut into many batches.
    /// </summary>
    private bool IsLargeOpaque(in DrawCommand command) =>
        command.Tint.A == 255 && MathF.Abs(command.Dest.Width * command.Dest.Height) >= opaqueMinArea;

    /// <summary>Turns blending on or off between batches.</summary>
    private void Blend(bool on)
    {
        if (blendOff != on)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        blendOff = !on;
    }

    /// <summary>raylib rotates about the point the destination is placed at, so the pivot goes there.</summary>
    private static Rectangle RotatedDest(in DrawCommand command, CanvasViewport view)
    {
        var at = view.ToScreen(new Vector2(command.Dest.X + command.Pivot.X, command.Dest.Y + command.Pivot.Y));
        return new Rectangle(at.X, at.Y, command.Dest.Width * view.Scale, command.Dest.Height * view.Scale);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.Right, b.Right);
        var bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }

    private static void ApplyScissor(RectF area)
    {
        EndScissorMode();
        var pixels = ScissorOf(area);
        BeginScissorMode((int)pixels.X, (int)pixels.Y, (int)pixels.Width, (int)pixels.Height);
    }

    /// <summary>The whole pixels a clip lets through: every pixel the area touches.</summary>
    private static RectF ScissorOf(RectF area)
    {
        var x = (int)MathF.Floor(area.X);
        var y = (int)MathF.Floor(area.Y);
        var right = (int)MathF.Ceiling(area.Right);
        var bottom = (int)MathF.Ceiling(area.Bottom);
        return new RectF(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private void EnsureTarget(int width, int height)
    {
        if (hasTarget && target.Texture.Width == width && target.Texture.Height == height)
        {
            return;
        }

        if (hasTarget)
        {
            UnloadRenderTexture(target);
        }

        target = LoadRenderTexture(width, height);
        hasTarget = true;
        hasFrame = false;
    }

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
