using System.Net.Sockets;
using System.Text;

namespace Lumotune.Server.Tests.Support;

/// <summary>Requests written byte for byte: HttpClient would tidy dot segments away and refuse odd Host headers.</summary>
public static class RawHttp
{
    public static Task<(int Status, string Response)> GetAsync(Uri baseUrl, string rawTarget, string? host = null, string extraHeaders = "") =>
        SendAsync(baseUrl, $"GET {rawTarget} HTTP/1.1\r\nHost: {host ?? baseUrl.Authority}\r\n{extraHeaders}Connection: close\r\n\r\n");

    /// <summary>Sends <paramref name="request"/> and reads the whole answer: its status code and its text.</summary>
    public static async Task<(int Status, string Response)> SendAsync(Uri baseUrl, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(baseUrl.Host, baseUrl.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        var status = int.Parse(response.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, response);
    }

    /// <summary>The body of a raw answer (after the blank line).</summary>
    public static string Body(string response)
    {
        var at = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return at < 0 ? "" : response[(at + 4)..];
    }
}
