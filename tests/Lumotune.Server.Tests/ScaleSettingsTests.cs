/*
 * Checks settings and helpers in isolation or over plain HTTP. Configuration is bound from
 * in-memory keys, where the database section may be a plain string with settings beneath it or an
 * object. File answers are compared between two servers with separate content directories, and the
 * LRU cache is driven directly with a small capacity.
 */
using System.Net;
using System.Security.Cryptography;
using Lumotune.Server.Hosting;
using Lumotune.Server.Shared;
using Lumotune.Server.Tests.Support;
using Microsoft.Extensions.Configuration;

namespace Lumotune.Server.Tests;

/// <summary>Settings and small parts that several instances rely on: the pool setting, node-independent ETags, the LRU bound.</summary>
public sealed class ScaleSettingsTests
{
    /// <summary>
    /// The cases cover each default in turn: no pool size gives 16, and no connection string gives
    /// lumotune.db while the pool size beside it is still read.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Database=x", null, "Host=db;Database=x", 16)]
    [InlineData("Host=db;Database=x", "40", "Host=db;Database=x", 40)]
    [InlineData(null, "8", "lumotune.db", 8)]
    public void The_database_section_holds_the_connection_string_and_the_pool_size(string? value, string? pool, string database, int expectedPool)
    {
        // A null argument leaves its key out altogether, which is what an absent setting looks
        // like to the binder.
        var settings = new Dictionary<string, string?>();
        if (value is not null)
        {
            settings["Server:Database"] = value;
        }

        if (pool is not null)
        {
            // A configuration key may have a value of its own and children as well, so this does
            // not replace the connection string set above.
            settings["Server:Database:MaxPoolSize"] = pool;
        }

        var options = ServerConfiguration.Bind(new ConfigurationBuilder().AddInMemoryCollection(settings).Build());

        Assert.Equal(database, options.Database);
        Assert.Equal(expectedPool, options.DatabaseTuning.MaxPoolSize);
    }

    [Fact]
    public void The_database_section_may_be_an_object_with_its_connection_string()
    {
        var options = ServerConfiguration.Bind(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Database:ConnectionString"] = "Host=pooler;Database=lumotune",
            ["Server:Database:MaxPoolSize"] = "30",
        }).Build());

        Assert.Equal("Host=pooler;Database=lumotune", options.Database);
        Assert.Equal(30, options.DatabaseTuning.MaxPoolSize);
    }

    [Fact]
    public void A_pool_size_below_one_is_refused()
    {
        // The exception has to come from Create itself, so no database needs to be reachable. Its
        // message names the setting, which tells an operator what to change.
        var problem = Assert.Throws<InvalidOperationException>(() => Storage.StoreFactory.Create("Host=db;Database=x", 0));
        Assert.Contains("Server:Database:MaxPoolSize", problem.Message);
    }

    /// <summary>Two nodes with copies of different times answer the same tag: the bytes' MD5; packed files are immutable.</summary>
    [Fact]
    public async Task A_files_tag_is_its_md5_whatever_the_copys_time_and_it_is_cached_a_year()
    {
        await using var one = await TestServer.StartAsync(Backends.Sqlite);
        await using var two = await TestServer.StartAsync(Backends.Sqlite);
        // Gives one of two equal files another time, so a tag that took the modification time into
        // account would differ between the servers.
        File.SetLastWriteTimeUtc(Path.Combine(two.ContentDirectory, "files", "open1.bpm"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using var http = new HttpClient();

        using var first = await http.GetAsync(new Uri(one.BaseUrl, "/content/files/open1.bpm"));
        using var second = await http.GetAsync(new Uri(two.BaseUrl, "/content/files/open1.bpm"));
        using var catalogue = await http.GetAsync(new Uri(one.BaseUrl, "/content/catalogue.json"));

        // The text must equal what the test content holds for open1.bpm; the tag is the lowercase
        // hex MD5 of those bytes, in the quotes that HTTP asks for.
        var md5 = Convert.ToHexStringLower(MD5.HashData("beatmap of open1"u8));
        Assert.Equal($"\"{md5}\"", first.Headers.ETag?.Tag);
        Assert.Equal(first.Headers.ETag, second.Headers.ETag);
        // A double space in the header's printed form is collapsed first, so that the comparison
        // rests on the directives and not on spacing.
        Assert.Equal("public, max-age=31536000, immutable", first.Headers.CacheControl?.ToString().Replace("  ", " ", StringComparison.Ordinal));
        Assert.Equal("no-cache", catalogue.Headers.CacheControl?.ToString());
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
    }

    [Fact]
    public void The_lru_cache_forgets_the_least_recently_used_entries_when_full()
    {
        var cache = new LruCache<int, int>(10);
        for (var i = 0; i < 10; i++)
        {
            cache.Set(i, i);
        }

        // 0 and 1 are used again, so 2 is now the oldest.
        Assert.True(cache.TryGet(0, out _));
        Assert.True(cache.TryGet(1, out _));
        // A successful TryGet counts as a use, so the order from the oldest is now 2 to 9, then 0,
        // 1. Adding an eleventh key to the full cache pushes out 2 and leaves the count at 10.
        cache.Set(10, 10);

        Assert.Equal(10, cache.Count);
        Assert.False(cache.TryGet(2, out _));
        Assert.True(cache.TryGet(0, out var zero));
        Assert.Equal(0, zero);
        Assert.True(cache.TryGet(10, out _));
    }
}
