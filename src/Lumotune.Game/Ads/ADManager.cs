using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Ads;

/// <summary>
/// The ad service of the start-up batch. The ad network and its placements are not built yet, so
/// initializing has nothing to load: it completes at once and says so in <see cref="Initialized"/>.
/// </summary>
public sealed class ADManager : Singleton<ADManager>
{
    public bool Initialized { get; private set; }

    public bool BannerRequested { get; private set; }

    /// <summary>Pauses the main-room music while an ad plays (set by the start-up road).</summary>
    public Action<bool>? OnBgmNeedPause { get; set; }

    public Task Initialize(bool initBanner = true)
    {
        BannerRequested = initBanner;
        Initialized = true;
        return Task.CompletedTask;
    }
}
