namespace Lumotune.Game.WebCache;

/// <summary>Where a request's last result came from.</summary>
public enum ESourceType
{
    None = 0,

    /// <summary>The network.</summary>
    Origin = 1,

    Disk = 2,

    Memory = 3,
}
