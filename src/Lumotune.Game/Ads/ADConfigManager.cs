using System.Text.Json.Nodes;
using Lumotune.Engine.Tasks;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Network;

namespace Lumotune.Game.Ads;

/// <summary>
/// The ad configuration in force for this launch: the one stored by the last launch's fetch, else the
/// built-in default. A fetch in this launch is stored for the next one and never replaces the one in
/// force, so the loaders made at start-up keep the units they were made from.
/// </summary>
public sealed class ADConfigManager : Singleton<ADConfigManager>
{
    public const string AD_CONFIG_KEY = "Quayside.AD.Config.Prefs";
    public const string HAS_FETCHED_KEY = "KZ.StorageKeys.PaymentsManager.HAS_FETCHED_KEY";
    public const int AUTO_LOAD_INTERVAL_MS = 10_000;
    public const int AUTO_LOAD_MAX_ROUNDS = 100;

    private readonly AdSettings settings;

    public ADConfigManager()
    {
        settings = AdServices.Current.Settings;
        Config = ADConfig.Parse(GameHelper.GetPlayerPrefForString(AD_CONFIG_KEY, string.Empty)) ?? GetDefaultADConfig(settings);
    }

    public ADConfig Config { get; }

    /// <summary>A fetch succeeded in this launch.</summary>
    public bool HasFetched { get; private set; }

    public bool IsAutoLoading { get; private set; }

    /// <summary>The background loop is waiting out its interval before the next round.</summary>
    public bool IsWaitingToRetry { get; private set; }

    /// <summary>Background rounds run so far in this launch.</summary>
    public int AutoLoadRounds { get; private set; }

    /// <summary>
    /// The start-up's fetch: an install that has fetched once fetches in the background and completes at
    /// once; a fresh install waits for its first fetch (which never fails the start-up).
    /// </summary>
    public Task DidFinishLaunch()
    {
        if (PlayerPrefs.Store.GetInt(HAS_FETCHED_KEY, 0) > 0)
        {
            _ = FetchAsync(needAutoRetry: true);
            return Task.CompletedTask;
        }

        return FetchAsync(needAutoRetry: true);
    }

    public async Task FetchAsync(bool needAutoRetry)
    {
        try
        {
            var response = await NetworkHelper.SimpleGetResponseAsync<ADConfig>(URLHelper.AD_CONFIG, null, default, timeoutInterval: 10, maxRetryCount: 2);
            if (response.HasError())
            {
                StartAutoLoadIf(needAutoRetry);
                return;
            }

            Store(response.Data);
            PlayerPrefs.Store.SetInt(HAS_FETCHED_KEY, 1);
            HasFetched = true;
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
            StartAutoLoadIf(needAutoRetry);
        }
    }

    /// <summary>
    /// The built-in configuration: one rewarded, one interstitial and (when the build names one) one banner unit
    /// of the build's settings, so a first launch shows the main room's banner before the server's copy is stored.
    /// </summary>
    public static ADConfig GetDefaultADConfig(AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new ADConfig
        {
            ManualAd = new ADConfigItem
            {
                RewardVideo = Units(settings.RewardedAdUnitId, settings.RewardedCheckId),
                Mediation = [new ADMediationItem { Source = ADSource.Max.Name, Type = (int)ADType.RewardedVideo }],
                CountdownInterval = 30,
            },
            PassiveAd = new ADConfigItem
            {
                Interstitial = Units(settings.InterstitialAdUnitId, settings.InterstitialCheckId),
                Mediation = [new ADMediationItem { Source = ADSource.Max.Name, Type = (int)ADType.Interstitial }],
                CountdownInterval = 30,
            },
            BannerAd = string.IsNullOrEmpty(settings.BannerAdUnitId) ? null : new BannerConfigItem
            {
                BannerVideo = new JsonObject
                {
                    [ADSource.Max.Name] = new JsonObject { ["check_id"] = settings.BannerCheckId, ["id"] = settings.BannerAdUnitId },
                },
                Mediation = [new ADMediationItem { Source = ADSource.Max.Name, Type = (int)ADType.Banner }],
            },
        };
    }

    private static JsonObject Units(string id, string checkId) => new()
    {
        [ADSource.Max.Name] = new JsonObject { ["check_id"] = checkId, ["id"] = id },
        ["count_down_interval"] = 30,
    };

    private static void Store(ADConfig? received)
    {
        if (received is null || (received.ManualAd is null && received.PassiveAd is null))
        {
            return;
        }

        try
        {
            GameHelper.SetPlayerPrefForString(AD_CONFIG_KEY, received.ToJson());
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }

    private void StartAutoLoadIf(bool needAutoRetry)
    {
        if (needAutoRetry && !IsAutoLoading)
        {
            _ = AutoLoadAsync();
        }
    }

    private async Task AutoLoadAsync()
    {
        IsAutoLoading = true;
        try
        {
            for (var round = 0; round < AUTO_LOAD_MAX_ROUNDS && !HasFetched; round++)
            {
                IsWaitingToRetry = true;
                await Frames.Delay(AUTO_LOAD_INTERVAL_MS, ignoreTimeScale: true);
                IsWaitingToRetry = false;
                AutoLoadRounds++;
                await FetchAsync(needAutoRetry: false);
            }
        }
        finally
        {
            IsAutoLoading = false;
        }
    }
}
