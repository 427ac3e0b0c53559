namespace Lumotune.Engine.Video;

/// <summary>What a video file holds: picture size, frame rate and number of frames.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount)
{
    public double Duration => FrameCount / FrameRate;
}

/// <summary>The video cannot be played here: no ffmpeg, no such file, or a file that does not decode.</summary>
public sealed class VideoUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Input options that keep ffmpeg to local files of ordinary video containers.</summary>
internal static class FfmpegInputGuard
{
    /// <summary>
    /// A downloaded "mp4" could really be a playlist or a concat script that makes ffmpeg open other
    /// files or URLs; only the file protocol and plain video containers are allowed to open.
    /// </summary>
    public static readonly string[] Options =
    [
        "-protocol_whitelist", "file",
        "-format_whitelist", "mov,mp4,m4a,3gp,3g2,mj2,matroska,webm,avi",
    ];
}
