using Lumotune.Engine.Core;
using Lumotune.Game.GameRoom;

namespace Lumotune.Game.Ads;

/// <summary>
/// The banner of the main room: asked for once a second until one shows (its loader exists only once
/// the ad network has started), and hidden when the room goes (a play opens in its place).
/// </summary>
public sealed class MainRoomBanner(ADHelper ads) : Component
{
    public const double RETRY_SECONDS = 1;

    private double nextTry;

    protected override void Update()
    {
        if (ads.IsBannerShowing() || Time.UnscaledTime < nextTry)
        {
            return;
        }

        nextTry = Time.UnscaledTime + RETRY_SECONDS;
        ads.TryShowBanner(isTemp: false);
    }

    protected override void OnDestroy() => ads.HideBanner(isTemp: false);
}
