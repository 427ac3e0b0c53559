using Lumotune.Engine.Scenes;

namespace Lumotune.Game.Screens;

/// <summary>How a scene is opened: in place of every open scene, or next to them.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>
/// The game's scenes by <see cref="SceneHelper.SceneEnum"/> over the engine's scene manager: each
/// registered <see cref="Screen"/> is built when its scene loads and then entered.
/// </summary>
public sealed class SceneNavigator(SceneManager scenes)
{
    private readonly Dictionary<SceneHelper.SceneEnum, Screen> screens = [];

    /// <summary>Raised after a screen has been entered.</summary>
    public event Action<SceneHelper.SceneEnum>? Entered;

    public void Register(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screens[screen.Id] = screen;
        scenes.Register(SceneHelper.Name(screen.Id), screen.Build);
    }

    public void Register(SceneHelper.SceneEnum id, Action<Scene> build) => Register(new DelegateScreen(id, build));

    public bool IsRegistered(SceneHelper.SceneEnum id) => screens.ContainsKey(id);

    public T? Find<T>()
        where T : Screen => screens.Values.OfType<T>().FirstOrDefault();

    public bool IsLoaded(SceneHelper.SceneEnum id) => scenes.GetSceneByName(SceneHelper.Name(id)) is not null;

    /// <summary>Loads the scene now and starts entering it; the task completes when the screen is entered.</summary>
    public Task<Scene> Show(SceneHelper.SceneEnum id, LoadSceneMode mode = LoadSceneMode.Single, CancellationToken cancellation = default)
    {
        var screen = Require(id);
        var name = SceneHelper.Name(id);
        var scene = mode == LoadSceneMode.Additive ? scenes.LoadSceneAdditive(name) : scenes.LoadScene(name);
        return EnterAsync(screen, scene, cancellation);
    }

    /// <summary>Loads the scene at the start of the next frame, then enters it.</summary>
    public async Task<Scene> ShowAsync(SceneHelper.SceneEnum id, LoadSceneMode mode = LoadSceneMode.Single, CancellationToken cancellation = default)
    {
        var screen = Require(id);
        var scene = await scenes.LoadSceneAsync(SceneHelper.Name(id), mode == LoadSceneMode.Additive);
        return await EnterAsync(screen, scene, cancellation);
    }

    /// <summary>Unloads the scene at the start of the next frame.</summary>
    public Task UnloadAsync(SceneHelper.SceneEnum id) => scenes.UnloadSceneAsync(SceneHelper.Name(id));

    private async Task<Scene> EnterAsync(Screen screen, Scene scene, CancellationToken cancellation)
    {
        await screen.EnterAsync(scene, cancellation);
        Entered?.Invoke(screen.Id);
        return scene;
    }

    private Screen Require(SceneHelper.SceneEnum id) =>
        screens.TryGetValue(id, out var screen) ? screen : throw new KeyNotFoundException($"No screen is registered for the scene {SceneHelper.Name(id)}.");
}
