/*
 * Drives the stage page on a headless host through MainRoomRig. A test builds a catalogue with
 * List and Entry, loads the rig, acts on it by filter index, key, pointer or click, steps some
 * frames, and then reads back the listed rows or the recorded actions. The frames matter, because
 * the list is checked after the host has run, not straight after a filter or search change. A
 * stored recommendation has to be written after the rig is built and before Load. The second class
 * tests smaller parts directly: composed list sources, which need no host, and the tab group,
 * which does.
 */
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.UI;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Screens.Main;
using static Lumotune.Game.Tests.Catalogue.CatalogueFixtures;

namespace Lumotune.Game.Tests.Catalogue;

/// <summary>The stage page's rules on the headless host: lists, search, saved place, rows, dialogs and the keyboard.</summary>
public sealed class StagePageTests
{
    /// <summary>
    /// Shared catalogue in which each entry serves some case: a and c have tag 1 with different
    /// ctime values, b has a difficulty outside the profile, g is an open group, l is locked and lg
    /// is a locked group. The first argument defines a filter for genre 2. Several tests assert the
    /// exact order and filter indexes, so adding or moving an entry changes their expected lists.
    /// </summary>
    private static Content.Catalogue.StageListModel Sample() => List(
        """{"id":"g2","type":1,"title":"Two","genre":2}""",
        Entry("a", title: "Alpha Song", genres: [1], tag: 1, ctime: 5),
        Entry("b", title: "Beta", genres: [2], difficulty: 9),
        Entry("g", title: "Group", genres: [2], more: Entry("g1", title: "Group One") + "," + Entry("g2", title: "Group Two")),
        Entry("l", title: "Locked", genres: [3], locked: true),
        Entry("lg", title: "Locked Group", genres: [3], locked: true, more: Entry("lg1")),
        Entry("c", title: "Gamma", genres: [2], tag: 1, ctime: 9));

    [Fact]
    public void The_page_builds_on_the_catalogue_with_all_selected_and_a_filter_click_lists_its_stages()
    {
        using var rig = new MainRoomRig(Sample()).Load();
        Assert.Equal(["a", "b", "g", "l", "lg", "c"], rig.ListedSids());
        Assert.Same(rig.Data.BuiltIn.ALL, rig.Page.FilterScroller.CurrentFilter);

        // Index 1 keeps the two stages with tag 1 and puts the larger ctime first: c has 9 and a
        // has 5, so the result reverses catalogue order.
        rig.Page.FilterScroller.SetFilterIndex(1);
        rig.Host.StepFrames(2);
        Assert.Equal(["c", "a"], rig.ListedSids());
        // Index 3 is the genre 2 filter from the sample, coming after the built-in ones at 0 to 2.
        // Unlike index 1 it keeps catalogue order, so c stays last although its ctime is the
        // largest.
        rig.Page.FilterScroller.SetFilterIndex(3);
        rig.Host.StepFrames(2);
        Assert.Equal(["b", "g", "c"], rig.ListedSids());
    }

