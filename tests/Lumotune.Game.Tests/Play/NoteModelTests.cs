/*
 * Pins down BaseCellModel on its own, without a room or a clock. A test builds a note through
 * Single or Hold, feeds it CellModelState changes through InnerInvokeRefresh and reads back the
 * head, checkpoint and overall results. The theories fix the numbers the judging relies on:
 * checkpoint spacing, windows, scores, and which side a note belongs to.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Tests.Play;

public sealed class NoteModelTests
{
    /// <summary>
    /// The interval is a quarter beat in whole milliseconds: 60000 / 120 / 4 = 125, and at 96 bpm
    /// 156.25 becomes 156. Where only one checkpoint results, it lies 16 ms before the end, as in
    /// 300 - 16 = 284, but not before the head, so 10 ms gives 0. A zero or negative tempo leaves
    /// an unusable interval and falls back to that single checkpoint.
    /// </summary>
    [Theory]
    [InlineData(120f, 1000, 125, 8, new[] { 125, 250, 375, 500, 625, 750, 875, 1000 })]
    [InlineData(96f, 300, 156, 1, new[] { 284 })]
    [InlineData(96f, 10, 156, 1, new[] { 0 })]
    [InlineData(96f, 312, 156, 2, new[] { 156, 312 })]
    [InlineData(0f, 1000, int.MinValue, 1, new[] { 984 })]
    [InlineData(-60f, 1000, -250, 1, new[] { 984 })]
    public void Hold_checkpoints_follow_the_sixteenth_of_the_tempo(float bpm, int duration, int interval, int count, int[] offsets)
    {
        var note = Hold(5000, duration, bpm);
        Assert.Equal(interval, note.JudgeInterval);
        Assert.Equal(count, note.NeedJudgeCount);
        Assert.Equal(offsets.Select(o => 5000 + o), note.HoldCheckPointHitResults.Select(c => c.CheckPointTimeInterval));
    }

    /// <summary>
    /// 15000 bpm gives a checkpoint each millisecond, which would be over two billion of them. The
    /// first is at start + 1; later times that no longer fit an int stop at int.MaxValue instead of
    /// wrapping to negative.
    /// </summary>
    [Fact]
    public void A_hold_of_absurd_length_is_capped_instead_of_exhausting_memory()
    {
        var note = Hold(int.MaxValue - 10, int.MaxValue, 15000f);
        Assert.Equal(BaseCellModel.MaxCheckPoints, note.NeedJudgeCount);
        Assert.Equal(int.MaxValue - 9, note.HoldCheckPointHitResults[0].CheckPointTimeInterval);
        Assert.Equal(int.MaxValue, note.HoldCheckPointHitResults[^1].CheckPointTimeInterval);
    }

    /// <summary>
    /// A note becomes a CPU note only if the play type is Bf or Boss and the note is marked for the
    /// other side. ALL stays with the player, and Normal and None ignore the mark.
    /// </summary>
    [Theory]
    [InlineData(PlayType.Bf, HitType.BOSS, BaseCellModel.CellType.CPUSingleHit)]
    [InlineData(PlayType.Bf, HitType.BF, BaseCellModel.CellType.SingleHit)]
    [InlineData(PlayType.Boss, HitType.BF, BaseCellModel.CellType.CPUSingleHit)]
    [InlineData(PlayType.Boss, HitType.BOSS, BaseCellModel.CellType.SingleHit)]
    [InlineData(PlayType.Boss, HitType.ALL, BaseCellModel.CellType.SingleHit)]
    [InlineData(PlayType.Normal, HitType.BOSS, BaseCellModel.CellType.SingleHit)]
    [InlineData(PlayType.None, HitType.BF, BaseCellModel.CellType.SingleHit)]
    public void Whose_note_follows_the_play_type(PlayType playType, HitType hitType, BaseCellModel.CellType expected) =>
        Assert.Equal(expected, new BaseCellModel(new BeatmapActionModel { HitTypeValue = (int)hitType }, BeatmapAmbientModel.RoleAnimationType.None, playType).NodeCellType);

    /// <summary>
    /// Hits and holds share the same windows. Miss and None also return 100, so a window alone does
    /// not tell that a result scores.
    /// </summary>
    [Theory]
    [InlineData(InnerHitResult.Perfect, 75, 3)]
    [InlineData(InnerHitResult.Great, 100, 2)]
    [InlineData(InnerHitResult.Good, 150, 1)]
    [InlineData(InnerHitResult.Miss, 100, 0)]
    [InlineData(InnerHitResult.None, 100, 0)]
    public void Windows_and_scores(InnerHitResult result, int window, int score)
    {
        Assert.Equal(window, GameDataConstant.HitAfterDelta(result));
        Assert.Equal(window, GameDataConstant.HoldAfterDelta(result));
        Assert.Equal(score, GameDataConstant.HitScore(result));
    }

    /// <summary>
    /// Leaving the screen marks the judged note for recycling but keeps its Good. The unjudged one
    /// gets Miss on both the head and the overall result.
    /// </summary>
    [Fact]
    public void Invisible_turns_only_an_unjudged_single_hit_into_a_miss()
    {
        var judged = Single(1000);
        judged.InnerInvokeRefresh(CellModelState.Effected(InnerHitResult.Good));
        judged.InnerInvokeRefresh(CellModelState.Invisible);
        Assert.Equal(InnerHitResult.Good, judged.HitResult.InnerResult);
        Assert.True(judged.NeedRecycle);

        var unjudged = Single(1000);
        unjudged.InnerInvokeRefresh(CellModelState.Invisible);
        Assert.Equal(InnerHitResult.Miss, unjudged.HeadHitResult.InnerResult);
        Assert.Equal(InnerHitResult.Miss, unjudged.HitResult.InnerResult);
    }

    /// <summary>
    /// A single hit sets both results from one change, so the order of the two calls is part of the
    /// contract. Resign drops both handlers, which is why the later Miss leaves the count at 2.
    /// </summary>
    [Fact]
    public void Listeners_hear_the_head_before_the_overall_result()
    {
        var heard = new List<string>();
        var note = Single(1000);
        note.AddHeadHitResultChangedHandler(r => heard.Add("head " + r));
        note.AddHitResultChangedHandler(r => heard.Add("overall " + r));
        note.InnerInvokeRefresh(CellModelState.Effected(InnerHitResult.Great));
        Assert.Equal(["head Great", "overall Great"], heard);
        note.Resign();
        note.InnerInvokeRefresh(CellModelState.Miss);
        Assert.Equal(2, heard.Count);
    }

    /// <summary>
    /// At 120 bpm the checkpoints are 125, 250, 375 and so on, so 250 is index 1 and is overwritten
    /// in place. The new 260 lands between 250 and 375, at index 2.
    /// </summary>
    [Fact]
    public void A_checkpoint_of_an_existing_time_replaces_it()
    {
        var note = Hold(0, 1000, 120f);
        note.InnerInvokeRefresh(CellModelState.Effecting(EffectingInfo.HoldIntermediate(250, HitResult.Of(InnerHitResult.Perfect))));
        Assert.Equal(8, note.HoldCheckPointHitResults.Count);
        Assert.True(note.HoldCheckPointHitResults[1].IsValidResult());

        // A time that matches no checkpoint is added and the list stays sorted.
        note.InnerInvokeRefresh(CellModelState.Effecting(EffectingInfo.HoldIntermediate(260, HitResult.Of(InnerHitResult.Perfect))));
        Assert.Equal(9, note.HoldCheckPointHitResults.Count);
        Assert.Equal(260, note.HoldCheckPointHitResults[2].CheckPointTimeInterval);
    }

    /// <summary>
    /// Only the overall result turns to Miss. The head stays Perfect and is the one result counted,
    /// so the miss is not added as a second one.
    /// </summary>
    [Fact]
    public void Hold_miss_keeps_a_judged_head()
    {
        var note = Hold(0, 1000, 120f);
        note.InnerInvokeRefresh(CellModelState.Effecting(EffectingInfo.Head(HitResult.Of(InnerHitResult.Perfect))));
        note.InnerInvokeRefresh(CellModelState.Miss);
        Assert.Equal(InnerHitResult.Perfect, note.HeadHitResult.InnerResult);
        Assert.Equal(InnerHitResult.Miss, note.HitResult.InnerResult);
        Assert.Equal(1, note.ResultCount());
        Assert.Equal(1, note.ValidScoreResultTotalCount());
    }

    /// <summary>
    /// The default play type is Normal, under which the note is the player's whatever its hit type.
    /// </summary>
    internal static BaseCellModel Single(int ts, int key = 0, PlayType playType = PlayType.Normal, HitType hitType = HitType.ALL, int id = 0) =>
        new(new BeatmapActionModel { Ts = ts, KeyValue = key, HitTypeValue = (int)hitType, NodeID = id }, BeatmapAmbientModel.RoleAnimationType.None, playType);

    /// <summary>
    /// At = 2 is what makes the action a hold. The tempo is set on the action itself, because the
    /// checkpoints are worked out from it when the model is built.
    /// </summary>
    internal static BaseCellModel Hold(int ts, int duration, float bpm, int key = 0, int id = 0, PlayType playType = PlayType.Normal, HitType hitType = HitType.ALL) =>
        new(new BeatmapActionModel { Ts = ts, At = 2, Duration = duration, Bpm = bpm, KeyValue = key, NodeID = id, HitTypeValue = (int)hitType }, BeatmapAmbientModel.RoleAnimationType.None, playType);
}
