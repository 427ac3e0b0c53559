/*
 * Runs the desktop program as a separate process and judges it by its exit code, its error output
 * and the screenshot it saves. Expected areas are given in canvas units and mapped to window
 * pixels by a viewport fitted to the same window size, so the pixel checks follow the layout.
 * Screenshots and program data go into a temporary folder that is deleted after each test.
 */
using Lumotune.Desktop.Showcase;
using Lumotune.Engine.Raylib.Rendering;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>The desktop program opens the showcase in a real window, and its saved frame shows what was drawn.</summary>
public sealed class ShowcaseWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public void Showcase_screenshot_shows_text_in_every_language_and_the_sprite()
    {
        Environments.AssertDisplay();
        var (shot, result) = RunShowcase(540, 960);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        var view = CanvasViewport.Fit(540, 960);

        // Text: every language row has glyph pixels, in more than one shade (anti-aliased, tinted).
        for (var row = 0; row < ShowcaseScene.Languages.Length; row++)
        {
            var sample = view.ToScreen(ShowcaseScene.LanguageSampleArea(row));
            // Ink is any pixel whose red, green and blue differences from the card colour add up
            // to more than 120, which leaves out the card itself and the faintest glyph edges.
            var ink = shot.Count(sample, c => Screenshot.Distance(c, ShowcaseTheme.Card) > 120);
            Assert.True(ink > 60, $"row {row} ({ShowcaseScene.Languages[row].Tag}) has only {ink} text pixels; stderr: {result.StandardError}");
        }

        var card = view.ToScreen(ShowcaseScene.LanguagesArea);
        Assert.True(shot.DistinctColours(card) >= 8, "the languages card should hold text and chips in several colours");

        // Sprite: the equalizer's bars, in both of their gradient ends' hues.
        var sprite = view.ToScreen(ShowcaseScene.SpriteArea);
        // Thresholds are loose bands rather than exact colours, since the gradient and edge
        // blending spread the sprite's shades. The teal band needs high green with limited red;
        // the pinkish one needs high red with limited green.
        var teal = shot.Count(sprite, c => c.G > 150 && c.B > 140 && c.R < 160);
        var pinkish = shot.Count(sprite, c => c.R > 140 && c.B > 120 && c.G < 170);
        Assert.True(teal > 150, $"only {teal} teal sprite pixels");
        Assert.True(pinkish > 20, $"only {pinkish} pink sprite pixels");

        // Nothing was drawn outside the canvas and the frame is opaque.
        Assert.All(new[] { shot.At(0, 0), shot.At(539, 959) }, c => Assert.Equal(255, c.A));
    }

    [DisplayFact]
    public void A_wide_window_letterboxes_the_canvas_with_black_bars()
    {
        Environments.AssertDisplay();
        var (shot, _) = RunShowcase(900, 800);
        var view = CanvasViewport.Fit(900, 800);
        Assert.True(view.OffsetX > 100);

        // Both bars stop a pixel short of the canvas, so a column that mixes canvas and bar at a
        // fractional edge can't break the exact comparison with black.
        var leftBar = new RectF(0, 0, view.OffsetX - 1, 800);
        var rightBar = new RectF(view.ScreenArea.Right + 1, 0, 900 - view.ScreenArea.Right - 1, 800);
        Assert.All(shot.Pixels(leftBar).Concat(shot.Pixels(rightBar)), c => Assert.Equal(Color.Black, c));

        var header = view.ToScreen(new RectF(0, 0, 1080, 190));
        // More than half of the header must lie within 12 of its theme colour; the rest is left
        // for whatever is drawn on top of it.
        Assert.True(shot.Count(header, c => Screenshot.Distance(c, ShowcaseTheme.Header) < 12) > header.Width * header.Height / 2);
    }

    [DisplayFact]
    public void Without_a_sound_server_the_showcase_still_runs_silently()
    {
        Environments.AssertDisplay();
        // These variables are handed to the run instead of being set in the test process, and they
        // point the PulseAudio and ALSA clients away from the machine's real sound setup.
        var env = new Dictionary<string, string?>
        {
            ["PULSE_SERVER"] = "unix:/nonexistent/lumotune-no-pulse",
            ["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "no-pulse"),
            ["ALSA_CONFIG_PATH"] = Path.Combine(folder, "no-alsa.conf"),
        };
        File.WriteAllText(env["ALSA_CONFIG_PATH"]!, string.Empty);
        var shotPath = Path.Combine(folder, "silent.png");
        var result = DesktopProcess.Run(["--showcase", "--exit-after", "1", "--screenshot", shotPath, "--data-dir", folder], env);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("running silently", result.StandardError);
        Assert.True(File.Exists(shotPath));
    }

    /// <summary>
    /// Runs the showcase for a short while at the given window size and returns its decoded
    /// screenshot with the process result. The exit code is asserted before the file is looked for,
    /// so a crash is reported with its error output and not as a missing screenshot.
    /// </summary>
    private (Screenshot Shot, DesktopProcess.Result Result) RunShowcase(int width, int height)
    {
        var path = Path.Combine(folder, $"showcase-{width}x{height}.png");
        var result = DesktopProcess.Run(
        [
            "--showcase", "--exit-after", "2", "--screenshot", path, "--data-dir", folder,
            "--set", $"Window:Width={width}", "--set", $"Window:Height={height}",
        ]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.DoesNotContain("unexpected error", result.StandardError);
        Assert.True(File.Exists(path), "no screenshot was written");
        // Disposal deletes the temporary folder, so setting this variable to a directory is the
        // way to keep the pictures for viewing. The size in the file name keeps runs of different
        // sizes apart; a repeat of the same size overwrites.
        var keep = Environment.GetEnvironmentVariable("LUMOTUNE_KEEP_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }

        return (new Screenshot(path), result);
    }
}
