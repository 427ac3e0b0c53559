/*
 * Runs cached downloads against the loopback server to check when a stored entry is reused, kept
 * or removed. The download tests go through Download, which sends one request and returns the
 * response, the handler's data and the handler, so repeating a key meets the entry an earlier call
 * left. An entry has a body file and a tag, and both are needed before a request can be
 * revalidated.
 */
using Lumotune.Engine.Net;
using Lumotune.Game.Network;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.Network;

public sealed class CacheableDownloadTests : IDisposable
{

    private readonly LoopbackApi api = LoopbackApi.Start();

    public CacheableDownloadTests()
    {
        File.WriteAllBytes(Path.Combine(api.ContentFiles, "notes.bin"), [1, 2, 3, 4, 5]);
    }

    public void Dispose() => api.Dispose();

    private string FileUrl(string name) => api.Server.ApiHost + "/content/files/" + name;

    [Fact]
    public void ARevalidatedDownload_Gets304_AndTheStoredBody()
    {
        // The 64 reserved bytes exceed the five-byte body, so the exact comparison also shows that
        // spare buffer space stays out of the data.
        var (firstResponse, first, firstHandler) = Download(FileUrl("notes.bin"), "notes", reserve: 64);

        Assert.Equal(200, firstResponse.Code);
        Assert.Equal([1, 2, 3, 4, 5], first);
        Assert.Equal(firstResponse.GetHeader("ETag"), firstHandler.GetCacheEtag());
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(firstHandler.GetCachePath() + "_nd"));

        // The same key makes this request carry the stored tag. A 304 has no body, so the five
        // bytes checked below must come from the entry.
        var (secondResponse, second, _) = Download(FileUrl("notes.bin"), "notes");

        Assert.Equal(304, secondResponse.Code);
        Assert.Empty(secondResponse.Data);
        Assert.Equal([1, 2, 3, 4, 5], second);
    }

    [Fact]
    public void ANotFoundAnswer_GivesNoData_AndLeavesTheEntry()
    {
        Download(FileUrl("notes.bin"), "entry");

        var (response, data, handler) = Download(FileUrl("missing.bin"), "entry");

        Assert.Equal(404, response.Code);
        Assert.Null(data);
        Assert.Equal([1, 2, 3, 4, 5], handler.LoadCache());
        Assert.NotNull(handler.GetCacheEtag());
    }

    [Fact]
    public void AHalfEntry_SendsNoTag()
    {
        var (_, _, handler) = Download(FileUrl("notes.bin"), "half");
        // With the body gone but the tag left, a 304 would leave nothing to return, so the full
        // 200 answer is expected.
        File.Delete(handler.GetCachePath() + "_nd");

        var (response, data, again) = Download(FileUrl("notes.bin"), "half");

        Assert.Equal(200, response.Code);
        Assert.Equal([1, 2, 3, 4, 5], data);
        Assert.NotNull(again.GetCacheEtag());
    }

    [Fact]
    public void ReadingBeforeTheEnd_Fails_AndCleaningRemovesTheEntry()
    {
        var request = WebRequest.Get(FileUrl("notes.bin"));
        using var handler = new CustomCacheableDownloadHandler(request, "early");
        var error = Assert.Throws<InvalidOperationException>(handler.GetData);
        Assert.Equal("Downloading is not completed. " + request.Url, error.Message);

        // A second handler fills the entry and the first one cleans it: the key ties them
        // together, not the instance.
        Download(FileUrl("notes.bin"), "early");
        handler.TryCleanCache();
        Assert.Null(handler.GetCacheEtag());
        Assert.False(File.Exists(handler.GetCachePath() + "_ne"));
    }

    [Theory]
    [InlineData("", "cacheKey must not null")]
    [InlineData("../outside", "may hold only")]
    [InlineData("a/b", "may hold only")]
    [InlineData(".hidden", "may hold only")]
    public void CacheKeys_MustBePlainNames(string key, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => new CustomCacheableDownloadHandler(WebRequest.Get(FileUrl("x")), key));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    private (WebResponse Response, byte[]? Data, CustomCacheableDownloadHandler Handler) Download(string url, string key, int reserve = 0)
    {
        var request = WebRequest.Get(url);
        var handler = new CustomCacheableDownloadHandler(request, key, new byte[reserve]);
        request.SetCacheable(handler);
        // GetData throws until the transfer has ended, so the pump must finish first.
        var response = api.Pump(api.Run(() => request.SendCacheableAsync(handler)));
        return (response, handler.GetData(), handler);
    }
}
