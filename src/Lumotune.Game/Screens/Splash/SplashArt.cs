using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Screens.Splash;

/// <summary>
/// The splash's own picture: the name over four lanes where notes fall in turn onto a judgement line
/// that flashes as each one lands. No progress display.
/// </summary>
public static class SplashArt
{
    public static readonly Color Background = Color.FromHex(0x0B0E1AFF);
    public static readonly Color Lane = Color.FromHex(0x161B30FF);
    public static readonly Color Line = Color.FromHex(0x7C5CFFFF);
    public static readonly Color Title = Color.FromHex(0xFFFFFFFF);
    public static readonly Color Subtitle = Color.FromHex(0x9D86FFFF);

    /// <summary>The notes' colours, one per lane, as the play field draws them.</summary>
    public static readonly Color[] NoteColours =
    [
        Color.FromHex(0xFF5C8AFF),
        Color.FromHex(0x5CC8FFFF),
        Color.FromHex(0x7DFF8CFF),
        Color.FromHex(0xFFC85CFF),
    ];

    public const float LaneTop = 1020f;
    public const float JudgementY = 1380f;
    public const float LaneWidth = 120f;
    public const float LaneGap = 24f;

    public static float LaneX(int lane) => (Canvas.DesignWidth / 2f) + ((lane - 1.5f) * (LaneWidth + LaneGap));

    public static void Build(SceneObject root, FontHandle? bold)
    {
        ScreenParts.Rect(root, "Background", new Vector2(Canvas.DesignWidth / 2f, Canvas.DesignHeight / 2f), new Vector2(Canvas.DesignWidth, Canvas.DesignHeight), Background, -10);
        for (var lane = 0; lane < 4; lane++)
        {
            ScreenParts.Rect(root, "Lane" + lane, new Vector2(LaneX(lane), (LaneTop + JudgementY) / 2f), new Vector2(LaneWidth, JudgementY - LaneTop), Lane, 0);
        }

        var title = new SceneObject("Title", root);
        title.Transform.LocalPosition = new Vector3(Canvas.DesignWidth / 2f, 780f, 0);
        title.Transform.Size = new Vector2(1000f, 200f);
        var text = title.AddComponent<TextRenderer>();
        text.Text = "Lumotune";
        text.FontSize = 168f;
        text.Font = bold;
        text.Color = Title;
        text.SortingOrder = 5;

        var rule = ScreenParts.Rect(root, "Rule", new Vector2(Canvas.DesignWidth / 2f, 900f), new Vector2(420f, 8f), Subtitle, 5);
        rule.GetComponent<RectRenderer>()!.Opacity = 0.8f;
    }
}

/// <summary>
/// The splash's short animation, on unscaled time: the name fades in, then notes fall down the
/// four lanes one after another and the judgement line flashes as each lands.
/// </summary>
public sealed class SplashAnimation : Component
{
    /// <summary>Seconds between two notes.</summary>
    public const float NoteInterval = 0.22f;

    /// <summary>Seconds a note takes from the top of its lane to the line.</summary>
    public const float FallTime = 0.5f;

    private readonly RectRenderer[] notes = new RectRenderer[4];
    private RectRenderer line = null!;
    private TextRenderer? title;
    private double startedAt = -1;

    public double Elapsed { get; private set; }

    protected override void OnCreated()
    {
        var root = SceneObject;
        line = ScreenParts.Rect(root, "Judgement", new Vector2(Canvas.DesignWidth / 2f, SplashArt.JudgementY), new Vector2((4 * SplashArt.LaneWidth) + (3 * SplashArt.LaneGap) + 40f, 10f), SplashArt.Line, 3).GetComponent<RectRenderer>()!;
        for (var lane = 0; lane < 4; lane++)
        {
            notes[lane] = ScreenParts.Rect(root, "Note" + lane, new Vector2(SplashArt.LaneX(lane), SplashArt.LaneTop), new Vector2(SplashArt.LaneWidth - 16f, 36f), SplashArt.NoteColours[lane], 2).GetComponent<RectRenderer>()!;
        }

        title = root.Find("Title")?.GetComponent<TextRenderer>();
        Apply(0);
    }

    protected override void Update()
    {
        var time = SceneObject.Loop?.Time.UnscaledTime ?? 0;
        if (startedAt < 0)
        {
            startedAt = time;
        }

        Elapsed = time - startedAt;
        Apply((float)Elapsed);
    }

    private void Apply(float t)
    {
        if (title is not null)
        {
            title.Opacity = Math.Clamp(t / 0.6f, 0f, 1f);
        }

        var cycle = NoteInterval * 4;
        var flash = 0f;
        for (var lane = 0; lane < 4; lane++)
        {
            // Lane order 0, 2, 1, 3 reads as a little rhythm rather than a sweep.
            var slot = lane switch { 0 => 0, 2 => 1, 1 => 2, _ => 3 };
            var local = ((t - (slot * NoteInterval)) % cycle + cycle) % cycle;
            var progress = Math.Clamp(local / FallTime, 0f, 1f);
            var note = notes[lane];
            note.Transform.LocalPosition = new Vector3(SplashArt.LaneX(lane), SplashArt.LaneTop + ((SplashArt.JudgementY - SplashArt.LaneTop) * progress), 0);
            note.Opacity = t < slot * NoteInterval ? 0f : local < FallTime ? 1f : Math.Max(0f, 1f - ((local - FallTime) / 0.2f));
            if (local >= FallTime && local < FallTime + 0.15f && t >= slot * NoteInterval)
            {
                flash = Math.Max(flash, 1f - ((local - FallTime) / 0.15f));
            }
        }

        line.Opacity = 0.55f + (0.45f * flash);
        line.Transform.LocalScale = new Vector3(1f, 1f + flash, 1f);
    }
}
