namespace Lumotune.Game.Network;

/// <summary>One analytics event as the networking code raises it.</summary>
public sealed record TrackedEvent(string Category, string EventName, string Label, string Value, IReadOnlyDictionary<string, string> Extra);

/// <summary>Where analytics events and non-fatal crash reports go.</summary>
public interface ITrackerSink
{
    void Send(TrackedEvent trackedEvent);

    void LogNonFatalCrash(Exception exception);
}

/// <summary>
/// A sink that keeps the latest events and crash reports in memory, in order (the default until the
/// analytics services are wired). It holds at most <see cref="Capacity"/> of each, dropping the oldest,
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
/// The analytics entry point of the networking code: events and crash reports go to <see cref="Sink"/>,
/// which the analytics services replace when they start.
/// </summary>
public static class Tracker
{
    private static TrackerState S => App.GameApp.Current.State<TrackerState>();

    /// <summary>The current app's sink.</summary>
    public static ITrackerSink Sink
    {
        get => S.Sink;
        set => S.Sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The attribution service's user id, sent as "afuid"; empty until that service gives one.</summary>
    public static string AppsFlyerId
    {
        get => S.AppsFlyerId;
        set => S.AppsFlyerId = value;
    }

    public static void SendStr(Category category, string eventName, string label, string value, IReadOnlyDictionary<string, string>? extra = null) =>
        Sink.Send(new TrackedEvent(category.Description(), eventName, label, value, extra ?? new Dictionary<string, string>()));

    /// <summary>An event named category + "_" + event name from free texts; nothing when any of the three is empty.</summary>
    public static void SendStr(string category, string eventName, string label, string? value = null, IReadOnlyDictionary<string, string>? extra = null)
    {
        if (string.IsNullOrEmpty(category) || string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(label))
        {
            return;
        }

        Sink.Send(new TrackedEvent(category, eventName, label, value ?? string.Empty, extra ?? new Dictionary<string, string>()));
    }

    /// <summary>An attribution event.</summary>
    public static void SendAF(string eventName, IReadOnlyDictionary<string, string>? values = null) =>
        Sink.Send(new TrackedEvent("af", eventName, string.Empty, string.Empty, values ?? new Dictionary<string, string>()));

    /// <summary>The social channel's event.</summary>
    public static void SendFacebook(string eventName, IReadOnlyDictionary<string, string>? values = null) =>
        Sink.Send(new TrackedEvent("facebook", eventName, string.Empty, string.Empty, values ?? new Dictionary<string, string>()));

    /// <summary>An analytics event; the sources are called when it is logged.</summary>
    public static void SendFirebaseAnalytics(Func<string?> nameSource, Func<IReadOnlyList<KeyValuePair<string, object?>>?>? parametersSource)
    {
        ArgumentNullException.ThrowIfNull(nameSource);
        if (nameSource() is not { Length: > 0 } name)
        {
            return;
        }

        var values = new Dictionary<string, string>();
        foreach (var (key, value) in parametersSource?.Invoke() ?? [])
        {
            values[key] = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        }

        Sink.Send(new TrackedEvent("firebase", name, string.Empty, string.Empty, values));
    }

    public static void LogNonFatalCrash(Exception exception) => Sink.LogNonFatalCrash(exception);

    /// <summary>An event with an optional value; the server log files it as category + "_" + event name.</summary>
    public static void Send(Category category, string eventName, string label, string? value = null, IReadOnlyDictionary<string, string>? extra = null) =>
        SendStr(category, eventName, label, value ?? string.Empty, extra);

    /// <summary>An event of the game's own server log only.</summary>
    public static void SendTrackServerLog(string eventName, string label, IReadOnlyDictionary<string, string>? extra = null) =>
        Sink.Send(new TrackedEvent("server_log", eventName, label, string.Empty, extra ?? new Dictionary<string, string>()));

    /// <summary>The attribution channel's event, once per install (its own once-flag).</summary>
    public static void SendAFOnce(string eventName) => SendOnce("af", eventName);

    /// <summary>The social channel's event, once per install (its own once-flag).</summary>
    public static void SendFacebookOnce(string eventName) => SendOnce("facebook", eventName);

    /// <summary>The analytics channel's event, once per install (its own once-flag).</summary>
    public static void SendFirebaseAnalyticsOnce(string eventName) => SendOnce("firebase", eventName);

    private static void SendOnce(string channel, string eventName)
    {
        var store = Foundation.Persistence.PlayerPrefs.Store;
        var flag = "Tracker.Once." + channel + "." + eventName;
        if (store.GetInt(flag, 0) == 1)
        {
            return;
        }

        store.SetInt(flag, 1);
        Sink.Send(new TrackedEvent(channel, eventName, string.Empty, string.Empty, new Dictionary<string, string>()));
    }

    public enum Category
    {
        APP,
        HTTP,
        SPLASH,
        LOADING,
        GAME,
        DATA,
    }

    public static string Description(this Category category) => category switch
    {
        Category.APP => "app",
        Category.HTTP => "http",
        Category.SPLASH => "splash",
        Category.LOADING => "loading",
        Category.GAME => "game",
        Category.DATA => "data",
        _ => category.ToString().ToLowerInvariant(),
    };

    /// <summary>Event names.</summary>
    public static class Event
    {
        public const string AWAKE = "awake";
        public const string LOAD = "load";
        public const string LIFE_CYCLE = "life_cycle";
    }

    internal sealed class TrackerState
    {
        public ITrackerSink Sink { get; set; } = new RecordingTrackerSink();

        public string AppsFlyerId { get; set; } = string.Empty;
    }
}
