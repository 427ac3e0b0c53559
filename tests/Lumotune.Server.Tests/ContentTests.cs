/*
 * Exercises a test server's static content over real HTTP, with a fresh SQLite-backed server
 * started for each test and each theory row. The first two tests cover caching: content files may
 * be reused for a while, whereas the catalogue must be checked before reuse. The theory sends
 * hostile or unknown paths as raw text and looks for leaked content in the answer, so the marker
 * strings it searches for must match what the server's folder really holds.
 */
using System.Net;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class ContentTests
{
    [Fact]
    public async Task Files_carry_validators_and_a_revalidation_gets_304()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var http = new HttpClient();
        var url = new Uri(server.BaseUrl, "/content/files/open1.bpm");

        // This answer supplies the validators that the conditional requests below send back, so it
        // has to succeed and carry both.
        using var first = await http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("beatmap of open1", await first.Content.ReadAsStringAsync());
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        Assert.NotNull(first.Content.Headers.LastModified);
        Assert.Contains("max-age", first.Headers.CacheControl?.ToString(), StringComparison.Ordinal);

        using var byTag = new HttpRequestMessage(HttpMethod.Get, url);
        byTag.Headers.IfNoneMatch.Add(tag!);
        using var notModified = await http.SendAsync(byTag);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        using var byDate = new HttpRequestMessage(HttpMethod.Get, url);
        byDate.Headers.IfModifiedSince = first.Content.Headers.LastModified;
        using var notModifiedByDate = await http.SendAsync(byDate);
        Assert.Equal(HttpStatusCode.NotModified, notModifiedByDate.StatusCode);

        using var stale = new HttpRequestMessage(HttpMethod.Get, url);
        // A well-formed tag that differs from the file's must bring the whole file again, which
        // shows that the 304 answers above depend on a real comparison.
        stale.Headers.TryAddWithoutValidation("If-None-Match", "\"other\"");
        using var changed = await http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
    }

    [Fact]
    public async Task The_catalogue_document_is_served_and_revalidated_each_time()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var http = new HttpClient();
        using var answer = await http.GetAsync(new Uri(server.BaseUrl, "/content/catalogue.json"));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // With no-cache a client may store the document but must ask the server before using it
        // again, so a new catalogue is noticed at once.
        Assert.Equal("no-cache", answer.Headers.CacheControl?.ToString());
        Assert.Contains("test-v1", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/content/files/../../../../etc/passwd")]
    [InlineData("/content/files/..%2Fcatalogue.json")]
    [InlineData("/content/files/%2e%2e%2fcatalogue.json")]
    [InlineData("/content/files/..%5Ccatalogue.json")]
    [InlineData("/content/files/%2Fetc%2Fpasswd")]
    [InlineData("/content/files/..%2F..%2F..%2F..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/content/files/.hidden")]
    [InlineData("/content/files/missing.bpm")]
    [InlineData("/content/files/")]
    [InlineData("/content/../../etc/passwd")]
    [InlineData("/content/files/open1.bpm%00.png")]
    public async Task Path_traversal_and_unknown_names_find_nothing(string rawPath)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        // The file really exists, so a 404 for ".hidden" shows a refusal and not mere absence.
        File.WriteAllText(Path.Combine(server.ContentDirectory, "files", ".hidden"), "secret");

        // Uri folds ".." segments away before sending, so the path goes out as a plain string.
        var (status, body) = await RawHttp.GetAsync(server.BaseUrl, rawPath);
        Assert.True(status is 404 or 400, $"{rawPath}: {status}");
        Assert.DoesNotContain("test-v1", body, StringComparison.Ordinal);
        Assert.DoesNotContain("root:", body, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
        // A rejected path must not take the server down either.
        await server.AssertServingAsync();
    }
}
