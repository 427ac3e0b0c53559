using System.Security.Cryptography;
using Lumotune.Server.Shared;

namespace Lumotune.Server.Features;

/// <summary>
/// MD5s of served files, read once per file version (path, length, time) and kept in a bounded cache: the entity
/// tag must be the same on every node, and a file's time is not.
/// </summary>
internal sealed class ContentDigests
{
    private readonly LruCache<(string Path, long Length, long Ticks), string> digests = new(10_000);

    public string Md5Of(FileInfo file)
    {
        var key = (file.FullName, file.Length, file.LastWriteTimeUtc.Ticks);
        if (digests.TryGet(key, out var known))
        {
            return known;
        }

        using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
#pragma warning disable CA5351 // Packed files are named by the MD5 of their bytes; the ETag is that same name, not a security check.
        var digest = Convert.ToHexStringLower(MD5.HashData(stream));
#pragma warning restore CA5351
        digests.Set(key, digest);
        return digest;
    }
}