    [Fact]
    public void A_search_without_result_shows_the_hint_above_the_full_list_and_clearing_it_returns_to_the_filter_at_the_top()
    {
        PlayerPrefsManagerKey(out var setRecommendation);
        using var rig = new MainRoomRig(Sample());
        // Must run before Load for the page to start with l in front. The first expected list
        // below depends on it: l leads although it stands fourth in the catalogue.
        setRecommendation("l");
        rig.Load();
        rig.Page.FilterScroller.SetFilterIndex(3);
        rig.Host.StepFrames(2);

        // Opening the field also gives it the keyboard, which is why the text can be typed through
        // the host next without focusing the input first.
        rig.Page.ShowSearchField(string.Empty);
        rig.Host.Type("nothing-like-it");
        rig.Host.StepFrames(2);
        Assert.True(rig.Page.StageScroller.ShowNoResultHint);
        // Without a match the list falls back to the whole catalogue, not to the genre 2 filter
        // that is still selected. The hint takes cell 0, so the stages start one cell lower, yet
        // ListedSids leaves the hint out.
        Assert.Equal(["l", "a", "b", "g", "lg", "c"], rig.ListedSids());
        Assert.True(rig.Page.StageScroller.ListView.TryGetActiveCell(0, out var hint));
        Assert.Equal("NoResultHint", hint.Name);

        rig.Page.SearchInput.Text = "gamma";
        rig.Host.StepFrames(2);
        Assert.False(rig.Page.StageScroller.ShowNoResultHint);
        Assert.Equal(["c"], rig.ListedSids());

        // Hiding the field drops the keyword as well, so the selected filter applies again. The
        // scroll position has to be exactly 0, since the list has changed under the old position.
        rig.Page.HideSearchField();
        rig.Host.StepFrames(2);
        Assert.Equal(["b", "g", "c"], rig.ListedSids());
        Assert.Equal(0f, rig.Page.StageScroller.ListView.ScrollPosition);
        Assert.False(rig.Page.SearchShown);
    }

    [Fact]
    public void Coming_back_from_a_play_restores_the_filter_the_search_and_the_row_played_from()
    {
        // Forty rows make the list long enough to scroll 20 cells down, so a restored position can
        // be told apart from a fresh page at 0.
        var many = List("", [.. Enumerable.Range(0, 40).Select(i => Entry("s" + i, title: "Song " + i, genres: [i % 3]))]);
        using var rig = new MainRoomRig(many).Load();
        rig.Page.FilterScroller.SetFilterIndex(0);
        rig.Page.StageScroller.ListView.ScrollPosition = StageCell.CellHeight * 20;
        rig.Host.StepFrames(2);
        // DataIndex is read before the click, because it is the value that the play must save.
        // Rows are recycled, so the place among the active rows says nothing about the place in
        // the catalogue.
        var row = rig.Rows()[2];
        var index = row.DataIndex;
        row.PlayButton.Click();
        Assert.Equal([row.DisplayedStageData!.Model.Sid!], rig.Actions.Played);
        // The saved place is a row index, not a scroll offset, and it is written together with the
        // filter index at the moment of play.
        Assert.Equal((index, 0), (rig.Data.SavedScrollerPos.StageScrollerPos, rig.Data.SavedScrollerPos.SelectedFilterIndex));

        // The main room is built again, as after the play: same catalogue, a new page.
        var scene = rig.Host.Loop.Scenes.CreateScene("Main again");
        var root = scene.CreateObject("MainRoom");
        root.AddComponent<Engine.Rendering.Canvas>();
        var again = StagePage.Create(root, rig.Manager, rig.Services);
        rig.Host.StepFrames(2);
        Assert.Equal(0, again.FilterScroller.SelectedIndex);
        // The expected position is computed from the index of the played row. The new page
        // therefore starts at that row and not at the 20 cells the old page was scrolled to.
        Assert.Equal(again.StageScroller.ListView.GetScrollPositionForIndex(index), again.StageScroller.ListView.ScrollPosition);
        Assert.True(again.StageScroller.ListView.ScrollPosition > 0);
    }

