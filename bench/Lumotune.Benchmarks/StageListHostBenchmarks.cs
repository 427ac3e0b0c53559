/*
 * Measures stage list requests against a real server started in this process on a generated
 * catalogue. Setup writes the catalogue to a temporary folder, points the server's content
 * directory and database there, and starts it before any request is made. Both benchmarks go
 * through the same request method and differ only in the Host header, so the gap between their
 * times is the cost of a changing host.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Lumotune.Content.Catalogue;
using Lumotune.Server.Hosting;

namespace Lumotune.Benchmarks;

/// <summary>
/// One "/songbox/stage/list" request of a 1,500-stage catalogue over loopback, under the same Host every time
/// and under a new Host every time: the catalogue is rendered once per version, so the two should cost the same.
/// </summary>
[MemoryDiagnoser]
public class StageListHostBenchmarks
{
    private const int Stages = 1500;

    private string folder = "";
    private RunningLumotuneServer server = null!;
    private HttpClient http = null!;
    private string query = "";
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("lumotune-stage-list-bench-").FullName;
        var content = Path.Combine(folder, "content");
        // The files folder stays empty: the records below name charts and covers, but only the
        // list is requested.
        Directory.CreateDirectory(Path.Combine(content, ContentUrls.FilesFolder));
        var document = new CatalogueDocument { ContentVersion = "bench" };
        // Genres cycle through 1, 2 and 3: stage s0 gets 1, s1 gets 2, s2 gets 3 and s3 gets 1
        // again.
        for (var i = 0; i < Stages; i++)
        {
            var sid = "s" + i.ToString(CultureInfo.InvariantCulture);
            document.Items.Add(new StageInfoModel
            {
                Model = new StageModel
                {
                    Sid = sid,
                    Title = "Stage " + sid,
                    Artist = "Bench",
                    Hp = 10,
                    Genres = [1 + (i % 3)],
                    Beatmap = new RemoteLocationModel { URLStr = ContentUrls.ForFile(sid + ".bpm"), MD5 = new string('0', 32) },
                    BeatmapData = new RemoteLocationModel { URLStr = ContentUrls.ForFile(sid + ".bpmd"), MD5 = new string('0', 32) },
                    Cover = new CoverModel { Urls = [ContentUrls.ForFile(sid + ".png")] },
                },
                Restriction = new RestrictionModel { Type = UnlockType.Default, IsUnlocked = true },
            });
        }

        document.Save(Path.Combine(content, CatalogueDocument.FileName));
        var options = ServerConfiguration.Defaults();
        options.ContentDirectory = content;
        options.Database = Path.Combine(folder, "bench.db");
        // The setup method is synchronous, so it blocks until the server has started and its base
        // address can be used.
        server = LumotuneServerHost.StartAsync(options).GetAwaiter().GetResult();
        http = new HttpClient();
        query = "?install_id=" + new string('a', 32) + "&ts=";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client goes first, then the server, and the folder last, because the server's
        // database lies in it.
        http.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Task<int> SameHost() => ListAsync("lumotune.example");

    /// <summary>
    /// The counter gives h0, h1, h2 and so on, so no host name repeats within a run.
    /// </summary>
    [Benchmark]
    public Task<int> NewHostEachRequest() => ListAsync("h" + (round++).ToString(CultureInfo.InvariantCulture) + ".lumotune.example");

    private async Task<int> ListAsync(string host)
    {
        // The timestamp is taken per request, so the query string changes even under the same
        // host.
        var ts = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl, "/songbox/stage/list" + query + ts));
        // Only the header changes; the connection still goes to the server's own base address.
        request.Headers.Host = host;
        using var answer = await http.SendAsync(request);
        // The body is read to its end so that the transfer is counted, and a failed status throws
        // rather than being timed as a fast answer.
        var body = await answer.Content.ReadAsByteArrayAsync();
        return answer.IsSuccessStatusCode ? body.Length : throw new InvalidOperationException("the stage list failed: " + (int)answer.StatusCode);
    }
}
