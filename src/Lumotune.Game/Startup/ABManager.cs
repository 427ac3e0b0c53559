/*
 * Keeps a map of experiment values and turns it into the short query parameters that requests
 * carry. Init lays the stored maps over the built-in defaults, publishes the result through
 * RefreshABCommonParams, then asks the remote service. GetRemoteConfigAsync writes the answers
 * into the same map, marks the fetch as done, saves and publishes again, and runs the registered
 * callback. Readers go through RetServeQueryStringValue, which reduces whatever type a value is
 * held in to text, and GetIntValueForAB parses that text. The maps live in an ABState taken from
 * the current app, so the static class holds no parameter values itself.
 */
using System.Globalization;
using System.Text.Json;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Platform;

namespace Lumotune.Game.Startup;

/// <summary>
/// The experiment parameters: built-in defaults, then the values stored by the last launch, then the
/// remote-configuration service's values once per launch. Every parameter travels to the game's
/// server as a short query parameter of every request. A facade over the current app's state.
/// </summary>
public static class ABManager
{
    private static readonly JsonSerializerOptions Json = new();

    private static ABState S => GameApp.Current.State<ABState>();

    /// <summary>A remote fetch has completed in this launch.</summary>
    public static bool Fetched => S.Fetched;

    /// <summary>Called once after the next completed fetch, then cleared.</summary>
    public static Action? FetchedCallback
    {
        // Assigning a callback after the fetch has completed does not run it; check Fetched first.
        get => S.FetchedCallback;
        set => S.FetchedCallback = value;
    }

    /// <summary>Restores the stored maps, puts the values into the common parameters and fetches once; never fails.</summary>
    public static async Task Init()
    {
        // Taken once before the first await, so the writes after the awaits land in the same state
        // object.
        var state = S;
        state.InitStartTime = (float)GameApp.Current.Loop.Time.RealtimeSinceStartup;
        // Must come before FirebaseInit, which publishes the map and hands it to the client as
        // defaults; restoring later would overwrite fetched values with old ones.
        Restore(state);
        await FirebaseInit(state);
    }

    /// <summary>
    /// Publishes the current values to the common request parameters, and with needSave first
    /// stores both maps for the next launch. AppDynamicConfigManager also calls it after its own
    /// successful fetch.
    /// </summary>
    public static void RefreshABCommonParams(bool needSave)
    {
        var state = S;
        if (needSave)
        {
            try
            {
                // Values are declared as object, so the serializer writes them by runtime type:
                // "1,5" is stored quoted and 1230 as a bare number. Restore reads both back as
                // JsonElement.
                GameHelper.SetPlayerPrefForString(Keys.LOCAL_CONFIG, JsonSerializer.Serialize(state.AbDict.ToDictionary(p => p.Key, p => p.Value), Json));
                GameHelper.SetPlayerPrefForString(Keys.LOCAL_DYNAMIC_KEY_CONFIG, JsonSerializer.Serialize(state.DynamicConfigApiKeyDict, Json));
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or IOException)
            {
                // A failed save is reported and the method goes on, so the parameters are still
                // published for this launch.
                ExceptionHelper.Handle(e);
            }
        }

        var pairs = new List<KeyValuePair<string?, string?>>();
        foreach (var key in Keys.LocalAllKeys)
        {
            pairs.Add(new(RetServeQueryStringKey(key), RetServeQueryStringValue(key)));
        }

        foreach (var key in state.DynamicConfigApiKeyDict.Keys)
        {
            // Known keys were added by the loop above; skipping them here keeps a key that is in
            // both lists from being sent twice.
            if (!Keys.LocalAllKeys.Contains(key))
            {
                pairs.Add(new(RetServeQueryStringKey(key), RetServeQueryStringValue(key)));
            }
        }

        URLHelper.RefreshABCommonParams(pairs);
    }

    /// <summary>
    /// Maps a parameter key to its short query name. Other keys are looked up in the dynamic map,
    /// and one that is missing there gives an empty string rather than an error.
    /// </summary>
    public static string RetServeQueryStringKey(string key) => key switch
    {
        Keys.NOTIFICATION_ENABLE_FOR_RETENTION_KEY => "ab_nefr",
        Keys.NOTIFICATION_DAY_CONFIG_FOR_RETENTION_KEY => "ab_ndcfr",
        Keys.NOTIFICATION_MINUTES_CONFIG_FOR_RETENTION_KEY => "ab_nmcfrk",
        Keys.PASSIVE_AD_OPEN_LEVEL => "ab_paol",
        Keys.PASSIVE_AD_SECOND_INTERVAL => "ab_pasi",
        Keys.BANNER_OPEN_LEVEL => "ab_bol",
        _ => S.DynamicConfigApiKeyDict.GetValueOrDefault(key, string.Empty),
    };

    /// <summary>
    /// Null means the key has no value, which can happen for a dynamic key whose name is known but
    /// whose value is not in AbDict.
    /// </summary>
    public static string? RetServeQueryStringValue(string key) =>
        S.AbDict.TryGetValue(key, out var value) ? TextOf(value) : null;

