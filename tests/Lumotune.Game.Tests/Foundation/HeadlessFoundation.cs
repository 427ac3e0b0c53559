using Lumotune.Engine.Assets;
using Lumotune.Engine.Hosting;
using Lumotune.Game.App;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Sound;

namespace Lumotune.Game.Tests.Foundation;

/// <summary>
/// The foundations on the headless host: an app of its own on the host's loop, a fresh store, the
/// game's real built-in catalogue, and the scene singletons created on this loop. Everything is torn
/// down afterwards; other tests' apps never see any of it.
/// </summary>
public sealed class HeadlessFoundation : IDisposable
{
    private readonly FreshFoundation persistence;
    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;

    public HeadlessFoundation(string preferredLanguages = "en-us", AssetCatalogue? catalogue = null, TextWriter? log = null, string? storeFolder = null)
    {
        Host = new HeadlessHost();
        App = new GameApp(Host.Loop, log is null ? null : new GameLog(log));
        persistence = new FreshFoundation(app: App, folder: storeFolder);

        // Awaits made by the test resume on the loop, as game code does.
        SynchronizationContext.SetSynchronizationContext(Host.Loop.Context);
        Catalogue = catalogue ?? AssetCatalogue.Load(RepoFiles.GameAssets, Host.Audio.SampleRate);
        BuiltInAssets.Catalogue = Catalogue;
        Device = new FakeDevice { Languages = preferredLanguages };
        BaseUtilities.Configure(persistence.Settings, Device);
        DestroySceneSingletons();
    }

    public HeadlessHost Host { get; }

    public GameApp App { get; }

    public AssetCatalogue Catalogue { get; }

    public FakeDevice Device { get; }

    public FreshFoundation Persistence => persistence;

    public DialogManager Dialogs => DialogManager.Instance!;

    /// <summary>
    /// Makes the loop's context the test thread's again. xUnit runs a test's body under a context of its own
    /// (wrapped around the loop's, which the constructor made current) that counts every continuation posted
    /// through it and, after the body, waits until each has run. Game work the test started by calling in
    /// directly (a click that reloads an ad, which decodes its picture on a worker) and that is still in flight
    /// when the body ends then posts through that count to a loop nobody steps any more, and the test never
    /// ends. Under the loop's own context such work only waits on the loop and goes away with the app.
    /// </summary>
    public void ResumeOnLoop()
    {
        if (!ReferenceEquals(SynchronizationContext.Current, Host.Loop.Context))
        {
            SynchronizationContext.SetSynchronizationContext(Host.Loop.Context);
        }
    }

    public void Dispose()
    {
        DestroySceneSingletons();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        App.Dispose();
        Host.Dispose();
        persistence.Dispose();
    }

    private static void DestroySceneSingletons()
    {
        DialogManager.DestroyImmediate();
        SEPlayer.DestroyImmediate();
        LocalizationManager.DestroyImmediate();
    }
}

/// <summary>Scripted answers of the machine; a null answer throws, as a failing platform query would.</summary>
public sealed class FakeDevice : IDeviceInfoSource
{
    public string? Languages { get; set; } = "en-us";

    public string? OsVersion { get; set; } = "6.1.0";

    public string? Cpu { get; set; } = "Test CPU";

    public int LanguageQueries { get; private set; }

    public string PreferredLanguages()
    {
        LanguageQueries++;
        return Languages ?? throw new InvalidOperationException("language query failed");
    }

    public string OperatingSystemDescription() => "TestOS 1.0";

    public string OperatingSystemVersion() => OsVersion ?? throw new InvalidOperationException("version query failed");

    public string Model() => "Test Machine";

    public string CpuDescription() => Cpu ?? throw new InvalidOperationException("cpu query failed");

    public (int Width, int Height) Resolution() => (540, 960);
}
