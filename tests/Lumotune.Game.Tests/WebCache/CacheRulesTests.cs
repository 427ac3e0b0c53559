/*
 * Checks the web cache's rules: URL and key building, expiry and error judging from an answer, and
 * eviction and index recovery in the memory and disk stores. The store tests build their store
 * straight over a manual clock, fill it through the Data and Answer helpers, advance time and look
 * at what is left. The order of Cache and Advance calls therefore fixes each entry's age, whatever
 * the machine's clock says. Disk stores work in a random folder that Dispose removes. The
 * stopped-read test alone takes a CacheRig, because its reads finish while frames are pumped.
 */
using Lumotune.Engine.Time;
using Lumotune.Game.WebCache;

namespace Lumotune.Game.Tests.WebCache;

/// <summary>Keys, URLs, expiry from cache headers, and the two stores' collections on a manual clock.</summary>
public sealed class CacheRulesTests : IDisposable
{
    /// <summary>
    /// Serves both as the wall origin of each clock and as the "now" given to GetExpires, so the
    /// Expires header of 13:00:00 in the theory below lies exactly 3600 seconds ahead.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Only named here, not created. Tests that never touch the disk leave it missing, which is why
    /// Dispose looks before deleting.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumotune-webcache-rules-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by each clock that Clock() makes, so one Advance ages all the stores of a test
    /// together.
    /// </summary>
    private readonly ManualTimeSource time = new();
    private readonly List<string> log = [];

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private CacheClock Clock() => new(time, Now);

    [Theory]
    [InlineData("http://h/a", null, "http://h/a")]
    [InlineData("http://h/a", "x=1", "http://h/a?x=1")]
    [InlineData("http://h/a", "x=1,y=two words", "http://h/a?x=1&y=two words")]
    [InlineData("http://h/a?v=2", "x=1", "http://h/a?v=2&x=1")]
    public void Full_urls_append_the_query_in_map_order_without_escaping(string url, string? query, string expected)
    {
        // "x=1,y=two words" becomes a map of x to "1" and y to "two words", in that order. A null
        // query stays a null map, which must leave the URL as it was.
        var map = query?.Split(',').Select(p => p.Split('=')).ToDictionary(p => p[0], p => (object?)p[1]);
        Assert.Equal(expected, Request.GetFullUrl(url, map));
    }

    [Fact]
    public void Keys_are_stable_hashes_of_the_chosen_text_and_the_method()
    {
        // Fixed values: disk files written by earlier runs are named by them.
        Assert.Equal("667508051", Request.GetKey("http://h/cover.png", "GET", Request.KeyPatternDefault));
        // The default pattern keeps the whole URL for this address, just as ".*" does, so both
        // give one key.
        Assert.Equal(Request.GetKey("http://h/a", "GET", Request.KeyPatternDefault), Request.GetKey("http://h/a", "GET", ".*"));
        Assert.NotEqual(Request.GetKey("http://h/a", "GET", ".*"), Request.GetKey("http://h/a", "POST", ".*"));
        Assert.NotEqual(Request.GetKey("http://h/a?t=1", "GET", ".*"), Request.GetKey("http://h/a?t=2", "GET", ".*"));
        // With the query cut off, t=1 and t=2 share one entry. The next assertion shows that the
        // text kept is the part before the "?".
        Assert.Equal(Request.GetKey("http://h/a?t=1", "GET", Request.KeyPatternWithoutQuery), Request.GetKey("http://h/a?t=2", "GET", Request.KeyPatternWithoutQuery));
        Assert.Equal(Request.GetKey("http://h/a", "GET", ".*"), Request.GetKey("http://h/a?t=1", "GET", Request.KeyPatternWithoutQuery));
        // Without "?" the pattern does not match: the empty key text.
        Assert.Equal(Request.GetKey("", "GET", ".*"), Request.GetKey("http://h/a", "GET", Request.KeyPatternWithoutQuery));
        Assert.True(DiskCacher.IsValidKey(Request.GetKey("http://h/a", "GET", ".*")));
    }

    /// <summary>
    /// A key becomes a file name, so separators and the index's own name must fail. "007" fails
    /// although it parses as a number, and 99999999999 fails because it does not fit in 32 bits,
    /// while the smallest 32-bit value passes.
    /// </summary>
    [Theory]
    [InlineData("123", true)]
    [InlineData("-2147483648", true)]
    [InlineData("", false)]
    [InlineData("007", false)]
    [InlineData("../1", false)]
    [InlineData("1/2", false)]
    [InlineData("caches.json", false)]
    [InlineData("99999999999", false)]
    public void Only_decimal_keys_name_files(string key, bool valid) => Assert.Equal(valid, DiskCacher.IsValidKey(key));

