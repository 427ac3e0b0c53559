namespace Lumotune.Charting.Making;

/// <summary>
/// The strikes and holds placed on each lane so far, kept in time order, so that an added key can ask quickly
/// whether its lane is held or struck near its time.
/// </summary>
internal sealed class LaneBook
{
    private readonly List<(int Start, int End)>[] lanes = [[], [], [], []];

    public void Add(int lane, int ts, int duration)
    {
        var list = lanes[lane];
        var at = list.Count;
        while (at > 0 && list[at - 1].Start > ts)
        {
            at--;
        }

        list.Insert(at, (ts, ts + duration));
    }

    /// <summary>No strike on the lane within <paramref name="window"/> ms of <paramref name="ts"/>, and no hold on it until <paramref name="window"/> after its end.</summary>
    public bool Free(int lane, int ts, int window, int longestHold)
    {
        var list = lanes[lane];
        var from = LowerBound(list, ts - window - longestHold);
        for (var i = from; i < list.Count && list[i].Start < ts + window; i++)
        {
            var (start, end) = list[i];
            if (Math.Abs(start - ts) < window || (end > start && ts >= start && ts <= end + window))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>How many lanes are held down at <paramref name="ts"/> by holds that began before it (with <paramref name="release"/> ms to let go).</summary>
    public int HeldAt(int ts, int release, int longestHold)
    {
        var held = 0;
        foreach (var list in lanes)
        {
            var from = LowerBound(list, ts - longestHold - release);
            for (var i = from; i < list.Count && list[i].Start < ts; i++)
            {
                if (list[i].End > list[i].Start && ts <= list[i].End + release)
                {
                    held++;
                    break;
                }
            }
        }

        return held;
    }

    private static int LowerBound(List<(int Start, int End)> list, int ts)
    {
        var lo = 0;
        var hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (list[mid].Start < ts)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
