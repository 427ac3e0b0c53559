using System.Security.Cryptography;
using System.Text;

namespace Lumotune.Content.Protocol;

/// <summary>
/// The check id that vouches for an ad unit id in an ad configuration: whoever issues a configuration (the
/// server) and whoever uses it (the game) share a key, and a unit id whose check id does not verify under it is
/// never loaded, so a configuration edited or injected without the key cannot point the game at other units.
/// </summary>
/// <remarks>
/// The check id is HMAC-SHA256 over the unit id's UTF-8 bytes, keyed with the key's UTF-8 bytes, cut to its
/// first 16 bytes and written as 32 upper-case hexadecimal digits. Verifying is case-sensitive (a lower-case
/// check id does not verify) and compares in fixed time.
/// </remarks>
public static class AdUnitCheck
{
    /// <summary>Length of a check id in characters.</summary>
    public const int Length = 32;

    /// <summary>The check id of <paramref name="unitId"/> under <paramref name="key"/>.</summary>
    public static string Compute(string unitId, string key)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        ArgumentException.ThrowIfNullOrEmpty(key);
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(unitId), mac);
        return Convert.ToHexString(mac[..(Length / 2)]);
    }

    /// <summary>
    /// Whether <paramref name="checkId"/> vouches for <paramref name="unitId"/> under <paramref name="key"/>;
    /// false when any of them is missing or empty.
    /// </summary>
    public static bool Verify(string? unitId, string? checkId, string? key)
    {
        if (string.IsNullOrEmpty(unitId) || string.IsNullOrEmpty(checkId) || string.IsNullOrEmpty(key) || checkId.Length != Length)
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Compute(unitId, key));
        var given = Encoding.UTF8.GetBytes(checkId);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
