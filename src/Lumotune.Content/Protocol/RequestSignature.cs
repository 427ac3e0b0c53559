using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumotune.Content.Protocol;

/// <summary>
/// The "jms" request signature shared by the game client and the reference server.
/// </summary>
/// <remarks>
/// The five inputs are written as one canonical text, one field per line, each number in invariant decimal:
/// <code>
/// lumotune-jms-v1\n{random}\n{identity}\n{identityLength}\n{timestamp}\n{jmo}
/// </code>
/// The text's UTF-8 bytes are authenticated with HMAC-SHA256 under the shared secret (its UTF-8 bytes).
/// The signature sent is <c>{random}.{mac}</c>: the random number in decimal, a dot, and the 32-byte MAC as
/// 64 lower-case hexadecimal digits. The random number travels with the MAC because the server cannot guess it;
/// the identity, timestamp and jmo are known to the server from the request and its own settings.
/// </remarks>
public sealed class RequestSignature
{
    /// <summary>First line of the canonical text; a new form gets a new version so old signatures never verify.</summary>
    public const string FormatVersion = "lumotune-jms-v1";

    /// <summary>Exclusive upper bound of the random number (the client draws from [0, 2^31 - 1)).</summary>
    public const uint RandomLimit = int.MaxValue;

    private const int MacHexLength = 64;
    private const int MaxRandomDigits = 10;

    private readonly byte[] secret;

    public RequestSignature(string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        this.secret = Encoding.UTF8.GetBytes(secret);
    }

    /// <summary>The canonical text of the five inputs (see the type remarks).</summary>
    public static string CanonicalText(uint random, string identity, int identityLength, long timestamp, long jmo)
    {
        ArgumentNullException.ThrowIfNull(identity);
        return string.Create(CultureInfo.InvariantCulture,
            $"{FormatVersion}\n{random}\n{identity}\n{identityLength}\n{timestamp}\n{jmo}");
    }

    /// <summary>The signature of one request, as sent in "jms".</summary>
    public string Sign(uint random, string identity, int identityLength, long timestamp, long jmo)
    {
        var mac = ComputeMac(random, identity, identityLength, timestamp, jmo);
        return random.ToString(CultureInfo.InvariantCulture) + "." + Convert.ToHexStringLower(mac);
    }

    /// <summary>
    /// True when <paramref name="signature"/> is the signature of a request from <paramref name="identity"/>
    /// at <paramref name="timestamp"/> under <paramref name="jmo"/>. Malformed signatures are simply false.
    /// </summary>
    public bool Verify(string? signature, string identity, long timestamp, long jmo)
    {
        if (string.IsNullOrEmpty(identity) || !TryParse(signature, out var random, out var sentMac))
        {
            return false;
        }

        var expected = ComputeMac(random, identity, identity.Length, timestamp, jmo);
        return CryptographicOperations.FixedTimeEquals(expected, sentMac);
    }

    private byte[] ComputeMac(uint random, string identity, int identityLength, long timestamp, long jmo)
    {
        var text = CanonicalText(random, identity, identityLength, timestamp, jmo);
        return HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(text));
    }

    private static bool TryParse(string? signature, out uint random, out byte[] mac)
    {
        random = 0;
        mac = [];
        if (signature is null)
        {
            return false;
        }

        var dot = signature.IndexOf('.', StringComparison.Ordinal);
        if (dot < 1 || dot > MaxRandomDigits || signature.Length - dot - 1 != MacHexLength)
        {
            return false;
        }

        var randomText = signature.AsSpan(0, dot);
        foreach (var c in randomText)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        if (!uint.TryParse(randomText, NumberStyles.None, CultureInfo.InvariantCulture, out random) || random >= RandomLimit)
        {
            return false;
        }

        var macText = signature.AsSpan(dot + 1);
        foreach (var c in macText)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        mac = Convert.FromHexString(macText);
        return true;
    }
}
