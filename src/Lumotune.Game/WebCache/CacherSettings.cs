using System.Text;

namespace Lumotune.Game.WebCache;

/// <summary>
/// Limits and switches of one <see cref="WebCacher"/>, read by it and its two stores. Plain settings,
/// bound from the "WebCache" section by the composition root; the defaults are the shipped values.
/// </summary>
public sealed class CacherSettings
{
    public const string SectionName = "WebCache";

    /// <summary>Write the library's debug and error lines to the log sink.</summary>
    public bool ShowDebugInfo { get; set; }

    /// <summary>Name of the encoding of a <see cref="TextRequest"/> made without one (a text, so the settings bind from configuration).</summary>
    public string DefaultEncodingName { get; set; } = "utf-8";

    /// <summary>The encoding <see cref="DefaultEncodingName"/> names; UTF-8 when it names none.</summary>
    public Encoding DefaultEncoding
    {
        get
        {
            try
            {
                return Encoding.GetEncoding(DefaultEncodingName);
            }
            catch (ArgumentException)
            {
                return Encoding.UTF8;
            }
        }
    }

    /// <summary>Seconds between memory collections; negative: never.</summary>
    public float MemoryAutoGCTime { get; set; } = 300f;

    /// <summary>Memory limit in bytes, counted in <see cref="RequestData.MemorySize"/>; negative: no size eviction.</summary>
    public long MaxMemoryCacheSize { get; set; } = 16L * 1024 * 1024;

    /// <summary>Seconds between disk collections; negative: never.</summary>
    public float DiskAutoGCTime { get; set; } = 590f;

    /// <summary>Disk limit in bytes, counted in the index sizes; negative: no size eviction.</summary>
    public long MaxDiskCacheSize { get; set; } = 50L * 1024 * 1024;

    /// <summary>Network transfers in flight at once.</summary>
    public int RemoteFileLoadLimitCapacity { get; set; } = 10;

    /// <summary>Disk reads in flight at once.</summary>
    public int LocalFileLoadLimitCapacity { get; set; } = 10;

    /// <summary>The disk cache's folder under the data path.</summary>
    public string FolderName { get; set; } = "caches";

    /// <summary>Seconds between index writes after a change.</summary>
    public float IndexSaveInterval { get; set; } = 5f;
}
