using System.Diagnostics;
using Lumotune.Engine.Rendering;
using Lumotune.Tests.Shared;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>The window under a desktop content scale of 2 (an X server of its own whose Xft.dpi is 192).</summary>
public sealed class HighDpiWindowTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lumotune-hidpi-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [DisplayFact]
    public void At_content_scale_2_the_frame_is_painted_at_twice_the_window_size()
    {
        Environments.AssertDisplay();
        if (PrivateDisplay.FindOnPath("xrdb") is not { } xrdb)
        {
            Assert.Fail("xrdb is missing (package x11-xserver-utils)");
            return;
        }

        using var display = PrivateDisplay.TryStart(makeCurrent: false)!;
        SetDpi(xrdb, display.Name, 192);

        var shot = Path.Combine(root, "scale2.png");
        var result = DesktopProcess.Run(
            ["--showcase", "--exit-after", "1", "--screenshot", shot, "--data-dir", Path.Combine(root, "data"), "--set", "Window:Audio=false"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            timeoutSeconds: 60);
        Assert.True(result.ExitCode == 0, result.StandardError);

        // The 540 x 960 window is 1080 x 1920 pixels, and the frame fills them: not a 540 x 960 picture blown up.
        var picture = new Screenshot(shot);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));

        // Text rasterized at the full resolution has edges one pixel sharp; an upscaled frame's edges are
        // two pixels of ramp. Along the first language line, count steps of most of the way from text to
        // background between neighbouring pixels.
        var line = new RectF(160, 320, 600, 40);
        var sharp = 0;
        for (var y = (int)line.Y; y < line.Bottom; y++)
        {
            for (var x = (int)line.X; x < line.Right - 1; x++)
            {
                if (Screenshot.Distance(picture.At(x, y), picture.At(x + 1, y)) > 400)
                {
                    sharp++;
                }
            }
        }

        Assert.True(sharp > 200, $"{sharp} sharp edges along the text line");
    }

    private static void SetDpi(string xrdb, string display, int dpi)
    {
        var start = new ProcessStartInfo(xrdb) { ArgumentList = { "-nocpp", "-merge" }, RedirectStandardInput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        process.StandardInput.WriteLine($"Xft.dpi: {dpi}");
        process.StandardInput.Close();
        Assert.True(process.WaitForExit(10_000) && process.ExitCode == 0, "xrdb failed");
    }
}
