/*
 * Runs one full-screen ad from its layout to its close, for interstitial and rewarded formats
 * alike. OnCreated builds the whole tree, the hidden confirmation included; after that each Update
 * advances Elapsed, handles Escape, reports a completed reward and lets Refresh bring the bar, the
 * countdown and the close button up to date. Both formats share the layout and differ in their
 * goal, in the reward pill and in what an early close does. The ad ends through Finish, which
 * tells the network, or through Close, which doesn't; the closed flag lets only the first of them
 * act.
 */
using System.Globalization;
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Screens.Main;

namespace Lumotune.Game.Platform.Ads.Views;

/// <summary>
/// A full-screen ad: the creative's picture (a stage's cover) over a blurred copy of itself, its title and a call
/// to action. An interstitial can be closed once <see cref="InterstitialCloseSeconds"/> have passed; a rewarded ad
/// earns its reward after <see cref="RewardSeconds"/> and may be closed earlier, without the reward, once the
/// player confirms; Escape works as the close button. The countdown runs on the loop's unscaled clock and stands still
/// while the player is asked.
/// </summary>
public sealed class FullScreenAdView : Component
{
    public const float InterstitialCloseSeconds = 5f;
    public const float RewardSeconds = 15f;

    private static readonly Vector2 ScreenSize = new(Canvas.DesignWidth, Canvas.DesignHeight);

    private readonly AdViews views;
    private readonly FilledAd ad;
    private readonly AdPictures picture;
    private readonly FullScreenAdCallbacks callbacks;
    /// <summary>
    /// This cross and the count below share the middle of the close button; Refresh shows one or
    /// the other.
    /// </summary>
    private SpriteRenderer closeFace = null!;
    private TextRenderer closeCount = null!;
    /// <summary>
    /// Created only for a rewarded ad; Refresh and CountdownText take null to mean an interstitial.
    /// </summary>
    private TextRenderer? rewardLabel;
    private SceneObject progressFill = null!;
    private SceneObject confirmLayer = null!;
    /// <summary>
    /// The second last written to the labels. SecondsLeft is never negative, so -1 makes the first
    /// Refresh write them.
    /// </summary>
    private int shownSecond = -1;
    private bool closed;

    internal FullScreenAdView(AdViews views, FilledAd ad, AdPictures picture, AdFormat format, FullScreenAdCallbacks callbacks)
    {
        this.views = views;
        this.ad = ad;
        this.picture = picture;
        this.callbacks = callbacks;
        Format = format;
    }

    public AdFormat Format { get; }

    public FilledAd Ad => ad;

    /// <summary>Seconds of the ad watched so far (not counting the time a confirmation was open).</summary>
    public float Elapsed { get; private set; }

    /// <summary>The seconds the countdown shows: to the close (interstitial) or to the reward (rewarded); 0 once reached.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0, Goal - Elapsed));

    /// <summary>A rewarded ad watched to its end.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Whether the close button closes at once (without asking).</summary>
    public bool CanCloseNow => Format == AdFormat.Rewarded ? IsCompleted : Elapsed >= InterstitialCloseSeconds;

    /// <summary>
    /// Whether the layer is active is the whole state of the question: hiding it is enough to let
    /// the countdown go on.
    /// </summary>
    public bool IsConfirming => confirmLayer.ActiveSelf;

    public Button CloseButton { get; private set; } = null!;

    public Button CallToActionButton { get; private set; } = null!;

    public Button KeepWatchingButton { get; private set; } = null!;

    public Button CloseAnywayButton { get; private set; } = null!;

    public TextRenderer TitleText { get; private set; } = null!;

    /// <summary>The countdown's words: "Reward in 12 s" on a rewarded ad, the seconds to the close on an interstitial.</summary>
    public string CountdownText => rewardLabel?.Text ?? closeCount.Text;

    public bool IsClosed => closed;

