/*
 * Pins down the rules of content delivery without a server: which cached files are deleted, what
 * the settings fall back to, how four downloads make one progress figure and which message a
 * failure gets. The theories draw their rows from static TheoryData methods beside them, and where
 * a row carries a label, it is shown when the row fails. The tests that need a disk work in a
 * temporary folder of their own and remove it in a finally block.
 */
using Lumotune.Engine.Net;
using Lumotune.Game.Delivery;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.Delivery;

/// <summary>The clean-up rules, the configuration fallbacks, the progress shares and the dialog messages as tables.</summary>
public sealed class DeliveryRulesTests
{
    // Candidates are named by age: "f0" newest. The answer lists what is deleted, oldest first.
    public static TheoryData<string, int, CleanRules, int, string> Cleaning() => new()
    {
        { "neither rule", 10, new CleanRules(false, false, 300, 40, 8, 15), 10, "" },
        { "space only, enough free", 10, new CleanRules(true, false, 300, 40, 2, 15), 300, "" },
        { "space only, short: keep newest 2", 5, new CleanRules(true, false, 300, 40, 2, 15), 299, "f4 f3 f2" },
        { "space only, min 0 deletes all", 3, new CleanRules(true, false, 300, 40, 0, 15), 10, "f2 f1 f0" },
        { "space only, min negative keeps all", 3, new CleanRules(true, false, 300, 40, -1, 15), 10, "" },
        { "space only, no more than min", 2, new CleanRules(true, false, 300, 40, 2, 15), 10, "" },
        { "count only, at the maximum", 4, new CleanRules(false, true, 300, 4, 1, 2), 10, "" },
        { "count only, over: keep max - once", 6, new CleanRules(false, true, 300, 4, 1, 2), 10, "f5 f4 f3 f2" },
        { "count only, max 10 once 9 keeps one", 12, new CleanRules(false, true, 300, 10, 1, 9), 10, "f11 f10 f9 f8 f7 f6 f5 f4 f3 f2 f1" },
        { "count only, max 20 once 19 keeps one", 21, new CleanRules(false, true, 300, 20, 1, 19), 10, string.Join(' ', Enumerable.Range(1, 20).Reverse().Select(i => "f" + i)) },
        { "count only, max negative", 50, new CleanRules(false, true, 300, -1, 1, 2), 10, "" },
        { "both, more than the threshold: trim", 6, new CleanRules(true, true, 300, 4, 1, 2), 301, "f5 f4 f3 f2" },
        { "both, at the threshold: keep min", 6, new CleanRules(true, true, 300, 4, 1, 2), 300, "f5 f4 f3 f2 f1" },
        { "both, below: keep min", 6, new CleanRules(true, true, 300, 4, 1, 2), 100, "f5 f4 f3 f2 f1" },
        { "defaults doubled, short of space: newest 16", 20, new CleanRules(true, false, 300, 80, 16, 30), 299, "f19 f18 f17 f16" },
        { "count on, defaults doubled: 81 cut to 50", 81, new CleanRules(true, true, 300, 80, 16, 30), 301, string.Join(' ', Enumerable.Range(50, 31).Reverse().Select(i => "f" + i)) },
    };

    /// <summary>
    /// CleanRules takes space rule, count rule, free-space threshold, maximum, minimum and number
    /// per clean-up. The space rule alone keeps the newest minimum once free space is under the
    /// threshold: 5 files, minimum 2 and 299 free against 300 delete f4 f3 f2. The count rule alone
    /// acts above the maximum and keeps maximum minus the number per clean-up: 6 files with 4 and 2
    /// keep two, while exactly 4 files are left alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cleaning))]
    public void Clean_up_rules(string what, int files, CleanRules rules, int free, string deleted)
    {
        // With both rules on, free space picks between them. For 6 files, 301 free trims by count
        // to 4 - 2 = 2, while 300 or less keeps only the minimum of 1. Exactly 300 thus counts as
        // short here, though the space rule alone treats it as enough.
        var candidates = Enumerable.Range(0, files).Select(i => "f" + i).ToList();
        Assert.True(string.Join(' ', CacheCleaning.ToDelete(candidates, free, rules)) == deleted, what);
    }

