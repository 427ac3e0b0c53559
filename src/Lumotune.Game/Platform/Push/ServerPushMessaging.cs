using System.Globalization;
using System.Text.Json.Serialization;
using Lumotune.Game.Network;

namespace Lumotune.Game.Platform.Push;

/// <summary>
/// The messaging service of the game's own server: "/common/push/grant" gives the token, "/common/push/messages"
/// is the long poll. Requests go through the app's HTTP client (signed, with the common parameters).
/// </summary>
public sealed class ServerPushMessaging : IPushMessaging
{
    public const string PUSH_GRANT = "/common/push/grant";
    public const string PUSH_MESSAGES = "/common/push/messages";

    /// <summary>Seconds the client waits beyond the server's hold before it calls a poll lost.</summary>
    public const int PollTimeoutMargin = 10;

    /// <summary>The server's refusal codes for a token it does not know (2) or that is not this device's (3).</summary>
    private const int RefusedToken = 2;
    private const int RefusedCaller = 3;

    public async Task<string> GetTokenAsync(CancellationToken cancellation)
    {
        var response = await NetworkHelper.SimplePostResponseAsync<GrantAnswer>(PUSH_GRANT, cancelToken: cancellation, maxRetryCount: 0);
        cancellation.ThrowIfCancellationRequested();
        return response.Data?.Token is { Length: > 0 } token
            ? token
            : throw (Exception?)response.CurrentErrorInfo ?? new InvalidOperationException("the server gave no push token");
    }

    public async Task<IReadOnlyList<PushMessage>> PollAsync(string token, long acknowledgedId, int waitSeconds, CancellationToken cancellation)
    {
        var query = new Dictionary<string, string?>
        {
            ["token"] = token,
            ["ack"] = acknowledgedId.ToString(CultureInfo.InvariantCulture),
            ["wait"] = waitSeconds.ToString(CultureInfo.InvariantCulture),
        };
        var response = await NetworkHelper.SimpleGetResponseAsync<PollAnswer>(
            PUSH_MESSAGES, query, cancellation, timeoutInterval: waitSeconds + PollTimeoutMargin, maxRetryCount: 0);
        cancellation.ThrowIfCancellationRequested();
        if (response.CurrentErrorInfo is { ErrorCode: RefusedToken or RefusedCaller } refusal)
        {
            throw new PushTokenRefusedException(refusal.ErrorMsg);
        }

        if (response.Data?.Messages is not { } messages)
        {
            throw (Exception?)response.CurrentErrorInfo ?? new InvalidOperationException("the server's poll answer held no messages");
        }

        return [.. messages.Where(m => m is { Id: > 0, Title: not null }).Select(m => new PushMessage(m.Id, m.Title!, m.Body ?? string.Empty, m.OpenUrl))];
    }

    private sealed class GrantAnswer
    {
        [JsonPropertyName("token")]
        public string? Token { get; set; }
    }

    private sealed class PollAnswer
    {
        [JsonPropertyName("messages")]
        public List<MessageEntry>? Messages { get; set; }
    }

    private sealed class MessageEntry
    {
        [JsonPropertyName("id")]
        public long Id { get; set; }

        [JsonPropertyName("title")]
        public string? Title { get; set; }

        [JsonPropertyName("body")]
        public string? Body { get; set; }

        [JsonPropertyName("open_url")]
        public string? OpenUrl { get; set; }
    }
}
