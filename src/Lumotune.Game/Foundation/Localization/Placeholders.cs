using System.Globalization;

namespace Lumotune.Game.Foundation.Localization;

/// <summary>
/// Fills the placeholders of a localized text: one argument replaces every "_$$_"; two or more
/// replace "_$$0$$_", "_$$1$$_", ... by position.
/// </summary>
public static class Placeholders
{
    public const string PLACE_HOLDER_KEY = "_$$_";
    public const string PLACE_HOLDER_PREFIX_KEY = "_$$";
    public const string PLACE_HOLDER_SUFFIX_KEY = "$$_";

    public static string Fill(string value, params object?[]? args)
    {
        if (args == null || args.Length == 0)
        {
            return value;
        }

        if (args.Length == 1)
        {
            return value.Replace(PLACE_HOLDER_KEY, Text(args[0]), StringComparison.Ordinal);
        }

        for (var i = 0; i < args.Length; i++)
        {
            value = value.Replace(Indexed(i), Text(args[i]), StringComparison.Ordinal);
        }

        return value;
    }

    /// <summary>The indexed placeholder for argument <paramref name="index"/>.</summary>
    public static string Indexed(int index) =>
        PLACE_HOLDER_PREFIX_KEY + index.ToString(CultureInfo.InvariantCulture) + PLACE_HOLDER_SUFFIX_KEY;

    /// <summary>
    /// The placeholders a text uses, as a sorted list of tokens ("_$$_" and the indexed ones), so
    /// two translations of one text can be compared.
    /// </summary>
    public static IReadOnlyList<string> Find(string value)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var start = 0;
        while ((start = value.IndexOf(PLACE_HOLDER_PREFIX_KEY, start, StringComparison.Ordinal)) >= 0)
        {
            if (string.CompareOrdinal(value, start, PLACE_HOLDER_KEY, 0, PLACE_HOLDER_KEY.Length) == 0)
            {
                found.Add(PLACE_HOLDER_KEY);
                start += PLACE_HOLDER_KEY.Length;
                continue;
            }

            var digitsStart = start + PLACE_HOLDER_PREFIX_KEY.Length;
            var end = value.IndexOf(PLACE_HOLDER_SUFFIX_KEY, digitsStart, StringComparison.Ordinal);
            if (end > digitsStart && value.AsSpan(digitsStart, end - digitsStart).ContainsAnyExceptInRange('0', '9') == false)
            {
                found.Add(value[start..(end + PLACE_HOLDER_SUFFIX_KEY.Length)]);
                start = end + PLACE_HOLDER_SUFFIX_KEY.Length;
            }
            else
            {
                start = digitsStart;
            }
        }

        return [.. found];
    }

    private static string Text(object? arg) => Convert.ToString(arg, CultureInfo.CurrentCulture) ?? string.Empty;
}
