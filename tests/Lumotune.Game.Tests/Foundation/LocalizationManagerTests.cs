/*
 * Runs `LocalizationManager` inside a `HeadlessFoundation`, which takes the preferred languages
 * and, where a test needs one, an asset catalogue of its own. The foundation has to exist before
 * `LocalizationManager.Instance` is used, and `LoadLocalizedText` has to run before lookups return
 * table texts. Lookups then go through the manager or the `I18N` helpers, which must agree. The
 * failure tests build a temporary asset folder to show that a bad or absent table stops the load
 * with an error naming its address.
 */
using Lumotune.Engine.Assets;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Tests.Foundation;

public sealed class LocalizationManagerTests
{
    /// <summary>
    /// The expected texts come from the real tables. The "nl-nl" and empty rows both end in
    /// English, one because no Dutch table exists and the other because nothing is preferred.
    /// </summary>
    [Theory]
    [InlineData("ja-jp,en-us", Lang.JA, "cancel", "キャンセル")]
    [InlineData("zh-hans-cn", Lang.ZH_HANT, "retry", "重試")]
    [InlineData("de-de", Lang.DE, "loading", "Wird geladen")]
    [InlineData("nl-nl", Lang.EN, "tips", "Notice")]
    [InlineData("", Lang.EN, "ok", "OK")]
    public void LoadLocalizedText_ChoosesFromThePreferredLanguages_AndReadsTheBuiltInTable(string preferred, Lang lang, string key, string text)
    {
        using var foundation = new HeadlessFoundation(preferred);
        var manager = LocalizationManager.Instance!;

        manager.LoadLocalizedText();

        Assert.Equal(lang, manager.CurrentLang);
        Assert.Equal(text, I18N.Text(key));
        Assert.Equal(text, manager.GetLocalizedValue(key));
    }

    [Fact]
    public void Lookups_OfMissingKeys_AndWithArguments()
    {
        using var foundation = new HeadlessFoundation("en");
        LocalizationManager.Instance!.LoadLocalizedText();

        // A missing key has three outcomes: `Text` returns a fixed message, `OptionalText` returns
        // null, and the overload with a second argument returns that argument.
        Assert.Equal("Localized text not found.", I18N.Text("no_such_key"));
        Assert.Null(I18N.OptionalText("no_such_key"));
        Assert.Equal("fallback", I18N.Text("no_such_key", "fallback"));
        Assert.Equal("Notice", I18N.OptionalText("tips"));
        Assert.Equal("2 minutes", I18N.TextWithArgs("minute_plural", 2));
        // Four arguments fill the indexed placeholders of one text, whereas the minutes text above
        // takes a single value.
        Assert.Equal("Lanes: D F J K", I18N.TextWithArgs("lanes_key_hint", "D", "F", "J", "K"));
        // Arguments do not change the outcome for a missing key: the fixed message comes back and
        // nothing throws.
        Assert.Equal("Localized text not found.", I18N.TextWithArgs("no_such_key", 1));
    }

    [Fact]
    public void NumbersFormatTheUsWay_AfterLoading()
    {
        using var foundation = new HeadlessFoundation("fr-fr");
        LocalizationManager.Instance!.LoadLocalizedText();

        // French formatting would give "1,5". Loading sets the current culture to one with a
        // decimal point whichever language is chosen, so text built from numbers looks the same in
        // each.
        Assert.Equal("1.5", 1.5.ToString(System.Globalization.CultureInfo.CurrentCulture));
    }

    [Theory]
    [InlineData("{\"ok\": \"OK\"", "does not parse")]
    [InlineData("[\"ok\"]", "is not a JSON object")]
    public void ATableThatDoesNotParse_RaisesAClearErrorToStartUp(string broken, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("lumotune-i18n-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "en.json"), broken);
            // The catalogue maps the address the manager asks for to the broken file, so the load
            // finds the table and fails in parsing, not in lookup.
            File.WriteAllText(
                Path.Combine(folder.FullName, "catalogue.json"),
                "{\"assets\":[{\"address\":\"Localization/en\",\"file\":\"en.json\",\"kind\":\"bytes\"}]}");
            using var foundation = new HeadlessFoundation("en", AssetCatalogue.Load(folder.FullName));

            var error = Assert.Throws<LanguageTableException>(() => LocalizationManager.Instance!.LoadLocalizedText());

            Assert.Contains("Localization/en", error.Message, StringComparison.Ordinal);
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);
            // After the failed load the lookup still gives the missing-key message, so no part of
            // the broken table is in use.
            Assert.Equal("Localized text not found.", I18N.Text("ok"));
        }
        finally
        {
            // The foundation is declared inside the try block, so it is disposed before the folder
            // is deleted.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void AMissingTable_RaisesAClearError()
    {
        var folder = Directory.CreateTempSubdirectory("lumotune-i18n-");
        try
        {
            // The folder is empty, without even a catalogue.json. `AssetCatalogue.Load` accepts
            // that, and the error comes later, when the Japanese table is requested.
            using var foundation = new HeadlessFoundation("ja", AssetCatalogue.Load(folder.FullName));

            var error = Assert.Throws<LanguageTableException>(() => LocalizationManager.Instance!.LoadLocalizedText());

            Assert.Contains("Localization/ja", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
