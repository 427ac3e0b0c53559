/*
 * Plays charts without a window while the test itself answers the ads, to check when a play waits
 * for an ad and what it does afterwards. The constructor registers the client, installs the
 * scripted network and then initialises the ads; a unit must have been asked for before a test
 * fills it, as its format is looked up from that load. Each test steps the play to its end or to a
 * death, then rewards or closes the ad and reads the panels and the log.
 */
using Lumotune.Game.Ads;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Tests.Network;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Ads;

/// <summary>The play's two placements with the ad layer in place: the interstitial at its end and the revive.</summary>
public sealed class PlayAdTests : IDisposable
{
    private readonly LoopbackApi api = LoopbackApi.Start();
    private readonly ScriptedAdNetwork network = new();

    public PlayAdTests()
    {
        api.Register();
        AdRig.Use(api, network);
        api.Pump(api.Run(() => ADManager.Instance.Initialize(initBanner: false)));
    }

    public void Dispose() => api.Dispose();

    [Fact]
    public void The_results_wait_for_the_interstitial_at_the_end_of_a_play_to_close()
    {
        var map = Dense(20);
        var room = Room(map);
        var provider = new DataProvider();
        provider.Refresh(map, room.GameType);
        // The autoplay script is made from the same chart's timeline, so the play runs to its end
        // without a death.
        using var play = new HeadlessPlay(room, LaneScript.Autoplay(provider.TimelineModels), ADHelper.Instance);
        network.Fill(AdRig.InterstitialUnit);
        play.Load();
        while (play.Presenter.FinishedWith is null)
        {
            play.Step();
        }

        Assert.Equal([AdRig.InterstitialUnit], network.Shown);
        Assert.False(play.ResultsRequested);
        Assert.True(ADManager.Instance.IsAdShowing);
        // Only the closing of the ad releases the results, and it does so within this call.
        network.Close(AdRig.InterstitialUnit);
        Assert.True(play.ResultsRequested);
        Assert.Equal("stage_pass", AdRig.Events(api, "game_ad").Last().Extra["refer"]);
    }

    [Fact]
    public void A_revive_watched_to_the_end_brings_the_player_back_and_one_cut_short_leaves_the_way_out()
    {
        // Notes fall every 400 ms from 1000 to 24600 across four lanes. Nobody plays them, so the
        // 5 HP run out, and enough notes remain for a second death after the revive.
        var map = Chart([.. Enumerable.Range(0, 60).Select(i => Hit(1000 + (i * 400), i % 4))]);
        map.TotalTime = 30000;
        var room = Room(map, Stage(hp: 5));
        // Leaves the death panel open for the test to operate.
        using var play = new HeadlessPlay(room, script: null, ads: ADHelper.Instance) { AnswerDeathPanel = false };
        play.Load();
        while (play.Panels.DeathPanel.ShowCount == 0)
        {
            play.Step();
        }

        network.Fill(AdRig.RewardedUnit);
        play.Panels.DeathPanel.OnReviveClicked();
        Assert.True(play.Panels.DeathPanel.IsShown);
        network.Reward(AdRig.RewardedUnit);
        network.Close(AdRig.RewardedUnit);
        Assert.False(play.Panels.DeathPanel.IsShown);
        Assert.Equal("5/5", play.Panels.GamePanel.HpText.ToString());

        // Still one showing, so this runs on until the revived player dies again.
        while (play.Panels.DeathPanel.ShowCount == 1)
        {
            play.Step();
        }

        network.Fill(AdRig.RewardedUnit);
        play.Panels.DeathPanel.OnReviveClicked();
        // Closed without a reward, which is how an ad cut short looks to the game.
        network.Close(AdRig.RewardedUnit);
        Assert.True(play.Panels.DeathPanel.IsShown);
        Assert.True(play.Panels.DeathPanel.CloseButtonShown);
        Assert.Equal(["display", "rewarded", "display", "break"], AdRig.Labels(api, "game_ad", "manual"));
        Assert.All(AdRig.Events(api, "game_ad"), e => Assert.Equal("revive", e.Extra["refer"]));
    }
}
