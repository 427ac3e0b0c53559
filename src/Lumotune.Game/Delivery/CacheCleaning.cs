namespace Lumotune.Game.Delivery;

/// <summary>Which of the two clean-up rules the server configuration switches on, and their numbers.</summary>
/// <param name="BySpace">Cut the cache to its newest files when free space runs short.</param>
/// <param name="ByCount">Trim the cache when it holds more than the maximum.</param>
/// <param name="CheckSpace">The free-space threshold in megabytes.</param>
/// <param name="SavedMaxNum">Most files kept before a trim (negative: no trim).</param>
/// <param name="SaveMinNum">Files kept when space is short (negative: none removed).</param>
/// <param name="OnceCleanNum">Files removed beyond the maximum in one trim.</param>
public readonly record struct CleanRules(bool BySpace, bool ByCount, int CheckSpace, int SavedMaxNum, int SaveMinNum, int OnceCleanNum);

/// <summary>
/// The clean-up rules shared by the chart/song cache and the bundle folder: given the candidates newest
/// first, which of them go. Pure, so the rules are tested as a table and the deleting stays with the caches.
/// </summary>
public static class CacheCleaning
{
    /// <summary>The candidates to delete, oldest first.</summary>
    public static IReadOnlyList<T> ToDelete<T>(IReadOnlyList<T> newestFirst, int freeDiskSpace, CleanRules rules)
    {
        if (!rules.BySpace && !rules.ByCount)
        {
            return [];
        }

        if (rules.BySpace && !rules.ByCount)
        {
            return freeDiskSpace < rules.CheckSpace ? KeepNewest(newestFirst, rules.SaveMinNum) : [];
        }

        if (!rules.BySpace)
        {
            return Trim(newestFirst, rules.SavedMaxNum, rules.OnceCleanNum);
        }

        return freeDiskSpace > rules.CheckSpace
            ? Trim(newestFirst, rules.SavedMaxNum, rules.OnceCleanNum)
            : KeepNewest(newestFirst, rules.SaveMinNum);
    }

    /// <summary>Everything after the first <paramref name="saveMinNum"/>, oldest first.</summary>
    public static IReadOnlyList<T> KeepNewest<T>(IReadOnlyList<T> newestFirst, int saveMinNum) =>
        saveMinNum < 0 || newestFirst.Count <= saveMinNum ? [] : Tail(newestFirst, saveMinNum);

    /// <summary>Above the maximum: keep maximum minus one round (at least one file; 1 when that is below 2).</summary>
    public static IReadOnlyList<T> Trim<T>(IReadOnlyList<T> newestFirst, int savedMaxNum, int onceCleanNum)
    {
        if (savedMaxNum < 0 || newestFirst.Count <= savedMaxNum)
        {
            return [];
        }

        var keep = savedMaxNum - onceCleanNum;
        return Tail(newestFirst, keep < 2 ? 1 : keep);
    }

    private static T[] Tail<T>(IReadOnlyList<T> newestFirst, int keep)
    {
        var result = new T[newestFirst.Count - keep];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = newestFirst[newestFirst.Count - 1 - i];
        }

        return result;
    }

    /// <summary>Files ordered by last access, newest first (ties by name, so the order is stable).</summary>
    public static List<FileInfo> NewestFirst(IEnumerable<FileInfo> files) =>
        [.. files.OrderByDescending(f => f.LastAccessTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)];

    /// <summary>Deletes the files the rules pick; the first error stops the cleaning and is thrown.</summary>
    public static int Clean(IEnumerable<FileInfo> candidates, int freeDiskSpace, CleanRules rules)
    {
        var doomed = ToDelete(NewestFirst(candidates), freeDiskSpace, rules);
        foreach (var file in doomed)
        {
            file.Delete();
        }

        return doomed.Count;
    }
}
