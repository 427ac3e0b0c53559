using Lumotune.DemoGen.Music;
using SkiaSharp;

namespace Lumotune.DemoGen.Art;

/// <summary>Renders a scene's loop frame by frame and encodes it as a small H.264 mp4 with the system's ffmpeg.</summary>
internal static class VideoEncoder
{
    public const int Fps = 24;

    public static void Encode(string scene, int width, int height, double seconds, string mp4Path)
    {
        var frames = (int)Math.Round(seconds * Fps);
        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", Fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "-",
            "-an", "-c:v", "libx264", "-preset", "slow", "-crf", "30", "-pix_fmt", "yuv420p",
            // A key frame at the start of every loop keeps seeking back to frame 0 cheap and clean.
            "-g", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "-threads", "1",
            "-fflags", "+bitexact", "-flags:v", "+bitexact", "-map_metadata", "-1", "-movflags", "+faststart",
            mp4Path,
        ];
        ExternalTool.Run("ffmpeg", arguments, stdin =>
        {
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using var canvas = new SKCanvas(bitmap);
            for (var i = 0; i < frames; i++)
            {
                canvas.Clear(SKColors.Black);
                Scenes.Draw(scene, canvas, width, height, i / (float)frames);
                canvas.Flush();
                stdin.Write(bitmap.GetPixelSpan());
            }
        });
    }
}
