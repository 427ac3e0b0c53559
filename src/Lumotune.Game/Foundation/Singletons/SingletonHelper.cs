namespace Lumotune.Game.Foundation.Singletons;

/// <summary>Registry of every singleton created so far, so the whole set can be torn down at once.</summary>
public static class SingletonHelper
{
    private static readonly Lock RegistryLock = new();
    private static readonly Dictionary<Type, Entry> SingletonDict = [];

    /// <summary>Records the instance under its type, replacing an earlier entry.</summary>
    public static void AddInstance(object? instance) => AddInstance(instance, null);

    internal static void AddInstance(object? instance, Action? destroyImmediate)
    {
        if (instance == null)
        {
            return;
        }

        lock (RegistryLock)
        {
            SingletonDict[instance.GetType()] = new Entry(instance, destroyImmediate);
        }
    }

    /// <summary>The instance registered for the type, if any.</summary>
    public static object? Find(Type type)
    {
        lock (RegistryLock)
        {
            return SingletonDict.TryGetValue(type, out var entry) ? entry.Instance : null;
        }
    }

    /// <summary>
    /// Disposes and destroys every registered singleton. A failing instance does not stop the
    /// others; its error goes to <paramref name="onError"/> when given.
    /// </summary>
    public static void DestroyAllInstance(Action<Type, Exception>? onError = null)
    {
        KeyValuePair<Type, Entry>[] entries;
        lock (RegistryLock)
        {
            entries = [.. SingletonDict];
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

        lock (RegistryLock)
        {
            SingletonDict.Clear();
        }
    }

    private readonly record struct Entry(object? Instance, Action? DestroyImmediate);
}