    [Fact]
    public void Rows_show_marks_badges_buttons_and_progress_by_their_stage()
    {
        PlayerPrefsManagerKey(out var setRecommendation);
        using var rig = new MainRoomRig(Sample());
        setRecommendation("c");
        rig.Load();
        var a = rig.Row("a");
        Assert.True(a.NewMarkShown);
        Assert.False(a.HotMarkShown);
        Assert.True(a.PlayShown && !a.AdPlayShown);
        Assert.True(a.Icon.BadgeShown);
        Assert.Equal("Easy", a.Icon.BadgeText);
        Assert.False(rig.Row("b").Icon.BadgeShown); // a difficulty missing from the profile hides the badge
        Assert.True(rig.Row("c").HotMarkShown); // the stored recommendation, shown first
        Assert.Equal("c", rig.ListedSids()[0]);

        // A locked group offers the ad button in place of the play button and hides both progress
        // rows, so no marks are shown for stages that cannot be played yet.
        var lockedGroup = rig.Row("lg");
        Assert.True(lockedGroup.AdPlayShown && !lockedGroup.PlayShown);
        Assert.False(lockedGroup.Progress.SingleRowShown || lockedGroup.Progress.GroupRowShown);

        var group = rig.Row("g");
        Assert.True(group.Progress.GroupRowShown);
        Assert.False(group.Progress.SingleRowShown);
        // The total counts three marks for each of three stages: the group's own and the two
        // inside it, 3 x 3 = 9.
        Assert.Equal("0/9", group.Progress.GroupText);
        // A top progress of 100 earns all three marks of one inner stage, which moves the text
        // from 0/9 to 3/9. Refresh is called by hand so that the row reads the changed achievement
        // before the check.
        group.DisplayedStageData!.Inner[1].UpdateAchievement(new Content.Catalogue.AchievementModel(100, 1, true));
        group.Progress.Refresh(group.DisplayedStageData);
        Assert.Equal("3/9", group.Progress.GroupText);
        Assert.True(group.Progress.GroupIconLit);
    }

    /// <summary>
    /// One mark is lit for each full third: 66 gives one, 67 gives two and 100 gives three. A lock
    /// hides both rows except under AlwaysSingle, and an unlocked group shows the group row unless
    /// the mode asks for a single one. A hidden single row reports 0 lit marks, even at progress
    /// 50.
    /// </summary>
    [Theory]
    // progress, locked, group, mode -> single shown, lit, group shown
    [InlineData(50, false, false, ProgressMode.ShowMultipleIfValid, true, 1, false)]
    [InlineData(66, false, false, ProgressMode.ShowMultipleIfValid, true, 1, false)]
    [InlineData(67, false, false, ProgressMode.ShowMultipleIfValid, true, 2, false)]
    [InlineData(100, false, false, ProgressMode.AlwaysSingle, true, 3, false)]
    [InlineData(0, false, false, ProgressMode.ShowMultipleIfValid, true, 0, false)]
    [InlineData(50, true, false, ProgressMode.ShowMultipleIfValid, false, 0, false)]
    [InlineData(50, true, false, ProgressMode.AlwaysSingle, true, 1, false)]
    [InlineData(50, true, false, ProgressMode.AlwaysSingleWhenUnlocked, false, 0, false)]
    [InlineData(50, false, true, ProgressMode.ShowMultipleIfValid, false, 0, true)]
    [InlineData(50, false, true, ProgressMode.AlwaysSingle, true, 1, false)]
    [InlineData(50, true, true, ProgressMode.ShowMultipleIfValid, false, 0, false)]
    public void Progress_marks_follow_their_mode(int progress, bool locked, bool group, ProgressMode mode, bool single, int lit, bool groupShown)
    {
        // Entry offers no achievement here, so one is spliced in. The closing brace of the entry
        // is cut off, the property is appended, and the two braces at the end close the
        // achievement and the entry. TrimEnd removes all trailing braces, so this works as long as
        // the last value of the entry does not itself end in one.
        var json = Entry("p", locked: locked, more: group ? Entry("p1") : null).TrimEnd().TrimEnd('}') + $",\"achievement\":{{\"top_progress\":{progress}}}}}";
        using var rig = new MainRoomRig(List("", json)).Load();
        var row = rig.Row("p");
        // The mode is changed after loading, so Refresh is needed to apply it to the row that was
        // drawn under the earlier mode.
        row.Progress.ProgressMode = mode;
        row.Progress.Refresh(row.DisplayedStageData!);
        Assert.Equal((single, lit, groupShown), (row.Progress.SingleRowShown, row.Progress.LitIcons, row.Progress.GroupRowShown));
    }

