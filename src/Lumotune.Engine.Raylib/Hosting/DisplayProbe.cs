using System.Globalization;
using System.Net.Sockets;

namespace Lumotune.Engine.Raylib.Hosting;

/// <summary>The window cannot be opened (no display, or the display refused the connection).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Checks that the X server named by DISPLAY accepts connections before raylib is asked for a
/// window: raylib does not stop after its platform layer fails to start, and crashes the process.
/// The check connects to the server's socket without Xlib, because an Xlib connection made before
/// the window library's own leaves Xlib unready for its threads (windows then fail to open now and then).
/// </summary>
internal static class DisplayProbe
{
    private const int X11TcpBasePort = 6000;

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set (the window needs an X server, or XWayland under Wayland)";
        }

        if (!TryParse(display, out var host, out var number))
        {
            // A form this check does not know (a launchd socket path, say): let the window library judge.
            return null;
        }

        // A busy server refuses a connection now and then; a few tries tell that from a missing one.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            if (CanConnect(host, number))
            {
                return null;
            }

            Thread.Sleep(50 * (attempt + 1));
        }

        return $"the X display {display} cannot be opened";
    }

    /// <summary>Splits "host:N.S" (host empty or "unix" for the local socket).</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = string.Empty;
        number = -1;
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        var digits = dot < 0 ? rest : rest[..dot];
        return !host.Contains('/', StringComparison.Ordinal)
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    private static bool CanConnect(string host, int number)
    {
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);

                // Servers listen on the file and, on Linux, on the abstract name of the same path.
                local.Connect(new UnixDomainSocketEndPoint(File.Exists(path) ? path : "\0" + path));
                return true;
            }

            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, X11TcpBasePort + number).Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
