/*
 * Pins how the game picks a language and fills its texts, through calls that take their input as
 * arguments. A comma-separated preference string goes to `LanguageSelector.Choose`, which returns
 * a table language, while `PreferredLanguages.FromEnvironment` builds such a string from locale
 * variables and a command-line choice. The placeholder tests cover the marker syntax that
 * translated texts carry.
 */
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Tests.Foundation;

public sealed class LanguageChoiceTests
{
    /// <summary>
    /// The first entry decides: "en-us,ja" gives EN although ja has a table. Case and region are
    /// ignored, "ge" and "jp" count as German and Japanese, and a language without a table, an
    /// empty string or null falls back to EN.
    /// </summary>
    [Theory]
    [InlineData("zh-hans-cn", Lang.ZH_HANT)]
    [InlineData("zh-tw,en", Lang.ZH_HANT)]
    [InlineData("ge", Lang.DE)]
    [InlineData("de-at", Lang.DE)]
    [InlineData("pt-br", Lang.PT)]
    [InlineData("nl", Lang.EN)]
    [InlineData("", Lang.EN)]
    [InlineData(null, Lang.EN)]
    [InlineData("jp", Lang.JA)]
    [InlineData("JA-JP,en-us", Lang.JA)]
    [InlineData("en-us,ja", Lang.EN)]
    [InlineData("ko-kr", Lang.KO)]
    [InlineData("es-mx", Lang.ES)]
    [InlineData("fr-ca", Lang.FR)]
    [InlineData("it", Lang.IT)]
    public void TheFirstPreferredLanguage_PicksTheTable(string? preferred, Lang expected) =>
        Assert.Equal(expected, LanguageSelector.Choose(preferred));

    /// <summary>
    /// The command-line choice comes first, then LANGUAGE, then the locale, where LC_ALL beats LANG
    /// and so does LC_MESSAGES. A C or POSIX locale cancels LANGUAGE, so "ja:en" with "C.UTF-8"
    /// gives an empty list. Names lose their encoding and modifier, as in "pt_BR.UTF-8@euro" to
    /// "pt-br", and the path-like entry is dropped.
    /// </summary>
    [Theory]
    [InlineData("ja:en", null, null, "ja_JP.UTF-8", null, "ja,en,ja-jp")]
    [InlineData(null, "de_DE.UTF-8", null, "fr_FR.UTF-8", null, "de-de")]
    [InlineData(null, null, "pt_BR.UTF-8@euro", "en_US.UTF-8", null, "pt-br")]
    [InlineData("ja:en", "C.UTF-8", null, null, null, "")]
    [InlineData("fr", "POSIX", null, null, "ko", "ko")]
    [InlineData("ja", null, null, "en_US.UTF-8", "zh-Hant-TW", "zh-hant-tw,ja,en-us")]
    [InlineData("../../etc:it", null, null, "it_IT", null, "it,it-it")]
    [InlineData(null, null, null, null, null, "")]
    public void PreferredLanguages_FollowTheDesktopVariables(
        string? language, string? lcAll, string? lcMessages, string? lang, string? commandLine, string expected)
    {
        var variables = new Dictionary<string, string?>
        {
            ["LANGUAGE"] = language,
            ["LC_ALL"] = lcAll,
            ["LC_MESSAGES"] = lcMessages,
            ["LANG"] = lang,
        };

        // The lookup is passed in as a delegate, so the result does not depend on the locale of
        // the machine running the tests.
        Assert.Equal(expected, PreferredLanguages.FromEnvironment(name => variables.GetValueOrDefault(name), commandLine));
    }

    [Fact]
    public void OneArgument_FillsOnlyThePlainPlaceholder()
    {
        Assert.Equal("x x _$$0$$_", Placeholders.Fill("_$$_ _$$_ _$$0$$_", "x"));
    }

    /// <summary>
    /// With two arguments the index picks the value, so index 1 yields "b" before index 0 yields
    /// "a", and the plain marker stays in the text.
    /// </summary>
    [Fact]
    public void TwoArguments_FillTheIndexedPlaceholders_AndLeaveThePlainOne()
    {
        Assert.Equal("b a _$$_", Placeholders.Fill("_$$1$$_ _$$0$$_ _$$_", "a", "b"));
    }

    [Fact]
    public void NoArguments_LeaveTheTextAsItIs()
    {
        Assert.Equal("_$$_", Placeholders.Fill("_$$_"));
        Assert.Equal("_$$_", Placeholders.Fill("_$$_", null));
    }

    [Fact]
    public void Find_ListsThePlainAndIndexedPlaceholders_AndIgnoresLookalikes()
    {
        // The result is not in order of appearance: 12 comes before 0 in the text but after it in
        // the list. Translations may therefore reorder their placeholders and still compare equal.
        Assert.Equal(["_$$0$$_", "_$$12$$_", "_$$_"], Placeholders.Find("_$$12$$_ and _$$0$$_ then _$$_ and _$$x$$_ $$"));
    }
}
