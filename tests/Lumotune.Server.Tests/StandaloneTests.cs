using System.Diagnostics;
using System.Net;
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
        // Port 0 and the address the server reports: a port probed beforehand could be taken by another process.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = Start(line => ReportListening(line, listening),
            "--urls", "http://127.0.0.1:0", "--content", content, "--database", Path.Combine(root, "server.db"),
            "--Server:Signature:Secret", "standalone-secret", "--Server:Signature:Jmo", "99");
        try
        {
            using var http = new HttpClient();
            var baseUrl = await WaitForAddressAsync(listening, process);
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
        using var process = Start(_ => { }, "--urls", "http://127.0.0.1:0", "--content", root,
            "--database", "Host=127.0.0.1;Port=1;Database=none;Username=none;Timeout=2");
        var stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith("lumotune-server: ", stderr, StringComparison.Ordinal);
    }

    private static Process Start(Action<string> onOutputLine, params string[] args)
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
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                onOutputLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        return process;
    }

    private static async Task WaitUntilServingAsync(HttpClient http, Uri baseUrl, Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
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

        Assert.Fail("the server did not start within 60 seconds");
    }

    private static void ReportListening(string line, TaskCompletionSource<Uri> listening)
    {
        const string Marker = "Now listening on: ";
        var at = line.IndexOf(Marker, StringComparison.Ordinal);
        if (at >= 0)
        {
            listening.TrySetResult(new Uri(line[(at + Marker.Length)..].Trim()));
        }
    }

    private static async Task<Uri> WaitForAddressAsync(TaskCompletionSource<Uri> listening, Process process)
    {
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first == listening.Task)
        {
            return await listening.Task;
        }

        Assert.Fail(first == exited
            ? "the server exited: " + await process.StandardError.ReadToEndAsync()
            : "the server did not report its address within 60 seconds");
        throw new InvalidOperationException();
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
