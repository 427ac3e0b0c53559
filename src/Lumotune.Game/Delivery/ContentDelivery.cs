using Lumotune.Content.Catalogue;
using Lumotune.Game.App;
using Lumotune.Game.Network;

namespace Lumotune.Game.Delivery;

/// <summary>
/// The content caches of one app over its data folder: the chart/song cache, the bundle folder, the stage
/// video folder and the clean-up settings. Built by the composition root and handed to the loading flow.
/// </summary>
public sealed class ContentDelivery
{
    public ContentDelivery(string persistentDataPath, IServerConfigSource? serverConfig = null, GameLog? log = null, Func<string>? udid = null)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        Directory.CreateDirectory(PersistentDataPath);
        Log = log ?? GameLog.Discard;
        Config = new AssetCacheConfig(serverConfig ?? new EmptyServerConfig(), e => ExceptionHelper.Handle(e));
        Cache = new CacheManager(PersistentDataPath);
        Bundles = new SimpleAssetBundleManager(PersistentDataPath, Log);
        Videos = new VideoDownloadManager(PersistentDataPath, Log);
        this.udid = udid ?? (() => Startup.UDIDManager.UDID());
    }

    private readonly Func<string> udid;

    public string PersistentDataPath { get; }

    public GameLog Log { get; }

    public AssetCacheConfig Config { get; }

    public CacheManager Cache { get; }

    public SimpleAssetBundleManager Bundles { get; }

    public VideoDownloadManager Videos { get; }

    /// <summary>The decrypted song of the last play (read by the main-room music at the next start).</summary>
    public string SongFilePath => PersistentDataPath + BeatmapFetcher.BPMDPATH;

    /// <summary>Replaces the free-space query (tests of the space rules and of the space message).</summary>
    public Func<int>? FreeSpaceOverride { get; set; }

    public BeatmapFetcher NewBeatmapFetcher() => new(this);

    /// <summary>Free megabytes of the data folder's file system.</summary>
    public int FreeDiskSpace() => FreeSpaceOverride?.Invoke() ?? DiskUtils.CheckAvailableSpace(PersistentDataPath);

    /// <summary>A content failure as the "LOAD" event of "loading", with where it happened.</summary>
    public void ReportFail(StageModel? model, RemoteLocationModel? rlModel, string label)
    {
        int free;
        try
        {
            free = FreeDiskSpace();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ExceptionHelper.Handle(e);
            free = 0;
        }

        string id;
        try
        {
            id = udid();
        }
        catch (InvalidOperationException)
        {
            id = "";
        }

        // The event goes by the constant's name, "LOAD", as the failure report has always been filed.
        Tracker.SendStr("loading", nameof(Tracker.Event.LOAD), label, "", new Dictionary<string, string>
        {
            ["free_disk_space"] = free.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["udid"] = id,
            ["sid"] = model?.Sid ?? "",
            ["role"] = "free",
            ["url"] = rlModel?.URLStr ?? "",
            ["md5"] = rlModel?.MD5 ?? "",
        });
    }
}
