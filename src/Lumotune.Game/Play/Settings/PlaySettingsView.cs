/*
 * Each frame, Update advances the panel, then passes new key presses to OnKey and new touches to
 * Tap, which call the matching method on the panel; Emit draws the state the panel holds by then.
 * The view owns no settings: it caches display strings, and RefreshTexts must run before they are
 * drawn. Tap and the drawing code share the static rectangles, so a button reacts where it
 * appears. While the panel has a calibration, both switch to the calibration screen and the
 * settings controls neither show nor react.
 */
using System.Globalization;
using System.Numerics;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.GameRoom.View;
using Lumotune.Game.Play.Scene;

namespace Lumotune.Game.Play.Settings;

/// <summary>
/// Draws the play-settings panel and its calibration screen over the canvas and turns taps and keys into
/// the panel's actions. While it shows, it has the input: lane keys neither play nor press the panels
/// below, and the next key pressed after choosing a lane becomes that lane's key.
/// </summary>
public sealed class PlaySettingsView(PlaySettingsPanel panel, PlayArt art, TouchInput input, FontHandle? font) : Renderer
{
    /// <summary>
    /// Rectangles are x, y, width, height in design-canvas units. The box spans x 90 to 990, so its
    /// centre is x = 540, which the title and the calibration screen use as their middle. Moving a
    /// row also means moving the label heights written as numbers in Emit: a button at y 520 with
    /// height 84 has its label at 562.
    /// </summary>
    public static readonly RectF Box = new(90, 330, 900, 1260);
    public static readonly RectF OffsetMinus10 = new(440, 520, 90, 84);
    public static readonly RectF OffsetMinus1 = new(540, 520, 90, 84);
    public static readonly RectF OffsetPlus1 = new(770, 520, 90, 84);
    public static readonly RectF OffsetPlus10 = new(870, 520, 90, 84);
    public static readonly RectF SpeedMinus = new(540, 640, 90, 84);
    public static readonly RectF SpeedPlus = new(770, 640, 90, 84);
    public static readonly RectF ErrorBarToggle = new(640, 760, 220, 84);
    public static readonly RectF EarlyLateToggle = new(640, 880, 220, 84);
    public static readonly RectF CalibrateButton = new(150, 1380, 380, 120);
    public static readonly RectF CloseButton = new(560, 1380, 380, 120);
    /// <summary>
    /// Shares its place with CalibrateButton. The two do not clash because Tap and Emit deal with a
    /// running calibration first and return before the settings controls.
    /// </summary>
    public static readonly RectF ApplyButton = new(150, 1380, 380, 120);

    /// <summary>
    /// Built once, since Update goes through the whole list on each frame the panel shows.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly string[] laneKeyNames = new string[4];
    /// <summary>
    /// The settings instance the cached texts were made from; RefreshTexts compares it by
    /// reference.
    /// </summary>
    private PlaySettings? shownSettings;
    private string offsetText = string.Empty;
    private string speedText = string.Empty;
    /// <summary>
    /// The tap count tapsText and resultText were made for; -1 stands for no calibration, so a new
    /// calibration's count of 0 already differs and rebuilds them.
    /// </summary>
    private int shownTaps = -1;
    private string tapsText = string.Empty;
    private string resultText = string.Empty;

    /// <summary>
    /// Set this before the first draw: the offset, tap and result strings are made from it and then
    /// kept until their values change, while the other captions are read from it at each draw.
    /// </summary>
    public PlaySettingsTexts Texts { get; set; } = PlaySettingsTexts.English;

    /// <summary>
    /// Whether the view reads Escape itself; false where an owner that reads Escape for its own stack
    /// (the main room's dialogs) hands it on through <see cref="Escape"/>, so one press goes back one step.
    /// </summary>
    public bool ReadsEscape { get; init; } = true;

    /// <summary>The button of lane <paramref name="lane"/>'s key.</summary>
    public static RectF LaneKeyButton(int lane) => new(150 + (lane * 205), 1130, 180, 110);

    protected override void Update()
    {
        if (!panel.IsShown)
        {
            return;
        }

        // Comes before the modal check, so the panel goes on advancing while something modal
        // covers it.
        panel.Advance();

        // Something modal drawn above the panel (a full-screen ad) has the keys and the fingers; asked only when
        // one arrives, as it walks the scenes.
        bool? modalAbove = null;
        for (var i = 0; i < AllKeys.Length; i++)
        {
            if (input.WasKeyPressed(AllKeys[i]))
            {
                // The answer is fetched at the first key or touch of the frame and reused for the
                // rest, the finger loop included. When it is true, the return drops the frame's
                // remaining keys and touches together.
                if (modalAbove ??= IsModalAbove())
                {
                    return;
                }

                OnKey(AllKeys[i]);
            }
        }

        foreach (var finger in input.Fingers)
        {
            // A key bound to a lane also appears as a finger. The key loop has already handled
            // that press, so without this test one key press during calibration could count as two
            // taps.
            if (finger.Phase == FingerPhase.Began && !IsKeyFinger(finger.Id))
            {
                if (modalAbove ??= IsModalAbove())
                {
                    return;
                }

                Tap(finger.Position);
            }
        }
    }

