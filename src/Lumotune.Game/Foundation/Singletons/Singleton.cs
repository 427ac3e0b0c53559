namespace Lumotune.Game.Foundation.Singletons;

/// <summary>
/// A lazily created process-wide service object. Creation is guarded by one lock per type so two
/// threads asking at once still get the same instance.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static readonly Lock CreationLock = new();
    private static T? instance;

    public static T Instance
    {
        get
        {
            var current = Volatile.Read(ref instance);
            if (current != null)
            {
                return current;
            }

            lock (CreationLock)
            {
                current = instance;
                if (current == null)
                {
                    current = new T();
                    Volatile.Write(ref instance, current);
                    SingletonHelper.AddInstance(current, DestroyImmediate);
                }

                return current;
            }
        }
    }

    public static bool IsNull => Volatile.Read(ref instance) == null;

    public static bool IsNotNull => !IsNull;

    /// <summary>Runs the instance's destruction hook and forgets it; the next use creates a new one.</summary>
    public static void DestroyImmediate()
    {
        T? current;
        lock (CreationLock)
        {
            current = instance;
            Volatile.Write(ref instance, null);
        }

        current?.OnDestroy();
    }

    /// <summary>Called once when the singleton is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }
}
