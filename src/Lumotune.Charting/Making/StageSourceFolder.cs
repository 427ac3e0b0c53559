namespace Lumotune.Charting.Making;

/// <summary>Writes a generated song as a stage source folder.</summary>
internal static class StageSourceFolder
{
    public static void Write(GeneratedSong song, StageSourceRequest request, string folder) =>
        throw new NotSupportedException($"not built yet ({song.Charts.Count} charts, {request.Title}, {folder})");
}
