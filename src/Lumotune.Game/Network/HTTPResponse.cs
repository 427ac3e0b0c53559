using System.Text.Json.Serialization;

namespace Lumotune.Game.Network;

/// <summary>The server's envelope around every API answer.</summary>
public sealed class HTTPResponse<T>
{
    [JsonPropertyName("status")]
    public int Status { get; set; }

    [JsonPropertyName("data")]
    public T? Data { get; set; }

    [JsonPropertyName("message")]
    public string? ErrorMsg { get; set; }

    [JsonPropertyName("err_code")]
    public int? ErrorCode { get; set; }

    [JsonPropertyName("open_url")]
    public string? OpenURL { get; set; }

    public bool HasError() => ErrorCode is { } code && code != 0;
}

public static class ResponseStatusCode
{
    public const int SUCCESS = 1;
}

public static class ResponseErrorCode
{
    /// <summary>The client clock is out of step with the server's.</summary>
    public const int TIME_ERROR = 8;

    /// <summary>The server does not know the device id the request names: the client registers again.</summary>
    public const int UNKNOWN_DEVICE = 12;

    public const int CURRENCY_ERROR = 19;
}
