using System.Numerics;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Scene;

namespace Lumotune.Game.GameRoom.View;

/// <summary>
/// Draws the four panels over the play field from their state and turns taps into their buttons'
/// clicks. Buttons take one tap per second, as every button of the game does.
/// </summary>
public sealed class PanelsView : Renderer
{
    public static readonly RectF StartButton = new(340, 1060, 400, 150);
    public static readonly RectF ReviveButton = new(300, 1000, 480, 150);
    public static readonly RectF CloseButton = new(390, 1210, 300, 110);
    public static readonly RectF DeathBox = new(140, 600, 800, 800);

    private const double GuardSeconds = 1.0;
    private const float ProgressLeft = 140f;
    private const float ProgressRight = 940f;
    private const float ProgressY = 128f;

    private readonly PlayArt art;
    private readonly PlayPanels panels;
    private readonly TouchInput input;
    private readonly Func<double> frameClock;
    private readonly string[] digitStrings = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private readonly Dictionary<RectF, double> lastClick = [];
    private string hpText = string.Empty;
    private string scoreText = "0";

    public PanelsView(PlayArt art, PlayPanels panels, TouchInput input, Func<double> frameClock, FontHandle? font)
    {
        this.art = art;
        this.panels = panels;
        this.input = input;
        this.frameClock = frameClock;
        Font = font;
    }

    public FontHandle? Font { get; set; }

    /// <summary>The pause panel's line naming the lane keys; empty when the play has no keys.</summary>
    public string KeyHint { get; set; } = string.Empty;

    /// <summary>The words drawn on the panels, in the player's language.</summary>
    public PanelTexts Texts { get; set; } = PanelTexts.English;

    /// <summary>Taps that reached a button (for tests and the chart-testing tool).</summary>
    public int ClicksHandled { get; private set; }

    /// <summary>The judge's log of press offsets; null draws neither the bar nor the early/late words.</summary>
    public Play.Judge.HitErrorLog? HitErrors { get; set; }

    /// <summary>The play clock in ms (the log's times are on it).</summary>
    public Func<double> PlayClock { get; set; } = static () => 0;

    /// <summary>A bar under the judgement line showing where recent presses landed within the windows.</summary>
    public bool ShowHitErrorBar { get; set; }

    /// <summary>"Early" or "Late" under the judgement for a press more than <see cref="EarlyLateThresholdMs"/> off.</summary>
    public bool ShowEarlyLate { get; set; }

    public const int EarlyLateThresholdMs = 15;

    /// <summary>How long after its press the words may show (the judgement's own animation is shorter).</summary>
    public const double EarlyLateShownMs = 1200;

    /// <summary>The pause panel's button that opens the play settings (shown when <see cref="SettingsRequested"/> is set).</summary>
    public static readonly RectF SettingsButton = new(340, 1300, 400, 110);

    /// <summary>Opens the play-settings panel; null hides its button.</summary>
    public Action? SettingsRequested { get; set; }

    /// <summary>True while a panel above has the input (the play settings): taps and keys then do nothing here.</summary>
    public Func<bool> InputBlocked { get; set; } = static () => false;

    /// <summary>Called when a pause key is pressed (the play controller pauses as if the app went to the background).</summary>
    public Action? PauseRequested { get; set; }

    /// <summary>Keys that pause a running play: Escape and P, less any the lanes use.</summary>
    public Key[] PauseKeys { get; set; } = [Key.Escape, Key.P];

    protected override void Update()
    {
        if (InputBlocked())
        {
            return;
        }

        foreach (var finger in input.Fingers)
        {
            if (finger.Phase == FingerPhase.Began)
            {
                if (IsModalAbove())
                {
                    return;
                }

                Tap(finger.Position);
            }
        }

        Keys();
    }

    /// <summary>
    /// Something modal drawn above the play (a full-screen ad, a dialog) has the fingers and the keys. Asked only
    /// when a finger lands or a key is pressed, as it walks the scenes.
    /// </summary>
    private bool IsModalAbove() => SceneObject.Loop is { } loop && UiEventSystem.For(loop).IsModalAbove(SceneObject);

