using Lumotune.Game.App;

namespace Lumotune.Game.Analytics;

/// <summary>
/// Start-up of the analytics service, once per app, and the wait for it. The service is the app's local
/// analytics journal, so its check answers "available" at once.
/// </summary>
public static class FirebaseHelper
{
    private static FirebaseState S => GameApp.Current.State<FirebaseState>();

    /// <summary>Started without waiting; later calls do nothing.</summary>
    public static void Init()
    {
        var state = S;
        if (state.Initing || state.InitFinish)
        {
            return;
        }

        state.Initing = true;
        try
        {
            // The dependency check of a vendor SDK: here, whether the app has its analytics journal.
            if (GameApp.Current.Analytics.Analytics is not null)
            {
                state.IsAvailable = true;
            }
        }
        finally
        {
            state.Initing = false;
            state.InitFinish = true;
        }
    }

    /// <summary>Completes at the first frame in which the set-up has finished (at once when it has).</summary>
    public static Task WaitInitFinish()
    {
        var app = GameApp.Current;
        var state = app.State<FirebaseState>();
        return app.Loop.WaitUntil(() => state.InitFinish);
    }

    public static bool IsAvailable() => S.IsAvailable;

    public static bool IsInitFinish() => S.InitFinish;

    internal sealed class FirebaseState
    {
        public bool Initing { get; set; }

        public bool InitFinish { get; set; }

        public bool IsAvailable { get; set; }
    }
}

/// <summary>
/// Crash reporting for the game's code: breadcrumbs and non-fatal exceptions go to the app's
/// <see cref="CrashReporter"/> once <see cref="IsAvailable"/> is set (by the A/B set-up, after the analytics
/// service answered), and while the player shares usage data.
/// </summary>
public static class CrashlyticsHelper
{
    private static CrashState S => GameApp.Current.State<CrashState>();

    public static bool IsAvailable
    {
        get => S.IsAvailable;
        set => S.IsAvailable = value;
    }

    public static bool InitFinished => S.InitFinished;

    /// <summary>Started without waiting: after the analytics service's set-up, the device id becomes the reports' user id.</summary>
    public static async Task Init()
    {
        try
        {
            FirebaseHelper.Init();
            await FirebaseHelper.WaitInitFinish();
            S.InitFinished = true;
            if (FirebaseHelper.IsAvailable() && Startup.UDIDManager.IsReady())
            {
                SetUserId(Startup.UDIDManager.UDID());
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Crash reporting never fails the start-up.
        }
    }

    public static void SetUserId(string? id) => GameApp.Current.Analytics.Crashes.SetUserId(id);

    public static void Log(string message)
    {
        if (!IsAvailable || string.IsNullOrEmpty(message) || !UsagePrivacy.Sharing)
        {
            return;
        }

        GameApp.Current.Analytics.Crashes.Log(message);
    }

    public static void LogNonFatalCrash(Exception? exception)
    {
        if (!IsAvailable || exception is null || !UsagePrivacy.Sharing)
        {
            return;
        }

        try
        {
            GameApp.Current.Analytics.Crashes.RecordNonFatal(exception);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A report that cannot be kept is not the caller's failure.
        }
    }

    internal sealed class CrashState
    {
        public bool IsAvailable { get; set; }

        public bool InitFinished { get; set; }
    }
}
