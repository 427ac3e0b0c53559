using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Audio;
using Lumotune.Engine.Storage;
using Lumotune.Engine.Tasks;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Delivery;

/// <summary>The main-room music's current clip: the loading flow hands the play's song over to it.</summary>
public interface IMainRoomMusicClip
{
    AudioClip? CurrentPlayingAudioClip { get; set; }
}

/// <summary>What a loading flow needs besides the caches.</summary>
/// <param name="SampleRate">The audio output's rate, to which the song is decoded.</param>
/// <param name="Preferences">Where the unfinished-cleaning counter lives.</param>
/// <param name="Icons">Preloads the stage's progress icons for the result screen; none = skipped.</param>
/// <param name="MainRoomMusic">The main-room music that takes the song over; none = skipped.</param>
/// <param name="UploadEventLog">Asks the server event log to upload; none = skipped.</param>
/// <param name="MySongs">The player's own songs, which load from the machine alone; none = such stages fail to load.</param>
public sealed record LoadingServices(int SampleRate, Preferences Preferences, IconSpriteHelper? Icons = null, IMainRoomMusicClip? MainRoomMusic = null, Action? UploadEventLog = null, MySongs.MySongsLibrary? MySongs = null);

/// <summary>
/// Prepares one play in a fixed order: the cache clean-up, the stage record refreshed from the server, the
/// chart, the song, the stage bundle and the background video side by side, the song decoded, then the
/// chart and song handed to the play. Progress goes to <see cref="ProgressChanged"/>; a failure asks the
/// player through the retry dialog (retry runs it all again, cleaning included; cancel gives up).
/// </summary>
public sealed class LoadingFlow(ContentDelivery delivery, GameRoomManager room, LoadingServices services)
{
    public const string CleanFailCountKey = "CleanAssetCacheInLoadingFailCount";

    /// <summary>Below this many free megabytes a file error is told as a lack of space.</summary>
    public const int EnoughSpaceMegabytes = 201;

    private readonly ProgressValue beatmapProgress = new();
    private readonly ProgressValue audioProgress = new();
    private readonly ProgressValue assetProgress = new();
    private readonly ProgressValue videoProgress = new();
    private long loadingStartTs;

    /// <summary>The shown progress (0..1) after each change.</summary>
    public event Action<float>? ProgressChanged;

    /// <summary>Called once the play is prepared.</summary>
    public Action? LoadSuccess { get; set; }

    public float Progress { get; private set; }

    public bool IsLoadAsset { get; private set; }

    public long CleanCostTime { get; private set; }

    public string? CleanErrorType { get; private set; }

    /// <summary>How many cache cleanings were started (one per load unless skipped).</summary>
    public int CleanRuns { get; private set; }

    /// <summary>How many loads were started (1 + retries).</summary>
    public int Attempts { get; private set; }

    /// <summary>The message key of the last failure, null when none.</summary>
    public string? LastErrorKey { get; private set; }

    /// <summary>The progress of each of the four downloads, for the panel that shows them side by side.</summary>
    public (float Beatmap, float Audio, float Asset, float Video) Downloads =>
        (beatmapProgress.Value, audioProgress.Value, assetProgress.Value, videoProgress.Value);

    /// <summary>The progress the bar shows: 0.25 plus the four downloads' shares.</summary>
    public static float DownloadShare(float beatmap, float audio, float asset, float video) =>
        0.25f + (0.05f * beatmap) + (0.20f * audio) + (0.25f * asset) + (0.25f * video);

