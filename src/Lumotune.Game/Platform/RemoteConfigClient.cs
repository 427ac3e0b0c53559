using System.Globalization;
using System.Text.Json;
using Lumotune.Engine.Net;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;

namespace Lumotune.Game.Platform;

/// <summary>
/// The remote-configuration service's client: the reference server answers at
/// <see cref="Path"/> beside the game's API, in its own plain JSON form. Fetches are at least
/// <see cref="MinimumFetchIntervalMs"/> apart (across launches too); until a fetch succeeds every
/// parameter reads its default. One per app.
/// </summary>
public sealed class RemoteConfigClient
{
    public const string Path = "/remote-config/v1/parameters";

    /// <summary>When the last successful fetch ended (device milliseconds), kept in the preferences.</summary>
    public const string LAST_FETCH_KEY = "Platform.RemoteConfig.LastFetchMs";

    private readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> fetched = new(StringComparer.Ordinal);

    /// <summary>The current app's client.</summary>
    public static RemoteConfigClient Instance => GameApp.Current.State<RemoteConfigClient>();

    public long MinimumFetchIntervalMs { get; private set; } = 60_000;

    /// <summary>The time-out of one fetch (the client's default).</summary>
    public TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Whether the service can be reached at all: an API host is configured for the app.</summary>
    public static bool IsAvailable()
    {
        try
        {
            return URLHelper.Host().Length > 0;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public Task SetConfigSettingsAsync(long minimumFetchIntervalMs)
    {
        MinimumFetchIntervalMs = Math.Max(0, minimumFetchIntervalMs);
        return Task.CompletedTask;
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> values)
    {
        defaults.Clear();
        foreach (var (key, value) in values)
        {
            defaults[key] = value;
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches and activates the parameters; false when nothing new was activated (fetched too
    /// recently, no server, a failed or malformed answer): the earlier values and defaults stay.
    /// </summary>
    public async Task<bool> FetchAndActivateAsync(CancellationToken cancellation = default)
    {
        var now = BaseUtilities.GetClientMillisecondTimestamp();
        var last = ReadLastFetch();
        if (last > 0 && now - last >= 0 && now - last < MinimumFetchIntervalMs && fetched.Count > 0)
        {
            return false;
        }

        if (!IsAvailable())
        {
            return false;
        }

        try
        {
            var request = WebRequest.Get(URLHelper.Host() + Path);
            request.Timeout = FetchTimeout;
            request.MaxMemoryBytes = 1024 * 1024;
            var response = await request.SendAsync(cancellation);
            if (!response.IsSuccess || response.Code != 200)
            {
                GameLog.Current.Debug(nameof(RemoteConfigClient), $"fetch failed: {response.Error ?? response.Code.ToString(CultureInfo.InvariantCulture)}");
                return false;
            }

            using var document = JsonDocument.Parse(response.Data);
            if (!document.RootElement.TryGetProperty("parameters", out var parameters) || parameters.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            fetched.Clear();
            foreach (var property in parameters.EnumerateObject())
            {
                fetched[property.Name] = property.Value.Clone();
            }

            if (document.RootElement.TryGetProperty("minimum_fetch_interval_ms", out var interval) && interval.TryGetInt64(out var ms) && ms > MinimumFetchIntervalMs)
            {
                MinimumFetchIntervalMs = ms;
            }

            WriteLastFetch(BaseUtilities.GetClientMillisecondTimestamp());
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GameLog.Current.Debug(nameof(RemoteConfigClient), "fetch failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The parameter as text: the fetched value, else the default, else the empty text.</summary>
    public string GetString(string key)
    {
        if (fetched.TryGetValue(key, out var value))
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : value.GetRawText();
        }

        return defaults.TryGetValue(key, out var fallback) ? Convert.ToString(fallback, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
    }

    /// <summary>The parameter as a 64-bit integer; 0 when its text does not parse.</summary>
    public long GetLong(string key) => TryGetLong(key) ?? 0;

    /// <summary>The parameter as a 64-bit integer; null when its text does not parse.</summary>
    public long? TryGetLong(string key) =>
        long.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

    private static long ReadLastFetch()
    {
        if (!PlayerPrefs.IsReady)
        {
            return 0;
        }

        return long.TryParse(PlayerPrefs.Store.GetString(LAST_FETCH_KEY, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) ? ms : 0;
    }

    private static void WriteLastFetch(long ms)
    {
        if (PlayerPrefs.IsReady)
        {
            PlayerPrefs.Store.SetString(LAST_FETCH_KEY, ms.ToString(CultureInfo.InvariantCulture));
        }
    }
}
