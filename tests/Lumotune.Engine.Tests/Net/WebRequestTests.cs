/*
 * Checks WebRequest end to end against a loopback HTTP server: results and error kinds, progress,
 * downloads to memory and to files, cancellation, and the thread on which the caller resumes. A
 * test builds a request, sets its options and then awaits SendAsync, which a request allows once.
 * Failed transfers and error statuses come back as a response with an ErrorKind, while a
 * cancellation, a bad URL or a second send throws. xUnit creates the class anew for each test, so
 * each has its own server and temporary folder.
 */
using System.Collections.Concurrent;
using System.Text;
using Lumotune.Engine.Net;

namespace Lumotune.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-web-").FullName;

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_get_returns_code_headers_and_body()
    {
        var response = await WebRequest.Get(server.Url("/hello")).SendAsync();

        Assert.True(response.IsSuccess);
        Assert.Equal(200, response.Code);
        Assert.Equal(WebErrorKind.None, response.ErrorKind);
        Assert.Null(response.Error);
        Assert.Equal("hello, \u4e16\u754c", response.Text);
        // Asked for in lower case although the server sends X-Test, so the lookup must ignore
        // case. The header sent twice comes back as one value joined by a comma and a space.
        Assert.Equal("yes", response.GetHeader("x-test"));
        Assert.Equal("a, b", response.GetHeader("X-Multi"));
        Assert.StartsWith("text/plain", response.GetHeader("Content-Type"));
    }

    [Fact]
    public async Task A_post_sends_its_body_headers_and_content_type()
    {
        var body = Encoding.UTF8.GetBytes("{\"client_id\":\"abc\"}");
        var request = WebRequest.Post(server.Url("/echo"), body, "application/json").SetHeader("X-Custom", "42");

        var response = await request.SendAsync();

        Assert.Equal("POST|application/json|42|{\"client_id\":\"abc\"}", response.Text);
        Assert.Equal(1f, request.UploadProgress);
    }

    [Fact]
    public async Task A_content_type_header_replaces_the_one_given_with_the_body()
    {
        var request = WebRequest.Post(server.Url("/echo"), [1], "application/octet-stream").SetHeader("Content-Type", "text/csv");

        var response = await request.SendAsync();

        // The second field of the echo is the content type the server received, so it shows which
        // of the two went out.
        Assert.StartsWith("POST|text/csv|", response.Text);
    }

    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/fail", 500)]
    public async Task An_error_status_is_a_protocol_error_with_its_code_and_body(string path, int code)
    {
        var response = await WebRequest.Get(server.Url(path)).SendAsync();

        Assert.False(response.IsSuccess);
        Assert.Equal(WebErrorKind.Protocol, response.ErrorKind);
        Assert.Equal(code, response.Code);
        // The error text must name the status, and the body must stay readable, so a caller can
        // still use the server's own message, such as the JSON of /missing.
        Assert.Contains(code.ToString(), response.Error);
        Assert.NotEmpty(response.Data);
    }

    [Fact]
    public async Task Nobody_listening_is_a_connection_error()
    {
        using var refusing = new RefusingPort();

        var response = await WebRequest.Get($"http://127.0.0.1:{refusing.Port}/x").SendAsync();

        Assert.Equal(WebErrorKind.Connection, response.ErrorKind);
        // No HTTP answer arrived, so there is no status to report and Code is 0.
        Assert.Equal(0, response.Code);
        Assert.False(string.IsNullOrEmpty(response.Error));
    }

    [Fact]
    public async Task A_stalled_transfer_ends_at_its_time_out_as_a_connection_error()
    {
        var request = WebRequest.Get(server.Url("/stall"));
        // The route sends its headers and 1000 bytes at once and then pauses for 30 seconds, so
        // the time-out has to cover reading the body and not just the wait for headers.
        request.Timeout = TimeSpan.FromMilliseconds(300);

        var response = await request.SendAsync();

        // A time-out is returned as a response, unlike a cancellation by the caller, which throws.
        Assert.Equal(WebErrorKind.Connection, response.ErrorKind);
        Assert.Contains("timed out", response.Error);
    }

    [Fact]
    public async Task A_large_body_reports_download_progress_up_to_one()
    {
        var request = WebRequest.Get(server.Url("/big"));
        // A concurrent bag takes adds from whichever thread reports progress but keeps no order,
        // so the test asks only for some value strictly between 0 and 1, not for a rising
        // sequence.
        var seen = new ConcurrentBag<float>();
        request.ProgressChanged = r => seen.Add(r.DownloadProgress);

        var response = await request.SendAsync();

        Assert.Equal(LoopbackServer.BigBody, response.Data);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Contains(seen, p => p is > 0f and < 1f);
        Assert.Equal(LoopbackServer.BigSize, request.DownloadedBytes);
    }

    [Fact]
    public async Task Upload_progress_follows_a_large_body()
    {
        // The body must be large enough to go out in more than one piece, or no value between 0
        // and 1 would be reported.
        var request = WebRequest.Post(server.Url("/echo"), new byte[300_000]);
        var seen = new ConcurrentBag<float>();
        request.ProgressChanged = r => seen.Add(r.UploadProgress);

        await request.SendAsync();

        Assert.Contains(seen, p => p is > 0f and < 1f);
        Assert.Equal(1f, request.UploadProgress);
    }

    [Fact]
    public async Task A_memory_cap_turns_a_too_large_body_into_a_data_processing_error()
    {
        var request = WebRequest.Get(server.Url("/big"));
        // The cap is 1000 bytes against a body of 1,000,000. Data must come back empty, not cut
        // off at the cap.
        request.MaxMemoryBytes = 1000;

        var response = await request.SendAsync();

        Assert.Equal(WebErrorKind.DataProcessing, response.ErrorKind);
        Assert.Empty(response.Data);
    }

    [Fact]
    public async Task A_file_download_replaces_the_target_only_when_complete()
    {
        var target = Path.Combine(folder, "sub", "video.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        var request = WebRequest.Get(server.Url("/big"));
        request.DownloadPath = target;

        var response = await request.SendAsync();

        Assert.True(response.IsSuccess);
        Assert.Equal(target, response.FilePath);
        Assert.Equal(LoopbackServer.BigBody, File.ReadAllBytes(target));
        // Just the target remains, so a temporary file made beside it during the download must be
        // gone by now.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public async Task A_not_modified_answer_leaves_the_downloaded_file_as_it_was()
    {
        var target = Path.Combine(folder, "cached.txt");
        var first = WebRequest.Get(server.Url("/etag"));
        first.DownloadPath = target;
        var fresh = await first.SendAsync();
        Assert.Equal("\"v1\"", fresh.GetHeader("ETag"));

        // Sending the tag back makes the server answer 304 without a body, so there is nothing to
        // write to the target.
        var again = WebRequest.Get(server.Url("/etag")).SetHeader("If-None-Match", fresh.GetHeader("ETag")!);
        again.DownloadPath = target;
        var notModified = await again.SendAsync();

        Assert.Equal(304, notModified.Code);
        Assert.True(notModified.IsSuccess);
        // A 304 counts as success, yet FilePath is null because this request wrote no file; the
        // caller has to go on using the path it already knows.
        Assert.Null(notModified.FilePath);
        Assert.Equal("versioned body", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(folder));
    }

    public static TheoryData<string, WebErrorKind> FailedDownloads() => new()
    {
        { "/cut", WebErrorKind.Connection },
        { "/missing", WebErrorKind.Protocol },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public async Task A_failed_file_download_leaves_no_file(string path, WebErrorKind kind)
    {
        var target = Path.Combine(folder, "file.bin");
        var request = WebRequest.Get(server.Url(path));
        request.DownloadPath = target;

        var response = await request.SendAsync();

        Assert.Equal(kind, response.ErrorKind);
        Assert.Null(response.FilePath);
        // The folder was empty before, so a file here would be the first 5000 bytes of /cut or the
        // error body of /missing.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public async Task A_download_into_an_unwritable_place_is_a_data_processing_error()
    {
        // A plain file sits where the download path needs a folder, so the folder cannot be
        // created, whatever the permissions are.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        var request = WebRequest.Get(server.Url("/hello"));
        request.DownloadPath = Path.Combine(blocker, "inside", "file.bin");

        var response = await request.SendAsync();

        Assert.Equal(WebErrorKind.DataProcessing, response.ErrorKind);
    }

    [Fact]
    public async Task Cancelling_a_file_download_throws_and_leaves_no_partial_file()
    {
        var target = Path.Combine(folder, "cancelled.bin");
        var request = WebRequest.Get(server.Url("/stall"));
        request.DownloadPath = target;
        using var cancel = new CancellationTokenSource();
        // Cancels at the first progress report. The body of /stall never completes, so the request
        // cannot succeed first and hide the cancellation.
        request.ProgressChanged = _ => cancel.Cancel();

        // ThrowsAnyAsync accepts derived types too, such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => request.SendAsync(cancel.Token));

        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public async Task The_result_resumes_on_the_callers_synchronization_context()
    {
        using var loop = new SingleThreadContext();
        // The work starts on the loop's thread, where its context is current, so the await inside
        // captures it; the id read afterwards tells where it resumed. The pauses in /big keep the
        // await from completing at once, which would leave the code on that thread without any
        // post.
        var resumedOn = await loop.RunAsync(async () =>
        {
            await WebRequest.Get(server.Url("/big")).SendAsync();
            return Environment.CurrentManagedThreadId;
        });

        Assert.Equal(loop.ThreadId, resumedOn);
    }

    [Theory]
    [InlineData("ftp://example.com/x")]
    [InlineData("/relative/path")]
    [InlineData("not a url")]
    public void Only_absolute_http_urls_are_accepted(string url)
    {
        // Get itself throws, before a request exists, so there is nothing to await.
        Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
    }

    [Fact]
    public async Task A_request_is_sent_only_once()
    {
        var request = WebRequest.Get(server.Url("/hello"));
        await request.SendAsync();

        // Refused even though the first send has finished, so a repeat needs a new request.
        await Assert.ThrowsAsync<InvalidOperationException>(() => request.SendAsync());
    }

    /// <summary>A synchronization context served by one dedicated thread, like the engine's main loop.</summary>
    private sealed class SingleThreadContext : SynchronizationContext, IDisposable
    {
        private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = [];
        private readonly Thread thread;

        public SingleThreadContext()
        {
            thread = new Thread(() =>
            {
                // The current context belongs to a thread, so it has to be set from inside this
                // one. Awaits in the callbacks then post their continuations back to this queue.
                SetSynchronizationContext(this);
                // Blocks while the queue is empty, and ends once CompleteAdding has been called
                // and the queue is drained.
                foreach (var (callback, state) in queue.GetConsumingEnumerable())
                {
                    callback(state);
                }
            });
            thread.Start();
        }

        public int ThreadId => thread.ManagedThreadId;

        public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));

        public Task<T> RunAsync<T>(Func<Task<T>> work)
        {
            // Without this option the awaiting test could continue inline on the loop's thread,
            // and its Dispose would then make that thread join itself and hang.
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The callback type returns void, so this lambda is async void and nobody can await
            // it. Its result or exception has to travel through the completion source, or the
            // caller would wait forever.
            Post(async _ =>
            {
                try
                {
                    done.SetResult(await work());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            }, null);
            return done.Task;
        }

        public void Dispose()
        {
            // The order matters: CompleteAdding lets the thread drain the queue and leave its
            // loop, Join waits for that, and only then can the queue it was reading be disposed. A
            // Post after this point throws.
            queue.CompleteAdding();
            thread.Join();
            queue.Dispose();
        }
    }
}
