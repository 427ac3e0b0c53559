using System.Diagnostics;

namespace Lumotune.Tests.Shared;

/// <summary>
/// Runs a system tool the tests make their files with (lame, ffmpeg: .ci/run installs them) and fails with
/// its error output when it fails. Compiled into the test projects that encode songs (tests/Shared).
/// </summary>
internal static class ExternalTool
{
    public static void Run(string tool, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed: {errors.Result}");
        }
    }
}
