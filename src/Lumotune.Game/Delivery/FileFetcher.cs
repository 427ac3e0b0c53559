using Lumotune.Engine.Net;
using Lumotune.Engine.Tasks;

namespace Lumotune.Game.Delivery;

/// <summary>
/// One plain GET of a content file into memory, its progress followed every frame on the main loop.
/// A 200 answer gives the bytes; another completed answer (a 204) marks <see cref="HasError"/> and gives
/// nothing; a transfer failure or a cancellation throws.
/// </summary>
public sealed class FileFetcher(string? url) : IDisposable
{
    private readonly CancellationTokenSource cancellation = new();

    public string? Url { get; } = url;

    public bool HasError { get; private set; }

    public byte[]? ResponseData { get; private set; }

    public async Task StartAsync(IProgress<float>? progress)
    {
        if (string.IsNullOrEmpty(Url))
        {
            return;
        }

        var request = WebRequest.Get(Url);
        var send = request.SendAsync(cancellation.Token);
        while (!send.IsCompleted)
        {
            progress?.Report(request.DownloadProgress);
            await Frames.NextFrame(cancellation.Token);
        }

        var response = await send;
        if (response.ErrorKind != WebErrorKind.None)
        {
            throw new ContentDownloadException($"download of {Url} failed: {response.Error}", Url, response.ErrorKind, response.Code);
        }

        if (response.Code == 200)
        {
            ResponseData = response.Data;
            progress?.Report(1f);
        }
        else
        {
            HasError = true;
        }
    }

    public void Cancel() => cancellation.Cancel();

    public void Dispose() => cancellation.Dispose();
}
