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

    public static Task<RunningLumotuneServer> StartAsync(
        AppPaths paths, DesktopNetworkSettings settings, string? seedDirectory, CancellationToken cancellation, string? adCheckKey = null)
    {
        var root = ServerFolder(paths);
        Directory.CreateDirectory(root);
        return LumotuneServerHost.StartAsync(
            new EmbeddedServerOptions
            {
                ContentDirectory = Path.Combine(root, "content"),
                DatabasePath = Path.Combine(root, "lumotune.db"),
                SeedDirectory = seedDirectory,
                SignatureSecret = settings.SignatureSecret,
                Jmo = settings.Jmo,
                AdCheckKey = adCheckKey,
            },
            cancellation);
    }
}
