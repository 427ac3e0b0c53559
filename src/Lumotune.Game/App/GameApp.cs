using Lumotune.Engine.Core;
using Lumotune.Game.Foundation.Notifications;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Screens;

namespace Lumotune.Game.App;

/// <summary>
/// The composition root of the game on one loop: it builds the game's services, registers them in the
/// loop's <see cref="ServiceRegistry"/> and owns them until it is disposed. The static names the game
/// keeps (<c>X.Instance</c>, the helpers) are facades over the services of <see cref="Current"/>, so two
/// apps on two loops in one process never see each other.
/// </summary>
public sealed class GameApp : IDisposable
{
    private readonly Dictionary<Type, object> states = [];
    private readonly Lock gate = new();
    private readonly TaskCompletionSource startupFinished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Play.Room.PlayOverlayLines playOverlay;
    private bool disposed;

    public GameApp(EngineLoop loop, GameLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.Services.TryGet<GameApp>(out _))
        {
            throw new InvalidOperationException("This loop already has a game app; there is one per loop.");
        }

        Loop = loop;
        Log = log ?? GameLog.Discard;
        Singletons = new SingletonRegistry();
        Notifications = new NotificationCenter();
        GameCenter = new GameCenter();
        Scenes = new SceneNavigator(loop.Scenes);
        GameCenter.Navigator = Scenes;
        Analytics = new Analytics.AnalyticsServices(Log);

        loop.Services.Add(this);
        loop.Services.Add(Log);
        loop.Services.Add(Notifications);
        loop.Services.Add(GameCenter);
        loop.Services.Add(Scenes);
        playOverlay = new Play.Room.PlayOverlayLines(GameCenter);
        loop.Overlay.AddSource(playOverlay);
    }

    /// <summary>The app of the loop running on the calling thread.</summary>
    public static GameApp Current =>
        TryCurrent ?? throw new InvalidOperationException("No game app runs on this thread; the composition root makes one per loop.");

    /// <summary>The app of the calling thread's loop, or null when the thread runs none.</summary>
    public static GameApp? TryCurrent =>
        EngineLoop.Current is { } loop && loop.Services.TryGet<GameApp>(out var app) ? app : null;

    public EngineLoop Loop { get; }

    public GameLog Log { get; }

    /// <summary>The singletons made so far (the <c>Singleton</c> and <c>SingletonMono</c> kinds).</summary>
    public SingletonRegistry Singletons { get; }

    /// <summary>The default notification centre of this app.</summary>
    public NotificationCenter Notifications { get; }

    /// <summary>The current play, from the choice of a stage until the result screen ends it.</summary>
    public GameCenter GameCenter { get; }

    /// <summary>The typed scene navigator.</summary>
    public SceneNavigator Scenes { get; }

    /// <summary>The bold face for titles (the text default is the regular face); null: the default.</summary>
    public Engine.Rendering.FontHandle? TitleFont { get; set; }

    /// <summary>The content caches and downloads (charts, songs, bundles, videos); null until the composition root gives the data folder.</summary>
    public Delivery.ContentDelivery? Delivery { get; private set; }

    /// <summary>Builds the content caches over <paramref name="dataPath"/> with the server configuration they read.</summary>
    public Delivery.ContentDelivery UseContentDelivery(string dataPath, Delivery.IServerConfigSource? serverConfig = null)
    {
        Delivery = new Delivery.ContentDelivery(dataPath, serverConfig, Log);
        Loop.Services.Add(Delivery);
        return Delivery;
    }

    /// <summary>The local analytics, attribution, ad-revenue and crash-reporting services (journals in memory until <see cref="UseAnalytics"/>).</summary>
    public Analytics.AnalyticsServices Analytics { get; private set; }

    /// <summary>Keeps the analytics journals and crash reports under <paramref name="dataPath"/>; call it before anything is tracked.</summary>
    public Analytics.AnalyticsServices UseAnalytics(string dataPath, Analytics.AnalyticsSettings? settings = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataPath);
        Analytics = new Analytics.AnalyticsServices(Log, dataPath, settings);
        return Analytics;
    }

    /// <summary>Opens a link outside the game (the desktop's checked browser or mail opener); none by default.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// Completes when the app's network client can reach its server (the composition root connects
    /// it, starting the embedded server if need be); fails when it cannot. Null: nothing to wait for.
    /// </summary>
    public Func<Task>? NetworkReady { get; set; }

    /// <summary>Completes when the start-up has ended: the main room is up, or the player quit instead.</summary>
    public Task StartupFinished => startupFinished.Task;

    /// <summary>Set once the game asked to quit; the host closes its window or stops its loop.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>The exit code the game asked for (0 unless a failure decides otherwise).</summary>
    public int ExitCode { get; private set; }

    /// <summary>Raised once when the game asks to quit; the host ends the run.</summary>
    public event Action<int>? QuitRequested;

    /// <summary>Asks the host to end the run with <paramref name="exitCode"/>; later calls change nothing.</summary>
    public void Quit(int exitCode = 0)
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        ExitCode = exitCode;
        QuitRequested?.Invoke(exitCode);
        startupFinished.TrySetResult();
    }

    /// <summary>Shows an identifier by its last four characters: enough to tell installs apart in a log, not to use one.</summary>
    public static string Masked(string? id) =>
        string.IsNullOrEmpty(id) ? "none" : id.Length <= 4 ? "…" : "…" + id[^4..];

    internal void CompleteStartup() => startupFinished.TrySetResult();

    /// <summary>The app for <paramref name="loop"/>; throws when the loop has none.</summary>
    public static GameApp For(EngineLoop loop) => loop.Services.Get<GameApp>();

    /// <summary>
    /// The app's instance of a helper's state: the state a static helper name keeps lives here, one
    /// per app, created on first use.
    /// </summary>
    public T State<T>()
        where T : class, new()
    {
        lock (gate)
        {
            if (!states.TryGetValue(typeof(T), out var state))
            {
                state = new T();
                states[typeof(T)] = state;
            }

            return (T)state;
        }
    }

    /// <summary>Ends the play, destroys every singleton and unregisters the app from its loop.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        GameCenter.FinishGameRoom();
        Loop.Overlay.RemoveSource(playOverlay);
        Singletons.DestroyAll((type, e) => Log.Line($"GameApp - {type.Name} could not be destroyed: {e.Message}"));
        Delivery?.Bundles.UnLoadCurrentBundle();
        if (Delivery is not null)
        {
            Loop.Services.Remove<Delivery.ContentDelivery>();
        }

        Loop.Services.Remove<SceneNavigator>();
        Loop.Services.Remove<GameCenter>();
        Loop.Services.Remove<NotificationCenter>();
        Loop.Services.Remove<GameLog>();
        Loop.Services.Remove<GameApp>();
    }
}
