using System.Numerics;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Judge;
using Lumotune.Game.Play.Lanes;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Scene;

/// <summary>
/// Draws the play field on the design canvas: backdrop, lane guides, receptors on the judgement line
/// with their press light, the notes with their hold bodies, and the hit bursts. Field units map 1:1 to
/// canvas units with the field's origin at the canvas centre and y turned downward.
/// </summary>
public sealed class PlayFieldView : Renderer
{
    public const float NoteDrawSize = 150f;
    public const float RivalScale = 0.82f;
    private const float BurstSeconds = 0.28f;
    private const float GuideWidth = 168f;

    private readonly PlayArt art;
    private readonly CellLiveController lanes;
    private readonly PlayRoomGlideTouches touches;
    private readonly Func<double> clock;
    private readonly double[] burstStart = [double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity];

    public PlayFieldView(PlayArt art, CellLiveController lanes, PlayRoomGlideTouches touches, Func<double> clock)
    {
        this.art = art;
        this.lanes = lanes;
        this.touches = touches;
        this.clock = clock;
    }

    /// <summary>Opacity of the field's own backdrop; lowered when a role stage shows behind it.</summary>
    public float BackdropOpacity { get; set; } = 1f;

    public static Vector2 ToCanvas(Vector2 field) => new((Canvas.DesignWidth / 2f) + field.X, (Canvas.DesignHeight / 2f) - field.Y);

    /// <summary>A good hit in a lane: a burst over its receptor.</summary>
    public void Burst(GameDetailKeyType lane) => burstStart[(int)lane & 3] = clock();

    public override void Emit(DrawList list, in RenderContext context)
    {
        var opacity = context.Opacity * Opacity;
        list.Sprite(art.Backdrop, new RectF(0, 0, art.Backdrop.Width, art.Backdrop.Height), new RectF(0, 0, Canvas.DesignWidth, Canvas.DesignHeight), Color.White.WithOpacity(opacity * BackdropOpacity));
        var judgeY = ToCanvas(new Vector2(0, GameDataConstant.JudgementY)).Y;

        // Over a role stage the scenery shows through; a light veil behind the lanes and a darker band
        // along the judgement line keep the notes and receptors readable on bright art.
        var stage = 1f - BackdropOpacity;
        if (stage > 0)
        {
            DrawLaneBed(list, judgeY, stage, opacity);
        }

        for (var lane = 0; lane < 4; lane++)
        {
            var x = ToCanvas(new Vector2(GameDataConstant.LaneX((GameDetailKeyType)lane), 0)).X;
            var pressed = touches.TouchInfos[lane].Phase == TouchingPhase.Touching;
            if (stage <= 0)
            {
                list.Rect(new RectF(x - 84, 0, GuideWidth, Canvas.DesignHeight), Guide(lane, opacity));
            }

            if (pressed)
            {
                DrawCentered(list, art.Glow, new Vector2(x, judgeY), 260, PlayArt.LaneColors[lane].WithOpacity(0.55f * opacity));
            }

            var receptorTint = pressed ? Color.White : new Color(200, 205, 235, (byte)(200 + (55 * stage)));
            DrawCentered(list, art.Receptors[lane], new Vector2(x, judgeY), pressed ? NoteDrawSize * 0.92f : NoteDrawSize, receptorTint.WithOpacity(opacity));
        }

        // Rival notes first (behind), then the player's; within each, later spawns behind earlier ones.
        DrawContainer(list, NoteContainer.Rival, opacity);
        DrawContainer(list, NoteContainer.Player, opacity);

        var now = clock();
        for (var lane = 0; lane < 4; lane++)
        {
            var age = (float)(now - burstStart[lane]);
            if (age is >= 0 and < BurstSeconds)
            {
                var k = age / BurstSeconds;
                var x = ToCanvas(new Vector2(GameDataConstant.LaneX((GameDetailKeyType)lane), 0)).X;
                DrawCentered(list, art.Glow, new Vector2(x, judgeY), 180 + (220 * k), Color.White.WithOpacity((1f - k) * 0.9f * opacity));
            }
        }
    }

    private Color Guide(int lane, float opacity)
    {
        var pressed = touches.TouchInfos[lane].Phase == TouchingPhase.Touching;
        return (PlayArt.LaneColors[lane] with { A = (byte)(pressed ? 46 : 18) }).WithOpacity(opacity);
    }

