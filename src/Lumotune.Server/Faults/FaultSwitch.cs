
namespace Lumotune.Server.Faults;

/// <summary>How a request made to fail fails.</summary>
public enum FaultKind
{
    /// <summary>An HTTP 500 answer in the envelope.</summary>
    ServerError,

    /// <summary>The connection is reset without an answer.</summary>
    ResetConnection,

    /// <summary>No answer for <see cref="FaultSwitch.StallDuration"/>, then the connection is reset.</summary>
    Stall,
}

/// <summary>
/// A switch for tests of the client's failure handling: the next N requests (optionally only those under a path)
/// fail in the chosen way. Off unless a test sets it; nothing else in the server touches it.
/// </summary>
public sealed class FaultSwitch
{
    private readonly Lock gate = new();
    private int remaining;
    private FaultKind kind;
    private string? pathPrefix;

    /// <summary>How long a stalled request hangs; longer than any client time-out under test.</summary>
    public TimeSpan StallDuration { get; set; } = TimeSpan.FromSeconds(30);

    public int Remaining
    {
        get
        {
            lock (gate)
            {
                return remaining;
            }
        }
    }

    /// <summary>How many requests the switch has failed since the server started.</summary>
    public int Injected { get; private set; }

    public void FailNext(int count, FaultKind faultKind, string? onlyUnderPath = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (gate)
        {
            remaining = count;
            kind = faultKind;
            pathPrefix = string.IsNullOrEmpty(onlyUnderPath) ? null : onlyUnderPath;
        }
    }

    public void Clear() => FailNext(0, FaultKind.ServerError);

    internal bool TryTake(PathString path, out FaultKind faultKind)
    {
        lock (gate)
        {
            faultKind = kind;
            if (remaining == 0 || (pathPrefix is not null && !path.StartsWithSegments(pathPrefix, StringComparison.Ordinal)))
            {
                return false;
            }

            remaining--;
            Injected++;
            return true;
        }
    }
}
