using System.Security.Cryptography;
using System.Text;

namespace Lumotune.Content.Crypto;

/// <summary>
/// The key and byte mask of an encrypted stage file, both derived from the file's name (the last segment of
/// its download URL, extension included), so a file cannot be decrypted under another name.
/// </summary>
public readonly struct StageFileKey
{
    private readonly byte[] key;

    private StageFileKey(byte[] key, byte mask)
    {
        this.key = key;
        Mask = mask;
    }

    /// <summary>The 32 ASCII digits of the lower-case hexadecimal MD5 of the name's UTF-8 bytes: the AES-256 key.</summary>
    public ReadOnlySpan<byte> Key => key;

    /// <summary>The low 8 bits of the sum of the name's ASCII bytes, a non-ASCII character counting as "?" (63).</summary>
    public byte Mask { get; }

    public static StageFileKey FromFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var digest = MD5Helper.GetMD5Hash(fileName);
        var keyBytes = Encoding.ASCII.GetBytes(digest);
        var sum = 0;
        foreach (var b in Encoding.ASCII.GetBytes(fileName))
        {
            sum += b;
        }

        return new StageFileKey(keyBytes, unchecked((byte)sum));
    }

    internal Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
