using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumotune.Content.Protocol;

/// <summary>
/// The "rjm" integrity token of a result report: MD5 over score, device id, account id, client id and stage id
/// written back to back, whose last 12 hexadecimal digits are read as one unsigned number in decimal.
/// </summary>
public static class ResultReportToken
{
    private const int TailHexDigits = 12;

    public static string Compute(long score, string? deviceId, string? accountId, string clientId, string sid)
    {
        var text = score.ToString(CultureInfo.InvariantCulture) + deviceId + accountId + clientId + sid;
#pragma warning disable CA5351 // The client's "rjm" token is defined over MD5; the server must compute the same.
        var hex = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351
        var tail = ulong.Parse(hex.AsSpan(hex.Length - TailHexDigits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return tail.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Compares in constant time so that a forger learns nothing from the answer's timing.</summary>
    public static bool Verify(string? token, long score, string? deviceId, string? accountId, string clientId, string sid)
    {
        if (string.IsNullOrEmpty(token))
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Compute(score, deviceId, accountId, clientId, sid));
        var sent = Encoding.ASCII.GetBytes(token);
        return CryptographicOperations.FixedTimeEquals(expected, sent);
    }
}
