namespace Lumotune.Game.Delivery;

/// <summary>Free storage of the file system that holds the game's data folder.</summary>
public static class DiskUtils
{
    /// <summary>Free megabytes of the file system holding <paramref name="path"/> (saturated to a 32-bit number).</summary>
    public static int CheckAvailableSpace(string path)
    {
        var full = Path.GetFullPath(path);
        while (!Directory.Exists(full) && Path.GetDirectoryName(full) is { } parent)
        {
            full = parent;
        }

        var free = new DriveInfo(full).AvailableFreeSpace / (1024L * 1024L);
        return free > int.MaxValue ? int.MaxValue : (int)free;
    }
}