    [Fact]
    public void A_locked_row_offers_the_unlock_ad_and_without_an_ad_says_so_and_does_not_play()
    {
        using var rig = new MainRoomRig(Sample()).Load();
        // The rig has no ad ready here. The offer is still recorded, the not-ready message appears
        // once, and the stage must stay unplayed because the unlock was never earned.
        rig.Row("l").AdPlayButton.Click();
        Assert.Equal(["unlock"], rig.Actions.Offers);
        Assert.Equal(1, rig.Actions.NotReadyShown);
        Assert.Empty(rig.Actions.Played);
    }

    [Fact]
    public void A_group_row_opens_its_dialog_whose_rows_play_and_close_it()
    {
        using var rig = new MainRoomRig(Sample()).Load();
        rig.Row("g").PlayButton.Click();
        var dialog = Assert.IsType<SelectStageDialog>(DialogManager.Instance!.TopDialog);
        // The group's own stage comes first in its dialog, followed by the inner ones in their
        // order, so Rows[2] further down is g2.
        Assert.Equal(["g", "g1", "g2"], dialog.Rows.Select(r => r.DisplayedStageData!.Model.Sid));
        Assert.All(dialog.Rows, r => Assert.False(r.HotMarkShown));
        Assert.All(dialog.Rows, r => Assert.True(r.Progress.SingleRowShown && !r.Progress.GroupRowShown)); // the group's own stage too
        rig.Host.StepFrames(70); // the button guard
        dialog.Rows[2].PlayButton.Click();
        Assert.Equal(["g2"], rig.Actions.Played);
        Assert.True(dialog.Dismissed);
    }

    [Fact]
    public void Arrows_pick_a_row_enter_plays_it_and_escape_closes_the_top_dialog_then_the_search()
    {
        using var rig = new MainRoomRig(Sample()).Load();
        // Nothing is picked at first, so one press of Down picks row 0 and the second picks row 1,
        // which is b in catalogue order.
        rig.Host.PressKey(Key.Down);
        rig.Host.PressKey(Key.Down);
        Assert.Equal(1, rig.Page.StageScroller.PickedIndex);
        Assert.True(rig.Row("b").IsPicked);
        rig.Host.PressKey(Key.Enter);
        Assert.Equal(["b"], rig.Actions.Played);

        rig.Page.SettingsButton.Click();
        Assert.IsType<SettingsDialog>(DialogManager.Instance!.TopDialog);
        rig.Host.PressKey(Key.Escape);
        Assert.Null(DialogManager.Instance.TopDialog);

        rig.Page.ShowSearchField("x");
        // Focus is taken off the input so that Escape reaches the page itself and not the text
        // field.
        rig.Page.SearchInput.Unfocus();
        rig.Host.PressKey(Key.Escape);
        Assert.False(rig.Page.SearchShown);
        Assert.Equal(string.Empty, rig.Page.SearchKeyword);
    }

