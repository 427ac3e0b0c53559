using Lumotune.Engine.Storage;
using Lumotune.Server.Hosting;

namespace Lumotune.Desktop.Network;

/// <summary>
/// The reference server run inside the program when no API host is set: its database and content
/// live under the data directory, its content is seeded from the shipped demo catalogue, and it signs
/// with the desktop's own Network settings, so client and server agree by construction.
/// </summary>
public static class EmbeddedServer
{
    public const string ShippedContentFolder = "content/demo";

    public static string ServerFolder(AppPaths paths) => Path.Combine(paths.PersistentData, "server");

    /// <summary>
    /// The shipped demo content: beside the executable (the build copies it there), else the nearest
    /// "content/demo" above it (a build output inside a checkout); null when neither exists.
    /// </summary>
    public static string? FindShippedContent(string? baseDirectory = null)
    {
        for (var dir = new DirectoryInfo(baseDirectory ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ShippedContentFolder);
            if (File.Exists(Path.Combine(candidate, "catalogue.json")))
            {
                return candidate;
            }
        }

        return null;
    }

    public static async Task<RunningLumotuneServer> StartAsync(
        AppPaths paths, DesktopNetworkSettings settings, string? seedDirectory, CancellationToken cancellation, string? adCheckKey = null)
    {
        var root = ServerFolder(paths);
        Directory.CreateDirectory(root);
        var portFile = Path.Combine(root, PortFileName);
        var server = await LumotuneServerHost.StartAsync(
            new EmbeddedServerOptions
            {
                ContentDirectory = Path.Combine(root, "content"),
                DatabasePath = Path.Combine(root, "lumotune.db"),
                SeedDirectory = seedDirectory,
                SignatureSecret = settings.SignatureSecret,
                Jmo = settings.Jmo,
                PreferredPort = ReadPort(portFile),
                AdCheckKey = adCheckKey,
            },
            cancellation);
        RememberPort(portFile, server.BaseUrl.Port);
        return server;
    }

    /// <summary>
    /// The port of the last start, kept so that the server's address (and so the names of the downloads the
    /// game cached by their address) stays the same from one launch to the next.
    /// </summary>
    public const string PortFileName = "port";

    private static int? ReadPort(string file)
    {
        try
        {
            return int.TryParse(File.ReadAllText(file).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                && port is >= 1024 and <= 65535 ? port : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void RememberPort(string file, int port)
    {
        try
        {
            var temp = file + ".tmp";
            File.WriteAllText(temp, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a hint for the next start: without it the server takes any free port.
        }
    }
}
