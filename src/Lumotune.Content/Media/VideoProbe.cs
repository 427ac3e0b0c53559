namespace Lumotune.Content.Media;

/// <summary>A cheap look at an MP4 file: the game decodes videos through ffmpeg, so only the container is checked here.</summary>
public static class VideoProbe
{
    public static string? Check(string path)
    {
        Span<byte> head = stackalloc byte[12];
        using var stream = File.OpenRead(path);
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head[4..8].SequenceEqual("ftyp"u8))
        {
            return "is not an MP4 file (no \"ftyp\" box at its start)";
        }

        return null;
    }

    public static string? Check(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[4..8].SequenceEqual("ftyp"u8) ? null : "is not an MP4 file (no \"ftyp\" box at its start)";
}