    [Fact]
    public void Under_a_full_screen_ad_keys_and_taps_go_to_the_ad_and_not_to_the_list_or_its_dialogs()
    {
        using var rig = new MainRoomRig(Sample()).Load();
        // Counts calls of the third callback, the one for closing. The check for exactly 1 near
        // the end also catches an ad that reports its closing twice.
        var closed = 0;
        var picture = Lumotune.Game.Platform.Ads.Views.AdPictures.From(new Engine.Rendering.Texture(8, 8, new byte[8 * 8 * 4]));
        var ad = new Lumotune.Game.Platform.Ads.Views.AdViews(rig.Host.Loop).OpenFullScreen(
            new Lumotune.Game.Platform.Ads.FilledAd { UnitId = "inter", CreativeId = "c1", Title = "New", Subtitle = "Stage" },
            picture,
            Lumotune.Game.Platform.Ads.AdFormat.Interstitial,
            new Lumotune.Game.Platform.Ads.Views.FullScreenAdCallbacks(() => { }, () => { }, () => closed++));
        rig.Host.StepFrames(2);

        // Both input paths are tried, since keys and pointer taps reach the page by different
        // routes. A picked index of -1 means that no row was picked, so even the first Down was
        // not seen by the list.
        rig.Host.PressKey(Key.Down);
        rig.Host.PressKey(Key.Enter);
        rig.Tap(rig.Row("a").PlayButton.SceneObject);
        rig.Tap(rig.Page.SettingsButton.SceneObject);
        Assert.Equal(-1, rig.Page.StageScroller.PickedIndex);
        Assert.Empty(rig.Actions.Played);
        Assert.Null(DialogManager.Instance!.TopDialog);

        // With a dialog under the ad, Escape is the ad's (still locked here) and leaves the dialog open.
        var dialog = SettingsDialog.CreateAndShow();
        rig.Host.StepFrames(2);
        rig.Host.PressKey(Key.Escape);
        Assert.Same(dialog, DialogManager.Instance.TopDialog);
        Assert.False(ad.IsClosed);

        // Once the close time has passed, the same key closes the ad. The dialog must survive that
        // press: one Escape closes one layer, from the top down.
        rig.Host.StepSeconds(Lumotune.Game.Platform.Ads.Views.FullScreenAdView.InterstitialCloseSeconds);
        rig.Host.PressKey(Key.Escape);
        Assert.True(ad.IsClosed);
        Assert.Equal(1, closed);
        Assert.Same(dialog, DialogManager.Instance.TopDialog);

        // The ad gone, the keys are the page's again.
        rig.Host.PressKey(Key.Escape);
        Assert.Null(DialogManager.Instance.TopDialog);
        // A single Down picks row 0, which is a. Had the list taken the press made under the ad,
        // this one would have picked b.
        rig.Host.PressKey(Key.Down);
        rig.Host.PressKey(Key.Enter);
        Assert.Equal(["a"], rig.Actions.Played);
    }

    [Fact]
    public void While_a_banner_shows_the_last_row_scrolls_clear_above_it()
    {
        var many = List("", [.. Enumerable.Range(0, 30).Select(i => Entry("s" + i, title: "Song " + i, genres: [1]))]);
        using var rig = new MainRoomRig(many).Load();
        var list = rig.Page.StageScroller.ListView;
        // Scrolls to the end and measures the lower edge of the last row; Y grows downwards and
        // Position is the centre. MaxScrollPosition is read anew on each call, because a banner
        // changes how far the list can scroll.
        float LastRowBottom()
        {
            list.ScrollPosition = list.MaxScrollPosition;
            rig.Host.StepFrames(2);
            var last = rig.Row("s29");
            return last.Transform.Position.Y + (last.Transform.Size.Y / 2);
        }

        var bannerTop = Engine.Rendering.Canvas.DesignHeight - Lumotune.Game.Platform.Ads.Views.AdViews.BannerHeight;
        // Checked before a banner exists, to prove that the last row normally reaches into the
        // banner's area. Without this the later checks could pass with no adjustment at all.
        Assert.True(LastRowBottom() > bannerTop);

        var picture = Lumotune.Game.Platform.Ads.Views.AdPictures.From(new Engine.Rendering.Texture(8, 8, new byte[8 * 8 * 4]));
        var banner = new Lumotune.Game.Platform.Ads.Views.AdViews(rig.Host.Loop).OpenBanner(
            new Lumotune.Game.Platform.Ads.FilledAd { UnitId = "banner", CreativeId = "c1", Title = "New", Subtitle = "Stage" }, picture, () => { });
        rig.Host.StepFrames(2);
        Assert.True(LastRowBottom() <= bannerTop);
        var top = rig.Page.ScrollToTop.Button.Transform;
        Assert.True(top.Position.Y + (top.Size.Y / 2) <= bannerTop);

        // A hidden banner must give its space back just as a closed one does, and showing it again
        // must take it once more, so the list has to follow visibility and not only opening and
        // closing.
        banner.SetVisible(false);
        rig.Host.StepFrames(2);
        Assert.True(LastRowBottom() > bannerTop);

        banner.SetVisible(true);
        rig.Host.StepFrames(2);
        Assert.True(LastRowBottom() <= bannerTop);
        banner.Close();
        rig.Host.StepFrames(2);
        Assert.True(LastRowBottom() > bannerTop);
    }

