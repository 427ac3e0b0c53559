using System.Text.Json.Nodes;
using Lumotune.Game.Analytics;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Persistence;

namespace Lumotune.Game.Network;

/// <summary>
/// One call the game made to the tracker: the category (or channel: "af", "facebook", "firebase",
/// "server_log"), the event name, the label, the value and the extra fields, as the caller gave them.
/// </summary>
public sealed record TrackedEvent(string Category, string EventName, string Label, string Value, IReadOnlyDictionary<string, string> Extra);

/// <summary>Watches every call made to the tracker (tests, diagnostics); what the tracker itself sends does not depend on it.</summary>
public interface ITrackerSink
{
    void Send(TrackedEvent trackedEvent);

    void LogNonFatalCrash(Exception exception);
}

/// <summary>
/// A sink that keeps the latest calls and crash reports in memory, in order. It holds at most <see cref="Capacity"/> of each, dropping the oldest,
/// so a long run without analytics cannot grow without end.
/// </summary>
public sealed class RecordingTrackerSink(int capacity = RecordingTrackerSink.DefaultCapacity) : ITrackerSink
{
    public const int DefaultCapacity = 1000;

    private readonly Queue<TrackedEvent> events = new();
    private readonly Queue<Exception> crashes = new();
    private readonly Lock gate = new();

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    public IReadOnlyList<TrackedEvent> Events
    {
        get
        {
            lock (gate)
            {
                return [.. events];
            }
        }
    }

    public IReadOnlyList<Exception> NonFatalCrashes
    {
        get
        {
            lock (gate)
            {
                return [.. crashes];
            }
        }
    }

    public void Send(TrackedEvent trackedEvent)
    {
        lock (gate)
        {
            if (events.Count == Capacity)
            {
                events.Dequeue();
            }

            events.Enqueue(trackedEvent);
        }
    }

    public void LogNonFatalCrash(Exception exception)
    {
        lock (gate)
        {
            if (crashes.Count == Capacity)
            {
                crashes.Dequeue();
            }

            crashes.Enqueue(exception);
        }
    }
}

/// <summary>
/// The one entry point of analytics, a facade over the current app's services: every event goes to the
/// server event log (<see cref="ServerLogManager"/>) as a name, a label and extra fields; attribution and
/// analytics events go to their local services' journals and are mirrored into the server log as
/// "af_tracker" and "firebase_tracker". Nothing is tracked while the player does not share usage data
/// (<see cref="UsagePrivacy"/>). Texts never carry a request signature into a record or a journal.
/// </summary>
public static class Tracker
{
    public const bool NEED_APPSFLYER = true;
    public const bool NEED_FACEBOOK = true;

    private const string AF_ONCE_PREFIX = "af_";
    private const string FB_ONCE_PREFIX = "fb_";
    private const string FIREBASE_ONCE_PREFIX = "firebaseAnalytics_";

    private static TrackerState S => GameApp.Current.State<TrackerState>();

