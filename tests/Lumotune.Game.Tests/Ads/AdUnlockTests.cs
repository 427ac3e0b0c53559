/*
 * Plays through the offer to unlock a stage by watching an ad, with a real embedded server and a
 * scripted ad network. The constructor starts the server in a temporary folder, attaches a client
 * and initializes the ads. A test then fetches the stage list, clicks play on a locked stage and
 * answers the ad by hand. Success is checked on the client's stage object and in a second fetch,
 * which shows what the server recorded.
 */
using System.Runtime.CompilerServices;
using Lumotune.Content.Catalogue;
using Lumotune.Game.Ads;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Network;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Hosting;

namespace Lumotune.Game.Tests.Ads;

/// <summary>
/// The "unlock" rewarded ad of a locked demo stage, from the play button to the server's record of
/// the unlock, against the reference server on loopback seeded with the shipped demo catalogue.
/// </summary>
public sealed class AdUnlockTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests running side by side do not share a database or
    /// client folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-adunlock-" + Guid.NewGuid().ToString("N"));
    private readonly RunningLumotuneServer server;
    private readonly LoopbackApi api;
    private readonly ScriptedAdNetwork network = new();
    /// <summary>
    /// The ids of the stages that StartPlay was called with. It stands in for entering the play
    /// itself.
    /// </summary>
    private readonly List<string> played = [];

    public AdUnlockTests()
    {
        // A constructor cannot await, so the start runs on the thread pool and is waited for,
        // which keeps its continuations off the blocked thread. The high write burst keeps the
        // server's rate limit out of the results.
        server = Task.Run(() => LumotuneServerHost.StartAsync(new EmbeddedServerOptions
        {
            ContentDirectory = Path.Combine(root, "content"),
            DatabasePath = Path.Combine(root, "server.db"),
            SeedDirectory = DemoFolder(),
            SignatureSecret = "ad-unlock-test-secret",
            Jmo = 7,
            Configure = o => o.RateLimits.WriteBurst = 10_000,
        })).GetAwaiter().GetResult();
        api = LoopbackApi.AttachTo(server, Path.Combine(root, "client"));
        api.Register();
        AdRig.Use(api, network);
        api.Pump(api.Run(() => ADManager.Instance.Initialize(initBanner: false)));
    }

    public void Dispose()
    {
        // The client goes before the server it talks to, and the folder goes last because both
        // keep files in it. A file still held open must not fail a test that has passed, so an
        // IOException is ignored.
        api.Dispose();
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_unlocks_the_stage_on_the_server_and_plays_it()
    {
        var locked = FirstLocked(Fetch());
        network.Fill(AdRig.RewardedUnit);

        locked.ClickPlay(null, null, CancellationToken.None);
        Assert.Equal([AdRig.RewardedUnit], network.Shown);
        network.Reward(AdRig.RewardedUnit);
        network.Close(AdRig.RewardedUnit);
        // The reward alone does not start the play: the unlock first has to go to the server and
        // back, which needs the loop to be pumped.
        api.PumpUntil(() => played.Count == 1);

        Assert.Equal([locked.Model.Sid!], played);
        Assert.True(locked.IsUnlocked);
        // A new fetch, because the flag on the old object shows only the client's view.
        Assert.True(FirstOfSid(Fetch(), locked.Model.Sid).IsUnlocked);
        Assert.Equal(["unlock"], ADHelper.Instance.Offers);
        Assert.Equal(["display", "rewarded"], AdRig.Labels(api, "game_ad", "manual"));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_unlocks_nothing()
    {
        var locked = FirstLocked(Fetch());
        network.Fill(AdRig.RewardedUnit);

        locked.ClickPlay(null, null, CancellationToken.None);
        // Closed without a reward, so no unlock request may be sent. The player closed the ad by
        // choice and gets no dialog either.
        network.Close(AdRig.RewardedUnit);
        api.PumpUntil(() => true);

        Assert.Empty(played);
        Assert.False(locked.IsUnlocked);
        Assert.DoesNotContain(APIHelper.STAGE_UNLOCK, api.SentPaths);
        Assert.False(FirstOfSid(Fetch(), locked.Model.Sid).IsUnlocked);
        Assert.Null(DialogManager.Instance!.TopDialog);
    }

    [Fact]
    public void No_fill_shows_the_no_ad_available_dialog_and_unlocks_nothing()
    {
        var locked = FirstLocked(Fetch());
        // Code 204 fails the load that Initialize began, so no ad is ready at the click. The
        // dialog is up without any pumping.
        network.FailLoad(AdRig.RewardedUnit, 204, "NO_FILL");

        locked.ClickPlay(null, null, CancellationToken.None);

        var dialog = Assert.IsType<GeneralInformationDialog>(DialogManager.Instance!.TopDialog);
        Assert.Equal(Lumotune.Game.Foundation.Localization.I18N.Text("ad_no_fill_retry_later"), dialog.MessageText);
        Assert.Empty(network.Shown);
        Assert.Empty(played);
        Assert.DoesNotContain(APIHelper.STAGE_UNLOCK, api.SentPaths);
        Assert.Equal(["ad_play_encount", "encount_not_impression"], AdRig.Labels(api, "ad", "manual"));
    }

    /// <summary>
    /// Entries with something in Inner are passed over, so the result is a single stage. First
    /// throws if the demo catalogue has no such stage.
    /// </summary>
    private static DisplayedStageData FirstLocked(StagesData data) => data.DisplayedSongs.First(s => !s.IsUnlocked && s.Inner.Count == 0);

    private static DisplayedStageData FirstOfSid(StagesData data, string? sid) => data.DisplayedSongs.Single(s => s.Model.Sid == sid);

    /// <summary>
    /// Builds a new manager on every call, so the list comes from the server and not from an
    /// earlier fetch. The retry question is answered with no, so a failed request ends the fetch,
    /// and the type check then fails the test.
    /// </summary>
    private StagesData Fetch()
    {
        var actions = new StageActions
        {
            Ads = ADHelper.Instance,
            StartPlay = stage => played.Add(stage.Model.Sid!),
            RetryQuestion = _ => _ => Task.FromResult(false),
        };
        var manager = new StagesManager(actions, token => ExceptionHelper.Once(
            NetworkHelper.SimpleGetResponseAsyncFactory<StageListModel>(APIHelper.STAGE_LIST, null, token)));
        var fetched = api.Pump(api.Run(() => manager.FetchSongs(CancellationToken.None)));
        return Assert.IsType<Maybe<StagesData>.Value>(fetched).Val;
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from its folder lead
    /// to the directory that holds both tests and content. The sources must therefore still be at
    /// the path they were built from.
    /// </summary>
    private static string DemoFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "content", "demo"));
}
