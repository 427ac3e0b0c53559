using Lumotune.Game.Ads;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Sound;
using Lumotune.Game.Network;
using Lumotune.Game.Platform.Push;
using Lumotune.Game.Startup.Prompts;

namespace Lumotune.Game.Startup;

/// <summary>
/// The start-up of one launch: the synchronous set-up of the framework (<see cref="Initialize"/>),
/// then the asynchronous road (<see cref="StartAsync"/>): the network, the device identity, the alert
/// check, the launch event, and the batch of fetches and service set-ups that run side by side.
/// A failure shows its text in a dialog; OK runs the road again, the other answer quits.
/// </summary>
public sealed class StartupHandler
{
    public const string SPLASH_AWAKE_COUNT = "QY.SH.SPAK";

    private readonly GameApp app;

    public StartupHandler(GameApp app)
    {
        this.app = app;
        StartUpBeginTime = (float)app.Loop.Time.RealtimeSinceStartup;
    }

    /// <summary>Seconds of real time since the app started when the handler was made: the zero of the splash time.</summary>
    public float StartUpBeginTime { get; }

    /// <summary>How many times the road has started (1 unless a failure was retried).</summary>
    public int RoadRuns { get; private set; }

    /// <summary>The error dialog while one is showing.</summary>
    public GeneralInformationDialog? ErrorDialog { get; private set; }

    /// <summary>A: the launch counter, the texts, the services that start without being awaited, the persisted state.</summary>
    public void Initialize()
    {
        var store = PlayerPrefs.Store;
        store.SetInt(SPLASH_AWAKE_COUNT, store.GetInt(SPLASH_AWAKE_COUNT, 0) + 1);
        PlayerPrefs.Flush();
        if (LocalizationManager.Instance is { } localization && localization.TextCount == 0)
        {
            try
            {
                localization.LoadLocalizedText();
            }
            catch (LanguageTableException e)
            {
                app.Log.Line("lumotune: " + e.Message);
            }
        }

        // The screen set-up (portrait, 60 frames a second) is the window host's; the desktop has no rotation.
        URLHelper.IPsListSource = () => AppConfigManager.Instance.TryGetStringValue("ip_list");
        UDIDManager.ShmsReceived = AppConfigManager.Instance.SetSHMS;
        Analytics.FirebaseHelper.Init();
        _ = Analytics.CrashlyticsHelper.Init();
        _ = ABManager.Init();
        PushManager.Instance?.TryInit();
        if (store.GetInt(SPLASH_AWAKE_COUNT, 0) > 1)
        {
            PushNotificationManager.JudgeNeedRequestNotification();
        }

        PlayerPrefsManager.Instance.Load();
        SettingManager.Instance.Init();
    }

    /// <summary>B: runs the road until it finishes (true) or the player quits instead (false).</summary>
    public async Task<bool> StartAsync(IProgress<float> progress, CancellationToken cancellation)
    {
        while (true)
        {
            try
            {
                RoadRuns++;
                await RoadAsync(progress, cancellation);
                return true;
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                app.Quit(0);
                return false;
            }
            catch (Exception e)
            {
                ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
                app.Log.Line("lumotune: start-up failed: " + FirstLine(e.Message));
                DialogResult result;
                try
                {
                    ErrorDialog = GeneralInformationDialog.CreateAndShow()
                        .Title(I18N.Text("startup_error_title", "Could not start"))
                        .Message(FullText(e))
                        .Ok(I18N.Text("startup_error_retry", "Try again"))
                        .Cancel(I18N.Text("quit", "Quit"));
                    result = await ErrorDialog.WaitForDialogResult(cancellation);
                }
                catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
                {
                    app.Quit(0);
                    return false;
                }
                finally
                {
                    ErrorDialog = null;
                }

                if (result != DialogResult.OK)
                {
                    app.Quit(0);
                    return false;
                }
            }
        }
    }

