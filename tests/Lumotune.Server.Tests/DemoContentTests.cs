/*
 * Starts an embedded server seeded from the shipped demo folder and downloads what its stage list
 * points to. The attribute decides at discovery whether the test can run, using the same folder
 * lookup as the test itself. The test then registers a client, gathers addresses from the JSON
 * with a recursive walk, and checks each download against the MD5 listed beside it. Content and
 * database live in a temporary folder that is removed afterwards.
 */
using System.Net;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using Lumotune.Server.Hosting;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>A fact about the shipped demo content; skipped with the reason while content/demo has no catalogue.</summary>
public sealed class DemoContentFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a fact as skipped when Skip is not null, so a missing catalogue shows up as a
    /// reason and not as a failure.
    /// </summary>
    public DemoContentFactAttribute()
    {
        if (!File.Exists(Path.Combine(DemoContentTests.DemoFolder(), "catalogue.json")))
        {
            Skip = "content/demo has no catalogue.json yet";
        }
    }
}

public sealed class DemoContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-demo-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The compiler fills in the path of the calling source file, and two levels above its folder
    /// lies the root that holds content/demo. Callers must therefore sit at this depth, and the
    /// source tree must still be there when the tests run.
    /// </summary>
    public static string DemoFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "content", "demo"));

    [DemoContentFact]
    public async Task Every_file_the_demo_catalogue_names_is_served_with_its_md5()
    {
        await using var server = await LumotuneServerHost.StartAsync(new EmbeddedServerOptions
        {
            ContentDirectory = Path.Combine(root, "content"),
            DatabasePath = Path.Combine(root, "server.db"),
            SeedDirectory = DemoFolder(),
        });
        using var http = new HttpClient();
        var client = await new ApiClient(http, server.BaseUrl, server.Options.Signature.Secret, server.Options.Signature.Jmo).RegisterAsync();
        var list = await client.GetAsync("/songbox/stage/list");
        Assert.True(list.IsSuccess, list.ToString());
        // An empty list would let the loop below pass without checking a file.
        Assert.True(list.Data.GetProperty("items").GetArrayLength() > 0);

        var locations = new List<(string Url, string? Md5)>();
        Collect(list.Data.GetProperty("items"), locations);
        Assert.NotEmpty(locations);
        // Distinct compares address and digest together, so one address listed with two different
        // digests is still checked against both.
        foreach (var (url, md5) in locations.Distinct())
        {
            Assert.StartsWith(server.ApiHost + "/content/files/", url, StringComparison.Ordinal);
            using var response = await http.GetAsync(url);
            Assert.True(response.StatusCode == HttpStatusCode.OK, url);
            // Entries without a 32-character digest are only checked for being served.
            if (md5 is { Length: 32 })
            {
                var bytes = await response.Content.ReadAsByteArrayAsync();
                Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
            }
        }
    }

    /// <summary>Every {"url", "md5"} pair and every cover URL, at any depth.</summary>
    private static void Collect(JsonElement element, List<(string, string?)> found)
    {
        // Strings, numbers and other plain values end the recursion. For example,
        // {"url":"a","md5":"b","urls":["c"]} adds (a, b) and (c, null), and visiting its
        // properties afterwards adds nothing more.
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("url", out var url) && url.ValueKind == JsonValueKind.String && url.GetString()!.Length > 0)
                {
                    found.Add((url.GetString()!, element.TryGetProperty("md5", out var md5) ? md5.GetString() : null));
                }

                if (element.TryGetProperty("urls", out var urls) && urls.ValueKind == JsonValueKind.Array)
                {
                    found.AddRange(urls.EnumerateArray().Select(u => (u.GetString()!, (string?)null)));
                }

                if (element.TryGetProperty("yurl", out var video) && video.GetString() is { Length: > 0 } videoUrl)
                {
                    found.Add((videoUrl, null));
                }

                foreach (var property in element.EnumerateObject())
                {
                    Collect(property.Value, found);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, found);
                }

                break;
        }
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open, which would block the deletion on
        // Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
