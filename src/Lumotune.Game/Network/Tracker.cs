namespace Lumotune.Game.Network;

/// <summary>One analytics event as the networking code raises it.</summary>
public sealed record TrackedEvent(string Category, string EventName, string Label, string Value, IReadOnlyDictionary<string, string> Extra);

/// <summary>Where analytics events and non-fatal crash reports go.</summary>
public interface ITrackerSink
{
    void Send(TrackedEvent trackedEvent);

    void LogNonFatalCrash(Exception exception);
}

/// <summary>A sink that keeps everything in memory, in order (the default until the analytics services are wired).</summary>
public sealed class RecordingTrackerSink : ITrackerSink
{
    private readonly List<TrackedEvent> events = [];
    private readonly List<Exception> crashes = [];
    private readonly Lock gate = new();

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
            events.Add(trackedEvent);
        }
    }

    public void LogNonFatalCrash(Exception exception)
    {
        lock (gate)
        {
            crashes.Add(exception);
        }
    }
}

/// <summary>
/// The analytics entry point of the networking code: events and crash reports go to <see cref="Sink"/>,
/// which the analytics services replace when they start.
/// </summary>
public static class Tracker
{
    public static ITrackerSink Sink { get; set; } = new RecordingTrackerSink();

    /// <summary>The attribution service's user id, sent as "afuid"; empty until that service gives one.</summary>
    public static string AppsFlyerId { get; set; } = string.Empty;

    public static void SendStr(Category category, string eventName, string label, string value, IReadOnlyDictionary<string, string>? extra = null) =>
        Sink.Send(new TrackedEvent(category.Description(), eventName, label, value, extra ?? new Dictionary<string, string>()));

    public static void LogNonFatalCrash(Exception exception) => Sink.LogNonFatalCrash(exception);

    public enum Category
    {
        APP,
        HTTP,
    }

    public static string Description(this Category category) => category switch
    {
        Category.APP => "app",
        Category.HTTP => "http",
        _ => category.ToString().ToLowerInvariant(),
    };
}
