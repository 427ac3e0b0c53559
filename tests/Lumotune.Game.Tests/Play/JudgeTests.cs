/*
 * Checks how presses become hit results, in two ways: by calling CellCollisionDetection on one
 * hand-built note and pass, and by running a whole HeadlessPlay from a script of lane events. Play
 * builds and loads such a run, RunUntil steps it to a given play time, and Note fetches the model
 * to assert on. Many expected times sit one millisecond either side of a limit, so a changed
 * comparison shows up here.
 */
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Judge;
using Lumotune.Game.Play.Lanes;
using Lumotune.Game.Play.Notes;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

/// <summary>Judging through the real lane input, on a play whose clock is stepped by 1 ms.</summary>
public sealed class JudgeTests
{
    /// <summary>
    /// The note is at 10000 and the limits are inclusive: 10075 is 75 ms off and still Perfect,
    /// 10100 still Great, 10150 still Good. A pass at 9849 is 151 ms early, so it leaves the note
    /// unjudged.
    /// </summary>
    [Theory]
    [InlineData(10075f, InnerHitResult.Perfect)]
    [InlineData(10076f, InnerHitResult.Great)]
    [InlineData(10100f, InnerHitResult.Great)]
    [InlineData(10150f, InnerHitResult.Good)]
    [InlineData(9850f, InnerHitResult.Good)]
    [InlineData(9925f, InnerHitResult.Perfect)]
    [InlineData(9849f, InnerHitResult.None)]
    public void Single_hit_windows(float passAt, InnerHitResult expected)
    {
        var note = NoteModelTests.Single(10000, key: 1);
        var r = CellCollisionDetection.CollisionDetection([Cell(note)], Pass(passAt, GameDetailKeyType.Second));
        Assert.Equal(expected, note.HitResult.InnerResult);
        Assert.Equal(expected == InnerHitResult.None ? InnerResultState.None : InnerResultState.Effected, r.State);
    }

    /// <summary>
    /// Detection only reports the miss in its return value; the note itself changes when the frame
    /// step finds it overdue. With the 150 ms window that falls just after 10150, hence the checks
    /// at 10149 and 10152.
    /// </summary>
    [Fact]
    public void A_late_pass_reports_a_miss_and_leaves_the_note_to_the_frame_step()
    {
        var note = NoteModelTests.Single(10000, key: 1);
        var r = CellCollisionDetection.CollisionDetection([Cell(note)], Pass(10160f, GameDetailKeyType.Second));
        Assert.Equal(InnerResultState.Miss, r.State);
        Assert.True(note.HitResult.IsNone());

        using var play = Play(Chart(Hit(10000, 1)));
        RunUntil(play, 10149);
        Assert.True(Note(play, 0).HitResult.IsNone());
        RunUntil(play, 10152);
        Assert.Equal(InnerHitResult.Miss, Note(play, 0).HitResult.InnerResult);
    }

    /// <summary>
    /// The press at 9800 is 200 ms early and is not used up. It is tested again while held, so the
    /// note is judged once the window opens at 9850, where 150 ms early means Good.
    /// </summary>
    [Fact]
    public void A_held_early_press_is_judged_once_its_window_opens()
    {
        using var play = Play(Chart(Hit(10000, 1)), (9800, 1, LaneAction.Down));
        RunUntil(play, 9849);
        Assert.True(Note(play, 0).HitResult.IsNone());
        RunUntil(play, 9900);
        Assert.Equal(InnerHitResult.Good, Note(play, 0).HitResult.InnerResult);
    }

    /// <summary>
    /// The hold is in lane key 0 but the pass is in the third lane. At 5151 the head is 151 ms old,
    /// one past its window, so head and hold both become Miss, yet they count as one result.
    /// </summary>
    [Fact]
    public void Hold_end_conditions_ignore_the_lane_for_overdue_holds()
    {
        var hold = NoteModelTests.Hold(5000, 500, 120f, key: 0);
        var pass = Pass(5151f, GameDetailKeyType.Third);
        Assert.Equal(InnerResultState.Effected, CellCollisionDetection.HoldDetection(hold, pass));
        Assert.Equal(InnerHitResult.Miss, hold.HitResult.InnerResult);
        Assert.Equal(InnerHitResult.Miss, hold.HeadHitResult.InnerResult);
        Assert.Equal(1, hold.ResultCount());
    }

