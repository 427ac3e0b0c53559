using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;

namespace Lumotune.Server.Protocol;

/// <summary>
/// The server's language tables of refusal messages, one per language the game ships. The language is that of
/// the first entry of the request's "langes" list, chosen as the game chooses its own; English otherwise.
/// </summary>
internal static class RefusalTexts
{
    public const string DefaultLanguage = "en";

    private const string Resource = "Lumotune.Server.Texts.refusals.json";

    // First match wins; every Chinese variant reads the traditional table, the only Chinese one, as the game does.
    private static readonly (string Prefix, string Language)[] Prefixes =
    [
        ("ja", "ja"), ("jp", "ja"), ("ko", "ko"), ("zh", "zh-Hant"), ("fr", "fr"),
        ("es", "es"), ("pt", "pt"), ("it", "it"), ("de", "de"), ("ge", "de"),
    ];

    private static readonly FrozenDictionary<string, FrozenDictionary<int, string>> Tables = Load();

    public static IEnumerable<string> Languages => Tables.Keys;

    /// <summary>The table language for a preferred-language list such as "de-at,en-us".</summary>
    public static string LanguageOf(string? preferredLanguages)
    {
        var first = (preferredLanguages ?? "").Split(',')[0].Trim().ToLowerInvariant();
        foreach (var (prefix, language) in Prefixes)
        {
            if (first.StartsWith(prefix, StringComparison.Ordinal))
            {
                return language;
            }
        }

        return DefaultLanguage;
    }

    /// <summary>The message for <paramref name="code"/> in the language of <paramref name="preferredLanguages"/>.</summary>
    public static string For(ApiErrorCode code, string? preferredLanguages)
    {
        var key = (int)code;
        if (Tables[LanguageOf(preferredLanguages)].TryGetValue(key, out var text)
            || Tables[DefaultLanguage].TryGetValue(key, out text))
        {
            return text;
        }

        return Tables[DefaultLanguage][(int)ApiErrorCode.InvalidRequest];
    }

    /// <summary>The codes every table must hold: every refusal this server sends.</summary>
    public static IReadOnlyList<ApiErrorCode> RefusalCodes { get; } =
    [
        ApiErrorCode.InvalidRequest, ApiErrorCode.Unauthorized, ApiErrorCode.NotFound, ApiErrorCode.Conflict,
        ApiErrorCode.RateLimited, ApiErrorCode.TimeError, ApiErrorCode.IntegrityFailed, ApiErrorCode.UnknownDevice,
        ApiErrorCode.Replayed,
    ];

    public static bool Has(string language, ApiErrorCode code) =>
        Tables.TryGetValue(language, out var table) && table.ContainsKey((int)code);

    private static FrozenDictionary<string, FrozenDictionary<int, string>> Load()
    {
        using var stream = typeof(RefusalTexts).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException("the refusal texts are missing from the assembly");
        var raw = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(stream)
            ?? throw new InvalidOperationException("the refusal texts are empty");
        return raw.ToFrozenDictionary(
            language => language.Key,
            language => language.Value.ToFrozenDictionary(entry => int.Parse(entry.Key, CultureInfo.InvariantCulture), entry => entry.Value),
            StringComparer.Ordinal);
    }
}
