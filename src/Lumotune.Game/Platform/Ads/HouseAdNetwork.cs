/*
 * Runs each ad unit through a slot that goes from idle to loading to ready or failed, and sends
 * its fill, impression, click and reward calls through NetworkHelper. Load fills a slot with an ad
 * and its prepared picture; Show then moves both into a ShownAd, reports the impression, and opens
 * the view once the server accepts it. The view's callbacks lead to the click report, the reward
 * claim and the close. Banners stay in their slot and appear when they are both wanted and ready.
 * Shared state is the slot table, the one full-screen ad in progress, and a life-long cancellation
 * source that Dispose cancels.
 */
using Lumotune.Engine.Core;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue.Music;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Network;
using Lumotune.Game.Platform.Ads.Views;

namespace Lumotune.Game.Platform.Ads;

/// <summary>
/// The house ad network over the game's API client: each unit is filled by the reference server's
/// "/adnet/v1" endpoints, its creative's picture is fetched before the ad counts as loaded, and a shown ad
/// is drawn in the window above everything (<see cref="AdViews"/>). One per app, built by the composition root
/// (<see cref="GameApp.UseAdNetwork"/>). Every call and every event is on the loop's thread; a failure is an
/// event with an <see cref="AdError"/>, never an exception.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IDisposable
{
    /// <summary>How long a banner that failed to load waits before it asks again, while it is wanted.</summary>
    public static readonly TimeSpan BannerRetryDelay = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Covers the fill call alone; the default picture loader has its own 15 second limit, so a
    /// whole load may take longer than this.
    /// </summary>
    private const int FillTimeoutSeconds = 10;
    private const int ReportTimeoutSeconds = 10;

    private readonly EngineLoop loop;
    private readonly IAdPictureLoader pictures;
    /// <summary>
    /// Keyed by unit id with ordinal comparison, so ids differing in case are different units. An
    /// id has one slot at a time, whatever its format.
    /// </summary>
    private readonly Dictionary<string, UnitSlot> slots = new(StringComparer.Ordinal);
    /// <summary>
    /// Parent of each slot's load token and passed directly to the impression, click and reward
    /// calls, so cancelling it reaches all of them.
    /// </summary>
    private readonly CancellationTokenSource life = new();
    /// <summary>
    /// Set from the moment Show accepts an ad until its display fails, its closing is finished or
    /// the network is disposed. It is what limits the network to one full-screen ad at a time.
    /// </summary>
    private ShownAd? showing;
    /// <summary>
    /// Checked again after awaits, because work already under way can resume once Dispose has run
    /// and must then raise no events.
    /// </summary>
    private bool disposed;

    public HouseAdNetwork(EngineLoop loop, IAdPictureLoader? pictures = null, AdViews? views = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        this.loop = loop;
        this.pictures = pictures ?? new WebAdPictureLoader();
        Views = views ?? new AdViews(loop);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The user id given at initialisation (the device id when none was given).</summary>
    public string UserId { get; private set; } = "";

    /// <summary>Draws the full-screen ads and the banner.</summary>
    public AdViews Views { get; }

    /// <summary>
    /// Silences the main-room music, sound effects and vibration while a full-screen ad is on screen (true) and
    /// gives them back (false). By default the game's <see cref="ADEffectPauser"/>.
    /// </summary>
    public Action<bool>? PauseEffects { get; set; } = new ADEffectPauser().OnBgmNeedPause;

    /// <summary>Opens a creative's link; by default the game's checked opener (<see cref="BaseUtilities.OpenURL"/>).</summary>
    public Action<string>? OpenLink { get; set; } = BaseUtilities.OpenURL;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAdView? ShowingView => showing?.View;

    /// <summary>
    /// True earlier and later than ShowingView is non-null: it covers the wait for the impression
    /// answer before the view opens, and the wait for a reward claim after it closes.
    /// </summary>
    public bool IsShowingFullScreen => showing is not null;

    public event Action? Initialized;

    public event Action<AdFormat, AdInfo>? Loaded;

    /// <summary>
    /// The string is the ad unit id, since a failed load may have no ad to describe.
    /// </summary>
    public event Action<AdFormat, string, AdError>? LoadFailed;

    /// <summary>
    /// Raised once the server has accepted the impression: after the view opens for a full-screen
    /// ad, and after the report returns for a banner.
    /// </summary>
    public event Action<AdFormat, AdInfo>? Displayed;

    public event Action<AdFormat, AdInfo>? Clicked;

    /// <summary>
    /// Concerns full-screen ads; HideBanner and DestroyBanner do not raise it.
    /// </summary>
    public event Action<AdFormat, AdInfo>? Hidden;

    public event Action<AdFormat, AdInfo, AdError>? DisplayFailed;

    /// <summary>
    /// Raised before Hidden for the same ad, as CloseAsync waits for the claim.
    /// </summary>
    public event Action<AdInfo, AdReward>? RewardReceived;

    /// <summary>
    /// Follows Displayed directly with the same AdInfo, whose revenue comes from the fill and not
    /// from the impression answer.
    /// </summary>
    public event Action<AdFormat, AdInfo>? RevenuePaid;

    /// <summary>
    /// The first call wins: later calls change neither the user id nor raise Initialized again.
    /// IsInitialized turns true at once, so Load works straight after this returns, even before the
    /// event.
    /// </summary>
    public void Initialize(string sdkKey, string userId)
    {
        if (IsInitialized || disposed)
        {
            return;
        }

        UserId = string.IsNullOrEmpty(userId) ? UDIDManagerId() : userId;
        IsInitialized = true;
        // As an SDK would: the caller subscribes after asking, and hears of it on a later frame.
        loop.RunNextFrame(() => Initialized?.Invoke());
    }

    /// <summary>
    /// Starts a load unless one is running or an ad is already waiting; in those two cases nothing
    /// is raised, so a caller should check IsReady and not count on a second Loaded.
    /// </summary>
    public void Load(string adUnitId, AdFormat format)
    {
        if (disposed || string.IsNullOrEmpty(adUnitId))
        {
            return;
        }

        // The slot is made before the initialisation check, so a banner created too early keeps
        // its BannerCreated mark and ShowBanner can load it later.
        var slot = SlotFor(adUnitId, format);
        if (slot.State is SlotState.Loading or SlotState.Ready)
        {
            return;
        }

        if (!IsInitialized)
        {
            // Raised on the next frame so that the caller has returned from Load first. The slot
            // stays idle, which lets the unit be asked for again.
            loop.RunNextFrame(() => LoadFailed?.Invoke(format, adUnitId,
                AdErrorCodes.Error(AdErrorCodes.NotInitialized, "the ad network is not initialised")));
            return;
        }

        _ = LoadAsync(slot);
    }

    public bool IsReady(string adUnitId) => slots.TryGetValue(adUnitId, out var slot) && slot.State == SlotState.Ready;

    /// <summary>
    /// Takes a ready interstitial or rewarded ad and starts showing it. Refusals arrive as
    /// DisplayFailed on the next frame and leave the slot as it was.
    /// </summary>
    public void Show(string adUnitId, string? placement = null)
    {
        slots.TryGetValue(adUnitId, out var slot);
        // An unknown unit has no format to report, so it counts as an interstitial and its
        // information is labelled "INTER" with revenue 0.
        var format = slot?.Format ?? AdFormat.Interstitial;
        if (slot is null || slot.Format == AdFormat.Banner || slot.State != SlotState.Ready || slot.Ad is null || slot.Picture is null)
        {
            var info = slot?.Ad is { } loaded ? InfoOf(loaded, placement) : EmptyInfo(adUnitId, format, placement);
            loop.RunNextFrame(() => DisplayFailed?.Invoke(format, info,
                AdErrorCodes.Error(AdErrorCodes.FullscreenAdNotReady, "no ad of this unit is loaded")));
            return;
        }

        // The refused ad stays ready in its slot and can be shown once the current one is gone.
        if (showing is not null)
        {
            var info = InfoOf(slot.Ad, placement);
            loop.RunNextFrame(() => DisplayFailed?.Invoke(format, info,
                AdErrorCodes.Error(AdErrorCodes.FullscreenAdAlreadyShowing, "another full-screen ad is on screen")));
            return;
        }

        // The slot is free again at once, so the next ad of the unit may load while this one shows.
        var shown = new ShownAd(slot.Ad, slot.Picture, format, placement);
        // Clear drops the slot's ad and picture, so ShownAd must have taken its references before
        // this.
        slot.Clear();
        // Set before ShowAsync begins, since that method waits for the server: a second Show in
        // the meantime must find this ad, and a failure must be able to reset the field.
        showing = shown;
        _ = ShowAsync(shown);
    }

    /// <summary>
    /// Marks the unit as a banner and starts loading, but shows nothing until ShowBanner asks for
    /// it.
    /// </summary>
    public void CreateBanner(string adUnitId)
    {
        if (disposed || string.IsNullOrEmpty(adUnitId))
        {
            return;
        }

        var slot = SlotFor(adUnitId, AdFormat.Banner);
        slot.BannerCreated = true;
        Load(adUnitId, AdFormat.Banner);
    }

    public void ShowBanner(string adUnitId)
    {
        if (!slots.TryGetValue(adUnitId, out var slot) || !slot.BannerCreated)
        {
            return;
        }

        // Set before presenting, because PresentBanner ignores an unwanted banner. If the load is
        // still running, LoadAsync presents the banner when it ends.
        slot.BannerWanted = true;
        PresentBanner(slot);
        // Loads at once when nothing is loaded or on its way, without waiting out the retry delay;
        // the new load cancels the token that the pending retry waits on.
        if (slot.State is SlotState.Idle or SlotState.Failed && slot.Banner is null)
        {
            Load(adUnitId, AdFormat.Banner);
        }
    }

    public void HideBanner(string adUnitId)
    {
        if (slots.TryGetValue(adUnitId, out var slot))
        {
            // A running load is left to finish; its ad then waits in the slot unseen, and an open
            // view is hidden but kept for the next ShowBanner.
            slot.BannerWanted = false;
            slot.Banner?.SetVisible(false);
        }
    }

    public void DestroyBanner(string adUnitId)
    {
        // Removing the slot also stops a pending retry, which looks for this same slot in the
        // table. ShowBanner then does nothing until CreateBanner is called again.
        if (slots.Remove(adUnitId, out var slot))
        {
            slot.Cancel();
            slot.Banner?.Close();
            slot.Banner = null;
        }
    }

    /// <summary>The banner view of a unit, or null (tests and the main room).</summary>
    public BannerAdView? BannerViewOf(string adUnitId) => slots.TryGetValue(adUnitId, out var slot) ? slot.Banner : null;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before cancelling, so that any continuation woken by the cancellation already sees
        // it and stays silent.
        disposed = true;
        life.Cancel();
        foreach (var slot in slots.Values)
        {
            slot.Cancel();
            slot.Banner?.Close();
        }

        slots.Clear();
        if (showing is { } shown)
        {
            // The ad ends without a Hidden event: CloseAsync, if closing the view calls it,
            // returns on the disposed flag. Effects are given back here instead.
            showing = null;
            shown.View?.Close();
            PauseEffects?.Invoke(false);
        }

        life.Dispose();
    }

    /// <summary>
    /// Gives an empty id when the device id is null or its lookup throws InvalidOperationException,
    /// so initialisation goes on without one.
    /// </summary>
    private static string UDIDManagerId()
    {
        try
        {
            return Startup.UDIDManager.UDID() ?? "";
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>
    /// Finds the unit's slot or makes an idle one. Asking for a known id under another format
    /// cancels the old load and replaces the slot, so code holding a slot across an await must
    /// check it is still current.
    /// </summary>
    private UnitSlot SlotFor(string unitId, AdFormat format)
    {
        if (!slots.TryGetValue(unitId, out var slot) || slot.Format != format)
        {
            slot?.Cancel();
            slot = new UnitSlot(unitId, format);
            slots[unitId] = slot;
        }

        return slot;
    }

    private async Task LoadAsync(UnitSlot slot)
    {
        // Set before the first await, so a second Load of the unit in the same frame sees it and
        // returns.
        slot.State = SlotState.Loading;
        var cancel = slot.Restart(life.Token);
        AdError? failure;
        try
        {
            failure = await FillAsync(slot, cancel);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            // The picture loader and the client report failures as values; anything else is still only a failed load.
            failure = AdErrorCodes.Error(AdErrorCodes.Unspecified, e.Message);
        }

        // An overtaken load may also end with a value or another exception, so the token is tested
        // here too before the slot is changed or an event raised.
        if (cancel.IsCancellationRequested || disposed)
        {
            return;
        }

        if (failure is not null)
        {
            // The state changes before the event, so a handler may call Load again from inside it.
            slot.State = SlotState.Failed;
            LoadFailed?.Invoke(slot.Format, slot.UnitId, failure);
            if (slot.Format == AdFormat.Banner)
            {
                // Passes this load's own token: any newer load of the slot cancels it, so retries
                // do not pile up.
                _ = RetryBannerAsync(slot, cancel);
            }

            return;
        }

        // Ready comes before the event, so a Loaded handler can call Show or ShowBanner directly.
        // A banner already presented by the handler is merely made visible again below.
        slot.State = SlotState.Ready;
        Loaded?.Invoke(slot.Format, InfoOf(slot.Ad!, null));
        if (slot.Format == AdFormat.Banner)
        {
            PresentBanner(slot);
        }
    }

    /// <summary>Fills the slot (ad and picture); the error when it could not be filled.</summary>
    private async Task<AdError?> FillAsync(UnitSlot slot, CancellationToken cancel)
    {
        var body = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["unit_id"] = slot.UnitId,
            ["format"] = HouseAdPaths.FormatName(slot.Format),
        };
        var answer = await NetworkHelper.SimplePostResponseAsync<FillData>(
            HouseAdPaths.Fill, null, body, cancel, FillTimeoutSeconds, maxRetryCount: 0);
        // Tested after each await so that a load overtaken by a newer one, or by DestroyBanner,
        // does not write its ad into the slot.
        cancel.ThrowIfCancellationRequested();
        if (FailureOf(answer) is { } failed)
        {
            return failed;
        }

        var data = answer.Data!;
        // A delivered answer can still carry a refusal: code 204 becomes an AdError named
        // "NoFill", while a code unknown to AdErrorCodes keeps the server's own name.
        if (data.Code != 0)
        {
            return AdErrorCodes.Error(data.Code, data.Message ?? "the ad network gave no ad", data.CodeName);
        }

        // An ad for another unit, or one without a 32-character token, a title or an http(s)
        // picture, fails with -5001 before any picture is fetched.
        if (data.Ad is not { IsComplete: true } ad || ad.UnitId != slot.UnitId)
        {
            return AdErrorCodes.Error(AdErrorCodes.AdLoadFailed, "the ad network's answer is not a usable ad");
        }

        var picture = await pictures.LoadAsync(ad.ImageUrl, cancel);
        cancel.ThrowIfCancellationRequested();
        if (picture is null)
        {
            return AdErrorCodes.Error(AdErrorCodes.AdLoadFailed, "the creative's picture could not be loaded");
        }

        var prepared = await Views.Prepare(picture, cancel);
        cancel.ThrowIfCancellationRequested();
        // Ad and picture are stored together as the last step, so a failed fill leaves no
        // half-filled slot and Ready means both are present.
        slot.Ad = ad;
        slot.Picture = prepared;
        return null;
    }

    /// <summary>
    /// Waits 30 seconds in unscaled time and loads again; another failure leads back here, so the
    /// cycle lasts while the banner is wanted.
    /// </summary>
    private async Task RetryBannerAsync(UnitSlot slot, CancellationToken cancel)
    {
        try
        {
            await loop.Delay(BannerRetryDelay, ignoreTimeScale: true, cancel);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        // Much can change during the wait: the banner may be hidden, loaded by other means,
        // destroyed or replaced by a new slot under the same id. Any of these ends the retry.
        if (slot.BannerWanted && slot.State == SlotState.Failed && slots.TryGetValue(slot.UnitId, out var current) && current == slot)
        {
            Load(slot.UnitId, AdFormat.Banner);
        }
    }

    /// <summary>
    /// Reports the impression first and opens the view only if it is accepted, so a refused ad
    /// never appears and leaves effects untouched.
    /// </summary>
    private async Task ShowAsync(ShownAd shown)
    {
        var info = InfoOf(shown.Ad, shown.Placement);
        var answer = await NetworkHelper.SimplePostResponseAsync<DisplayedData>(
            HouseAdPaths.Impression, null, TokenBody(shown.Ad), life.Token, ReportTimeoutSeconds, maxRetryCount: 1);
        if (disposed)
        {
            return;
        }

        // FailureOf giving null guarantees that Data is present, which the right-hand side relies
        // on when it reads the outcome code.
        var failure = FailureOf(answer)
            ?? (answer.Data!.Code != 0 ? AdErrorCodes.Error(answer.Data.Code, answer.Data.Message ?? "the ad could not be shown", answer.Data.CodeName) : null);
        if (failure is not null)
        {
            // Cleared before the event so that a handler may show another ad at once.
            showing = null;
            DisplayFailed?.Invoke(shown.Format, info, failure);
            return;
        }

        PauseEffects?.Invoke(true);
        // Completed keeps the claim's task on the ShownAd so that Closed can wait for it; an ad
        // closed before completion has no claim and is hidden without a reward.
        shown.View = Views.OpenFullScreen(shown.Ad, shown.Picture, shown.Format, new FullScreenAdCallbacks(
            Clicked: () => OnClicked(shown.Format, shown.Ad, info),
            Completed: () => shown.RewardClaim = ClaimRewardAsync(shown, info),
            Closed: () => _ = CloseAsync(shown, info)));
        Displayed?.Invoke(shown.Format, info);
        RevenuePaid?.Invoke(shown.Format, info);
    }

    /// <summary>
    /// Shared by both kinds of view. The report is not awaited, so the link opens without delay; an
    /// ad with an empty link still counts the click but opens nothing.
    /// </summary>
    private void OnClicked(AdFormat format, FilledAd ad, AdInfo info)
    {
        Clicked?.Invoke(format, info);
        _ = ReportClickAsync(ad);
        if (FilledAd.IsWebUrl(ad.ClickUrl))
        {
            OpenLink?.Invoke(ad.ClickUrl);
        }
    }

    private async Task ReportClickAsync(FilledAd ad)
    {
        var answer = await NetworkHelper.SimplePostResponseAsync<AdOutcomeData>(
            HouseAdPaths.Click, null, TokenBody(ad), life.Token, ReportTimeoutSeconds, maxRetryCount: 1);
        if (FailureOf(answer) is { } failed)
        {
            GameApp.TryCurrent?.Log.Debug(nameof(HouseAdNetwork), "click not counted: " + failed.Message);
        }
    }

    private async Task ClaimRewardAsync(ShownAd shown, AdInfo info)
    {
        var answer = await NetworkHelper.SimplePostResponseAsync<RewardedData>(
            HouseAdPaths.Reward, null, TokenBody(shown.Ad), life.Token, ReportTimeoutSeconds, maxRetryCount: 2);
        if (disposed)
        {
            return;
        }

        // A refused or failed claim is just logged: the player gets no RewardReceived, and Hidden
        // still follows when the ad closes.
        if ((FailureOf(answer) ?? (answer.Data!.Code != 0 ? AdErrorCodes.Error(answer.Data.Code, answer.Data.Message ?? "") : null)) is { } failed)
        {
            GameApp.TryCurrent?.Log.Line($"HouseAdNetwork - the reward of {shown.Ad.UnitId} was refused: {failed.Message}");
            return;
        }

        shown.Rewarded = true;
        var reward = answer.Data!.Reward;
        // Uses the claim's answer, not the reward named in the fill. Without a reward object it
        // grants 1 "reward"; with amount 5 and no label it grants 5 "reward".
        RewardReceived?.Invoke(info, new AdReward(reward?.Label ?? "reward", reward?.Amount ?? 1));
    }

    /// <summary>
    /// Until the claim has been answered the ad still counts as showing, so effects stay paused and
    /// another Show is refused.
    /// </summary>
    private async Task CloseAsync(ShownAd shown, AdInfo info)
    {
        shown.View = null;
        if (shown.RewardClaim is { } claim)
        {
            // The reward is told before the ad is hidden, so a loader that closes with "rewarded" sees it.
            await claim;
        }

        if (disposed || !ReferenceEquals(showing, shown))
        {
            return;
        }

        // Freed, and effects restored, before Hidden is raised, so a handler can show the next ad
        // and its own pause is not undone here.
        showing = null;
        PauseEffects?.Invoke(false);
        Hidden?.Invoke(shown.Format, info);
    }

    /// <summary>
    /// Reached from ShowBanner and from a finished load; whichever comes second finds the banner
    /// both wanted and ready and opens it.
    /// </summary>
    private void PresentBanner(UnitSlot slot)
    {
        if (!slot.BannerWanted || slot.State != SlotState.Ready || slot.Ad is null || slot.Picture is null)
        {
            return;
        }

        // The same ad is already in a view, so it is made visible again without a second
        // impression report.
        if (slot.Banner is { } shownBanner && ReferenceEquals(shownBanner.Ad, slot.Ad))
        {
            shownBanner.SetVisible(true);
            return;
        }

        slot.Banner?.Close();
        // Held in a local so that the click callback keeps reporting the ad this view was opened
        // with, whatever the slot holds later.
        var ad = slot.Ad;
        var info = InfoOf(ad, null);
        slot.Banner = Views.OpenBanner(ad, slot.Picture, () => OnClicked(AdFormat.Banner, ad, info));
        _ = ReportBannerImpressionAsync(ad, info);
    }

    private async Task ReportBannerImpressionAsync(FilledAd ad, AdInfo info)
    {
        var answer = await NetworkHelper.SimplePostResponseAsync<DisplayedData>(
            HouseAdPaths.Impression, null, TokenBody(ad), life.Token, ReportTimeoutSeconds, maxRetryCount: 1);
        // A failed report leaves the banner on screen and merely withholds Displayed and
        // RevenuePaid.
        if (disposed || FailureOf(answer) is not null || answer.Data!.Code != 0)
        {
            return;
        }

        Displayed?.Invoke(AdFormat.Banner, info);
        RevenuePaid?.Invoke(AdFormat.Banner, info);
    }

    /// <summary>A transfer failure, a refusal or an empty answer as an ad error; null when the answer has data.</summary>
    private static AdError? FailureOf<T>(Response<T> answer)
        where T : AdOutcomeData
    {
        if (answer.CurrentErrorInfo is { } error)
        {
            // An error code means the server answered with a refusal, reported as -5100 with that
            // code in brackets after the message. Without one it is a transfer failure.
            if (error.ErrorCode is { } refused)
            {
                return AdErrorCodes.Error(AdErrorCodes.RequestRefused, $"{error.ErrorMsg} ({refused})");
            }

            // The message is searched as well as the exception type: "Request timed out" gives
            // -1001, "Connection refused" gives -1000.
            var timedOut = error.BaseException is TimeoutException || error.ErrorMsg.Contains("time", StringComparison.OrdinalIgnoreCase);
            return AdErrorCodes.Error(timedOut ? AdErrorCodes.NetworkTimeout : AdErrorCodes.NetworkError, error.ErrorMsg);
        }

        return answer.Data is null ? AdErrorCodes.Error(AdErrorCodes.Unspecified, "the ad network answered nothing") : null;
    }

    private static Dictionary<string, object?> TokenBody(FilledAd ad) => new(StringComparer.Ordinal) { ["token"] = ad.Token };

    private static AdInfo InfoOf(FilledAd ad, string? placement) =>
        new(ad.UnitId, FormatLabel(ad.Format), ad.NetworkName, ad.NetworkPlacement, placement ?? "", ad.CreativeId, ad.Revenue);

    /// <summary>
    /// Goes through the wire name to reach the same labels as a real ad: Rewarded becomes
    /// "rewarded", then "REWARDED".
    /// </summary>
    private static AdInfo EmptyInfo(string unitId, AdFormat format, string? placement) =>
        new(unitId, FormatLabel(HouseAdPaths.FormatName(format)), "", "", placement ?? "", "", 0);

    /// <summary>The ad format as ad information names it ("INTER", "REWARDED", "BANNER").</summary>
    private static string FormatLabel(string format) => format switch
    {
        "interstitial" => "INTER",
        "rewarded" => "REWARDED",
        _ => "BANNER",
    };

    private enum SlotState
    {
        /// <summary>
        /// First, hence the default value, so a new slot starts here; Clear returns a slot to it.
        /// </summary>
        Idle,
        Loading,
        Ready,
        Failed,
    }

    /// <summary>One unit: its state, the ad loaded for it, and for a banner its view.</summary>
    private sealed class UnitSlot(string unitId, AdFormat format)
    {
        private CancellationTokenSource? loading;

        public string UnitId { get; } = unitId;

        public AdFormat Format { get; } = format;

        public SlotState State { get; set; }

        public FilledAd? Ad { get; set; }

        public AdPictures? Picture { get; set; }

        public bool BannerCreated { get; set; }

        public bool BannerWanted { get; set; }

        public BannerAdView? Banner { get; set; }

        /// <summary>
        /// Gives each load its own token and cancels the previous one. The link to the network's
        /// token means either source can stop the load.
        /// </summary>
        public CancellationToken Restart(CancellationToken life)
        {
            loading?.Cancel();
            loading?.Dispose();
            loading = CancellationTokenSource.CreateLinkedTokenSource(life);
            return loading.Token;
        }

        /// <summary>
        /// Leaves the banner flags, the view and the load's token source alone; just the loaded ad
        /// is given up.
        /// </summary>
        public void Clear()
        {
            State = SlotState.Idle;
            Ad = null;
            Picture = null;
        }

        public void Cancel()
        {
            loading?.Cancel();
            loading?.Dispose();
            // Nulled so that a repeated Cancel does nothing and Restart does not touch a disposed
            // source. A load still holding the token goes on seeing it as cancelled.
            loading = null;
        }
    }

    /// <summary>The full-screen ad on screen and what has become of it.</summary>
    private sealed class ShownAd(FilledAd ad, AdPictures picture, AdFormat format, string? placement)
    {
        public FilledAd Ad { get; } = ad;

        public AdPictures Picture { get; } = picture;

        public AdFormat Format { get; } = format;

        public string? Placement { get; } = placement;

        /// <summary>
        /// Null until the impression is accepted, and again as soon as the ad is closed.
        /// </summary>
        public FullScreenAdView? View { get; set; }

        public Task? RewardClaim { get; set; }

        public bool Rewarded { get; set; }
    }
}
