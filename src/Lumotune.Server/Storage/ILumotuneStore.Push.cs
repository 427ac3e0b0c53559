namespace Lumotune.Server.Storage;

/// <summary>One push message waiting in a token's queue.</summary>
public sealed record PushMessageRecord(long Id, string Title, string Body, string? OpenUrl, long QueuedMs);

/// <summary>Where a message for a device goes: the token it was handed, and whether the device reported pushes on.</summary>
public sealed record PushTarget(string DeviceId, string Token, bool Enabled);

public partial interface ILumotuneStore
{
    /// <summary>The device's push token; when it has none, <paramref name="candidate"/> is stored and returned.</summary>
    Task<string> GetOrCreatePushGrantAsync(string deviceId, string candidate, long nowMs, CancellationToken cancellationToken);

    /// <summary>The device a token was handed to, or null for a token this server never handed out.</summary>
    Task<string?> FindPushGrantDeviceAsync(string token, CancellationToken cancellationToken);

    /// <summary>
    /// The token a device last reported through "/common/push/token", when it is one this server handed out; null
    /// when the device reported none or a foreign one.
    /// </summary>
    Task<PushTarget?> FindReportedPushTargetAsync(string deviceId, CancellationToken cancellationToken);

    /// <summary>Queues a message; null (nothing stored) when <paramref name="maxPending"/> already wait for the token.</summary>
    Task<long?> QueuePushMessageAsync(string token, string title, string body, string? openUrl, long nowMs, int maxPending,
        CancellationToken cancellationToken);

    /// <summary>Deletes the token's messages up to <paramref name="acknowledgedId"/> and returns up to <paramref name="max"/> after it, oldest first.</summary>
    Task<IReadOnlyList<PushMessageRecord>> TakePushMessagesAsync(string token, long acknowledgedId, int max, CancellationToken cancellationToken);

    /// <summary>How many messages wait for the token.</summary>
    Task<long> PendingPushMessagesAsync(string token, CancellationToken cancellationToken);
}
