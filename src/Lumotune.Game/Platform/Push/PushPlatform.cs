namespace Lumotune.Game.Platform.Push;

/// <summary>One push message as the messaging service delivers it.</summary>
public sealed record PushMessage(long Id, string Title, string Body, string? OpenUrl);

/// <summary>The service no longer takes the token (a server whose data was reset, a token of another device): ask for a new one.</summary>
public sealed class PushTokenRefusedException(string message) : Exception(message);

/// <summary>The push-messaging service: a token for this install, and the messages queued for it.</summary>
public interface IPushMessaging
{
    /// <summary>This install's push token; throws when the service cannot give one now.</summary>
    Task<string> GetTokenAsync(CancellationToken cancellation);

    /// <summary>
    /// The messages after <paramref name="acknowledgedId"/> (which the service may now forget), waiting for one up to
    /// <paramref name="waitSeconds"/>; throws when the service cannot be reached, <see cref="PushTokenRefusedException"/>
    /// when it refuses the token.
    /// </summary>
    Task<IReadOnlyList<PushMessage>> PollAsync(string token, long acknowledgedId, int waitSeconds, CancellationToken cancellation);
}

/// <summary>
/// The desktop's notification centre: shows a message and reports its click. A click may come from any thread;
/// the push manager takes it to the loop.
/// </summary>
public interface IPushNotificationCenter : IDisposable
{
    /// <summary>Where messages appear, for the log line at start.</summary>
    string Description { get; }

    /// <summary>Shows <paramref name="message"/>; <paramref name="clicked"/> runs when the player opens it.</summary>
    Task ShowAsync(PushMessage message, Action<PushMessage> clicked, CancellationToken cancellation);

    /// <summary>Takes every notification this app showed off the screen.</summary>
    void CloseAll();
}

/// <summary>
/// What the composition root gives push: the messaging service, the notification centre, and the open-URL of the
/// notification that launched the game (the command line's). Registered in the loop's services.
/// </summary>
public sealed record PushPlatform(IPushMessaging Messaging, IPushNotificationCenter Notifications, string? LaunchOpenUrl = null)
{
    /// <summary>How long a poll is held open by the service.</summary>
    public int PollWaitSeconds { get; init; } = 25;
}

/// <summary>Without a notification service: the message is logged and handed to the app as if it had been clicked.</summary>
public sealed class LoggedNotificationCenter(Action<string> log) : IPushNotificationCenter
{
    public string Description => "the log (no desktop notification service)";

    public Task ShowAsync(PushMessage message, Action<PushMessage> clicked, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(clicked);
        log($"lumotune: push message: {message.Title}" + (message.Body.Length > 0 ? " - " + message.Body.ReplaceLineEndings(" ") : string.Empty));
        clicked(message);
        return Task.CompletedTask;
    }

    public void CloseAll()
    {
    }

    public void Dispose()
    {
    }
}
