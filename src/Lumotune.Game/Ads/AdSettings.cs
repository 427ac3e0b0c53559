using Lumotune.Game.Platform.Ads;

namespace Lumotune.Game.Ads;

/// <summary>
/// The build's ad settings (section "Ads"): the network's key, the verification text of check ids and
/// the default units of the built-in configuration with their check ids. None of them lives in code.
/// </summary>
public sealed class AdSettings
{
    public const string SectionName = "Ads";

    public string SdkKey { get; set; } = "";

    public string VerificationText { get; set; } = "";

    public string RewardedAdUnitId { get; set; } = "";

    public string RewardedCheckId { get; set; } = "";

    public string InterstitialAdUnitId { get; set; } = "";

    public string InterstitialCheckId { get; set; } = "";

    public string BannerAdUnitId { get; set; } = "";

    public string BannerCheckId { get; set; } = "";
}

/// <summary>
/// What the ad rules run on, handed in by the composition root: the settings, the ad network (none: the
/// app's own <see cref="App.GameApp.AdNetwork"/>; without either no ad ever loads and every request takes
/// the not-ready road), the check of ad unit ids and the revenue reporter of the attribution side.
/// </summary>
public sealed class AdServices
{
    public AdServices(AdSettings settings, IAdNetwork? network, IAdIdVerifier? verifier = null, IAdRevenueReporter? revenueReporter = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Network = network;
        Verifier = verifier ?? new KeyedCheckIdVerifier(settings.VerificationText);
        RevenueReporter = revenueReporter ?? new TrackerRevenueReporter();
    }

    public AdSettings Settings { get; }

    public IAdNetwork? Network { get; }

    public IAdIdVerifier Verifier { get; }

    public IAdRevenueReporter RevenueReporter { get; }

    /// <summary>The current app's ad services; an app that was given none has no network and no valid unit.</summary>
    public static AdServices Current => App.GameApp.Current.Ads ?? App.GameApp.Current.State<Unconfigured>().Services;

    internal sealed class Unconfigured
    {
        public AdServices Services { get; } = new(new AdSettings(), network: null);
    }
}
