using System.Diagnostics;
using Lumotune.Engine.Video;

namespace Lumotune.Engine.Tests.Video;

/// <summary>
/// A 30-frame, 10 fps test video made with the system's ffmpeg, each frame one flat grey that tells
/// its index. Shared by the video tests; absent (null) when ffmpeg is not installed.
/// </summary>
public sealed class TestVideo : IDisposable
{
    public const int Frames = 30;
    public const int Width = 32;
    public const int Height = 24;

    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-video-").FullName;

    public TestVideo()
    {
        if (!VideoTools.System.IsAvailable)
        {
            return;
        }

        var path = System.IO.Path.Combine(folder, "count.mp4");
        var start = new ProcessStartInfo(VideoTools.System.FfmpegPath!) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-nostdin", "-v", "error", "-f", "lavfi",
            "-i", $"color=c=black:s={Width}x{Height}:r=10:d=3,format=yuv444p,geq=lum='16+N*7':cb=128:cr=128",
            "-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv444p", "-g", "10", path,
        })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make the test video: " + errors);
        }

        Path = path;
        Folder = folder;
    }

    /// <summary>The video, or null when ffmpeg is missing (the tests then check only the unavailable path).</summary>
    public string? Path { get; }

    public string Folder { get; } = "";

    /// <summary>The grey level ffmpeg's limited-range conversion gives frame <paramref name="index"/>.</summary>
    public static int ExpectedGrey(long index) => (int)Math.Round(Math.Clamp((7 * index) * 255 / 219.0, 0, 255));

    public static int GreyOf(byte[] rgba) => rgba[(Width * Height / 2 * 4) + 1];

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
