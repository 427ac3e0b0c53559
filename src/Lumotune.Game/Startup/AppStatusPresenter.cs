using Lumotune.Game.App;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Notifications;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Network;

namespace Lumotune.Game.Startup;

/// <summary>
/// Reacts when the app goes to the background (the window minimized or losing focus; on the
/// headless host, <c>loop.SetAppPaused(true)</c>) and returns. Lives on an object of its own that
/// survives scene loads.
/// </summary>
public sealed class AppStatusPresenter : SingletonMono<AppStatusPresenter>
{
    private bool isFirstRun = true;
    private long lastBackgroundTime;

    public bool IsForegroundState { get; private set; } = true;

    public int EnterBackgroundCount { get; private set; }

    /// <summary>The screen's sleep setting: the system's (−1) on the desktop once created.</summary>
    public int SleepTimeout { get; set; } = -2;

    public bool IsQuitting { get; set; }

    public long LastBackgroundTime => lastBackgroundTime;

    protected override void OnCreated()
    {
        SleepTimeout = -1;
        isFirstRun = true;
        IsQuitting = false;
        TimeCorrectionManager.EnterBackgroundCount = () => EnterBackgroundCount;
    }

    // The window host sends no resume at launch, as a phone does; the presenter takes that first
    // notice itself, so the first real return from the background is announced.
    protected override void Start() => OnAppPause(false);

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            EnterBackground();
        }
        else
        {
            ReturnForeground();
        }
    }

    protected override void OnDestroy()
    {
        IsQuitting = true;
    }

    private void EnterBackground()
    {
        if (!IsForegroundState)
        {
            return;
        }

        IsForegroundState = false;
        EnterBackgroundCount++;
        lastBackgroundTime = BaseUtilities.GetMillisecondTimestamp();
        NotificationCenter.DefaultCenter.PostNotification(NotificationCenter.Name.ApplicationDidEnterBackground);
        PlayerPrefsManager.Instance.Save();
        SettingManager.Instance.Save();
        PlayerPrefs.Flush();
        Tracker.Send(Tracker.Category.APP, Tracker.Event.LIFE_CYCLE, "enter_background");
        Analytics.ServerLogManager.Instance.OnAppPause();
        AppDynamicConfigManager.Instance.EnterBackground();
        GameLog.Current.Debug(nameof(AppStatusPresenter), "enter background");
    }

    private void ReturnForeground()
    {
        if (IsForegroundState && !isFirstRun)
        {
            return;
        }

        IsForegroundState = true;
        Tracker.Send(Tracker.Category.APP, Tracker.Event.LIFE_CYCLE, "return_foreground");
        if (isFirstRun)
        {
            isFirstRun = false;
            return;
        }

        NotificationCenter.DefaultCenter.PostNotification(NotificationCenter.Name.ApplicationDidEnterForeground);
    }
}
