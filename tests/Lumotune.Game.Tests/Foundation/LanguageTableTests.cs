/*
 * Checks the committed language tables against the English one, which serves as the reference for
 * keys and placeholders. Each theory loads a table from the checkout through
 * `LanguageTable.Parse`, the same parser that the malformed-input cases exercise, so a broken JSON
 * file fails here too. A text added to English has to be added to the other tables as well before
 * these tests pass.
 */
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Tests.Foundation;

public sealed class LanguageTableTests
{
    /// <summary>Keys the game's screens and subsystems look up.</summary>
    public static TheoryData<string> GameKeys => new(
        "loading", "tips", "retry", "cancel", "ok", "loading_fail_retry", "loading_fail_retry_later", "error_default",
        "ad_no_fill_retry_later", "leave_feedback_dialog_hint", "ALL_filter", "new_songs", "favorites",
        "day_singular", "day_plural", "hour_singular", "hour_plural", "minute_singular", "minute_plural",
        "second_singular", "second_plural", "loading_error_tip_no_network", "loading_error_tip_download_fail",
        "loading_error_tip_flie_io", "loading_error_tip_not_enough_space", "difficulty_easy", "difficulty_normal",
        "difficulty_hard", "difficulty_expert", "difficulty_insane", "settings_title", "result_title", "pause_start",
        "death_revive", "startup_error_title");

    /// <summary>
    /// Taken from the enum, so a new `Lang` member is tested without a change here and needs its
    /// table file at once.
    /// </summary>
    public static TheoryData<Lang> Languages => new(Enum.GetValues<Lang>());

    /// <summary>
    /// Loaded once, when the type is initialised, and shared by the tests. If the English file
    /// cannot be read or parsed, the tests that use it fail with a type initialisation error.
    /// </summary>
    private static Dictionary<string, string> English { get; } = Load(Lang.EN);

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryTable_HoldsEveryEnglishKey_WithTheSamePlaceholders(Lang lang)
    {
        var table = Load(lang);

        // Both directions are needed: the first finds keys the translation lacks, the second finds
        // keys that English does not have. The first also makes the indexer lookups in the loop
        // below succeed.
        Assert.Empty(English.Keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(English.Keys));
        foreach (var (key, english) in English)
        {
            Assert.False(string.IsNullOrWhiteSpace(table[key]), $"{lang}: \"{key}\" is empty");
            // Compares the placeholders found in both texts. Losing one in a translation would
            // leave its argument out of the shown text.
            Assert.True(
                Placeholders.Find(english).SequenceEqual(Placeholders.Find(table[key])),
                $"{lang}: the placeholders of \"{key}\" differ from English: \"{table[key]}\"");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TranslatedTables_AreNotEnglishCopies(Lang lang)
    {
        if (lang == Lang.EN)
        {
            return;
        }

        var table = Load(lang);
        // Counts texts that match English exactly. The limit below uses integer division, so 100
        // texts would allow 16 matches and 17 would fail.
        var same = English.Count(pair => pair.Value == table[pair.Key]);

        // Short labels such as "OK", "HP" or "Combo" may rightly stay as they are.
        Assert.True(same <= English.Count / 6, $"{lang}: {same} of {English.Count} texts equal the English ones");
    }

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void TheEnglishTable_HoldsEveryKeyTheGameUses(string key) => Assert.Contains(key, English.Keys);

    [Fact]
    public void TimeUnits_TakeOneArgument()
    {
        // The number goes in as an int, and the table text must hold the plain placeholder for it
        // to appear.
        Assert.Equal("3 days", Placeholders.Fill(English["day_plural"], 3));
        Assert.Equal("1 hour", Placeholders.Fill(English["hour_singular"], 1));
    }

    /// <summary>
    /// Covers valid JSON of the wrong shape, a value that is not a string, a cut-off object and
    /// empty input. Each message must also name the table, so that a bad file can be found from the
    /// error alone.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("{\"a\": 1}", "value of \"a\" is not a text")]
    [InlineData("{\"a\": \"b\"", "does not parse")]
    [InlineData("", "does not parse")]
    public void BadTables_AreRejectedWithTheTableName(string json, string expected)
    {
        var error = Assert.Throws<LanguageTableException>(() => LanguageTable.Parse("Localization/xx", json));
        Assert.Contains("Localization/xx", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    private static Dictionary<string, string> Load(Lang lang) =>
        LanguageTable.Parse(lang.TableAddress(), File.ReadAllBytes(RepoFiles.LanguageTable(lang.ResourceName())));
}