    /// <summary>
    /// Returns the default for a missing key and for text that is not a 32-bit integer: "three",
    /// "1.5" and "3000000000" all give defaultValue, while a stored "3" and a stored 3 both give 3.
    /// </summary>
    public static int GetIntValueForAB(string key, int defaultValue) =>
        RetServeQueryStringValue(key) is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    /// <summary>
    /// The 3 repeats the built-in value in ABState; it applies when the held value cannot be read
    /// as an integer. Keep the two equal, as with the readers below.
    /// </summary>
    public static int PassiveADOpenLevel() => GetIntValueForAB(Keys.PASSIVE_AD_OPEN_LEVEL, 3);

    public static int PassiveADSecondInterval() => GetIntValueForAB(Keys.PASSIVE_AD_SECOND_INTERVAL, 120);

    public static int BannerOpenLevel() => GetIntValueForAB(Keys.BANNER_OPEN_LEVEL, 1);

    /// <summary>
    /// Only the value 1 switches this on; 0 or 2 reads false, but unreadable text falls back to 1
    /// and so reads true.
    /// </summary>
    public static bool NotificationEnableForRetention() => GetIntValueForAB(Keys.NOTIFICATION_ENABLE_FOR_RETENTION_KEY, 1) == 1;

    /// <summary>
    /// This is the live map, not a copy, so later fetches show through it. Its values are of mixed
    /// types: string, int, long or JsonElement.
    /// </summary>
    public static IReadOnlyDictionary<string, object> GetABDict() => S.AbDict;

    public static bool IsFetched() => S.Fetched;

    /// <summary>
    /// True once the value map has been saved, which a successful dynamic configuration fetch also
    /// does, so it does not prove that a remote fetch took place.
    /// </summary>
    public static bool HasSavedData() => GameHelper.GetPlayerPrefForString(Keys.LOCAL_CONFIG, string.Empty).Length > 0;

