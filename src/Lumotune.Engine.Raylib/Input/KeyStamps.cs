using Lumotune.Engine.Input;

namespace Lumotune.Engine.Raylib.Input;

/// <summary>A key event as it reached the process: which key, pressed or released, and when (host clock seconds).</summary>
internal readonly record struct KeyStamp(Key Key, bool Down, double Time);

/// <summary>
/// Key stamps handed from the thread that reads them to the loop thread: one writer, one reader, no
/// locks and no allocation per event. A full ring drops the newest stamp (its press is then judged when
/// the loop polls it, as without stamps).
/// </summary>
internal sealed class KeyStampRing
{
    private readonly KeyStamp[] slots;
    private readonly int mask;
    private long written;
    private long read;

    /// <param name="capacity">A power of two.</param>
    public KeyStampRing(int capacity = 256)
    {
        if (capacity <= 0 || (capacity & (capacity - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "The capacity must be a power of two.");
        }

        slots = new KeyStamp[capacity];
        mask = capacity - 1;
    }

    /// <summary>The writer's side.</summary>
    public bool TryWrite(in KeyStamp stamp)
    {
        var at = written;
        if (at - Volatile.Read(ref read) >= slots.Length)
        {
            return false;
        }

        slots[at & mask] = stamp;
        Volatile.Write(ref written, at + 1);
        return true;
    }

    /// <summary>The reader's side.</summary>
    public bool TryRead(out KeyStamp stamp)
    {
        var at = read;
        if (at >= Volatile.Read(ref written))
        {
            stamp = default;
            return false;
        }

        stamp = slots[at & mask];
        Volatile.Write(ref read, at + 1);
        return true;
    }
}

/// <summary>
/// Pairs the key changes the window library reports at a poll with the stamps of the same events read on
/// a connection of our own. Both see the display's events in the same order, but not at the same moment:
/// a stamp may still be on its way when the poll sees its change, and a poll may fold several changes
/// of one key into one (a press, release and press between two polls look like one press). So a change
/// takes the newest waiting stamp of its key and direction and drops every older stamp of that key; a
/// change that finds none is judged at the poll, and the stamp that turns up for it later is dropped
/// instead of being taken by the key's next change. Stamps older than <see cref="MaxAge"/> are stale.
/// </summary>
internal sealed class KeyStampMatcher
{
    /// <summary>Seconds a stamp waits for its change; a loop stalled longer judges at the poll.</summary>
    public const double MaxAge = 0.25;

    private const int Capacity = 64;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly KeyStamp[] waiting = new KeyStamp[Capacity];
    private readonly double[] owedSince;
    private int count;

    public KeyStampMatcher()
    {
        owedSince = new double[KeyCount * 2];
        Array.Fill(owedSince, double.NaN);
    }

    /// <summary>Stamps waiting for their change.</summary>
    public int Waiting => count;

    public void Add(in KeyStamp stamp)
    {
        var slot = Slot(stamp.Key, stamp.Down);
        if (slot < 0)
        {
            return;
        }

        // This key's change was already judged without a stamp: this one arrived late for it.
        var owed = owedSince[slot];
        owedSince[slot] = double.NaN;
        if (!double.IsNaN(owed) && stamp.Time <= owed + MaxAge)
        {
            return;
        }

        if (count == Capacity)
        {
            RemoveAt(0);
        }

        waiting[count++] = stamp;
    }

    /// <summary>When the change of <paramref name="key"/> to <paramref name="down"/> seen by the poll at <paramref name="now"/> happened; NaN when no stamp is known.</summary>
    public double Take(Key key, bool down, double now)
    {
        var slot = Slot(key, down);
        if (slot < 0)
        {
            return double.NaN;
        }

        for (var i = count - 1; i >= 0; i--)
        {
            if (waiting[i].Time < now - MaxAge)
            {
                RemoveAt(i);
            }
        }

        var newest = -1;
        for (var i = 0; i < count; i++)
        {
            if (waiting[i].Key == key && waiting[i].Down == down)
            {
                newest = i;
            }
        }

        if (newest < 0)
        {
            owedSince[slot] = now;
            return double.NaN;
        }

        var at = waiting[newest].Time;
        for (var i = count - 1; i >= 0; i--)
        {
            if (waiting[i].Key == key && waiting[i].Time <= at)
            {
                RemoveAt(i);
            }
        }

        // In order, every stamp a change of this key was owed came before this one and is gone with it.
        owedSince[Slot(key, true)] = double.NaN;
        owedSince[Slot(key, false)] = double.NaN;
        return Math.Min(at, now);
    }

    /// <summary>Forgets every stamp (the window lost the keyboard, or the connection went away).</summary>
    public void Clear()
    {
        count = 0;
        Array.Fill(owedSince, double.NaN);
    }

    private static int Slot(Key key, bool down) => key > Key.None && (int)key < KeyCount ? ((int)key * 2) + (down ? 1 : 0) : -1;

    private void RemoveAt(int index)
    {
        Array.Copy(waiting, index + 1, waiting, index, count - index - 1);
        count--;
    }
}
