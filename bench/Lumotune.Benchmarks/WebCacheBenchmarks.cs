using BenchmarkDotNet.Attributes;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Game.WebCache;
using Lumotune.Tests.Shared;

namespace Lumotune.Benchmarks;

/// <summary>
/// Cover loads answered by the web cache. <see cref="CreateRequestOnly"/> is the allocation of the request
/// itself: a memory hit must allocate nothing beyond it. Disk hits run the whole path, loop frames included:
/// dispatch, the read (and decode) on a worker, the answer on the loop.
/// </summary>
[MemoryDiagnoser]
public class WebCacheBenchmarks
{
    private const string MemoryUrl = "http://127.0.0.1:1/content/files/memory-cover.png";
    private const string BytesUrl = "http://127.0.0.1:1/content/files/disk-cover.bin";
    private const string PngUrl = "http://127.0.0.1:1/content/files/disk-cover.png";

    private static readonly RequestEventHanlder OnDone = (_, _, _, _) => { };

    private string folder = "";
    private HeadlessHost host = null!;
    private WebCacher cacher = null!;
    private byte[] cover = [];
    private byte[] demoCover = [];
    private bool answered;
    private RequestEventHanlder onAnswered = null!;

    /// <summary>Bytes of the cover on disk.</summary>
    public int CoverBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("lumotune-webcache-bench-").FullName;
        host = new HeadlessHost();
        host.Step(0f);
        cacher = new WebCacher(host.Loop, folder, new CacherSettings(), new CacheClock(host.Loop.RealClock, DateTimeOffset.UtcNow));
        onAnswered = (_, ok, _, error) => answered = ok ? true : throw new InvalidOperationException(error);

        var texture = new Texture(256, 256, new byte[256 * 256 * 4]);
        var memory = new RequestData(cacher.Clock, new CacheInfo { Expires = int.MaxValue });
        memory.SetData(texture, 1000);
        cacher.MemoryCacher.Cache(Request.GetKey(MemoryUrl, "GET", Request.KeyPatternDefault), memory);

        // A 100 KB cover: 160 x 160 pixels of noise barely compress.
        var rgba = new byte[160 * 160 * 4];
        new Random(7).NextBytes(rgba);
        var png = TestPng.Encode(160, 160, rgba);
        CoverBytes = png.Length;
        cover = png;
        var headers = new Dictionary<string, string> { ["Cache-Control"] = "max-age=86400", ["ETag"] = "\"bench\"" };
        cacher.DiskCacher.Cache(Request.GetKey(BytesUrl, "GET", Request.KeyPatternDefault), WebTransfer.Answered(200, headers, png));
        cacher.DiskCacher.Cache(Request.GetKey(PngUrl, "GET", Request.KeyPatternDefault), WebTransfer.Answered(200, headers, png));
        Console.WriteLine($"// cover on disk: {CoverBytes} bytes");

        // The largest picture of the demo catalogue: a painted cover, filtered and compressed as a PNG tool makes it.
        var files = Path.Combine(DemoContent.Folder(), "files");
        demoCover = File.ReadAllBytes(new DirectoryInfo(files).GetFiles("*.png").OrderByDescending(f => f.Length).First().FullName);
        var demo = ImageDecoder.Decode(demoCover);
        Console.WriteLine($"// demo cover: {demoCover.Length} bytes, {demo.Width} x {demo.Height}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        cacher.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Request CreateRequestOnly() => new Texture2DRequest(cacher, MemoryUrl).SetCallback(OnDone);

    [Benchmark]
    public Request MemoryHit() => new Texture2DRequest(cacher, MemoryUrl).SetCallback(OnDone).Load(true, false, 10, true);

    [Benchmark]
    public Request DiskHitBytes100K() => LoadFromDisk(new BytesRequest(cacher, BytesUrl));

    [Benchmark]
    public Request DiskHitTexture100K() => LoadFromDisk(new Texture2DRequest(cacher, PngUrl));

    /// <summary>The image decoding alone (the engine's decoder, on the worker in a disk hit), to tell it from the cache's own cost.</summary>
    [Benchmark]
    public Texture DecodeCover100K() => ImageDecoder.Decode(cover);

    /// <summary>The same through stb_image alone, the decoder every image took before the PNG road of our own.</summary>
    [Benchmark]
    public Texture DecodeCover100KWithStb() => ImageDecoder.DecodeWithStb(cover);

    [Benchmark]
    public Texture DecodeDemoCover() => ImageDecoder.Decode(demoCover);

    [Benchmark]
    public Texture DecodeDemoCoverWithStb() => ImageDecoder.DecodeWithStb(demoCover);

    private Request LoadFromDisk(Request request)
    {
        answered = false;
        request.SetCallback(onAnswered).Load(false, true, 10, true);
        while (!answered)
        {
            host.Step(0f);
        }

        return request;
    }
}
