using Lumotune.Game.App;

namespace Lumotune.Game.Foundation.Singletons;

/// <summary>The current app's registry of singletons, so the whole set can be torn down at once.</summary>
public static class SingletonHelper
{
    public static SingletonRegistry Default => GameApp.Current.Singletons;

    /// <summary>Records the instance under its type, replacing an earlier entry.</summary>
    public static void AddInstance(object? instance) => Default.Add(instance, null);

    public static object? Find(Type type) => Default.Find(type);

    /// <summary>Disposes and destroys every registered singleton; see <see cref="SingletonRegistry.DestroyAll"/>.</summary>
    public static void DestroyAllInstance(Action<Type, Exception>? onError = null) => Default.DestroyAll(onError);
}

/// <summary>A type -> instance table with the way to destroy each instance.</summary>
public sealed class SingletonRegistry
{
    private readonly Lock gate = new();
    private readonly Dictionary<Type, Entry> singletonDict = [];

    public int Count
    {
        get
        {
            lock (gate)
            {
                return singletonDict.Count;
            }
        }
    }

    /// <summary>Records the instance under its type (replacing an earlier entry) with its destruction call.</summary>
    public void Add(object? instance, Action? destroyImmediate)
    {
        if (instance == null)
        {
            return;
        }

        lock (gate)
        {
            singletonDict[instance.GetType()] = new Entry(instance, destroyImmediate);
        }
    }

    /// <summary>
    /// The held <typeparamref name="T"/> when it is still usable, else a new one from <paramref name="create"/>
    /// (made under the registry's lock, so concurrent callers share one).
    /// </summary>
    public T GetOrCreate<T>(Func<T> create, Action<T> destroy, Func<T, bool>? isUsable = null)
        where T : class
    {
        lock (gate)
        {
            if (singletonDict.TryGetValue(typeof(T), out var entry) && entry.Instance is T held && (isUsable?.Invoke(held) ?? true))
            {
                return held;
            }

            return CreateUnderLock(create, destroy);
        }
    }

    // Apart from the lookup: the destruction closure's captures would otherwise be allocated on every
    // call, and a held instance is asked for in a play's hot path (a hit's vibration switch).
    private T CreateUnderLock<T>(Func<T> create, Action<T> destroy)
        where T : class
    {
        var made = create();
        singletonDict[typeof(T)] = new Entry(made, () => destroy(made));
        return made;
    }

    public object? Find(Type type)
    {
        lock (gate)
        {
            return singletonDict.TryGetValue(type, out var entry) ? entry.Instance : null;
        }
    }

    /// <summary>Forgets the instance of <paramref name="type"/> without destroying it; returns it.</summary>
    public object? Remove(Type type)
    {
        lock (gate)
        {
            return singletonDict.Remove(type, out var entry) ? entry.Instance : null;
        }
    }

    /// <summary>
    /// For every registered type: a disposable instance is disposed, then destroyed. A failing
    /// instance does not stop the others; its error goes to <paramref name="onError"/> when given.
    /// The registry is empty afterwards.
    /// </summary>
    public void DestroyAll(Action<Type, Exception>? onError = null)
    {
        KeyValuePair<Type, Entry>[] entries;
        lock (gate)
        {
            entries = [.. singletonDict];
            singletonDict.Clear();
        }

        foreach (var (type, entry) in entries)
        {
            if (entry.Instance == null)
            {
                continue;
            }

            try
            {
                (entry.Instance as IDisposable)?.Dispose();
                entry.DestroyImmediate?.Invoke();
            }
            catch (Exception e)
            {
                onError?.Invoke(type, e);
            }
        }
    }

    private readonly record struct Entry(object? Instance, Action? DestroyImmediate);
}
