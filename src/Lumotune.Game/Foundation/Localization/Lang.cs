namespace Lumotune.Game.Foundation.Localization;

/// <summary>The game's languages; the resource name names the table and is the code the server knows.</summary>
public enum Lang
{
    EN = 0,
    JA = 1,
    KO = 2,
    ES = 3,
    PT = 4,
    ZH_HANT = 5,
    DE = 6,
    FR = 7,
    IT = 8,
}

public static class LangExtensions
{
    public static IReadOnlyList<Lang> All { get; } = Enum.GetValues<Lang>();

    public static string ResourceName(this Lang lang) => lang switch
    {
        Lang.JA => "ja",
        Lang.KO => "ko",
        Lang.ES => "es",
        Lang.PT => "pt",
        Lang.ZH_HANT => "zh-Hant",
        Lang.DE => "de",
        Lang.FR => "fr",
        Lang.IT => "it",
        _ => "en",
    };

    /// <summary>Address of the language's table in the built-in asset catalogue.</summary>
    public static string TableAddress(this Lang lang) => "Localization/" + lang.ResourceName();
}
