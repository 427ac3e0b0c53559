namespace Lumotune.Game.Foundation.Localization;

/// <summary>Localized text by key. Before the texts are loaded every key reads as missing.</summary>
public static class I18N
{
    public static string Text(string key) =>
        LocalizationManager.Instance?.GetLocalizedValue(key) ?? LocalizationManager.MISSING_TEXT_STRING;

    public static string Text(string key, string resultIfMissing) =>
        LocalizationManager.Instance?.GetLocalizedValue(key, resultIfMissing) ?? resultIfMissing;

    /// <summary>The text, or null when the key is missing.</summary>
    public static string? OptionalText(string key)
    {
        var text = Text(key);
        return text == LocalizationManager.MISSING_TEXT_STRING ? null : text;
    }

    public static string TextWithArgs(string key, params object?[]? args) => Placeholders.Fill(Text(key), args);
}
