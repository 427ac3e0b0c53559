namespace Lumotune.Game.Foundation.Device;

/// <summary>
/// The desktop's preferred-language list, read the way gettext does: <c>LANGUAGE</c> (a colon-separated
/// list), then <c>LC_ALL</c>, <c>LC_MESSAGES</c> and <c>LANG</c>. The "C" and "POSIX" locales name no
/// language. A <c>--lang</c> override goes first.
/// </summary>
public static class PreferredLanguages
{
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>Comma-separated, lower-case language tags, most preferred first ("ja-jp,en"); empty when none is known.</summary>
    public static string FromEnvironment(Func<string, string?> environment, string? languageOverride = null)
    {
        var tags = new List<string>();
        AddTag(tags, languageOverride);

        string? locale = null;
        foreach (var name in LocaleVariables)
        {
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                locale = value;
                break;
            }
        }

        // gettext ignores LANGUAGE when the locale itself is "C": the program then speaks its own language.
        if (!IsNeutral(locale))
        {
            foreach (var entry in (environment("LANGUAGE") ?? string.Empty).Split(':'))
            {
                AddTag(tags, entry);
            }
        }

        AddTag(tags, locale);
        return string.Join(',', tags);
    }

    /// <summary>
    /// A POSIX locale name ("pt_BR.UTF-8@euro") or language tag ("zh-Hant-TW") as a lower-case tag
    /// ("pt-br"); null for the neutral locales and anything that is not a language name.
    /// </summary>
    public static string? ToTag(string? locale)
    {
        if (IsNeutral(locale))
        {
            return null;
        }

        var text = locale!.Trim();
        var cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            text = text[..cut];
        }

        text = text.Replace('_', '-').ToLowerInvariant();
        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-'))
            {
                return null;
            }
        }

        return text.Length == 0 || text.Length > 35 || !char.IsAsciiLetter(text[0]) ? null : text;
    }

    private static bool IsNeutral(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return true;
        }

        var text = locale.Trim();
        return text.Equals("C", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("C.", StringComparison.OrdinalIgnoreCase)
            || text.Equals("POSIX", StringComparison.OrdinalIgnoreCase);
    }

    private static void AddTag(List<string> tags, string? locale)
    {
        var tag = ToTag(locale);
        if (tag != null && !tags.Contains(tag))
        {
            tags.Add(tag);
        }
    }
}
