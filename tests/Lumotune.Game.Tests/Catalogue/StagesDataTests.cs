using Lumotune.Game.Catalogue;
using Lumotune.Game.Tests.Foundation;
using static Lumotune.Game.Tests.Catalogue.CatalogueFixtures;

namespace Lumotune.Game.Tests.Catalogue;

/// <summary>The list store's rules on the headless host (its preferences are a fresh store of the test's own app).</summary>
public sealed class StagesDataTests : IDisposable
{
    private const string GenreFilters = """{"id":"g3","type":1,"title":"Three","genre":3},{"id":"news","type":2,"title":"Server new","tag":1},{"id":"fav","type":-1,"title":"Server fav"},{"id":"nogenre","type":1,"title":"None"},{"id":"untagged","type":2,"title":"No tag"}""";

    private readonly HeadlessFoundation foundation = new("en-us");

    public void Dispose() => foundation.Dispose();

    private static StagesData Sample() => Store(List(
        GenreFilters,
        Entry("s1", title: "A B C", genres: [1, 3], tag: 1, ctime: 10),
        Entry("s2", title: "Other", genres: [1, 2], ctime: 30),
        Entry("s3", artist: "Big Band", genres: [3], tag: 1, ctime: 20),
        Entry("s4", keywords: """["Alpha","x"]""", genres: [2], tag: 1, ctime: 20),
        Entry("s5", genres: [4], tag: 7, ctime: 99)));

    [Fact]
    public void The_bar_is_all_new_favourites_then_the_servers_filters_without_its_new_tag()
    {
        var data = Sample();
        Assert.Equal(["__ALL__", "__NEW__", "__FAVORITE__", "g3", "fav", "nogenre", "untagged"], data.Filters.Select(f => f.ID));
        Assert.Same(data.BuiltIn.NEW, data.Filters[1]);
        Assert.Equal(("ALL_filter", "new_songs", "favorites"), (data.Filters[0].Title, data.Filters[1].Title, data.Filters[2].Title));
    }

    [Theory]
    [InlineData("__ALL__", new[] { "s1", "s2", "s3", "s4", "s5" })]
    [InlineData("__NEW__", new[] { "s3", "s4", "s1" })] // newest first; s3 and s4 share a time and keep the server's order
    [InlineData("g3", new[] { "s1", "s3" })] // [1, 3] matches genre 3, [1, 2] does not
    [InlineData("fav", new string[0])] // a server filter of the favourite kind lists nothing
    [InlineData("nogenre", new string[0])] // a genre filter without a genre matches none
    [InlineData("untagged", new[] { "s2" })] // a tag filter without a tag matches the stages without "sub_mark"
    [InlineData("from-an-older-run", new string[0])]
    [InlineData(null, new string[0])]
    public async Task Each_filter_lists_its_stages(string? id, string[] expected)
    {
        var data = Sample();
        var task = data.GetStageListByFilter(id, CancellationToken.None);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(expected, Sids(await task));
    }

    [Theory]
    [InlineData("abc", new[] { "s1" })] // "A B C" normalizes to "abc"
    [InlineData("A", new[] { "s4" })] // a capital matches no normalized title or artist, only the keyword "Alpha"
    [InlineData("bigband", new[] { "s3" })]
    [InlineData("big band", new string[0])] // the keyword is not normalized
    [InlineData("lph", new[] { "s4" })]
    [InlineData("", new[] { "s1", "s2", "s3", "s4", "s5" })]
    [InlineData("zzz", new string[0])]
    public void Search_matches_normalized_titles_and_artists_and_keywords_as_they_are(string keyword, string[] expected) =>
        Assert.Equal(expected, Sids(Sample().GetStagesBySearch(keyword)));

    [Fact]
    public void Grouped_stages_are_not_searched()
    {
        var data = Store(List("", Entry("g", title: "Group", more: Entry("in", title: "Hidden"))));
        Assert.Empty(data.GetStagesBySearch("hidden"));
    }

    [Theory]
    [InlineData(null, new[] { "s1", "s2", "s3", "s4", "s5" })]
    [InlineData("gone", new[] { "s1", "s2", "s3", "s4", "s5" })]
    [InlineData("s4", new[] { "s4", "s1", "s2", "s3", "s5" })]
    public void The_full_list_puts_the_stored_recommendation_first(string? stored, string[] expected)
    {
        Game.Foundation.Persistence.PlayerPrefsManager.Instance.SetObject(StagesData.RECOMMENDED_SIDS_KEY, stored);
        Assert.Equal(expected, Sids(Sample().GetAllStages()));
    }

