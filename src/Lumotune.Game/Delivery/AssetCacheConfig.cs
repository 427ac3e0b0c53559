using System.Globalization;
using System.Text.Json;

namespace Lumotune.Game.Delivery;

/// <summary>
/// The server configuration values the content caches read, by key; null when the key is absent. A
/// reader that fails throws, and the getters below fall back as configured.
/// </summary>
public interface IServerConfigSource
{
    JsonElement? Get(string key);
}

/// <summary>A configuration with nothing in it: every getter answers its default.</summary>
public sealed class EmptyServerConfig : IServerConfigSource
{
    public JsonElement? Get(string key) => null;
}

/// <summary>A fixed configuration (tests, the headless stage runner).</summary>
public sealed class FixedServerConfig(IReadOnlyDictionary<string, object?> values) : IServerConfigSource
{
    public JsonElement? Get(string key) =>
        values.TryGetValue(key, out var value) ? JsonSerializer.SerializeToElement(value) : null;
}

/// <summary>The cache clean-up settings of the server configuration, each with its value when absent and when unreadable.</summary>
public sealed class AssetCacheConfig(IServerConfigSource source, Action<Exception>? reportError = null)
{
    public const string CleanSpaceKey = "il_clean_space";
    public const string CleanFileCountKey = "il_clean_file_count";
    public const string CheckSpaceKey = "il_clean_csmb";
    public const string MaxCountKey = "il_clean_asset_max";
    public const string MinCountKey = "il_clean_asset_min";
    public const string OnceCleanKey = "il_clean_once_num";
    public const string CleanFailLimitKey = "il_clean_fail_limit";

    public bool IsCleanAssetCacheWithSpace() => Bool(CleanSpaceKey, absent: true, fallback: false);

    public bool IsCleanAssetCacheWithFileCount() => Bool(CleanFileCountKey, absent: false, fallback: false);

    public int CheckSpaceNum() => Number(CheckSpaceKey, absent: 300, fallback: 300);

    public int CleanAssetBundleFileMaxCount() => Number(MaxCountKey, absent: 40, fallback: 30);

    public int CleanAssetBundleFileMinCount() => Number(MinCountKey, absent: 8, fallback: 1);

    public int OnceCleanNum() => Number(OnceCleanKey, absent: 15, fallback: 15);

    /// <summary>How many unfinished cleanings in a row stop further tries.</summary>
    public int CleanFailLimit() => Number(CleanFailLimitKey, absent: 2, fallback: 2);

    /// <summary>The bundle folder's rules; the chart/song cache uses twice the counts (a chart and a song per stage).</summary>
    public CleanRules BundleRules() => new(
        IsCleanAssetCacheWithSpace(),
        IsCleanAssetCacheWithFileCount(),
        CheckSpaceNum(),
        CleanAssetBundleFileMaxCount(),
        CleanAssetBundleFileMinCount(),
        OnceCleanNum());

    private bool Bool(string key, bool absent, bool fallback)
    {
        try
        {
            if (source.Get(key) is not { } value)
            {
                return absent;
            }

            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => bool.Parse(value.GetString()!.Trim()),
                _ => throw new FormatException($"\"{key}\" is not a boolean"),
            };
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or ArgumentException)
        {
            reportError?.Invoke(e);
            return fallback;
        }
    }

    private int Number(string key, int absent, int fallback)
    {
        try
        {
            if (source.Get(key) is not { } value)
            {
                return absent;
            }

            var number = value.ValueKind == JsonValueKind.String
                ? double.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : value.GetDouble();
            if (!double.IsFinite(number))
            {
                throw new FormatException($"\"{key}\" is not a finite number");
            }

            var whole = Math.Truncate(number);
            return whole >= int.MaxValue ? int.MaxValue : whole <= int.MinValue ? int.MinValue : (int)whole;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or ArgumentException or OverflowException)
        {
            reportError?.Invoke(e);
            return fallback;
        }
    }
}
