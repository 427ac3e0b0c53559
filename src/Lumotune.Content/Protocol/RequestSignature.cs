using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumotune.Content.Protocol;

/// <summary>What a signature covers besides the identity and the clock: the method, the path, the query and the body.</summary>
/// <param name="Method">The HTTP method; compared in upper case.</param>
/// <param name="Path">The path as requested, such as "/songbox/stage/list" (no host, no query).</param>
/// <param name="Query">Every query parameter as decoded text; "jms" itself is left out of the signed form.</param>
/// <param name="BodySha256">The SHA-256 of the body bytes as sent (of no bytes for a GET).</param>
public sealed record SignedTarget(string Method, string Path, IEnumerable<KeyValuePair<string, string?>> Query, byte[] BodySha256)
{
    /// <summary>The target of a request whose body is <paramref name="body"/>.</summary>
    public static SignedTarget Of(string method, string path, IEnumerable<KeyValuePair<string, string?>> query, ReadOnlySpan<byte> body) =>
        new(method, path, query, body.IsEmpty ? SHA256.HashData(ReadOnlySpan<byte>.Empty) : SHA256.HashData(body));
}

/// <summary>
/// The "jms" request signature shared by the game client and the reference server.
/// </summary>
/// <remarks>
/// The inputs are written as one canonical text, one field per line, each number in invariant decimal:
/// <code>
/// lumotune-jms-v2\n{random}\n{identity}\n{identityLength}\n{timestamp}\n{jmo}\n{METHOD}\n{path}\n{query}\n{bodySha256}
/// </code>
/// {query} is every query parameter but "jms", sorted by name and then value (ordinal), each written as
/// name=value with both percent-encoded (UTF-8, every byte but A-Z a-z 0-9 - . _ ~ as %XX) and joined by "&amp;";
/// {bodySha256} is 64 lower-case hexadecimal digits. The text's UTF-8 bytes are authenticated with HMAC-SHA256
/// under the shared secret (its UTF-8 bytes). The signature sent is <c>{random}.{mac}</c>: the random number in
/// decimal, a dot, and the 32-byte MAC as 64 lower-case hexadecimal digits. Covering the method, path, query and
/// body means that a captured signature signs only the request it came with; the server also remembers the
/// signatures of the writes it has accepted, so that even that write cannot be sent twice.
/// </remarks>
#pragma warning disable CA1001 // See the field: the per-thread hashes live as long as the signature, which nothing disposes.
public sealed class RequestSignature
#pragma warning restore CA1001
{
    /// <summary>First line of the canonical text; a new form gets a new version so old signatures never verify.</summary>
    public const string FormatVersion = "lumotune-jms-v2";

    /// <summary>The query parameter that carries the signature, and so is never part of what it signs.</summary>
    public const string ParameterName = "jms";

    /// <summary>Exclusive upper bound of the random number (the client draws from [0, 2^31 - 1)).</summary>
    public const uint RandomLimit = int.MaxValue;

    private const int MacHexLength = 64;
    private const int MaxRandomDigits = 10;

    private readonly byte[] secret;

    // One keyed HMAC per thread, reset after each use: a fresh one per request costs a key schedule and, with
    // OpenSSL 3, an algorithm fetch that serializes busy servers' threads.
    // One keyed hash per thread, for the signature's whole life (the server's one instance, a client's per app):
    // nothing owns its end, and the hashes are collected with it.
    private readonly ThreadLocal<IncrementalHash> hmacs;

    public RequestSignature(string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        this.secret = Encoding.UTF8.GetBytes(secret);
        hmacs = new ThreadLocal<IncrementalHash>(() => IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, this.secret));
    }

    /// <summary>The canonical text of the inputs (see the type remarks).</summary>
    public static string CanonicalText(uint random, string identity, int identityLength, long timestamp, long jmo, SignedTarget target)
    {
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentNullException.ThrowIfNull(target);
        return string.Create(CultureInfo.InvariantCulture,
            $"{FormatVersion}\n{random}\n{identity}\n{identityLength}\n{timestamp}\n{jmo}\n{target.Method.ToUpperInvariant()}\n{target.Path}\n{CanonicalQuery(target.Query)}\n{Convert.ToHexStringLower(target.BodySha256)}");
    }

    /// <summary>The signed form of a query: every parameter but "jms", sorted, percent-encoded (see the type remarks).</summary>
    public static string CanonicalQuery(IEnumerable<KeyValuePair<string, string?>> query)
    {
        ArgumentNullException.ThrowIfNull(query);
        var pairs = new List<(string Key, string Value)>();
        foreach (var pair in query)
        {
            if (pair.Key != ParameterName)
            {
                pairs.Add((pair.Key, pair.Value ?? ""));
            }
        }

        pairs.Sort(static (a, b) =>
        {
            var byKey = string.CompareOrdinal(a.Key, b.Key);
            return byKey != 0 ? byKey : string.CompareOrdinal(a.Value, b.Value);
        });
        var text = new StringBuilder(256);
        foreach (var (key, value) in pairs)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            Escape(text, key);
            text.Append('=');
            Escape(text, value);
        }

        return text.ToString();
    }

    /// <summary>
    /// The parameters of a raw query string ("a=1&amp;b=x+y", with or without its "?") as decoded text, in order and
    /// with repeats kept: "+" is a space, "%XX" a byte, the bytes UTF-8. A server verifies against this.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string?>> ParseQuery(string? rawQuery)
    {
        var pairs = new List<KeyValuePair<string, string?>>();
        var text = (rawQuery ?? "").TrimStart('?');
        foreach (var part in text.Split('&'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            var equals = part.IndexOf('=', StringComparison.Ordinal);
            var key = equals < 0 ? part : part[..equals];
            var value = equals < 0 ? "" : part[(equals + 1)..];
            pairs.Add(new KeyValuePair<string, string?>(Unescape(key), Unescape(value)));
        }

        return pairs;
    }

    /// <summary>The signature of one request, as sent in "jms".</summary>
    public string Sign(uint random, string identity, int identityLength, long timestamp, long jmo, SignedTarget target)
    {
        var mac = ComputeMac(random, identity, identityLength, timestamp, jmo, target);
        return random.ToString(CultureInfo.InvariantCulture) + "." + Convert.ToHexStringLower(mac);
    }

    /// <summary>
    /// True when <paramref name="signature"/> is the signature of <paramref name="target"/> from <paramref name="identity"/>
    /// at <paramref name="timestamp"/> under <paramref name="jmo"/>. Malformed signatures are simply false.
    /// </summary>
    public bool Verify(string? signature, string identity, long timestamp, long jmo, SignedTarget target)
    {
        if (string.IsNullOrEmpty(identity) || !TryParse(signature, out var random, out var sentMac))
        {
            return false;
        }

        var expected = ComputeMac(random, identity, identity.Length, timestamp, jmo, target);
        return CryptographicOperations.FixedTimeEquals(expected, sentMac);
    }

    private byte[] ComputeMac(uint random, string identity, int identityLength, long timestamp, long jmo, SignedTarget target)
    {
        var text = CanonicalText(random, identity, identityLength, timestamp, jmo, target);
        var hmac = hmacs.Value!;
        hmac.AppendData(Encoding.UTF8.GetBytes(text));
        return hmac.GetHashAndReset();
    }

    private static readonly System.Buffers.SearchValues<char> Unreserved =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~");

    private static void Escape(StringBuilder text, string value)
    {
        if (value.AsSpan().IndexOfAnyExcept(Unreserved) < 0)
        {
            // The common case (ids, numbers, names): nothing to encode.
            text.Append(value);
            return;
        }

        // Lone surrogates become U+FFFD, as the server's decoding of the sent bytes makes them.
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9')
                or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
            {
                text.Append((char)b);
            }
            else
            {
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }
    }

    private static string Unescape(string text)
    {
        if (text.IndexOfAny(['+', '%']) < 0)
        {
            return text;
        }

        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (c == '%' && i + 2 < text.Length && IsHex(text[i + 1]) && IsHex(text[i + 2]))
            {
                bytes.Add(byte.Parse(text.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                i += 2;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
            }
        }

        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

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
