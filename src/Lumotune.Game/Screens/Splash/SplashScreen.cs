using Lumotune.Engine.Rendering;
using Lumotune.Engine.Scenes;
using Lumotune.Game.App;

namespace Lumotune.Game.Screens.Splash;

/// <summary>The start-up scene "Splash": the art, its animation, and the presenter that runs the start-up road.</summary>
public sealed class SplashScreen(GameApp app) : Screen
{
    public override SceneHelper.SceneEnum Id => SceneHelper.SceneEnum.Splash;

    public override void Build(Scene scene)
    {
        scene.Manager.Loop.DrawList.Background = SplashArt.Background;
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>().SortingOrder = 50;
        SplashArt.Build(root, app.TitleFont);
        root.AddComponent<SplashAnimation>();
        root.AddComponent(new Main.LaunchFrameProbe(app, "first frame (splash)"));
        scene.CreateObject("SplashPresenter").AddComponent<SplashPresenter>();
    }
}
