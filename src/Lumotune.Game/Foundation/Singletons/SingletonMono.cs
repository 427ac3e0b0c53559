using Lumotune.Engine.Core;
using Lumotune.Game.App;

namespace Lumotune.Game.Foundation.Singletons;

/// <summary>Marks a scene singleton that lives in the active scene instead of surviving scene loads.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneLocalSingletonAttribute : Attribute;

/// <summary>
/// A service of the current app that lives on a scene object. The instance is the first live
/// <typeparamref name="T"/> found in the app's loaded scenes; when there is none, one is created on an
/// object of its own that survives scene loads (unless the type is marked
/// <see cref="SceneLocalSingletonAttribute"/>). Outside any app the answer is null.
/// </summary>
public abstract class SingletonMono<T> : Component
    where T : SingletonMono<T>, new()
{
    /// <summary>Whether a created instance survives scene loads.</summary>
    public static bool IsGlobal { get; } = !typeof(T).IsDefined(typeof(SceneLocalSingletonAttribute), inherit: false);

    public static T? Instance
    {
        get
        {
            if (GameApp.TryCurrent is not { } app)
            {
                return null;
            }

            return app.Singletons.Find(typeof(T)) is T held && IsAliveInstance(held) ? held : FindOrCreate(app);
        }
    }

    public static bool IsNull => !IsNotNull;

    public static bool IsNotNull => GameApp.TryCurrent?.Singletons.Find(typeof(T)) is T held && IsAliveInstance(held);

    /// <summary>Destroys the held instance's object now and forgets it.</summary>
    public static void DestroyImmediate()
    {
        if (GameApp.TryCurrent?.Singletons.Remove(typeof(T)) is T held)
        {
            Destroy(held);
        }
    }

    // Apart from the getter, whose closure over the app would otherwise be allocated on every ask.
    private static T FindOrCreate(GameApp app) =>
        app.Singletons.GetOrCreate(() => FindExisting(app.Loop) ?? Create(app.Loop), Destroy, IsAliveInstance);

    private static void Destroy(T held)
    {
        if (held is { SceneObject.IsDestroyed: false })
        {
            held.SceneObject.Destroy();
        }
    }

    private static T Create(EngineLoop loop)
    {
        var scenes = loop.Scenes;
        var scene = IsGlobal ? scenes.PersistentScene : scenes.ActiveScene ?? scenes.PersistentScene;
        var holder = scene.CreateObject("(singleton) " + typeof(T).FullName);
        return holder.AddComponent<T>();
    }

    private static bool IsAliveInstance(T? candidate) =>
        candidate is { IsDestroyed: false, SceneObject.IsDestroyed: false };

    private static T? FindExisting(EngineLoop loop)
    {
        var scenes = loop.Scenes;
        foreach (var scene in scenes.LoadedScenes)
        {
            if (scene.FindComponent<T>() is { } found && IsAliveInstance(found))
            {
                return found;
            }
        }

        return scenes.PersistentScene.FindComponent<T>() is { } persistent && IsAliveInstance(persistent) ? persistent : null;
    }
}
