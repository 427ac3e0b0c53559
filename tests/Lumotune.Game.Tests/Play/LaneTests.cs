/*
 * Checks the way from screen to lane and from chart to visible note. CellLiveController is driven
 * directly with fixed speed and offset functions, so GenerateCell can be called at exact times,
 * while PlayRoomGlideTouches gets its fingers from the Fingers stub. The stub's list is changed
 * between updates to play out a gesture.
 */
using System.Numerics;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Judge;
using Lumotune.Game.Play.Lanes;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

public sealed class LaneTests
{
    /// <summary>
    /// At speed 1 a note falls 1 unit per ms and reaches the line at -373 on its own time. The
    /// start height 1050 is 1423 units above that, so the fall begins at 5000 - 1423 = 3577, and
    /// earlier times stay at 1050. Speed 2 halves the lead to 711.5 ms.
    /// </summary>
    [Theory]
    [InlineData(1f, 3577f, 1050f)]
    [InlineData(1f, 5000f, -373f)]
    [InlineData(1f, 5727f, -1100f)]
    [InlineData(1f, 0f, 1050f)]
    [InlineData(2f, 5000f - 711.5f, 1050f)]
    public void Notes_move_down_at_the_stage_speed(float speed, float t, float y) =>
        Assert.Equal(y, CellLiveController.CalculatePosition(5000, GameDetailKeyType.Second, t, speed).Y, 2);

    /// <summary>
    /// Six notes are due at time 0. One call takes four, the next the remaining two, and a third
    /// adds no duplicates.
    /// </summary>
    [Fact]
    public void At_most_four_notes_spawn_per_frame()
    {
        var map = Chart(Enumerable.Range(0, 6).Select(i => Hit(1000, i % 4)).ToArray());
        var room = Room(map);
        var provider = new DataProvider();
        provider.Refresh(map, room.GameType);
        var lanes = new CellLiveController(() => 1f, () => 0f);
        lanes.SedDataProvider(provider);
        lanes.GenerateCell(0);
        Assert.Equal(4, lanes.VisibleCell.Count);
        lanes.GenerateCell(0);
        Assert.Equal(6, lanes.VisibleCell.Count);
        lanes.GenerateCell(0);
        Assert.Equal(6, lanes.VisibleCell.Count);
    }

    /// <summary>
    /// The spawn limit is 3577, the moment the fall begins. With play type 1, hit type 1 marks the
    /// rival's note; only the hold shows a tail and line.
    /// </summary>
    [Fact]
    public void A_note_spawns_when_it_comes_into_view_with_the_right_sprite_set()
    {
        var map = Chart(Hit(5000, 0), HoldNote(5000, 300, 1, hitType: 1));
        var room = Room(map, Stage(playType: 1));
        var provider = new DataProvider();
        provider.Refresh(map, room.GameType);
        var lanes = new CellLiveController(() => 1f, () => 0f);
        lanes.SedDataProvider(provider);
        lanes.GenerateCell(3576);
        Assert.Empty(lanes.VisibleCell);
        lanes.GenerateCell(3577);
        Assert.Equal([NoteContainer.Player, NoteContainer.Rival], lanes.VisibleCell.Select(c => c.Container));
        Assert.True(lanes.VisibleCell[1].ShowTailAndLine);
        Assert.False(lanes.VisibleCell[0].ShowTailAndLine);
    }

    /// <summary>
    /// Each strip is 1080 / 4 = 270 wide and a border belongs to the strip on its left, so 270 is
    /// still First. Positions off the left edge count as First too.
    /// </summary>
    [Theory]
    [InlineData(269f, GameDetailKeyType.First)]
    [InlineData(270f, GameDetailKeyType.First)]
    [InlineData(271f, GameDetailKeyType.Second)]
    [InlineData(540f, GameDetailKeyType.Second)]
    [InlineData(700f, GameDetailKeyType.Third)]
    [InlineData(1079f, GameDetailKeyType.Forth)]
    [InlineData(-50f, GameDetailKeyType.First)]
    public void Lane_strips_split_the_screen_in_four_with_borders_to_the_left(float x, GameDetailKeyType lane)
    {
        var glide = new PlayRoomGlideTouches(1080, 1920);
        Assert.Equal(lane, glide.JudgeGameDetailKeyType(new Vector2(x, 500)));
    }

    /// <summary>
    /// Both fingers are in the third strip (540 to 810), so lifting one leaves the lane pressed.
    /// Four updates therefore give two reports: the press and the final release.
    /// </summary>
    [Fact]
    public void Only_changes_of_the_pressed_set_are_reported()
    {
        var fingers = new Fingers();
        var glide = new PlayRoomGlideTouches(1080, 1920, fingers);
        var reports = new List<string>();
        glide.TouchStatusAction = _ => reports.Add(glide.JudgeStatusToString());

        fingers.Down.AddRange([new Vector2(600, 100), new Vector2(700, 900)]);
        glide.UpdateJudgeTouch();
        glide.UpdateJudgeTouch();
        fingers.Down.RemoveAt(0);
        glide.UpdateJudgeTouch();
        fingers.Down.Clear();
        glide.UpdateJudgeTouch();
        Assert.Equal(["0010", "0000"], reports);
    }

    /// <summary>
    /// The release and the press arrive in one report, not two, so there is no report with an empty
    /// set between them.
    /// </summary>
    [Fact]
    public void Sliding_into_another_strip_releases_one_lane_and_presses_the_other()
    {
        var fingers = new Fingers();
        var glide = new PlayRoomGlideTouches(1080, 1920, fingers);
        var reports = new List<string>();
        glide.TouchStatusAction = infos => reports.Add(string.Concat(infos.Select(i => i.Phase == TouchingPhase.Touching ? "1" : "0")));
        fingers.Down.Add(new Vector2(100, 100));
        glide.UpdateJudgeTouch();
        fingers.Down[0] = new Vector2(300, 100);
        glide.UpdateJudgeTouch();
        Assert.Equal(["1000", "0100"], reports);
    }

    private sealed class Fingers : IFingerSource
    {
        public List<Vector2> Down { get; } = [];

        /// <summary>
        /// Copies as many fingers as fit into the caller's span and returns that count; entries
        /// beyond it are left untouched.
        /// </summary>
        public int ReadFingers(Span<Vector2> positions)
        {
            var n = Math.Min(positions.Length, Down.Count);
            for (var i = 0; i < n; i++)
            {
                positions[i] = Down[i];
            }

            return n;
        }
    }
}