    /// <summary>
    /// Without a loop there is no event system to ask, and the answer is false.
    /// </summary>
    private bool IsModalAbove() => SceneObject.Loop is { } loop && UiEventSystem.For(loop).IsModalAbove(SceneObject);

    /// <summary>A tap at a canvas point while the panel shows.</summary>
    public void Tap(Vector2 p)
    {
        if (panel.Calibration is { } calibration)
        {
            // Until the calibration is done, a touch on the Apply area falls through to the last
            // branch and counts as a tap on the beat, as does a touch outside the box.
            if (calibration.IsDone && ApplyButton.Contains(p.X, p.Y))
            {
                panel.ApplyCalibration();
            }
            else if (CloseButton.Contains(p.X, p.Y))
            {
                panel.CancelCalibration();
            }
            else
            {
                panel.CalibrationTap();
            }

            return;
        }

        if (OffsetMinus10.Contains(p.X, p.Y))
        {
            panel.ChangeOffset(-PlaySettingsPanel.OffsetBigStepMs);
        }
        else if (OffsetMinus1.Contains(p.X, p.Y))
        {
            panel.ChangeOffset(-PlaySettingsPanel.OffsetStepMs);
        }
        else if (OffsetPlus1.Contains(p.X, p.Y))
        {
            panel.ChangeOffset(PlaySettingsPanel.OffsetStepMs);
        }
        else if (OffsetPlus10.Contains(p.X, p.Y))
        {
            panel.ChangeOffset(PlaySettingsPanel.OffsetBigStepMs);
        }
        else if (SpeedMinus.Contains(p.X, p.Y))
        {
            panel.ChangeSpeed(-PlaySettingsPanel.SpeedStep);
        }
        else if (SpeedPlus.Contains(p.X, p.Y))
        {
            panel.ChangeSpeed(PlaySettingsPanel.SpeedStep);
        }
        else if (ErrorBarToggle.Contains(p.X, p.Y))
        {
            panel.ToggleHitErrorBar();
        }
        else if (EarlyLateToggle.Contains(p.X, p.Y))
        {
            panel.ToggleEarlyLate();
        }
        else if (CalibrateButton.Contains(p.X, p.Y))
        {
            panel.StartCalibration();
        }
        else if (CloseButton.Contains(p.X, p.Y))
        {
            panel.Close();
        }
        else
        {
            // Lane buttons are 180 wide and start 205 apart, which leaves gaps of 25: lane 0
            // covers x 150 to 330 and lane 3 covers 765 to 945. A touch in a gap, or anywhere else
            // without a control, does nothing.
            for (var lane = 0; lane < 4; lane++)
            {
                if (LaneKeyButton(lane).Contains(p.X, p.Y))
                {
                    panel.BeginRebind(lane);
                }
            }
        }
    }