    /// <summary>The current app's watcher of tracker calls.</summary>
    public static ITrackerSink Sink
    {
        get => S.Sink;
        set => S.Sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The attribution service's id of this install, sent as "afuid": the local attribution layer uses the
    /// install id the server already receives, so no new identifier is made; empty while usage data is not shared.
    /// </summary>
    public static string AppsFlyerId
    {
        get
        {
            if (!Sharing())
            {
                return string.Empty;
            }

            var state = S;
            if (string.IsNullOrEmpty(state.AppsFlyerId))
            {
                state.AppsFlyerId = Foundation.Device.BaseUtilities.GetInstallId();
            }

            return state.AppsFlyerId;
        }

        set => S.AppsFlyerId = value ?? string.Empty;
    }

    /// <summary>The attribution service's customer user id (the server's device id), once given.</summary>
    public static string? AFCustomerUserId => S.CustomerUserId;

    /// <summary>A server-log event named category + "_" + event; nothing when either description or the label is empty.</summary>
    public static void Send(Category category, Event eventType, string label, string? value = null, IReadOnlyDictionary<string, string>? extra = null) =>
        SendStr(category.Description(), eventType.Description(), label, value, extra);

    public static void SendStr(Category category, string eventName, string label, string? value = null, IReadOnlyDictionary<string, string>? extra = null) =>
        SendStr(category.Description(), eventName, label, value, extra);

    /// <summary>A server-log event named category + "_" + eventName from free texts; nothing when any of the three is empty.</summary>
    public static void SendStr(string category, string eventName, string label, string? value = null, IReadOnlyDictionary<string, string>? extra = null)
    {
        Watch(category, eventName, label, value, extra);
        if (string.IsNullOrEmpty(category) || string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(label) || !Sharing())
        {
            return;
        }

        ServerLog(category + "_" + eventName, label, value, extra);
    }

    /// <summary>A server-log event of that exact name, without a value; a failure is reported and dropped.</summary>
    public static void SendTrackServerLog(string eventName, string label, IReadOnlyDictionary<string, string>? extra = null)
    {
        Watch("server_log", eventName, label, null, extra);
        try
        {
            if (Sharing())
            {
                ServerLog(eventName, label, null, extra);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }

    /// <summary>A ready record that goes to the server now.</summary>
    public static void ForceServerLog(LogEvent logEvent)
    {
        if (logEvent is null)
        {
            return;
        }

        Watch("server_log", logEvent.Event ?? string.Empty, logEvent.Label ?? string.Empty, null, null);
        if (Sharing())
        {
            ServerLogManager.Instance.ForceLog(Scrubbed(logEvent));
        }
    }

    /// <summary>The record <see cref="ServerLog"/> sends: the extra map (a copy) with the value under "value".</summary>
    public static LogEvent GetLogEvent(string eventName, string label, string? value, IReadOnlyDictionary<string, string>? extra)
    {
        var fields = new JsonObject();
        foreach (var (key, text) in extra ?? new Dictionary<string, string>())
        {
            fields[SignatureScrub.Text(key)] = SignatureScrub.Text(text ?? string.Empty);
        }

        if (!string.IsNullOrEmpty(value))
        {
            fields["value"] = SignatureScrub.Text(value);
        }

        return LogEvent.Create(SignatureScrub.Text(eventName), SignatureScrub.Text(label), fields);
    }

    public static void ServerLog(string eventName, string label, string? value, IReadOnlyDictionary<string, string>? extra) =>
        ServerLogManager.Instance.Log(GetLogEvent(eventName, label, value, extra));

    /// <summary>An attribution event, mirrored into the server log as "af_tracker".</summary>
    public static void SendAF(string eventName, IReadOnlyDictionary<string, string>? values = null)
    {
        values ??= new Dictionary<string, string>();
        Watch("af", eventName, string.Empty, null, values);
        if (!NEED_APPSFLYER || string.IsNullOrEmpty(eventName) || !Sharing())
        {
            return;
        }

        var app = GameApp.Current;
        var customer = S.CustomerUserId;
        app.Analytics.Attribution.Append(Now(), eventName, writer =>
        {
            writer.WriteString("customer_user_id", customer);
            writer.WriteStartObject("values");
            JournalFields.Write(writer, values);
            writer.WriteEndObject();
        });
        ServerLog("af_tracker", eventName, null, null);
    }

    /// <summary>An attribution event at most once per install (once-flag "af_" + name, set before sending).</summary>
    public static void SendAFOnce(string eventName, IReadOnlyDictionary<string, string>? values = null)
    {
        if (MarkOnce(AF_ONCE_PREFIX, eventName))
        {
            SendAF(eventName, values);
        }
    }

    /// <summary>The social channel sends nothing on the desktop.</summary>
    public static void SendFacebook(string eventName, IReadOnlyDictionary<string, string>? values = null) =>
        Watch("facebook", eventName, string.Empty, null, values);

    /// <summary>Sets the once-flag "fb_" + name and sends nothing.</summary>
    public static void SendFacebookOnce(string eventName, IReadOnlyDictionary<string, string>? values = null)
    {
        if (MarkOnce(FB_ONCE_PREFIX, eventName))
        {
            SendFacebook(eventName, values);
        }
    }

    public static void SendFirebaseAnalytics(Func<string?> nameSource) => _ = FirebaseAnalyticsAsync(nameSource, null, once: false);

    /// <summary>An analytics event; the sources are called only when the event is logged (after the service's set-up).</summary>
    public static void SendFirebaseAnalytics(Func<string?> nameSource, Func<IReadOnlyList<KeyValuePair<string, object?>>?>? parametersSource) =>
        _ = FirebaseAnalyticsAsync(nameSource, parametersSource, once: false);

    /// <summary>An analytics event at most once per install; the flag is set only once it was logged.</summary>
    public static void SendFirebaseAnalyticsOnce(Func<string?> nameSource, Func<IReadOnlyList<KeyValuePair<string, object?>>?>? parametersSource = null) =>
        _ = FirebaseAnalyticsAsync(nameSource, parametersSource, once: true);

    public static void SendFirebaseAnalyticsOnce(string eventName) => SendFirebaseAnalyticsOnce(() => eventName);

    /// <summary>Start-up: the attribution user id, then the server log (its stored queue and a first report).</summary>
    public static void SetupLogger()
    {
        InitAF();
        ServerLogManager.Instance.Init();
    }

    public static void SetAFCustomerUserId(string? id)
    {
        if (NEED_APPSFLYER && !string.IsNullOrEmpty(id))
        {
            S.CustomerUserId = id;
        }
    }

    /// <summary>A non-fatal exception for crash reporting.</summary>
    public static void LogNonFatalCrash(Exception exception)
    {
        Sink.LogNonFatalCrash(exception);
        CrashlyticsHelper.LogNonFatalCrash(exception);
    }

    /// <summary>The ad revenue reporter: one paid impression with its ad information (the "revenue" journal).</summary>
    public static void TrackAdRevenue(AdImpressionInfo info, string attributionPlatform, string? userId)
    {
        ArgumentNullException.ThrowIfNull(info);
        Watch("revenue", "ad_impression", info.NetworkName, info.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
        if (!Sharing())
        {
            return;
        }

        GameApp.Current.Analytics.Revenue.Append(Now(), "ad_impression", writer =>
        {
            writer.WriteString("attribution_platform", attributionPlatform);
            writer.WriteString("user_id", userId);
            writer.WriteString("ad_unit_identifier", info.AdUnitIdentifier);
            writer.WriteString("ad_format", info.AdFormat);
            writer.WriteString("network_name", info.NetworkName);
            writer.WriteString("network_placement", info.NetworkPlacement);
            writer.WriteString("placement", info.Placement);
            writer.WriteString("creative_identifier", info.CreativeIdentifier);
            writer.WriteNumber("revenue", double.IsFinite(info.Revenue) ? info.Revenue : 0);
            writer.WriteString("currency", "USD");
        });
    }

    private static void InitAF()
    {
        var id = Startup.UDIDManager.UDID();
        if (!string.IsNullOrEmpty(id))
        {
            SetAFCustomerUserId(id);
        }
    }

    private static async Task FirebaseAnalyticsAsync(
        Func<string?> nameSource, Func<IReadOnlyList<KeyValuePair<string, object?>>?>? parametersSource, bool once)
    {
        ArgumentNullException.ThrowIfNull(nameSource);
        var app = GameApp.Current;
        if (!FirebaseHelper.IsInitFinish())
        {
            await FirebaseHelper.WaitInitFinish();
        }

        if (!FirebaseHelper.IsAvailable() || !Sharing())
        {
            return;
        }

        var name = nameSource();
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var flag = FIREBASE_ONCE_PREFIX + name;
        if (once && PlayerPrefs.Store.GetInt(flag, 0) == 1)
        {
            return;
        }

        try
        {
            var parameters = parametersSource?.Invoke();
            app.Analytics.Analytics.Append(Now(), name, writer =>
            {
                if (parameters is not null)
                {
                    writer.WriteStartObject("parameters");
                    JournalFields.Write(writer, parameters);
                    writer.WriteEndObject();
                }
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The analytics service's own failure costs this event only.
            return;
        }

        Watch("firebase", name, string.Empty, null, null);
        ServerLog("firebase_tracker", name, null, null);
        if (once)
        {
            PlayerPrefs.Store.SetInt(flag, 1);
        }
    }

    /// <summary>Sets the once-flag of <paramref name="eventName"/>; false when it was set already (or nothing may be tracked).</summary>
    private static bool MarkOnce(string prefix, string eventName)
    {
        if (string.IsNullOrEmpty(eventName) || !Sharing())
        {
            return false;
        }

        var store = PlayerPrefs.Store;
        if (store.GetInt(prefix + eventName, 0) == 1)
        {
            return false;
        }

        store.SetInt(prefix + eventName, 1);
        return true;
    }

    private static LogEvent Scrubbed(LogEvent record)
    {
        record.Event = record.Event is null ? null : SignatureScrub.Text(record.Event);
        record.Label = record.Label is null ? null : SignatureScrub.Text(record.Label);
        record.OpenURL = record.OpenURL is null ? null : SignatureScrub.Text(record.OpenURL);
        if (record.Extra is { } extra && extra.ToJsonString().Contains("jms=", StringComparison.Ordinal))
        {
            record.Extra = JsonNode.Parse(SignatureScrub.Text(extra.ToJsonString())) as JsonObject;
        }

        return record;
    }

    private static long Now() => Startup.TimeCorrectionManager.CurrentServerTimestamp();

    private static bool Sharing() => UsagePrivacy.Sharing;

    private static void Watch(string category, string eventName, string label, string? value, IReadOnlyDictionary<string, string>? extra) =>
        S.Sink.Send(new TrackedEvent(category, eventName, label, value ?? string.Empty, extra ?? new Dictionary<string, string>()));

    public enum Category
    {
        SPLASH = 0,
        APP = 1,
        PUSH = 2,
        GAME_AD = 3,
        IAP = 4,
        HOME = 5,
        PLAYROOM = 6,
        DIALOG = 7,
        STORE = 8,
        SKIN = 9,
        ACTIVITY = 10,
        MINIGAME = 11,
    }

    public static string Description(this Category category) => category switch
    {
        Category.SPLASH => "splash",
        Category.APP => "app",
        Category.PUSH => "push",
        Category.GAME_AD => "game_ad",
        Category.IAP => "iap",
        Category.HOME => "home",
        Category.PLAYROOM => "playroom",
        Category.DIALOG => "dialog",
        Category.STORE => "store",
        Category.SKIN => "skin",
        Category.ACTIVITY => "activity",
        Category.MINIGAME => "minigame",
        _ => string.Empty,
    };

    public enum Event
    {
        NO_AD = 0,
        INIT = 1,
        RESTORE = 2,
        PURCHASE = 3,
        NOTIFICATION_AUTH_STATUS = 4,
        LIFE_CYCLE = 5,
        AWAKE = 6,
        EXCEPTION = 7,
        LOAD = 8,
        MAIN = 9,
        STAGE_PASS_PAGE = 10,
        REVIVE_PAGE = 11,
        TIME_OUT_PAGE = 12,
        BOOSTERS_BUY = 13,
        PAUSE = 14,
        SETTING = 15,
        NO_AD_BANNER = 16,
        SCREW_COIN = 17,
        REWARD_PAGE = 18,
        SEVEN_DAYS_LOGIN = 19,
        DAILY_LOGIN = 20,
        REWARD_MULTIPLE_PAGE = 21,
        VIP_BANNER = 22,
        STARTER_PACK = 23,
        LIMITED_SKIN_PACK = 24,
        VIP = 25,
        WEEKLY_WOOD_CHALLENGE = 26,
        ENTRANCE_PAGE = 27,
        CUMULATIVE_REWARDS = 28,
        SELECT_BOOSTER = 29,
        PASS = 30,
    }

    public static string Description(this Event eventType) => eventType switch
    {
        Event.NO_AD => "no_ad",
        Event.INIT => "init",
        Event.RESTORE => "restore",
        Event.PURCHASE => "purchase",
        Event.NOTIFICATION_AUTH_STATUS => "notification_auth_status",
        Event.LIFE_CYCLE => "life_cycle",
        Event.AWAKE => "awake",
        Event.EXCEPTION => "exception",
        Event.LOAD => "load",
        Event.MAIN => "main",
        Event.STAGE_PASS_PAGE => "stage_pass_page",
        Event.REVIVE_PAGE => "revive_page",
        Event.TIME_OUT_PAGE => "time_out_page",
        Event.BOOSTERS_BUY => "boosters_buy",
        Event.PAUSE => "pause",
        Event.SETTING => "setting",
        Event.NO_AD_BANNER => "no_ad_banner",
        Event.SCREW_COIN => "screw_coin",
        Event.REWARD_PAGE => "reward_page",
        Event.SEVEN_DAYS_LOGIN => "seven_days_login",
        Event.DAILY_LOGIN => "daily_login",

        // Spelled so on the wire.
        Event.REWARD_MULTIPLE_PAGE => "reward_mutiple_page",
        Event.VIP_BANNER => "vip_banner",
        Event.STARTER_PACK => "starter_pack",
        Event.LIMITED_SKIN_PACK => "limited_skin_pack",
        Event.VIP => "vip",
        Event.WEEKLY_WOOD_CHALLENGE => "weekly_wood_challenge",
        Event.ENTRANCE_PAGE => "entrance_page",
        Event.CUMULATIVE_REWARDS => "cumulative_rewards",
        Event.SELECT_BOOSTER => "select_booster",
        Event.PASS => "pass",
        _ => string.Empty,
    };

    internal sealed class TrackerState
    {
        public ITrackerSink Sink { get; set; } = new RecordingTrackerSink();

        public string AppsFlyerId { get; set; } = string.Empty;

        public string? CustomerUserId { get; set; }
    }
}
