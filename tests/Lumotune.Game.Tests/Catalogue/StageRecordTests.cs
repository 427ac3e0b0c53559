/*
 * Checks the rules by which catalogue records turn raw JSON into usable values, with most of the
 * weight on fields that are missing, empty or unknown. Records are parsed from short snippets or
 * built directly and then asked for one derived value, with no host or page involved. The last two
 * tests differ: they compare built-in defaults with real files in the repository, so they fail
 * when the localisation tables or the demo content fall out of step with the code.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Game.Catalogue;
using static Lumotune.Game.Tests.Catalogue.CatalogueFixtures;

namespace Lumotune.Game.Tests.Catalogue;

public sealed class StageRecordTests
{
    /// <summary>
    /// Two values are paths relative to the server and one is absolute, so the video test covers
    /// both joining with a base address and leaving a full address alone.
    /// </summary>
    private static readonly CatalogueSettings Settings = new()
    {
        FirstStageVideoUrl = "/content/files/first.mp4",
        SecondStageVideoUrl = "https://cdn.example/second.mp4",
        DefaultVideoUrl = "/content/files/default.mp4",
    };

    /// <summary>
    /// A missing code and an unknown one differ: no play_type reads as Normal, while 3 and -99 read
    /// as None.
    /// </summary>
    [Theory]
    [InlineData("""{"play_type":3}""", PlayType.None)]
    [InlineData("""{}""", PlayType.Normal)]
    [InlineData("""{"play_type":-99}""", PlayType.None)]
    [InlineData("""{"play_type":1}""", PlayType.Bf)]
    [InlineData("""{"play_type":2}""", PlayType.Boss)]
    public void Play_type_codes_that_are_not_a_type_read_as_none(string json, PlayType expected)
    {
        var model = Parse<StageModel>(json);
        Assert.Equal(expected, model.GetPlayType());
    }

    /// <summary>
    /// A stage's own address wins and is returned unchanged. An empty or null one falls back by
    /// sid: two sids have their own built-in video and any other gets the default. The base ends in
    /// a slash and the paths begin with one, yet the result has just one.
    /// </summary>
    [Theory]
    [InlineData("PDjK", "", "http://h:1/content/files/first.mp4")]
    [InlineData("PDjK", null, "http://h:1/content/files/first.mp4")]
    [InlineData("PDjK", "https://own/v.mp4", "https://own/v.mp4")]
    [InlineData("av4q", "", "https://cdn.example/second.mp4")]
    [InlineData("zz99", "", "http://h:1/content/files/default.mp4")]
    [InlineData("zz99", "https://own/z.mp4", "https://own/z.mp4")]
    public void Every_stage_has_a_video_its_own_or_a_built_in_one(string sid, string? yurl, string expected) =>
        Assert.Equal(expected, new StageModel { Sid = sid, VideoURLTemp = yurl }.VideoURL(Settings, "http://h:1/"));

    [Theory]
    [InlineData("""{"asset":{"url":"n"},"vs_asset":{"url":""}}""", "n")]
    [InlineData("""{"asset":{"url":"n"},"vs_asset":{"url":"v"}}""", "v")]
    [InlineData("""{"asset":{"url":"n"}}""", "n")]
    [InlineData("""{"vs_asset":{}}""", null)]
    public void The_versus_bundle_is_used_only_when_it_has_a_url(string json, string? expected) =>
        Assert.Equal(expected, Parse<GameConfigure>(json).CurrentAsset?.URLStr);

    [Theory]
    [InlineData("""{"urls":[]}""", null)]
    [InlineData("""{}""", null)]
    [InlineData("""{"urls":["a","b"]}""", "a")]
    public void A_cover_shows_its_first_url(string json, string? expected) => Assert.Equal(expected, Parse<CoverModel>(json).URL());

    [Fact]
    public void Unlocking_makes_a_new_record_and_keeps_the_quantity_and_level()
    {
        var locked = Parse<RestrictionModel>("""{"unlock_type":1,"unlock_status":false,"quantity":3}""");
        var unlocked = locked.GetUnlocked(42);
        Assert.NotSame(locked, unlocked);
        // The level is null because the source record has none, and 42 is the unlock time passed
        // in. The old record must stay locked, since others may still hold it.
        Assert.Equal((true, 3, (int?)null, 42L, UnlockType.AD), (unlocked.IsUnlocked, unlocked.Quantity, unlocked.UnlockedEXLevel, unlocked.UnlockTs, unlocked.Type));
        Assert.False(locked.IsUnlocked);
    }

    [Fact]
    public void Nested_groups_are_read_at_every_level_and_select_looks_one_level_down()
    {
        var entry = Parse<StageInfoModel>(Entry("g", more: Entry("a", more: Entry("a1")) + "," + Entry("b")));
        // The tree is walked depth first with parents ahead of their children, so a1 comes before
        // b.
        Assert.Equal(["g", "a", "a1", "b"], entry.EnumerateTree().Select(e => e.Model!.Sid));
        Assert.Same(entry, entry.SelectForSid(null));
        Assert.Same(entry, entry.SelectForSid("g"));
        Assert.Equal("b", entry.SelectForSid("b").Model!.Sid);
        // a1 lies two levels down and is not found, so the entry itself comes back, as it does for
        // null or an unknown sid. A caller cannot tell a miss from a match on the group by the
        // result alone.
        Assert.Same(entry, entry.SelectForSid("a1"));
        Assert.Same(entry, entry.SelectForSid("missing"));
    }

    [Fact]
    public void Every_difficulty_has_a_badge_with_a_text_key_in_every_language_and_a_missing_one_has_none()
    {
        var profile = DifficultyProfile.CreateDefault(_ => null);
        // Looping over the enum makes a newly added difficulty fail here until it has a badge and
        // a text in each language table.
        foreach (var difficulty in Enum.GetValues<StageDifficulty>())
        {
            var badge = profile.Find(difficulty);
            Assert.NotNull(badge);
            foreach (var table in Directory.GetFiles(Foundation.RepoFiles.GameAssets + "/Localization", "*.json"))
            {
                // The table is searched as plain text for the quoted key; it is not parsed as
                // JSON.
                Assert.Contains("\"" + badge!.TextI18NKey + "\"", File.ReadAllText(table), StringComparison.Ordinal);
            }
        }

        Assert.Null(profile.Find((StageDifficulty)9));
    }

    [Fact]
    public void The_built_in_videos_name_files_of_the_demo_content()
    {
        var files = Path.Combine(Foundation.RepoFiles.Root, "content", "demo", "files");
        var defaults = new CatalogueSettings();
        foreach (var url in new[] { defaults.FirstStageVideoUrl, defaults.SecondStageVideoUrl, defaults.DefaultVideoUrl })
        {
            // Only the file name of each default is compared with the demo folder, so the path in
            // front of it is not checked.
            Assert.True(File.Exists(Path.Combine(files, Path.GetFileName(url))), url + " is not a demo file");
        }
    }
}