    [Fact]
    public void The_search_field_slides_in_on_show_and_out_on_hide()
    {
        using var rig = new MainRoomRig(Sample()).Load();
        // Find must also return inactive objects: the last check looks the panel up again after
        // hiding has switched it off.
        var popup = rig.Page.SceneObject.Find("SearchPanel")!.GetComponent<SearchPopup>()!;
        rig.Page.SearchButton.Click();
        Assert.Equal(StagePage.SEARCH_SHOW, popup.LastTrigger);
        rig.Host.StepSeconds(0.1);
        // The wide range asks just that the slide is under way after 0.1 seconds, so a frame more
        // or less does not fail the test. At 0.3 seconds in total it must have ended at exactly 1.
        Assert.InRange(popup.Progress, 0.3f, 0.7f);
        rig.Host.StepSeconds(0.2);
        Assert.Equal(1f, popup.Progress);
        rig.Page.HideSearchField();
        Assert.Equal(StagePage.SEARCH_HIDE, popup.LastTrigger);
        rig.Host.StepSeconds(0.3);
        Assert.Equal(0f, popup.Progress);
        Assert.False(rig.Page.SceneObject.Find("SearchPanel")!.ActiveSelf);
    }

    [Fact]
    public void The_wheel_scrolls_and_scroll_to_top_glides_back_until_a_key_stops_it()
    {
        var many = List("", [.. Enumerable.Range(0, 200).Select(i => Entry("s" + i))]);
        using var rig = new MainRoomRig(many).Load();
        var view = rig.Page.StageScroller.ListView;
        // A negative wheel value scrolls towards the end, one cell per notch: -3 moves the list by
        // three cell heights within a single frame.
        rig.Host.Input.Wheel(-3, 540, 1000);
        rig.Host.Step();
        Assert.Equal(3 * StageCell.CellHeight, view.ScrollPosition);

        view.ScrollPosition = 20_000;
        rig.Host.Step();
        Assert.True(rig.Page.ScrollToTop.Shown);
        rig.Page.ScrollToTop.Button.Click();
        rig.Host.Step();
        // One frame takes 20,000 to 18,000, and a second would give 16,200, which is out of range.
        // The bounds therefore accept one step of the glide and reject two.
        Assert.InRange(view.ScrollPosition, 17_000, 18_100); // 10 % of the way each frame
        rig.Host.PressKey(Key.LeftShift);
        var stopped = view.ScrollPosition;
        rig.Host.StepFrames(5);
        Assert.Equal(stopped, view.ScrollPosition);

        // The wait lets the button guard pass, as in the group dialog test, or the second click on
        // the same button would not count.
        rig.Host.StepFrames(70);
        rig.Page.ScrollToTop.Button.Click();
        // Taking off a tenth per frame would still leave a tiny remainder after 200 frames, so the
        // exact 0 requires the glide to finish by landing on the top.
        rig.Host.StepFrames(200);
        Assert.Equal(0f, view.ScrollPosition);
        Assert.False(rig.Page.ScrollToTop.Shown);
    }

