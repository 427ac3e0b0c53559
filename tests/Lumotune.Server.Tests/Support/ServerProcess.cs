/*
 * Starts the server as a child process and tells a test when and where it can be reached. Start
 * hooks standard output and picks the address out of the log; WaitUntilServingAsync awaits that
 * address, then polls until a request succeeds. The two meet in the listening task, which is
 * completed from the output reader. Standard error is left unread for callers, who use it to
 * explain an early exit. KillAsync ends the process but keeps the object usable, while Dispose
 * also releases it.
 */
using System.Diagnostics;
using System.Net;

namespace Lumotune.Server.Tests.Support;

/// <summary>The server as operators run it: its own process, configured by the command line.</summary>
public sealed class ServerProcess : IDisposable
{
    /// <summary>
    /// Asynchronous continuations keep the waiting test from resuming inside the output handler,
    /// where it would hold up the reading of further lines.
    /// </summary>
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => Process = process;

    public Process Process { get; }

    /// <summary>Starts "Lumotune.Server.dll" with <paramref name="args"/>.</summary>
    public static ServerProcess Start(params string[] args)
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

        var server = new ServerProcess(Process.Start(info)!);
        // The handler is attached before reading begins, so no line is missed. It stays attached
        // afterwards, which keeps the pipe drained while the server runs.
        server.Process.OutputDataReceived += (_, e) =>
        {
            const string Marker = "Now listening on: ";
            var at = e.Data?.IndexOf(Marker, StringComparison.Ordinal) ?? -1;
            if (at >= 0)
            {
                // With several addresses the first one wins; TrySetResult ignores later ones,
                // where SetResult would throw.
                server.listening.TrySetResult(new Uri(e.Data![(at + Marker.Length)..].Trim()));
            }
        };
        server.Process.BeginOutputReadLine();
        return server;
    }

    /// <summary>The address the server reports, once it answers requests (port 0: a port probed beforehand could be taken).</summary>
    public async Task<Uri> WaitUntilServingAsync(HttpClient http)
    {
        var exited = Process.WaitForExitAsync();
        // Watching the exit as well makes a server that fails at startup end the test at once,
        // with its error text, instead of after a minute.
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first != listening.Task)
        {
            Assert.Fail(first == exited
                ? "the server exited: " + await Process.StandardError.ReadToEndAsync()
                : "the server did not report its address within 60 seconds");
        }

        var baseUrl = await listening.Task;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (Process.HasExited)
            {
                Assert.Fail("the server exited: " + await Process.StandardError.ReadToEndAsync());
            }

            try
            {
                // A reported address is not taken as proof of readiness: a refused connection or a
                // status other than 200 leads to another try after 100 ms, until the deadline.
                using var answer = await http.GetAsync(new Uri(baseUrl, "/common/time/sync"));
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    return baseUrl;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }

            await Task.Delay(100);
        }

        Assert.Fail("the server did not start within 60 seconds");
        // Assert.Fail has already thrown; the compiler does not know that and wants every path to
        // return or throw.
        throw new InvalidOperationException();
    }

    /// <summary>SIGKILL: no shutdown, no flush, as a crash or an out-of-memory kill would end it.</summary>
    public async Task KillAsync()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
        }

        // Waits even after Kill, which only requests the end, so the caller can rely on the
        // process being gone.
        await Process.WaitForExitAsync();
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
            // Without this wait the process could still hold its files open when a test deletes
            // its directory.
            Process.WaitForExit();
        }

        Process.Dispose();
    }
}
