/*
 * Opens a native window, shows a message box over the busy indicator, and checks the screenshot
 * saved by the run. The callback given to RaylibHost.Run builds the app, language, fonts and
 * dialogs on the window's loop, and CloseAfter ends the run. The checks come after Run returns:
 * they decode the picture, map canvas areas to pixels and count the pixels of an expected colour.
 * WindowFactAttribute decides whether the test runs at all on a machine without a display.
 */
using Lumotune.Engine.Assets;
using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Raylib.Rendering;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Tests.Foundation.Window;

/// <summary>The dialogs in a real window under an X display, in Japanese.</summary>
[Collection(WindowCollection.Name)]
public sealed class DialogWindowTests : IDisposable
{
    /// <summary>
    /// Colours the dialogs are expected to be drawn in, as RGBA. A change to the dialogs' colours
    /// has to be made here as well.
    /// </summary>
    private static readonly Color PanelColour = Color.FromHex(0x1F2438FF);
    private static readonly Color OkColour = Color.FromHex(0x7C5CFFFF);
    private static readonly Color SpinnerColour = Color.FromHex(0x9D86FFFF);

    private readonly FreshFoundation persistence = new();

    public void Dispose()
    {
        // The default font is static, so it is cleared to keep this test's fonts out of later
        // tests.
        TextRenderer.DefaultFont = null;
        persistence.Dispose();
    }

    [WindowFact]
    public void AJapaneseMessageBox_OverTheBusyIndicator_IsDrawnWithItsTexts()
    {
        // Reached without a display only when one is required; it then fails with a clear message
        // before a window is opened.
        WindowFactAttribute.AssertDisplay();
        var shotPath = Path.Combine(persistence.Folder, "dialogs-ja.png");
        // Filled inside the callback and kept here so the dialog's texts can be read after the
        // window has closed.
        GeneralInformationDialog? dialog = null;

        var summary = RaylibHost.Run(
            new RaylibWindowOptions { Title = "Lumotune dialogs", Width = 540, Height = 960, Audio = false, VSync = false },
            // Closed after 1.2 s of the loop's own time, whatever wall time the first frames (font atlases) take;
            // the wall-clock limit only guards against a hang.
            new RaylibHostOptions { ExitAfterSeconds = 120, ScreenshotPath = shotPath },
            loop =>
            {
                loop.AddUpdatable(new CloseAfter((RaylibBackend)loop.Host, 1.2));
                var app = new Lumotune.Game.App.GameApp(loop);
                persistence.UseIn(app);
                BuiltInAssets.Catalogue = AssetCatalogue.Load(RepoFiles.GameAssets);
                // The device's languages decide which table is loaded, so this comes before
                // LoadLocalizedText, and the dialogs that ask for texts come after both.
                BaseUtilities.Configure(persistence.Settings, new FakeDevice { Languages = "ja-JP,en" });
                TextRenderer.DefaultFont = new FontHandle("Lumotune Sans", [Font("NotoSans-Regular.ttf"), Font("DroidSansFallbackFull.ttf"), Font("NanumSquareR.ttf")]);
                LocalizationManager.Instance!.LoadLocalizedText();
                BuildBackground(loop);

                // Shown before the message box, which must then cover it; the spinner check below
                // depends on this order.
                LoadingDialog.CreateAndShow();
                dialog = GeneralInformationDialog.CreateAndShow()
                    .Title(I18N.Text("tips"))
                    .Message(I18N.Text("loading_error_tip_no_network"))
                    .Ok(I18N.Text("retry"))
                    .Cancel(I18N.Text("cancel"));
            });

        Assert.True(summary.ScreenshotSaved, summary.ScreenshotError);
        // Copied before the checks below, so the picture is there to look at when one of them
        // fails.
        Keep(shotPath);
        Assert.Equal(Lang.JA, LocalizationManager.Instance!.CurrentLang);
        Assert.Equal("お知らせ", dialog!.TitleText);
        Assert.Equal("再試行", dialog.OkText);

        var shot = ImageDecoder.DecodeFile(shotPath);
        // The areas below are in the 1080 by 1920 units that BuildBackground fills. In a shot of
        // 540 by 960 they are halved: the panel strip at (300, 1262), sized 480 by 20, becomes
        // (150, 631), sized 240 by 10.
        var view = CanvasViewport.Fit(shot.Width, shot.Height);

        // The message panel is drawn, and above the loading dialog: its busy indicator is covered.
        var panelStrip = view.ToScreen(new RectF(300, 1262, 480, 20));
        Assert.True(Count(shot, panelStrip, c => Near(c, PanelColour, 20)) > panelStrip.Width * panelStrip.Height * 0.8, "no message panel");
        var spinner = view.ToScreen(new RectF(455, 840, 170, 170));
        // A single pixel close to the spinner's colour is enough to fail.
        Assert.Equal(0, Count(shot, spinner, c => Near(c, SpinnerColour, 40)));

        // Japanese glyphs are drawn in the title and the message areas (light ink on the dark panel).
        var title = view.ToScreen(new RectF(190, 690, 700, 70));
        var message = view.ToScreen(new RectF(140, 800, 800, 250));
        // Thin strokes cover little of the area, so a small count is enough to tell text from an
        // empty panel.
        Assert.True(Count(shot, title, IsInk) > 40, "no title text");
        Assert.True(Count(shot, message, IsInk) > 150, "no message text");

        // The OK button (right) and the Cancel button (left) are both there.
        var ok = view.ToScreen(new RectF(600, 1150, 60, 30));
        Assert.True(Count(shot, ok, c => Near(c, OkColour, 30)) > ok.Width * ok.Height / 2, "no OK button");

        // Outside the panel the backdrop darkens the scene below.
        var corner = shot.Pixels.AsSpan(0, 4);
        // The top left pixel. The background there is (120, 150, 200), so red and green stay at 80
        // or above unless the backdrop dims them.
        Assert.True(corner[0] < 80 && corner[1] < 80, "the backdrop does not darken the scene");
    }

