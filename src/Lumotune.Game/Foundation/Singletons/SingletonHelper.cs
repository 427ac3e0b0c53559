namespace Lumotune.Game.Foundation.Singletons;

/// <summary>Registry of every singleton created so far, so the whole set can be torn down at once.</summary>
public static class SingletonHelper
{
    public static SingletonRegistry Default { get; } = new();

    /// <summary>Records the instance under its type, replacing an earlier entry.</summary>
    public static void AddInstance(object? instance) => Default.Add(instance, null);

    internal static void AddInstance(object? instance, Action? destroyImmediate) => Default.Add(instance, destroyImmediate);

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

    public object? Find(Type type)
    {
        lock (gate)
        {
            return singletonDict.TryGetValue(type, out var entry) ? entry.Instance : null;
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

        lock (gate)
        {
            singletonDict.Clear();
        }
    }

    private readonly record struct Entry(object? Instance, Action? DestroyImmediate);
}