    /// <summary>
    /// Both the bar and SecondsLeft count towards this, so they reach their end together.
    /// </summary>
    private float Goal => Format == AdFormat.Rewarded ? RewardSeconds : InterstitialCloseSeconds;

    /// <summary>Removes the ad without telling its network (the network is going away).</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }

        // Set before the destruction, so a later Update, tap or second close finds the ad already
        // closed.
        closed = true;
        SceneObject.Destroy();
    }

    protected override void OnCreated()
    {
        var art = views.Art;
        var root = SceneObject;
        var screen = Ui.Node(root, "Screen", ScreenSize / 2, ScreenSize);
        // Keeps taps beside the ad's buttons from reaching the screens underneath.
        screen.AddComponent<RaycastBlocker>();
        // A square as tall as the canvas, which keeps the square backdrop texture undistorted.
        Ui.Image(screen, "Backdrop", picture.Backdrop, Vector2.Zero, new Vector2(Canvas.DesignHeight), 0);
        Ui.Image(screen, "Shade", art.Shade, Vector2.Zero, ScreenSize, 1);

        var bold = views.Bold;
        var badge = Ui.Image(screen, "Badge", art.Badge, new Vector2(-436, -846), new Vector2(128, 60), 3).SceneObject;
        Ui.Text(badge, "Label", Vector2.Zero, new Vector2(120, 56), 32, AdArt.Night, 4, bold).Text = I18N.Text("ad_badge", "AD");

        if (Format == AdFormat.Rewarded)
        {
            var pill = Ui.Image(screen, "RewardPill", art.Pill, new Vector2(0, -846), new Vector2(600, 92), 3).SceneObject;
            rewardLabel = Ui.Text(pill, "Label", Vector2.Zero, new Vector2(560, 80), 40, AdArt.Gold, 4, bold);
        }

        CloseButton = Ui.Button(screen, "Close", art.CloseRing, new Vector2(436, -846), new Vector2(112, 112), 3, AdViews.ButtonGuardSeconds);
        CloseButton.Clicked += OnCloseClicked;
        closeFace = Ui.Image(CloseButton.SceneObject, "Cross", art.CloseCross, Vector2.Zero, new Vector2(112, 112), 4);
        closeCount = Ui.Text(CloseButton.SceneObject, "Count", Vector2.Zero, new Vector2(100, 100), 48, AdArt.Ink, 4, bold);

        Ui.Text(screen, "Tagline", new Vector2(0, -738), new Vector2(900, 60), 40, AdArt.MutedInk, 3)
            .Text = I18N.Text("ad_new_stage", "New stage on Lumotune");
        Ui.Image(screen, "Frame", art.Frame, new Vector2(0, -250), new Vector2(860, 860), 3);
        // The cover counts as a call to action too, and goes through the same check as the button
        // below it.
        var cover = Ui.Button(screen, "Cover", picture.Rounded, new Vector2(0, -250), new Vector2(808, 808), 4, AdViews.ButtonGuardSeconds);
        cover.PressedColor = null;
        cover.Clicked += OnCallToAction;

        TitleText = Ui.Text(screen, "Title", new Vector2(0, 292), new Vector2(960, 110), 78, AdArt.Ink, 3, bold);
        Ui.SetFitted(TitleText, ad.Title, 78, views.Backend);
        var subtitle = Ui.Text(screen, "Subtitle", new Vector2(0, 384), new Vector2(900, 70), 46, AdArt.MutedInk, 3);
        Ui.SetFitted(subtitle, ad.Subtitle, 46, views.Backend);

        CallToActionButton = Ui.Button(screen, "CallToAction", art.CallToAction, new Vector2(0, 566), new Vector2(780, 156), 3, AdViews.ButtonGuardSeconds);
        CallToActionButton.Clicked += OnCallToAction;
        var ctaLabel = Ui.Text(CallToActionButton.SceneObject, "Label", Vector2.Zero, new Vector2(700, 130), 60, AdArt.Ink, 4, bold);
        // An empty text from the creative falls back to a fixed label, so the button is never
        // blank.
        Ui.SetFitted(ctaLabel, ad.CallToAction.Length > 0 ? ad.CallToAction : "Play now", 60, views.Backend);

        var track = Ui.Node(screen, "ProgressTrack", new Vector2(0, 716), new Vector2(780, 12));
        var trackFill = track.AddComponent<RectRenderer>();
        trackFill.Color = new Color(255, 255, 255, 46);
        trackFill.SortingOrder = 3;
        // Starts with no width; Refresh sets its size and position from the time watched.
        progressFill = Ui.Node(track, "Progress", Vector2.Zero, new Vector2(0, 12));
        var fill = progressFill.AddComponent<RectRenderer>();
        fill.Color = AdArt.Gold;
        fill.SortingOrder = 4;

        Ui.Text(screen, "Sponsored", new Vector2(0, 790), new Vector2(700, 50), 32, AdArt.MutedInk, 3)
            .Text = I18N.Text("ad_sponsored", "Sponsored");

        // The order matters: Refresh writes to the close button, its two faces and the bar, so it
        // comes after everything is built.
        BuildConfirmation(screen, art, bold);
        Refresh();
    }

    protected override void Update()
    {
        if (closed)
        {
            return;
        }

        // While the question is open no time is added, so a player can't earn the reward by
        // leaving it on screen.
        if (!IsConfirming)
        {
            Elapsed += Time.UnscaledDeltaTime;
        }

        // On the desktop Escape is the close button, and inside the question it keeps watching.
        if (Loop?.Input.WasKeyPressed(Key.Escape) == true)
        {
            if (IsConfirming)
            {
                confirmLayer.SetActive(false);
            }
            else if (CloseButton.Interactable)
            {
                // Reached only when the button itself would take a tap, so on an interstitial
                // Escape is ignored until the countdown ends.
                OnCloseClicked();
            }
        }

        // Comes after Escape, so a question opened in the very frame that reaches 15 seconds is
        // taken away again at once.
        if (Format == AdFormat.Rewarded && !IsCompleted && Elapsed >= RewardSeconds)
        {
            // Set before the callback, so the completion is reported once and CanCloseNow already
            // holds when the network hears of it.
            IsCompleted = true;
            if (IsConfirming)
            {
                // The reward is earned, so there is nothing left to ask.
                confirmLayer.SetActive(false);
            }

            callbacks.Completed();
        }

        Refresh();
    }

    /// <summary>
    /// Builds the question as a child of the screen, so it goes away with the ad. Its sorting
    /// orders 20 to 23 put it above the ad's own 0 to 4.
    /// </summary>
    private void BuildConfirmation(SceneObject screen, AdArt art, FontHandle? bold)
    {
        confirmLayer = Ui.Node(screen, "Confirm", Vector2.Zero, ScreenSize);
        var dim = confirmLayer.AddComponent<RectRenderer>();
        dim.Color = AdArt.Night with { A = 180 };
        dim.SortingOrder = 20;
        // Holds taps back from the ad while the question is open; OnCallToAction checks for it as
        // well.
        confirmLayer.AddComponent<RaycastBlocker>();
        var panel = Ui.Image(confirmLayer, "Panel", art.ConfirmPanel, Vector2.Zero, new Vector2(900, 560), 21).SceneObject;
        Ui.Text(panel, "Title", new Vector2(0, -160), new Vector2(800, 90), 60, AdArt.Ink, 22, bold)
            .Text = I18N.Text("ad_close_confirm_title", "Close this ad?");
        var text = Ui.Text(panel, "Text", new Vector2(0, -50), new Vector2(780, 110), 42, AdArt.MutedInk, 22);
        text.Wrap = true;
        text.Text = I18N.Text("ad_close_confirm_text", "Watch to the end to get your reward.");
        KeepWatchingButton = Ui.Button(panel, "KeepWatching", art.ButtonGreen, new Vector2(-200, 140), new Vector2(380, 120), 22, AdViews.ButtonGuardSeconds);
        KeepWatchingButton.Clicked += () => confirmLayer.SetActive(false);
        Ui.SetFitted(Ui.Text(KeepWatchingButton.SceneObject, "Label", Vector2.Zero, new Vector2(340, 100), 42, AdArt.Ink, 23, bold),
            I18N.Text("ad_keep_watching", "Keep watching"), 42, views.Backend);
        CloseAnywayButton = Ui.Button(panel, "CloseAnyway", art.ButtonGrey, new Vector2(200, 140), new Vector2(380, 120), 22, AdViews.ButtonGuardSeconds);
        // Ends the ad with Closed but no Completed, which is how the network sees that no reward
        // was earned.
        CloseAnywayButton.Clicked += Finish;
        Ui.SetFitted(Ui.Text(CloseAnywayButton.SceneObject, "Label", Vector2.Zero, new Vector2(340, 100), 42, AdArt.Ink, 23, bold),
            I18N.Text("ad_close_anyway", "Close ad"), 42, views.Backend);
        // Built active and hidden last; IsConfirming is false from here until the close button
        // asks.
        confirmLayer.SetActive(false);
    }

    private void Refresh()
    {
        // Elapsed keeps growing after the goal is reached, so the share is held at 1.
        var progress = Math.Clamp(Elapsed / Goal, 0f, 1f);
        progressFill.Transform.Size = new Vector2(780 * progress, 12);
        // Moves the centre so that the left edge stays at -390 while the bar grows. A third of the
        // way, the width is 260 and the centre -260, so the left edge is -260 - 130 = -390.
        progressFill.Transform.LocalPosition = new Vector3((-390 * (1 - progress)), 0, 0);

        var left = SecondsLeft;
        // The bar moves with each call, but the labels change only with the whole second. Rounding
        // up shows 5 from the start until a full second has passed, and 0 only once the goal is
        // reached.
        if (left == shownSecond)
        {
            return;
        }

        shownSecond = left;
        if (rewardLabel is not null)
        {
            rewardLabel.Text = left > 0
                ? I18N.TextWithArgs("ad_reward_in", left.ToString(CultureInfo.InvariantCulture))
                : I18N.Text("ad_reward_earned", "Reward earned!");
            // A rewarded ad counts down in its pill, so the close button shows its cross
            // throughout and stays usable: an early tap leads to the question.
            closeCount.Text = "";
            closeFace.Enabled = true;
            return;
        }

        // An interstitial shows the number in place of the cross and keeps its button locked until
        // 0, the same moment CanCloseNow turns true.
        var locked = left > 0;
        closeCount.Text = locked ? left.ToString(CultureInfo.InvariantCulture) : "";
        closeFace.Enabled = !locked;
        CloseButton.Interactable = !locked;
    }

    /// <summary>
    /// Shared by the button and Escape. A rewarded ad that isn't complete asks first; an
    /// interstitial still counting down does nothing.
    /// </summary>
    private void OnCloseClicked()
    {
        if (CanCloseNow)
        {
            Finish();
        }
        else if (Format == AdFormat.Rewarded)
        {
            confirmLayer.SetActive(true);
        }
    }

    private void OnCallToAction()
    {
        // A click isn't reported once the ad has closed or while the question lies over it.
        // Reporting one leaves the ad open and its countdown running.
        if (!closed && !IsConfirming)
        {
            callbacks.Clicked();
        }
    }

    private void Finish()
    {
        if (closed)
        {
            return;
        }

        // Set before Closed is called, so a network that answers by calling Close gets an
        // immediate return.
        closed = true;
        SceneObject.Destroy();
        callbacks.Closed();
    }
}
