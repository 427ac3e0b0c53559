/*
 * Keeps a request total and a separate hit count per name, and derives rates from the two only
 * when they are read. Nothing ties the counters together, so callers must report both, and there
 * is no locking.
 */
using System.Globalization;
using System.Text;

namespace Lumotune.Game.WebCache;

/// <summary>How many requests were made and where their results came from.</summary>
public sealed class HitStatistics
{
    private readonly Dictionary<string, int> hits = new(StringComparer.Ordinal);

    public int Total { get; private set; }

    public void Start() => Clear();

    public void Clear()
    {
        Total = 0;
        hits.Clear();
    }

    public void AddHit(string name)
    {
        // An unseen name leaves count at 0, so its first hit stores 1.
        hits.TryGetValue(name, out var count);
        hits[name] = count + 1;
    }

    public void AddTotal() => Total++;

    /// <summary>
    /// Reading an unknown name gives 0 without adding an entry.
    /// </summary>
    public int GetCount(string name) => hits.GetValueOrDefault(name);

    /// <summary>Count ÷ total; 0 when nothing was requested.</summary>
    public float GetRate(string name) => Total <= 0 ? 0f : (float)GetCount(name) / Total;

    public string GetInfo()
    {
        var text = new StringBuilder("statistic info:");
        text.Append(CultureInfo.InvariantCulture, $"\n\t total:{Total}");
        foreach (var name in hits.Keys)
        {
            // With 1 hit in 4 requests this prints 0.250.
            text.AppendFormat(CultureInfo.InvariantCulture, "\n\t {0} hit rate:{1:N3}", name, GetRate(name));
        }

        return text.ToString();
    }

    public void Show(Action<string> log) => log(GetInfo());
}
