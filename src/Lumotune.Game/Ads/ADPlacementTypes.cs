/*
 * Fixes the values the ad code passes around and the texts they become in logs and error messages.
 * ADManager picks a list of loaders by ADPlacement and builds its event names from LogName, so
 * "manual" leads to events such as "manual_ad_encount". The two exceptions at the end pass their
 * reason through a static Text method to get the message, and keep the value itself in Reason.
 * Each conversion to text has a fallback, so a number cast to an enum without a matching member
 * still gives a text instead of throwing.
 */
namespace Lumotune.Game.Ads;

/// <summary>Which list of loaders serves a request.</summary>
public enum ADPlacement
{
    /// <summary>
    /// When no loader is ready, ADManager.TryShow runs the not-ready callback for this value only,
    /// after the close handler has received false.
    /// </summary>
    Manual = 0,
    Passive = 1,
}

/// <summary>The vocabulary of rewarded requests; the description is the refer text sent with them.</summary>
public enum ManualADPlacementType
{
    Debug = 0,
    Revive = 1,
    GetCoin = 2,
    UnLockSkin = 3,
    UnLockHole = 4,
    GetCoinByAd = 5,
    BuyBooster = 6,
    DoubleClaimSevenDayReward = 7,
    DoubleClaimDailyLoginReward = 8,
    GetMultipleReward = 9,
    Resigining = 10,
    GetMiniGameUndoBooster = 11,
    GetMiniGameUnlockColumnBooster = 12,
    BuyLighting = 13,
    BuyTimeBuff = 14,
}

/// <summary>The game-ad log's kinds.</summary>
public enum GameADLogType
{
    Display = 0,
    Rewarded = 1,
    Break = 2,
    ADVoucher = 3,
}

public static class ADPlacementTypeTexts
{
    /// <summary>"passive" or "manual": the second part of the placement's log event names.</summary>
    public static string LogName(this ADPlacement placement) => placement == ADPlacement.Passive ? "passive" : "manual";

    /// <summary>
    /// Several texts cannot be derived from the member's name: GetCoin gives "claim_coin",
    /// Resigining gives "resigning" and BuyLighting gives "buy_lightning". A new member needs its
    /// own arm here, or its text is empty.
    /// </summary>
    public static string Description(this ManualADPlacementType type) => type switch
    {
        ManualADPlacementType.Debug => "debug",
        ManualADPlacementType.Revive => "revive",
        ManualADPlacementType.GetCoin => "claim_coin",
        ManualADPlacementType.UnLockSkin => "unlock_skin",
        ManualADPlacementType.UnLockHole => "unlock_hole",
        ManualADPlacementType.GetCoinByAd => "get_coin_by_ad",
        ManualADPlacementType.BuyBooster => "buy_booster",
        ManualADPlacementType.DoubleClaimSevenDayReward => "double_claim_seven_day_reward",
        ManualADPlacementType.DoubleClaimDailyLoginReward => "double_claim_daily_login_reward",
        ManualADPlacementType.GetMultipleReward => "get_multiple_reward",
        ManualADPlacementType.Resigining => "resigning",
        ManualADPlacementType.GetMiniGameUndoBooster => "get_mini_game_undo_booster",
        ManualADPlacementType.GetMiniGameUnlockColumnBooster => "get_mini_game_unlock_column_booster",
        ManualADPlacementType.BuyLighting => "buy_lightning",
        ManualADPlacementType.BuyTimeBuff => "buy_time_buff",
        _ => string.Empty,
    };
}

/// <summary>The ad subsystem's errors.</summary>
public class ADException : Exception
{
    public ADException()
    {
    }

    public ADException(string message)
        : base(message)
    {
    }

    public ADException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}

public enum ADCanNotDisplayReason
{
    None,
    Disable,
    LessMinInterval,
    PlatformNotSupport,
    NotReady,
    AdidMissing,
    Other,
}

public enum ADLoadErrorReason
{
    InvalidID,
    Timeout,
    PlatformError,
    IsShowing,
}

/// <summary>An ad could not be shown; the message is the reason's text.</summary>
public sealed class ADCanNotDisplayException(ADCanNotDisplayReason reason) : ADException(Text(reason))
{
    public ADCanNotDisplayReason Reason { get; } = reason;

    /// <summary>
    /// Static because it runs as an argument to the base constructor, before instance members may
    /// be used. Other has no arm and shares "other" with undefined values.
    /// </summary>
    public static string Text(ADCanNotDisplayReason reason) => reason switch
    {
        ADCanNotDisplayReason.None => "none",
        ADCanNotDisplayReason.Disable => "disable",
        ADCanNotDisplayReason.LessMinInterval => "lessMinInterval",
        ADCanNotDisplayReason.PlatformNotSupport => "platformNotSupport",
        ADCanNotDisplayReason.NotReady => "notReady",
        ADCanNotDisplayReason.AdidMissing => "adidMissing",
        _ => "other",
    };
}

/// <summary>An ad could not be loaded.</summary>
public sealed class ADLoadErrorException(ADLoadErrorReason reason, Exception? innerException) : ADException(Text(reason), innerException)
{
    public ADLoadErrorReason Reason { get; } = reason;

    /// <summary>
    /// IsShowing is served by the fallback, so a member added without an arm would also read
    /// "isShowing".
    /// </summary>
    public static string Text(ADLoadErrorReason reason) => reason switch
    {
        ADLoadErrorReason.InvalidID => "invalidID",
        ADLoadErrorReason.Timeout => "timeout",
        ADLoadErrorReason.PlatformError => "platformError",
        _ => "isShowing",
    };
}
