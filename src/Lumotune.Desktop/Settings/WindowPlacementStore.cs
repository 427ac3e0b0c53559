using System.Text.Json;
using Lumotune.Engine.Raylib.Hosting;

namespace Lumotune.Desktop.Settings;

/// <summary>
/// The window's size and position between runs, in "window.json" under the data folder. A missing or
/// unreadable file, or one with sizes out of range, is as if none was kept: the settings' size and the
/// system's placement.
/// </summary>
public sealed class WindowPlacementStore(string dataFolder)
{
    public const string FileName = "window.json";

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    public WindowPlacement? Load()
    {
        try
        {
            if (!File.Exists(FilePath) || new FileInfo(FilePath).Length > 4096)
            {
                return null;
            }

            var kept = JsonSerializer.Deserialize<Stored>(File.ReadAllText(FilePath));
            return kept is { Width: >= 90 and <= 16384, Height: >= 160 and <= 16384, X: > -100_000 and < 100_000, Y: > -100_000 and < 100_000 }
                ? new WindowPlacement(kept.X, kept.Y, kept.Width, kept.Height)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes to a temporary file and renames it, so a crash mid-write leaves the old one; false when the folder refuses.</summary>
    public bool Save(WindowPlacement placement)
    {
        var temp = FilePath + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(new Stored(placement.X, placement.Y, placement.Width, placement.Height)));
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private sealed record Stored(int X, int Y, int Width, int Height);
}
