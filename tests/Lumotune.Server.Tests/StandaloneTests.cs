using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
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
        var port = FreePort();
        using var process = Start("--urls", $"http://127.0.0.1:{port}", "--content", content, "--database", Path.Combine(root, "server.db"),
            "--Server:Signature:Secret", "standalone-secret", "--Server:Signature:Jmo", "99");
        try
        {
            using var http = new HttpClient();
            var baseUrl = new Uri($"http://127.0.0.1:{port}");
            await WaitUntilServingAsync(http, baseUrl, process);
            var client = await new ApiClient(http, baseUrl, "standalone-secret", 99).RegisterAsync();
            var list = await client.GetAsync("/songbox/stage/list");

            Assert.True(list.IsSuccess, list.ToString());
            Assert.Equal(4, list.Data.GetProperty("items").GetArrayLength());
            Assert.True(File.Exists(Path.Combine(root, "server.db")));
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task An_unreachable_database_ends_with_a_message_and_a_failure_code()
    {
        using var process = Start("--urls", "http://127.0.0.1:0", "--content", root,
            "--database", "Host=127.0.0.1;Port=1;Database=none;Username=none;Timeout=2");
        var stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith("lumotune-server: ", stderr, StringComparison.Ordinal);
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumotune.Server.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    private static async Task WaitUntilServingAsync(HttpClient http, Uri baseUrl, Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                Assert.Fail("the server exited: " + await process.StandardError.ReadToEndAsync());
            }

            try
            {
                using var answer = await http.GetAsync(new Uri(baseUrl, "/common/time/sync"));
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }

            await Task.Delay(100);
        }

        Assert.Fail("the server did not start within 30 seconds");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
