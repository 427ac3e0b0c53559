using System.Globalization;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Foundation.Localization;

/// <summary>
/// The chosen language and its texts. The language is chosen once at start-up from the machine's
/// preferred languages; there is no switch inside the game.
/// </summary>
public sealed class LocalizationManager : SingletonMono<LocalizationManager>
{
    public const string MISSING_TEXT_STRING = "Localized text not found.";

    private readonly Dictionary<string, string> localizedText = new(StringComparer.Ordinal);

    public Lang CurrentLang { get; private set; } = Lang.EN;

    public int TextCount => localizedText.Count;

    /// <summary>
    /// Chooses the language and loads its table. A table that is missing or does not parse raises
    /// <see cref="LanguageTableException"/> to the start-up caller, which shows it.
    /// </summary>
    public void LoadLocalizedText()
    {
        UseMachineCultureWithUsFormats();
        CurrentLang = LanguageSelector.Choose(BaseUtilities.GetSystemPreferredLanguages());
        LoadTable(CurrentLang);
    }

    /// <summary>Loads one language's table into the texts (a later load overwrites equal keys).</summary>
    public void LoadTable(Lang lang)
    {
        var address = lang.TableAddress();
        byte[] bytes;
        try
        {
            bytes = BuiltInAssets.Require().Load<byte[]>(address);
        }
        catch (Exception e) when (e is not LanguageTableException)
        {
            throw new LanguageTableException($"Language table \"{address}\" cannot be loaded: {e.Message}", e);
        }

        foreach (var (key, text) in LanguageTable.Parse(address, bytes))
        {
            localizedText[key] = text;
        }

        CurrentLang = lang;
    }

    public string GetLocalizedValue(string key) => GetLocalizedValue(key, MISSING_TEXT_STRING);

    public string GetLocalizedValue(string key, string resultIfMiss) =>
        key != null && localizedText.TryGetValue(key, out var text) ? text : resultIfMiss;

    public string GetLocalizedValueWithArgs(string key, params object?[]? args) =>
        GetLocalizedStringValueWithArgs(GetLocalizedValue(key), args);

    public static string GetLocalizedStringValueWithArgs(string value, params object?[]? args) => Placeholders.Fill(value, args);

    /// <summary>
    /// The machine's culture for names and text rules, but en-US numbers and dates, so that values
    /// print and parse alike on every machine.
    /// </summary>
    private static void UseMachineCultureWithUsFormats()
    {
        var us = CultureInfo.GetCultureInfo("en-US");
        CultureInfo culture;
        try
        {
            culture = (CultureInfo)CultureInfo.CurrentCulture.Clone();
            culture.NumberFormat = (NumberFormatInfo)us.NumberFormat.Clone();
            culture.DateTimeFormat = (DateTimeFormatInfo)us.DateTimeFormat.Clone();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A culture whose calendar cannot take the US formats: use en-US outright.
            culture = (CultureInfo)us.Clone();
        }

        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.CurrentCulture = culture;
    }
}
