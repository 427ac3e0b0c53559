using Lumotune.Content.Crypto;

namespace Lumotune.Content.Packing;

/// <summary>
/// Names of packed files. Every name is an MD5 of content plus a type extension, so a changed file gets a new
/// URL and no cache anywhere can serve a stale copy. Encrypted files are named by the MD5 of their plain
/// bytes (their key comes from the name, so the encrypted bytes cannot name themselves); every other file by
/// the MD5 of its bytes as stored.
/// </summary>
public static class ContentFileNames
{
    /// <summary>Extension of an encrypted beatmap document.</summary>
    public const string BeatmapExtension = "bpm";

    /// <summary>Extension of an encrypted song.</summary>
    public const string AudioExtension = "bpmd";

    public const string BundleExtension = "bundle";

    public const string VideoExtension = "mp4";

    public static bool IsEncrypted(string fileName) =>
        Extension(fileName) is BeatmapExtension or AudioExtension;

    /// <summary>The extension without its dot, lower case ("bpm" for "abc.bpm").</summary>
    public static string Extension(string fileName) => Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant();

    /// <summary>The digest a packed name carries, or null when its stem is not 32 lower-case hex digits.</summary>
    public static string? DigestOf(string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        return MD5Helper.IsDigest(stem) ? stem : null;
    }

    public static string Named(string digest, string extension) => digest + "." + extension;
}