    /// <summary>
    /// The panels by keyboard: Space or Enter is the showing panel's main button (start; revive), Escape the
    /// death panel's close button once it shows; a pause key pauses a running play. Keys share the buttons'
    /// one-press-a-second guard with taps.
    /// </summary>
    private void Keys()
    {
        var confirm = input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter);
        var pauseKey = PressedPauseKey();
        if ((!confirm && !pauseKey && !input.WasKeyPressed(Key.Escape)) || IsModalAbove())
        {
            return;
        }

        var death = panels.DeathPanel;
        if (death.IsShown)
        {
            if (input.WasKeyPressed(Key.Escape) && death.CloseButtonShown && Guard(CloseButton))
            {
                death.OnCloseClicked();
            }
            else if (confirm && Guard(ReviveButton))
            {
                death.OnReviveClicked();
            }

            return;
        }

        var pause = panels.PausePanel;
        if (pause.IsShown && pause.StartButtonShown)
        {
            if (confirm && Guard(StartButton))
            {
                pause.OnStartClicked();
            }

            return;
        }

        if (pauseKey)
        {
            PauseRequested?.Invoke();
        }
    }

    private bool PressedPauseKey()
    {
        // An array walked by index: this runs at every one of the play's thousand updates a second.
        for (var i = 0; i < PauseKeys.Length; i++)
        {
            if (input.WasKeyPressed(PauseKeys[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A tap at a canvas point; the top-most showing panel gets it.</summary>
    public void Tap(Vector2 p)
    {
        var death = panels.DeathPanel;
        if (death.IsShown)
        {
            if (death.CloseButtonShown && CloseButton.Contains(p.X, p.Y) && Guard(CloseButton))
            {
                death.OnCloseClicked();
            }
            else if (ReviveButton.Contains(p.X, p.Y) && Guard(ReviveButton))
            {
                death.OnReviveClicked();
            }

            return;
        }

        var pause = panels.PausePanel;
        if (pause.IsShown && pause.StartButtonShown && StartButton.Contains(p.X, p.Y) && Guard(StartButton))
        {
            pause.OnStartClicked();
        }
        else if (pause.IsShown && pause.StartButtonShown && SettingsRequested is { } open && SettingsButton.Contains(p.X, p.Y) && Guard(SettingsButton))
        {
            open();
        }
    }

    public override void Emit(DrawList list, in RenderContext context)
    {
        var opacity = context.Opacity * Opacity;
        var now = frameClock();
        DrawTopBar(list, context, opacity);
        DrawHitErrorBar(list, opacity);
        DrawJudgement(list, context, now, opacity);
        if (panels.PausePanel.IsShown)
        {
            DrawPause(list, context, opacity);
        }

        if (panels.DeathPanel.IsShown)
        {
            DrawDeath(list, context, opacity);
        }
    }

    private bool Guard(RectF button)
    {
        var now = frameClock();
        if (lastClick.TryGetValue(button, out var at) && now - at < GuardSeconds)
        {
            return false;
        }

        lastClick[button] = now;
        ClicksHandled++;
        return true;
    }

    private void DrawTopBar(DrawList list, in RenderContext context, float opacity)
    {
        var game = panels.GamePanel;
        // Nearly opaque, so notes come out from under the bar instead of showing through the slider.
        list.Rect(new RectF(0, 0, Canvas.DesignWidth, 200), new Color(6, 4, 18, 236).WithOpacity(opacity));
        list.Rect(new RectF(0, 200, Canvas.DesignWidth, 3), new Color(120, 90, 255, 160).WithOpacity(opacity));

        // Progress slider: a track, the filled part, and three marks at a third, two thirds and the end.
        list.Rect(new RectF(ProgressLeft, ProgressY - 7, ProgressRight - ProgressLeft, 14), new Color(60, 52, 96, 255).WithOpacity(opacity));
        var filled = Math.Clamp(game.Progress, 0f, 1f) * (ProgressRight - ProgressLeft);
        list.Rect(new RectF(ProgressLeft, ProgressY - 7, filled, 14), new Color(120, 230, 255, 255).WithOpacity(opacity));
        for (var i = 0; i < 3; i++)
        {
            var x = ProgressLeft + ((ProgressRight - ProgressLeft) * (i + 1) / 3f);
            var star = game.IconLit[i] ? art.StarLight : art.StarDark;
            list.Sprite(star, new RectF(0, 0, star.Width, star.Height), new RectF(x - 36, ProgressY - 36, 72, 72), Color.White.WithOpacity(opacity));
        }

        list.Sprite(art.Heart, new RectF(0, 0, art.Heart.Width, art.Heart.Height), new RectF(36, 28, 64, 64), Color.White.WithOpacity(opacity));
        if (Font is { } font)
        {
            if (!game.HpText.SequenceEqual(hpText))
            {
                hpText = game.HpText.ToString();
            }

            if (!game.ScoreText.SequenceEqual(scoreText))
            {
                scoreText = game.ScoreText.ToString();
            }

            list.Text(font, hpText, new Vector2(112, 34), 48, new Color(255, 220, 230, 255).WithOpacity(opacity));
            var size = context.Backend.MeasureText(font, scoreText, 56);
            list.Text(font, scoreText, new Vector2(Canvas.DesignWidth - 40 - size.Width, 30), 56, Color.White.WithOpacity(opacity));
        }
    }

    private void DrawJudgement(DrawList list, in RenderContext context, double now, float opacity)
    {
        if (Font is not { } font)
        {
            return;
        }

        var nodes = panels.GamePanel.ResultNodes;
        var (scale, alpha) = nodes.JudgementAt(now);
        if (alpha > 0 && nodes.ShownResult != InnerHitResult.None)
        {
            var text = Texts.Judgement(nodes.ShownResult);
            var color = JudgementColor(nodes.ShownResult);
            var size = 96f * scale;
            var centre = new Vector2(Canvas.DesignWidth / 2f, 760f + ResultNodes.ResultStartY);
            Outlined(list, context, font, text, centre, size, color.WithOpacity(alpha * opacity));
        }

        // The words belong to the judgement showing: the latest press's, not a miss the frame step counted since.
        if (ShowEarlyLate && alpha > 0 && HitErrors?.Latest is { } latest && latest.Result == nodes.ShownResult
            && PlayClock() - HitErrors.LatestAt < EarlyLateShownMs && Math.Abs(latest.OffsetMs) > EarlyLateThresholdMs)
        {
            var early = latest.OffsetMs < 0;
            var centre = new Vector2(Canvas.DesignWidth / 2f, 760f + ResultNodes.ResultStartY + (70f * scale));
            Outlined(list, context, font, early ? Texts.Early : Texts.Late, centre, 44, (early ? EarlyColor : LateColor).WithOpacity(alpha * opacity));
        }

        var rowY = 860f + ResultNodes.DigitRowStartY;
        var rowX = (Canvas.DesignWidth / 2f) + nodes.DigitRowX - 120f;
        var labelAlpha = nodes.LabelOpacityAt(now);
        if (labelAlpha > 0)
        {
            var rowCentre = rowX + ((nodes.DigitCount - 1) * ResultNodes.SingleNumWidth * 0.5f);
            Outlined(list, context, font, Texts.Combo, new Vector2(rowCentre, rowY + 80f), 40, new Color(255, 236, 160, 255).WithOpacity(labelAlpha * opacity));
        }

        for (var i = 0; i < nodes.DigitCount && i < ResultNodes.MaxDigits; i++)
        {
            var (height, digitAlpha) = nodes.DigitAt(i, now);
            if (digitAlpha <= 0)
            {
                continue;
            }

            var centre = new Vector2(rowX + (i * ResultNodes.SingleNumWidth), rowY - height + 60f);
            Outlined(list, context, font, digitStrings[nodes.Digit(i)], centre, 100, Color.White.WithOpacity(digitAlpha * opacity));
        }
    }

    private static readonly Color EarlyColor = new(110, 200, 255, 255);
    private static readonly Color LateColor = new(255, 150, 90, 255);

    /// <summary>Canvas y of the bar's middle, under the receptors on the judgement line.</summary>
    public const float HitErrorBarY = 1450f;

    /// <summary>Canvas units per ms: the Good window (±150 ms) spans 600 units across the lanes.</summary>
    public const float HitErrorBarScale = 2f;

    /// <summary>How long a press's tick stays on the bar, in ms of play.</summary>
    public const double HitErrorTickMs = 2500;

    /// <summary>
    /// The windows as bands (Good, Great, Perfect from the outside in) with a centre line, and a tick for
    /// each recent press at its offset, fading with age; early to the left.
    /// </summary>
    private void DrawHitErrorBar(DrawList list, float opacity)
    {
        if (!ShowHitErrorBar || HitErrors is not { } log)
        {
            return;
        }

        var mid = Canvas.DesignWidth / 2f;
        Band(list, mid, GameDataConstant.HitAfterDelta(InnerHitResult.Good), new Color(70, 120, 220, 150), 14, opacity);
        Band(list, mid, GameDataConstant.HitAfterDelta(InnerHitResult.Great), new Color(80, 200, 120, 170), 14, opacity);
        Band(list, mid, GameDataConstant.HitAfterDelta(InnerHitResult.Perfect), new Color(250, 210, 90, 190), 14, opacity);
        list.Rect(new RectF(mid - 2, HitErrorBarY - 26, 4, 52), Color.White.WithOpacity(0.9f * opacity));
        var now = PlayClock();
        for (var i = 0; i < log.RecentCount; i++)
        {
            var (offset, _, at) = log.Recent(i);
            var age = now - at;
            if (age < 0 || age > HitErrorTickMs)
            {
                continue;
            }

            var x = mid + (Math.Clamp(offset, -160, 160) * HitErrorBarScale);
            var fade = (float)(1 - (age / HitErrorTickMs));
            list.Rect(new RectF(x - 3, HitErrorBarY - 22, 6, 44), Color.White.WithOpacity(fade * opacity));
        }
    }

    private static void Band(DrawList list, float mid, int windowMs, Color color, float halfHeight, float opacity)
    {
        var half = windowMs * HitErrorBarScale;
        list.Rect(new RectF(mid - half, HitErrorBarY - halfHeight, 2 * half, 2 * halfHeight), color.WithOpacity(opacity));
    }

    private void DrawPause(DrawList list, in RenderContext context, float opacity)
    {
        var pause = panels.PausePanel;
        list.Rect(new RectF(0, 0, Canvas.DesignWidth, Canvas.DesignHeight), new Color(0, 0, 0, 120).WithOpacity(opacity));
        if (pause.StartButtonShown)
        {
            Box(list, art.Panel, new RectF(190, 720, 700, 560), opacity);
            Box(list, art.ButtonGold, StartButton, opacity);
            if (Font is { } font)
            {
                var title = pause.ShowCount > 1 ? Texts.Paused : Texts.Ready;
                Outlined(list, context, font, title, new Vector2(540, 850), Fit(context, font, title, 88, 620), Color.White.WithOpacity(opacity));
                if (KeyHint.Length > 0)
                {
                    Outlined(list, context, font, KeyHint, new Vector2(540, 960), Fit(context, font, KeyHint, 44, 620), new Color(230, 222, 255, 255).WithOpacity(opacity));
                }

                Outlined(list, context, font, Texts.Start, ButtonCentre(StartButton), Fit(context, font, Texts.Start, 64, StartButton.Width - 60), Color.White.WithOpacity(opacity));
                if (SettingsRequested is not null)
                {
                    Box(list, art.ButtonGrey, SettingsButton, opacity);
                    Outlined(list, context, font, Texts.PlaySettings, ButtonCentre(SettingsButton), Fit(context, font, Texts.PlaySettings, 48, SettingsButton.Width - 40), Color.White.WithOpacity(opacity));
                }
            }
        }

        if (pause.CountdownImageShown && Font is { } countFont)
        {
            var text = Texts.CountIn(pause.CountdownStep);
            Outlined(list, context, countFont, text, new Vector2(540, 900), Fit(context, countFont, text, 150, 960), new Color(255, 236, 120, 255).WithOpacity(opacity));
        }
    }

    private void DrawDeath(DrawList list, in RenderContext context, float opacity)
    {
        var death = panels.DeathPanel;
        list.Rect(new RectF(0, 0, Canvas.DesignWidth, Canvas.DesignHeight), new Color(30, 0, 10, 190).WithOpacity(opacity));
        Box(list, art.Panel, DeathBox, opacity);
        DrawBrokenHeart(list, new RectF(475, 640, 130, 130), opacity);
        Box(list, art.ButtonGreen, ReviveButton, opacity);

        // The close button's place holds the countdown until the button itself comes, so the player sees
        // from the start where the way out will be.
        Box(list, art.ButtonGrey, CloseButton, death.CloseButtonShown ? opacity : opacity * 0.35f);

        if (Font is not { } font)
        {
            return;
        }

        Outlined(list, context, font, Texts.DeathTitle, new Vector2(540, 830), Fit(context, font, Texts.DeathTitle, 80, 720), new Color(255, 120, 150, 255).WithOpacity(opacity));
        Outlined(list, context, font, Texts.ReviveHint, new Vector2(540, 920), Fit(context, font, Texts.ReviveHint, 38, 720), new Color(230, 222, 255, 255).WithOpacity(opacity));
        Outlined(list, context, font, Texts.Revive, ButtonCentre(ReviveButton), Fit(context, font, Texts.Revive, 64, ReviveButton.Width - 60), Color.White.WithOpacity(opacity));
        if (death.CloseButtonShown)
        {
            Outlined(list, context, font, Texts.Close, ButtonCentre(CloseButton), Fit(context, font, Texts.Close, 52, CloseButton.Width - 50), Color.White.WithOpacity(opacity));
        }
        else if (death.CountdownShown)
        {
            Outlined(list, context, font, digitStrings[3 - death.CountdownSprite], ButtonCentre(CloseButton), 80, Color.White.WithOpacity(opacity));
        }
    }

    /// <summary>The hp heart, greyed and split by a jagged crack in the panel's colour.</summary>
    private void DrawBrokenHeart(DrawList list, RectF where, float opacity)
    {
        list.Sprite(art.Heart, new RectF(0, 0, art.Heart.Width, art.Heart.Height), where, new Color(150, 130, 160, 255).WithOpacity(opacity));
        var crack = new Color(28, 20, 58, 255).WithOpacity(opacity);
        var cx = where.X + (where.Width / 2f);
        var w = where.Width * 0.07f;
        var seg = where.Height * 0.3f;
        list.Rect(new RectF(cx, where.Y + (where.Height * 0.12f), w, seg), crack, 25f, new Vector2(w / 2f, 0));
        list.Rect(new RectF(cx - (seg * 0.42f), where.Y + (where.Height * 0.12f) + (seg * 0.9f), w, seg), crack, -25f, new Vector2(w / 2f, 0));
        list.Rect(new RectF(cx, where.Y + (where.Height * 0.12f) + (seg * 1.8f), w, seg * 0.9f), crack, 25f, new Vector2(w / 2f, 0));
    }

    private static Vector2 ButtonCentre(RectF button) => new(button.X + (button.Width / 2f), button.Y + (button.Height / 2f));

    /// <summary>The size at which a text fits a width: long translations shrink rather than spill out.</summary>
    internal static float Fit(in RenderContext context, FontHandle font, string text, float size, float width)
    {
        var measured = context.Backend.MeasureText(font, text, size).Width;
        return measured <= width || measured <= 0 ? size : MathF.Max(12f, size * width / measured);
    }

    internal static void Box(DrawList list, Texture texture, RectF rect, float opacity) =>
        list.Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), rect, Color.White.WithOpacity(opacity));

    private static Color JudgementColor(InnerHitResult result) => result switch
    {
        InnerHitResult.Perfect => new Color(255, 214, 64, 255),
        InnerHitResult.Great => new Color(90, 220, 255, 255),
        InnerHitResult.Good => new Color(120, 255, 140, 255),
        _ => new Color(255, 70, 90, 255),
    };

    /// <summary>Text centred on a point with a dark outline, readable over any part of the field.</summary>
    internal static void Outlined(DrawList list, in RenderContext context, FontHandle font, string text, Vector2 centre, float size, Color color)
    {
        var m = context.Backend.MeasureText(font, text, size);
        var origin = centre - new Vector2(m.Width / 2f, m.Height / 2f);
        var outline = new Color(10, 6, 24, color.A);
        var o = MathF.Max(2f, size / 24f);
        list.Text(font, text, origin + new Vector2(-o, 0), size, outline);
        list.Text(font, text, origin + new Vector2(o, 0), size, outline);
        list.Text(font, text, origin + new Vector2(0, -o), size, outline);
        list.Text(font, text, origin + new Vector2(0, o), size, outline);
        list.Text(font, text, origin, size, color);
    }
}
