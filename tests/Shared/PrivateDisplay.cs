using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lumotune.Tests.Shared;

/// <summary>
/// An X server of the test's own, made this process's DISPLAY while it lives. Input tests need it: on a
/// display shared with other test runs, every window that opens takes the keyboard focus (there is no
/// window manager to say otherwise), so typed keys and held buttons would land in someone else's window.
/// Only for tests of a collection that runs alone (nothing else may read DISPLAY meanwhile). Compiled into
/// the window-test projects from tests/Shared.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private const int SigTerm = 15;

    private readonly Process server;
    private readonly string? previous;
    private bool disposed;

    private PrivateDisplay(Process server, string name, bool makeCurrent)
    {
        this.server = server;
        Name = name;
        this.makeCurrent = makeCurrent;
        previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (makeCurrent)
        {
            SetDisplay(name);
        }
    }

    private readonly bool makeCurrent;

    /// <summary>The display's name, such as ":3".</summary>
    public string Name { get; }

    /// <summary>Null when there is no Xvfb on this machine.</summary>
    /// <param name="makeCurrent">False leaves this process's DISPLAY alone (the display is for child processes only, so tests may run beside it).</param>
    public static PrivateDisplay? TryStart(bool makeCurrent = true)
    {
        if (FindOnPath("Xvfb") is not { } xvfb)
        {
            return null;
        }

        // -displayfd: the server picks a free display number itself and writes it once it accepts
        // connections, so neither the number nor the readiness is guessed.
        var server = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var log = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) =>
        {
            lock (log)
            {
                log.AppendLine(e.Data);
            }
        };
        server.BeginErrorReadLine();

        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(server);
            lock (log)
            {
                Assert.Fail($"Xvfb did not report a display: {log}");
            }
        }

        return new PrivateDisplay(server, ":" + number.Result!.Trim(), makeCurrent);
    }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':')
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (makeCurrent)
        {
            SetDisplay(previous);
        }

        Stop(server);
    }

    private static void Stop(Process server)
    {
        try
        {
            // A terminated server removes its socket and lock file; a killed one leaves them behind.
            if (SendSignal(server.Id, SigTerm) != 0 || !server.WaitForExit(10_000))
            {
                server.Kill();
                server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        server.Dispose();
    }

    // The window library reads DISPLAY from the C environment, which Environment.SetEnvironmentVariable
    // does not touch on Unix; child processes (xdotool) get the managed one.
    private static void SetDisplay(string? name)
    {
        Environment.SetEnvironmentVariable("DISPLAY", name);
        _ = name is null ? UnsetEnv(Utf8Z("DISPLAY")) : SetEnv(Utf8Z("DISPLAY"), Utf8Z(name), 1);
    }

    private static byte[] Utf8Z(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetEnv(byte[] nulTerminatedName, byte[] nulTerminatedValue, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int UnsetEnv(byte[] nulTerminatedName);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SendSignal(int pid, int signal);
}
