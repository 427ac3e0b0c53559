/*
 * Checks a single DisplayedStageData, parsed from fixture JSON, without a server. The cases cover
 * walking the tree of grouped stages, deriving the favourite state of a row, the two roads
 * ClickPlay can take, and achievement updates. RecordingActions supplies the ad answer and logs
 * offers and plays, so the click tests can assert without waiting.
 */
using Lumotune.Game.Catalogue;
using static Lumotune.Game.Tests.Catalogue.CatalogueFixtures;

namespace Lumotune.Game.Tests.Catalogue;

/// <summary>The view-model's own rules; its requests are tested against the server in <see cref="CatalogueServerTests"/>.</summary>
public sealed class DisplayedStageTests
{
    private static DisplayedStageData Stage(string json, RecordingActions? actions = null) =>
        new(Parse<Content.Catalogue.StageInfoModel>(json), (actions ?? new RecordingActions()).Actions);

    [Fact]
    public void Songs_are_enumerated_depth_first_and_found_by_sid()
    {
        // The tree is g with children a and b, and a1 below a. Depth first reaches a1 before b;
        // going level by level would give g, a, b, a1.
        var group = Stage(Entry("g", more: Entry("a", more: Entry("a1")) + "," + Entry("b")));
        Assert.Equal(["g", "a", "a1", "b"], Sids(group.EnumerateSongs()));
        Assert.Equal("a1", group.FindOfSid("a1")!.Model.Sid);
        Assert.Null(group.FindOfSid("zz"));
    }

    /// <summary>
    /// The three numbers are the favorite_ts of the row, its child and its grandchild; null leaves
    /// the property out of the JSON.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false, false)]
    [InlineData(5L, null, null, true, true)]
    [InlineData(null, 5L, null, false, true)] // a direct grouped stage marks the row
    [InlineData(null, null, 5L, false, false)] // a grand-child does not
    public void A_group_row_shows_as_favourite_when_it_or_a_direct_grouped_stage_is(long? own, long? child, long? grandChild, bool originally, bool displayed)
    {
        var group = Stage(Entry("g", favoriteTs: own, more: Entry("a", favoriteTs: child, more: Entry("a1", favoriteTs: grandChild))));
        Assert.Equal((originally, displayed), (group.FavoritedOriginally.CurrentValue, group.DisplayAsFavorited.CurrentValue));
        // The inner view follows the stage's own mark and the outer view the displayed one. With a
        // marked child alone they differ: false inside, true outside.
        Assert.Equal(originally, group.ToInnerMarkableAsFavorite().IsFavoritedProperty.CurrentValue);
        Assert.Equal(displayed, group.ToOuterMarkableAsFavorite().IsFavoritedProperty.CurrentValue);
    }

    [Fact]
    public void An_unlocked_stage_plays_at_once_after_the_show_callback_without_an_ad()
    {
        var actions = new RecordingActions();
        var stage = Stage(Entry("free"), actions);
        var order = new List<string>();
        // The callback notes how many plays were recorded when it ran, so "shown:0" proves that it
        // came before StartPlay.
        stage.ClickPlay(null, () => order.Add("shown:" + actions.Played.Count), CancellationToken.None);
        Assert.Equal(["shown:0"], order);
        Assert.Equal(["free"], actions.Played);
        Assert.Empty(actions.Offers);
    }

    [Fact]
    public void A_locked_stage_without_an_ad_offers_unlock_says_no_ad_and_stays_locked()
    {
        var actions = new RecordingActions(reward: false);
        var stage = Stage(Entry("locked", locked: true), actions);
        var shown = 0;
        // The placement closes at once with no reward, so the click ends there: neither the show
        // callback nor the play is reached.
        stage.ClickPlay(null, () => shown++, CancellationToken.None);
        Assert.Equal(["unlock"], actions.Offers);
        Assert.Equal(1, actions.NotReadyShown);
        Assert.Empty(actions.Played);
        Assert.Equal(0, shown);
        Assert.False(stage.IsUnlocked);
    }

    [Fact]
    public void Achievement_updates_are_followed()
    {
        var stage = Stage(Entry("a"));
        var seen = new List<long?>();
        // The subscription first delivers the current value, null for a stage without an
        // achievement, and then the update with 50.
        using var subscription = R3.ObservableSubscribeExtensions.Subscribe(stage.Achievement, a => seen.Add(a?.TopProgress));
        stage.UpdateAchievement(new Content.Catalogue.AchievementModel(50, 10, false));
        Assert.Equal([null, 50L], seen);
    }
}