    /// <summary>"loading 42%": the localized word, a space, the truncated percentage.</summary>
    public static string ProgressText(float value) =>
        I18N.Text("loading") + " " + ((int)(Math.Clamp(value, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The message key for an error of the load.</summary>
    public static string MessageKey(Exception e, int freeMegabytes) => e switch
    {
        ContentDownloadException { IsConnectionError: true } => "loading_error_tip_no_network",
        ContentDownloadException => "loading_error_tip_download_fail",
        IOException or UnauthorizedAccessException when freeMegabytes >= EnoughSpaceMegabytes => "loading_error_tip_flie_io",
        IOException or UnauthorizedAccessException => "loading_error_tip_not_enough_space",
        LocalStageLoadException => "my_songs_error_missing",
        _ => "loading_fail_retry_later",
    };

    /// <summary>Loads until the play is prepared (true) or the player gives up (false); cancelled when the panel goes.</summary>
    public async Task<bool> StartLoadGameRoom(CancellationToken destroyed)
    {
        while (true)
        {
            Attempts++;
            Exception? failure;
            try
            {
                await LoadOnce(destroyed);
                LastErrorKey = null;
                LoadSuccess?.Invoke();
                return true;
            }
            catch (OperationCanceledException) when (destroyed.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                failure = e;
            }

            // A panel that went away mid-load ends the load; it asks nobody.
            destroyed.ThrowIfCancellationRequested();
            if (!await ShowException(failure, destroyed))
            {
                return false;
            }
        }
    }

    private async Task LoadOnce(CancellationToken destroyed)
    {
        var stage = room.GameStageModel ?? throw new InvalidOperationException("the play has no stage record");
        if (MySongs.LocalStageIds.IsLocal(stage.Sid))
        {
            await LoadLocal(stage, destroyed);
            return;
        }

        loadingStartTs = Foundation.Device.BaseUtilities.GetMillisecondTimestamp();
        UpdateProgress(0f);
        await CleanCacheAsset();

        UpdateProgress(0.1f);
        await RefreshStage(stage, destroyed);
        stage = room.GameStageModel ?? stage;
        UpdateProgress(0.15f);

        services.Icons?.Refresh(stage.ProgressIcon?.Light);
        services.Icons?.Refresh(stage.ProgressIcon?.Dark);
        services.UploadEventLog?.Invoke();
        UpdateProgress(0.2f);

        beatmapProgress.Value = audioProgress.Value = assetProgress.Value = videoProgress.Value = 0f;
        IsLoadAsset = false;
        var assetTask = LoadAsset(stage, destroyed);
        var beatmapFetcher = delivery.NewBeatmapFetcher();
        var audioFetcher = delivery.NewBeatmapFetcher();
        using var cancelFetches = destroyed.Register(() =>
        {
            beatmapFetcher.Cancel();
            audioFetcher.Cancel();
        });
        var beatmapTask = beatmapFetcher.FetchBeatmap(stage, stage.Beatmap, beatmapProgress);
        var audioTask = audioFetcher.FetchBPMDPath(stage, stage.BeatmapData, false, audioProgress);
        var videoTask = LoadVideo(stage, destroyed);

        UpdateProgress(0.25f);
        var all = Task.WhenAll(assetTask, beatmapTask, audioTask, videoTask);
        var downloadsStarted = Stopwatch.StartNew();
        while (!all.IsCompleted)
        {
            UpdateProgress(DownloadShare(beatmapProgress.Value, audioProgress.Value, assetProgress.Value, videoProgress.Value));
            try
            {
                await Frames.NextFrame(destroyed);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }

        await all;
        UpdateProgress(DownloadShare(beatmapProgress.Value, audioProgress.Value, assetProgress.Value, videoProgress.Value));
        var assetsLoadCostTime = downloadsStarted.ElapsedMilliseconds;
        if (videoTask.Result is { Length: > 0 } videoPath)
        {
            delivery.Videos.BgUrl = videoPath;
        }

        var beatmap = beatmapTask.Result ?? throw new InvalidOperationException("the chart could not be loaded");
        var songUrl = audioTask.Result ?? throw new InvalidOperationException("the song could not be loaded");
        var songPath = songUrl.StartsWith("file://", StringComparison.Ordinal) ? songUrl["file://".Length..] : songUrl;
        var clip = await AudioDecoder.DecodeFileForPlayingAsync(songPath, services.SampleRate, destroyed);
        if (services.MainRoomMusic is { } music)
        {
            music.CurrentPlayingAudioClip = clip;
        }

        UpdateProgress(0.99f);
        beatmap.CompleteActions();
        SendLoadingEvent(assetsLoadCostTime);
        room.Prepare(new ResourceWrapper(beatmap, clip, StageAssets: assetTask.Result));
    }

    /// <summary>
    /// A stage of the player's own songs: chart, song and the roles' bundle are on this machine, so nothing
    /// is cleaned, refreshed, downloaded or reported; the rest is the same preparation as a server stage's.
    /// </summary>
    private async Task LoadLocal(StageModel stage, CancellationToken destroyed)
    {
        var library = services.MySongs;
        if (library?.Store.FindStage(stage.Sid) is not { } found)
        {
            throw new LocalStageLoadException($"{stage.Sid} is not in My songs");
        }

        UpdateProgress(0.2f);
        var (song, difficulty) = found;
        var store = library.Store;
        var look = library.LookOf(song.Id);
        var chartPath = store.ChartPath(song, difficulty);
        beatmapProgress.Value = audioProgress.Value = videoProgress.Value = 1f;
        assetProgress.Value = 0f;
        var assetTask = Task.Run(() => OpenLocalLook(look), CancellationToken.None);
        Play.Beatmap.BeatmapModel beatmap;
        try
        {
            beatmap = await Task.Run(() => Play.Beatmap.BeatmapReader.Parse(File.ReadAllBytes(chartPath)), destroyed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Play.Beatmap.BeatmapFormatException)
        {
            throw new LocalStageLoadException($"{chartPath}: {e.Message}", e);
        }

        UpdateProgress(0.4f);
        AudioClip clip;
        try
        {
            clip = await AudioDecoder.DecodeFileForPlayingAsync(store.SongPath(song), services.SampleRate, destroyed);
        }
        catch (AudioDecodeException e)
        {
            throw new LocalStageLoadException(e.Message, e);
        }

        var assets = await assetTask;
        assetProgress.Value = 1f;
        if (services.MainRoomMusic is { } music)
        {
            music.CurrentPlayingAudioClip = clip;
        }

        UpdateProgress(0.99f);
        beatmap.CompleteActions();
        room.Prepare(new ResourceWrapper(beatmap, clip, StageAssets: assets));
    }

    /// <summary>The roles' bundle of local stages, without its videos; none when it is absent or does not open.</summary>
    private Play.Roles.IStageAssets? OpenLocalLook(MySongs.LocalStageLook? look)
    {
        if (look is null || !File.Exists(look.BundlePath))
        {
            return null;
        }

        var bundle = Play.Roles.StageAssetBundle.TryOpenPacked(look.BundlePath, delivery.Bundles.BackgroundVideoPath, delivery.Log.Writer);
        if (bundle is not null)
        {
            bundle.VideosEnabled = false;
        }

        return bundle;
    }

    private async Task<Play.Roles.IStageAssets?> LoadAsset(StageModel stage, CancellationToken destroyed)
    {
        var asset = stage.GameConfig?.CurrentAsset;
        if (string.IsNullOrEmpty(asset?.URLStr))
        {
            assetProgress.Value = 1f;
            return null;
        }

        var bundles = delivery.Bundles;
        var path = bundles.GetAssetFilePath(asset.URLStr);
        var valid = false;
        if (File.Exists(path))
        {
            valid = await Task.Run(() => SimpleAssetBundleManager.IsAssetOK(path, asset.MD5), CancellationToken.None);
            if (!valid)
            {
                SimpleAssetBundleManager.TryDeleteDownloadAssetWithPath(path);
            }
        }

        if (!valid)
        {
            IsLoadAsset = true;
            await bundles.SimpleDownload(asset.URLStr, null, asset.MD5, assetProgress, 0, destroyed);
        }

        assetProgress.Value = 1f;
        return bundles.OpenStageAssets(Path.GetFileName(path));
    }

    private async Task<string?> LoadVideo(StageModel stage, CancellationToken destroyed)
    {
        var videos = delivery.Videos;
        videos.BgUrl = string.Empty;
        var url = stage.VideoURLTemp;
        if (string.IsNullOrEmpty(url))
        {
            videoProgress.Value = 1f;
            return null;
        }

        var local = videos.GetAssetFilePath(url);
        if (File.Exists(local))
        {
            videoProgress.Value = 1f;
            videos.BgUrl = local;
            return local;
        }

        videos.TryDeleteFile();
        return await videos.SimpleDownload(url, videoProgress, 0, destroyed);
    }

    private async Task RefreshStage(StageModel stage, CancellationToken destroyed)
    {
        if (string.IsNullOrEmpty(stage.Sid) || destroyed.IsCancellationRequested)
        {
            return;
        }

        var query = new List<KeyValuePair<string, string?>> { new("sid", stage.Sid) };
        if (!string.IsNullOrEmpty(stage.Aid))
        {
            query.Add(new("aid", stage.Aid));
        }

        query.Add(new("game_mode", "free"));
        var progress = new ProgressValue(p => UpdateProgress(0.15f + (0.05f * p)));
        try
        {
            var response = await NetworkHelper.SimpleGetResponseAsync<StageInfoModel>(APIHelper.STAGE_INFO, query, destroyed, 10, 2, progress);
            if (!response.HasError() && response.Data?.Model is { } fresh)
            {
                room.GameStageModel = fresh;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The catalogue's record stays in use.
            ExceptionHelper.Handle(e);
        }
    }

    private async Task CleanCacheAsset()
    {
        var config = delivery.Config;
        var prefs = services.Preferences;
        CleanCostTime = 0;
        CleanErrorType = null;
        if (!config.IsCleanAssetCacheWithSpace() && !config.IsCleanAssetCacheWithFileCount())
        {
            delivery.Log.Line("GameLoading >> Skip Clean Cache(AppConfigManager");
            return;
        }

        var count = prefs.GetInt(CleanFailCountKey, 0);
        var limit = config.CleanFailLimit();
        if (limit <= count)
        {
            delivery.Log.Line($"GameLoading >> Skip Clean Cache(AppConfigManager cleanFinishFlag = {count} | il_clean_fail_limit = {limit})");
            return;
        }

        try
        {
            delivery.Log.Line($"GameLoading >> StartCleanCacheAsset(isCleanAssetCacheInLoading = {config.IsCleanAssetCacheWithSpace()} | isCleanAssetCacheWithFileCount = {config.IsCleanAssetCacheWithFileCount()} | cleanFinishFlag = {count})");
            CleanRuns++;
            prefs.SetInt(CleanFailCountKey, count + 1);
            prefs.Save();
            delivery.Log.Line($"GameLoading >> Mark Clean Finish Flag = {count + 1}");
            var started = Stopwatch.StartNew();
            var free = delivery.FreeDiskSpace();
            var rules = config.BundleRules();
            var doubled = rules with { SavedMaxNum = 2 * rules.SavedMaxNum, SaveMinNum = 2 * rules.SaveMinNum, OnceCleanNum = 2 * rules.OnceCleanNum };
            await Task.Run(() =>
            {
                delivery.Bundles.TryClean(free, rules);
                delivery.Cache.TryClean(free, doubled);
            });
            CleanCostTime = started.ElapsedMilliseconds;
            prefs.SetInt(CleanFailCountKey, 0);
            prefs.Save();
            delivery.Log.Line("GameLoading >> Mark Clean Finish Flag = 0");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            CleanErrorType = e.GetType().Name;
            ExceptionHelper.Handle(e);
        }
    }

    private void SendLoadingEvent(long assetsLoadCostTime)
    {
        var value = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["cost_time"] = Foundation.Device.BaseUtilities.GetMillisecondTimestamp() - loadingStartTs,
            ["is_load_assetbundle"] = IsLoadAsset,
            ["assets_load_cost_time"] = assetsLoadCostTime,
            ["clean_cost_time"] = CleanCostTime,
            ["clean_error"] = CleanErrorType,
        });
        Tracker.SendStr("game", "loading", "", value);
    }

    private async Task<bool> ShowException(Exception e, CancellationToken destroyed)
    {
        int free;
        try
        {
            free = delivery.FreeDiskSpace();
        }
        catch (Exception spaceError) when (spaceError is IOException or UnauthorizedAccessException or ArgumentException)
        {
            free = 0;
        }

        var key = MessageKey(e, free);
        LastErrorKey = key;
        delivery.Log.Line($"GameLoading >> load failed ({key}): {e.Message}");
        ExceptionHelper.Handle(e);
        var dialog = GeneralInformationDialog.CreateAndShow()
            .Title(I18N.Text("tips"))
            .Message(I18N.Text(key))
            .Ok(I18N.Text("retry"))
            .Cancel(I18N.Text("cancel"));
        DialogResult result;
        try
        {
            result = await dialog.WaitForDialogResult(destroyed);
        }
        catch (OperationCanceledException)
        {
            // The play room went while the question was open: the question goes with it.
            dialog.Dismiss();
            throw;
        }

        if (result == DialogResult.OK)
        {
            Tracker.SendStr("loading", "load", "click_retry_dialog_retry", "");
            return true;
        }

        Tracker.SendStr("loading", "load", "click_retry_dialog_cancel", "");
        return false;
    }

    private void UpdateProgress(float value)
    {
        Progress = Math.Clamp(value, 0f, 1f);
        ProgressChanged?.Invoke(Progress);
    }

    /// <summary>A progress value written and read on the main loop (no posting, unlike <see cref="Progress{T}"/>).</summary>
    private sealed class ProgressValue(Action<float>? changed = null) : IProgress<float>
    {
        public float Value { get; set; }

        public void Report(float value)
        {
            Value = value;
            changed?.Invoke(value);
        }
    }
}

/// <summary>A stage of the player's own songs could not be read from this machine.</summary>
public sealed class LocalStageLoadException(string message, Exception? inner = null) : Exception(message, inner);
