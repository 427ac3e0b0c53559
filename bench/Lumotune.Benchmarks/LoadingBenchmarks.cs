using BenchmarkDotNet.Attributes;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Storage;
using Lumotune.Game.App;
using Lumotune.Game.Delivery;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.PlayRoom;
using Lumotune.Server.Hosting;
using Lumotune.Tests.Shared;

namespace Lumotune.Benchmarks;

/// <summary>
/// The reference server on loopback with the demo content and one more stage of about three minutes (two demo
/// songs back to back, with a demo bundle and video), and a headless app whose play room loads it.
/// </summary>
public sealed class LoadingRig : IDisposable
{
    public const string LongSid = "bench3m";

    private readonly string root = Directory.CreateTempSubdirectory("lumotune-loading-bench-").FullName;
    private readonly RunningLumotuneServer server;
    private readonly HeadlessHost host = new();
    private readonly GameApp app;

    public LoadingRig()
    {
        var content = Path.Combine(root, "content");
        TestFolders.Copy(Path.Combine(RepoRoot(), "content", "demo"), content);
        var options = ServerConfiguration.Defaults();
        options.ContentDirectory = content;
        options.Database = Path.Combine(root, "server.db");
        server = Task.Run(() => LumotuneServerHost.StartAsync(options)).GetAwaiter().GetResult();
        Stage = LongStage(content);

        app = new GameApp(host.Loop);
        SynchronizationContext.SetSynchronizationContext(host.Loop.Context);
        host.Step(0f);
        URLHelper.Configure(new NetworkSettings { ApiHost = server.ApiHost, SignatureSecret = server.Options.Signature.Secret, DefaultJmo = server.Options.Signature.Jmo });
        Data = Path.Combine(root, "data");
        app.UseContentDelivery(Data);
        var loading = new LoadingServices(host.Audio.SampleRate, new Preferences(Path.Combine(root, "prefs.json")));
        var services = new GameSceneServices(new SilentSoundEffects(), ADHelper.Instance, null, PlayKeyBindings.Default, loading);
        app.Scenes.Register(new GameRoomScreen(app, () => services));
    }

    public StageModel Stage { get; }

    public string Data { get; }

    /// <summary>From the play button to the play room ready to start: loading, the song decoded, the play scene built.</summary>
    public void PlayToReady()
    {
        app.Delivery!.Bundles.UnLoadCurrentBundle();
        app.GameCenter.SetCurrent(new GameRoomManager(Stage, null, app.Log));
        var entered = host.Loop.Run(() => app.Scenes.Show(SceneHelper.SceneEnum.Game));
        while (!entered.IsCompleted)
        {
            host.Step(0f);
            Thread.Yield();
        }

        if (entered.Result.FindComponent<GamePresenterBehaviour>() is null)
        {
            throw new InvalidOperationException("the play room did not get ready: " + app.Scenes.Find<GameRoomScreen>()?.Loading?.LastErrorKey);
        }
    }

