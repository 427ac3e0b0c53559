using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Screens.PlayRoom;
using Lumotune.Game.Screens.Results;
using Lumotune.Game.Screens.Splash;

namespace Lumotune.Game.App;

/// <summary>The game's four scenes, registered on an app, and the way in: the splash.</summary>
public static class GameScreens
{
    public static void Register(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Scenes.Register(new SplashScreen(app));
        app.Scenes.Register(new MainScreen(app));
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(
            new SEPlayerSoundEffects(), ADHelper.Instance, app.TitleFont, PlayKeyBindings.From(PlayerPrefs.IsReady ? PlayerPrefs.Store : null))));
        app.Scenes.Register(new ResultsScreen(app));
    }

    /// <summary>
    /// Registers the scenes and opens the splash, which runs the start-up road. The splash is opened
    /// with the loop's context current, so the work its creation starts resumes on the loop even when
    /// the host calls this before its first frame.
    /// </summary>
    public static void Start(GameApp app)
    {
        Register(app);
        OpenSplash(app);
    }

    /// <summary>Opens the splash on scenes registered already (a host that puts its own rooms over the defaults first).</summary>
    public static void OpenSplash(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        _ = app.Loop.Run(() => app.Scenes.Show(SceneHelper.SceneEnum.Splash));
    }
}
