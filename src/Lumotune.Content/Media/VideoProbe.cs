namespace Lumotune.Content.Media;

/// <summary>A cheap look at an MP4 file: the game decodes videos through ffmpeg, so only the container is checked here.</summary>
public static class VideoProbe
{
    public static string? Check(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[4..8].SequenceEqual("ftyp"u8) ? null : "is not an MP4 file (no \"ftyp\" box at its start)";
}