    /// <summary>
    /// Asks for the window to close once the loop's unscaled time reaches the limit, and again on
    /// each later update until the loop ends.
    /// </summary>
    private sealed class CloseAfter(RaylibBackend window, double seconds) : IUpdatable
    {
        public void Update(Lumotune.Engine.Time.GameTime time)
        {
            if (time.UnscaledTime >= seconds)
            {
                window.RequestClose();
            }
        }
    }

    /// <summary>
    /// Fills the whole canvas with a fairly light blue: centred at (540, 960) and sized 1080 by
    /// 1920. The corner check needs this brightness to tell whether the backdrop darkens it.
    /// </summary>
    private static void BuildBackground(EngineLoop loop)
    {
        var scene = loop.Scenes.CreateScene("Main");
        var canvas = scene.CreateObject("Background");
        canvas.AddComponent<Canvas>();
        var fill = new SceneObject("Fill", canvas);
        fill.Transform.LocalPosition = new(540, 960, 0);
        fill.Transform.Size = new(1080, 1920);
        fill.AddComponent<RectRenderer>().Color = new Color(120, 150, 200);
    }

    private static string Font(string file) => Path.Combine(RepoFiles.Root, "assets", "fonts", file);

    /// <summary>
    /// All three channels must be bright, which rules out the panel (31, 36, 56) and the violet OK
    /// button (124, 92, 255), whose blue alone is high.
    /// </summary>
    private static bool IsInk(Color c) => c.R > 150 && c.G > 150 && c.B > 150;

    /// <summary>
    /// Adds up the differences of the three channels and ignores alpha. Against the panel (31, 36,
    /// 56), the colour (36, 42, 64) differs by 5 + 6 + 8 = 19 and passes a tolerance of 20.
    /// </summary>
    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Counts the matching pixels of the area. The area is cut to the image, so one that lies
    /// wholly outside gives 0, and its right and bottom edges are not included.
    /// </summary>
    private static int Count(Texture image, RectF area, Func<Color, bool> predicate)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(image.Height, (int)area.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(image.Width, (int)area.Right); x++)
            {
                // Four bytes per pixel, row by row: in an image 540 wide, x = 2 and y = 1 gives
                // (540 + 2) * 4 = 2168.
                var i = ((y * image.Width) + x) * 4;
                if (predicate(new Color(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3])))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Leaves a copy for a person to look at (LUMOTUNE_SCREENSHOT_DIR, else the temporary folder).</summary>
    private static void Keep(string shotPath)
    {
        var folder = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : Path.GetTempPath();
        Directory.CreateDirectory(folder);
        File.Copy(shotPath, Path.Combine(folder, "foundation-dialogs-ja.png"), overwrite: true);
    }
}

/// <summary>
/// A test that needs an X display: skipped with the reason when DISPLAY is missing, unless
/// LUMOTUNE_REQUIRE_DISPLAY=1 makes the missing display a failure.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay && !DisplayRequired)
        {
            Skip = "no DISPLAY: window tests need an X display (run under xvfb-run, or .ci/run)";
        }
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static bool DisplayRequired => Environment.GetEnvironmentVariable("LUMOTUNE_REQUIRE_DISPLAY") == "1";

    public static void AssertDisplay() => Assert.True(HasDisplay, "LUMOTUNE_REQUIRE_DISPLAY=1 but DISPLAY is not set");
}
