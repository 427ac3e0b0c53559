using Lumotune.Engine.Core;

namespace Lumotune.Engine.Scenes;

/// <summary>
/// Scenes by name. A builder registered under a name creates the scene's objects, as an editor's
/// scene file would. Components of a scene are enabled once its builder has finished, so every
/// object can find its siblings in <see cref="Component.OnEnable"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private long shapeVersion;

    internal SceneManager(EngineLoop loop)
    {
        Loop = loop;
        PersistentScene = new Scene("DontDestroyOnLoad", this) { IsLoaded = true };
    }

    public EngineLoop Loop { get; }

    /// <summary>
    /// Moves whenever the shape of this loop's scenes changes: an object's children or components, a scene's roots,
    /// the loaded scenes. What is derived from the shape alone (the render pass's list of objects in draw order) is
    /// rebuilt only when it has moved; activity, enabled flags and transforms are read fresh every frame and do not
    /// move it.
    /// </summary>
    internal long ShapeVersion => Interlocked.Read(ref shapeVersion);

    internal void ShapeChanged() => Interlocked.Increment(ref shapeVersion);

    /// <summary>Holds the objects that survive loads that replace all scenes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene loaded last that is still loaded; new root objects of game code go here.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Loaded scenes in load order (the persistent scene is not listed).</summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var scene in loaded)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>The first <typeparamref name="T"/> on an active object of the loaded scenes (load order), then of the persistent objects.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var scene in loaded)
        {
            if (scene.FindComponent<T>() is { } found)
            {
                return found;
            }
        }

        return PersistentScene.FindComponent<T>();
    }

    /// <summary>Unloads every scene (keeping the persistent objects) and loads <paramref name="name"/> now.</summary>
    public Scene LoadScene(string name) => Load(name, additive: false);

    /// <summary>Loads <paramref name="name"/> now, next to the scenes already loaded.</summary>
    public Scene LoadSceneAdditive(string name) => Load(name, additive: true);

    /// <summary>Loads the scene at the start of the next frame; the task completes once it is loaded.</summary>
    public Task<Scene> LoadSceneAsync(string name, bool additive = false)
    {
        if (!builders.ContainsKey(name))
        {
            return Task.FromException<Scene>(new KeyNotFoundException($"No scene is registered as '{name}'."));
        }

        var done = new TaskCompletionSource<Scene>();
        Loop.RunNextFrame(() =>
        {
            try
            {
                done.TrySetResult(Load(name, additive));
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>Unloads the scene called <paramref name="name"/> at the start of the next frame.</summary>
    public Task UnloadSceneAsync(string name)
    {
        var done = new TaskCompletionSource();
        Loop.RunNextFrame(() =>
        {
            var scene = GetSceneByName(name);
            if (scene is null)
            {
                done.TrySetException(new InvalidOperationException($"Scene '{name}' is not loaded."));
                return;
            }

            Unload(scene);
            done.TrySetResult();
        });
        return done.Task;
    }

    /// <summary>Unloads <paramref name="scene"/> now: its objects are disabled and destroyed.</summary>
    public void Unload(Scene scene)
    {
        if (!loaded.Remove(scene))
        {
            return;
        }

        ShapeChanged();

        scene.IsLoaded = false;
        for (var i = 0; i < scene.RootList.Count; i++)
        {
            scene.RootList[i].RefreshSubtree();
        }

        while (scene.RootList.Count > 0)
        {
            scene.RootList[^1].Destroy();
        }

        if (ActiveScene == scene)
        {
            ActiveScene = loaded.Count > 0 ? loaded[^1] : null;
        }

        SceneUnloaded?.Invoke(scene);
    }

    private Scene Load(string name, bool additive)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            throw new KeyNotFoundException($"No scene is registered as '{name}'.");
        }

        if (!additive)
        {
            while (loaded.Count > 0)
            {
                Unload(loaded[^1]);
            }
        }

        var scene = new Scene(name, this);
        builder(scene);
        loaded.Add(scene);
        ShapeChanged();
        ActiveScene = scene;
        scene.IsLoaded = true;
        for (var i = 0; i < scene.RootList.Count; i++)
        {
            scene.RootList[i].RefreshSubtree();
        }

        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Creates a scene with no builder (for tools and tests that assemble objects by hand).</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, this);
        loaded.Add(scene);
        ShapeChanged();
        ActiveScene = scene;
        scene.IsLoaded = true;
        return scene;
    }
}
