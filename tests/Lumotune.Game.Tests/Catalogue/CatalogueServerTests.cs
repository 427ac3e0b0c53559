/*
 * Runs the catalogue client against a live server whose content and database lie in a temporary
 * folder. The constructor starts the server, attaches the client and registers it; tests then
 * start client calls with api.Run and drive them to their end with api.Pump or PumpUntil. Fetch
 * builds a new StagesManager for each call, so its data comes from the server and not from an
 * earlier manager. Restart swaps the server but keeps the database file, which is how the tests
 * tell stored state from state held in memory.
 */
using System.Runtime.CompilerServices;
using Lumotune.Content.Catalogue;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Network;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Faults;
using Lumotune.Server.Hosting;

namespace Lumotune.Game.Tests.Catalogue;

/// <summary>
/// The catalogue against the real reference server on loopback, seeded with the shipped demo content:
/// fetch, favourites (group and single), unlock, and that both are kept in the server's database across
/// a restart of the server.
/// </summary>
public sealed class CatalogueServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the Guid gives each test its own
    /// database and client folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-catalogue-" + Guid.NewGuid().ToString("N"));
    private RunningLumotuneServer server;
    private readonly LoopbackApi api;
    private readonly RecordingActions actions = new(reward: true);

    public CatalogueServerTests()
    {
        server = StartServer();
        api = LoopbackApi.AttachTo(server, Path.Combine(root, "client"));
        api.Register();
    }

    public void Dispose()
    {
        api.Dispose();
        // Blocking on a pool thread's task keeps the asynchronous disposal off this thread's
        // synchronization context, where waiting for it could deadlock.
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            // Runs last, when client and server have been disposed and should have let go of their
            // files. A file still in use raises IOException, which is swallowed so that cleanup
            // does not fail a test.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_demo_catalogue_arrives_once_and_is_published()
    {
        var manager = new StagesManager(actions.Actions);
        Maybe<StagesData>? seen = null;
        // Subscribing delivers the current value at once, which is why seen is already set, and
        // empty, before the first fetch.
        using var subscription = R3.ObservableSubscribeExtensions.Subscribe(manager.Data, d => seen = d);
        Assert.False(seen!.HasValue);

        var first = api.Pump(api.Run(() => manager.FetchSongs(CancellationToken.None)));
        var data = Assert.IsType<Maybe<StagesData>.Value>(first).Val;
        Assert.Same(data, ((Maybe<StagesData>.Value)seen!).Val);
        Assert.True(data.DisplayedSongs.Count >= 6);
        Assert.Contains(data.DisplayedSongs, s => s.Inner.Count > 0);
        Assert.Contains(data.DisplayedSongs, s => !s.IsUnlocked);
        Assert.Equal(["__ALL__", "__NEW__"], data.Filters.Take(2).Select(f => f.ID));

        // Counting requests to the list path before and after shows that the second fetch sends
        // nothing; the same data object alone would not prove that.
        var requests = api.SentPaths.Count(p => p == APIHelper.STAGE_LIST);
        var again = api.Pump(api.Run(() => manager.FetchSongs(CancellationToken.None)));
        Assert.Same(data, ((Maybe<StagesData>.Value)again).Val);
        Assert.Equal(requests, api.SentPaths.Count(p => p == APIHelper.STAGE_LIST));
    }

    [Fact]
    public void A_declined_retry_leaves_the_catalogue_empty()
    {
        server.Faults.FailNext(3, FaultKind.ServerError, APIHelper.STAGE_LIST);
        var manager = new StagesManager(actions.Actions);
        // The fetch is started without being pumped to its end, because it cannot finish until the
        // retry dialog has been answered.
        var fetch = api.Run(() => manager.FetchSongs(CancellationToken.None));
        api.PumpUntil(() => DialogManager.Instance!.TopDialog is GeneralInformationDialog);
        ((GeneralInformationDialog)DialogManager.Instance!.TopDialog!).CancelButton.Click();
        Assert.False(api.Pump(fetch).HasValue);
        Assert.False(manager.Data.CurrentValue.HasValue);
    }

    [Fact]
    public void Favourites_and_unlocks_are_stored_by_the_server_and_survive_its_restart()
    {
        var data = Fetch();
        // Stages are picked by shape and not by sid, so the demo content may change as long as it
        // holds a group, an unlocked single stage and a locked single stage.
        var group = data.DisplayedSongs.First(s => s.Inner.Count > 0);
        var single = data.DisplayedSongs.First(s => s.Inner.Count == 0 && s.IsUnlocked);
        var locked = data.DisplayedSongs.First(s => !s.IsUnlocked && s.Inner.Count == 0);
        // Counts the loading masks asked for. The two favourite calls must raise one each, and the
        // count is checked before the unlock, which is handed the same callback.
        var masks = 0;
        IDisposable Mask()
        {
            masks++;
            return LoadingDialog.CreateAndShow();
        }

        // Marking only an inner stage: it shows as favourite, the group row does too, the group's own stage does not.
        var innerStage = group.Inner[0];
        api.Pump(api.Run(() => innerStage.ToInnerMarkableAsFavorite().MakeFavorite(Mask, CancellationToken.None)));
        Assert.True(innerStage.FavoritedOriginally.CurrentValue);
        Assert.True(group.DisplayAsFavorited.CurrentValue);
        Assert.False(group.FavoritedOriginally.CurrentValue);
        api.Pump(api.Run(() => single.ToOuterMarkableAsFavorite().MakeFavorite(Mask, CancellationToken.None)));
        Assert.True(single.FavoritedOriginally.CurrentValue);
        Assert.Equal(2, masks);

        // The unlock road: the ad is watched (this placement grants the reward), the server unlocks, the play starts.
        locked.ClickPlay(Mask, null, CancellationToken.None);
        // ClickPlay returns no task to wait for, so the recorded play serves as the sign that ad,
        // unlock request and start have run through.
        api.PumpUntil(() => actions.Played.Count == 1);
        Assert.Equal([locked.Model.Sid!], actions.Played);
        Assert.True(locked.IsUnlocked);
        Assert.True(locked.Restriction.CurrentValue.UnlockTs > 0);

        var favourites = api.Pump(api.Run(() => data.GetStageListByFilter(BuiltInFilters.FAVORITE_ID, CancellationToken.None)));
        Assert.Equal([single.Model.Sid], favourites.Select(s => s.Model.Sid)); // only top-level stages are listed

        Restart();
        // The objects in data still carry the marks set above, so the checks after the restart
        // have to read newly fetched ones.
        var after = Fetch();
        var groupAfter = after.DisplayedSongs.Single(s => s.Model.Sid == group.Model.Sid);
        Assert.True(groupAfter.Inner[0].FavoritedOriginally.CurrentValue);
        Assert.True(groupAfter.DisplayAsFavorited.CurrentValue);
        Assert.True(after.DisplayedSongs.Single(s => s.Model.Sid == single.Model.Sid).FavoritedOriginally.CurrentValue);
        Assert.True(after.DisplayedSongs.Single(s => s.Model.Sid == locked.Model.Sid).IsUnlocked);

        // Removing the group's mark sends the group and its direct inner stages; all show unmarked.
        api.Pump(api.Run(() => groupAfter.ToOuterMarkableAsFavorite().RemoveFavorite(null, CancellationToken.None)));
        Assert.False(groupAfter.DisplayAsFavorited.CurrentValue);
        Assert.False(groupAfter.Inner[0].FavoritedOriginally.CurrentValue);
        // The marks just seen as removed could be local state; a second restart and fetch shows
        // that the removal was stored as well.
        Restart();
        Assert.False(Fetch().DisplayedSongs.Single(s => s.Model.Sid == group.Model.Sid).DisplayAsFavorited.CurrentValue);
    }

    [Fact]
    public void An_unlock_the_player_declines_to_retry_changes_nothing()
    {
        var data = Fetch();
        var locked = data.DisplayedSongs.First(s => !s.IsUnlocked);
        server.Faults.FailNext(3, FaultKind.ServerError, APIHelper.STAGE_UNLOCK);
        // No dialog needs a click here: the recording actions answer the retry question with false
        // by themselves, so Pump can run the unlock to its end.
        var unlocked = api.Pump(api.Run(() => locked.Unlock(UnlockReason.AD, null, CancellationToken.None)));
        Assert.False(unlocked);
        Assert.False(locked.IsUnlocked);
    }

    /// <summary>
    /// Hands the manager its own request function, wrapped in ExceptionHelper.Once, in place of the
    /// default that the first two tests use. A fetch without a value fails the calling test at the
    /// type check.
    /// </summary>
    private StagesData Fetch()
    {
        var manager = new StagesManager(actions.Actions, token => ExceptionHelper.Once(
            NetworkHelper.SimpleGetResponseAsyncFactory<StageListModel>(APIHelper.STAGE_LIST, null, token)));
        var fetched = api.Pump(api.Run(() => manager.FetchSongs(CancellationToken.None)));
        return Assert.IsType<Maybe<StagesData>.Value>(fetched).Val;
    }

    /// <summary>
    /// The old server is shut down before the new one opens the same database file, and the client
    /// must be pointed at the new instance before its next request.
    /// </summary>
    private void Restart()
    {
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        server = StartServer();
        api.Repoint(server);
    }

    /// <summary>
    /// Paths derive from root, so a second call finds the database the first one left. The high
    /// write burst keeps the quick writes of a test from being rate limited.
    /// </summary>
    private RunningLumotuneServer StartServer() => Task.Run(() => LumotuneServerHost.StartAsync(new EmbeddedServerOptions
    {
        ContentDirectory = Path.Combine(root, "content"),
        DatabasePath = Path.Combine(root, "server.db"),
        SeedDirectory = DemoFolder(),
        SignatureSecret = "catalogue-test-secret",
        Jmo = 7,
        Configure = o => o.RateLimits.WriteBurst = 10_000,
    })).GetAwaiter().GetResult();

    /// <summary>
    /// The compiler fills in source with the path of this file, so the folder is found whatever the
    /// working directory. Three steps up from tests/Lumotune.Game.Tests/Catalogue is the repository
    /// root, then content/demo. The source tree must therefore exist where the tests run.
    /// </summary>
    private static string DemoFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "content", "demo"));
}
