namespace Lumotune.Game.Foundation.Localization;

/// <summary>Maps the device's preferred-language list to one of the game's languages.</summary>
public static class LanguageSelector
{
    // First match wins; every Chinese variant reads the traditional table, the only Chinese one.
    private static readonly (string Prefix, Lang Lang)[] Prefixes =
    [
        ("ja", Lang.JA), ("jp", Lang.JA), ("ko", Lang.KO), ("zh", Lang.ZH_HANT), ("fr", Lang.FR),
        ("es", Lang.ES), ("pt", Lang.PT), ("it", Lang.IT), ("de", Lang.DE), ("ge", Lang.DE),
    ];

    /// <summary>The language of the first entry of a comma-separated preferred-language list.</summary>
    public static Lang Choose(string? preferredLanguages)
    {
        var first = (preferredLanguages ?? string.Empty).ToLowerInvariant().Split(',')[0].Trim();
        foreach (var (prefix, lang) in Prefixes)
        {
            if (first.StartsWith(prefix, StringComparison.Ordinal))
            {
                return lang;
            }
        }

        return Lang.EN;
    }
}
