/*
 * Draws covers in a real window and judges them by the pixels of a screenshot. The test puts
 * solid-colour PNGs on the content server, and the setup callback of RaylibHost.Run builds three
 * rows whose NetImages load them through a WebCacher. CloseWhenShown ends the run once the covers
 * are up, and the saved screenshot is decoded. Areas given in canvas units are then mapped to
 * screenshot pixels, and Share measures how much of each has the expected colour.
 */
using System.Numerics;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Raylib.Rendering;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Tests.Foundation.Window;
using Lumotune.Game.WebCache;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.WebCache;

/// <summary>Covers loaded from the reference server through the cache and drawn in a real window.</summary>
public sealed class CoverWindowTests : IAsyncLifetime
{
    /// <summary>
    /// The colours must stay far apart compared with the tolerance of 30 in Share. The closest two,
    /// Row and Green, differ by 172 over the three channels.
    /// </summary>
    private static readonly Color Row = new(40, 40, 48);
    private static readonly Color Red = new(220, 40, 40);
    private static readonly Color Green = new(40, 200, 60);
    private static readonly Color Yellow = new(230, 220, 40);
    private static readonly Color Magenta = new(210, 40, 210);

    private ContentServer server = null!;
    private string folder = "";

    public async Task InitializeAsync()
    {
        server = await ContentServer.StartAsync();
        folder = Path.Combine(Path.GetTempPath(), "lumotune-cover-window-" + Guid.NewGuid().ToString("N"));
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void Covers_fit_or_fill_their_boxes_and_a_recycled_row_shows_only_its_last_cover()
    {
        WindowFactAttribute.AssertDisplay();
        var wide = server.AddFile("wide.png", Solid(400, 200, Red));
        var square = server.AddFile("square.png", Solid(200, 200, Green));
        var first = server.AddFile("first.png", Solid(100, 100, Yellow));
        var last = server.AddFile("last.png", Solid(100, 100, Magenta));
        var shotPath = Path.Combine(folder, "covers.png");
        Directory.CreateDirectory(folder);
        // Made inside the setup callback, since it needs the loop, and disposed after Run returns.
        // It stays null if the callback never got that far.
        WebCacher? cacher = null;
        var images = new List<NetImage>();

        var summary = RaylibHost.Run(
            new RaylibWindowOptions { Title = "Lumotune covers", Width = 540, Height = 960, Audio = false, VSync = false },
            new RaylibHostOptions { ExitAfterSeconds = 120, ScreenshotPath = shotPath },
            loop =>
            {
                cacher = WebCacher.ForLoop(loop, folder, new CacherSettings());
                var canvas = loop.Scenes.CreateScene("Covers").CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                // The 400 x 200 cover fits this 400 x 400 box at full width, so it takes up y 300
                // to 500 of a box that spans 200 to 600.
                images.Add(AddRow(canvas, cacher, new Vector2(100, 200), new Vector2(400, 400), SizingMode.CapBiggest, wide));
                // Covering a 400 x 200 box with a square takes 400 x 400. Centred on the box, it
                // spans y 200 to 600 while the box itself spans only 300 to 500.
                images.Add(AddRow(canvas, cacher, new Vector2(580, 300), new Vector2(400, 200), SizingMode.CapSmallest, square));
                var recycled = AddRow(canvas, cacher, new Vector2(340, 1000), new Vector2(400, 400), SizingMode.CapBiggest, first);
                recycled.SetUrl(last); // re-pointed before its first cover arrived
                images.Add(recycled);
                loop.AddUpdatable(new CloseWhenShown((RaylibBackend)loop.Host, images));
            });

        cacher?.Dispose();
        Assert.True(summary.ScreenshotSaved, summary.ScreenshotError);
        // Copied before the pixels are checked, so the picture can still be looked at when a check
        // fails.
        Keep(shotPath);
        var shot = ImageDecoder.DecodeFile(shotPath);
        var view = CanvasViewport.Fit(shot.Width, shot.Height);

        // Fitted: the wide cover spans the box's width in its middle half; the row shows above and below it.
        Assert.True(Share(shot, view.ToScreen(new RectF(110, 310, 380, 180)), Red) > 0.95, "the wide cover does not fill the middle of its box");
        // y 210 to 290 lies inside the box but above the cover, so the row's own colour must show.
        // Sample areas keep 10 units clear of the edges, where colours may blend.
        Assert.True(Share(shot, view.ToScreen(new RectF(110, 210, 380, 80)), Row) > 0.95, "the fitted cover spills above its box's middle");

        // Filled: the square cover covers the whole wide box (and reaches past it above and below).
        Assert.True(Share(shot, view.ToScreen(new RectF(590, 310, 380, 180)), Green) > 0.95, "the square cover does not cover its box");
        // y 220 to 280 is above the box. Green there shows that the overflow is shared between top
        // and bottom and not all pushed below.
        Assert.True(Share(shot, view.ToScreen(new RectF(600, 220, 360, 60)), Green) > 0.95, "the covering image is not centred on its box");

        // The recycled row shows its last cover only.
        var recycledBox = view.ToScreen(new RectF(350, 1010, 380, 380));
        Assert.True(Share(shot, recycledBox, Magenta) > 0.95, "the recycled row does not show its last cover");
        // Here no tolerance is given: a single yellow pixel means the replaced cover was drawn.
        Assert.Equal(0, Share(shot, recycledBox, Yellow));
    }

    private static NetImage AddRow(SceneObject canvas, WebCacher cacher, Vector2 topLeft, Vector2 size, SizingMode mode, string url)
    {
        var row = new SceneObject("row", canvas);
        row.Transform.LocalPosition = new Vector3(topLeft, 0);
        // With the pivot at zero, LocalPosition is the top-left corner, which is what the sample
        // areas in the test count from.
        row.Transform.Pivot = Vector2.Zero;
        row.Transform.Size = size;
        row.AddComponent<RectRenderer>().Color = Row;
        var cover = new SceneObject("cover", row);
        var image = row.AddComponent<NetImage>();
        image.Cacher = cacher;
        image.RawImage = cover.AddComponent<SpriteRenderer>();
        image.Container = row.Transform;
        image.SizingMode = mode;
        // Called last, because the load it starts relies on the cacher, renderer, container and
        // mode set above.
        image.SetUrl(url);
        return image;
    }

    /// <summary>
    /// Four bytes a pixel, in the order red, green, blue, alpha. Full alpha keeps the row from
    /// showing through the cover.
    /// </summary>
    private static byte[] Solid(int width, int height, Color colour)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = colour.R;
            rgba[i + 1] = colour.G;
            rgba[i + 2] = colour.B;
            rgba[i + 3] = 255;
        }

