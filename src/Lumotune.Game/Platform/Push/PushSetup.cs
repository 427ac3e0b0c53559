using Lumotune.Game.App;

namespace Lumotune.Game.Platform.Push;

/// <summary>Gives an app its push platform, with the app's own links performed by <see cref="OpenUrlManager"/>.</summary>
public static class PushSetup
{
    public static void Install(GameApp app, PushPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(platform);
        app.Loop.Services.Add(platform);
        PushManager.Instance!.SetPushPerformListener(new SimplePushPerformListener(openUrl => OpenUrlManager.SendOpenUrlEvent(openUrl)));
    }
}