    [Fact]
    public void A_drag_that_starts_on_a_play_button_scrolls_the_list_and_plays_nothing()
    {
        var many = List("", [.. Enumerable.Range(0, 50).Select(i => Entry("s" + i))]);
        using var rig = new MainRoomRig(many).Load();
        var start = MainRoomRig.Vector(rig.Rows()[3].PlayButton.SceneObject);
        rig.Host.Input.PointerDown(0, start.X, start.Y);
        rig.Host.Step();
        // Ten moves of 40 drag the pointer up by 400 in all, one per frame so that the list sees a
        // drag and not a jump.
        for (var i = 1; i <= 10; i++)
        {
            rig.Host.Input.PointerMove(0, start.X, start.Y - (i * 40));
            rig.Host.Step();
        }

        rig.Host.Input.PointerUp(0);
        rig.Host.Step();
        // The lower bound leaves room for some distance lost before the drag is recognised, and
        // the upper one for movement that continues after release.
        Assert.InRange(rig.Page.StageScroller.ListView.ScrollPosition, 350f, 2000f);
        Assert.Empty(rig.Actions.Played);

        // A tap on a play button plays.
        rig.Host.StepSeconds(3);
        rig.Page.StageScroller.ListView.StopMovement();
        rig.Host.Step();
        var row = rig.Rows()[1];
        rig.Tap(row.PlayButton.SceneObject);
        Assert.Equal([row.DisplayedStageData!.Model.Sid!], rig.Actions.Played);
    }

    [Fact]
    public void An_empty_favourites_list_says_how_to_fill_it()
    {
        using var rig = new MainRoomRig(Sample(), favourites: _ => Task.FromResult(Maybe<FavoriteListRespModel>.Of(new FavoriteListRespModel()))).Load();
        rig.Page.FilterScroller.SetFilterIndex(2);
        rig.Host.StepFrames(2);
        Assert.Empty(rig.ListedSids());
        Assert.True(rig.Page.StageScroller.ShowNoResultHint);
        Assert.True(rig.Page.StageScroller.ListView.TryGetActiveCell(0, out var hint));
        Assert.Equal(Game.Foundation.Localization.I18N.Text("favorites_empty"), hint.Find("Panel/Text")!.GetComponent<Engine.Rendering.TextRenderer>()!.Text);

        // A keyword changes the reason for the empty list, so the hint must change its text too.
        // The cell is fetched again because the list may have rebuilt it.
        rig.Page.ShowSearchField("zzz");
        rig.Host.StepFrames(2);
        rig.Page.StageScroller.ListView.TryGetActiveCell(0, out hint);
        Assert.Equal(Game.Foundation.Localization.I18N.Text("search_no_result"), hint.Find("Panel/Text")!.GetComponent<Engine.Rendering.TextRenderer>()!.Text);
    }

    [Fact]
    public void The_favourites_filter_asks_the_server_and_lists_its_top_level_stages_in_catalogue_order()
    {
        var asked = 0;
        using var rig = new MainRoomRig(Sample(), favourites: _ =>
        {
            asked++;
            // The answer lists c before a and includes g1, which sits inside a group. The page
            // drops g1 and restores catalogue order, giving a, c.
            return Task.FromResult(Maybe<FavoriteListRespModel>.Of(Parse<FavoriteListRespModel>("""{"items":[{"stage":{"sid":"c"}},{"stage":{"sid":"g1"}},{"stage":{"sid":"a"}}]}""")));
        }).Load();
        var index = rig.Data.Filters.ToList().FindIndex(f => f.ID == BuiltInFilters.FAVORITE_ID);
        Assert.Equal(2, index);
        rig.Page.FilterScroller.SetFilterIndex(index);
        rig.Host.StepFrames(2);
        Assert.Equal(1, asked);
        Assert.Equal(["a", "c"], rig.ListedSids());
    }

    /// <summary>
    /// Hands out a delegate that looks up PlayerPrefsManager.Instance when it is called, not here.
    /// That lets a test fetch it before the rig exists and use it once the rig has been built.
    /// </summary>
    private static void PlayerPrefsManagerKey(out Action<string?> set) =>
        set = sid => PlayerPrefsManager.Instance.SetObject(StagesData.RECOMMENDED_SIDS_KEY, sid);
}

/// <summary>
/// Checks the list source wrappers by recording what they pass on to an inner source, and the tab
/// group by the objects it activates and the style callbacks it makes.
/// </summary>
public sealed class MainRoomPartsTests
{
    /// <summary>
    /// Plain source with equal cell sizes. Both CellSize and GetCell write to Asked, while Count
    /// does not, so a test can tell exactly which index a wrapper forwarded.
    /// </summary>
    private sealed class Numbers(int count, float size) : IListDataSource
    {
        public List<int> Asked { get; } = [];

