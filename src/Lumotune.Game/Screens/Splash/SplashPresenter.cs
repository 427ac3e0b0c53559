using Lumotune.Engine.Core;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Game.Startup.Prompts;

namespace Lumotune.Game.Screens.Splash;

/// <summary>
/// The splash scene's controller: makes the <see cref="StartupHandler"/> when created, runs its road
/// from the first frame, then opens "Main" over the splash and unloads the splash no earlier than
/// <see cref="MinimumSplashSeconds"/> after start-up began.
/// </summary>
public sealed class SplashPresenter : Component
{
    public const string AF_LAUNCHER_TIME = "QY.SH.SPAFLT";
    public const float MinimumSplashSeconds = 1.5f;
    public const long DayOneRetentionSeconds = 86400;

    private readonly CancellationTokenSource destroyed = new();
    private GameApp app = null!;

    public enum Phase
    {
        Created = 0,
        Road = 1,
        EnteringMain = 2,
        Done = 3,
        Quit = 4,
    }

    public StartupHandler StartupHandler { get; private set; } = null!;

    public Phase CurrentPhase { get; private set; }

    /// <summary>The whole run of the splash, from the first frame to its unload or the quit.</summary>
    public Task Run { get; private set; } = Task.CompletedTask;

    /// <summary>Seconds from the handler's creation to the moment "Main" was loaded.</summary>
    public double? MainLoadedAfter { get; private set; }

    /// <summary>Seconds from the handler's creation to the splash's unload.</summary>
    public double? UnloadedAfter { get; private set; }

    protected override void OnCreated()
    {
        app = GameApp.Current;
        if (PromptManager.Instance is { } prompts)
        {
            prompts.OnShowLocalPromptDialog -= PromptDialog.CreateAndShow;
            prompts.OnShowLocalPromptDialog += PromptDialog.CreateAndShow;
        }

        _ = AppStatusPresenter.Instance;
        StartupHandler = new StartupHandler(app);
        try
        {
            StartupHandler.Initialize();
        }
        catch (Exception e)
        {
            // The road shows start-up failures; one here (a store that cannot be read) goes to the log and the road runs.
            ExceptionHelper.Handle(e);
            app.Log.Line("lumotune: start-up set-up failed: " + e.Message);
        }
    }

    protected override void Start()
    {
        CurrentPhase = Phase.Road;
        Run = RunAsync();
    }

    protected override void OnDestroy()
    {
        destroyed.Cancel();
        destroyed.Dispose();
    }

    private async Task RunAsync()
    {
        var token = destroyed.Token;
        bool finished;
        try
        {
            finished = await StartupHandler.StartAsync(new Progress<float>(_ => { }), token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (!finished)
        {
            CurrentPhase = Phase.Quit;
            return;
        }

        CurrentPhase = Phase.EnteringMain;
        try
        {
            await app.Scenes.ShowAsync(SceneHelper.SceneEnum.Main, LoadSceneMode.Additive, token);
            var now = Realtime();
            MainLoadedAfter = now - StartupHandler.StartUpBeginTime;
            app.CompleteStartup();
            Tracker.Send(Tracker.Category.SPLASH, Tracker.Event.LOAD, "finished", null, new Dictionary<string, string>
            {
                ["duration"] = Math.Round(now - StartupHandler.StartUpBeginTime, 2, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["real_duration"] = ((float)now).ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
            await DestroySplashAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    private async Task DestroySplashAsync(CancellationToken token)
    {
        var store = PlayerPrefs.Store;
        var firstLaunch = store.GetFloat(AF_LAUNCHER_TIME, -1f);
        if (firstLaunch < 0)
        {
            firstLaunch = (int)BaseUtilities.GetSecondTimestamp();
            store.SetFloat(AF_LAUNCHER_TIME, firstLaunch);
        }

        GameHelper.RefreshTotalLoginDayCount();
        // The stored value is a 32-bit float (the storage format), so it is only good to about a minute
        // at today's timestamps; the difference is at least taken in double, not in float.
        if ((double)BaseUtilities.GetSecondTimestamp() - firstLaunch > DayOneRetentionSeconds)
        {
            Tracker.SendAFOnce("day_one_retention");
            Tracker.SendFacebookOnce("day_one_retention");
            Tracker.SendFirebaseAnalyticsOnce("day_one_retention");
        }

        PlayerPrefs.Flush();
        await app.Loop.WaitUntil(() => Realtime() - StartupHandler.StartUpBeginTime >= MinimumSplashSeconds, token);
        UnloadedAfter = Realtime() - StartupHandler.StartUpBeginTime;
        CurrentPhase = Phase.Done;
        await app.Scenes.UnloadAsync(SceneHelper.SceneEnum.Splash);
    }

    private double Realtime() => app.Loop.Time.RealtimeSinceStartup;
}
