using Lumotune.Content.Catalogue;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Network;
using Lumotune.Game.WebCache;

namespace Lumotune.Game.Catalogue;

/// <summary>
/// Preloads cover textures by URL into a table the play room reads (progress icons). One per app, made by
/// the composition root; the textures it keeps stay held for the rest of the run.
/// </summary>
public sealed class IconSpriteHelper(WebCacher cacher)
{
    public const int LoadTimeoutSeconds = 7;

    public Dictionary<string, Texture> CoverTextureDic { get; } = new(StringComparer.Ordinal);

    /// <summary>Starts loading the cover's first URL; nothing for a cover without one.</summary>
    public void Refresh(CoverModel? coverModel)
    {
        var url = coverModel?.URL();
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        try
        {
            var request = new Texture2DRequest(cacher, url, null, "GET", readable: false);
            request.SetCallback((loaded, success, _, _) =>
            {
                if (!success || loaded.Data is not { } data)
                {
                    return;
                }

                data.Ref();
                if (data.Data is Texture texture)
                {
                    SetTexture(url, texture);
                }
            });
            request.Load(true, true, LoadTimeoutSeconds, true);
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
        }
    }

    public Texture? GetTexture(string url) => CoverTextureDic.GetValueOrDefault(url);

    public void SetTexture(string url, Texture texture) => CoverTextureDic[url] = texture;
}
