using Lumotune.Desktop.Hosting;
using Lumotune.Desktop.Notifications;
using Lumotune.Game.App;
using Lumotune.Game.Platform.Push;

namespace Lumotune.Desktop.Wiring;

/// <summary>
/// Push on the desktop: the game's server as the messaging service, desktop notifications on the session bus
/// (DBUS_SESSION_BUS_ADDRESS) or the log, and the command line's --open-url as the launching notification's link.
/// The returned handle takes the game's notifications off the screen when the game ends.
/// </summary>
public static class PushWiring
{
    public static IDisposable Install(GameApp app, DesktopContext context)
    {
        var notifications = new DesktopNotificationCenter(Tmds.DBus.Protocol.DBusAddress.Session, "Lumotune", context.Log.WriteLine);
        PushSetup.Install(app, new PushPlatform(new ServerPushMessaging(), notifications, context.Options.OpenUrl));
        return notifications;
    }
}
