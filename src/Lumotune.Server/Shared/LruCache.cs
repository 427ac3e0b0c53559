namespace Lumotune.Server.Shared;

/// <summary>
/// A bounded map that forgets its least recently used entry when full, so that a large population of keys costs a
/// look-up for the coldest ones only, never a wholesale reset. One lock: every operation is a few pointer moves.
/// </summary>
internal sealed class LruCache<TKey, TValue>(int capacity)
    where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> index = [];
    private readonly LinkedList<(TKey Key, TValue Value)> order = new();
    private readonly Lock gate = new();

    public int Count
    {
        get
        {
            lock (gate)
            {
                return index.Count;
            }
        }
    }

    public bool TryGet(TKey key, out TValue value)
    {
        lock (gate)
        {
            if (index.TryGetValue(key, out var node))
            {
                order.Remove(node);
                order.AddFirst(node);
                value = node.Value.Value;
                return true;
            }
        }

        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value)
    {
        lock (gate)
        {
            if (index.TryGetValue(key, out var node))
            {
                order.Remove(node);
            }
            else if (index.Count >= Math.Max(1, capacity) && order.Last is { } coldest)
            {
                order.RemoveLast();
                index.Remove(coldest.Value.Key);
            }

            node = new LinkedListNode<(TKey, TValue)>((key, value));
            order.AddFirst(node);
            index[key] = node;
        }
    }

    public void Remove(TKey key)
    {
        lock (gate)
        {
            if (index.Remove(key, out var node))
            {
                order.Remove(node);
            }
        }
    }
}
