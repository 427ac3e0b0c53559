/*
 * Builds the banner strip when its component is created, and keeps the screens informed of how
 * much of the bottom it covers. AdViews.OpenBanner adds it under a canvas of its own; OnCreated
 * then lays out the strip and reserves the space. SetVisible switches strip and reserved space
 * together, while Close destroys the object, which leads to OnDestroy giving the space back.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.Main;

namespace Lumotune.Game.Platform.Ads.Views;

/// <summary>
/// A banner strip at the bottom centre of the window: the creative's picture, its title and artist, the ad mark
/// and a call to action. The whole strip is one tap target.
/// </summary>
public sealed class BannerAdView : Component
{
    private readonly AdViews views;
    private readonly AdPictures picture;
    private readonly Action clicked;
    /// <summary>
    /// Assigned in OnCreated, so IsVisible and SetVisible can be used only after the component has
    /// been added to its object.
    /// </summary>
    private SceneObject strip = null!;

    internal BannerAdView(AdViews views, FilledAd ad, AdPictures picture, Action clicked)
    {
        this.views = views;
        Ad = ad;
        this.picture = picture;
        this.clicked = clicked;
    }

    public FilledAd Ad { get; }

    public bool IsVisible => strip.ActiveSelf;

    public Button StripButton { get; private set; } = null!;

    public Button CallToActionButton { get; private set; } = null!;

    public void SetVisible(bool visible)
    {
        // Once the object is gone, showing or hiding does nothing, and the released inset isn't
        // claimed again.
        if (!SceneObject.IsDestroyed)
        {
            strip.SetActive(visible);
            Cover(visible);
        }
    }

    public void Close()
    {
        if (!SceneObject.IsDestroyed)
        {
            SceneObject.Destroy();
        }
    }

    protected override void OnCreated()
    {
        var art = views.Art;
        var bold = views.Bold;
        // The strip is 176 units high around a centre 96 above the bottom edge. It therefore spans
        // from 184 to 8 units above that edge, and its top matches the BannerHeight reported to
        // the screens.
        var centre = new Vector2(Canvas.DesignWidth / 2, Canvas.DesignHeight - (AdViews.BannerHeight / 2) - 4);
        StripButton = Ui.Button(SceneObject, "Banner", art.BannerPanel, centre, new Vector2(1060, AdViews.BannerHeight - 8), 1, AdViews.ButtonGuardSeconds);
        StripButton.PressedColor = new Color(230, 230, 240);
        StripButton.Clicked += clicked;
        // Hiding works on this child rather than on the component's own object, so the banner
        // stays alive and can be shown again.
        strip = StripButton.SceneObject;

        Ui.Image(strip, "Picture", picture.Rounded, new Vector2(-432, 0), new Vector2(144, 144), 2);
        // Overlaps the top left corner of the picture, hence the higher sorting order.
        var badge = Ui.Image(strip, "Badge", views.Art.Badge, new Vector2(-474, -58), new Vector2(72, 34), 3).SceneObject;
        Ui.Text(badge, "Label", Vector2.Zero, new Vector2(68, 32), 20, AdArt.Night, 4, bold).Text = I18N.Text("ad_badge", "AD");

        var title = Ui.Text(strip, "Title", new Vector2(-40, -26), new Vector2(600, 64), 46, AdArt.Ink, 2, bold, HorizontalAlignment.Left);
        Ui.SetFitted(title, Ad.Title, 46, views.Backend);
        var subtitle = Ui.Text(strip, "Subtitle", new Vector2(-40, 34), new Vector2(600, 50), 32, AdArt.MutedInk, 2, null, HorizontalAlignment.Left);
        Ui.SetFitted(subtitle, Ad.Subtitle.Length > 0 ? Ad.Subtitle : I18N.Text("ad_new_stage", "New stage on Lumotune"), 32, views.Backend);

        CallToActionButton = Ui.Button(strip, "CallToAction", art.BannerButton, new Vector2(396, 0), new Vector2(220, 96), 2, AdViews.ButtonGuardSeconds);
        // The call to action is a button of its own with the same handler as the strip, so the
        // network gets the same click from either.
        CallToActionButton.Clicked += clicked;
        Ui.SetFitted(Ui.Text(CallToActionButton.SceneObject, "Label", Vector2.Zero, new Vector2(190, 80), 40, AdArt.Ink, 3, bold),
            Ad.CallToAction.Length > 0 ? Ad.CallToAction : "Play", 40, views.Backend);
        Cover(true);
    }

    /// <summary>
    /// Runs however the object is destroyed, so the lists get their space back even when Close
    /// wasn't the cause.
    /// </summary>
    protected override void OnDestroy() => Cover(false);

    /// <summary>Tells the screens the strip the banner covers, so their lists scroll their last row above it.</summary>
    private void Cover(bool shown) => OverlayInsets.For(views.Loop).SetBottom(this, shown ? AdViews.BannerHeight : 0);
}
