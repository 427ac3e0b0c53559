using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.App;

namespace Lumotune.Game.Platform.Ads.Views;

/// <summary>What a full-screen ad tells its network: a click, the end of a rewarded ad's countdown, the close.</summary>
public sealed record FullScreenAdCallbacks(Action Clicked, Action Completed, Action Closed);

/// <summary>
/// Puts ads into the window: a full-screen ad on a canvas above everything (dialogs included), a banner strip at the
/// bottom centre above the screens and below dialogs. Both live in the loop's persistent scene, so a scene change
/// under an ad (the end of a play opening the results) leaves it on screen.
/// </summary>
public sealed class AdViews(EngineLoop loop)
{
    /// <summary>Above every dialog's order.</summary>
    public const int FullScreenSortingOrder = 32_750;

    /// <summary>Above the screens (order 0), below dialogs (from 100).</summary>
    public const int BannerSortingOrder = 60;

    /// <summary>The banner strip's height in canvas units.</summary>
    public const float BannerHeight = 184f;

    private readonly Lazy<AdArt> art = new(AdArt.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Painted on first use; <see cref="Prepare"/> paints it on a worker ahead of the first ad.</summary>
    public AdArt Art => art.Value;

    /// <summary>The bold face for titles; the app's title face by default.</summary>
    public FontHandle? TitleFont { get; set; }

    internal EngineLoop Loop => loop;

    internal FontHandle? Bold => TitleFont ?? GameApp.TryCurrent?.TitleFont;

    /// <summary>Paints the views' pieces and the creative's pictures on a worker.</summary>
    public Task<AdPictures> Prepare(Texture picture, CancellationToken cancellation) =>
        Task.Run(
            () =>
            {
                _ = art.Value;
                return AdPictures.From(picture);
            },
            cancellation);

    public FullScreenAdView OpenFullScreen(FilledAd ad, AdPictures picture, AdFormat format, FullScreenAdCallbacks callbacks)
    {
        var root = loop.Scenes.PersistentScene.CreateObject("(ad) " + ad.CreativeId);
        root.AddComponent<Canvas>().SortingOrder = FullScreenSortingOrder;
        var view = new FullScreenAdView(this, ad, picture, format, callbacks);
        root.AddComponent(view);
        return view;
    }

    public BannerAdView OpenBanner(FilledAd ad, AdPictures picture, Action clicked)
    {
        var root = loop.Scenes.PersistentScene.CreateObject("(banner) " + ad.UnitId);
        root.AddComponent<Canvas>().SortingOrder = BannerSortingOrder;
        var view = new BannerAdView(this, ad, picture, clicked);
        root.AddComponent(view);
        return view;
    }

    /// <summary>Ad buttons take a second tap sooner than the game's one-a-second guard: a close right after a countdown ends.</summary>
    internal const double ButtonGuardSeconds = 0.3;

    internal IRenderBackend Backend => loop.Host.Renderer;
}
