using System.Numerics;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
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

    /// <summary>Taps that reached a button (for tests and the chart-testing tool).</summary>
    public int ClicksHandled { get; private set; }

    protected override void Update()
    {
        foreach (var finger in input.Fingers)
        {
            if (finger.Phase == FingerPhase.Began)
            {
                Tap(finger.Position);
            }
        }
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
    }

    public override void Emit(DrawList list, in RenderContext context)
    {
        var opacity = context.Opacity * Opacity;
        var now = frameClock();
        DrawTopBar(list, context, opacity);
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
        list.Rect(new RectF(0, 0, Canvas.DesignWidth, 200), new Color(6, 4, 18, 170).WithOpacity(opacity));

        // Progress slider: a track, the filled part, and three marks at a third, two thirds and the end.
        list.Rect(new RectF(ProgressLeft, ProgressY - 7, ProgressRight - ProgressLeft, 14), new Color(60, 52, 96, 255).WithOpacity(opacity));
        var filled = Math.Clamp(game.progress, 0f, 1f) * (ProgressRight - ProgressLeft);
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

        var nodes = panels.GamePanel.resultNodes;
        var (scale, alpha) = nodes.JudgementAt(now);
        if (alpha > 0 && nodes.ShownResult != InnerHitResult.None)
        {
            var (text, color) = Judgement(nodes.ShownResult);
            var size = 96f * scale;
            var centre = new Vector2(Canvas.DesignWidth / 2f, 760f + ResultNodes.ResultStartY);
            Outlined(list, context, font, text, centre, size, color.WithOpacity(alpha * opacity));
        }

        var rowY = 860f + ResultNodes.DigitRowStartY;
        var rowX = (Canvas.DesignWidth / 2f) + nodes.DigitRowX - 120f;
        var labelAlpha = nodes.LabelOpacityAt(now);
        if (labelAlpha > 0)
        {
            var rowCentre = rowX + ((nodes.DigitCount - 1) * ResultNodes.SingleNumWidth * 0.5f);
            Outlined(list, context, font, "COMBO", new Vector2(rowCentre, rowY + 80f), 40, new Color(255, 236, 160, 255).WithOpacity(labelAlpha * opacity));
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
                Outlined(list, context, font, "Ready?", new Vector2(540, 860), 88, Color.White.WithOpacity(opacity));
                Outlined(list, context, font, "START", new Vector2(540, StartButton.Y + (StartButton.Height / 2f)), 64, new Color(60, 30, 0, 255).WithOpacity(opacity));
            }
        }

        if (pause.CountdownImageShown && Font is { } countFont)
        {
            var text = pause.CountdownStep switch
            {
                2 => "Ready",
                1 => "Set",
                _ => "Go!",
            };
            Outlined(list, context, countFont, text, new Vector2(540, 900), 150, new Color(255, 236, 120, 255).WithOpacity(opacity));
        }
    }

    private void DrawDeath(DrawList list, in RenderContext context, float opacity)
    {
        var death = panels.DeathPanel;
        list.Rect(new RectF(0, 0, Canvas.DesignWidth, Canvas.DesignHeight), new Color(30, 0, 10, 170).WithOpacity(opacity));
        Box(list, art.Panel, new RectF(140, 600, 800, 800), opacity);
        list.Sprite(art.Heart, new RectF(0, 0, art.Heart.Width, art.Heart.Height), new RectF(470, 650, 140, 140), new Color(120, 120, 140, 255).WithOpacity(opacity));
        Box(list, art.ButtonGreen, ReviveButton, opacity);
        if (death.CloseButtonShown)
        {
            Box(list, art.ButtonGrey, CloseButton, opacity);
        }

        if (Font is not { } font)
        {
            return;
        }

        Outlined(list, context, font, "Out of blood", new Vector2(540, 860), 80, new Color(255, 120, 150, 255).WithOpacity(opacity));
        Outlined(list, context, font, "Revive", new Vector2(540, ReviveButton.Y + (ReviveButton.Height / 2f)), 64, new Color(0, 50, 25, 255).WithOpacity(opacity));
        if (death.CloseButtonShown)
        {
            Outlined(list, context, font, "Close", new Vector2(540, CloseButton.Y + (CloseButton.Height / 2f)), 52, Color.White.WithOpacity(opacity));
        }

        if (death.CountdownShown)
        {
            Outlined(list, context, font, digitStrings[3 - death.CountdownSprite], new Vector2(540, 1280), 110, Color.White.WithOpacity(opacity));
        }
    }

    private static void Box(DrawList list, Texture texture, RectF rect, float opacity) =>
        list.Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), rect, Color.White.WithOpacity(opacity));

    private static (string Text, Color Color) Judgement(InnerHitResult result) => result switch
    {
        InnerHitResult.Perfect => ("Perfect", new Color(255, 214, 64, 255)),
        InnerHitResult.Great => ("Great", new Color(90, 220, 255, 255)),
        InnerHitResult.Good => ("Good", new Color(120, 255, 140, 255)),
        _ => ("Miss", new Color(255, 70, 90, 255)),
    };

    /// <summary>Text centred on a point with a dark outline, readable over any part of the field.</summary>
    private static void Outlined(DrawList list, in RenderContext context, FontHandle font, string text, Vector2 centre, float size, Color color)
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