    public override void Emit(DrawList list, in RenderContext context)
    {
        if (!panel.IsShown || font is not { } f)
        {
            return;
        }

        var opacity = context.Opacity * Opacity;
        RefreshTexts();
        // Drawing runs from back to front: this dimming layer covers the whole canvas, then come
        // the box, the controls and their texts.
        list.Rect(new RectF(0, 0, Canvas.DesignWidth, Canvas.DesignHeight), new Color(0, 0, 0, 170).WithOpacity(opacity));
        PanelsView.Box(list, art.Panel, Box, opacity);
        if (panel.Calibration is { } calibration)
        {
            DrawCalibration(list, context, f, calibration, opacity);
            return;
        }

        var white = Color.White.WithOpacity(opacity);
        Title(list, context, f, Texts.Title, opacity);
        Label(list, context, f, Texts.Offset, 562, opacity);
        // The captions are literals, whereas Tap takes its amounts from the step constants of
        // PlaySettingsPanel; a changed step needs its caption changed here too.
        Buttons(list, context, f, opacity, (OffsetMinus10, "-10"), (OffsetMinus1, "-1"), (OffsetPlus1, "+1"), (OffsetPlus10, "+10"));
        // The value sits in the gap between the -1 button, ending at x 630, and the +1 button,
        // starting at 770. Its centre is therefore 700, and the width limit of 130 leaves 5 free
        // on each side.
        PanelsView.Outlined(list, context, f, offsetText, new Vector2(700, 562), PanelsView.Fit(context, f, offsetText, 48, 130), white);
        Label(list, context, f, Texts.Speed, 682, opacity);
        Buttons(list, context, f, opacity, (SpeedMinus, "-"), (SpeedPlus, "+"));
        PanelsView.Outlined(list, context, f, speedText, new Vector2(700, 682), 48, white);
        Label(list, context, f, Texts.ErrorBar, 802, opacity);
        Toggle(list, context, f, ErrorBarToggle, panel.Settings.ShowHitErrorBar, opacity);
        Label(list, context, f, Texts.EarlyLate, 922, opacity);
        Toggle(list, context, f, EarlyLateToggle, panel.Settings.ShowEarlyLate, opacity);
        Label(list, context, f, Texts.Keys, 1060, opacity);
        for (var lane = 0; lane < 4; lane++)
        {
            var button = LaneKeyButton(lane);
            // RebindingLane marks the lane whose key is awaited; its button turns gold and shows
            // the prompt in place of the key name.
            var waiting = panel.RebindingLane == lane;
            PanelsView.Box(list, waiting ? art.ButtonGold : art.ButtonGrey, button, opacity);
            var text = waiting ? Texts.PressKey : laneKeyNames[lane];
            PanelsView.Outlined(list, context, f, text, Centre(button), PanelsView.Fit(context, f, text, 44, button.Width - 20), white);
        }

        PanelsView.Box(list, art.ButtonGreen, CalibrateButton, opacity);
        PanelsView.Outlined(list, context, f, Texts.Calibrate, Centre(CalibrateButton), PanelsView.Fit(context, f, Texts.Calibrate, 52, CalibrateButton.Width - 40), white);
        PanelsView.Box(list, art.ButtonGrey, CloseButton, opacity);
        PanelsView.Outlined(list, context, f, Texts.Close, Centre(CloseButton), PanelsView.Fit(context, f, Texts.Close, 52, CloseButton.Width - 40), white);
    }

    private void DrawCalibration(DrawList list, in RenderContext context, FontHandle f, Calibration calibration, float opacity)
    {
        var white = Color.White.WithOpacity(opacity);
        Title(list, context, f, Texts.CalibrationTitle, opacity);
        PanelsView.Outlined(list, context, f, Texts.CalibrationHint, new Vector2(540, 560), PanelsView.Fit(context, f, Texts.CalibrationHint, 40, 800), new Color(230, 222, 255, 255).WithOpacity(opacity));

        // A pulse on every click, fading over a quarter of the beat.
        var since = panel.ClickAge;
        // Falls in a straight line from 1 at the click to 0 at half of BeatMs, and is 0 for a
        // negative age. At a quarter of BeatMs it is 0.5, giving a glow 220 wide at 0.675 of the
        // panel's opacity.
        var pulse = since is >= 0 and < Calibration.BeatMs / 2 ? 1f - (float)(since / (Calibration.BeatMs / 2.0)) : 0f;
        var size = 180f + (80f * pulse);
        list.Sprite(art.Glow, new RectF(0, 0, art.Glow.Width, art.Glow.Height), new RectF(540 - (size / 2), 860 - (size / 2), size, size), new Color(255, 214, 64, 255).WithOpacity((0.35f + (0.65f * pulse)) * opacity));
        PanelsView.Outlined(list, context, f, tapsText, new Vector2(540, 1080), 48, white);
        // Apply is drawn once there is a mean, while Tap accepts it by IsDone; keep both
        // conditions in mind when changing either.
        if (calibration.MeanMs is not null)
        {
            PanelsView.Outlined(list, context, f, resultText, new Vector2(540, 1200), PanelsView.Fit(context, f, resultText, 44, 800), new Color(255, 236, 160, 255).WithOpacity(opacity));
            PanelsView.Box(list, art.ButtonGreen, ApplyButton, opacity);
            PanelsView.Outlined(list, context, f, Texts.Apply, Centre(ApplyButton), PanelsView.Fit(context, f, Texts.Apply, 52, ApplyButton.Width - 40), white);
        }

        PanelsView.Box(list, art.ButtonGrey, CloseButton, opacity);
        PanelsView.Outlined(list, context, f, Texts.Close, Centre(CloseButton), PanelsView.Fit(context, f, Texts.Close, 52, CloseButton.Width - 40), white);
    }