    /// <summary>
    /// The veil behind the lanes, the band along the judgement line with its two edge lines, and the lane
    /// guides, drawn as side-by-side rects of their layers' combined colour: the pixels of the layers drawn
    /// one over the other (to within a step of rounding, which the target takes after each layer), for a
    /// software rasterizer's fill of the veil alone instead of nearly twice the veil.
    /// </summary>
    private void DrawLaneBed(DrawList list, float judgeY, float stage, float opacity)
    {
        var left = ToCanvas(new Vector2(GameDataConstant.LaneX(GameDetailKeyType.First), 0)).X - (GuideWidth / 2);
        var right = ToCanvas(new Vector2(GameDataConstant.LaneX(GameDetailKeyType.Forth), 0)).X + (GuideWidth / 2);
        var veil = new Color(8, 6, 20, 255).WithOpacity(0.35f * stage * opacity);
        var band = Color.Over(new Color(8, 6, 20, 255).WithOpacity(0.6f * stage * opacity), veil);
        var line = Color.Over(new Color(200, 205, 235, 255).WithOpacity(0.5f * stage * opacity), band);
        BedRow(list, left, right, 0, judgeY - 100, veil, opacity);
        BedRow(list, left, right, judgeY - 100, judgeY - 96, line, opacity);
        BedRow(list, left, right, judgeY - 96, judgeY + 96, band, opacity);
        BedRow(list, left, right, judgeY + 96, judgeY + 100, line, opacity);
        BedRow(list, left, right, judgeY + 100, Canvas.DesignHeight, veil, opacity);
    }

    /// <summary>One row of the lane bed: each lane's guide over the row's colour, and the row's colour between the lanes.</summary>
    private void BedRow(DrawList list, float left, float right, float top, float bottom, Color under, float opacity)
    {
        var from = left;
        for (var lane = 0; lane < 4; lane++)
        {
            var x = ToCanvas(new Vector2(GameDataConstant.LaneX((GameDetailKeyType)lane), 0)).X - (GuideWidth / 2);
            if (x > from)
            {
                list.Rect(new RectF(from, top, x - from, bottom - top), under);
            }

            list.Rect(new RectF(x, top, GuideWidth, bottom - top), Color.Over(Guide(lane, opacity), under));
            from = x + GuideWidth;
        }

        if (right > from)
        {
            list.Rect(new RectF(from, top, right - from, bottom - top), under);
        }
    }

    private void DrawContainer(DrawList list, NoteContainer container, float opacity)
    {
        var cells = lanes.VisibleCell;
        for (var i = cells.Count - 1; i >= 0; i--)
        {
            var cell = cells[i];
            if (cell.Container != container || !cell.Visible || cell.CellModel() is not { } note)
            {
                continue;
            }

            var lane = (int)note.Lane & 3;
            var light = container == NoteContainer.Player;
            var scale = light ? 1f : RivalScale;
            var tint = Color.White.WithOpacity(opacity * (light ? 1f : 0.85f));
            var head = cell.LocalPosition;
            if (note.IsHoldCell)
            {
                DrawHold(list, cell, lane, light, scale, tint);
                if (cell.NeedShapeChanged)
                {
                    head += cell.HeadShapeChangedLocalPosition;
                }
            }

            var texture = light ? art.LightNotes[lane] : art.DarkNotes[lane];
            DrawCentered(list, texture, ToCanvas(head), NoteDrawSize * scale, tint);
        }
    }

    private void DrawHold(DrawList list, BaseCell cell, int lane, bool light, float scale, Color tint)
    {
        if (!cell.LineVisible || cell.LineHeight <= 0)
        {
            return;
        }

        // The body runs from its top (the tail end) down by its height, in field units local to the note.
        var top = ToCanvas(cell.LocalPosition + new Vector2(0, cell.LineLocalY));
        var width = BaseCell.DrawnLineWidth * scale;
        var body = light ? art.LightHoldBody[lane] : art.DarkHoldBody[lane];
        list.Sprite(body, new RectF(0, 0, body.Width, body.Height), new RectF(top.X - (width / 2f), top.Y, width, cell.LineHeight), tint);
        var tail = light ? art.LightHoldTail[lane] : art.DarkHoldTail[lane];
        var tailPos = ToCanvas(cell.LocalPosition + cell.TailLocalPosition);
        list.Sprite(tail, new RectF(0, 0, tail.Width, tail.Height), new RectF(tailPos.X - (width / 2f), tailPos.Y - (width / 2f), width, width), tint);
    }

    private static void DrawCentered(DrawList list, Texture texture, Vector2 centre, float size, Color tint) =>
        list.Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new RectF(centre.X - (size / 2f), centre.Y - (size / 2f), size, size), tint);
}