    /// <summary>
    /// Gives a value the same text whether it is built in, fetched or restored. The string case
    /// must precede the general JsonElement case, because GetRawText would keep the quotes and "1"
    /// would no longer parse as an integer.
    /// </summary>
    private static string TextOf(object value) => value switch
    {
        JsonElement { ValueKind: JsonValueKind.String } element => element.GetString() ?? string.Empty,
        JsonElement element => element.GetRawText(),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    // Anything unreadable in storage is ignored: the maps keep what they hold.
    private static void Restore(ABState state)
    {
        RestoreInto<JsonElement>(Keys.LOCAL_CONFIG, (key, value) => state.AbDict[key] = value);
        RestoreInto<string>(Keys.LOCAL_DYNAMIC_KEY_CONFIG, (key, value) => state.DynamicConfigApiKeyDict[key] = value);
    }

    /// <summary>
    /// The whole text is deserialized before the first put, so unreadable JSON changes nothing.
    /// Stored keys overwrite one by one, and keys absent from storage keep their built-in values.
    /// </summary>
    private static void RestoreInto<T>(string storageKey, Action<string, T> put)
    {
        try
        {
            var stored = GameHelper.GetPlayerPrefForString(storageKey, string.Empty);
            if (stored.Length > 0 && JsonSerializer.Deserialize<Dictionary<string, T>>(stored, Json) is { } map)
            {
                foreach (var (key, value) in map)
                {
                    put(key, value);
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException)
        {
            GameLog.Current.Debug(nameof(ABManager), $"stored {storageKey} not readable: {e.Message}");
        }
    }

    private static async Task FirebaseInit(ABState state)
    {
        try
        {
            // Published before the first await, so requests sent while the fetch is running
            // already carry the restored or built-in values. Nothing has changed yet, so there is
            // no need to save.
            RefreshABCommonParams(needSave: false);
            Analytics.FirebaseHelper.Init();
            await Analytics.FirebaseHelper.WaitInitFinish();
            if (Analytics.FirebaseHelper.IsAvailable())
            {
                Analytics.CrashlyticsHelper.IsAvailable = true;
            }

            // The remote-configuration service is ours: "available" means the game has a server to ask.
            if (!RemoteConfigClient.IsAvailable())
            {
                // Without a server Fetched stays false and the callback is not run; the values
                // published above remain in use.
                return;
            }

            var client = RemoteConfigClient.Instance;
            await client.SetConfigSettingsAsync(60_000);
            // The map already includes the restored values, so they serve as the client's
            // defaults. A copy is passed so that later writes to AbDict do not alter it.
            await client.SetDefaultsAsync(new Dictionary<string, object>(state.AbDict, StringComparer.Ordinal));
            await GetRemoteConfigAsync(state, client);
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
        }
    }

    private static async Task GetRemoteConfigAsync(ABState state, RemoteConfigClient client)
    {
        // Outside the try below: a failure here goes to the catch in FirebaseInit, leaving the
        // map, Fetched and the callback untouched.
        await client.FetchAndActivateAsync();
        try
        {
            // Fetched or not, the client answers its fetched value or the default set from the map.
            state.AbDict[Keys.NOTIFICATION_ENABLE_FOR_RETENTION_KEY] = client.GetString(Keys.NOTIFICATION_ENABLE_FOR_RETENTION_KEY);
            state.AbDict[Keys.NOTIFICATION_DAY_CONFIG_FOR_RETENTION_KEY] = client.GetString(Keys.NOTIFICATION_DAY_CONFIG_FOR_RETENTION_KEY);
            // Skips the two keys read as text above, since "1,5" is not an integer. This relies on
            // their being the first two entries of LocalAllKeys.
            foreach (var key in Keys.LocalAllKeys.Skip(2))
            {
                // A value that is no integer (a stored "three") is kept rather than read as 0, so its
                // reader still falls back to its default instead of switching the level off.
                if (client.TryGetLong(key) is { } number)
                {
                    state.AbDict[key] = number;
                }
            }
            // Set before the callback runs, so the callback sees IsFetched as true and the new
            // values already published.
            state.Fetched = true;
            RefreshABCommonParams(needSave: true);
            if (!NotificationEnableForRetention())
            {
                // Retention notifications (push) are not built yet; nothing is scheduled that could be cleared.
                GameLog.Current.Debug(nameof(ABManager), "retention notifications switched off");
            }

            var callback = state.FetchedCallback;
            callback?.Invoke();
            state.FetchedCallback = null;
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
        }
    }

    /// <summary>The parameters and their storage keys.</summary>
    public static class Keys
    {
        public const string NOTIFICATION_ENABLE_FOR_RETENTION_KEY = "NOTIFICATION_ENABLE_FOR_RETENTION_KEY";
        public const string NOTIFICATION_DAY_CONFIG_FOR_RETENTION_KEY = "NOTIFICATION_DAY_CONFIG_FOR_RETENTION_KEY";
        public const string NOTIFICATION_MINUTES_CONFIG_FOR_RETENTION_KEY = "NOTIFICATION_MINUTES_CONFIG_FOR_RETENTION_KEY";
        /// <summary>
        /// The text differs from the constant's name, and it is the text that is used in storage
        /// and in the remote lookup; changing it would lose the stored value.
        /// </summary>
        public const string PASSIVE_AD_OPEN_LEVEL = "STAGE_MODE_AD_OPEN_LEVEL";
        public const string PASSIVE_AD_SECOND_INTERVAL = "STAGE_MODE_AD_SECOND_INTERVAL";
        public const string BANNER_OPEN_LEVEL = "BANNER_OPEN_LEVEL";
        public const string LOCAL_CONFIG = "QY.SH.AB.LC";
        public const string LOCAL_DYNAMIC_KEY_CONFIG = "QY.SH.AB.LDKC";

        /// <summary>
        /// Order matters: the first two are fetched as text and the rest as integers. A new integer
        /// parameter belongs after them and also needs a short name in RetServeQueryStringKey.
        /// </summary>
        public static readonly IReadOnlyList<string> LocalAllKeys =
        [
            NOTIFICATION_ENABLE_FOR_RETENTION_KEY,
            NOTIFICATION_DAY_CONFIG_FOR_RETENTION_KEY,
            NOTIFICATION_MINUTES_CONFIG_FOR_RETENTION_KEY,
            PASSIVE_AD_OPEN_LEVEL,
            PASSIVE_AD_SECOND_INTERVAL,
            BANNER_OPEN_LEVEL,
        ];
    }

    /// <summary>One app's parameters.</summary>
    internal sealed class ABState
    {
        /// <summary>
        /// The built-in values, in force until storage or the remote service overwrites them. Keys
        /// are compared by exact case.
        /// </summary>
        public Dictionary<string, object> AbDict { get; } = new(StringComparer.Ordinal)
        {
            [Keys.NOTIFICATION_ENABLE_FOR_RETENTION_KEY] = "1",
            [Keys.NOTIFICATION_DAY_CONFIG_FOR_RETENTION_KEY] = "1,5",
            [Keys.NOTIFICATION_MINUTES_CONFIG_FOR_RETENTION_KEY] = 1230,
            [Keys.PASSIVE_AD_OPEN_LEVEL] = 3,
            [Keys.PASSIVE_AD_SECOND_INTERVAL] = 120,
            [Keys.BANNER_OPEN_LEVEL] = 1,
        };

        /// <summary>
        /// Maps a dynamic parameter's key to its short query name; the value itself is looked up in
        /// AbDict.
        /// </summary>
        public Dictionary<string, string> DynamicConfigApiKeyDict { get; } = new(StringComparer.Ordinal);

        public bool Fetched { get; set; }

        public Action? FetchedCallback { get; set; }

        public float InitStartTime { get; set; }
    }
}