    [Fact]
    public void An_untouched_hold_finished_by_a_press_in_another_lane_counts_as_a_miss()
    {
        // The single hit in lane 2 is tapped; a stray press in the empty lane 3 is held past the hold's head window.
        var map = Chart(Hit(1900, 2), HoldNote(2000, 500, 0));
        using var play = Play(map, (1900, 2, LaneAction.Down), (1940, 2, LaneAction.Up), (2100, 3, LaneAction.Down), (2400, 3, LaneAction.Up));
        Assert.True(play.RunToEnd());

        var summary = play.Room.GetResultSummary();
        Assert.Equal(1, summary.Perfect);
        Assert.Equal(1, summary.Miss);
        Assert.False(summary.AllCombo);
        Assert.Equal(InnerHitResult.Miss, Note(play, 1).HeadHitResult.InnerResult);
    }

    /// <summary>
    /// At 10090 the press is 90 ms late for the first note and 10 ms early for the second. The
    /// earlier note takes it as Great; the lane stays down, but without a new press the second note
    /// runs out as a Miss.
    /// </summary>
    [Fact]
    public void Of_two_notes_in_reach_the_earlier_takes_the_press_and_holding_judges_no_more()
    {
        using var play = Play(Chart(Hit(10000, 2), Hit(10100, 2)), (10090, 2, LaneAction.Down));
        RunUntil(play, 10400);
        Assert.Equal(InnerHitResult.Great, Note(play, 0).HitResult.InnerResult);
        Assert.Equal(InnerHitResult.Miss, Note(play, 1).HitResult.InnerResult);
    }

    /// <summary>
    /// A hold head has no Great or Good step here: 150 ms late is still Perfect and 151 ms is a
    /// Miss.
    /// </summary>
    [Theory]
    [InlineData(5150, InnerHitResult.Perfect)]
    [InlineData(5151, InnerHitResult.Miss)]
    public void Hold_head_window(int pressAt, InnerHitResult head)
    {
        using var play = Play(Chart(HoldNote(5000, 1000, 0)), (pressAt, 0, LaneAction.Down), (6000, 0, LaneAction.Up));
        RunUntil(play, 7000);
        Assert.Equal(head, Note(play, 0).HeadHitResult.InnerResult);
    }

    [Fact]
    public void A_hold_released_after_its_sixth_checkpoint_with_the_seventh_in_reach_finishes_perfect()
    {
        // 120 bpm, 1000 ms: checkpoints every 125 ms; the seventh is at 5875, in reach from 5815.
        using var play = Play(Chart(HoldNote(5000, 1000, 0)), (5000, 0, LaneAction.Down), (5820, 0, LaneAction.Up));
        RunUntil(play, 6500);
        var note = Note(play, 0);
        Assert.Equal(InnerHitResult.Perfect, note.HitResult.InnerResult);
        Assert.Equal(7, note.HoldCheckPointHitResults.Count(c => c.IsValidResult()));
        var summary = play.Presenter.NodeController.ViewModel;
        // The head and seven checkpoints score 3 each, which also makes a combo of 8. The eighth
        // checkpoint at 6000 adds nothing.
        Assert.Equal(8 * 3, summary.Score);
        Assert.Equal(8, summary.MAXCombo);
    }

    [Fact]
    public void A_hold_released_early_with_its_head_hit_finishes_perfect_and_leaves()
    {
        using var play = Play(Chart(HoldNote(5000, 1000, 0)), (5000, 0, LaneAction.Down), (5200, 0, LaneAction.Up));
        RunUntil(play, 5300);
        var note = Note(play, 0);
        Assert.Equal(InnerHitResult.Perfect, note.HitResult.InnerResult);

        // Finishing marks the note for recycling, so its object goes back to the pool at once.
        Assert.Empty(play.Presenter.CellController.VisibleCell);
        // The head counts as one result, and the checkpoints at 5125 and 5250 as two more: the
        // second is in reach from 5190, before the release at 5200.
        Assert.Equal(3, note.ResultCount());
    }

    /// <summary>
    /// While held, the note keeps moving down but the head is shifted back, so the two offsets must
    /// add up to the line at -373. At 5500 there are 500 ms left, which is 500 units at speed 1,
    /// and the drawn line is 25 shorter.
    /// </summary>
    [Fact]
    public void A_held_hold_pins_its_head_to_the_judgement_line_and_hides_when_the_tail_arrives()
    {
        using var play = Play(Chart(HoldNote(5000, 1000, 3)), (5000, 3, LaneAction.Down), (6100, 3, LaneAction.Up));
        RunUntil(play, 5500);
        var cell = play.Presenter.CellController.VisibleCell.Single();
        Assert.True(cell.NeedShapeChanged);
        Assert.Equal(-373f, cell.LocalPosition.Y + cell.HeadShapeChangedLocalPosition.Y, 3);
        Assert.True(cell.Visible);
        Assert.Equal(500f - 25f, cell.LineHeight, 1);
        RunUntil(play, 6001);
        Assert.Empty(play.Presenter.CellController.VisibleCell);
    }

