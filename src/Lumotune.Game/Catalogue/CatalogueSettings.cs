namespace Lumotune.Game.Catalogue;

/// <summary>
/// The catalogue's build settings (section "Catalogue"): the built-in background videos. A relative video address is taken from the API host, so the defaults point at the demo
/// content's own videos on whichever server the game talks to.
/// </summary>
public sealed record CatalogueSettings
{
    /// <summary>The stage that has a built-in video of its own, and that video.</summary>
    public const string FirstBuiltInVideoSid = "PDjK";

    public const string SecondBuiltInVideoSid = "av4q";

    public string FirstStageVideoUrl { get; init; } = "/content/files/afa11a5b1b1ef4ea21729d918809594b.mp4";

    public string SecondStageVideoUrl { get; init; } = "/content/files/b3835667ad1cbdf2c493edd7e30c1623.mp4";

    /// <summary>The video of every stage that names none, so that every play has one.</summary>
    public string DefaultVideoUrl { get; init; } = "/content/files/7deced0ff5794a268374a99a3bb50244.mp4";

    /// <summary>The built-in address made absolute against <paramref name="apiHost"/> when it is a path.</summary>
    public static string Resolve(string url, string? apiHost)
    {
        if (string.IsNullOrEmpty(url) || Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
        {
            return url;
        }

        return string.IsNullOrEmpty(apiHost) ? url : apiHost.TrimEnd('/') + "/" + url.TrimStart('/');
    }
}