    public static TheoryData<string, string[], string[], string?> Recommendations => new()
    {
        // The only stage of its group and genre, everything else unlocked: other genres in rotated order.
        { "u2", ["u3", "u4", "u5", "u1"], [Entry("u1", genres: [2]), Entry("u2", genres: [9]), Entry("u3", genres: [3]), Entry("u4", genres: [4]), Entry("u5", genres: [1])], "u3" },
        // Locked group siblings (two at most) first, then one locked stage of the same genre, then locked and unlocked other genres; never unlocked same-genre stages.
        {
            "g", ["gi1", "gi2", "l1", "o2", "o1"],
            [
                Entry("g", genres: [1], more: Entry("gi1", locked: true) + "," + Entry("gi2", locked: true) + "," + Entry("gi3", locked: true)),
                Entry("o1", genres: [2]), Entry("l1", genres: [1], locked: true), Entry("l2", genres: [1], locked: true), Entry("same", genres: [1]), Entry("o2", genres: [3], locked: true),
            ],
            "l1"
        },
        // Playing a grouped stage: the group's own stage is a sibling when locked; the siblings never become the stored one.
        { "gi", ["g", "x"], [Entry("x", genres: [5]), Entry("g", genres: [1], locked: true, more: Entry("gi", genres: [1]))], "x" },
        // A stage without genres is a genre of its own: every other stage counts as another genre.
        { "n", ["b", "a"], [Entry("a", genres: []), Entry("n", genres: []), Entry("b", genres: [1])], "b" },
        // Nothing to recommend: the stored value becomes none.
        { "only", [], [Entry("only", genres: [1]), Entry("same", genres: [1])], null },
    };

    [Theory]
    [MemberData(nameof(Recommendations))]
    public void Recommendations_follow_group_genre_and_lock(string playing, string[] expected, string[] entries, string? stored)
    {
        var data = Store(List("", entries));
        Assert.Equal(expected, Sids(data.CreateRecommendSids(playing)));
        Assert.Equal(stored, data.SavedMainListRecommendSid);
    }

    [Fact]
    public async Task A_fetch_in_flight_is_known_and_its_answer_is_published_once()
    {
        var answer = new TaskCompletionSource<Game.Network.Maybe<Content.Catalogue.StageListModel>>();
        var requests = 0;
        var manager = new StagesManager(new RecordingActions().Actions, _ =>
        {
            requests++;
            return answer.Task;
        });
        var fetch = manager.FetchSongs(CancellationToken.None);
        Assert.True(manager.IsFetching);
        Assert.False(manager.Data.CurrentValue.HasValue);
        answer.SetResult(Game.Network.Maybe<Content.Catalogue.StageListModel>.Of(List("", Entry("a"))));
        Assert.True((await fetch).HasValue);
        Assert.False(manager.IsFetching);
        Assert.True((await manager.FetchSongs(CancellationToken.None)).HasValue);
        Assert.Equal(1, requests);
    }

    [Fact]
    public void At_most_ten_recommendations()
    {
        var data = Store(List("", [.. Enumerable.Range(0, 15).Select(i => Entry("s" + i, genres: [i]))]));
        Assert.Equal(10, data.CreateRecommendSids("s0").Count);
        Assert.Equal("s1", data.SavedMainListRecommendSid);
    }

    [Fact]
    public void An_unknown_sid_recommends_nothing_and_keeps_the_stored_one()
    {
        var data = Store(List("", Entry("a", genres: [1]), Entry("b", genres: [2])));
        data.CreateRecommendSids("a");
        Assert.Empty(data.CreateRecommendSids("nope"));
        Assert.Equal("b", data.SavedMainListRecommendSid);
    }

    [Fact]
    public void A_broken_list_is_repaired_duplicates_dropped_missing_parts_completed()
    {
        var list = Parse<Content.Catalogue.StageListModel>("""
            {"items":[{"stage":{"sid":"ok","genres":[1]}},{"stage":{"title":"no sid"}},{"restriction":{"unlock_status":true}},
                      {"stage":{"sid":"nogenres"},"restriction":{"unlock_status":true}}],
             "filters":[{"id":"x","type":1,"genre":1},{"id":"x","type":1,"genre":2},{"type":1}]}
            """);
        var data = Store(list);
        Assert.Equal(["ok", "nogenres"], Sids(data.DisplayedSongs));
        Assert.False(data.DisplayedSongs[0].IsUnlocked); // no restriction: locked, so it plays after its ad
        Assert.Empty(data.DisplayedSongs[1].Model.Genres!);
        Assert.Equal(["__ALL__", "__NEW__", "__FAVORITE__", "x"], data.Filters.Select(f => f.ID));
        Assert.Equal(1, data.Filters[3].Genre);

        var empty = Store(Parse<Content.Catalogue.StageListModel>("{}"));
        Assert.Empty(empty.DisplayedSongs);
        Assert.Equal(3, empty.Filters.Count);
    }
}
