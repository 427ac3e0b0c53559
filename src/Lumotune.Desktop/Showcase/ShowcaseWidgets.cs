/*
 * Fills a given card with four working controls at fixed positions inside it. Build makes the
 * scene objects of each control first, then adds the widget component and hands it the parts it
 * drives. Handlers on the button, toggle and slider rewrite a label after each event, and the
 * button also sets a trigger on the animator passed in. The labels' first texts are written by
 * hand, so they must agree with the starting values set here.
 */
using System.Numerics;
using Lumotune.Desktop.Hosting;
using Lumotune.Engine.Animation;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using static Lumotune.Desktop.Showcase.ShowcaseScene;

namespace Lumotune.Desktop.Showcase;

/// <summary>The widgets card: a guarded button, a toggle, a slider and a text field, each showing its state.</summary>
internal static class ShowcaseWidgets
{
    public static void Build(SceneObject card, DesktopFonts fonts, Animator equalizer)
    {
        var pad = ShowcaseTheme.Padding;

        // Button: one accepted click per second; a click fires the equalizer's burst.
        var button = Panel(card, "Button", new RectF(pad, 76, 300, 84), ShowcaseTheme.Accent);
        var buttonLabel = Label(button, "Label", "Tap to burst", Vector2.Zero, 34, ShowcaseTheme.Background, fonts.Bold);
        // The label is a child of the button, so giving it the button's 300 × 84 size centres the
        // text on the button.
        Centre(buttonLabel, button.Transform.Size);
        var clicks = Label(card, "ButtonState", "guarded: 1 click per second", new Vector2(pad, 172), 24, ShowcaseTheme.Muted);
        var widget = button.AddComponent<Button>();
        widget.TargetGraphic = button.GetComponent<RectRenderer>();
        widget.PressedColor = new Color(255, 150, 200);
        // Captured by the click handler, so the count lives as long as that handler and starts at
        // 0 with each Build.
        var accepted = 0;
        widget.Clicked += () =>
        {
            accepted++;
            equalizer.SetTrigger("burst");
            // The ignored count is read only when a click is accepted, so clicks ignored since
            // then show up at the next accepted one.
            Text(clicks).Text = $"accepted {accepted} · ignored {widget.IgnoredClicks}";
        };

        // Toggle: a box with a check mark.
        var toggle = Panel(card, "Toggle", new RectF(370, 88, 60, 60), ShowcaseTheme.Track);
        var check = Panel(toggle, "Checkmark", new RectF(12, 12, 36, 36), ShowcaseTheme.Accent2);
        var toggleLabel = Label(card, "ToggleLabel", "Sound effects: on", new Vector2(448, 98), 30, ShowcaseTheme.Text);
        var toggleWidget = toggle.AddComponent<Toggle>();
        toggleWidget.Checkmark = check;
        toggleWidget.IsOn = true;
        // Attached after IsOn is set, so the label's opening "on" text comes from its creation
        // above, not from this handler.
        toggleWidget.ValueChanged += on => Text(toggleLabel).Text = on ? "Sound effects: on" : "Sound effects: off";

        // Slider: a track, a fill that follows the value and a round handle; the slider's box is taller
        // than its track so that it is easy to grab.
        var slider = new SceneObject("Slider", card);
        slider.Transform.Pivot = Vector2.Zero;
        slider.Transform.LocalPosition = new Vector3(740, 98, 0);
        slider.Transform.Size = new Vector2(200, 40);
        // The 12-high track starts at 14, so its middle is 14 + 6 = 20, half the slider's height
        // of 40 and the handle's y.
        Panel(slider, "Track", new RectF(0, 14, 200, 12), ShowcaseTheme.Track);
        var fill = Panel(slider, "Fill", new RectF(0, 14, 0, 12), ShowcaseTheme.Accent2);
        var handle = new SceneObject("Handle", slider);
        handle.Transform.LocalPosition = new Vector3(0, 20, 0);
        handle.Transform.Size = new Vector2(40, 40);
        handle.AddComponent<SpriteRenderer>().Texture = ShowcaseArt.Disc(64, ShowcaseTheme.Accent2);
        var sliderLabel = Label(card, "SliderLabel", "Volume 70", new Vector2(740, 150), 26, ShowcaseTheme.Muted);
        var sliderWidget = slider.AddComponent<Slider>();
        sliderWidget.Fill = fill.Transform;
        sliderWidget.Handle = handle.Transform;
        sliderWidget.MinValue = 0;
        sliderWidget.MaxValue = 100;
        sliderWidget.WholeNumbers = true;
        sliderWidget.Value = 70;
        // Volume 70 is likewise written twice, in the label and in Value; change both together.
        sliderWidget.ValueChanged += v => Text(sliderLabel).Text = $"Volume {v:0}";

        // Text field: tap, then type.
        var field = Panel(card, "TextField", new RectF(370, 180, 570, 56), ShowcaseTheme.Background);
        var fieldText = Label(field, "Text", string.Empty, new Vector2(18, 0), 30, ShowcaseTheme.Text);
        // Starting at 18 and 540 wide, the text ends at 558, inside the field's 570.
        fieldText.Transform.Size = new Vector2(540, 56);
        Text(fieldText).VerticalAlignment = VerticalAlignment.Middle;
        var fieldWidget = field.AddComponent<TextField>();
        fieldWidget.TextDisplay = Text(fieldText);
        fieldWidget.Placeholder = "Type a name… 名前 · 이름";
        fieldWidget.PlaceholderColor = ShowcaseTheme.Muted;
        fieldWidget.TextColor = ShowcaseTheme.Text;
        fieldWidget.CharacterLimit = 24;
    }

    /// <summary>
    /// The label must carry a TextRenderer: the "!" only quiets the compiler, and a missing one
    /// fails at the caller's first use.
    /// </summary>
    private static TextRenderer Text(SceneObject label) => label.GetComponent<TextRenderer>()!;

    private static void Centre(SceneObject label, Vector2 box)
    {
        label.Transform.Size = box;
        var text = Text(label);
        text.HorizontalAlignment = HorizontalAlignment.Center;
        text.VerticalAlignment = VerticalAlignment.Middle;
    }
}
