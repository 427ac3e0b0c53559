namespace Lumotune.Engine.Video;

/// <summary>What a video file holds: picture size, frame rate and number of frames.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount)
{
    public double Duration => FrameCount / FrameRate;
}

/// <summary>The video cannot be played here: no ffmpeg, no such file, or a file that does not decode.</summary>
public sealed class VideoUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
