using System.Security.Cryptography;
using System.Text;

namespace Lumotune.Content.Crypto;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits, the form every content record carries.</summary>
public static class MD5Helper
{
    /// <summary>What <see cref="GetMD5HashFromFile"/> answers for a file it could not read: equal to no digest.</summary>
    public const string UnreadableFileDigest = "unreadable";

#pragma warning disable CA5351 // The content records name their files by MD5 (a file-format checksum, not a security check).
    public static string GetMD5Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
#pragma warning restore CA5351

    public static string GetMD5Hash(byte[] bytes) => GetMD5Hash(bytes.AsSpan());

    /// <summary>The digest of the text's UTF-8 bytes.</summary>
    public static string GetMD5Hash(string text) => GetMD5Hash(Encoding.UTF8.GetBytes(text));

#pragma warning disable CA5351 // As above: the content format's checksum.
    public static string GetMD5Hash(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));
#pragma warning restore CA5351

    /// <summary>
    /// The digest of a file read as a shared-read stream; the empty text when it does not exist; on a read error
    /// <paramref name="onError"/> gets the error and the answer is <see cref="UnreadableFileDigest"/>.
    /// </summary>
    public static string GetMD5HashFromFile(string filePath, Action<Exception>? onError = null)
    {
        if (!File.Exists(filePath))
        {
            return "";
        }

        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
            return GetMD5Hash(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            onError?.Invoke(ex);
            return UnreadableFileDigest;
        }
    }

    /// <summary>True for exactly 32 lower-case hexadecimal digits, the only form a digest may take before it names a file.</summary>
    public static bool IsDigest(string? text) =>
        text is { Length: 32 } && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