    /// <summary>
    /// The fallback is 1000 days, or 86,400,000 seconds. An Expires date does not replace it but is
    /// added to it: one hour ahead gives 86,403,600. "no-cache" has no effect of its own and gets
    /// the plain fallback.
    /// </summary>
    [Theory]
    [InlineData("public, max-age=600", null, 600)]
    [InlineData("max-age=600, s-maxage=60, max-age=5", null, 1000 * 86400)] // two max-age: ignored
    [InlineData(null, "Thu, 24 Dec 2026 13:00:00 GMT", 3600 + (1000 * 86400))]
    [InlineData(null, null, 1000 * 86400)]
    [InlineData("no-cache", null, 1000 * 86400)]
    public void Expiry_follows_the_cache_headers(string? cacheControl, string? expires, long secondsFromNow)
    {
        var headers = new Dictionary<string, string>();
        if (cacheControl is not null)
        {
            headers["Cache-Control"] = cacheControl;
        }

        if (expires is not null)
        {
            headers["Expires"] = expires;
        }

        var answer = WebTransfer.Answered(200, headers, []);
        Assert.Equal(Utils.ConvertDateTimeInt(Now) + secondsFromNow, Utils.GetExpires(answer, Now));
    }

    [Fact]
    public void An_expires_that_is_not_a_date_is_stale_at_once()
    {
        // "0" must not fall through to the 1000-day default, which would keep an answer its server
        // calls expired.
        var answer = WebTransfer.Answered(200, new Dictionary<string, string> { ["Expires"] = "0" }, []);
        Assert.True(Utils.GetExpires(answer, Now) < Utils.ConvertDateTimeInt(Now));
    }

    /// <summary>
    /// A 304 counts as success, and so does code 0 as long as there is no error text. An error text
    /// makes even a 200 a failure.
    /// </summary>
    [Theory]
    [InlineData(200, null, false)]
    [InlineData(304, null, false)]
    [InlineData(0, null, false)]
    [InlineData(404, null, true)]
    [InlineData(500, null, true)]
    [InlineData(200, "broken", true)]
    public void Errors_are_judged_by_status_and_error_text(int code, string? error, bool expected)
    {
        var answer = WebTransfer.Answered(code, new Dictionary<string, string>(), []);
        if (error is not null)
        {
            // Answered takes no error text, so the property is set by reflection.
            typeof(WebTransfer).GetProperty(nameof(WebTransfer.Error))!.SetValue(answer, error);
        }

        Assert.Equal(expected, Utils.CheckError(answer));
    }

    [Fact]
    public void At_the_second_of_expiry_memory_counts_stale_and_disk_fresh()
    {
        var clock = Clock();
        var settings = new CacherSettings();
        var memory = new MemoryCacher(settings, clock, log.Add);
        // This entry and the disk entry below, with max-age=0, both expire at exactly the current
        // second. Memory needs the expiry to lie ahead of now, while disk still accepts equality
        // and turns stale one second later.
        memory.Cache("1", Data(clock, 10, expires: clock.UnixSeconds));
        var disk = new DiskCacher(settings, clock, log.Add, folder);
        disk.Cache("1", Answer("max-age=0"));

        Assert.False(memory.IsInTime("1"));
        Assert.True(disk.IsInTime("1"));
        time.Advance(1);
        Assert.False(disk.IsInTime("1"));
    }

