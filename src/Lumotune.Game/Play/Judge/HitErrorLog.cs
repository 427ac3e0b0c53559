using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Judge;

/// <summary>
/// How far each judged press of a play landed from its note (press time minus note time, ms; negative is
/// early): the last few for the hit-error bar, and the running mean for the result screen's offset
/// suggestion. Fixed-size and allocation-free, as it is fed from the judge at every press.
/// </summary>
public sealed class HitErrorLog
{
    /// <summary>How many recent presses the bar shows.</summary>
    public const int RecentCapacity = 24;

    private readonly int[] recent = new int[RecentCapacity];
    private readonly InnerHitResult[] recentResults = new InnerHitResult[RecentCapacity];
    private readonly double[] recentAt = new double[RecentCapacity];
    private int next;
    private long sum;

    public int Count { get; private set; }

    /// <summary>Mean offset of every press recorded; 0 before the first.</summary>
    public double MeanMs => Count == 0 ? 0 : sum / (double)Count;

    /// <summary>The latest press's offset and grade, or null before the first.</summary>
    public (int OffsetMs, InnerHitResult Result)? Latest => Count == 0 ? null : (recent[(next + RecentCapacity - 1) % RecentCapacity], recentResults[(next + RecentCapacity - 1) % RecentCapacity]);

    /// <summary>Play time (ms) of the latest press (for fading its words).</summary>
    public double LatestAt => Count == 0 ? double.NegativeInfinity : recentAt[(next + RecentCapacity - 1) % RecentCapacity];

    /// <summary>Recent entry i (0 = oldest kept) with the play time (ms) it was recorded at.</summary>
    public (int OffsetMs, InnerHitResult Result, double At) Recent(int i)
    {
        var kept = Math.Min(Count, RecentCapacity);
        var slot = (next - kept + i + (2 * RecentCapacity)) % RecentCapacity;
        return (recent[slot], recentResults[slot], recentAt[slot]);
    }

    public int RecentCount => Math.Min(Count, RecentCapacity);

    public void Record(int offsetMs, InnerHitResult result, double at)
    {
        recent[next] = offsetMs;
        recentResults[next] = result;
        recentAt[next] = at;
        next = (next + 1) % RecentCapacity;
        sum += offsetMs;
        Count++;
    }
}