    /// <summary>Texts that follow the values, made again only when a value changed.</summary>
    private void RefreshTexts()
    {
        var s = panel.Settings;
        // Comparing references is enough as long as a change arrives as a new PlaySettings
        // instance, the way "with" makes one. Values altered inside the same instance would leave
        // the old texts on screen.
        if (!ReferenceEquals(s, shownSettings))
        {
            shownSettings = s;
            offsetText = Texts.OffsetValue(s.AudioOffsetMs);
            speedText = s.ScrollSpeed.ToString("0.0", CultureInfo.InvariantCulture) + "x";
            for (var lane = 0; lane < 4; lane++)
            {
                // A lane may hold several keys or none: the first one names the button, and an
                // empty lane shows "-".
                laneKeyNames[lane] = s.Keys.Lanes[lane].Count > 0 ? s.Keys.Lanes[lane][0].ToString() : "-";
            }
        }

        var taps = panel.Calibration?.Taps ?? -1;
        if (taps != shownTaps)
        {
            shownTaps = taps;
            tapsText = Texts.Taps(Math.Max(0, taps), Calibration.TapsWanted);
            // Made again only when the tap count changes, so it relies on the mean not moving
            // between taps.
            resultText = panel.Calibration?.MeanMs is { } mean ? Texts.Result(mean) : string.Empty;
        }
    }

    /// <summary>One step back: a lane waiting for its key stops waiting, the calibration ends, or the panel closes.</summary>
    public void Escape()
    {
        // The panel is asked first: true means the press was used up, and returning here keeps
        // that same press from also ending the calibration or closing the panel.
        if (panel.OnKey(Key.Escape))
        {
            return;
        }

        if (panel.Calibration is not null)
        {
            panel.CancelCalibration();
        }
        else
        {
            panel.Close();
        }
    }

    private void OnKey(Key key)
    {
        // Escape stops here in either case, so it never counts as a calibration tap. With
        // ReadsEscape false the press is ignored, and the owner calls Escape itself.
        if (key == Key.Escape)
        {
            if (ReadsEscape)
            {
                Escape();
            }

            return;
        }

        // A waiting lane has the first claim on a key. Keys the panel does not take become taps
        // during calibration and are dropped otherwise.
        if (panel.OnKey(key))
        {
            return;
        }

        if (panel.Calibration is not null)
        {
            panel.CalibrationTap();
        }
    }

    /// <summary>
    /// Matches by finger id against the input's current bindings, so it stays right after the lane
    /// keys are installed anew.
    /// </summary>
    private bool IsKeyFinger(int id)
    {
        var bindings = input.KeyBindings;
        for (var i = 0; i < bindings.Count; i++)
        {
            if (bindings[i].FingerId == id)
            {
                return true;
            }
        }

        return false;
    }

    private static void Title(DrawList list, in RenderContext context, FontHandle f, string text, float opacity) =>
        PanelsView.Outlined(list, context, f, text, new Vector2(540, 430), PanelsView.Fit(context, f, text, 80, 760), Color.White.WithOpacity(opacity));

    private static void Label(DrawList list, in RenderContext context, FontHandle f, string text, float y, float opacity)
    {
        // The width is measured at the fitted size, because the text is placed by its centre: a
        // label 200 wide is centred at 240 and so starts at x 140. The limit of 290 ends the
        // longest label at 430, just short of the first offset button at 440.
        var size = PanelsView.Fit(context, f, text, 44, 290);
        var width = context.Backend.MeasureText(f, text, size).Width;
        PanelsView.Outlined(list, context, f, text, new Vector2(140 + (width / 2), y), size, new Color(230, 222, 255, 255).WithOpacity(opacity));
    }

    private void Buttons(DrawList list, in RenderContext context, FontHandle f, float opacity, params ReadOnlySpan<(RectF Rect, string Text)> buttons)
    {
        foreach (var (rect, text) in buttons)
        {
            PanelsView.Box(list, art.ButtonGrey, rect, opacity);
            PanelsView.Outlined(list, context, f, text, Centre(rect), 40, Color.White.WithOpacity(opacity));
        }
    }

    /// <summary>
    /// Colour and caption both follow the same flag, and the caption is kept 15 clear of each side
    /// of the button.
    /// </summary>
    private void Toggle(DrawList list, in RenderContext context, FontHandle f, RectF rect, bool on, float opacity)
    {
        PanelsView.Box(list, on ? art.ButtonGreen : art.ButtonGrey, rect, opacity);
        var text = on ? Texts.On : Texts.Off;
        PanelsView.Outlined(list, context, f, text, Centre(rect), PanelsView.Fit(context, f, text, 44, rect.Width - 30), Color.White.WithOpacity(opacity));
    }

    private static Vector2 Centre(RectF r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
}
