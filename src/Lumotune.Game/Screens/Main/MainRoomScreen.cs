using Lumotune.Engine.Rendering;
using Lumotune.Engine.Scenes;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;

namespace Lumotune.Game.Screens.Main;

/// <summary>The main room "Main": the stage page over the catalogue of the run.</summary>
public sealed class MainRoomScreen(GameApp app, MainRoomServices services) : Screen
{
    public override SceneHelper.SceneEnum Id => SceneHelper.SceneEnum.Main;

    public MainRoomServices Services => services;

    public override void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("MainRoom");
        root.AddComponent<Canvas>();
        StagePage.Create(root, StagesManager.Instance, services);
        root.AddComponent(new LaunchFrameProbe(app, "main room first frame"));
        root.AddComponent(new Ads.MainRoomBanner(GameRoom.ADHelper.Instance));
    }

    /// <summary>The catalogue is fetched by the start-up road; entering without it (a test, a later start-up failure) starts it.</summary>
    public override Task EnterAsync(Scene scene, CancellationToken cancellation)
    {
        if (!StagesManager.Instance.Data.CurrentValue.HasValue && !StagesManager.Instance.IsFetching)
        {
            _ = app.Loop.Run(() => StagesManager.Instance.FetchSongs(cancellation));
        }

        return Task.CompletedTask;
    }
}