    [Fact]
    public void Memory_collection_keeps_held_and_locked_entries_and_drops_the_older_half_over_the_limit()
    {
        var clock = Clock();
        var settings = new CacherSettings();
        var memory = new MemoryCacher(settings, clock, log.Add);
        var mib = 1024 * 1024;
        for (var i = 0; i < 17; i++)
        {
            // Each entry is counted as 1 MiB though its array holds one byte. The one-second steps
            // give the entries distinct ages in key order.
            memory.Cache(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Data(clock, mib, expires: clock.UnixSeconds + 10_000));
            time.Advance(1);
        }

        var held = memory.Get("0")!;
        held.Ref();
        memory.Get("1")!.Locked = true;
        // After 300 seconds the entries are still far from their expiry of 10,000, so whatever
        // Update removes goes because of size and not age.
        time.Advance(300);
        memory.Update();

        // 17 entries: half is 8, taken from the oldest removable (2..9); 0 is held and 1 locked.
        Assert.Equal(9, memory.Count);
        Assert.True(memory.HasKey("0"));
        Assert.True(memory.HasKey("1"));
        // Range(2, 8) is the keys 2 to 9: eight entries gone from 17 leaves the nine counted
        // above.
        Assert.All(Enumerable.Range(2, 8), i => Assert.False(memory.HasKey(i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.True(memory.HasKey("10"));

        // A held entry survives even when stale and over the limit.
        settings.MaxMemoryCacheSize = 0;
        // This passes the expiry of all entries, so the ones neither held nor locked go. Key 0
        // stays through its reference and key 1 through its lock.
        time.Advance(20_000);
        memory.Collect(false, false);
        Assert.Equal(["0", "1"], Enumerable.Range(0, 17).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Where(memory.HasKey));
    }

    [Fact]
    public void Disk_collection_drops_expired_entries_then_the_least_recently_used_half_and_writes_the_index()
    {
        var clock = Clock();
        var settings = new CacherSettings { MaxDiskCacheSize = 250 };
        var disk = new DiskCacher(settings, clock, log.Add, folder);
        disk.Cache("1", Answer("max-age=10", 100));
        time.Advance(1);
        disk.Cache("2", Answer("max-age=10000", 100));
        time.Advance(1);
        disk.Cache("3", Answer("max-age=10000", 100));
        time.Advance(1);
        disk.Cache("4", Answer("max-age=10000", 100));
        disk.HasKey("2"); // used again: now the most recent

        // Entry 1 is now well past its 10 seconds, while the others have 10,000 and can only go
        // for size.
        time.Advance(100);
        disk.Collect(clock.UtcNow, false, false);

        // 1 expired; 2..4 are 300 bytes > 250: half of three (one entry) goes, the least recently used: 3.
        Assert.Equal(["2", "4"], disk.Entries.Select(e => e.Key).Order());
        Assert.False(File.Exists(disk.FilePath("1")));
        Assert.False(File.Exists(disk.FilePath("3")));
        // A second store over the same folder knows only what is on disk. Nothing here calls
        // SaveCacheInfo, so finding the two keys proves that Collect wrote the index.
        var reopened = new DiskCacher(settings, clock, log.Add, folder);
        Assert.Equal(["2", "4"], reopened.Entries.Select(e => e.Key).Order());
    }

    [Fact]
    public void A_304_refreshes_an_entry_but_never_writes_a_body()
    {
        var clock = Clock();
        var disk = new DiskCacher(new CacherSettings(), clock, log.Add, folder);
        // A 304 for a key the store does not hold has no body to keep, so it must create neither
        // an entry nor an empty file.
        disk.Cache("5", WebTransfer.Answered(304, new Dictionary<string, string> { ["Cache-Control"] = "max-age=5" }, []));
        Assert.Empty(disk.Entries);
        Assert.False(File.Exists(disk.FilePath("5")));

        disk.Cache("5", Answer("max-age=5", 30));
        // The entry's 5 seconds have run out. The 304 below revives it with an expiry counted from
        // the moment of that answer, now + 100, and a new ETag, while the 30 bytes stay.
        time.Advance(60);
        disk.Cache("5", WebTransfer.Answered(304, new Dictionary<string, string> { ["Cache-Control"] = "max-age=100", ["ETag"] = "\"new\"" }, []));
        var entry = disk.Entries.Single();
        Assert.Equal((30L, "\"new\"", clock.UnixSeconds + 100), (entry.Size, entry.CacheInfo.Etag, entry.CacheInfo.Expires));
        Assert.Equal(30, File.ReadAllBytes(disk.FilePath("5")).Length);
    }

    /// <summary>
    /// The samples are broken JSON, a key listed twice, a key that climbs out of the folder, a null
    /// entry, an empty index and an empty file. One bad entry discards the whole index.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"files\":[{\"key\":\"7\",\"utime\":1,\"size\":3,\"cacheinfo\":{}},{\"key\":\"7\",\"utime\":1,\"size\":3,\"cacheinfo\":{}}]}")]
    [InlineData("{\"files\":[{\"key\":\"../outside\",\"utime\":1,\"size\":3,\"cacheinfo\":{}}]}")]
    [InlineData("{\"files\":[null]}")]
    [InlineData("{}")] // a valid empty index: the file it does not name is still removed
    [InlineData("")]
    public void An_unreadable_index_is_dropped_with_the_files_it_no_longer_accounts_for(string index)
    {
        var dir = Path.Combine(folder, "caches");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, DiskCacher.IndexFileName), index);
        File.WriteAllBytes(Path.Combine(dir, "7"), [1, 2, 3]);
        // A leftover temporary file must go as well, since no index entry can name it.
        File.WriteAllBytes(Path.Combine(dir, "7.abcd.tmp"), [1]);
        // This is the file that the key "../outside" would reach from the cache folder. It must
        // survive the clean-up.
        File.WriteAllBytes(Path.Combine(folder, "outside"), [9]);

        var disk = new DiskCacher(new CacherSettings { ShowDebugInfo = true }, Clock(), log.Add, folder);

        Assert.Empty(disk.Entries);
        Assert.Equal([DiskCacher.IndexFileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(folder, "outside")));
        if (index != "{}")
        {
            Assert.Contains(log, line => line.Contains("dropped", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Index_entries_whose_file_is_missing_or_of_another_size_are_dropped_at_start()
    {
        var clock = Clock();
        var first = new DiskCacher(new CacherSettings(), clock, log.Add, folder);
        first.Cache("1", Answer("max-age=1000", 10));
        first.Cache("2", Answer("max-age=1000", 10));
        first.Cache("3", Answer("max-age=1000", 10));
        // The index must name all three entries on disk before the files are tampered with, or the
        // second store would have nothing to compare them to.
        first.SaveCacheInfo();
        File.Delete(first.FilePath("1"));
        // Four bytes where the index says ten: the entry is dropped and the file deleted with it.
        File.WriteAllBytes(first.FilePath("2"), new byte[4]);

        var second = new DiskCacher(new CacherSettings(), clock, log.Add, folder);

        Assert.Equal(["3"], second.Entries.Select(e => e.Key));
        Assert.False(File.Exists(second.FilePath("2")));
    }

    [Fact]
    public void A_disk_read_stopped_calls_nothing_and_the_next_read_still_gets_a_slot()
    {
        // With a single slot, a stopped read that kept its slot would block the second read, and
        // the last PumpUntil would time out.
        using var rig = new CacheRig(settings: new CacherSettings { LocalFileLoadLimitCapacity = 1 });
        rig.Cacher.DiskCacher.Cache("11", Answer("max-age=1000", 10));
        var stopped = new BytesRequest(rig.Cacher, "http://127.0.0.1:1/a");
        var calls = 0;
        stopped.SetProgress((_, _) => calls++);
        stopped.SetCallback((_, _, _, _) => calls++);
        // Dispatch looks the entry up by Key. Setting it by reflection points the request at the
        // stored entry "11", whatever its URL would hash to.
        typeof(Request).GetProperty(nameof(Request.Key))!.SetValue(stopped, "11");
        rig.Cacher.DiskCacher.Dispatch(stopped, (_, _) => calls++, (_, _) => calls++);
        rig.Cacher.DiskCacher.Stop("11");
        // Waits until no read is working or queued, so that a late callback would already have
        // been counted when the calls are checked.
        rig.PumpUntil(() => rig.Cacher.DiskCacher.TaskLimiter.WorkingCount == 0 && rig.Cacher.DiskCacher.TaskLimiter.QueuedCount == 0);
        Assert.Equal(0, calls);

        TaskResult? result = null;
        var next = new BytesRequest(rig.Cacher, "http://127.0.0.1:1/b");
        typeof(Request).GetProperty(nameof(Request.Key))!.SetValue(next, "11");
        rig.Cacher.DiskCacher.Dispatch(next, null, (_, r) => result = r);
        rig.PumpUntil(() => result is not null);
        Assert.True(result!.Success);
        Assert.Equal(10, result.RawData!.Length);
    }

    /// <summary>
    /// The size is passed apart from the one-byte body, so a test can fill the memory store to its
    /// limit without allocating that much.
    /// </summary>
    private static RequestData Data(CacheClock clock, long size, int expires)
    {
        var data = new RequestData(clock, new CacheInfo { Expires = expires });
        data.SetData(new byte[1], size);
        return data;
    }

    /// <summary>
    /// A 200 with an ETag and a body of zeros. The size matters to the eviction and index tests,
    /// the content does not.
    /// </summary>
    private static WebTransfer Answer(string cacheControl, int size = 3) =>
        WebTransfer.Answered(200, new Dictionary<string, string> { ["Cache-Control"] = cacheControl, ["ETag"] = "\"e\"" }, new byte[size]);
}
