/*
 * Checks how the catalogue and content files are served over HTTP: during start-up, under unusual
 * Host headers, while the catalogue file is missing or damaged, and on content paths that are not
 * ordinary downloads. Each test starts its own Sqlite-backed server and may change that server's
 * content directory on disk. Tests that replace the catalogue file also pass in a manual clock,
 * and must change the file first, then advance the clock, then send the request. Tests about the
 * Host header use a raw HTTP helper, so that the header can differ from the address connected to.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>The catalogue as requests meet it: from the first moment, under any Host, and when a new file is broken.</summary>
public sealed class CatalogueServingTests
{
    [Fact]
    public async Task Parallel_requests_in_the_first_moment_after_the_start_all_see_the_catalogue()
    {
        // A catalogue big enough that reading it takes a while, as a real one does.
        var content = TestCatalogue.Write(Path.Combine(Path.GetTempPath(), "lumotune-big-" + Guid.NewGuid().ToString("N")));
        var document = TestCatalogue.Document();
        var template = document.Items[0];
        // The round trip through JSON gives each entry its own Model. Adding the template itself
        // would make all the entries share one object, and setting Sid would rename the original
        // stage too. The new ids run from bulk0 to bulk2999, so none repeats.
        for (var i = 0; i < 3000; i++)
        {
            var copy = System.Text.Json.JsonSerializer.Deserialize<Lumotune.Content.Catalogue.StageInfoModel>(
                System.Text.Json.JsonSerializer.Serialize(template))!;
            copy.Model!.Sid = $"bulk{i}";
            document.Items.Add(copy);
        }

        // The big document must be in place before the server starts, or the first load would read
        // the small catalogue and the race would hardly be tested.
        document.Save(Path.Combine(content, "catalogue.json"));
        await using var server = await TestServer.StartAsync(Backends.Sqlite, contentDirectory: content);
        var clients = Enumerable.Range(0, 32).Select(_ => server.NewClient()).ToArray();

        // The 32 requests start together right after start-up. They ask for a stage from the
        // original items, so a failure means that a request was answered before the catalogue was
        // ready.
        var answers = await Task.WhenAll(clients.Select(client => client.GetAsync("/songbox/stage/info", ("sid", TestCatalogue.Open))));

        Assert.All(answers, answer => Assert.True(answer.IsSuccess, answer.ToString()));
    }

    // Kestrel itself refuses some (an empty 400 before any of our code runs); the rest reach the server.
    [Theory]
    [InlineData("a:99999", true)]
    [InlineData("", true)]
    [InlineData("xn--", true)]
    [InlineData("xn--zz", true)]
    [InlineData("a:0", true)]
    [InlineData("exa_mple.com", true)]
    [InlineData("a..b", true)]
    [InlineData("a:-1", false)]
    [InlineData("[::1", false)]
    public async Task An_odd_host_header_gets_an_error_envelope_never_a_server_error(string host, bool reachesTheServer)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        // Only the path and query are kept. The connection goes to BaseUrl, while the host under
        // test travels separately as the header.
        var target = new Uri(server.NewClient().Url("/songbox/stage/list")).PathAndQuery;

        var (status, response) = await RawHttp.GetAsync(server.BaseUrl, target, host);

        Assert.Equal(400, status);
        if (reachesTheServer)
        {
            Assert.Contains("\"err_code\":14", response, StringComparison.Ordinal);
        }

        await server.AssertServingAsync();
    }

    /// <summary>
    /// The host is carried into the URLs as sent: the port stays, an IPv6 address keeps its
    /// brackets, and an xn-- name stays in its ASCII form. The expected text is searched for in the
    /// raw response, so the slashes must arrive unescaped as well.
    /// </summary>
    [Theory]
    [InlineData("lumotune.example:8443", "http://lumotune.example:8443/content/files/open1.bpm")]
    [InlineData("127.0.0.1:9", "http://127.0.0.1:9/content/files/open1.bpm")]
    [InlineData("[::1]:7000", "http://[::1]:7000/content/files/open1.bpm")]
    [InlineData("xn--bcher-kva.example", "http://xn--bcher-kva.example/content/files/open1.bpm")]
    public async Task A_valid_host_makes_the_content_urls(string host, string expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var target = new Uri(server.NewClient().Url("/songbox/stage/list")).PathAndQuery;

        var (status, response) = await RawHttp.GetAsync(server.BaseUrl, target, host);

        Assert.Equal(200, status);
        Assert.Contains(expected, response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_public_base_url_makes_the_content_urls_whatever_the_host()
    {
        // The base URL has a path and a trailing slash. The expected result joins them with a
        // single slash and keeps the /game part.
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options => options.PublicBaseUrl = "https://cdn.example/game/");
        var target = new Uri(server.NewClient().Url("/songbox/stage/info", ("sid", TestCatalogue.Open))).PathAndQuery;

        // The same host gets a 400 in the odd host test, where no public base URL is set. Here it
        // must not matter, because the URLs don't depend on it.
        var (status, response) = await RawHttp.GetAsync(server.BaseUrl, target, "a:99999");

        Assert.Equal(200, status);
        Assert.Contains("https://cdn.example/game/content/files/open1.bpm", response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_catalogue_file_that_goes_away_leaves_the_previous_catalogue_in_service()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(Backends.Sqlite, clock: clock);
        var client = server.NewClient();
        var file = Path.Combine(server.ContentDirectory, "catalogue.json");
        var moved = file + ".away";

        // The file is moved, not deleted, so the same content can be put back for the second half
        // of the test.
        File.Move(file, moved);
        // Advancing the manual clock makes the next request come two seconds later in the server's
        // time, without a real wait.
        clock.Advance(TimeSpan.FromSeconds(2));
        var whileGone = await client.GetAsync("/songbox/stage/list");
        File.Move(moved, file);
        clock.Advance(TimeSpan.FromSeconds(2));

        // Both lists must hold the 4 stages of the test catalogue: the first from the copy already
        // loaded, the second after the file has returned.
        Assert.Equal(4, whileGone.Data.GetProperty("items").GetArrayLength());
        Assert.Equal(4, (await client.GetAsync("/songbox/stage/list")).Data.GetProperty("items").GetArrayLength());
    }

    [Fact]
    public async Task A_broken_new_catalogue_file_is_not_served_while_the_api_keeps_the_previous_one()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(Backends.Sqlite, clock: clock);
        using var http = new HttpClient();
        var url = new Uri(server.BaseUrl, "/content/catalogue.json");
        // The good text is fetched before the file is damaged, as the reference for the last
        // check.
        var good = await http.GetStringAsync(url);

        var file = Path.Combine(server.ContentDirectory, "catalogue.json");
        await File.WriteAllTextAsync(file, "{\"content_version\": \"half a fi");
        // The write time is pushed 5 seconds ahead so that it clearly differs from the first
        // file's, even where the file system keeps coarse timestamps.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        clock.Advance(TimeSpan.FromSeconds(2));

        // The API and the raw download must agree. If the download came straight from disk, it
        // would return the truncated text while the API still answered from the old catalogue.
        Assert.True((await server.NewClient().GetAsync("/songbox/stage/info", ("sid", TestCatalogue.Open))).IsSuccess);
        Assert.Equal(good, await http.GetStringAsync(url));
    }
}

/// <summary>Requests on content paths that are not plain downloads.</summary>
public sealed class ContentPathTests
{
    [Fact]
    public async Task A_pipe_in_the_files_folder_is_not_a_file_and_does_not_hang_the_request()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        // Opening a named pipe for reading normally blocks until something opens it for writing.
        // Nothing does so here, so a server that treated it as a file would wait forever.
        var fifo = Path.Combine(server.ContentDirectory, "files", "pipe.bpm");
        using (var mkfifo = Process.Start("mkfifo", [fifo]))
        {
            await mkfifo.WaitForExitAsync();
            // Without this check, a failed mkfifo would leave no pipe at all, and the 404 below
            // would pass for the wrong reason. The command must exist on the machine running the
            // tests.
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // The timeout turns a hanging request into a failed test after 10 seconds.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var answer = await http.GetAsync(new Uri(server.BaseUrl, "/content/files/pipe.bpm"));

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Contains("\"err_code\":4", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The last case names a path with no known file behind it, so the method is judged before the
    /// file is looked up.
    /// </summary>
    [Theory]
    [InlineData("POST", "/content/files/open1.bpm")]
    [InlineData("DELETE", "/content/files/open1.bpm")]
    [InlineData("PUT", "/content/catalogue.json")]
    [InlineData("POST", "/content/anything/else")]
    public async Task Other_methods_on_content_paths_get_405_with_the_allowed_ones(string method, string path)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var http = new HttpClient();
        using var answer = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), new Uri(server.BaseUrl, path)));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, answer.StatusCode);
        // .NET files Allow under the content headers, not the response headers.
        Assert.Contains("GET", answer.Content.Headers.Allow);
        Assert.Contains("\"err_code\":14", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(server.ContentDirectory, "files", "open1.bpm")));
    }

    [Fact]
    public async Task Options_on_a_content_path_lists_the_allowed_methods()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var http = new HttpClient();
        using var answer = await http.SendAsync(new HttpRequestMessage(HttpMethod.Options, new Uri(server.BaseUrl, "/content/files/open1.bpm")));

        Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        // The methods are sorted before comparing, so their order in the header doesn't matter.
        Assert.Equal(["GET", "HEAD", "OPTIONS"], answer.Content.Headers.Allow.Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Oversized_urls_and_headers_get_an_envelope()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var client = server.NewClient();

        // The 12 KB query and the 40 KB header exceed Kestrel's default limits of 8 KB for the
        // request line and 32 KB for all headers.
        var longUrl = await client.GetAsync("/songbox/stage/list", ("pad", new string('u', 12 * 1024)));
        var request = new HttpRequestMessage(HttpMethod.Get, client.Url("/songbox/stage/list"));
        request.Headers.TryAddWithoutValidation("X-Pad", new string('h', 40 * 1024));
        var bigHeaders = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestUriTooLong, longUrl.Status);
        Assert.Equal(6, longUrl.ErrorCode);
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, bigHeaders.Status);
        Assert.Equal(6, bigHeaders.ErrorCode);
        await server.AssertServingAsync();
    }

    [Fact]
    public async Task A_client_id_reused_with_another_body_is_told_apart_from_a_retry()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var clientId = ApiClient.NewClientId();
        // The first request and the retry send this same byte array, so nothing differs between
        // them. The third request keeps the client id and changes only the stage.
        var body = Encoding.UTF8.GetBytes("{\"client_id\":\"" + clientId + "\",\"sids\":[\"open1\"]}");

        var first = await player.PostRawAsync("/songbox/favorite/add", body);
        var retry = await player.PostRawAsync("/songbox/favorite/add", body);
        var other = await player.PostRawAsync("/songbox/favorite/add", Encoding.UTF8.GetBytes("{\"client_id\":\"" + clientId + "\",\"sids\":[\"new1\"]}"));

        Assert.True(first.IsSuccess, first.ToString());
        Assert.True(retry.IsSuccess, retry.ToString());
        other.AssertRefused(5);
        Assert.Contains("another body", other.Detail, StringComparison.Ordinal);
        // One row proves two things: the retry added no second favorite, and the refused request
        // did not store new1.
        Assert.Equal(1, await server.CountAsync(StoreTable.Favorites));
    }
}
