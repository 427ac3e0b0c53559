/*
 * Launches Lumotune.Desktop.dll through the dotnet host, waits for it to end and returns its exit
 * code with everything it printed. A program that outlives the timeout is killed together with its
 * children, and the calling test fails.
 */
using System.Diagnostics;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>Runs the desktop executable that the build placed beside the tests.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Lumotune.Desktop.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing");
        // DOTNET_HOST_PATH, when set, names the host to use; otherwise dotnet is looked up on the
        // path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            // A null value removes a variable the child would otherwise inherit.
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait. If nobody drained the pipes, a child that prints a lot
        // would block on a full buffer and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop program did not exit within {timeoutSeconds} s");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