        public int Count => count;

        public float CellSize(int index)
        {
            Asked.Add(index);
            return size;
        }

        public SceneObject GetCell(RecyclingListView view, int index)
        {
            Asked.Add(index);
            return new SceneObject("n" + index);
        }
    }

    /// <summary>
    /// A forwarded value of -1 means that the inner source is not asked. With three rows, an extra
    /// cell on top answers index 0 itself and passes 3 on as 2; at the bottom it answers index 3
    /// and passes 0 on unchanged. With no rows the extra cell is index 0.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 0, -1, 99f)]
    [InlineData(true, 3, 1, 0, 10f)]
    [InlineData(true, 3, 3, 2, 10f)]
    [InlineData(false, 3, 3, -1, 99f)]
    [InlineData(false, 3, 0, 0, 10f)]
    [InlineData(false, 0, 0, -1, 99f)]
    public void An_extra_cell_takes_its_place_and_the_rest_is_forwarded_shifted(bool top, int count, int index, int forwarded, float size)
    {
        var inner = new Numbers(count, 10f);
        var template = new SceneObject("extra");
        template.Transform.Size = new System.Numerics.Vector2(5, 99);
        var composed = top ? inner.AddCellToTop(template) : inner.AddCellToBottom(template);
        Assert.Equal(count + 1, composed.Count);
        Assert.Equal(size, composed.CellSize(index));
        Assert.Equal(forwarded < 0 ? [] : [forwarded], inner.Asked);
    }

    [Fact]
    public void A_size_calculator_is_asked_and_the_lazy_one_only_once()
    {
        var calls = 0;
        // Each run of the function returns a larger number, so a second run would give 14. Two
        // equal results of 7 prove that the first one was kept.
        var lazy = new SizeCalculator<SceneObject>.Lazy(_ => ++calls * 7f);
        var composed = new Numbers(1, 1f).AddCellToBottom(new SceneObject("pad"), null, lazy);
        Assert.Equal((7f, 7f), (composed.CellSize(1), composed.CellSize(1)));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void When_switches_source_by_the_predicate_at_each_call()
    {
        var show = false;
        var inner = new Numbers(2, 10f);
        // The predicate is still false when the source is composed. The same object later reports
        // three cells, so the choice is made per call and a caller must not keep an old Count.
        var composed = inner.When(() => show, i => i.AddCellToTop(new SceneObject("hint") { Transform = { Size = new(1, 50) } }));
        Assert.Equal(2, composed.Count);
        show = true;
        Assert.Equal((3, 50f), (composed.Count, composed.CellSize(0)));
    }

    [Fact]
    public void A_tab_group_shows_exactly_the_active_tab_and_styles_every_tab()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Tabs");
        var holder = scene.CreateObject("Tabs");
        var styles = new bool[3];
        // ToList creates the buttons once. A lazy sequence would build new scene objects on each
        // pass, and the clicked tab would not be one that the group holds.
        var items = Enumerable.Range(0, 3).Select(i =>
        {
            var button = scene.CreateObject("b" + i).AddComponent<Button>();
            return new TabItem(button, scene.CreateObject("t" + i), on => styles[i] = on);
        }).ToList();
        var group = holder.AddComponent<TabGroup>();
        // Has to be set before SetTabs, which activates the starting tab at once; no frame is
        // stepped before the check.
        group.StartIdx = 1;
        group.SetTabs(items);
        Assert.Equal(1, group.CurrentActiveIdx);
        Assert.Equal([false, true, false], items.Select(t => t.TargetObject.ActiveSelf));
        items[2].TabButton.Click();
        Assert.Equal(2, group.CurrentActiveIdx);
        // The callback must run for the tab being left as well, or styles[1] would still be true
        // from the start.
        Assert.Equal([false, false, true], styles);
    }
}