    /// <summary>
    /// The exception as the player sees it: each message of the chain with its kind, signatures in
    /// addresses masked (the stack is for the log, not for a dialog).
    /// </summary>
    public static string FullText(Exception e)
    {
        var lines = new List<string>();
        for (var current = e; current != null; current = current.InnerException)
        {
            lines.Add(NetworkHelper.RedactSignature(current.Message));
        }

        return string.Join("\n", lines.Distinct());
    }

    private async Task RoadAsync(IProgress<float> progress, CancellationToken cancellation)
    {
        // 1. No tracking-permission prompt on the desktop. The client's server must be reachable first.
        if (app.NetworkReady is { } networkReady)
        {
            await networkReady();
        }

        cancellation.ThrowIfCancellationRequested();
        await UDIDManager.Instance.TryFetchAsyncIfNeeded(0);
        app.Log.Line($"lumotune: device identity ready (device {GameApp.Masked(UDIDManager.UDID())}, account {GameApp.Masked(UDIDManager.AUID())})");
        PromptManager.Instance?.VerifyAppAvailable();
        if (Analytics.CrashlyticsHelper.InitFinished && Analytics.FirebaseHelper.IsAvailable())
        {
            Analytics.CrashlyticsHelper.SetUserId(UDIDManager.UDID());
        }

        Tracker.SetupLogger();
        PushManager.Instance?.CheckClickNotificationActionWhenLaunch();
        Tracker.Send(Tracker.Category.APP, Tracker.Event.AWAKE, "count", null, new Dictionary<string, string>
        {
            ["awake_count"] = PlayerPrefs.Store.GetInt(SPLASH_AWAKE_COUNT, 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        PushManager.Instance?.ReportPushAuthStatus();
        progress.Report(0.1f);
        Tracker.SetAFCustomerUserId(UDIDManager.UDID());
        ADManager.Instance.OnBgmNeedPause = new Catalogue.Music.ADEffectPauser().OnBgmNeedPause;
        progress.Report(0.15f);
        await DataBatchAsync(new Progress<float>(v => progress.Report((0.15f * (1 - v)) + (0.9f * v))), cancellation);
        progress.Report(0.9f);
        SEPlayer.Instance?.LoadAudioClip();
        progress.Report(1f);
    }

    // C: five operations side by side, then awaited in list order.
    private async Task DataBatchAsync(IProgress<float> progress, CancellationToken cancellation)
    {
        Task[] operations =
        [
            TimeSyncAsync(),
            ADManager.Instance.Initialize(initBanner: true),
            AppDynamicConfigManager.Instance.DidFinishLaunchAsync(),
            AppConfigManager.Instance.DidFinishLaunchAsyncIfNeeded(),
            MainRoomMusicAsync(cancellation),
        ];
        _ = StagesManager.Instance.FetchSongs(cancellation);
        for (var i = 0; i < operations.Length; i++)
        {
            await operations[i];
            progress.Report((i + 1) / (float)operations.Length);
        }
    }

    /// <summary>The last played song as the main room's music; nothing without a main room or a song.</summary>
    private Task MainRoomMusicAsync(CancellationToken cancellation) =>
        Screens.Main.MainRoomServices.Find(app.Loop) is { } room && Catalogue.Music.MainRoomBGMManager.Instance is { } music
            ? music.TryLoadBGMAndPlay(room.DataFolder, cancellation)
            : Task.CompletedTask;

    private async Task TimeSyncAsync()
    {
        try
        {
            await TimeCorrectionManager.FetchFromMainThreadAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            app.Log.Debug(nameof(StartupHandler), "time sync attempt failed: " + e.Message);
            await TimeCorrectionManager.FetchFromMainThreadAsync();
        }

        // A failed measurement hands over to its background loop; the device clock serves meanwhile.
        app.Log.Line(TimeCorrectionManager.IsAutoLoadRunning
            ? "lumotune: server time not synchronized, retrying in the background"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"lumotune: server time synchronized (offset {TimeCorrectionManager.DeltaMilliseconds:0.0} ms, round trip {TimeCorrectionManager.LastRoundTripMilliseconds} ms, shortest of {TimeCorrectionManager.LastSampleCount} samples)"));
    }

    private static string FirstLine(string text) => text.Split('\n')[0].Trim();
}
