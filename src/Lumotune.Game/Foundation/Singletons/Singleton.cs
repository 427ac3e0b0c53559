using Lumotune.Game.App;

namespace Lumotune.Game.Foundation.Singletons;

/// <summary>
/// A lazily created service of the current app (<see cref="GameApp.Current"/>), one per app. Creation
/// is guarded by the app's registry, so two threads asking at once still get the same instance.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    public static T Instance =>
        GameApp.Current.Singletons.GetOrCreate(static () => new T(), static made => made.OnDestroy());

    public static bool IsNull => GameApp.TryCurrent?.Singletons.Find(typeof(T)) is not T;

    public static bool IsNotNull => !IsNull;

    /// <summary>Runs the instance's destruction hook and forgets it; the next use creates a new one.</summary>
    public static void DestroyImmediate()
    {
        if (GameApp.TryCurrent?.Singletons.Remove(typeof(T)) is T held)
        {
            held.OnDestroy();
        }
    }

    /// <summary>Called once when the singleton is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }
}
