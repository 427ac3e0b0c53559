using Lumotune.Content.Crypto;

namespace Lumotune.Game.Delivery;

/// <summary>
/// The disk cache of downloaded (still encrypted) charts and songs: one flat file per download directly in
/// the data folder, named by the file's MD5 and its URL's extension ("bpm" charts, "bpmd" songs). A file is
/// trusted only when its bytes match the MD5 in its name, and it is written to a side file and renamed into
/// place, so a process killed mid-write never leaves a file that a later read trusts.
/// </summary>
public sealed class CacheManager(string baseDirectory)
{
    /// <summary>The two kinds the clean-up recognises.</summary>
    public static readonly string[] CleanedTypes = ["bpm", "bpmd"];

    private const string PartialSuffix = ".part";

    public string BaseDirectory { get; } = Path.GetFullPath(baseDirectory);

    /// <summary>
    /// The cache file, or null when the record's MD5 or type could name something else than a flat file in
    /// the folder (both come from the server; only a digest and a short alphanumeric type make a name).
    /// </summary>
    public string? PathOf(string? md5, string? fileType)
    {
        if (!MD5Helper.IsDigest(md5) || string.IsNullOrEmpty(fileType) || fileType.Length > 16 || !fileType.All(char.IsAsciiLetterOrDigit))
        {
            return null;
        }

        return Path.Combine(BaseDirectory, md5 + "." + fileType);
    }

    public bool FileExist(string? md5, string? fileType) => PathOf(md5, fileType) is { } path && File.Exists(path);

    /// <summary>The cached bytes when they match <paramref name="md5"/>; a mismatching file is deleted; an empty one is a miss and stays.</summary>
    public byte[]? Read(string? md5, string? fileType)
    {
        if (PathOf(md5, fileType) is not { } path || !File.Exists(path))
        {
            return null;
        }

        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0)
        {
            return null;
        }

        if (MD5Helper.GetMD5Hash(bytes) == md5)
        {
            // The clean-up keeps the most recently used files.
            TouchAccessTime(path);
            return bytes;
        }

        File.Delete(path);
        return null;
    }

    /// <summary>Writes the bytes in place of any old file (nothing for null bytes or a name that cannot be made).</summary>
    public void Write(string? md5, string? fileType, byte[]? bytes)
    {
        if (bytes is null || PathOf(md5, fileType) is not { } path)
        {
            return;
        }

        Directory.CreateDirectory(BaseDirectory);
        WriteReplacing(path, bytes);
    }

    public void Delete(string? md5, string? fileType)
    {
        if (PathOf(md5, fileType) is { } path && File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The clean-up candidates: chart and song files directly in the folder.</summary>
    public IEnumerable<FileInfo> Candidates()
    {
        var folder = new DirectoryInfo(BaseDirectory);
        if (!folder.Exists)
        {
            return [];
        }

        return folder.EnumerateFiles().Where(f =>
        {
            var lower = f.FullName.ToLowerInvariant();
            return lower.EndsWith(".bpm", StringComparison.Ordinal) || lower.EndsWith(".bpmd", StringComparison.Ordinal);
        });
    }

    /// <summary>Applies the clean-up rules to the candidates; an error stops the cleaning and is thrown to the caller.</summary>
    public int TryClean(int freeDiskSpace, CleanRules rules) => CacheCleaning.Clean(Candidates(), freeDiskSpace, rules);

    /// <summary>Writes a side file, flushes it to disk and renames it over <paramref name="path"/>.</summary>
    public static void WriteReplacing(string path, byte[] bytes)
    {
        var partial = path + PartialSuffix;
        try
        {
            using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(partial, path, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    internal static void TouchAccessTime(string path)
    {
        try
        {
            File.SetLastAccessTimeUtc(path, DateTime.UtcNow);
        }
        catch (IOException)
        {
            // Only the clean-up order depends on it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
