/*
 * Checks how GameStageViewModel turns judged notes into blood, score, combo and the final summary.
 * The tests put a note model into a state with InnerInvokeRefresh and pass it to DealRecord, which
 * returns whether the result counted. Record builds the view model on a room whose music clock the
 * test sets by hand, because the grace after a death depends on the playing time.
 */
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Score;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

public sealed class ScoreTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    public void Blood_starts_at_the_stage_hp_but_never_below_one(int hp, int blood)
    {
        // A stage hp of 0 gives 1 for both the current and the maximum blood; from 1 upwards the
        // value is taken as it is.
        var (vm, _, _) = Record(hp);
        Assert.Equal(blood, vm.Blood);
        Assert.Equal(blood, vm.CurrentMaxBlood);
    }

    [Fact]
    public void Misses_cost_blood_and_the_grace_after_death_refills_it()
    {
        var (vm, room, clock) = Record(5);
        var id = 0;
        for (var i = 0; i < 5; i++)
        {
            // Each miss needs a new id, because a result already recorded for the same note is
            // ignored.
            Miss(vm, id++);
        }

        Assert.Equal(0, vm.Blood);
        Assert.Equal(0f, vm.LatelyDeadTimestamp!.Value, 3);

        // Dead at clock 0: LatelyDeadTimestamp 0 is not "greater than 0", so no grace applies.
        clock.Now = 10.0;
        Miss(vm, id++);
        vm.ResetBlood();
        clock.Now = 20.0;
        for (var i = 0; i < 5; i++)
        {
            Miss(vm, id++);
        }

        Assert.Equal(0, vm.Blood);
        // The clock is set in seconds while the time of death is in milliseconds, so 20.0 becomes
        // 20000.
        Assert.Equal(20000f, vm.LatelyDeadTimestamp!.Value, 0);
        vm.ResetBlood();
        // Two seconds after the death a miss still leaves blood at its full 5. One second later,
        // three after the death, the grace is over and a miss costs one again.
        clock.Now += 2.0;
        Miss(vm, id++);
        Assert.Equal(5, vm.Blood);
        clock.Now += 1.0;
        Miss(vm, id++);
        Assert.Equal(4, vm.Blood);
        Assert.Equal(0, vm.CurrentCombo);
        Assert.NotNull(room);
    }

    [Fact]
    public void A_fully_held_hold_counts_its_head_and_every_checkpoint()
    {
        var (vm, _, _) = Record(100);
        var hold = NoteModelTests.Hold(1000, 1000, 120f, id: 12);
        hold.InnerInvokeRefresh(CellModelState.Effecting(EffectingInfo.Head(HitResult.Of(InnerHitResult.Perfect))));
        Assert.True(vm.DealRecord(new RecordInfo(hold)));
        // ToList takes a snapshot, so the loop holds even if a refresh changes the collection of
        // checkpoints.
        foreach (var c in hold.HoldCheckPointHitResults.ToList())
        {
            hold.InnerInvokeRefresh(CellModelState.Effecting(EffectingInfo.HoldIntermediate(c.CheckPointTimeInterval, HitResult.Of(InnerHitResult.Perfect))));
            Assert.True(vm.DealRecord(new RecordInfo(hold)));
        }

        hold.InnerInvokeRefresh(CellModelState.Effected(InnerHitResult.Perfect));
        // Ending the hold adds nothing, since its parts were already counted. The head and 8
        // checkpoints at 3 points each make 27 and a combo of 9, yet the summary counts the hold
        // as one Perfect.
        Assert.False(vm.DealRecord(new RecordInfo(hold)));
        Assert.Equal(27, vm.Score);
        Assert.Equal(9, vm.CurrentCombo);
        Assert.Equal(1, vm.GetResultSummary().Perfect);
    }

    [Fact]
    public void A_hold_lost_after_its_head_counts_one_miss_under_its_own_key()
    {
        // Keys tell results apart: a hold joins its id with an index, and a miss gets its own
        // suffix so that it cannot clash with a hit at the same index.
        Assert.Equal("12_4_miss", ScoreKey.Hold(12, 4, miss: true).ToString());
        Assert.Equal("12_1", ScoreKey.Hold(12, 1).ToString());
        Assert.Equal("7", ScoreKey.Single(7).ToString());

        var (vm, _, _) = Record(100);
        var hold = NoteModelTests.Hold(1000, 1000, 120f, id: 12);
        hold.InnerInvokeRefresh(CellModelState.Effecting(EffectingInfo.Head(HitResult.Of(InnerHitResult.Perfect))));
        vm.DealRecord(new RecordInfo(hold));
        hold.InnerInvokeRefresh(CellModelState.Effected(InnerHitResult.Miss));
        Assert.True(vm.DealRecord(new RecordInfo(hold)));
        // The lost hold costs one blood, 100 to 99, and the 3 points for its head are kept.
        Assert.Equal(99, vm.Blood);
        Assert.Equal(3, vm.Score);
        var summary = vm.GetResultSummary();
        Assert.Equal(1, summary.Miss);
        Assert.False(summary.AllCombo);
    }

    [Fact]
    public void The_same_result_recorded_twice_counts_once()
    {
        var (vm, _, _) = Record(100);
        var note = NoteModelTests.Single(1000, id: 3);
        note.InnerInvokeRefresh(CellModelState.Effected(InnerHitResult.Great));
        Assert.True(vm.DealRecord(new RecordInfo(note)));
        Assert.False(vm.DealRecord(new RecordInfo(note)));
        Assert.Equal(2, vm.Score);
        Assert.Equal(1, vm.MAXCombo);
    }

    [Fact]
    public void Summary_counts_both_sides_for_node_count_and_three_per_player_note_for_max_score()
    {
        // 100 notes for the player and 20 with hitType 1 for the other side: all 120 count as
        // nodes, but only the player's earn points, 100 times 3.
        var actions = Enumerable.Range(0, 100).Select(i => Hit(i * 10)).Concat(Enumerable.Range(0, 20).Select(i => Hit(2000 + i, hitType: 1))).ToArray();
        var room = Room(Chart(actions), Stage(playType: 1));
        var provider = new DataProvider();
        provider.Refresh(room.ResourceWrapper!.BeatMapModel, room.GameType);
        var vm = new GameStageViewModel(room);
        vm.Refresh(provider);
        var summary = vm.GetResultSummary();
        Assert.Equal(120, summary.NodeCount);
        Assert.Equal(300, summary.MaxScore);
        // No note has been judged, and without a miss the full combo still stands.
        Assert.True(summary.AllCombo);
        Assert.Equal("s1", summary.Sid);
        Assert.Equal("a1", summary.Aid);
    }

    /// <summary>
    /// The percentage is cut, not rounded. 1.05f is slightly below 1.05, so times 100 in single
    /// precision it stays just under 105 and gives 104; in double precision 1.05 would give 105.
    /// Results are held between 0 and 110.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 104)]
    [InlineData(1.1f, 110)]
    [InlineData(0.999f, 99)]
    [InlineData(2f, 110)]
    [InlineData(-1f, 0)]
    public void Progress_percent_is_taken_in_single_precision(float progress, int percent)
    {
        var (vm, _, _) = Record(100);
        vm.RefreshProgress(progress);
        Assert.Equal(percent, vm.GetResultSummary().Progress);
    }

    private static void Miss(GameStageViewModel vm, int id)
    {
        var note = NoteModelTests.Single(0, id: id);
        note.InnerInvokeRefresh(CellModelState.Miss);
        vm.DealRecord(new RecordInfo(note));
    }

    private static (GameStageViewModel Vm, GameRoomManager Room, Lumotune.Game.Play.Automation.ManualMusicChannel Clock) Record(int hp)
    {
        var clock = new Lumotune.Game.Play.Automation.ManualMusicChannel(100);
        var room = Room(Chart(Hit(0)), Stage(hp: hp));
        // The hand-set clock must be in place before CreatePlayer, which gets its channel from the
        // room's resources.
        room.Prepare(room.ResourceWrapper! with { CreateMusicChannel = _ => clock });
        room.CreatePlayer(null);
        room.APlayer!.Play();
        var provider = new DataProvider();
        // The provider has to be filled from the chart before the view model refreshes from it.
        provider.Refresh(room.ResourceWrapper!.BeatMapModel, room.GameType);
        var vm = new GameStageViewModel(room);
        vm.Refresh(provider);
        return (vm, room, clock);
    }
}