    /// <summary>Empties the caches so the next play downloads everything.</summary>
    public void ForgetDownloads()
    {
        app.Delivery!.Bundles.UnLoadCurrentBundle();
        foreach (var file in Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories))
        {
            File.Delete(file);
        }
    }

    public void Dispose()
    {
        app.Dispose();
        host.Dispose();
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }

    private byte[] Joined(IReadOnlyList<byte[]> songs)
    {
        var inputs = new List<string>();
        for (var i = 0; i < songs.Count; i++)
        {
            inputs.Add(Path.Combine(root, $"part{i}.mp3"));
            File.WriteAllBytes(inputs[^1], songs[i]);
        }

        var wav = Path.Combine(root, "joined.wav");
        var mp3 = Path.Combine(root, "joined.mp3");
        var join = string.Concat(Enumerable.Range(0, songs.Count).Select(i => $"[{i}:a]")) + $"concat=n={songs.Count}:v=0:a=1";
        Run("ffmpeg", ["-v", "error", "-y", .. inputs.SelectMany(p => new[] { "-i", p }), "-filter_complex", join, "-ar", "44100", "-ac", "2", "-c:a", "pcm_s16le", wav]);
        Run("lame", ["--silent", "--noreplaygain", "-b", "128", "-m", "j", "-q", "2", wav, mp3]);
        return File.ReadAllBytes(mp3);
    }

    private static void Run(string tool, string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(tool, arguments) { RedirectStandardError = true };
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed: {errors}");
        }
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumotune.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root (Lumotune.slnx) was not found");
    }

    /// <summary>
    /// A stage of about three minutes: the songs of two demo stages back to back, encoded again with lame as the
    /// demo songs are (one stream with one encoder tag: the frames of two tagged songs joined would carry the
    /// first song's length in their tag), a demo chart, bundle and video.
    /// </summary>
    private StageModel LongStage(string content)
    {
        var catalogue = CatalogueDocument.Load(Path.Combine(content, CatalogueDocument.FileName));
        var withAll = catalogue.Items.Select(e => e.Model!).First(m => m.GameConfig?.CurrentAsset is not null && !string.IsNullOrEmpty(m.VideoURLTemp));
        var songs = catalogue.Items.Select(e => e.Model!).OrderByDescending(m => m.Duration).Take(2).ToList();
        var parts = songs.Select(m => DecryptorUtils.Decryptor(Path.GetFileName(m.BeatmapData!.URLStr!), File.ReadAllBytes(Path.Combine(content, m.BeatmapData.URLStr!)))).ToList();
        var plain = Joined(parts);
        const string songName = "bench3m.bpmd";
        var encrypted = StageFileCipher.Encrypt(songName, plain);
        File.WriteAllBytes(Path.Combine(content, ContentUrls.FilesFolder, songName), encrypted);
        string Url(string relative) => server.ApiHost + "/content/" + relative;
        return new StageModel
        {
            Sid = LongSid,
            Title = "Bench Three Minutes",
            Duration = songs.Sum(m => m.Duration),
            Beatmap = new RemoteLocationModel { URLStr = Url(withAll.Beatmap!.URLStr!), MD5 = withAll.Beatmap.MD5 },
            BeatmapData = new RemoteLocationModel { URLStr = Url(ContentUrls.FilesFolder + "/" + songName), MD5 = MD5Helper.GetMD5Hash(encrypted) },
            GameConfig = new GameConfigure { NormalAsset = new RemoteLocationModel { URLStr = Url(withAll.GameConfig!.CurrentAsset!.URLStr!), MD5 = withAll.GameConfig.CurrentAsset.MD5 } },
            VideoURLTemp = Url(withAll.VideoURLTemp!),
        };
    }
}

/// <summary>The play button to the play room ready, for a three-minute stage with bundle and video, cached on disk.</summary>
[MemoryDiagnoser]
public class CachedStageLoadBenchmarks
{
    private LoadingRig rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new LoadingRig();
        rig.PlayToReady();
        Console.WriteLine($"// stage of {rig.Stage.Duration / 1000.0:0.0} s; cached files: {Directory.EnumerateFiles(rig.Data, "*", SearchOption.AllDirectories).Count()}");
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark]
    public void CachedPlayToReady() => rig.PlayToReady();

    /// <summary>The part of the above that is the song's decoding (the engine's MPEG decoder on one worker).</summary>
    [Benchmark]
    public int DecodeSongOnly() => Lumotune.Engine.Audio.AudioDecoder.DecodeFile(rig.Data + BeatmapFetcher.BPMDPATH, 48000).Samples;
}

/// <summary>The same with nothing cached: every file comes from the loopback server.</summary>
public class UncachedStageLoadBenchmarks
{
    private LoadingRig rig = null!;

    [GlobalSetup]
    public void Setup() => rig = new LoadingRig();

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [IterationSetup]
    public void Forget() => rig.ForgetDownloads();

    [Benchmark]
    [InvocationCount(1)]
    public void UncachedPlayToReady() => rig.PlayToReady();
}

/// <summary>Decrypting and parsing the longest demo chart, as the loading flow does with a cached chart.</summary>
[MemoryDiagnoser]
public class ChartDecryptParseBenchmarks
{
    private byte[] encrypted = [];
    private string fileName = "";

    [GlobalSetup]
    public void Setup()
    {
        var files = Path.Combine(LoadingRig.RepoRoot(), "content", "demo", ContentUrls.FilesFolder);
        var longest = Directory.EnumerateFiles(files, "*.bpm").OrderByDescending(f => new FileInfo(f).Length).First();
        fileName = Path.GetFileName(longest);
        encrypted = File.ReadAllBytes(longest);
        Console.WriteLine($"// longest chart {fileName}: {encrypted.Length} bytes, {DecryptAndParse().Actions?.Count} actions");
    }

    [Benchmark]
    public BeatmapModel DecryptAndParse() => BeatmapReader.Parse(DecryptorUtils.Decryptor(fileName, encrypted));
}
