using Lumotune.Game.App;
using Lumotune.Game.Foundation.Notifications;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Network;

namespace Lumotune.Game.Platform.Push;

/// <summary>Receives the "local:" link of a notification the player opened.</summary>
public interface IPushPerformListener
{
    void OnReceiveNotificationResponse(string openURL);
}

public sealed class SimplePushPerformListener(Action<string> onReceive) : IPushPerformListener
{
    public void OnReceiveNotificationResponse(string openURL) => onReceive(openURL);
}

public enum NotificationAuthStatus
{
    Authorized = 0,
    Denied = 1,
    NotDetermined = 2,
}

/// <summary>
/// The push facade of the start-up: records every notification click and every link it performs on the server
/// log ("push" records), and hands a clicked notification's "local:" link to the perform listener, once per link
/// (when the manager starts, on every return to the foreground, and after a click).
/// </summary>
public sealed class PushManager : SingletonMono<PushManager>
{
    public const string PUSH_EVENT = "push";
    public const string LAUNCH_CHECK_REFER = "launch_check";

    private IPushPerformListener? pushPerformListener;
    private string? lastSendedOpenURL;
    private bool performFlag;

    /// <summary>Registers the click listener and starts the platform side; never throws.</summary>
    public void TryInit()
    {
        try
        {
            var platform = AndroidPushManager.Instance;
            platform.OnClickNotificationAction = (openUrl, refer) => SendPushLog("click", openUrl, refer);
            _ = platform.Init();
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }

    /// <summary>Records a click with refer "launch_check" when a notification launched the game (asked once).</summary>
    public void CheckClickNotificationActionWhenLaunch()
    {
        try
        {
            if (AndroidPushManager.Instance.GetLaunchPushClickOpenUrlOnlyOnce() is { Length: > 0 } openUrl)
            {
                SendPushLog("click", openUrl, LAUNCH_CHECK_REFER);
            }
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }

    public void ClearLocalNotification() => PushNotificationManager.ClearNotification();

    public void SetPushPerformListener(IPushPerformListener? listener) => pushPerformListener = listener;

    /// <summary>The first call only: delivers the pending link even when it was delivered before.</summary>
    public void RequestPerformIfNeed()
    {
        if (performFlag)
        {
            return;
        }

        performFlag = true;
        OnReceiveNotificationResponseInternal(true);
    }

    public string? GetLastPushOpenUrl() => lastSendedOpenURL;

    /// <summary>The desktop never asks for permission to notify.</summary>
    public static NotificationAuthStatus GetNotificationAuthStatus() => NotificationAuthStatus.Authorized;

    /// <summary>
    /// Once a launch: records whether the player lets the game notify on the server log, as event
    /// "push_notification_auth_status" with the status as its label ("authorized", "denied", "not_determined")
    /// and its number as the value; never throws.
    /// </summary>
    public void ReportPushAuthStatus()
    {
        try
        {
            var status = GetNotificationAuthStatus();
            Tracker.Send(Tracker.Category.PUSH, Tracker.Event.NOTIFICATION_AUTH_STATUS, LabelOf(status),
                ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }

    public static string LabelOf(NotificationAuthStatus status) => status switch
    {
        NotificationAuthStatus.Authorized => "authorized",
        NotificationAuthStatus.Denied => "denied",
        _ => "not_determined",
    };

    /// <summary>Delivers the pending "local:" link unless it was the last one delivered (or <paramref name="requestIfNeed"/>).</summary>
    internal void OnReceiveNotificationResponseInternal(bool requestIfNeed)
    {
        try
        {
            var platform = AndroidPushManager.Instance;
            var openUrl = platform.LastOnNewIntentOpenURL ?? platform.LastMessageReceived?.OpenUrl;
            if (!OpenUrlManager.IsLocalUrl(openUrl) || (openUrl == lastSendedOpenURL && !requestIfNeed))
            {
                return;
            }

            lastSendedOpenURL = openUrl;
            SendPushLog("perform", openUrl, null);
            pushPerformListener?.OnReceiveNotificationResponse(openUrl!);
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }

    protected override void OnCreated() =>
        NotificationCenter.DefaultCenter.AddObserver(this, NotificationCenter.Name.ApplicationDidEnterForeground, OnForeground);

    protected override void Start() => OnReceiveNotificationResponseInternal(false);

    protected override void OnDestroy()
    {
        if (GameApp.TryCurrent is { } app)
        {
            app.Notifications.RemoveObserver(this, NotificationCenter.Name.ApplicationDidEnterForeground);
        }
    }

    private void OnForeground() => OnReceiveNotificationResponseInternal(false);

    /// <summary>A forced record of the server log: event "push", the label, the link and the refer text; it goes at once.</summary>
    private static void SendPushLog(string label, string? openUrl, string? refer)
    {
        var record = Tracker.GetLogEvent(PUSH_EVENT, label, null, null);
        record.OpenURL = openUrl;
        record.Refer = refer;
        Tracker.ForceServerLog(record);
    }
}
