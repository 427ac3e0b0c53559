/*
 * Runs whole plays through interruptions and through charts with bad data. The pause tests call
 * Presenter.OnPause as the platform would and use PressStart to decide whether the stub player
 * presses start again. The chart tests build a DataProvider first, because the autoplay script is
 * made from its timeline, and then require the play to reach its end. Stepping and note lookup
 * come from JudgeTests.
 */
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

public sealed class PauseAndBadChartTests
{
    [Fact]
    public void Going_to_the_background_pauses_and_waits_for_start()
    {
        using var play = new HeadlessPlay(Room(Chart(Hit(3000, 0), Hit(6000, 1))), null);
        play.Load();
        JudgeTests.RunUntil(play, 1000);
        play.PressStart = false;
        play.Presenter.OnPause(true);
        Assert.True(play.Panels.PausePanel.IsShown);
        Assert.False(play.Presenter.NodeController.ClickDetection);
        var clock = play.Room.PlayingTime();
        // Five seconds of steps would carry a running clock from 1000 well past the first note's
        // limit at 3150.
        for (var i = 0; i < 5000; i++)
        {
            play.Step();
        }

        // The clock stands still and nothing becomes overdue while paused.
        Assert.Equal(clock, play.Room.PlayingTime());
        Assert.True(JudgeTests.Note(play, 0).HitResult.IsNone());
        // Coming back to the foreground does not resume by itself; the panel stays until start is
        // pressed.
        play.Presenter.OnPause(false);
        Assert.True(play.Panels.PausePanel.IsShown);

        // Start again: a full count-in, then the clock goes on from where it stood.
        play.PressStart = true;
        play.Step();
        Assert.True(play.Panels.PausePanel.IsCounting);
        for (var i = 0; i < 2100; i++)
        {
            play.Step();
        }

        // The count-in takes about 2000 of the roughly 2100 steps, leaving some 100 ms of play.
        // The range allows 50 ms either way.
        Assert.InRange(play.Room.PlayingTime(), clock + 50, clock + 150);
    }

    [Fact]
    public void Going_to_the_background_during_the_count_in_cancels_it()
    {
        using var play = new HeadlessPlay(Room(Chart(Hit(3000, 0))), null);
        play.Load();
        play.Step();
        Assert.True(play.Panels.PausePanel.IsCounting);
        play.PressStart = false;
        play.Presenter.OnPause(true);
        Assert.False(play.Panels.PausePanel.IsCounting);
        // These 3000 steps are longer than a full count-in, so one still running would have
        // started the clock by now.
        for (var i = 0; i < 3000; i++)
        {
            play.Step();
        }

        Assert.Equal(0f, play.Room.PlayingTime());
        Assert.True(play.Panels.PausePanel.StartButtonShown);
    }

    [Fact]
    public void Going_to_the_background_while_dead_keeps_the_pause_panel_hidden()
    {
        // With 1 hp and no script the missed notes kill the player, and AnswerDeathPanel = false
        // keeps the death panel open for the check. The loop below ends only when that panel
        // appears.
        using var play = new HeadlessPlay(Room(Chart(Hit(1000, 0), Hit(1100, 1)), Stage(hp: 1)), null) { AnswerDeathPanel = false };
        play.Load();
        while (!play.Panels.DeathPanel.IsShown)
        {
            play.Step();
        }

        play.Presenter.OnPause(true);
        Assert.False(play.Panels.PausePanel.IsShown);
        Assert.True(play.Panels.DeathPanel.IsShown);
    }

    /// <summary>
    /// At speed 1 a note comes into view 1423 ms ahead, so 2500 is due at 1077 and 4000 only at
    /// 2577. The skipped note ends unjudged rather than missed, and the summary still counts two
    /// Perfects.
    /// </summary>
    [Fact]
    public void An_action_listed_after_a_later_one_is_never_spawned_and_the_play_goes_on()
    {
        var map = Chart(Hit(4000, 0), Hit(2500, 1), Hit(5000, 2));
        var room = Room(map);
        var provider = new DataProvider();
        provider.Refresh(map, room.GameType);
        using var play = new HeadlessPlay(room, LaneScript.Autoplay(provider.TimelineModels));
        play.Load();
        Assert.True(play.RunToEnd());

        // The 2500 note came into view first and moved the scan past the 4000 note.
        Assert.True(JudgeTests.Note(play, 0).HitResult.IsNone());
        Assert.Equal(InnerHitResult.Perfect, JudgeTests.Note(play, 1).HitResult.InnerResult);
        Assert.Equal(InnerHitResult.Perfect, JudgeTests.Note(play, 2).HitResult.InnerResult);
        Assert.Equal(2, room.GetResultSummary().Perfect);
    }

    [Fact]
    public void A_hold_whose_end_overflows_plays_without_breaking_the_clock()
    {
        var map = Chart(HoldNote(2000, int.MaxValue, 0), Hit(3000, 1));
        // Set by hand because Chart adds start and duration as ints, and 2000 + int.MaxValue does
        // not fit. The run length must not hang on that sum.
        map.TotalTime = 6000;
        var room = Room(map);
        var provider = new DataProvider();
        provider.Refresh(map, room.GameType);
        using var play = new HeadlessPlay(room, LaneScript.Autoplay(provider.TimelineModels));
        play.Load();
        Assert.True(play.RunToEnd());
        // The single hit at 3000 comes after the hold's start, so judging it shows that the
        // endless hold does not block later notes.
        Assert.Equal(InnerHitResult.Perfect, JudgeTests.Note(play, 1).HitResult.InnerResult);
        Assert.Equal(InnerHitResult.Perfect, JudgeTests.Note(play, 0).HeadHitResult.InnerResult);
    }

    /// <summary>
    /// Each field is bad in its own way: negative tempo, zero speed, a lane and a hit type out of
    /// range, a negative duration, a null list and an unknown name. The speed reads as 1 and the
    /// countdown period as 500, and both notes remain playable.
    /// </summary>
    [Fact]
    public void A_broken_chart_document_reads_with_defaults_and_plays()
    {
        var map = BeatmapReader.Parse("""{"bpm": -5, "speed": 0, "total_time": 4000, "actions": [{"ts": 1000, "key": 9, "hit_type": 44}, {"ts": 1500, "action_type": 2, "duration": -300}], "ambients": null, "zzz": 1}""");
        var room = Room(map);
        Assert.Equal(1f, room.StageSpeed);
        Assert.Equal(500, room.EffectiveCountdownPeriod);
        var provider = new DataProvider();
        provider.Refresh(map, room.GameType);
        using var play = new HeadlessPlay(room, LaneScript.Autoplay(provider.TimelineModels), new ADHelper());
        play.Load();
        Assert.True(play.RunToEnd());
        Assert.Equal(2, room.GetResultSummary().Perfect);
    }
}
