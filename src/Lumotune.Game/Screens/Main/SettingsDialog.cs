/*
 * Builds the settings panel once in OnCreated: four switch rows, each tied both ways to a reactive
 * property, then buttons for the play settings, the feedback form and two web pages. A flip writes
 * the property, and a change of the property from elsewhere moves the switch back through a
 * subscription. The subscriptions and the cancellation source live as long as the dialog and end
 * in OnDestroy. Opening the play settings hides this panel, and Update polls until the dialog
 * above has gone before showing it again.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Game.Analytics;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using R3;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// The switches (sound effects, music, vibration, sharing usage data) bound to the stored settings, the play settings,
/// the feedback form, and the privacy and terms pages in the system's browser.
/// </summary>
public sealed class SettingsDialog : BaseDialog, IKeyClosable
{
    /// <summary>
    /// Holds the switch rows' subscriptions to the settings, so that disposing it in OnDestroy
    /// stops later setting changes from reaching destroyed toggles.
    /// </summary>
    private readonly CompositeDisposable subscriptions = [];
    /// <summary>
    /// Set in OnCreated and cancelled in OnDestroy; it ends the wait for the feedback form when
    /// this dialog goes first.
    /// </summary>
    private CancellationTokenSource? life;
    /// <summary>
    /// The dialog this one waits under together with the panel to bring back; null while the panel
    /// is not hidden by OpenPlaySettings.
    /// </summary>
    private (BaseDialog Above, SceneObject Panel)? hiddenUnder;
    private MainRoomServices services = null!;

    public Toggle SeToggle { get; private set; } = null!;

    public Toggle MusicToggle { get; private set; } = null!;

    public Toggle VibrateToggle { get; private set; } = null!;

    /// <summary>Whether usage data (analytics, the server event log, crash reports) is shared.</summary>
    public Toggle UsageDataToggle { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public Button FeedbackButton { get; private set; } = null!;

    public Button PlaySettingsButton { get; private set; } = null!;

    public Button PrivacyButton { get; private set; } = null!;

    public Button TermButton { get; private set; } = null!;

    /// <summary>
    /// Throws InvalidOperationException when there is no DialogManager, since a dialog can't be
    /// shown without one.
    /// </summary>
    public static SettingsDialog CreateAndShow() =>
        (DialogManager.Instance ?? throw new InvalidOperationException("Dialogs need a running game loop.")).ShowDialog<SettingsDialog>();

    public void CloseByKey() => Dismiss();

    /// <summary>
    /// The play settings open in this dialog's place: its panel waits hidden under them (an edge or the close
    /// button would peek out around them) and comes back when they close.
    /// </summary>
    private void OpenPlaySettings(SceneObject panel)
    {
        // The call returns nothing, so whether a dialog opened is judged afterwards by looking at
        // the top of the dialog stack.
        services.OpenPlaySettings?.Invoke();
        // If nothing opened, this dialog is still on top and its panel must stay visible, as no
        // later close would bring it back.
        if (DialogManager.Instance?.TopDialog is { } above && !ReferenceEquals(above, this))
        {
            // Hides the panel object rather than this dialog's own object, because Update here has
            // to go on watching for the other dialog's end.
            panel.SetActive(false);
            hiddenUnder = (above, panel);
        }
    }

    protected override void Update()
    {
        // Either sign of the end is enough: the dialog was dismissed, or its object was destroyed
        // without a dismissal.
        if (hiddenUnder is ({ } above, { } panel) && (above.Dismissed || above.SceneObject.IsDestroyed))
        {
            hiddenUnder = null;
            panel.SetActive(true);
        }
    }

    protected override void OnCreated()
    {
        // Linked to the destroy token, so a wait on it ends with the component's destruction as
        // well as by the explicit cancel in OnDestroy.
        life = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        services = MainRoomServices.For(SceneObject.Loop!);
        var art = services.Art;
        var bold = services.BoldFont;
        var root = PartObject("Panel");
        var panel = root.AddComponent<SpriteRenderer>();
        panel.Texture = art.DialogPanel;
        panel.SortingOrder = 1;
        Ui.Text(root, "Title", new Vector2(0, -530), new Vector2(640, 90), 58, MainRoomArt.Ink, 3, bold).Text = I18N.Text("settings_title");
        CloseButton = Ui.Button(root, "Close", art.Close, new Vector2(394, -530), new Vector2(92, 92), 3);
        CloseButton.Clicked += Dismiss;

        var settings = SettingManager.Instance;
        // Rows are 120 apart (-410, -290, -170, -50) and 108 high, which leaves a gap of 12; a new
        // row needs the buttons below moved down.
        SeToggle = SwitchRow(root, "SoundEffects", "settings_sound_effects", -410, settings.IsSoundEffectOpen);
        MusicToggle = SwitchRow(root, "Music", "settings_music", -290, settings.IsMusicOpen);
        VibrateToggle = SwitchRow(root, "Vibration", "settings_vibration", -170, settings.IsVibrationOpen);
        // This switch is bound to UsagePrivacy, not to SettingManager like the three above it.
        UsageDataToggle = SwitchRow(root, "UsageData", "settings_share_usage_data", -50, UsagePrivacy.Instance.ShareUsageData);

        PlaySettingsButton = LabelButton(root, "PlaySettings", art.ButtonViolet, "settings_play_settings", new Vector2(0, 90), new Vector2(740, 110), bold);
        if (services.OpenPlaySettings is null)
        {
            // Nowhere to keep the play settings (a host without preferences): the button shows where they are.
            PlaySettingsButton.Interactable = false;
            PlaySettingsButton.GetComponent<SpriteRenderer>()!.Texture = art.ButtonGrey;
        }

        PlaySettingsButton.Clicked += () => OpenPlaySettings(root);
        FeedbackButton = LabelButton(root, "Feedback", art.ButtonViolet, "settings_feedback", new Vector2(0, 225), new Vector2(740, 110), bold);
        FeedbackButton.Clicked += OnFeedback;
        PrivacyButton = LabelButton(root, "Privacy", art.LinkButton, "settings_privacy_policy", new Vector2(-200, 370), new Vector2(380, 96), null);
        PrivacyButton.Clicked += () => Open(URLHelper.POLICY);
        TermButton = LabelButton(root, "Terms", art.LinkButton, "settings_terms_of_use", new Vector2(200, 370), new Vector2(380, 96), null);
        TermButton.Clicked += () => Open(URLHelper.TERMS);
        Ui.Text(root, "Version", new Vector2(0, 500), new Vector2(760, 50), 30, MainRoomArt.MutedInk, 3).Text =
            I18N.TextWithArgs("settings_version", BaseUtilities.GetVersionName());
    }

    protected override void OnDestroy()
    {
        subscriptions.Dispose();
        life?.Cancel();
        life?.Dispose();
        base.OnDestroy();
    }

    /// <summary>
    /// Builds one row and ties its toggle to the setting in both directions; the subscription joins
    /// the shared list, so the caller has nothing to dispose.
    /// </summary>
    private Toggle SwitchRow(SceneObject root, string name, string key, float y, ReactiveProperty<bool> setting)
    {
        var art = services.Art;
        var row = Ui.Image(root, name, art.SettingsRow, new Vector2(0, y), new Vector2(840, 108), 2).SceneObject;
        var label = Ui.Text(row, "Label", new Vector2(-110, 0), new Vector2(560, 100), 42, MainRoomArt.Ink, 3, null, HorizontalAlignment.Left);
        Ui.SetFitted(label, I18N.Text(key), 42, SceneObject.Loop?.Host.Renderer);
        var knob = Ui.Image(row, "Switch", art.SwitchOff, new Vector2(320, 0), new Vector2(150, 80), 3);
        var toggle = knob.SceneObject.AddComponent<Toggle>();
        // Set before ValueChanged is hooked up and without notifying, so showing the stored value
        // does not count as a flip by the player.
        toggle.SetIsOnWithoutNotify(setting.Value);
        knob.Texture = setting.Value ? art.SwitchOn : art.SwitchOff;
        toggle.ValueChanged += on =>
        {
            knob.Texture = on ? art.SwitchOn : art.SwitchOff;
            setting.Value = on;
        };
        // Follows changes made elsewhere. After a flip here the new value comes back through this
        // handler, and SetIsOnWithoutNotify stops it from raising ValueChanged again in a loop.
        setting.Subscribe(on =>
        {
            toggle.SetIsOnWithoutNotify(on);
            knob.Texture = on ? art.SwitchOn : art.SwitchOff;
        }).AddTo(subscriptions);
        return toggle;
    }

    private static Button LabelButton(SceneObject root, string name, Texture texture, string key, Vector2 centre, Vector2 size, FontHandle? font)
    {
        var button = Ui.Button(root, name, texture, centre, size, 2);
        var label = Ui.Text(button.SceneObject, "Label", Vector2.Zero, size - new Vector2(40, 16), 40, Color.White, 3, font);
        // The starting font size follows the button height: 110 gives 42, and the 96 high link
        // buttons give 34. The label box is the button less 40 by 16, so 740 by 110 leaves 700 by
        // 94.
        Ui.SetFitted(label, I18N.Text(key), size.Y >= 110 ? 42 : 34, button.SceneObject.Loop?.Host.Renderer);
        return button;
    }

    private async void OnFeedback()
    {
        try
        {
            var feedback = FeedbackDialog.CreateAndShow();
            var result = await feedback.WaitForDialogResult(life!.Token);
            // An answer other than OK leaves the settings open, so the player returns to them.
            if (result == DialogResult.OK)
            {
                Dismiss();
            }
        }
        catch (OperationCanceledException)
        {
            // The settings went away while the feedback form was open.
        }
    }

    private void Open(string url)
    {
        // An opener supplied by the room's services takes precedence over the app's own; with
        // neither set, the click does nothing.
        if (services.OpenUrl is { } open)
        {
            open(url);
        }
        else
        {
            Game.App.GameApp.Current.UrlOpener?.Invoke(url);
        }
    }
}