    [Fact]
    public void Both_caches_delete_on_disk_by_last_access_and_the_chart_cache_only_touches_its_two_kinds()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumotune-clean-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "asset"));
        try
        {
            // Both managers share one root: charts lie directly in it and bundles in its "asset"
            // subfolder.
            var cache = new CacheManager(folder);
            var bundles = new SimpleAssetBundleManager(folder, App.GameLog.Discard);
            var now = DateTime.UtcNow;
            for (var i = 0; i < 4; i++)
            {
                foreach (var path in new[] { Path.Combine(folder, $"{i:x32}.bpm"), Path.Combine(folder, "asset", $"{i:x32}") })
                {
                    File.WriteAllBytes(path, [1]);
                    // Set after the write, which could itself change the access time. File 0 is
                    // the newest and file 3 is three minutes older.
                    File.SetLastAccessTimeUtc(path, now.AddMinutes(-i));
                }
            }

            // These two files are newer than the charts. If they counted as candidates, one of
            // them would take the single kept place and chart 0 would be deleted.
            File.WriteAllBytes(Path.Combine(folder, "orvanebpmdtmp"), [1]);
            File.WriteAllBytes(Path.Combine(folder, "preferences.json"), [1]);
            var keepOne = new CleanRules(true, false, 300, 40, 1, 15);

            // Zero free space is below the threshold of 300, so four files shrink to the minimum
            // of one and three deletions are returned.
            Assert.Equal(3, cache.TryClean(0, keepOne));
            Assert.Equal(3, bundles.TryClean(0, keepOne));

            // GetFiles promises no order, hence the sort. It also does not descend, so the bundles
            // are checked separately.
            Assert.Equal($"{0:x32}.bpm orvanebpmdtmp preferences.json", string.Join(' ', Directory.GetFiles(folder).Select(Path.GetFileName).Order()));
            Assert.Equal($"{0:x32}", string.Join(' ', Directory.GetFiles(Path.Combine(folder, "asset")).Select(Path.GetFileName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Absent and unreadable settings have different fallbacks: the maximum is 40 or 30, the
    /// minimum 8 or 1, and the space rule on or off. Readable values may be text or numbers, and
    /// fractions are cut toward zero, so 120.9 gives 120 and -4.7 gives -4. A number where a flag
    /// belongs, or a flag where a number belongs, counts as unreadable.
    /// </summary>
    public static TheoryData<string, object?, string> Config() => new()
    {
        { "absent", null, "True False 300 40 8 15 2" },
        { "set", new Dictionary<string, object?> { ["il_clean_space"] = "false", ["il_clean_file_count"] = "true", ["il_clean_csmb"] = 120.9, ["il_clean_asset_max"] = 20, ["il_clean_asset_min"] = "3", ["il_clean_once_num"] = -4.7, ["il_clean_fail_limit"] = 5 }, "False True 120 20 3 -4 5" },
        { "unreadable", new Dictionary<string, object?> { ["il_clean_space"] = "maybe", ["il_clean_file_count"] = 7, ["il_clean_csmb"] = "lots", ["il_clean_asset_max"] = "x", ["il_clean_asset_min"] = true, ["il_clean_once_num"] = "?", ["il_clean_fail_limit"] = "?" }, "False False 300 30 1 15 2" },
    };

    [Theory]
    [MemberData(nameof(Config))]
    public void Cache_settings_fall_back_one_way_when_absent_and_another_when_unreadable(string what, object? values, string expected)
    {
        var errors = 0;
        var config = new AssetCacheConfig(values is Dictionary<string, object?> d ? new FixedServerConfig(d) : new EmptyServerConfig(), _ => errors++);
        var actual = string.Join(' ', config.IsCleanAssetCacheWithSpace(), config.IsCleanAssetCacheWithFileCount(), config.CheckSpaceNum(),
            config.CleanAssetBundleFileMaxCount(), config.CleanAssetBundleFileMinCount(), config.OnceCleanNum(), config.CleanFailLimit());
        Assert.True(expected == actual, $"{what}: {actual}");
        // Seven settings are read, and the unreadable row must yield seven error reports. Absent
        // values are normal and report nothing.
        Assert.Equal(what == "unreadable" ? 7 : 0, errors);
    }

    /// <summary>
    /// The rows fit a start of 0.25 plus 0.05 for the beatmap, 0.20 for the audio and 0.50 for
    /// bundle and video together. With all four at one half that is 0.25 + 0.025 + 0.10 + 0.25 =
    /// 0.625. How the 0.50 is split between bundle and video is not pinned by any row.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Shares() => new()
    {
        { 0, 0, 0, 0, 0.25f },
        { 0, 0, 1, 1, 0.75f },       // no bundle and no video: they count as done
        { 1, 0, 1, 1, 0.80f },
        { 1, 0.5f, 1, 1, 0.90f },
        { 1, 1, 1, 1, 1.00f },
        { 0.5f, 0.5f, 0.5f, 0.5f, 0.625f },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Loading_progress_shares(float beatmap, float audio, float asset, float video, float expected) =>
        Assert.Equal(expected, LoadingFlow.DownloadShare(beatmap, audio, asset, video), 4);

    /// <summary>
    /// Free space matters for an I/O error: 201 MB still reads as a file error, while 200 MB reads
    /// as a full disk. A response that failed by status and one that could not be stored share a
    /// message.
    /// </summary>
    public static TheoryData<string, int, string> Messages() => new()
    {
        { "connection", 5000, "loading_error_tip_no_network" },
        { "status", 5000, "loading_error_tip_download_fail" },
        { "storing", 5000, "loading_error_tip_download_fail" },
        { "io", 201, "loading_error_tip_flie_io" },
        { "io", 200, "loading_error_tip_not_enough_space" },
        { "denied", 0, "loading_error_tip_not_enough_space" },
        { "md5", 5000, "loading_fail_retry_later" },
        { "other", 5000, "loading_fail_retry_later" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_kind_of_failure_has_its_message(string kind, int freeMegabytes, string key)
    {
        // Rows name a failure by a word that is turned into an exception here. A new kind needs
        // its own arm, since an unlisted word becomes the general failure.
        Exception e = kind switch
        {
            "connection" => new ContentDownloadException("x", "u", WebErrorKind.Connection),
            "status" => new ContentDownloadException("x", "u", WebErrorKind.Protocol, 500),
            "storing" => new ContentDownloadException("x", "u", WebErrorKind.DataProcessing),
            "io" => new IOException("disk"),
            "denied" => new UnauthorizedAccessException("disk"),
            "md5" => new MD5Exception("data md5 is not valid", "u"),
            _ => new InvalidOperationException("the chart could not be loaded"),
        };
        Assert.Equal(key, LoadingFlow.MessageKey(e, freeMegabytes));
    }

    [Fact]
    public void The_percentage_text_is_truncated_and_the_bar_clamped()
    {
        using var foundation = new HeadlessFoundation();
        // The expected strings contain localized text, so it has to be loaded before ProgressText
        // is called.
        Game.Foundation.Localization.LocalizationManager.Instance!.LoadLocalizedText();
        Assert.Equal("Loading 0%", LoadingFlow.ProgressText(-1f));
        // Truncated, not rounded: 99.9 shows as 99, so 100 does not appear before loading is
        // complete. Values outside 0 to 1 are held at the ends.
        Assert.Equal("Loading 99%", LoadingFlow.ProgressText(0.999f));
        Assert.Equal("Loading 62%", LoadingFlow.ProgressText(0.625f));
        Assert.Equal("Loading 100%", LoadingFlow.ProgressText(4f));
    }

    [Fact]
    public void The_chart_cache_trusts_only_matching_bytes_keeps_an_empty_file_and_names_nothing_outside_its_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumotune-cache-" + Guid.NewGuid().ToString("N"));
        var cache = new CacheManager(folder);
        try
        {
            byte[] body = [1, 2, 3, 4];
            var md5 = Content.Crypto.MD5Helper.GetMD5Hash(body);
            cache.Write(md5, "bpm", body);
            Assert.Equal(body, cache.Read(md5, "bpm"));

            // The length stays the same and only the last byte differs, so nothing but the hash
            // can reveal the change. The failed read also deletes the file, as the FileExist check
            // shows.
            File.WriteAllBytes(cache.PathOf(md5, "bpm")!, [1, 2, 3, 5]);
            Assert.Null(cache.Read(md5, "bpm"));
            Assert.False(cache.FileExist(md5, "bpm"));

            // An empty file reads as null too but is left in place, unlike the altered one.
            File.WriteAllBytes(cache.PathOf(md5, "bpmd")!, []);
            Assert.Null(cache.Read(md5, "bpmd"));
            Assert.True(cache.FileExist(md5, "bpmd"));

            // The cases are a parent path in the hash, a path in the type, a hash in upper case
            // and an empty type. PathOf refuses each with null, and Write must then do nothing and
            // not throw.
            foreach (var (badMd5, type) in new[] { ("../../etc/passwd", "bpm"), (md5, "bpm/../x"), (md5.ToUpperInvariant(), "bpm"), (md5, "") })
            {
                Assert.Null(cache.PathOf(badMd5, type));
                cache.Write(badMd5, type, body);
            }

            // The one file left is the empty one: the altered chart was deleted and the refused
            // writes added nothing.
            Assert.Single(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
