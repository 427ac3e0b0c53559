namespace Lumotune.Game.WebCache;

/// <summary>All requests waiting for one key, answered together by one fetch.</summary>
public sealed class RequestSet
{
    /// <summary>The network transfer serving the set, or none.</summary>
    public WebTransfer? WebRequest { get; set; }

    /// <summary>The requests in arrival order.</summary>
    public List<Request> Requests { get; } = [];

    /// <summary>The limiter task queued for this set; a task that no longer matches is skipped when its turn comes.</summary>
    internal object? PendingTask { get; set; }

    /// <summary>Position of the request being answered while a result is handed out; -1 otherwise.</summary>
    internal int BroadcastIndex { get; set; } = -1;

    internal void Reset()
    {
        WebRequest = null;
        Requests.Clear();
        PendingTask = null;
        BroadcastIndex = -1;
    }
}
