using System.Runtime.CompilerServices;
using Lumotune.Content.Catalogue;
using Lumotune.Game.Ads;
using Lumotune.Game.Catalogue;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Network;
using Lumotune.Game.Platform.Ads;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Hosting;

namespace Lumotune.Game.Tests.Ads;

/// <summary>
/// The reference server on loopback seeded with the shipped demo catalogue (so its house ads promote the
/// demo stages) and an app whose ad layer runs on the real house ad network against it.
/// </summary>
internal sealed class HouseAdServer : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-housead-" + Guid.NewGuid().ToString("N"));

    public HouseAdServer()
    {
        Server = Task.Run(() => LumotuneServerHost.StartAsync(new EmbeddedServerOptions
        {
            ContentDirectory = Path.Combine(root, "content"),
            DatabasePath = Path.Combine(root, "server.db"),
            SeedDirectory = DemoFolder(),
            SignatureSecret = "house-ad-test-secret",
            Jmo = 7,
            AdCheckKey = AdRig.VerificationText,
            Configure = o =>
            {
                o.RateLimits.WriteBurst = 10_000;

                // The watch time is the view's countdown on the manual clock; the server's wall-clock floor would wait for real seconds.
                o.Ads.RewardMinWatchSeconds = 0;
            },
        })).GetAwaiter().GetResult();
        Api = LoopbackApi.AttachTo(Server, Path.Combine(root, "client"));
        Api.Register();
    }

    public RunningLumotuneServer Server { get; }

    public LoopbackApi Api { get; private set; }

    public HouseAdNetwork Network { get; private set; } = null!;

    public List<string> Played { get; } = [];

    /// <summary>The ad layer on the house network, initialised as the start-up batch does; waits until the loaders have asked for their ads.</summary>
    public ADManager StartAds(AdSettings? settings = null)
    {
        Network = (HouseAdNetwork)Api.App.UseAdNetwork(new HouseAdNetwork(Api.App.Loop) { OpenLink = null });
        Api.App.UseAds(new AdServices(settings ?? AdRig.Settings(), network: null));
        var manager = ADManager.Instance;
        Api.Pump(Api.Run(() => manager.Initialize(initBanner: false)));
        Api.PumpUntil(() => manager.InitFinish);
        return manager;
    }

    /// <summary>The next launch of this install on the same server.</summary>
    public void NextLaunch()
    {
        var next = Api.NextLaunch();
        Api.Dispose();
        Api = next;
    }

    public StagesData Fetch()
    {
        var actions = new StageActions
        {
            Ads = ADHelper.Instance,
            StartPlay = stage => Played.Add(stage.Model.Sid!),
            RetryQuestion = _ => _ => Task.FromResult(false),
        };
        var manager = new StagesManager(actions, token => ExceptionHelper.Once(
            NetworkHelper.SimpleGetResponseAsyncFactory<StageListModel>(APIHelper.STAGE_LIST, null, token)));
        var fetched = Api.Pump(Api.Run(() => manager.FetchSongs(CancellationToken.None)));
        return Assert.IsType<Maybe<StagesData>.Value>(fetched).Val;
    }

    /// <summary>Moves the loop's clock in small steps while the server's answers come in.</summary>
    public void Advance(double seconds)
    {
        Api.Foundation.Host.StepSeconds(seconds, 0.05f);
        Api.PumpUntil(() => true);
    }

    public int FillRequests() => Api.SentPaths.Count(p => p.EndsWith("/fill", StringComparison.Ordinal));

    public void Dispose()
    {
        Api.Dispose();
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string DemoFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "content", "demo"));
}
