/*
 * Plays whole charts through HeadlessPlay and checks the totals the room and its notes end with.
 * Two tests fill a DataProvider of their own from the map and turn its notes into scripted lane
 * input; the third gives no input and works the death panel by hand. Each loads the play before
 * stepping it and reads the result summary only after RunToEnd has returned true.
 */
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

public sealed class WholePlayTests
{
    [Fact]
    public void Autoplay_of_a_dense_chart_is_all_perfect()
    {
        var map = Dense(400);
        var room = Room(map);
        var provider = new DataProvider();
        provider.Refresh(map, room.GameType);
        using var play = new HeadlessPlay(room, LaneScript.Autoplay(provider.TimelineModels));
        play.Load();
        Assert.True(play.RunToEnd());

        var summary = room.GetResultSummary();
        // The script was built from the test's own provider, but the judged results sit on the
        // notes of the play's provider, so those are read.
        var notes = play.Presenter.Provider!.TimelineModels;
        Assert.All(notes, n => Assert.Equal(InnerHitResult.Perfect, n.HitResult.InnerResult));
        Assert.Equal(0, summary.Miss);
        Assert.True(summary.AllCombo);
        Assert.Equal(notes.Count, summary.Perfect);
        // Combo and score go by counted result, three points each here, while perfects and clicks
        // go by note; the totals part wherever a note's ResultCount is not 1.
        var countedResults = notes.Sum(n => n.ResultCount());
        Assert.Equal(countedResults, summary.MaxCombo);
        Assert.Equal(3 * countedResults, summary.Score);
        Assert.Equal(notes.Count, summary.ClickCount);
        Assert.Equal(Lumotune.Game.Play.Room.PassiveADPlacementType.StagePass, play.Presenter.FinishedWith);
        Assert.Equal(100, summary.Blood);
        Assert.InRange(summary.Progress, 100, 110);

        // The count-in played its four sounds once.
        Assert.Equal([PausePanel.SE_Intro3, PausePanel.SE_Intro2, PausePanel.SE_Intro1, PausePanel.SE_IntroGo], play.Sounds.Played);
    }

    [Fact]
    public void Every_press_90_ms_late_gives_great_for_single_hits()
    {
        var map = Dense(200, holdShare: 0);
        var room = Room(map);
        var provider = new DataProvider();
        provider.Refresh(map, room.GameType);
        // Moves every scripted event by the same 90 ms, so a press at 1000 comes at 1090 and the
        // gaps between events stay as they were.
        var late = LaneScript.Autoplay(provider.TimelineModels).Events.Select(e => e with { Time = e.Time + 90 });
        using var play = new HeadlessPlay(room, new LaneScript(late));
        play.Load();
        Assert.True(play.RunToEnd());

        var summary = room.GetResultSummary();
        Assert.Equal(provider.NodeCount, summary.Great);
        Assert.Equal(0, summary.Miss);
        Assert.Equal(2 * provider.NodeCount, summary.Score);
    }

    [Fact]
    public void No_input_kills_the_player_at_the_hp_th_miss_and_a_revive_leads_to_a_second_death()
    {
        // Notes fall every 400 ms from 1000 to 24600, inside the 30000 total. With 5 hp the fifth
        // miss belongs to the note at 2600, which leaves 55 notes for the second death.
        var map = Chart(Enumerable.Range(0, 60).Select(i => Hit(1000 + (i * 400), i % 4)).ToArray());
        map.TotalTime = 30000;
        var room = Room(map, Stage(hp: 5));
        using var play = new HeadlessPlay(room, script: null, ads: new ADHelper(grantRewards: true)) { AnswerDeathPanel = false };
        var misses = 0;
        var deathsAtMiss = new List<int>();
        room.ScoreChanged += (_, _, r, _) => misses += r == InnerHitResult.Miss ? 1 : 0;
        room.BloodChanged += (b, _) =>
        {
            // Stores the running miss count when blood runs out. Expecting 5 relies on
            // ScoreChanged being raised before BloodChanged for the same miss; the other order
            // would store 4.
            if (b <= 0)
            {
                deathsAtMiss.Add(misses);
            }
        };
        play.Load();

        while (play.Panels.DeathPanel.ShowCount == 0)
        {
            play.Step();
        }

        Assert.Equal([5], deathsAtMiss);
        Assert.True(play.Panels.DeathPanel.IsShown);
        Assert.False(play.Panels.PausePanel.IsShown);
        Assert.False(play.Room.APlayer!.IsPlaying);

        // While dead the clock stands still: nothing more is missed, and the close button comes after 4 s.
        var clock = room.PlayingTime();
        for (var i = 0; i < 4100; i++)
        {
            play.Step();
        }

        Assert.Equal(clock, room.PlayingTime());
        Assert.Equal([5], deathsAtMiss);
        Assert.True(play.Panels.DeathPanel.CloseButtonShown);

        play.Panels.DeathPanel.OnReviveClicked();
        Assert.False(play.Panels.DeathPanel.IsShown);
        Assert.Equal("5/5", play.Panels.GamePanel.HpText.ToString());
        // From here the play answers the panel itself, so RunToEnd can get past the second death.
        play.AnswerDeathPanel = true;

        // Start is pressed again, the count-in runs and the play goes on to a second death, which closes.
        Assert.True(play.RunToEnd());
        Assert.Equal(2, play.Panels.DeathPanel.ShowCount);
        Assert.Equal(2, deathsAtMiss.Count);
        Assert.True(room.PlayingTime() > clock);
        Assert.Equal(Lumotune.Game.Play.Room.PassiveADPlacementType.GameOver, play.Presenter.FinishedWith);
        var summary = room.GetResultSummary();
        Assert.False(summary.AllCombo);
        Assert.Equal(0, summary.Blood);
    }
}
