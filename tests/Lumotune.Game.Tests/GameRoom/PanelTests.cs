/*
 * Exercises the room's panels as plain objects, with no window or host. Time is passed in, through
 * Advance or as an argument in seconds, so each test can stop right at an edge. Results are read
 * from the panels' properties and from the callbacks the tests attach, such as PlayGame, Finish
 * and LaneEffect.
 */
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Tests.GameRoom;

public sealed class PanelTests
{
    [Fact]
    public void Progress_only_grows_and_lights_one_icon_per_third()
    {
        var panel = new GamePanel(new GameRoomManager(null), () => 0);
        panel.Init();
        panel.RefreshProgress(0.5f);
        // A lower value is ignored, so progress stays at 0.5.
        panel.RefreshProgress(0.4f);
        Assert.Equal(0.5f, panel.Progress);
        Assert.Equal([true, false, false], panel.IconLit);
        // 0.8 is past two thirds but not three, so two icons are lit. The last one needs more than
        // 0.99, as the next test shows.
        panel.RefreshProgress(0.8f);
        Assert.Equal([true, true, false], panel.IconLit);
        panel.RefreshProgress(0.995f);
        Assert.Equal([true, true, true], panel.IconLit);
    }

    [Fact]
    public void Exactly_099_lights_nothing_new()
    {
        var panel = new GamePanel(new GameRoomManager(null), () => 0);
        panel.Init();
        // Goes from 0 to the exact edge in one call; the expected row is dark throughout, the
        // first two icons included.
        panel.RefreshProgress(0.99f);
        Assert.Equal([false, false, false], panel.IconLit);
    }

    [Theory]
    [InlineData(7, 120f)]
    [InlineData(123, 67.5f)]
    public void Combo_digit_row_is_centred_by_digit_count(int combo, float x)
    {
        var nodes = new ResultNodes();
        nodes.UpdateResult(InnerHitResult.Perfect, combo, 1.0);
        Assert.Equal(x, nodes.DigitRowX, 3);
    }

    [Fact]
    public void A_miss_hides_the_digits_and_empties_the_label()
    {
        var nodes = new ResultNodes();
        nodes.UpdateResult(InnerHitResult.Great, 5, 1.0);
        // Follows a hit that showed a digit, so the test sees the row being hidden and not merely
        // never shown.
        nodes.UpdateResult(InnerHitResult.Miss, 0, 2.0);
        Assert.Equal(InnerHitResult.Miss, nodes.ShownResult);
        Assert.False(nodes.DigitRowShown);
        Assert.True(nodes.ComboEmpty);
        Assert.Equal(0f, nodes.LabelOpacityAt(2.1));
    }

    [Fact]
    public void A_quick_second_hit_rises_over_a_tenth_from_height_30()
    {
        var nodes = new ResultNodes();
        nodes.UpdateResult(InnerHitResult.Perfect, 9, 1.0);
        // Comes 0.05 s after the first hit, which makes it quick. It also takes the combo from one
        // digit to two, so one digit is already moving and the other is new.
        nodes.UpdateResult(InnerHitResult.Perfect, 10, 1.05);
        Assert.True(nodes.QuickCombo);

        // The second digit was hidden before: it starts at 30 and reaches 60 after 0.1 s.
        Assert.Equal(30f, nodes.DigitAt(1, 1.05).Height, 3);

        // The first digit was on show, a quarter of its way up: it rises on from there.
        Assert.Equal(15f, nodes.DigitAt(0, 1.05).Height, 3);
        // Read at 1.151, just past the end of the rise at 1.05 + 0.1 = 1.15, to stay clear of
        // rounding at the edge.
        Assert.Equal(60f, nodes.DigitAt(1, 1.151).Height, 3);
        // Digits are numbered from the left: 10 is a 1 at index 0 and a 0 at index 1.
        Assert.Equal(1, nodes.Digit(0));
        Assert.Equal(0, nodes.Digit(1));
    }

    [Fact]
    public void Score_and_hp_texts_follow_the_events()
    {
        var room = new GameRoomManager(null);
        var panel = new GamePanel(room, () => 0);
        var effects = new List<GameDetailKeyType>();
        panel.LaneEffect += effects.Add;
        room.RaiseBloodChangedForTest(3, 5);
        room.RaiseScoreChangedForTest(12, 4, InnerHitResult.Good, GameDetailKeyType.Third);
        // A miss still updates the score text but must not light its lane, so only Third reaches
        // the list.
        room.RaiseScoreChangedForTest(12, 0, InnerHitResult.Miss, GameDetailKeyType.First);
        Assert.Equal("3/5", panel.HpText.ToString());
        Assert.Equal("12", panel.ScoreText.ToString());
        Assert.Equal([GameDetailKeyType.Third], effects);
        panel.Dispose();
    }

