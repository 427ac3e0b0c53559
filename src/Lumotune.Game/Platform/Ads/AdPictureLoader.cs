using Lumotune.Engine.Net;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Platform.Ads;

/// <summary>Fetches and decodes the picture of a creative; null when it cannot be had.</summary>
public interface IAdPictureLoader
{
    Task<Texture?> LoadAsync(string url, CancellationToken cancellationToken);
}

/// <summary>
/// Pictures over the engine's web requests: at most <see cref="MaxBytes"/>, decoded and edge-bled on a worker,
/// so a broken or huge file makes a failed load and never a stalled frame.
/// </summary>
public sealed class WebAdPictureLoader : IAdPictureLoader
{
    public const long MaxBytes = 8L * 1024 * 1024;

    public static TimeSpan Timeout { get; } = TimeSpan.FromSeconds(15);

    public async Task<Texture?> LoadAsync(string url, CancellationToken cancellationToken)
    {
        if (!FilledAd.IsWebUrl(url))
        {
            return null;
        }

        var request = WebRequest.Get(url);
        request.Timeout = Timeout;
        request.MaxMemoryBytes = MaxBytes;
        var answer = await request.SendAsync(cancellationToken);
        if (!answer.IsSuccess || answer.Data.Length == 0)
        {
            return null;
        }

        var bytes = answer.Data;
        return await Task.Run(
            () =>
            {
                try
                {
                    var texture = ImageDecoder.Decode(bytes);
                    texture.BleedEdges();
                    return texture;
                }
                catch (ImageDecodeException)
                {
                    return null;
                }
            },
            cancellationToken);
    }
}
