/*
 * Runs Lumotune.Server.dll through dotnet as a separate process and checks what shows from
 * outside: HTTP answers, the database file, exit codes and console text. Two tests start it with
 * ServerProcess; the version test builds its own process, since it needs only standard output and
 * the exit code. xUnit constructs the class anew for each test, so each gets its own root
 * directory, and Dispose removes it after the test's processes are gone.
 */
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>The server as operators run it: its own process, configured by the command line.</summary>
public sealed class StandaloneTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-standalone-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Runs_from_the_command_line_with_urls_content_and_database()
    {
        var content = TestCatalogue.Write(Path.Combine(root, "content"));
        // Port 0 lets the system pick a free port, so the address is known only from
        // WaitUntilServingAsync. Being declared before the HttpClient, the server is disposed
        // last, yet still before Dispose deletes the database's directory.
        using var server = ServerProcess.Start(
            "--urls", "http://127.0.0.1:0", "--content", content, "--database", Path.Combine(root, "server.db"),
            "--Server:Signature:Secret", "standalone-secret", "--Server:Signature:Jmo", "99");
        using var http = new HttpClient();
        var baseUrl = await server.WaitUntilServingAsync(http);
        // The secret and 99 must match the command line above. RegisterAsync sends its request
        // unsigned, as no device id is set yet; the list request after it carries a signature made
        // with both values.
        var client = await new ApiClient(http, baseUrl, "standalone-secret", 99).RegisterAsync();
        var list = await client.GetAsync("/songbox/stage/list");

        Assert.True(list.IsSuccess, list.ToString());
        Assert.Equal(4, list.Data.GetProperty("items").GetArrayLength());
        Assert.True(File.Exists(Path.Combine(root, "server.db")));
    }

    [Fact]
    public async Task An_unreachable_database_ends_with_a_message_and_a_failure_code()
    {
        // A setting that starts with "Host=" selects PostgreSQL, and Timeout=2 keeps the failed
        // connection short.
        using var server = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--content", root,
            "--database", "Host=127.0.0.1;Port=1;Database=none;Username=none;Timeout=2");
        // Standard error is read to its end before the wait: a child blocked on a full pipe would
        // never exit.
        var stderr = await server.Process.StandardError.ReadToEndAsync();
        await server.Process.WaitForExitAsync();

        Assert.Equal(1, server.Process.ExitCode);
        Assert.StartsWith("lumotune-server: ", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Version_names_the_release_and_the_content_it_would_serve()
    {
        var content = TestCatalogue.Write(Path.Combine(root, "content"));
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Lumotune.Server.dll"), "--version", "--content", content })
        {
            info.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(info)!;
        var stdout = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(0, process.ExitCode);
        var expected = Lumotune.Content.Catalogue.CatalogueDocument.Load(Path.Combine(content, "catalogue.json")).ContentVersion;
        // Trimming and dropping empty entries makes the check independent of the platform's line
        // endings, but exactly these two lines must come, in this order.
        Assert.Equal(
            ["lumotune-server " + Lumotune.Content.ReleaseInfo.VersionOf(typeof(Lumotune.Server.Hosting.ServerConfiguration).Assembly), "content " + expected],
            stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    public void Dispose()
    {
        // A test that only passes the path on may leave no directory behind, and Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
