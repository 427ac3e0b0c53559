/*
 * Covers the path from chart JSON to the notes on the stage. BeatmapReader.Parse builds a
 * BeatmapModel, whose getters turn stored integers into enums, and DataProvider.Refresh turns that
 * model into timeline notes, ambient events and counts for a play type. The timeline tests skip
 * the JSON and build their charts with Map.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using static Lumotune.Game.Play.Beatmap.BeatmapAmbientModel;

namespace Lumotune.Game.Tests.Play;

public sealed class BeatmapTests
{
    /// <summary>
    /// An out-of-range key, negative or too large, still gives a lane instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, GameDetailKeyType.First)]
    [InlineData(2, GameDetailKeyType.Third)]
    [InlineData(3, GameDetailKeyType.Forth)]
    [InlineData(4, GameDetailKeyType.Forth)]
    [InlineData(-1, GameDetailKeyType.Forth)]
    public void Key_values_outside_the_first_three_lanes_are_the_fourth(int key, GameDetailKeyType lane) =>
        Assert.Equal(lane, new BeatmapActionModel { KeyValue = key }.GetKey());

    [Fact]
    public void Stored_codes_read_as_documented()
    {
        Assert.Equal(ActionType.Hit, new BeatmapActionModel { At = 1 }.GetActionType());
        Assert.Equal(ActionType.Hold, new BeatmapActionModel { At = 2 }.GetActionType());
        Assert.Equal(HitType.ALL, new BeatmapActionModel { HitTypeValue = 7 }.GetHitType());
        Assert.Equal(RoleAnimationType.NoAction, new BeatmapAmbientModel { RoleAnimation = 8 }.CurrentRoleAnimationType());
        Assert.Equal(BGMTimeLineType.NoAction, new BeatmapAmbientModel { BgmTimeLineType = 2 }.CurrentBGMTimeLineType());
    }

    [Fact]
    public void Reader_applies_defaults_ignores_unknown_keys_and_saturates_overflow()
    {
        // The duration exceeds int.MaxValue and is clamped to it, 1500.7 is cut to 1500 rather
        // than rounded, and the null entry is dropped, so Actions[1] is the third element of the
        // array.
        var map = BeatmapReader.Parse("""
            {"bpm": 120, "surprise": {"x": [1,2]}, "actions": [
               {"ts": 1000, "key": 1, "duration": 99999999999999, "action_type": 2, "extra": true},
               null,
               {"ts": 1500.7}
            ], "ambients": [{"ts": 10}]}
            """);
        Assert.Equal(2, map.Actions!.Count);
        Assert.Equal(int.MaxValue, map.Actions[0].Duration);
        Assert.Equal(1500, map.Actions[1].Ts);
        var ambient = map.Ambients![0];
        // Absent ambient fields do not share one default: the move time is 500 and the two indices
        // are -1. An absent speed stays 0 in the model.
        Assert.Equal(500, ambient.CameraMoveTime);
        Assert.Equal(-1, ambient.CameraTurnType);
        Assert.Equal(-1, ambient.BfIndex);
        Assert.Equal(0f, map.Speed);
    }

    /// <summary>
    /// Valid JSON of the wrong shape, such as a top-level array or null, raises the same exception
    /// as broken text, so callers have one type to catch for these cases.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"actions\": {\"ts\": 1}}")]
    [InlineData("{\"bpm\": \"fast\"}")]
    [InlineData("null")]
    public void Unreadable_documents_give_a_clear_error(string json) =>
        Assert.Throws<BeatmapFormatException>(() => BeatmapReader.Parse(json));

    /// <summary>
    /// Missing lists must come out of Refresh as empty collections, not null, because Assert.Empty
    /// fails on null.
    /// </summary>
    [Fact]
    public void A_document_without_lists_gives_an_empty_timeline()
    {
        var provider = new DataProvider();
        provider.Refresh(BeatmapReader.Parse("{}"), PlayType.Normal);
        Assert.Empty(provider.TimelineModels);
        Assert.Empty(provider.Ambient);
        Assert.Equal(0, provider.NodeCount);
        Assert.Equal(0, provider.SelfNodeCount);
    }

    [Fact]
    public void Only_events_at_zero_or_later_reach_the_stage_but_all_take_part_in_the_walk()
    {
        var map = Map([500], (-500, 1), (0, 2));
        var provider = new DataProvider();
        provider.Refresh(map, PlayType.Normal);
        Assert.Equal([0], provider.Ambient.Select(a => a.Ts));

        // The lead-in stops on the -500 event (it has a type), the note moves the cursor onto the 0 event.
        Assert.Equal(RoleAnimationType.Right, provider.TimelineModels[0].AnimationType);
    }

    /// <summary>
    /// The note at 500 takes Left from the event at 0; the note at 1500 has passed the event at
    /// 1000 and takes Right.
    /// </summary>
    [Fact]
    public void An_event_applies_to_notes_at_or_after_its_time()
    {
        var notes = DataProvider.GetCellModels(Map([500, 1500], (0, (int)RoleAnimationType.Left), (1000, (int)RoleAnimationType.Right)), PlayType.Normal);
        Assert.Equal([RoleAnimationType.Left, RoleAnimationType.Right], notes.Select(n => n.AnimationType));
    }

    /// <summary>
    /// Event and note are both at 500, yet the note keeps None. The event at 0 in the test above
    /// does reach its note, so the starting position of the cursor matters as well as the times.
    /// </summary>
    [Fact]
    public void The_event_the_cursor_starts_on_never_applies_itself()
    {
        var notes = DataProvider.GetCellModels(Map([500], (500, (int)RoleAnimationType.Left)), PlayType.Normal);
        Assert.Equal(RoleAnimationType.None, notes[0].AnimationType);
    }

    /// <summary>
    /// Each note comes after one more event than the last: 100 follows 50, 600 follows 500, 1200
    /// follows 1000. Both -1 and 9 count as no type, so All from the event at 0 carries through.
    /// </summary>
    [Fact]
    public void A_later_event_without_a_type_keeps_the_current_one()
    {
        var notes = DataProvider.GetCellModels(Map([100, 600, 1200], (0, (int)RoleAnimationType.All), (50, -1), (500, -1), (1000, 9)), PlayType.Normal);
        Assert.All(notes, n => Assert.Equal(RoleAnimationType.All, n.AnimationType));
    }

    /// <summary>
    /// Refresh does not sort, so code that uses Timestamps cannot assume ascending times.
    /// </summary>
    [Fact]
    public void Actions_out_of_order_keep_the_document_order()
    {
        var provider = new DataProvider();
        provider.Refresh(Map([1000, 500]), PlayType.Normal);
        Assert.Equal([1000, 500], provider.Timestamps);
    }

    [Fact]
    public void Completing_the_actions_numbers_them_and_copies_the_tempo()
    {
        var map = Map([10, 20, 30]);
        // Set after Map has put 120 on the chart, so finding 140 on the actions shows that
        // CompleteActions reads the tempo when it is called.
        map.Bpm = 140;
        map.CompleteActions();
        Assert.Equal([0, 1, 2], map.Actions!.Select(a => a.NodeID));
        Assert.All(map.Actions!, a => Assert.Equal(140f, a.Bpm));
    }

    /// <summary>
    /// Under PlayType.Bf the action with hit type 1 becomes a CPUSingleHit cell. It counts in
    /// NodeCount but not in SelfNodeCount, hence 3 and 2.
    /// </summary>
    [Fact]
    public void Rival_notes_do_not_count_as_the_players()
    {
        var map = new BeatmapModel
        {
            Actions = [new() { Ts = 1, HitTypeValue = 1 }, new() { Ts = 2, HitTypeValue = 2 }, new() { Ts = 3, HitTypeValue = 0 }],
        };
        var provider = new DataProvider();
        provider.Refresh(map, PlayType.Bf);
        Assert.Equal(3, provider.NodeCount);
        Assert.Equal(2, provider.SelfNodeCount);
        Assert.Equal(BaseCellModel.CellType.CPUSingleHit, provider.TimelineModels[0].NodeCellType);
    }

    /// <summary>
    /// Builds a chart at 120 bpm whose actions carry nothing but a time; NodeID and the action's
    /// tempo are left for CompleteActions. Without ambients the list is empty, not null. A role of
    /// -1 makes an event without a type.
    /// </summary>
    internal static BeatmapModel Map(int[] actionTimes, params (int Ts, int Role)[] ambients) => new()
    {
        Bpm = 120,
        Actions = actionTimes.Select(t => new BeatmapActionModel { Ts = t }).ToList(),
        Ambients = ambients.Select(a => new BeatmapAmbientModel { Ts = a.Ts, RoleAnimation = a.Role }).ToList(),
    };
}
