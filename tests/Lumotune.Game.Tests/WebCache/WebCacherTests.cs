/*
 * Drives the web cache through real HTTP: a request is loaded through a CacheRig's cacher, the rig
 * is stepped frame by frame until the callback fires, and the outcome is compared with what the
 * ContentServer recorded. xUnit builds a new instance for each test and runs InitializeAsync
 * before it and DisposeAsync after it, so server records and queued faults are not shared between
 * tests. Freshness depends on the rig's clock, which tests move with Advance, so nothing waits for
 * a real expiry. The memory, disk and obey arguments of the rig's Load choose which cache layers a
 * request may use.
 */
using Lumotune.Engine.Rendering;
using Lumotune.Game.WebCache;
using Lumotune.Server.Faults;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.WebCache;

/// <summary>The dispatcher against the real reference server on loopback; transfers are counted on the server.</summary>
public sealed class WebCacherTests : IAsyncLifetime
{
    private ContentServer server = null!;

    /// <summary>
    /// The 600 second lifetime is what the expiry tests rest on: they advance the rig by 601
    /// seconds, one past it, to make a copy stale. Changing it here means changing those numbers
    /// too.
    /// </summary>
    public async Task InitializeAsync() => server = await ContentServer.StartAsync(fileMaxAgeSeconds: 600);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Builds a small image whose bytes, alpha included, cycle through seven values from the shade
    /// up: shade 90 gives 90 to 96. Seven is not a multiple of the four bytes in a pixel, so
    /// neighbouring pixels differ, and different shades give different bodies.
    /// </summary>
    internal static byte[] Png(int width, int height, byte shade)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(shade + (i % 7));
        }

        return TestPng.Encode(width, height, rgba);
    }

    [Fact]
    public void Two_requests_for_one_url_in_one_frame_make_one_transfer_and_share_the_result()
    {
        var url = server.AddFile("cover.png", Png(40, 20, 10));
        using var rig = new CacheRig();
        var outcomes = new List<Outcome>();
        var first = new Texture2DRequest(rig.Cacher, url);
        var second = new Texture2DRequest(rig.Cacher, url);
        // Both requests are loaded before a single frame is pumped, so the second arrives while
        // the first is still unanswered and has to join it.
        foreach (var request in new[] { first, second })
        {
            // The source is read from the request inside the callback, so the outcome keeps what
            // was true at that moment.
            request.SetCallback((r, ok, code, error) => outcomes.Add(new Outcome(r, ok, code, error, r.SourceType)));
            request.Load(true, true, 10, true);
        }

        rig.PumpUntil(() => outcomes.Count == 2);

        Assert.Single(server.For("cover.png"));
        Assert.All(outcomes, o => Assert.True(o.Success, o.Error));
        Assert.All(outcomes, o => Assert.Equal(200, o.Code));
        Assert.Same(first.Data, second.Data);
        var texture = Assert.IsType<Texture>(first.Data!.Data);
        Assert.Equal((40, 20), (texture.Width, texture.Height));
        // The size counts the sides rounded up to powers of two at four bytes a pixel: 40 x 20
        // becomes 64 x 32, which makes 8192 bytes rather than the 3200 of the picture itself.
        Assert.Equal(64L * 32 * 4, first.Data.MemorySize);
        // Both answers enter the total, but only the one that caused the transfer counts as
        // origin.
        Assert.Equal(1, rig.Cacher.Statistics.GetCount("origin"));
        Assert.Equal(2, rig.Cacher.Statistics.Total);
    }

    [Fact]
    public void A_fresh_memory_hit_answers_inside_load()
    {
        var url = server.AddFile("memory.png", Png(8, 8, 30));
        using var rig = new CacheRig();
        // This first load puts the texture in memory; without it the second request would have to
        // wait for the network.
        Assert.True(rig.Load(new Texture2DRequest(rig.Cacher, url)).Success);

        Outcome? hit = null;
        var again = new Texture2DRequest(rig.Cacher, url);
        again.SetCallback((r, ok, code, error) => hit = new Outcome(r, ok, code, error, r.SourceType));
        again.Load(true, true, 10, true);

        // No frame has been pumped since Load, so the outcome can only be set if the callback ran
        // inside that call.
        Assert.NotNull(hit);
        // A memory hit involves no HTTP exchange, so its code is 0 and not 200; callers have to
        // judge by the success flag.
        Assert.Equal((true, 0L, "", ESourceType.Memory), (hit.Success, hit.Code, hit.Error, hit.Source));
        Assert.False(again.IsLoading);
        Assert.Single(server.For("memory.png"));
        Assert.Equal(1, rig.Cacher.Statistics.GetCount("memory"));
    }

    [Fact]
    public void A_stale_disk_copy_is_revalidated_and_served_from_disk_on_304_without_rewriting_the_file()
    {
        var body = Png(16, 16, 50);
        var url = server.AddFile("stale.png", body);
        using var rig = new CacheRig();
        // Memory is left out of both loads, so the second one has to deal with the copy on disk.
        var first = rig.Load(new Texture2DRequest(rig.Cacher, url), memory: false);
        Assert.Equal((true, ESourceType.Origin), (first.Success, first.Source));
        var key = first.Request.Key;
        var path = rig.Cacher.DiskCacher.FilePath(key);
        var written = File.GetLastWriteTimeUtc(path);
        var entry = rig.Cacher.DiskCacher.Entries.Single();
        var etag = entry.CacheInfo.Etag;
        var firstExpiry = entry.CacheInfo.Expires;
        Assert.NotEqual("", etag);
        // The expiry is the rig's starting time plus the server's max-age of 600 seconds, which
        // shows that it is computed from the rig's clock and not the machine's.
        Assert.Equal(Lumotune.Game.WebCache.Utils.ConvertDateTimeInt(CacheRig.WallOrigin) + 600, firstExpiry);

        rig.Advance(601);
        Assert.False(rig.Cacher.DiskCacher.IsInTime(key));
        var second = rig.Load(new Texture2DRequest(rig.Cacher, url), memory: false);

        var served = server.For("stale.png");
        Assert.Equal(2, served.Count);
        // The second exchange carries the stored ETag back as If-None-Match, and this is what lets
        // the server answer 304 without a body.
        Assert.Equal((etag, 304), (served[1].IfNoneMatch, served[1].Status));
        // The code is the 304 the server sent, yet the request succeeds with the full body and
        // names the disk as its source.
        Assert.Equal((true, 304L, ESourceType.Disk), (second.Success, second.Code, second.Source));
        Assert.IsType<Texture>(second.Request.Data!.Data);
        Assert.Equal(body, second.Request.ResponseRaw);
        // Together the unchanged write time and bytes show that a 304 renews only the entry's
        // cache information and leaves the body file alone.
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        Assert.Equal(body, File.ReadAllBytes(path));
        // The new lifetime runs from the revalidation: start + 601 + 600, which is the first
        // expiry plus 601.
        Assert.Equal(firstExpiry + 601, rig.Cacher.DiskCacher.Entries.Single().CacheInfo.Expires);
        Assert.False(rig.Cacher.DiskCacher.Entries.Single().Locked);
    }

    [Fact]
    public void A_304_when_nothing_is_cached_any_more_is_fetched_again_without_a_validator()
    {
        var url = server.AddFile("gone.bin", [1, 2, 3]);
        using var rig = new CacheRig();
        var first = rig.Load(new BytesRequest(rig.Cacher, url), memory: false);
        rig.Advance(601);

        Outcome? outcome = null;
        var request = new BytesRequest(rig.Cacher, url);
        request.SetCallback((r, ok, code, error) => outcome = new Outcome(r, ok, code, error, r.SourceType));
        request.Load(false, true, 10, true);
        // One step with no time passing is enough to send the conditional request; the copy must
        // be removed after that and before the answer is handled, or the 304 would find it still
        // there.
        rig.Host.Step(0f);
        Assert.Equal(1, rig.Cacher.TransfersInFlight);
        rig.Cacher.DiskCacher.RemoveKey(first.Request.Key);
        rig.PumpUntil(() => outcome is not null);

        var served = server.For("gone.bin");
        // The three exchanges are the first download, the 304 that no longer has a body to stand
        // for, and the repeat without validators that brings the body again.
        Assert.Equal(3, served.Count);
        Assert.Equal(304, served[1].Status);
        Assert.NotEqual("", served[1].IfNoneMatch);
        Assert.Equal(("", "", 200), (served[2].IfNoneMatch, served[2].IfModifiedSince, served[2].Status));
        Assert.Equal((true, 200L, ESourceType.Origin), (outcome!.Success, outcome.Code, outcome.Source));
        Assert.Equal([1, 2, 3], Assert.IsType<byte[]>(request.Data!.Data));
    }

    [Fact]
    public void A_no_store_answer_is_kept_in_memory_but_not_on_disk()
    {
        using var rig = new CacheRig();
        // The server's API answers carry "Cache-Control: no-store"; the time endpoint needs no signature.
        var url = server.Server.ApiHost + "/common/time/sync";
        var outcome = rig.Load(new TextRequest(rig.Cacher, url));

        Assert.True(outcome.Success, outcome.Error);
        Assert.Contains("timestamp", (string)outcome.Request.Data!.Data!, StringComparison.Ordinal);
        Assert.True(rig.Cacher.MemoryCacher.HasKey(outcome.Request.Key));
        Assert.Empty(rig.Cacher.DiskCacher.Entries);
        // The folder may hold the index file but no body, so this catches a file written without
        // an entry as well.
        Assert.DoesNotContain(Directory.GetFiles(rig.CacheDir), f => !f.EndsWith("caches.json", StringComparison.Ordinal));

        // "no-cache" (the catalogue, max-age 0) is not stored either; callers that do not obey the header store both.
        var catalogueUrl = server.Server.ApiHost + "/content/catalogue.json";
        Assert.True(rig.Load(new TextRequest(rig.Cacher, catalogueUrl), memory: false).Success);
        Assert.Empty(rig.Cacher.DiskCacher.Entries);
        Assert.True(rig.Load(new TextRequest(rig.Cacher, catalogueUrl), memory: false, obey: false).Success);
        // The first load left this answer in memory, so memory has to be off here for the request
        // to reach the network and then the disk.
        Assert.True(rig.Load(new TextRequest(rig.Cacher, url), memory: false, obey: false).Success);
        Assert.Equal(2, rig.Cacher.DiskCacher.Entries.Count);
    }

    [Fact]
    public void Cancelling_the_only_request_aborts_its_transfer_and_frees_the_slot()
    {
        var url = server.AddFile("slow.bin", new byte[1024]);
        // The stall is longer than the 20 seconds the later wait allows, so the slot can only come
        // free in time because the transfer was aborted, not because it finished.
        server.Server.Faults.StallDuration = TimeSpan.FromSeconds(30);
        server.Server.Faults.FailNext(1, FaultKind.Stall, "/content/files/slow.bin");
        using var rig = new CacheRig();
        Outcome? outcome = null;
        var request = new BytesRequest(rig.Cacher, url);
        request.SetCallback((r, ok, code, error) => outcome = new Outcome(r, ok, code, error, r.SourceType));
        request.Load(true, true, 60, true);
        // Cancelling before the server has seen the request would test a different path, so the
        // test waits until the transfer has really begun.
        rig.PumpUntil(() => server.Started.Any(p => p.EndsWith("/slow.bin", StringComparison.Ordinal)));

        request.Cancel();

        // The callback runs inside Cancel, since no frame is pumped between the two.
        Assert.NotNull(outcome);
        Assert.Equal((false, 0L, "Request aborted"), (outcome.Success, outcome.Code, outcome.Error));
        Assert.False(request.IsLoading);
        // The slot is still held straight after Cancel and is given back only in later frames,
        // once the transfer has ended. Code that cancels must not expect the slot to be free at
        // once.
        Assert.Equal(1, rig.Cacher.NetworkLimiter.WorkingCount);
        rig.PumpUntil(() => rig.Cacher.NetworkLimiter.WorkingCount == 0 && server.For("slow.bin").Count == 1, timeoutSeconds: 20);
        Assert.True(server.For("slow.bin")[0].Aborted);
        Assert.Equal(0, rig.Cacher.TransfersInFlight);
        Assert.Equal(0, rig.Cacher.PendingKeys);
    }

    [Fact]
    public void Two_hundred_requests_for_two_hundred_urls_never_have_more_than_ten_transfers_in_flight()
    {
        // Sizes run from 2048 to 2247 bytes, so a body shorter than 2048 in the callback means a
        // truncated answer.
        var urls = Enumerable.Range(0, 200).Select(i => server.AddFile($"many{i}.bin", new byte[2048 + i])).ToList();
        using var rig = new CacheRig();
        var done = 0;
        var failures = new List<string>();
        var clientMax = 0;
        foreach (var url in urls)
        {
            var request = new BytesRequest(rig.Cacher, url);
            request.SetCallback((r, ok, _, error) =>
            {
                done++;
                if (!ok || ((byte[])r.Data!.Data!).Length < 2048)
                {
                    failures.Add(r.Url + " " + error);
                }
            });
            request.Load(true, true, 30, true);
        }

        rig.PumpUntil(() =>
        {
            // The peak is sampled each time the condition is checked, which is why the measurement
            // sits inside the wait and not after it.
            clientMax = Math.Max(clientMax, rig.Cacher.TransfersInFlight);
            return done == 200;
        }, timeoutSeconds: 60);

        Assert.Empty(failures);
        // Exactly ten proves two things: the limit is never passed, and it is really used. The
        // server's own peak gets a range because requests the client counts as in flight need not
        // overlap there.
        Assert.Equal(10, clientMax);
        Assert.InRange(server.MaxInFlight, 1, 10);
        Assert.Equal(200, server.Served.Count(r => r.Path.Contains("/many", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_cacher_over_the_same_folder_serves_the_disk_copy_without_a_transfer()
    {
        var url = server.AddFile("restart.png", Png(12, 6, 90));
        // The test owns the folder, so it outlives the first rig and can be opened by the second.
        var folder = Path.Combine(Path.GetTempPath(), "lumotune-webcache-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first rig is disposed before the second opens the folder, and the second starts
            // with an empty memory cache, so a hit can come only from disk.
            using (var first = new CacheRig(folder))
            {
                Assert.Equal(ESourceType.Origin, first.Load(new Texture2DRequest(first.Cacher, url)).Source);
            }

            using var second = new CacheRig(folder);
            var outcome = second.Load(new Texture2DRequest(second.Cacher, url));

            Assert.Equal((true, ESourceType.Disk), (outcome.Success, outcome.Source));
            Assert.Equal((12, 6), (((Texture)outcome.Request.Data!.Data!).Width, ((Texture)outcome.Request.Data.Data!).Height));
            Assert.Single(server.For("restart.png"));
        }
        finally
        {
            // The second rig is declared inside the try block and is therefore disposed before
            // this line, so the folder is no longer in use when it goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_cached_body_that_does_not_decode_is_deleted_and_fetched_again()
    {
        var body = Png(10, 10, 5);
        var url = server.AddFile("broken.png", body);
        var folder = Path.Combine(Path.GetTempPath(), "lumotune-webcache-broken-" + Guid.NewGuid().ToString("N"));
        try
        {
            string key;
            using (var first = new CacheRig(folder))
            {
                key = first.Load(new Texture2DRequest(first.Cacher, url)).Request.Key;
                // Keeping the length means a size check alone would still accept the file; only
                // decoding can reveal the damage.
                File.WriteAllBytes(first.Cacher.DiskCacher.FilePath(key), new byte[body.Length]); // same size, not an image
            }

            using var second = new CacheRig(folder);
            var outcome = second.Load(new Texture2DRequest(second.Cacher, url));

            Assert.Equal((true, ESourceType.Origin), (outcome.Success, outcome.Source));
            // One download for each rig: the second had a fresh entry, but it had to go back to
            // the server after decoding failed.
            Assert.Equal(2, server.For("broken.png").Count);
            Assert.Equal(body, File.ReadAllBytes(second.Cacher.DiskCacher.FilePath(key)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_error_answer_is_reported_and_leaves_the_cached_copy()
    {
        using var rig = new CacheRig();
        // The file was never added to the server, so the URL is well formed but answers 404.
        var missing = rig.Load(new BytesRequest(rig.Cacher, server.Url("missing.bin")));
        Assert.Equal((false, 404L), (missing.Success, missing.Code));
        Assert.Null(missing.Request.Data);
        Assert.False(rig.Cacher.MemoryCacher.HasKey(missing.Request.Key));
        Assert.Empty(rig.Cacher.DiskCacher.Entries);

        var refused = rig.Load(new BytesRequest(rig.Cacher, "http://127.0.0.1:1/nothing"));
        Assert.False(refused.Success);
        // Nothing listens on that port, so there is no HTTP status to report and the code stays 0,
        // unlike the 404 above.
        Assert.Equal(0L, refused.Code);

        // A URL from outside never reads a local file.
        var local = Path.Combine(rig.DataPath, "secret.txt");
        Directory.CreateDirectory(rig.DataPath);
        File.WriteAllText(local, "secret");
        var file = rig.Load(new TextRequest(rig.Cacher, "file://" + local));
        Assert.False(file.Success);
        Assert.Null(file.Request.Data);
        Assert.Contains("http", file.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_url_is_answered_at_once_as_invalid()
    {
        using var rig = new CacheRig();
        Outcome? outcome = null;
        var progress = new List<float>();
        var request = new BytesRequest(rig.Cacher, "");
        request.SetCallback((r, ok, code, error) => outcome = new Outcome(r, ok, code, error, r.SourceType));
        request.SetProgress((_, p) => progress.Add(p));
        request.Load();

        // No frame is pumped here either: the answer is given within Load, before any cache or
        // network work.
        Assert.Equal((false, 0L, "Invalid url", ESourceType.None), (outcome!.Success, outcome.Code, outcome.Error, outcome.Source));
        // Progress is reported as complete even though the request failed, so a progress display
        // does not hang on an invalid URL.
        Assert.Equal([100f], progress);
    }

    [Fact]
    public void Text_audio_and_bundle_requests_decode_their_bodies()
    {
        // The accented letter takes two bytes in UTF-8, so the comparison below fails if the body
        // is decoded one byte at a time.
        var textUrl = server.AddFile("words.txt", "héllo"u8.ToArray());
        var wavPath = Path.Combine(server.FilesFolder, "click.wav");
        TestWav.WriteClicks(wavPath, 1);
        var wavUrl = server.Url("click.wav");
        using var rig = new CacheRig();

        Assert.Equal("héllo", rig.Load(new TextRequest(rig.Cacher, textUrl)).Request.Data!.Data);
        var clip = Assert.IsType<Lumotune.Engine.Audio.AudioClip>(rig.Load(new AudioClipRequest(rig.Cacher, wavUrl)).Request.Data!.Data);
        // The file is written one second long, and the clip may differ from that by a hundredth.
        Assert.InRange(clip.Length, 0.99f, 1.01f);
        // Keys do not name the kind: straight to the network, past the text cached under the same key.
        var notABundle = rig.Load(new AssetBundleRequest(rig.Cacher, textUrl, null, "GET"), memory: false, disk: false);
        Assert.False(notABundle.Success);
        Assert.Contains("decoded", notABundle.Error, StringComparison.Ordinal);

        using var zip = new MemoryStream();
        // The archive has to be closed before the bytes are taken, because the zip directory is
        // written on disposal; leaveOpen keeps the memory stream usable after that.
        using (var archive = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // This writer has its own block because an archive being created allows only one open
            // entry at a time; the manifest must be closed before the note is opened.
            using (var manifest = new StreamWriter(archive.CreateEntry("manifest.json").Open()))
            {
                manifest.Write("{\"name\":\"b\",\"assets\":[{\"name\":\"note\",\"kind\":\"text\",\"file\":\"note.txt\"}]}");
            }

            using var note = new StreamWriter(archive.CreateEntry("note.txt").Open());
            note.Write("inside");
        }

        var bundleUrl = server.AddFile("roles.bundle", zip.ToArray());
        var bundleRequest = rig.Load(new AssetBundleRequest(rig.Cacher, bundleUrl)).Request;
        var bundle = Assert.IsType<Lumotune.Engine.Assets.BundleArchive>(bundleRequest.Data!.Data);
        Assert.Equal("inside"u8.ToArray(), bundle.GetText("note"));
        bundleRequest.Data.Dispose();
    }

    [Fact]
    public void A_request_cancelled_from_a_callback_of_its_own_set_is_aborted_and_the_cache_goes_on()
    {
        var url = server.AddFile("shared.bin", [7, 7]);
        using var rig = new CacheRig();
        // The second request is created first so that the first one's callback can capture it, but
        // it is loaded last and so joins the same set.
        var second = new BytesRequest(rig.Cacher, url);
        Outcome? secondOutcome = null;
        second.SetCallback((r, ok, code, error) => secondOutcome = new Outcome(r, ok, code, error, r.SourceType));
        var first = new BytesRequest(rig.Cacher, url);
        first.SetCallback((_, _, _, _) => second.Cancel());
        first.Load();
        second.Load();
        rig.PumpUntil(() => secondOutcome is not null);

        Assert.Equal((false, "Request aborted"), (secondOutcome!.Success, secondOutcome.Error));
        Assert.Equal(0, rig.Cacher.PendingKeys);
        // The cancellation affected only the one request: the body that had arrived was still
        // cached.
        Assert.Equal(ESourceType.Memory, rig.Load(new BytesRequest(rig.Cacher, url)).Source);
        // A new URL that still reaches the server shows that the cancellation inside the callback
        // did not leave the dispatcher stuck.
        Assert.Equal(ESourceType.Origin, rig.Load(new BytesRequest(rig.Cacher, server.AddFile("other.bin", [1]))).Source);
    }

    [Fact]
    public void A_request_cancelled_while_it_waits_for_a_slot_never_reaches_the_network()
    {
        var slow = server.AddFile("hold.bin", [1]);
        var queued = server.AddFile("queued.bin", [2]);
        server.Server.Faults.StallDuration = TimeSpan.FromSeconds(30);
        server.Server.Faults.FailNext(1, FaultKind.Stall, "/content/files/hold.bin");
        // With a single slot, the stalled request blocks the other one for as long as it is held.
        using var rig = new CacheRig(settings: new CacherSettings { RemoteFileLoadLimitCapacity = 1 });
        var holder = new BytesRequest(rig.Cacher, slow);
        holder.Load();
        var waiting = new BytesRequest(rig.Cacher, queued);
        string? error = null;
        waiting.SetCallback((_, _, _, e) => error = e);
        waiting.Load();
        rig.PumpUntil(() => server.Started.Any(p => p.EndsWith("/hold.bin", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Cacher.NetworkLimiter.QueuedCount);

        // The waiting request is cancelled first; the other way round, the freed slot could be
        // handed to it before it was withdrawn.
        waiting.Cancel();
        holder.Cancel();
        rig.PumpUntil(() => rig.Cacher.NetworkLimiter.WorkingCount == 0 && rig.Cacher.NetworkLimiter.QueuedCount == 0);
        // A few more frames give a wrongly kept request the chance to start, so its absence below
        // means something.
        rig.Host.StepFrames(3, 0f);

        Assert.Equal("Request aborted", error);
        Assert.DoesNotContain(server.Started, p => p.EndsWith("/queued.bin", StringComparison.Ordinal));
        Assert.Equal(0, rig.Cacher.TransfersInFlight);
    }

    [Fact]
    public void A_thumbnail_loads_only_while_the_main_image_is_not_in_memory()
    {
        var main = server.AddFile("main.png", Png(32, 32, 1));
        var thumb = server.AddFile("thumb.png", Png(4, 4, 2));
        using var rig = new CacheRig();
        var request = new Texture2DRequest(rig.Cacher, main);
        var thumbnails = new List<int>();
        request.SetThumbnail(thumb, (r, texture) => thumbnails.Add(texture.Width));
        Assert.True(rig.Load(request).Success);
        Assert.Single(server.For("thumb.png"));
        // The main image and the thumbnail load side by side, so the thumbnail callback may run
        // once or not at all; the test accepts both and checks only that a delivered thumbnail is
        // the 4 pixel one.
        Assert.True(thumbnails.Count <= 1);
        Assert.All(thumbnails, w => Assert.Equal(4, w));

        var again = new Texture2DRequest(rig.Cacher, main);
        // The marker -1 cannot be a texture width, so finding it in the list would mean that the
        // callback ran although the main image was in memory.
        again.SetThumbnail(thumb, (r, texture) => thumbnails.Add(-1));
        Assert.Equal(ESourceType.Memory, rig.Load(again).Source);
        Assert.DoesNotContain(-1, thumbnails);
        Assert.Null(request.SetThumbnail("", null));
        Assert.Contains("invaild url:", rig.Log);
    }

    [Fact]
    public void Statistics_count_where_the_answers_came_from()
    {
        var url = server.AddFile("counted.bin", [3]);
        using var rig = new CacheRig();
        rig.Load(new BytesRequest(rig.Cacher, url));
        rig.Load(new BytesRequest(rig.Cacher, url));
        // With memory left out, the third load is answered by the copy the first one stored on
        // disk.
        rig.Load(new BytesRequest(rig.Cacher, url), memory: false);

        // One origin, one memory and one disk answer: two of three are hits, so the total rate is
        // 0.667 and each cache has 0.333.
        Assert.Equal("statistic info:\n\t total:3\n\t total hit rate:0.667\n\t memory hit rate:0.333\n\t disk hit rate:0.333", rig.Cacher.Statistics.GetInfo());
    }

    [Fact]
    public void A_stale_memory_copy_is_revalidated_locked_meanwhile_and_answered_from_memory_on_304()
    {
        var url = server.AddFile("held.png", Png(8, 4, 60));
        using var rig = new CacheRig();
        // Disk is left out of both loads, so the memory entry is the only copy that can be
        // revalidated.
        var first = rig.Load(new Texture2DRequest(rig.Cacher, url), disk: false);
        var data = first.Request.Data!;
        rig.Advance(601);
        Assert.False(rig.Cacher.MemoryCacher.IsInTime(first.Request.Key));

        Outcome? outcome = null;
        var again = new Texture2DRequest(rig.Cacher, url);
        again.SetCallback((r, ok, code, error) => outcome = new Outcome(r, ok, code, error, r.SourceType));
        again.Load(true, false, 10, true);
        // The step sends the conditional request but does not wait for the answer, which leaves
        // the entry in the state where a collection could remove the data the 304 will refer to.
        rig.Host.Step(0f);
        Assert.True(data.Locked);
        rig.Cacher.MemoryCacher.Collect(true, false);
        Assert.True(rig.Cacher.MemoryCacher.HasKey(first.Request.Key)); // a locked entry is never collected
        rig.PumpUntil(() => outcome is not null);

        var served = server.For("held.png");
        Assert.Equal((304, data.CacheInfo.Etag), (served[1].Status, served[1].IfNoneMatch));
        Assert.Equal((true, ESourceType.Memory), (outcome!.Success, outcome.Source));
        // The 304 hands out the very object that was cached, with no second decode, then releases
        // its lock and renews its lifetime.
        Assert.Same(data, again.Data);
        Assert.False(data.Locked);
        Assert.True(rig.Cacher.MemoryCacher.IsInTime(first.Request.Key));
    }
}
