using Lumotune.Engine.Tasks;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Network;

namespace Lumotune.Game.Startup;

/// <summary>The dynamic configuration record; it has no fields yet (its JSON form is an empty object).</summary>
public sealed class DynamicGamingSaveData;

/// <summary>
/// The lighter second configuration fetch: its success refreshes the A/B part of the common
/// parameters; a failure never fails the start-up but retries in the background every 10 seconds.
/// </summary>
public sealed class AppDynamicConfigManager : Singleton<AppDynamicConfigManager>
{
    public const int AUTO_LOAD_INTERVAL_MS = 10_000;
    public const int AUTO_LOAD_MAX_ROUNDS = 100;

    public static readonly SaveKey<DynamicGamingSaveData> SaveModel = new("AppDynamicConfigManager.SaveData");

    private DynamicGamingSaveData? tmpDynamicGamingSaveData;
    private DynamicGamingSaveData? stored;

    public bool Fetched { get; private set; }

    public bool IsAutoLoading { get; private set; }

    /// <summary>The background loop is waiting out its interval before the next round.</summary>
    public bool IsWaitingToRetry { get; private set; }

    /// <summary>How many background rounds have run in this launch.</summary>
    public int AutoLoadRounds { get; private set; }

    public DynamicGamingSaveData CurrentDynamicGamingSaveData =>
        tmpDynamicGamingSaveData ?? (stored ??= SaveModel.Load(new DynamicGamingSaveData()));

    /// <summary>One fetch; on failure the background loop starts and this still completes normally.</summary>
    public async Task DidFinishLaunchAsync()
    {
        try
        {
            await FetchAsync();
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
            _ = AutoLoadAsync();
        }
    }

    /// <summary>Stores the received record when the app goes to the background.</summary>
    public void EnterBackground()
    {
        if (Fetched)
        {
            SaveModel.Save(CurrentDynamicGamingSaveData);
        }
    }

    private async Task FetchAsync()
    {
        var response = await NetworkHelper.SimpleGetResponseAsync<DynamicGamingSaveData>(URLHelper.DYNAMIC_CONFIG);
        if (response.HasError() || response.Data is null)
        {
            throw (Exception?)response.CurrentErrorInfo?.BaseException ?? response.CurrentErrorInfo ?? ErrorInfo.NoResponseErrorInfo;
        }

        tmpDynamicGamingSaveData = response.Data;
        Fetched = true;
        ABManager.RefreshABCommonParams(needSave: true);
    }

    private async Task AutoLoadAsync()
    {
        if (IsAutoLoading)
        {
            return;
        }

        IsAutoLoading = true;
        try
        {
            for (var round = 0; round < AUTO_LOAD_MAX_ROUNDS && !Fetched; round++)
            {
                IsWaitingToRetry = true;
                await Frames.Delay(AUTO_LOAD_INTERVAL_MS, ignoreTimeScale: true);
                IsWaitingToRetry = false;
                AutoLoadRounds++;
                try
                {
                    await FetchAsync();
                }
                catch (Exception e)
                {
                    ExceptionHelper.Handle(e);
                }
            }
        }
        finally
        {
            IsAutoLoading = false;
        }
    }
}

/// <summary>Two flags of the consent and advertising-identifier set-up (a facade over the current app's state).</summary>
public static class AppInitHelper
{
    public const string AWAIT_GDPR_KEY = "AWAIT_GDPR_KEY";

    /// <summary>Reads true when the stored value is 1 or nothing is stored.</summary>
    public static bool NeedAwaitGDPR
    {
        get => PlayerPrefs.Store.GetInt(AWAIT_GDPR_KEY, 1) == 1;
        set => PlayerPrefs.Store.SetInt(AWAIT_GDPR_KEY, value ? 1 : 0);
    }

    /// <summary>Whether the advertising identifier may stand in for the device id (the request signer's switch).</summary>
    public static bool UseIDFAAvailable
    {
        get => URLHelper.UseIDFAAvailable;
        set => URLHelper.UseIDFAAvailable = value;
    }
}

/// <summary>Whether the device is rooted: the desktop has no such report, so never.</summary>
public static class JailbreakDetection
{
    public static bool IsJailbroken() => false;
}