        return TestPng.Encode(width, height, rgba);
    }

    /// <summary>
    /// The area is cut to whole pixels and clipped to the image. If nothing is left the share is 0,
    /// so a misplaced area fails the "&gt; 0.95" checks instead of dividing by zero.
    /// </summary>
    private static double Share(Texture image, RectF area, Color colour)
    {
        var hits = 0;
        var all = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(image.Height, (int)area.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(image.Width, (int)area.Right); x++)
            {
                var i = ((y * image.Width) + x) * 4;
                all++;
                // The three channel differences are added up. A red pixel read as (225, 45, 50) is
                // off by 5 + 5 + 10 = 20 and still counts.
                if (Math.Abs(image.Pixels[i] - colour.R) + Math.Abs(image.Pixels[i + 1] - colour.G) + Math.Abs(image.Pixels[i + 2] - colour.B) <= 30)
                {
                    hits++;
                }
            }
        }

        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>Leaves a copy for a person to look at (LUMOTUNE_SCREENSHOT_DIR, else the temporary folder).</summary>
    private static void Keep(string shotPath)
    {
        // An unset variable and an empty one both lead to the temporary folder.
        var target = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : Path.GetTempPath();
        Directory.CreateDirectory(target);
        File.Copy(shotPath, Path.Combine(target, "webcache-covers.png"), overwrite: true);
    }

    /// <summary>Closes the window a few frames after every image is shown; the host's wall-clock limit only guards against a hang.</summary>
    private sealed class CloseWhenShown(RaylibBackend window, List<NetImage> images) : IUpdatable
    {
        private int framesShown;

        public void Update(Lumotune.Engine.Time.GameTime time)
        {
            // The counter moves only in frames where each image has a texture and no load under
            // way, so the close request comes in the 11th such frame. The extra frames let the
            // finished picture reach the screen before the screenshot.
            if (images.TrueForAll(i => i.Texture is not null && !i.IsLoading) && ++framesShown > 10)
            {
                window.RequestClose();
            }
        }
    }
}