    /// <summary>
    /// No script is passed, so nothing presses a lane. Both rival notes are still open at exactly
    /// 3000 and judged at 3001. They trigger two role reactions but must add nothing to the
    /// player's score.
    /// </summary>
    [Fact]
    public void Rival_notes_play_themselves_on_the_first_frame_after_their_time()
    {
        var map = Chart(Hit(3000, 0, hitType: 1), HoldNote(3000, 500, 1, hitType: 1));
        var room = Room(map, Stage(playType: 1));
        using var play = new HeadlessPlay(room, null);
        play.Load();
        RunUntil(play, 3000);
        Assert.True(Note(play, 0).HitResult.IsNone());
        RunUntil(play, 3001);
        Assert.Equal(InnerHitResult.Perfect, Note(play, 0).HitResult.InnerResult);
        Assert.Equal(InnerHitResult.Perfect, Note(play, 1).HeadHitResult.InnerResult);
        Assert.Equal(0, play.Presenter.NodeController.ViewModel.Score);
        Assert.Equal(2, play.Presenter.RolePresenter.ReactionCount);
    }

    /// <summary>
    /// The object outlives the 150 ms hit window. At 1 unit per ms it is 743 below the line at
    /// 10743, at about -1116, and is still listed; one millisecond later it is gone.
    /// </summary>
    [Fact]
    public void An_unjudged_note_leaving_the_screen_is_a_miss()
    {
        using var play = Play(Chart(Hit(10000, 0)));
        RunUntil(play, 10743);
        Assert.Single(play.Presenter.CellController.VisibleCell);
        RunUntil(play, 10744);
        Assert.Equal(InnerHitResult.Miss, Note(play, 0).HitResult.InnerResult);
        Assert.Empty(play.Presenter.CellController.VisibleCell);
    }

    [Fact]
    public void Presses_before_the_music_starts_are_ignored()
    {
        using var play = Play(Chart(Hit(500, 0)), (-5, 0, LaneAction.Down));
        // Load has already run, but no step has. Clearing this now means the start button is not
        // pressed and the music does not begin during the 100 steps.
        play.PressStart = false;
        for (var i = 0; i < 100; i++)
        {
            play.Step();
        }

        Assert.Equal(0, play.Presenter.NodeController.ViewModel.ClickCount);
    }

    /// <summary>
    /// Lanes in the script count from 0 and times are in play time. The play is returned loaded but
    /// not stepped, and the caller must dispose it.
    /// </summary>
    internal static HeadlessPlay Play(BeatmapModel map, params (int Time, int Lane, LaneAction Action)[] script)
    {
        var play = new HeadlessPlay(Room(map), new LaneScript(script.Select(s => new LaneEvent(s.Time, s.Lane, s.Action))), new ADHelper());
        play.Load();
        return play;
    }

    /// <summary>
    /// Steps until the play clock reaches the given time; a room without a player counts as time 0.
    /// The step limit ends the loop if the clock stands still, without an error, so the caller's
    /// asserts then run at an earlier time than asked.
    /// </summary>
    internal static void RunUntil(HeadlessPlay play, long playTime)
    {
        for (var i = 0; i < 10_000_000 && (play.Room.APlayer?.PlayingTimestamp() ?? 0) < playTime; i++)
        {
            play.Step();
        }
    }

    private static BaseCell Cell(BaseCellModel note)
    {
        var cell = new BaseCell();
        cell.Refresh(note, 0, 1f, () => 0f);
        return cell;
    }

    /// <summary>
    /// The lane is given twice, for the pass and for its touch, and the two must agree. The phase
    /// is Touching, so this stands for a finger that is down.
    /// </summary>
    private static Infos Pass(float t, GameDetailKeyType lane) =>
        new(t, lane, new TouchInfo(lane, TouchingPhase.Touching, new StageTouch()));

    /// <summary>
    /// The index follows the order of the actions in the chart, not their times. The provider
    /// exists only after Load.
    /// </summary>
    internal static BaseCellModel Note(HeadlessPlay play, int index) => play.Presenter.Provider!.TimelineModels[index];
}
