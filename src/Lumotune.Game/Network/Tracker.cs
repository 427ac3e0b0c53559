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

    public static void LogNonFatalCrash(Exception exception) => Sink.LogNonFatalCrash(exception);

    public enum Category
    {
        APP,
        HTTP,
        LOADING,
        GAME,
        DATA,
    }

    /// <summary>Event names sent as they are spelled here.</summary>
    public static class Event
    {
        public const string LOAD = "LOAD";
    }

    public static string Description(this Category category) => category switch
    {
        Category.APP => "app",
        Category.HTTP => "http",
        Category.LOADING => "loading",
        Category.GAME => "game",
        Category.DATA => "data",
        _ => category.ToString().ToLowerInvariant(),
    };

    internal sealed class TrackerState
    {
        public ITrackerSink Sink { get; set; } = new RecordingTrackerSink();

        public string AppsFlyerId { get; set; } = string.Empty;
    }
}
