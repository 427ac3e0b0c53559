using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Lumotune.Game.WebCache;

/// <summary>Cache headers, times and sizes; pure functions, the caller passes the current time.</summary>
public static partial class Utils
{
    private const int DefaultLifetimeDays = 1000;

    /// <summary>A new, unlocked record from an answer's headers.</summary>
    public static CacheInfo GetCacheInfo(WebTransfer webRequest, DateTimeOffset now) => new()
    {
        Expires = GetExpires(webRequest, now),
        Etag = webRequest.GetResponseHeader("ETag") ?? "",
        LastModified = webRequest.GetResponseHeader("Last-Modified") ?? "",
    };

    /// <summary>
    /// "max-age=N" when "Cache-Control" names exactly one; otherwise 1000 days after "Expires" (or after now
    /// without it). An "Expires" that is not a date counts from the earliest date, so the entry is stale at once.
    /// </summary>
    public static int GetExpires(WebTransfer webRequest, DateTimeOffset now)
    {
        var cacheControl = webRequest.GetResponseHeader("Cache-Control");
        if (!string.IsNullOrEmpty(cacheControl))
        {
            var matches = MaxAge().Matches(cacheControl);
            if (matches.Count == 1 && int.TryParse(matches[0].Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            {
                return ConvertDateTimeInt(now.AddSeconds(seconds));
            }
        }

        var start = now;
        var expires = webRequest.GetResponseHeader("Expires");
        if (!string.IsNullOrEmpty(expires))
        {
            start = ParseHttpDate(expires) ?? DateTimeOffset.MinValue;
        }

        return start >= DateTimeOffset.MaxValue.AddDays(-DefaultLifetimeDays)
            ? int.MaxValue
            : ConvertDateTimeInt(start.AddDays(DefaultLifetimeDays));
    }

    /// <summary>True on a network error, on a status outside 0, 200 and 300..399, or when the transfer has an error text.</summary>
    public static bool CheckError(WebTransfer webRequest)
    {
        if (webRequest.IsNetworkError)
        {
            return true;
        }

        var code = webRequest.Code;
        return code is 0 or 200 or (>= 300 and <= 399) ? !string.IsNullOrEmpty(webRequest.Error) : true;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated toward zero and held to the 32-bit range.</summary>
    public static int ConvertDateTimeInt(DateTimeOffset time)
    {
        var seconds = (time - DateTimeOffset.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    public static DateTimeOffset ConvertIntDatetime(int seconds) => DateTimeOffset.UnixEpoch.AddSeconds(seconds);

    public static float ByteToM(long size) => size * 9.536743e-7f;

    /// <summary>Upper-case hexadecimal MD5 of the trimmed text's UTF-8 bytes.</summary>
    public static string StringMD5(string text) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text.Trim())));

    /// <summary>An HTTP date (RFC 1123, also the obsolete forms a general parser reads); null when it is none.</summary>
    internal static DateTimeOffset? ParseHttpDate(string text)
    {
        var trimmed = text.Trim();
        if (DateTimeOffset.TryParseExact(trimmed, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var exact))
        {
            return exact;
        }

        return DateTimeOffset.TryParse(trimmed, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed) ? parsed : null;
    }

    [GeneratedRegex(@"max-age=(\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex MaxAge();
}
