/*
 * Holds the server's settings as a map of JSON nodes that starts from the copy in the preferences
 * and is replaced whole by a successful fetch. The typed readers go through TryGetStringValue,
 * which turns a node into text, then parse that text and fall back to a default given in code. Jmo
 * and WorldLeaderboardItemsCount differ: they look at how the node itself is held. The two setters
 * change the map in memory without storing it, so a later successful fetch discards what they set.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Network;

namespace Lumotune.Game.Startup;

/// <summary>
/// The server's free-form app settings: fetched once per launch, kept in the preferences, and read
/// through typed readers with built-in defaults, so every reader works offline and before the fetch.
/// </summary>
public sealed class AppConfigManager : Singleton<AppConfigManager>
{
    public const string APP_CONFIG_SAVE_KEY = "VX.SH.ACM.ACK";
    /// <summary>
    /// Holds 1 once the group has been reported; 0 or nothing stored means it has not.
    /// </summary>
    public const string APP_CONFIG_HAVE_SENT_SH_GROUP_COUNT_SAVE_KEY = "VX.SH.ACM.ACHSSGCSK";
    public const string SKIN_MENU_ENABLE_KEY = "skin_enable";
    public const string SCORING_STAGE_LEVEL_KEY = "scoring_stage_level";

    /// <summary>
    /// A key with a JSON null is present with a null node, which readers treat differently from a
    /// missing key.
    /// </summary>
    private Dictionary<string, JsonNode?> configs = [];

    public AppConfigManager() => configs = LoadStored();

    public IReadOnlyDictionary<string, JsonNode?> Configs => configs;

    /// <summary>The configuration fetch of the start-up batch. An answer without data fails it; an error keeps the stored values.</summary>
    public async Task DidFinishLaunchAsyncIfNeeded()
    {
        var query = DeviceInfoUtils.GetDeviceInfoDict().Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)).ToList();
        var response = await NetworkHelper.SimpleGetResponseAsync<JsonObject>(URLHelper.APP_CONFIG, query, default, timeoutInterval: 10, maxRetryCount: 2);
        if (response.HasError())
        {
            return;
        }

        // Null and an empty object both count as no data. The throw comes before the map is
        // touched, so the earlier settings survive.
        if (response.Data is not { Count: > 0 } data)
        {
            throw ErrorInfo.NoResponseErrorInfo;
        }

        // Replaces rather than merges, so a key the server no longer sends goes back to its
        // default. The clones are detached from the response document.
        configs = data.ToDictionary(p => p.Key, p => p.Value?.DeepClone(), StringComparer.Ordinal);
        PlayerPrefs.Store.SetString(APP_CONFIG_SAVE_KEY, data.ToJsonString());
        // Runs after the new map is in place, so the reported group comes from the fetched
        // settings. The flag persists, so later launches skip the report.
        if (PlayerPrefs.Store.GetInt(APP_CONFIG_HAVE_SENT_SH_GROUP_COUNT_SAVE_KEY, 0) == 0)
        {
            Tracker.SendTrackServerLog("sh_group", SHMS() ? "true" : "false");
            PlayerPrefs.Store.SetInt(APP_CONFIG_HAVE_SENT_SH_GROUP_COUNT_SAVE_KEY, 1);
        }

        // Copied into its own preference, where it can be read without this manager; a missing
        // setting stores true.
        AppInitHelper.NeedAwaitGDPR = TryGetBooleanValue("await_gdpr", true);
        PlayerPrefs.Flush();
    }

    /// <summary>
    /// Null can mean a missing key or a JSON null; ContainKey tells them apart.
    /// </summary>
    public JsonNode? TryGetValue(string key) => configs.GetValueOrDefault(key);

    public bool ContainKey(string key) => configs.ContainsKey(key);

    /// <summary>
    /// A missing key gives null and a JSON null gives an empty string. A JSON string comes back
    /// without its quotes, and anything else as JSON text: true gives "true", 12 gives "12".
    /// </summary>
    public string? TryGetStringValue(string key)
    {
        if (!configs.TryGetValue(key, out var value))
        {
            return null;
        }

        try
        {
            return value switch
            {
                null => string.Empty,
                JsonValue v when v.TryGetValue<string>(out var text) => text,
                _ => value.ToJsonString(),
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            ExceptionHelper.Handle(e);
            return null;
        }
    }

    /// <summary>
    /// A missing key takes the default silently, by parsing the default's own text. A present value
    /// that is not a boolean, such as 1 or a JSON null, is reported before the default is returned.
    /// </summary>
    public bool TryGetBooleanValue(string key, bool defaultValue)
    {
        var text = TryGetStringValue(key) ?? (defaultValue ? "true" : "false");
        if (bool.TryParse(text, out var value))
        {
            return value;
        }

        ExceptionHelper.Handle(new FormatException($"the setting \"{key}\" is not a boolean: {text}"));
        return defaultValue;
    }

    /// <summary>
    /// Unlike the boolean reader, this reports nothing: a missing key, "3.5" and a JSON null all
    /// quietly give the default.
    /// </summary>
    public int TryGetIntValue(string key, int defaultValue)
    {
        var text = TryGetStringValue(key);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// A missing key gives null, but a present value that is not a number throws, JSON null
    /// included, so callers must be ready for FormatException as RoomIDLength is.
    /// </summary>
    public double? TryGetNumValue(string key)
    {
        var text = TryGetStringValue(key);
        if (text == null)
        {
            return null;
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"the setting \"{key}\" is not a number: {text}");
    }

    public bool SHMS() => TryGetBooleanValue("shms", true);

    /// <summary>
    /// Reads the key that SetSafeMode writes.
    /// </summary>
    public bool NeedSM() => TryGetBooleanValue("nsm", false);

    /// <summary>Missing reads true; a value that is no boolean reads false (and is reported).</summary>
    public bool NeedBannerEnable() => BooleanWithFallback("banner_enable", missing: true, fallback: false);

    public bool UpgradeFruitNeedBoom() => TryGetBooleanValue("ufnb", true);

    public bool SkinMenuEnable() => TryGetBooleanValue(SKIN_MENU_ENABLE_KEY, true);

    public int ScoringStageLevel() => TryGetIntValue(SCORING_STAGE_LEVEL_KEY, 10);

    /// <summary>
    /// The signature constant: a value held as a 32-bit integer counts; a number parsed from the server
    /// document does not, so in practice the built-in setting stands.
    /// </summary>
    public long Jmo() => HeldInt("jmo") ?? RequestSigner.BuiltInJmo;

    /// <summary>
    /// Entries are not trimmed and empty ones are kept: "a, b" gives "a" and " b".
    /// </summary>
    public List<string> IPsList()
    {
        var text = TryGetStringValue("ip_list");
        return string.IsNullOrEmpty(text) ? [] : [.. text.Split(',')];
    }

    /// <summary>
    /// The setting maps a language code to a table of key and text, and may be a JSON object or a
    /// string holding one, since both arrive here as the same text. It is parsed on each call, and
    /// one entry of the wrong type makes the lookup return null.
    /// </summary>
    public string? GetI18nText(string key)
    {
        try
        {
            var text = TryGetStringValue("i18n_text");
            if (string.IsNullOrEmpty(text) || JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(text) is not { } tables)
            {
                return null;
            }

            var code = (LocalizationManager.Instance?.CurrentLang ?? Lang.EN).ResourceName();
            // English replaces a missing table, not a missing key: if the current language has a
            // table without this key, the result is null.
            var table = tables.GetValueOrDefault(code) ?? tables.GetValueOrDefault("en");
            return table != null && table.TryGetValue(key, out var found) && !string.IsNullOrEmpty(found) ? found : null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Same 32-bit rule as <see cref="Jmo"/>: in practice 100.</summary>
    public int WorldLeaderboardItemsCount() => HeldInt("wl_count") ?? 100;

    public int RoomIDLength()
    {
        try
        {
            // The cast drops the fraction, so 6.9 gives 6.
            return TryGetNumValue("room_id_length") is { } number ? (int)number : 6;
        }
        catch (FormatException e)
        {
            ExceptionHelper.Handle(e);
            return 6;
        }
    }

    public void SetSHMS(bool value) => configs["shms"] = JsonValue.Create(value);

    public void SetSafeMode(bool value) => configs["nsm"] = JsonValue.Create(value);

    // Parsed values are backed by a JSON element; only values the code set as int are "held as 32-bit".
    private int? HeldInt(string key) =>
        configs.TryGetValue(key, out var value) && value is JsonValue v && !v.TryGetValue<JsonElement>(out _) && v.TryGetValue<int>(out var held) ? held : null;

    /// <summary>
    /// Separates the two cases that TryGetBooleanValue answers alike. For the banner, a missing key
    /// gives true, while "yes" or a JSON null is reported and gives false.
    /// </summary>
    private bool BooleanWithFallback(string key, bool missing, bool fallback)
    {
        var text = TryGetStringValue(key);
        if (text == null)
        {
            return missing;
        }

        if (bool.TryParse(text, out var value))
        {
            return value;
        }

        ExceptionHelper.Handle(new FormatException($"the setting \"{key}\" is not a boolean: {text}"));
        return fallback;
    }

    /// <summary>
    /// Reads back the JSON saved by the last successful fetch. Preferences that are not ready,
    /// unreadable text or JSON that is not an object give an empty map, so readers use their
    /// defaults.
    /// </summary>
    private static Dictionary<string, JsonNode?> LoadStored()
    {
        try
        {
            var text = PlayerPrefs.IsReady ? PlayerPrefs.Store.GetString(APP_CONFIG_SAVE_KEY, string.Empty) : string.Empty;
            if (!string.IsNullOrEmpty(text) && JsonNode.Parse(text) is JsonObject stored)
            {
                return stored.ToDictionary(p => p.Key, p => p.Value?.DeepClone(), StringComparer.Ordinal);
            }
        }
        catch (JsonException)
        {
        }

        return new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
    }
}
