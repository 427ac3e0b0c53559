using System.Text;

namespace Lumotune.Game.Network;

/// <summary>
/// The query text the server reads: "key=value" pairs joined by "&amp;", values escaped byte by byte
/// from UTF-8 with lower-case hex, a space as "+".
/// </summary>
public static class QueryEncoding
{
    private const string Hex = "0123456789abcdef";

    // Printable ASCII that must still be escaped because it means something in a URL or a query.
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    private static readonly bool[] Escaped = BuildTable();

    public static string Encode(IEnumerable<KeyValuePair<string, string?>>? parms)
    {
        if (parms == null)
        {
            return string.Empty;
        }

        var builder = new StringBuilder();
        foreach (var (key, value) in parms)
        {
            if (builder.Length > 0)
            {
                builder.Append('&');
            }

            builder.Append(key).Append('=');
            EscapeValue(builder, value);
        }

        return builder.ToString();
    }

    public static string EscapeValue(string? value)
    {
        var builder = new StringBuilder();
        EscapeValue(builder, value);
        return builder.ToString();
    }

    private static void EscapeValue(StringBuilder builder, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return;
        }

        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b == (byte)' ')
            {
                builder.Append('+');
            }
            else if (Escaped[b])
            {
                builder.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
            }
            else
            {
                builder.Append((char)b);
            }
        }
    }

    private static bool[] BuildTable()
    {
        var table = new bool[256];
        for (var b = 0; b < 256; b++)
        {
            table[b] = b < 32 || b > 126 || Reserved.Contains((char)b, StringComparison.Ordinal);
        }

        return table;
    }
}
