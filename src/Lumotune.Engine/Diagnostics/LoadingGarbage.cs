namespace Lumotune.Engine.Diagnostics;

/// <summary>
/// What loading a play leaves behind (the song's float samples before they became 16-bit, encoded
/// files, decoded images whose pixels went to the GPU) is garbage in the large object heap, which only
/// a full collection frees; and the collector keeps what it freed committed, and so resident, for
/// later allocations that a play never makes. Called once the play is loaded and before it starts, a
/// compacting collection that also gives the freed memory back keeps it out of the play's peak.
/// </summary>
public static class LoadingGarbage
{
    /// <summary>Collects everything, compacting the large object heap too, and decommits what is free (blocks for some milliseconds).</summary>
    public static void Release()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
