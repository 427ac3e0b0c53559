/*
 * Exercises the beatmap fetcher, the bundle manager and the video folder of one install, reached
 * through a DeliveryRig that xUnit builds anew for each test by creating the class per test. Work
 * is started with rig.Api.Run and then pumped until its task ends, and only after that are results
 * read. Downloads are judged by the request log on the server side, kept files by looking in the
 * cache, and failures by the tracked events or the faulted task.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.Engine.Core;
using Lumotune.Game.Delivery;
using Lumotune.Game.Play.Roles;

namespace Lumotune.Game.Tests.Delivery;

/// <summary>The fetchers, the bundle manager and the video folder against the reference server on loopback.</summary>
public sealed class ContentManagersTests : IDisposable
{
    private readonly DeliveryRig rig = DeliveryRig.Start();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_missing_file_raises_after_its_report_and_a_file_that_does_not_decrypt_gives_null_and_leaves_no_cache_file()
    {
        var stage = rig.Entry("lt01").Model!;
        // The URL is well formed but names a file that the content copy does not hold, so the
        // request fails and there are no bytes to verify.
        var missing = new RemoteLocationModel { URLStr = rig.Absolute("files/" + new string('0', 32) + ".bpm"), MD5 = new string('0', 32) };
        var fetch = rig.Api.Run(() => rig.Delivery.NewBeatmapFetcher().FetchBeatmap(stage, missing, null));
        // PumpUntil only waits for the end, so the fault stays on the task for inspection.
        // Task.Exception is an AggregateException, which is why the next line looks at
        // InnerException.
        rig.Api.PumpUntil(() => fetch.IsCompleted);
        Assert.IsType<ContentDownloadException>(fetch.Exception!.InnerException);
        var report = Assert.Single(rig.Api.Tracker.Events, e => e.Label == FetchFailLabels.FetchNetFileFail);
        Assert.Equal(("loading", "LOAD"), (report.Category, report.EventName));
        Assert.Equal(("lt01", "free", missing.URLStr, missing.MD5), (report.Extra["sid"], report.Extra["role"], report.Extra["url"], report.Extra["md5"]));
        Assert.True(int.Parse(report.Extra["free_disk_space"], System.Globalization.CultureInfo.InvariantCulture) > 0);

        // The checksum below is taken from these same 64 bytes, so the MD5 check passes and the
        // failure must come from decryption.
        byte[] garbage = [.. Enumerable.Range(0, 64).Select(i => (byte)i)];
        File.WriteAllBytes(Path.Combine(rig.ContentCopy, "files", "garbage.bpm"), garbage);
        var broken = new RemoteLocationModel { URLStr = rig.Absolute("files/garbage.bpm"), MD5 = MD5Helper.GetMD5Hash(garbage) };
        var chart = rig.Api.Pump(rig.Api.Run(() => rig.Delivery.NewBeatmapFetcher().FetchBeatmap(stage, broken, null)));
        Assert.Null(chart);
        Assert.Contains(rig.Api.Tracker.Events, e => e.Label == FetchFailLabels.DecryptorFail);
        // Bytes with a matching MD5 that cannot be decrypted must not stay cached, or later loads
        // would take them from disk and fail again.
        Assert.False(rig.Delivery.Cache.FileExist(broken.MD5, "bpm"));
    }

    [Fact]
    public void A_preloaded_song_is_fetched_cached_and_decrypted_but_the_song_file_is_left_alone()
    {
        var stage = rig.Entry("lt01").Model!;
        // A preload fills the cache but returns an empty path, because no song file is written for
        // the player yet.
        var path = rig.Api.Pump(rig.Api.Run(() => rig.Delivery.NewBeatmapFetcher().FetchBPMDPath(stage, stage.BeatmapData, false, null, isPreload: true)));
        Assert.Equal("", path);
        Assert.True(rig.Delivery.Cache.FileExist(stage.BeatmapData!.MD5, "bpmd"));
        Assert.False(File.Exists(rig.Delivery.SongFilePath));

        // The same call without the preload flag writes the song file and returns its file URL.
        // The request log covers both calls, so a count of one shows that this call was served
        // from the cache.
        path = rig.Api.Pump(rig.Api.Run(() => rig.Delivery.NewBeatmapFetcher().FetchBPMDPath(stage, stage.BeatmapData, false, null)));
        Assert.Equal("file://" + rig.Delivery.SongFilePath, path);
        Assert.True(rig.Requests.ContentFiles.Count == 1, rig.Requests.Describe());
    }

    [Fact]
    public void Two_loads_of_one_bundle_in_one_frame_download_it_once_and_the_second_verifies_it()
    {
        var asset = rig.Entry("lt02").Model!.GameConfig!.CurrentAsset!;
        var bundles = rig.Delivery.Bundles;
        var got = new List<SceneObject>();
        // Both loads are started before the loop is pumped, so they overlap on one file. Each asks
        // for a different object, and a single request for two results shows that the download was
        // shared.
        var first = rig.Api.Run(() => bundles.GetSthByAssetBundle<SceneObject>(asset, "bf", got.Add, null));
        var second = rig.Api.Run(() => bundles.GetSthByAssetBundle<SceneObject>(asset, "gf", got.Add, null));
        rig.Api.Pump(Task.WhenAll(first, second));

        Assert.Equal(2, got.Count);
        Assert.True(rig.Requests.ContentFiles.Count == 1, rig.Requests.Describe());
        // A file lock left behind here would block later loads of the same bundle.
        Assert.False(bundles.IsFileLocked(bundles.GetAssetFilePath(asset.URLStr!)));
        // This model has the URL but no MD5. It is refused even though the bundle is on disk by
        // now, since there is nothing to verify it against.
        var failed = rig.Api.Run(() => bundles.GetSthByAssetBundle<SceneObject>(new RemoteLocationModel { URLStr = asset.URLStr }, "bf", got.Add, null));
        rig.Api.PumpUntil(() => failed.IsCompleted);
        Assert.Equal("SkinSO AssetResource is null", failed.Exception!.InnerException!.Message);
    }

    [Fact]
    public void Look_ups_by_name_keep_one_bundle_open_and_videos_are_extracted_once()
    {
        var lt02 = rig.Entry("lt02").Model!.GameConfig!.CurrentAsset!;
        var lt03 = rig.Entry("lt03").Model!.GameConfig!.CurrentAsset!;
        var bundles = rig.Delivery.Bundles;
        foreach (var asset in new[] { lt02, lt03 })
        {
            // The look-ups below take a file name and no URL, so both bundles have to be on disk
            // first.
            rig.Api.Pump(rig.Api.Run(() => bundles.SimpleDownload(asset.URLStr!, null, asset.MD5, null, 0, CancellationToken.None)));
        }

        var name02 = Path.GetFileName(bundles.GetAssetFilePath(lt02.URLStr!));
        var name03 = Path.GetFileName(bundles.GetAssetFilePath(lt03.URLStr!));
        Assert.NotNull(bundles.GetObjectByName<SceneObject>(name02, "bf"));
        // Kept to compare by reference: a second look-up in the same file must reuse this
        // instance, and one in another file must replace it.
        var open = bundles.CurrentBundle;
        Assert.NotNull(bundles.GetObjectByName<SceneObject>(name02, "gf"));
        Assert.Same(open, bundles.CurrentBundle);
        Assert.Null(bundles.GetObjectByName<SceneObject>(name02, ""));

        // An object without a video gives an empty path, yet the call still switches the open
        // bundle to the third stage, as the next two checks show.
        Assert.Equal("", bundles.GetVideoPath(name03, "bf"));
        Assert.Same(name03, bundles.CurrentFileName);
        Assert.NotSame(open, bundles.CurrentBundle);
        // A video belongs to an asset either directly or through a companion named with the
        // suffix, so "x" is also matched by "x_video". If the bundle has neither, the extraction
        // checks are skipped.
        var withVideo = bundles.CurrentBundle!.Manifest.Assets.FirstOrDefault(a => a.Video is not null || bundles.CurrentBundle.Manifest.Find(a.Name + "_video") is not null);
        if (withVideo?.Name is { } videoAsset)
        {
            var path = bundles.GetVideoPath(name03, videoAsset);
            Assert.True(File.Exists(path));
            // An unchanged write time after the second call proves that the existing file was
            // reused and not extracted again.
            var written = File.GetLastWriteTimeUtc(path);
            Assert.Equal(path, bundles.GetVideoPath(name03, videoAsset));
            Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        }

        bundles.UnLoadCurrentBundle();
        Assert.Equal(("", null), (bundles.CurrentFileName, bundles.CurrentBundle));
        // The same name was found above without the parent step, so it is the path prefix that
        // makes this look-up give null.
        Assert.Null(bundles.GetObjectByName<SceneObject>("../" + name02, "bf"));
    }

    [Fact]
    public void One_video_url_keeps_one_file_name_and_a_second_stages_video_replaces_the_first()
    {
        var lt02 = rig.Entry("lt02");
        var lt05 = rig.Entry("lt05");
        var videos = rig.Delivery.Videos;
        Assert.Equal(videos.GetAssetFilePath(lt02.Model!.VideoURLTemp!), videos.GetAssetFilePath(lt02.Model.VideoURLTemp!));
        Assert.NotEqual(videos.GetAssetFilePath(lt02.Model.VideoURLTemp!), videos.GetAssetFilePath(lt05.Model!.VideoURLTemp!));

        Assert.True(rig.Play(lt02));
        Assert.True(rig.Play(lt05));
        // The whole folder is compared, so the file left by the first play must be gone and not
        // merely unused.
        Assert.Equal([videos.GetAssetFilePath(lt05.Model.VideoURLTemp!)], Directory.GetFiles(videos.BackgroundVideoPath));
        Assert.Equal(videos.GetAssetFilePath(lt05.Model.VideoURLTemp!), videos.BgUrl);

        Assert.True(rig.Play(rig.Entry("lt01")));
        // BgUrl must not keep the path of the previous stage's video.
        Assert.Equal("", videos.BgUrl);
    }

    [Fact]
    public void Pausing_a_video_background_before_it_is_prepared_changes_nothing()
    {
        var obj = new SceneObject("bg");
        var player = obj.AddComponent<BgVideoPlayer>();
        // With an empty URL and play off no player is created, so both SetStage calls run while
        // Player is null and must tolerate that.
        player.AddVideo("", play: false);
        player.SetStage(true);
        player.SetStage(false);
        Assert.False(player.IsPlaying);
        Assert.Null(player.Player);
    }
}
