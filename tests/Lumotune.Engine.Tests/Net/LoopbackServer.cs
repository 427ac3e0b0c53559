/*
 * Serves the web request tests with real HTTP over loopback: a server whose routes answer fully,
 * slowly or only in part, and a port that refuses connections. The constructor finds a free port
 * and starts the accept loop, which hands each request to its own task. The loop and the /stall
 * route share the stopping token. Dispose cancels that token before it closes the listener, so the
 * loop can tell the exception that follows from an unexpected one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumotune.Engine.Tests.Net;

/// <summary>A real HTTP server on 127.0.0.1 with a few routes that behave well and badly.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public const int BigSize = 1_000_000;

    private readonly HttpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task loop;

    public LoopbackServer()
    {
        (listener, Port) = StartOnFreePort();
        loop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// A fixed pattern, so a download can be compared byte for byte: byte 1 is 31, byte 9 is 279 %
    /// 251 = 28. The remainder stays below 251 and fits a byte. The pattern repeats every 251
    /// bytes, out of step with the 50,000-byte chunks of /big, so swapped chunks would show. The
    /// one array is shared by all users and must not be changed.
    /// </summary>
    public static byte[] BigBody { get; } = Enumerable.Range(0, BigSize).Select(i => (byte)(i * 31 % 251)).ToArray();

    // HttpListener cannot bind port 0, so a free port is probed and a lost race with another process
    // (it took the port between probe and start) is retried on a fresh probe.
    private static (HttpListener Listener, int Port) StartOnFreePort()
    {
        for (var attempt = 1; ; attempt++)
        {
            int port;
            // Port 0 makes the system pick a free port. The probe is disposed at the end of this
            // block, before the listener tries to take the same port.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }

            var candidate = new HttpListener();
            candidate.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                candidate.Start();
                return (candidate, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // Attempts 1 to 19 come here and go on to a new probe; on the 20th the filter is
                // false and the exception reaches the constructor's caller.
                candidate.Close();
            }
        }
    }

    public void Dispose()
    {
        // Comes before Close, which makes the pending GetContextAsync throw: the loop's filter
        // reads this token to end quietly. It also wakes a /stall request from its long delay.
        stopping.Cancel();
        listener.Close();
        try
        {
            // Bounded, so a stuck loop cannot hang the test run; request handlers are not waited
            // for.
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The accept loop ends with the listener.
        }
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                // A closed listener can throw more than one exception type, so during shutdown the
                // type does not matter.
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }

            // Not awaited, so a slow route such as /stall does not keep the next request from
            // being accepted.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            switch (request.Url!.AbsolutePath)
            {
                case "/hello":
                    response.AddHeader("X-Test", "yes");
                    // AppendHeader adds a value where AddHeader would replace it, so the client
                    // gets both and reads "a, b".
                    response.AppendHeader("X-Multi", "a");
                    response.AppendHeader("X-Multi", "b");
                    await WriteAsync(response, "hello, \u4e16\u754c", "text/plain; charset=utf-8");
                    break;
                case "/echo":
                    using (var reader = new MemoryStream())
                    {
                        await request.InputStream.CopyToAsync(reader);
                        // A missing header leaves an empty field, since null interpolates as
                        // nothing; a POST without X-Custom gives "POST|type||body".
                        var text = $"{request.HttpMethod}|{request.ContentType}|{request.Headers["X-Custom"]}|{Encoding.UTF8.GetString(reader.ToArray())}";
                        await WriteAsync(response, text, "text/plain");
                    }

                    break;
                case "/etag":
                    // The quotes are part of the tag, so a client gets the 304 only by sending the
                    // ETag back exactly as received.
                    if (request.Headers["If-None-Match"] == "\"v1\"")
                    {
                        response.StatusCode = 304;
                        response.Close();
                    }
                    else
                    {
                        response.AddHeader("ETag", "\"v1\"");
                        await WriteAsync(response, "versioned body", "text/plain");
                    }

                    break;
                case "/missing":
                    response.StatusCode = 404;
                    await WriteAsync(response, "{\"message\":\"not here\"}", "application/json");
                    break;
                case "/fail":
                    response.StatusCode = 500;
                    await WriteAsync(response, "boom", "text/plain");
                    break;
                case "/big":
                    response.ContentType = "application/octet-stream";
                    response.ContentLength64 = BigSize;
                    // A million bytes in chunks of 50,000 make 20 writes. Each is flushed and
                    // followed by a short pause, so the body arrives spread over time and the
                    // client can report progress part way.
                    for (var i = 0; i < BigSize; i += 50_000)
                    {
                        await response.OutputStream.WriteAsync(BigBody.AsMemory(i, Math.Min(50_000, BigSize - i)));
                        await response.OutputStream.FlushAsync();
                        await Task.Delay(2);
                    }

                    response.Close();
                    break;
                case "/stall":
                    // Headers and a first chunk, then nothing: only a time-out or a cancellation ends it.
                    response.ContentLength64 = BigSize;
                    await response.OutputStream.WriteAsync(BigBody.AsMemory(0, 1000));
                    await response.OutputStream.FlushAsync();
                    // On shutdown this throws, and the catch below aborts the response in place of
                    // the next line.
                    await Task.Delay(TimeSpan.FromSeconds(30), stopping.Token);
                    response.Abort();
                    break;
                case "/cut":
                    // Promises a megabyte, sends a little, then drops the connection.
                    response.ContentLength64 = BigSize;
                    await response.OutputStream.WriteAsync(BigBody.AsMemory(0, 5000));
                    await response.OutputStream.FlushAsync();
                    // Gives the 5000 bytes time to reach the client, so that the connection drops
                    // in the middle of the body.
                    await Task.Delay(50);
                    response.Abort();
                    break;
                default:
                    response.StatusCode = 404;
                    response.Close();
                    break;
            }
        }
        catch (Exception)
        {
            // Also reached when the client hangs up during a write, as a cancelled or timed-out
            // request does.
            response.Abort();
        }
    }

    private static async Task WriteAsync(HttpListenerResponse response, string text, string contentType)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        response.ContentType = contentType;
        // Counted in bytes, not characters: the text of /hello has 9 characters but 13 bytes, as
        // its last two take three each in UTF-8.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }
}

/// <summary>
/// A loopback port held by a bound socket that never listens: connections to it are refused, and no other
/// process can start listening there while the test runs.
/// </summary>
internal sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Bound to port 0, the socket gets a port chosen by the system, so the number is known
        // only after Bind.
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