    [Fact]
    public void Count_in_plays_four_beats_then_starts_the_play()
    {
        var sounds = new SilentSoundEffects();
        var panel = new PausePanel(sounds, () => 500);
        var started = 0;
        panel.PlayGame = () => started++;
        panel.ShowPanel();
        panel.OnStartClicked();
        Assert.False(panel.StartButtonShown);
        Assert.Equal(2, panel.CountdownStep);
        // Four beats of 500 ms make 2000 ms. These 1999 steps of 1 ms stop just short of that, and
        // the single step below completes it. Small steps also show that time adds up correctly
        // across calls.
        for (var ms = 0; ms < 1999; ms++)
        {
            panel.Advance(0.001);
        }

        Assert.Equal(0, started);
        Assert.Equal(0, panel.CountdownStep);
        panel.Advance(0.001);
        Assert.Equal(1, started);
        Assert.False(panel.IsShown);
        Assert.False(panel.IsCounting);
        Assert.Equal([PausePanel.SE_Intro3, PausePanel.SE_Intro2, PausePanel.SE_Intro1, PausePanel.SE_IntroGo], sounds.Played);
    }

    [Fact]
    public void A_destroyed_or_cancelled_count_in_does_nothing()
    {
        var panel = new PausePanel(new SilentSoundEffects(), () => 500);
        var started = 0;
        panel.PlayGame = () => started++;
        panel.ShowPanel();
        panel.OnStartClicked();
        panel.CancelCountdown();
        // Far longer than the 2 s of a whole count-in, so one still running would have started the
        // play.
        panel.Advance(5);
        Assert.Equal(0, started);
        panel.ShowPanel();
        panel.OnStartClicked();
        panel.Destroy();
        panel.Advance(5);
        Assert.Equal(0, started);
    }

    [Fact]
    public void Death_panel_counts_down_then_offers_close_and_a_revive_without_reward_keeps_it_up()
    {
        var panel = new DeathPanel(new ADHelper());
        // Null means Finish has not been called, which keeps that apart from false, the answer for
        // closing without a revive.
        bool? finished = null;
        panel.Finish = r => finished = r;
        panel.ShowPanel();
        panel.Advance(1.0);
        Assert.True(panel.CountdownShown);
        Assert.Equal(0, panel.CountdownSprite);
        // Now at 3 s. The sprite moves on once a second, from 0 at 1 s to 2 at 3 s, and at 4 s the
        // close button takes its place.
        panel.Advance(2.0);
        Assert.Equal(2, panel.CountdownSprite);
        Assert.False(panel.CloseButtonShown);
        panel.Advance(1.0);
        Assert.True(panel.CloseButtonShown);
        Assert.False(panel.CountdownShown);

        panel.ShowPanel();
        // Clicked right after the panel is shown again: with no reward the close button appears at
        // once, without waiting for the countdown.
        panel.OnReviveClicked();
        Assert.True(panel.IsShown);
        Assert.True(panel.CloseButtonShown);
        Assert.Null(finished);
        panel.OnCloseClicked();
        Assert.False(finished);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void A_revive_offer_that_throws_is_reported_and_leaves_the_close_button()
    {
        var reported = new List<Exception>();
        var panel = new DeathPanel(new ThrowingPlacement(), reported.Add);
        bool? finished = null;
        panel.Finish = r => finished = r;
        panel.ShowPanel();
        // Stops in the middle of the countdown, so the failure has a running countdown to end.
        panel.Advance(1.5);
        panel.OnReviveClicked();

        Assert.IsType<InvalidOperationException>(Assert.Single(reported));
        Assert.True(panel.IsShown);
        Assert.True(panel.CloseButtonShown);
        Assert.False(panel.CountdownShown);

        // The countdown that was running does not come back over the close button.
        panel.Advance(5);
        Assert.False(panel.CountdownShown);
        Assert.Null(finished);
        panel.OnCloseClicked();
        Assert.False(finished);
    }

    [Fact]
    public void The_pause_panel_knows_a_resume_from_the_first_start()
    {
        var panel = new PausePanel(new SilentSoundEffects(), () => 500);
        panel.ShowPanel();
        Assert.Equal(1, panel.ShowCount);
        panel.OnStartClicked();
        // Exactly four beats of 500 ms, so the count-in is over and the panel hidden before it is
        // shown a second time.
        panel.Advance(2.0);
        panel.ShowPanel();
        Assert.Equal(2, panel.ShowCount);
    }

    private sealed class ThrowingPlacement : IManualAdPlacement
    {
        /// <summary>
        /// Throws without calling `onClose`, so the exception is the only sign the panel gets that
        /// the offer failed.
        /// </summary>
        public void TryShowManualAD(string refer, Action<bool> onClose) => throw new InvalidOperationException("no ad layer");
    }
}
