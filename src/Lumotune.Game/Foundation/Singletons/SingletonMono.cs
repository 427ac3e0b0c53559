using Lumotune.Engine.Core;

namespace Lumotune.Game.Foundation.Singletons;

/// <summary>
/// A process-wide service that lives on a scene object. The instance is the first live
/// <typeparamref name="T"/> found in the loaded scenes; when there is none and the game loop runs,
/// one is created on an object of its own that survives scene loads (unless <see cref="isGolbal"/>
/// is cleared). With no loop running there is nothing to create it in and the answer is null.
/// </summary>
public abstract class SingletonMono<T> : Component
    where T : SingletonMono<T>, new()
{
    private static readonly Lock CreationLock = new();
    private static T? instance;

    /// <summary>Whether a created instance survives scene loads; true unless a type clears it.</summary>
    public static bool isGolbal = true;

    public static T? Instance
    {
        get
        {
            lock (CreationLock)
            {
                if (IsAliveInstance(instance))
                {
                    return instance;
                }

                instance = null;
                var loop = SingletonMonoHost.Loop ?? EngineLoop.Current;
                if (loop == null)
                {
                    return null;
                }

                instance = FindExisting(loop);
                if (instance == null)
                {
                    var scene = isGolbal ? loop.Scenes.PersistentScene : loop.Scenes.ActiveScene ?? loop.Scenes.PersistentScene;
                    var holder = scene.CreateObject("(singleton) " + typeof(T).FullName);
                    instance = holder.AddComponent<T>();
                }

                SingletonHelper.AddInstance(instance, DestroyImmediate);
                return instance;
            }
        }
    }

    public static bool IsNull => !IsAliveInstance(instance);

    public static bool IsNotNull => IsAliveInstance(instance);

    /// <summary>Destroys the held instance's object now and forgets it.</summary>
    public static void DestroyImmediate()
    {
        T? held;
        lock (CreationLock)
        {
            held = instance;
            instance = null;
        }

        if (held is { SceneObject.IsDestroyed: false })
        {
            held.SceneObject.Destroy();
        }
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
