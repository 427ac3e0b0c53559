/*
 * Checks which files a stage load fetches, what it reuses, and how it recovers from damaged files
 * and failing requests. Each test goes through a DeliveryRig: Play runs a whole load and tells
 * whether the play started, and its optional callback runs during the load to watch progress or
 * answer a dialog. The rig's request list and events then show what the load did. Caches survive
 * from one Play to the next within a test until NewInstall is called, so the order of plays
 * matters.
 */
using Lumotune.Content.Crypto;
using Lumotune.Game.Delivery;
using Lumotune.Server.Faults;

namespace Lumotune.Game.Tests.Delivery;

/// <summary>Whole loads of demo stages from the reference server on loopback, counting content requests on the server.</summary>
public sealed class LoadingFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no cache, event or pending
    /// fault carries over.
    /// </summary>
    private readonly DeliveryRig rig = DeliveryRig.Start();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_first_play_downloads_chart_song_bundle_and_video_and_a_second_play_downloads_nothing()
    {
        var entry = rig.Entry("lt02");
        Assert.True(rig.Play(entry));
        var m = entry.Model!;
        // Both sides are sorted because the order of the downloads does not matter. Comparing
        // whole lists also catches a file that was requested twice.
        Assert.Equal(
            new[] { m.Beatmap!.URLStr, m.BeatmapData!.URLStr, m.GameConfig!.CurrentAsset!.URLStr, m.VideoURLTemp }.Select(Name).Order(),
            rig.Requests.ContentFiles.Order());
        var room = rig.Api.App.GameCenter.GameRoomManager!;
        Assert.NotNull(room.ResourceWrapper!.Song);
        Assert.NotNull(room.ResourceWrapper.StageAssets);
        Assert.Equal(rig.Delivery.Videos.GetAssetFilePath(m.VideoURLTemp!), rig.Delivery.Videos.BgUrl);
        Assert.True(File.Exists(rig.Delivery.SongFilePath));
        // Single also proves that one load sends one loading event. The flag is true for the play
        // that had to download the bundle and false below, where it came from the cache.
        Assert.Contains("\"is_load_assetbundle\":true", rig.Events("game", "loading").Single().Value, StringComparison.Ordinal);

        // Emptied so that only the second play is counted. The events are not emptied, which is
        // why the newest one is taken with [^1] below.
        rig.Requests.Clear();
        Assert.True(rig.Play(entry));
        Assert.Empty(rig.Requests.ContentFiles);
        Assert.Contains("\"is_load_assetbundle\":false", rig.Events("game", "loading")[^1].Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cached_chart_with_one_flipped_byte_and_a_truncated_bundle_are_downloaded_again_and_the_play_starts()
    {
        var entry = rig.Entry("lt02");
        Assert.True(rig.Play(entry));
        var m = entry.Model!;
        var chart = rig.Delivery.Cache.PathOf(m.Beatmap!.MD5, "bpm")!;
        var bytes = File.ReadAllBytes(chart);
        // Flips a single bit of the middle byte, for example 0x41 to 0x61. The file keeps its
        // length, so a size check would not notice; the contents have to be compared with the MD5.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(chart, bytes);
        var bundle = rig.Delivery.Bundles.GetAssetFilePath(m.GameConfig!.CurrentAsset!.URLStr!);
        // The first play left the bundle loaded; it is released before its file is cut, so the
        // file is not changed while in use.
        rig.Delivery.Bundles.UnLoadCurrentBundle();
        using (var stream = new FileStream(bundle, FileMode.Open))
        {
            stream.SetLength(stream.Length / 3);
        }

        rig.Requests.Clear();
        Assert.True(rig.Play(entry));

        // Song and video are intact and must not be fetched again. The hashes below then show that
        // the damaged files were replaced at the same paths.
        Assert.Equal(new[] { Name(m.Beatmap.URLStr), Name(m.GameConfig.CurrentAsset.URLStr) }.Order(), rig.Requests.ContentFiles.Order());
        Assert.Equal(m.Beatmap.MD5, MD5Helper.GetMD5HashFromFile(chart));
        Assert.Equal(m.GameConfig.CurrentAsset.MD5, MD5Helper.GetMD5HashFromFile(bundle));
    }

    /// <summary>
    /// Twelve rows, four files with three faults each. An error answered by the server reads as a
    /// failed download, while a reset or a stalled connection reads as no network.
    /// </summary>
    public static TheoryData<string, FaultKind, string> Faults()
    {
        var data = new TheoryData<string, FaultKind, string>();
        foreach (var file in new[] { "chart", "song", "bundle", "video" })
        {
            data.Add(file, FaultKind.ServerError, "loading_error_tip_download_fail");
            data.Add(file, FaultKind.ResetConnection, "loading_error_tip_no_network");
            data.Add(file, FaultKind.Stall, "loading_error_tip_no_network");
        }

        return data;
    }

    /// <summary>
    /// Each row is run twice, first answering the error dialog with Retry and then with Cancel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_during_a_download_shows_its_message_retry_cleans_again_and_plays_and_cancel_returns_to_the_main_room(string file, FaultKind kind, string messageKey)
    {
        var entry = rig.Entry("lt02");
        var m = entry.Model!;
        var url = file switch
        {
            "chart" => m.Beatmap!.URLStr!,
            "song" => m.BeatmapData!.URLStr!,
            "bundle" => m.GameConfig!.CurrentAsset!.URLStr!,
            _ => m.VideoURLTemp!,
        };
        var expected = Game.Foundation.Localization.I18N.Text(messageKey);

        foreach (var retry in new[] { true, false })
        {
            // Without a new install the second pass would find the files of the first in the
            // cache, send no request and never meet the fault.
            rig.NewInstall();
            // The fault hits only one request for this path, so the download after a retry
            // succeeds.
            rig.Api.Server.Faults.FailNext(1, kind, new Uri(url).AbsolutePath);
            var answered = false;
            var played = rig.Play(entry, () =>
            {
                // The callback runs repeatedly while the dialog may still be open; the flag makes
                // sure it is answered once.
                if (!answered && rig.ErrorDialog is { } dialog)
                {
                    answered = true;
                    Assert.Equal(expected, dialog.MessageText);
                    Assert.Equal(("Notice", "Retry", "Cancel"), (dialog.TitleText, dialog.OkText, dialog.CancelText));
                    Assert.Equal(messageKey, rig.Screen.Loading!.LastErrorKey);
                    if (retry)
                    {
                        dialog.Okay();
                    }
                    else
                    {
                        dialog.Cancel();
                    }
                }
            });

            Assert.True(answered, "no error dialog was shown");
            // The two passes count different labels, so each expects exactly one event even if the
            // earlier pass left its own behind.
            var cleanings = rig.Api.Tracker.Events.Count(e => e.Label == (retry ? "click_retry_dialog_retry" : "click_retry_dialog_cancel"));
            Assert.Equal(1, cleanings);
            if (retry)
            {
                Assert.True(played, "the retried load did not start the play");
                // The failed load and the retried one each count as an attempt, and each ran its
                // own cleaning: two and two.
                Assert.Equal((2, 2), (rig.Screen.Loading!.Attempts, rig.Screen.Loading.CleanRuns));
            }
            else
            {
                Assert.False(played);
                // The return to the main room takes further steps of the loop, so it has to be
                // pumped for.
                rig.Api.PumpUntil(() => rig.MainEntered > 0);
            }
        }
    }

    /// <summary>
    /// The stored fail count is set to 2 before the load. At that count the flow skips cleaning,
    /// reports a cleaning time of 0 and leaves the count at 2 even though the load succeeds.
    /// </summary>
    [Fact]
    public void At_the_fail_limit_no_cleaning_is_tried()
    {
        // Every demo stage has a bundle now; the share a stage without bundle and video starts its downloads
        // at (three quarters) is in the progress-share table of the delivery rules.
        Game.Foundation.Persistence.PlayerPrefs.Store.SetInt(LoadingFlow.CleanFailCountKey, 2);
        var seen = new List<float>();
        var entry = rig.Entry("lt01");
        Assert.True(rig.Play(entry, () =>
        {
            // The loading flow does not exist before Play, so the handler can only be attached
            // from inside the callback.
            if (rig.Screen.Loading is { } flow && seen.Count == 0)
            {
                flow.ProgressChanged += seen.Add;
            }
        }));

        var flow = rig.Screen.Loading!;
        Assert.Equal(0, flow.CleanRuns);
        Assert.Contains("\"clean_cost_time\":0", rig.Events("game", "loading").Single().Value, StringComparison.Ordinal);
        Assert.Equal(2, Game.Foundation.Persistence.PlayerPrefs.Store.GetInt(LoadingFlow.CleanFailCountKey));
        Assert.NotEmpty(seen);
    }

    [Fact]
    public void A_failing_stage_refresh_keeps_the_catalogue_record_and_the_load_completes()
    {
        // Ten failures leave room for repeated attempts at the refresh; the count checked at the
        // end proves that at least one was really met.
        rig.Api.Server.Faults.FailNext(10, FaultKind.ServerError, Game.Network.APIHelper.STAGE_INFO);
        var entry = rig.Entry("lt05");
        Assert.True(rig.Play(entry));
        // Compared by reference: the room must hold the catalogue's own model, not an equal one
        // from the server.
        Assert.Same(entry.Model, rig.Api.App.GameCenter.GameRoomManager!.GameStageModel);
        Assert.True(rig.Api.Server.Faults.Injected >= 1);
    }

    /// <summary>
    /// Reduces an absolute URL to its file name without folders or query, so
    /// "/content/files/a.bin?v=1" becomes "a.bin". A null or relative URL throws and fails the
    /// test.
    /// </summary>
    private static string Name(string? url) => Path.GetFileName(new Uri(url!).AbsolutePath);
}
