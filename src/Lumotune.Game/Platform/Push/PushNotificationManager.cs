using Lumotune.Game.App;
using Lumotune.Game.Foundation.Persistence;

namespace Lumotune.Game.Platform.Push;

/// <summary>
/// The notification permission of the phone, which the desktop does not have: it always counts as asked for and
/// granted, and the requests do nothing. Clearing takes the app's shown notifications off the screen.
/// </summary>
public static class PushNotificationManager
{
    public const string HAS_REQUESTED_KEY = "QY.SH.PNM.HADDK";

    public static bool HasRequestedNotification() => true;

    public static bool HasOpenedNotification() => true;

    public static void SetHasRequestedNotification() => PlayerPrefs.Store.SetInt(HAS_REQUESTED_KEY, 1);

    public static bool NeedOpenNotification() => false;

    public static void JudgeNeedRequestNotification()
    {
    }

    public static void RequestNotificationAuthorization()
    {
    }

    public static void ClearNotification()
    {
        if (GameApp.TryCurrent?.Loop.Services.TryGet<PushPlatform>(out var platform) == true)
        {
            platform.Notifications.CloseAll();
        }
    }
}
