namespace Lumotune.Engine.Core;

/// <summary>
/// Reuses instances instead of creating new ones (notes, effects, list cells). <paramref name="onGet"/>
/// and <paramref name="onRelease"/> typically activate and deactivate a scene object.
/// </summary>
public sealed class ObjectPool<T>(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, int maxSize = 10_000)
    where T : class
{
    private readonly Stack<T> free = new();

    public int CountInactive => free.Count;

    public int CountAll { get; private set; }

    public T Get()
    {
        if (!free.TryPop(out var item))
        {
            item = create();
            CountAll++;
        }

        onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        onRelease?.Invoke(item);
        if (free.Count < maxSize)
        {
            free.Push(item);
        }
        else
        {
            CountAll--;
        }
    }

    /// <summary>Creates instances up front so the first uses do not allocate.</summary>
    public void Prewarm(int count)
    {
        for (var i = free.Count; i < count; i++)
        {
            var item = create();
            CountAll++;
            onRelease?.Invoke(item);
            free.Push(item);
        }
    }

    public void Clear(Action<T>? dispose = null)
    {
        while (free.TryPop(out var item))
        {
            dispose?.Invoke(item);
            CountAll--;
        }
    }
}
