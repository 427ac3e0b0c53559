using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Lumotune.Content.Protocol;

namespace Lumotune.Server.Tests.Support;

/// <summary>One answer: the HTTP status and the envelope.</summary>
public sealed class ApiAnswer(HttpStatusCode status, JsonElement root, HttpResponseHeaders headers, string text)
{
    public HttpStatusCode Status { get; } = status;

    public JsonElement Root { get; } = root;

    public HttpResponseHeaders Headers { get; } = headers;

    public string Text { get; } = text;

    public int EnvelopeStatus => Root.GetProperty("status").GetInt32();

    public int? ErrorCode => Root.TryGetProperty("err_code", out var code) ? code.GetInt32() : null;

    public string? Message => Root.TryGetProperty("message", out var message) ? message.GetString() : null;

    /// <summary>The technical description: "detail" of a refusal, "message" of an HTTP error.</summary>
    public string? Detail => Root.TryGetProperty("detail", out var detail) ? detail.GetString() : Message;

    /// <summary>A refusal the game can meet: HTTP 200, status 1, a code and a message.</summary>
    public bool IsRefusal => Status == HttpStatusCode.OK && EnvelopeStatus == 1 && ErrorCode is > 0 && !string.IsNullOrEmpty(Message);

    /// <summary>Asserts a refusal with <paramref name="code"/> and no data.</summary>
    public void AssertRefused(int code)
    {
        Assert.True(IsRefusal, ToString());
        Assert.Equal(code, ErrorCode);
        Assert.False(Root.TryGetProperty("data", out _), ToString());
    }

    public JsonElement Data => Root.GetProperty("data");

    public bool IsSuccess => Status == HttpStatusCode.OK && EnvelopeStatus == 1 && ErrorCode is null && Root.TryGetProperty("data", out _);

    public override string ToString() => $"{(int)Status} {Text}";
}

/// <summary>
/// A test client that speaks the game's protocol: the common query parameters, the "jms" signature of the shared
/// code, JSON bodies with a client id. Every knob can be turned off or spoiled to send bad requests.
/// </summary>
public sealed class ApiClient(HttpClient http, Uri baseUrl, string secret, long jmo) : IDisposable
{
    private readonly RequestSignature signature = new(secret);

    public string InstallId { get; set; } = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());

    public string? DeviceId { get; set; }

    public string? AccountId { get; set; }

    /// <summary>Milliseconds added to the clock that "ts" is taken from.</summary>
    public long ClockSkewMs { get; set; }

    /// <summary>When false, "jms" is left out.</summary>
    public bool Signs { get; set; } = true;

    /// <summary>Used instead of the signature that would be made, when set.</summary>
    public string? SignatureOverride { get; set; }

    public HttpClient Http => http;

    public Uri BaseUrl => baseUrl;

    public string Url(string path, params (string Key, string Value)[] extra) => Url("GET", path, [], extra);

    /// <summary>The URL of a request of <paramref name="method"/> with <paramref name="body"/>, signed over all of it.</summary>
    public string Url(string method, string path, byte[] body, params (string Key, string Value)[] extra)
    {
        var ts = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + ClockSkewMs;
        var parameters = new List<(string, string)>
        {
            ("appid", "com.lumotune.test"),
            ("appname", "lumotune"),
            ("v", "1.0.0"),
            ("install_id", InstallId),
            ("lts", ts.ToString(CultureInfo.InvariantCulture)),
            ("ts", ts.ToString(CultureInfo.InvariantCulture)),
        };
        if (AccountId is not null)
        {
            parameters.Add(("auid", AccountId));
        }

        if (DeviceId is not null)
        {
            parameters.Add(("unique_device_id", DeviceId));
        }

        foreach (var (key, value) in extra)
        {
            var index = parameters.FindIndex(p => p.Item1 == key);
            if (index >= 0)
            {
                parameters[index] = (key, value);
            }
            else
            {
                parameters.Add((key, value));
            }
        }

        if (DeviceId is not null && Signs)
        {
            var signedTs = long.TryParse(parameters.Find(p => p.Item1 == "ts").Item2, CultureInfo.InvariantCulture, out var sent) ? sent : ts;
            var random = (uint)Random.Shared.Next(0, int.MaxValue);
            var target = SignedTarget.Of(method, new Uri(baseUrl, path).AbsolutePath,
                parameters.Select(p => new KeyValuePair<string, string?>(p.Item1, p.Item2)), body);
            parameters.Add(("jms", SignatureOverride ?? signature.Sign(random, DeviceId, DeviceId.Length, signedTs, jmo, target)));
        }

        var query = string.Join("&", parameters.Select(p => p.Item1 + "=" + Uri.EscapeDataString(p.Item2)));
        return new Uri(baseUrl, path).AbsoluteUri + "?" + query;
    }

    public Task<ApiAnswer> GetAsync(string path, params (string Key, string Value)[] extra) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, Url(path, extra)));

    /// <summary>POSTs <paramref name="body"/> as JSON; a "client_id" is added unless the body has one (or <paramref name="addClientId"/> is false).</summary>
    public Task<ApiAnswer> PostAsync(string path, Dictionary<string, object?> body, bool addClientId = true, params (string Key, string Value)[] extra)
    {
        if (addClientId && !body.ContainsKey("client_id"))
        {
            body["client_id"] = NewClientId();
        }

        return PostRawAsync(path, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body)), extra: extra);
    }

    public Task<ApiAnswer> PostRawAsync(string path, byte[] body, string? contentEncoding = null, params (string Key, string Value)[] extra)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Url("POST", path, body, extra)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (contentEncoding is not null)
        {
            request.Content.Headers.ContentEncoding.Add(contentEncoding);
        }

        return SendAsync(request);
    }

    /// <summary>Gets an identity from the server and signs with it from now on.</summary>
    public async Task<ApiClient> RegisterAsync()
    {
        var answer = await GetAsync("/common/unique_device_id");
        Assert.True(answer.IsSuccess, answer.ToString());
        DeviceId = answer.Data.GetProperty("unique_device_id").GetString();
        AccountId = answer.Data.GetProperty("auid").GetString();
        return this;
    }

    public static string NewClientId() => Guid.NewGuid().ToString("N");

    public async Task<ApiAnswer> SendAsync(HttpRequestMessage request)
    {
        using (request)
        using (var response = await http.SendAsync(request))
        {
            var text = await response.Content.ReadAsStringAsync();
            using var document = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
            return new ApiAnswer(response.StatusCode, document.RootElement.Clone(), response.Headers, text);
        }
    }

    public void Dispose() => http.Dispose();
}
