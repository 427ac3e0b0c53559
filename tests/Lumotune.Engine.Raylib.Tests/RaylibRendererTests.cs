/*
 * Draws small scenes through RaylibBackend in a real window and checks pixels of saved
 * screenshots, along with the counts of textures, atlases and hidden draws the backend reports. A
 * pixel test fills a DrawList in canvas units, renders it, saves the frame into the test's own
 * temporary folder and looks up pixels there. Lifetime tests render empty lists instead, because
 * unused textures and glyph atlases are freed as frames pass. RaylibCollection, declared here,
 * also ties the other in-process window and audio tests to the same one-at-a-time run.
 */
using System.Numerics;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>raylib holds one window and one audio device per process: its in-process tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    /// <summary>
    /// Test classes that name this collection run one after another, and DisableParallelization
    /// keeps it from running beside other collections. A class that opens a window or audio device
    /// without it could collide with these.
    /// </summary>
    public const string Name = "raylib in-process";
}

/// <summary>The renderer in a real window (a 540 x 960 one, so one canvas unit is half a pixel).</summary>
[Collection(RaylibCollection.Name)]
public sealed class RaylibRendererTests : IDisposable
{
    private static readonly Color Paper = new(20, 30, 40);
    /// <summary>
    /// xunit makes a new instance for each test, so each has its own empty folder, and Dispose
    /// removes it when the test ends.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-renderer-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public void Draws_rects_sprites_rotated_quads_and_clips_then_reuploads_a_changed_texture()
    {
        Environments.AssertDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Audio = false, Warn = _ => { } });
        // Repeat hands out the same four-byte array each time; SelectMany and ToArray copy it into
        // 16 separate bytes, so pixels can be changed one by one later.
        var texture = new Texture(2, 2, Enumerable.Repeat<byte[]>([255, 0, 0, 255], 4).SelectMany(p => p).ToArray());
        var list = new DrawList { Background = Paper };

        void Frame()
        {
            list.Clear();
            list.Rect(new RectF(0, 0, 200, 200), new Color(0, 255, 0));
            list.Sprite(texture, new RectF(0, 0, 2, 2), new RectF(400, 0, 200, 200), Color.White);

            // A 200-unit square turned 45 degrees about its centre reaches past its own box.
            list.Rect(new RectF(100, 600, 200, 200), new Color(0, 0, 255), 45f, new Vector2(100, 100));

            list.PushClip(new RectF(0, 1000, 100, 100));
            list.Rect(new RectF(0, 1000, 400, 400), Color.White);
            list.PopClip();

            // Half-transparent white over the background: straight alpha gives the average.
            list.Rect(new RectF(600, 1000, 200, 200), Color.White.WithOpacity(0.5f));
            backend.Renderer.Render(list);
        }

        Frame();
        var first = Save(backend, "first.png");
        // The green rect ends at pixel 100 and the sprite at 400 to 600 units covers pixels 200 to
        // 300, so pixel 150 lies in the gap between them.
        Assert.Equal(new Color(0, 255, 0), first.At(50, 50));
        Assert.Equal(new Color(255, 0, 0), first.At(250, 50));
        Assert.Equal(Paper, first.At(150, 50));

        // Rotated: the square's corner area at its box corner is empty, its diamond tip beyond the box is filled.
        Assert.Equal(Paper, first.At(52, 302));
        // The centre is at pixel (100, 350) and half the diagonal is 100 * 1.414 units, about 71
        // pixels. The tip is therefore near y = 279, above the unturned box that starts at 300.
        Assert.Equal(new Color(0, 0, 255), first.At(100, 282));

        // Clipped to 100 x 100 units = 50 x 50 pixels.
        Assert.Equal(Color.White, first.At(25, 525));
        Assert.Equal(Paper, first.At(75, 525));
        Assert.Equal(Paper, first.At(25, 575));

        var blended = first.At(350, 550);
        // Red: half of 255 plus half of 20 is 137.5, and the range leaves room for rounding.
        Assert.InRange(blended.R, 130, 145);
        Assert.Equal(255, blended.A);

        // The texture turns blue: the next frame shows the new pixels.
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = 0;
            texture.Pixels[i + 2] = 255;
        }

        // Writing into the array gives no signal by itself, so Touch is needed for the renderer to
        // learn that its GPU copy is out of date.
        texture.Touch();
        Frame();
        Assert.Equal(new Color(0, 0, 255), Save(backend, "second.png").At(250, 50));
    }

    [DisplayFact]
    public void A_resident_texture_is_uploaded_when_prepared_keeps_its_gpu_copy_while_undrawn_and_drops_its_pixels()
    {
        Environments.AssertDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Audio = false, Warn = _ => { } });
        var texture = new Texture(2, 1, [255, 0, 0, 255, 0, 0, 0, 0]) { Resident = true };
        // Comes before Prepare, which drops the pixels of a resident texture once they are on the
        // GPU.
        texture.BleedEdges();
        backend.Renderer.Prepare(texture);
        Assert.Equal(1, backend.Window.GpuTextureCount);
        Assert.False(texture.HasPixels);

        var list = new DrawList();
        // 700 frames without a draw are enough to free a texture that is not resident, as the loop
        // after Resident = false shows; here the copy has to survive them.
        for (var frame = 0; frame < 700; frame++)
        {
            backend.Window.Render(list);
        }

        Assert.Equal(1, backend.Window.GpuTextureCount);
        list.Sprite(texture, new RectF(0, 0, 2, 1), new RectF(0, 0, 20, 10), Color.White);
        backend.Window.Render(list);

        // Once its owner lets go it is freed like any other; drawing it after that shows nothing rather than failing.
        texture.Resident = false;
        list.Clear();
        for (var frame = 0; frame < 700; frame++)
        {
            backend.Window.Render(list);
        }

        Assert.Equal(0, backend.Window.GpuTextureCount);
        list.Sprite(texture, new RectF(0, 0, 2, 1), new RectF(0, 0, 20, 10), Color.White);
        backend.Window.Render(list);
        // With neither pixels nor a GPU copy left there is nothing to upload, so the draw must not
        // create a texture again.
        Assert.Equal(0, backend.Window.GpuTextureCount);
    }

    [DisplayFact]
    public void A_block_compressed_texture_is_drawn_with_its_colours_and_lets_its_blocks_go_once_uploaded()
    {
        Environments.AssertDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Audio = false, Warn = _ => { } });

        // 8 x 8: the left half red, the right half blue, the bottom row transparent.
        var pixels = new byte[8 * 8 * 4];
        // The colour changes at column 4, on the edge between 4 x 4 blocks, so no block has to mix
        // red and blue and the colours can be checked exactly.
        for (var i = 0; i < 64; i++)
        {
            pixels[i * 4] = (byte)(i % 8 < 4 ? 255 : 0);
            pixels[(i * 4) + 2] = (byte)(i % 8 < 4 ? 0 : 255);
            pixels[(i * 4) + 3] = (byte)(i / 8 == 7 ? 0 : 255);
        }

        var texture = new Texture(8, 8, pixels) { Resident = true };
        texture.BleedEdges();
        texture.CompressBlocks();
        backend.Renderer.Prepare(texture);
        Assert.Equal(1, backend.Window.GpuTextureCount);
        Assert.False(texture.HasImage);

        var list = new DrawList { Background = Paper };
        list.Sprite(texture, new RectF(0, 0, 8, 8), new RectF(0, 0, 320, 320), Color.White);
        backend.Renderer.Render(list);
        var shot = Save(backend, "blocks.png");
        // One texel is 320 / 8 = 40 units or 20 pixels. So y = 158 falls in the transparent row 7
        // (140 to 160), while x = 20 and x = 140 lie well inside the red and blue halves, which
        // meet at 80.
        Assert.Equal(new Color(255, 0, 0), shot.At(20, 40));
        Assert.Equal(new Color(0, 0, 255), shot.At(140, 40));
        Assert.Equal(Paper, shot.At(20, 158));
    }

    /// <summary>
    /// Ages the GPU resources by rendering an empty list and brackets the moment of release: the
    /// texture is still there after 300 frames and gone after 700, and the atlases are gone after
    /// 2100.
    /// </summary>
    [DisplayFact]
    public void Textures_and_glyph_atlases_that_are_no_longer_drawn_are_freed_after_a_while()
    {
        Environments.AssertDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Audio = false, Warn = _ => { } });
        var texture = new Texture(1, 1, [255, 255, 255, 255]);
        var list = new DrawList();
        list.Sprite(texture, new RectF(0, 0, 1, 1), new RectF(0, 0, 10, 10), Color.White);
        list.Text(Lumotune.Desktop.Hosting.DesktopFonts.Shipped().Regular, "Zoom 확대", new Vector2(0, 100), 120, Color.White);
        backend.Window.Render(list);
        Assert.Equal(1, backend.Window.GpuTextureCount);
        Assert.Contains(backend.Window.Fonts.Atlases, atlas => atlas.PageCount > 0);

        list.Clear();
        for (var frame = 0; frame < 300; frame++)
        {
            backend.Window.Render(list);
        }

        Assert.Equal(1, backend.Window.GpuTextureCount);
        for (var frame = 0; frame < 400; frame++)
        {
            backend.Window.Render(list);
        }

        Assert.Equal(0, backend.Window.GpuTextureCount);
        for (var frame = 0; frame < 1400; frame++)
        {
            backend.Window.Render(list);
        }

        Assert.Equal(0, backend.Window.Fonts.AtlasCount);
    }

    [DisplayFact]
    public void After_a_resize_the_canvas_is_letterboxed_into_the_new_size()
    {
        Environments.AssertDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Audio = false, Warn = _ => { } });
        var list = new DrawList { Background = Paper };
        Raylib_cs.Raylib.SetWindowSize(800, 600);
        // The window system may apply the new size only after some frames, so events are polled
        // until SurfaceSize reports it, for at most 30 frames.
        for (var frame = 0; frame < 30 && backend.Renderer.SurfaceSize != (800, 600); frame++)
        {
            backend.RaylibInput.Poll();
            backend.Renderer.Render(list);
        }

        // The loop does not run at all if the size is already reported, so this call makes sure
        // there is a frame drawn at the new size to save.
        backend.Renderer.Render(list);
        var shot = Save(backend, "resized.png");
        Assert.Equal((800, 600), (shot.Width, shot.Height));
        // The scale is 600 / 1920 = 0.3125, which makes the canvas 337.5 pixels wide with a bar of
        // 231.25 on each side. Columns 10 and 790 are in the bars, which are black and not the
        // background colour; column 400 is the middle.
        Assert.Equal(Color.Black, shot.At(10, 300));
        Assert.Equal(Color.Black, shot.At(790, 300));
        Assert.Equal(Paper, shot.At(400, 300));
        Assert.Equal(Paper, shot.At(400, 2));
    }

    [DisplayFact]
    public void Text_is_drawn_where_it_is_measured()
    {
        Environments.AssertDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Audio = false, Warn = _ => { } });
        var font = Lumotune.Desktop.Hosting.DesktopFonts.Shipped().Regular;
        var list = new DrawList { Background = Color.Black };
        const string text = "Lumotune 音楽 리듬";
        var size = backend.Renderer.MeasureText(font, text, 80);
        list.Text(font, text, new Vector2(100, 100), 80, Color.White);
        backend.Renderer.Render(list);
        var shot = Save(backend, "text.png");

        // Ink lies inside the measured box (in pixels: half the canvas units), and spans most of it.
        var inkColumns = Enumerable.Range(0, 540).Where(x => Enumerable.Range(40, 60).Any(y => shot.At(x, y).R > 100)).ToList();
        Assert.NotEmpty(inkColumns);
        Assert.InRange(inkColumns.Min(), 50, 54);
        Assert.InRange(inkColumns.Max(), 50 + (size.Width / 2) - 8, 50 + (size.Width / 2) + 1);
        Assert.Equal(80, size.Height, 1);
    }

    [DisplayFact]
    public void Glyphs_that_overflow_the_first_small_page_go_on_larger_ones_and_all_draw()
    {
        Environments.AssertDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Audio = false, Warn = _ => { } });
        var font = Lumotune.Desktop.Hosting.DesktopFonts.Shipped().Regular;

        // 360 distinct ideographs at one size: far more than the first page holds.
        var lines = Enumerable.Range(0, 12).Select(row => new string(Enumerable.Range(0, 30).Select(i => (char)(0x4E00 + (row * 30) + i)).ToArray())).ToList();
        var list = new DrawList { Background = Color.Black };
        for (var row = 0; row < lines.Count; row++)
        {
            // A line of 30 ideographs at 150 units is far wider than the 1080-unit canvas, so many
            // glyphs are off screen; all 360 must still get a place in the atlas, as the count
            // below checks.
            list.Text(font, lines[row], new Vector2(20, row * 160), 150, Color.White);
        }

        backend.Renderer.Render(list);
        var shot = Save(backend, "pages.png");
        var atlas = Assert.Single(backend.Window.Fonts.Atlases, a => a.GlyphCount >= 360);
        Assert.True(atlas.PageCount > 1, $"{atlas.PageCount} page(s) of {atlas.Page(0).Width} for {atlas.GlyphCount} glyphs at {atlas.PixelSize} px");

        // Every line has ink, the last ones (on the later pages) about as much as the others.
        var ink = lines.Select((_, row) => shot.Count(new RectF(0, row * 80, 540, 80), c => c.R > 128)).ToList();
        // The middle line serves as the yardstick, so no ink count has to be known in advance; a
        // line whose page failed to draw would fall under a third of it.
        var median = ink.Order().ElementAt(ink.Count / 2);
        Assert.All(ink, count => Assert.InRange(count, median / 3, median * 3));
    }

    /// <summary>
    /// The arguments are the glyph size, the side of the last page (0 when there is none) and the
    /// side of the glyph to place. In the fifth case 600 does not fit a side of 512, so the page
    /// becomes 1024.
    /// </summary>
    [Theory]
    [InlineData(24, 0, 30, 256)] // a first page of about six glyphs a row
    [InlineData(8, 0, 10, 128)] // never below the smallest page
    [InlineData(24, 256, 30, 512)] // then twice the last
    [InlineData(24, 1024, 30, 1024)] // up to the largest
    [InlineData(40, 0, 600, 1024)] // large enough for the glyph in hand
    [InlineData(256, 0, 300, 1024)]
    public void A_glyph_page_starts_small_and_doubles(int pixelSize, int current, int glyphSide, int expected) =>
        Assert.Equal(expected, Lumotune.Engine.Raylib.Text.GlyphAtlas.NextPageSize(pixelSize, current, glyphSide));

    [DisplayFact]
    public void What_an_opaque_full_screen_sprite_covers_is_left_undrawn_with_the_same_pixels()
    {
        Environments.AssertDisplay();
        using var backend = new RaylibBackend(new RaylibWindowOptions { Audio = false, Warn = _ => { } });
        var font = Lumotune.Desktop.Hosting.DesktopFonts.Shipped().Regular;
        var still = Gradient(16, 32, 255, shift: 0);
        var video = Gradient(9, 16, 255, shift: 90);
        var blocks = Gradient(16, 16, 255, shift: 40);
        blocks.CompressBlocks();
        var almost = Gradient(9, 16, 255, shift: 170);
        // One pixel of 144, in the middle of the image, gets alpha 254: a single one has to be
        // enough to stop the cover from counting as opaque.
        almost.Pixels[(70 * 4) + 3] = 254;
        var glow = Gradient(8, 8, 120, shift: 30);
        var list = new DrawList { Background = Paper };

        void Frame(Texture cover, Color tint, bool clipped)
        {
            list.Clear();
            // This sprite is opaque and covers the canvas too, but as the first entry it has
            // nothing below it, so it adds nothing to the hidden count.
            list.Sprite(still, new RectF(0, 0, 16, 32), new RectF(-100, -60, 1280, 2048), Color.White);
            list.PushClip(new RectF(100, 100, 300, 300));
            list.Rect(new RectF(0, 0, 600, 600), new Color(255, 0, 0, 128));
            list.PopClip();
            list.Text(font, "under", new Vector2(100, 800), 100, Color.White);
            list.Sprite(glow, new RectF(0, 0, 8, 8), new RectF(200, 1200, 500, 500), Color.White, 30f, new Vector2(250, 250));
            if (clipped)
            {
                list.PushClip(new RectF(0, 0, 1080, 1920));
            }

            list.Sprite(cover, new RectF(0, 0, cover.Width, cover.Height), new RectF(0, 0, 1080, 1920), tint);
            if (clipped)
            {
                list.PopClip();
            }

            list.Rect(new RectF(154, 0, 772, 1920), new Color(8, 6, 20, 58));
            list.Sprite(glow, new RectF(0, 0, 8, 8), new RectF(300, 300, 400, 400), Color.White);
            list.PushClip(new RectF(500, 900, 200, 200));
            list.Rect(new RectF(0, 0, 1080, 1920), new Color(0, 255, 0, 90));
            list.PopClip();
            list.Text(font, "over", new Vector2(100, 1500), 100, Color.White);
            backend.Window.Render(list);
        }

        byte[] Shot(Texture cover, Color tint, bool clipped, bool skip, out int hidden, string name)
        {
            // Drawing the opaque layers without blending is part of what gives the same pixels.
            backend.Window.SkipsHiddenDraws = skip;
            backend.Window.DrawsOpaqueWithoutBlending = skip;
            Frame(cover, tint, clipped);
            hidden = backend.Window.LastHiddenCount;
            var path = Path.Combine(folder, name);
            Assert.True(backend.Renderer.SaveScreenshot(path));
            return ImageDecoder.DecodeFile(path).Pixels;
        }

        // Opaque covers, a changing one among them (a video frame): the same pixels, with the layers below left out.
        foreach (var (cover, name) in new[] { (still, "still"), (video, "video"), (blocks, "blocks") })
        {
            var drawn = Shot(cover, Color.White, false, skip: false, out _, $"{name}-all.png");
            var skipped = Shot(cover, Color.White, false, skip: true, out var hidden, $"{name}-skipped.png");
            // Six entries come before the cover: a sprite, a clip push, a rect, a clip pop, a text
            // and the glow.
            Assert.Equal(6, hidden);
            Assert.Equal(drawn, skipped);
        }

        // Inverts red and leaves alpha at 255, so the changed frame is still opaque and must still
        // hide what is below.
        for (var i = 0; i < video.Pixels.Length; i += 4)
        {
            video.Pixels[i] = (byte)(255 - video.Pixels[i]);
        }

        video.Touch();
        Assert.Equal(Shot(video, Color.White, false, skip: false, out _, "video2-all.png"), Shot(video, Color.White, false, skip: true, out var again, "video2-skipped.png"));
        Assert.Equal(6, again);

        // An opaque rect and an opaque sprite, each a quarter of the canvas, over translucent layers and
        // under a translucent one.
        list.Clear();
        // Here the sprite that fills the canvas comes first and hides nothing, so the two passes
        // differ only in whether opaque layers are blended.
        list.Sprite(still, new RectF(0, 0, 16, 32), new RectF(0, 0, 1080, 1920), Color.White);
        list.Rect(new RectF(0, 0, 1080, 1920), new Color(200, 30, 90, 100));
        list.Rect(new RectF(0, 0, 540, 960), new Color(10, 200, 90));
        list.Sprite(video, new RectF(0, 0, 9, 16), new RectF(540, 960, 540, 960), new Color(255, 200, 100));
        list.Rect(new RectF(270, 480, 540, 960), new Color(255, 255, 255, 60));
        var drawnLayers = new List<byte[]>();
        foreach (var opaque in new[] { false, true })
        {
            backend.Window.DrawsOpaqueWithoutBlending = opaque;
            backend.Window.Render(list);
            var path = Path.Combine(folder, $"opaque-{opaque}.png");
            Assert.True(backend.Renderer.SaveScreenshot(path));
            drawnLayers.Add(ImageDecoder.DecodeFile(path).Pixels);
        }

        Assert.Equal(drawnLayers[0], drawnLayers[1]);

        // What could let the layers below show hides nothing: a pixel short of opaque, a translucent tint, a clip.
        foreach (var (cover, tint, clipped, name) in new[] { (almost, Color.White, false, "almost"), (video, Color.White.WithOpacity(0.98f), false, "tint"), (video, Color.White, true, "clipped") })
        {
            var drawn = Shot(cover, tint, clipped, skip: false, out _, $"{name}-all.png");
            Assert.Equal(drawn, Shot(cover, tint, clipped, skip: true, out var hidden, $"{name}-skipped.png"));
            // Even the clip that is as large as the canvas has to prevent hiding, although it cuts
            // nothing off the cover.
            Assert.Equal(0, hidden);
        }
    }

    /// <summary>An image whose every pixel differs, so a misplaced or missing layer shows.</summary>
    private static Texture Gradient(int width, int height, byte alpha, int shift)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                pixels[i] = (byte)((x * 255 / width) + shift);
                pixels[i + 1] = (byte)((y * 255 / height) + shift);
                // The cast keeps only the low byte, so values wrap: x + y = 7 with shift 0 gives
                // 280, stored as 24.
                pixels[i + 2] = (byte)(((x + y) * 40) + shift);
                pixels[i + 3] = alpha;
            }
        }

        return new Texture(width, height, pixels);
    }

    private Screenshot Save(RaylibBackend backend, string name)
    {
        var path = Path.Combine(folder, name);
        // Fails at the save itself when no file could be written, instead of later when Screenshot
        // reads it.
        Assert.True(backend.Renderer.SaveScreenshot(path));
        return new Screenshot(path);
    }
}
