/*
 * Turns shape formulas into the main room's textures. Glyph functions such as Bin return a signed
 * distance, negative inside the shape; Coverage makes a soft-edged opacity of it, and the painters
 * blend colours with that. Min joins two shapes, Max with a negated distance cuts one out, and
 * subtracting a constant grows a shape and rounds its corners. Points are measured from the
 * texture's centre, about -0.5 to 0.5 with y growing downwards, except in PaintBackdrop and
 * PaintSwitch, which start from pixel positions. Create is the way in and sets every property
 * before it returns.
 */
using System.Numerics;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Catalogue;
using static Lumotune.Game.Play.Scene.PlayArt;

namespace Lumotune.Game.Screens.Main;

/// <summary>
/// The main room's art, painted in code once per app with the play field's shapes and palette (deep
/// violet panels with light rims, lane hues as accents): row backgrounds, badges, filter chips, icons,
/// dialog panels, switches and buttons. Boxes are painted at half their drawn size, so they scale evenly
/// and their corners stay round.
/// </summary>
public sealed class MainRoomArt
{
    public static readonly Color Ink = new(244, 240, 255, 255);
    public static readonly Color MutedInk = new(178, 168, 214, 255);
    public static readonly Color Violet = new(124, 92, 255, 255);
    /// <summary>
    /// Alpha 250 of 255 lets a trace of the room show through the dialogs.
    /// </summary>
    public static readonly Color PanelFill = new(34, 24, 68, 250);
    public static readonly Color PanelRim = new(120, 90, 255, 255);
    public static readonly Color Green = new(30, 200, 120, 255);
    public static readonly Color Gold = new(255, 176, 40, 255);
    public static readonly Color Pink = new(255, 70, 140, 255);

    /// <summary>
    /// Private because the textures start as null and are set in Create; an instance made any other
    /// way would hand out nulls.
    /// </summary>
    private MainRoomArt()
    {
    }

    public Texture Backdrop { get; private set; } = null!;

    public Texture HeaderGlow { get; private set; } = null!;

    public Texture RowBackground { get; private set; } = null!;

    public Texture RowPicked { get; private set; } = null!;

    public Texture CoverPlaceholder { get; private set; } = null!;

    /// <summary>
    /// One lit chip for each of the first four lane hues, in lane order. The slots are null until
    /// the loop in Create fills them.
    /// </summary>
    public Texture[] FilterOn { get; } = new Texture[4];

    /// <summary>
    /// A single entry, since the unlit chip is painted without a lane hue.
    /// </summary>
    public Texture[] FilterOff { get; } = new Texture[1];

    public Texture HeartOn { get; private set; } = null!;

    public Texture HeartOff { get; private set; } = null!;

    public Texture Search { get; private set; } = null!;

    public Texture Settings { get; private set; } = null!;

    public Texture Play { get; private set; } = null!;

    public Texture AdPlay { get; private set; } = null!;

    public Texture Close { get; private set; } = null!;

    public Texture ArrowUp { get; private set; } = null!;

    public Texture StarLight { get; private set; } = null!;

    public Texture StarDark { get; private set; } = null!;

    public Texture NewMark { get; private set; } = null!;

    public Texture HotMark { get; private set; } = null!;

    public Texture DialogPanel { get; private set; } = null!;

    /// <summary>
    /// SelectStageDialog shows this panel at a height that follows its number of songs, not at the
    /// 1100 units it is painted for.
    /// </summary>
    public Texture SmallDialogPanel { get; private set; } = null!;

    public Texture SwitchOn { get; private set; } = null!;

    public Texture SwitchOff { get; private set; } = null!;

    public Texture ButtonGreen { get; private set; } = null!;

    public Texture ButtonViolet { get; private set; } = null!;

    public Texture ButtonGrey { get; private set; } = null!;

    public Texture LinkButton { get; private set; } = null!;

    public Texture Field { get; private set; } = null!;

    public Texture FieldTall { get; private set; } = null!;

    public Texture SearchBar { get; private set; } = null!;

    public Texture HintPanel { get; private set; } = null!;

    public Texture SettingsRow { get; private set; } = null!;

    public DifficultyProfile Difficulties { get; private set; } = null!;

    public Texture AddSong { get; private set; } = null!;

    public Texture RemoveSong { get; private set; } = null!;

    public Texture ProgressTrack { get; private set; } = null!;

    public Texture ProgressFill { get; private set; } = null!;

    public Texture FolderIcon { get; private set; } = null!;

    public Texture SongIcon { get; private set; } = null!;

    /// <summary>
    /// Paints a whole new set on each call and keeps nothing; MainRoomServices.Art holds on to the
    /// first result, so go through it rather than calling this again.
    /// </summary>
    public static MainRoomArt Create()
    {
        // Sizes given to Box are canvas units, not pixels: the 1020 by 224 row with radius 34 and
        // rim 3 becomes a 510 by 112 texture with radius 17 and rim 1.5. A radius of half the
        // height, as in the 420 by 120 buttons with 60, gives fully round ends. Paint and the icon
        // painters take real pixels instead.
        var art = new MainRoomArt
        {
            Backdrop = PaintBackdrop(),
            HeaderGlow = Paint(256, 64, (u, v) => new Color(124, 92, 255, (byte)(90 * Math.Clamp(0.5f - v, 0f, 1f) * (1f - (MathF.Abs(u) * 1.4f))))),
            RowBackground = Box(1020, 224, 34, new Color(40, 28, 84, 236), new Color(96, 74, 190, 255), 3),
            RowPicked = Box(1020, 224, 34, new Color(58, 40, 120, 246), new Color(0, 212, 255, 255), 5),
            CoverPlaceholder = PaintCoverPlaceholder(),
            HeartOn = HeartShape(96, Pink),
            HeartOff = HeartShape(96, new Color(118, 104, 170, 255)),
            Search = PaintSearch(96),
            Settings = PaintGear(96),
            Play = PaintRoundIcon(128, Green, PlayTriangle),
            AdPlay = PaintRoundIcon(128, Gold, AdScreen),
            Close = PaintRoundIcon(96, new Color(90, 80, 130, 255), Cross),
            ArrowUp = PaintRoundIcon(112, Violet, Chevron),
            StarLight = Star(64, new Color(255, 210, 60, 255), new Color(255, 250, 210, 255)),
            StarDark = Star(64, new Color(60, 56, 90, 255), new Color(130, 120, 170, 255)),
            NewMark = Box(120, 48, 24, new Color(18, 200, 110, 255), new Color(190, 255, 220, 255), 2),
            HotMark = Box(120, 48, 24, new Color(255, 84, 60, 255), new Color(255, 220, 160, 255), 2),
            DialogPanel = Box(940, 1240, 56, PanelFill, PanelRim, 4),
            SmallDialogPanel = Box(940, 1100, 56, PanelFill, PanelRim, 4),
            SwitchOn = PaintSwitch(on: true),
            SwitchOff = PaintSwitch(on: false),
            ButtonGreen = Box(420, 120, 60, Green, new Color(190, 255, 220, 255), 3),
            ButtonViolet = Box(420, 120, 60, Violet, new Color(210, 200, 255, 255), 3),
            ButtonGrey = Box(420, 120, 60, new Color(80, 76, 104, 255), new Color(150, 146, 176, 255), 3),
            LinkButton = Box(400, 96, 48, new Color(52, 40, 98, 255), new Color(120, 100, 210, 255), 2),
            Field = Box(840, 110, 26, new Color(18, 12, 40, 255), new Color(110, 90, 200, 255), 2),
            FieldTall = Box(840, 400, 30, new Color(18, 12, 40, 255), new Color(110, 90, 200, 255), 2),
            SearchBar = Box(860, 100, 50, new Color(20, 14, 46, 250), new Color(0, 212, 255, 255), 3),
            HintPanel = Box(1020, 150, 34, new Color(70, 30, 80, 230), new Color(255, 120, 170, 255), 3),
            SettingsRow = Box(840, 120, 30, new Color(46, 34, 92, 255), new Color(80, 64, 150, 255), 2),
            AddSong = PaintRoundIcon(112, Green, Plus),
            RemoveSong = PaintRoundIcon(96, new Color(150, 56, 104, 255), Bin),
            ProgressTrack = Box(760, 40, 20, new Color(18, 12, 40, 255), new Color(110, 90, 200, 255), 2),
            ProgressFill = Box(760, 40, 20, new Color(0, 190, 240, 255), new Color(190, 245, 255, 255), 2),
            FolderIcon = Paint(64, 64, (u, v) => Ink with { A = (byte)(255 * Coverage(Folder(new Vector2(u, v)), 1.5f / 64)) }),
            SongIcon = Paint(64, 64, (u, v) => new Color(0, 212, 255, (byte)(255 * Coverage(Quaver(new Vector2(u, v)), 1.5f / 64)))),
        };
        // The loop reads one hue per chip, so LaneColors must hold at least as many entries as
        // FilterOn.
        var hues = LaneColors;
        for (var i = 0; i < art.FilterOn.Length; i++)
        {
            // The last argument of Mix is the share of the second colour: the fill goes a quarter
            // of the way to dark violet, the rim 60 percent of the way to white, so both stay
            // recognisable as the lane's hue.
            art.FilterOn[i] = Box(230, 88, 44, Mix(hues[i], new Color(20, 10, 50, 255), 0.25f), Mix(hues[i], Color.White, 0.6f), 3);
        }

        art.FilterOff[0] = Box(230, 88, 44, new Color(36, 26, 72, 230), new Color(90, 72, 160, 255), 2);
        // The profile receives a painter instead of finished textures, so it supplies the hues
        // while the badge's shape, a 150 by 44 pill, is decided here.
        art.Difficulties = DifficultyProfile.CreateDefault(hue => Box(150, 44, 22, hue, Mix(hue, Color.White, 0.55f), 2));
        return art;
    }

    /// <summary>A rounded box drawn at <paramref name="w"/> by <paramref name="h"/> canvas units, painted at half that.</summary>
    private static Texture Box(int w, int h, float radius, Color fill, Color rim, float rimWidth) =>
        RoundedBox(Math.Max(8, w / 2), Math.Max(8, h / 2), radius / 2, fill, rim, MathF.Max(1f, rimWidth / 2));

    /// <summary>
    /// Runs two gradients end to end, each over half the height. Row 96 gives t = 0.25, which is
    /// halfway from top to middle, about (23, 13, 57); row 192 is exactly middle, so the halves
    /// meet without a step.
    /// </summary>
    private static Texture PaintBackdrop() => PaintPixels(64, 384, (x, y) =>
    {
        var t = y / 384f;
        var top = new Color(30, 14, 66, 255);
        var middle = new Color(16, 12, 48, 255);
        var bottom = new Color(8, 22, 54, 255);
        var c = t < 0.5f ? Mix(top, middle, t * 2) : Mix(middle, bottom, (t - 0.5f) * 2);
        // Every second band of 8 columns is 2 levels brighter. The gradient's largest channel is
        // 66, so adding 2 cannot overflow the byte.
        var stripe = (x / 8) % 2 == 0 ? 0 : 2;
        return new Color((byte)(c.R + stripe), (byte)(c.G + stripe), (byte)(c.B + stripe), 255);
    });

    private static Texture PaintCoverPlaceholder() => Paint(96, 96, (u, v) =>
    {
        var p = new Vector2(u, v);
        // A half size of 0.42 grown by 0.06 reaches 0.48, which leaves 0.02 of the texture, about
        // 2 pixels of 96, for the soft edge.
        var box = BoxDistance(p, new Vector2(0.42f, 0.42f)) - 0.06f;
        var cover = Coverage(box, 1.5f / 96);
        var bg = Mix(new Color(70, 40, 140, 255), new Color(20, 60, 120, 255), v + 0.5f);
        // A quaver: a round head and a stem with a flag.
        var head = (new Vector2((p.X + 0.08f) * 1.2f, p.Y - 0.16f).Length()) - 0.11f;
        var stem = BoxDistance(p - new Vector2(0.06f, -0.05f), new Vector2(0.025f, 0.22f));
        // The offset is taken before the rotation, so the flag turns about its own centre; the
        // other order would swing it around the middle of the cover.
        var flag = BoxDistance(Rotate(p - new Vector2(0.13f, -0.22f), -30), new Vector2(0.09f, 0.025f));
        var note = Coverage(MathF.Min(head, MathF.Min(stem, flag)), 1.5f / 96);
        // At most 85 percent of the note's tint is applied, so the background gradient still shows
        // faintly through it.
        var c = Mix(bg, new Color(220, 210, 255, 255), note * 0.85f);
        return c with { A = (byte)(255 * cover) };
    });

    private static Texture PaintSearch(int size) => Paint(size, size, (u, v) =>
    {
        var p = new Vector2(u, v);
        // The absolute value turns a circle of radius 0.22 into a band from 0.165 to 0.275 around
        // the lens centre.
        var ring = MathF.Abs((p - new Vector2(-0.07f, -0.07f)).Length() - 0.22f) - 0.055f;
        // The handle starts about 0.24 from the lens centre, inside the ring's band, so the two
        // shapes join without a gap.
        var handle = SegmentDistance(p, new Vector2(0.1f, 0.1f), new Vector2(0.32f, 0.32f)) - 0.06f;
        var a = Coverage(MathF.Min(ring, handle), 1.5f / size);
        return Ink with { A = (byte)(255 * a) };
    });

    private static Texture PaintGear(int size) => Paint(size, size, (u, v) =>
    {
        var p = new Vector2(u, v);
        var r = p.Length();
        var angle = MathF.Atan2(p.Y, p.X);
        // The cosine of eight times the angle peaks eight times per turn, giving eight teeth.
        // Multiplying by 3 and clamping flattens the waves into tooth tops at radius 0.38 and gaps
        // at 0.24.
        var teeth = 0.31f + (0.07f * Math.Clamp(MathF.Cos(angle * 8) * 3f, -1f, 1f));
        var outer = r - teeth;
        // Measured the other way round, so it is positive within 0.12 of the centre; the Max below
        // then leaves that part transparent.
        var hole = 0.12f - r;
        var a = Coverage(MathF.Max(outer, hole), 1.5f / size);
        return Ink with { A = (byte)(255 * a) };
    });

    /// <summary>
    /// Shared base of the round icons: a shaded disc with a light rim and the glyph in white on
    /// top. The glyph is any signed distance in the same centred coordinates, and whatever reaches
    /// beyond the disc is cut off by the final alpha.
    /// </summary>
    private static Texture PaintRoundIcon(int size, Color hue, Func<Vector2, float> glyph) => Paint(size, size, (u, v) =>
    {
        var p = new Vector2(u, v);
        var aa = 1.5f / size;
        var disc = p.Length() - 0.46f;
        var cover = Coverage(disc, aa);
        // Lighter towards the top: about 0.92 at the disc's upper edge and 0.18 at its lower edge.
        var shade = Math.Clamp(0.55f - (v * 0.8f), 0f, 1f);
        var body = Mix(Mix(hue, Color.Black, 0.25f), Mix(hue, Color.White, 0.3f), shade);
        // Despite its name this is 1 inside the rim, up to radius 0.42, where the body colour
        // applies; the ring from there to 0.46 keeps the light hue.
        var rim = Coverage(disc + 0.04f, aa);
        var c = Mix(Mix(hue, Color.White, 0.7f), body, rim);
        var ink = Coverage(glyph(p), aa);
        c = Mix(c, Color.White, ink);
        return c with { A = (byte)(255 * cover) };
    });

    /// <summary>
    /// The corners average to almost zero in x, so the triangle looks centred in its disc although
    /// it reaches further right than left.
    /// </summary>
    private static float PlayTriangle(Vector2 p) =>
        TriangleDistance(p, new Vector2(-0.12f, -0.2f), new Vector2(0.22f, 0f), new Vector2(-0.12f, 0.2f)) - 0.02f;

    private static float AdScreen(Vector2 p)
    {
        // A small screen with a play mark cut out of it, on a stand.
        var screen = BoxDistance(p - new Vector2(0, -0.03f), new Vector2(0.25f, 0.17f)) - 0.03f;
        var mark = TriangleDistance(p, new Vector2(-0.06f, -0.12f), new Vector2(0.1f, -0.03f), new Vector2(-0.06f, 0.06f));
        var stand = BoxDistance(p - new Vector2(0, 0.24f), new Vector2(0.12f, 0.025f));
        // The negated mark is positive inside the triangle, so Max removes it from the screen and
        // the disc's colour shows there; Min then adds the stand.
        return MathF.Min(MathF.Max(screen, -mark), stand);
    }

    /// <summary>
    /// Widening after the Min gives both strokes the same thickness, 0.1 of the icon, and round
    /// ends.
    /// </summary>
    private static float Cross(Vector2 p) =>
        MathF.Min(SegmentDistance(p, new Vector2(-0.16f, -0.16f), new Vector2(0.16f, 0.16f)), SegmentDistance(p, new Vector2(-0.16f, 0.16f), new Vector2(0.16f, -0.16f))) - 0.05f;

    private static float Plus(Vector2 p) =>
        MathF.Min(SegmentDistance(p, new Vector2(-0.19f, 0), new Vector2(0.19f, 0)), SegmentDistance(p, new Vector2(0, -0.19f), new Vector2(0, 0.19f))) - 0.055f;

    private static float Bin(Vector2 p)
    {
        // A bin: the body narrowing to its foot, the lid above it with its handle.
        var body = TriangleDistance(p, new Vector2(-0.15f, -0.1f), new Vector2(0.15f, -0.1f), new Vector2(0f, 0.6f));
        // The triangle's tip lies at y = 0.6, beyond the icon; clipping to y from -0.1 to 0.22
        // leaves a body whose half width shrinks from 0.15 to about 0.08.
        body = MathF.Max(body, BoxDistance(p - new Vector2(0, 0.06f), new Vector2(0.2f, 0.16f)));
        var lid = BoxDistance(p - new Vector2(0, -0.16f), new Vector2(0.2f, 0.03f));
        var handle = BoxDistance(p - new Vector2(0, -0.21f), new Vector2(0.06f, 0.03f));
        return MathF.Min(body, MathF.Min(lid, handle));
    }

    private static float Folder(Vector2 p)
    {
        var back = BoxDistance(p - new Vector2(0, 0.04f), new Vector2(0.38f, 0.26f)) - 0.03f;
        // The tab spans y from -0.32 to -0.16 and the back begins at -0.25, so they overlap and
        // the tab stands 0.07 above it.
        var tab = BoxDistance(p - new Vector2(-0.2f, -0.24f), new Vector2(0.16f, 0.06f)) - 0.02f;
        return MathF.Min(back, tab);
    }

    private static float Quaver(Vector2 p)
    {
        // Scaling x by 1.2 narrows the head to a half width of 0.125, so its right side ends at x
        // = 0.025, just where the stem begins.
        var head = new Vector2((p.X + 0.1f) * 1.2f, p.Y - 0.2f).Length() - 0.15f;
        var stem = BoxDistance(p - new Vector2(0.06f, -0.06f), new Vector2(0.035f, 0.28f));
        var flag = BoxDistance(Rotate(p - new Vector2(0.16f, -0.28f), -30), new Vector2(0.12f, 0.035f));
        return MathF.Min(head, MathF.Min(stem, flag));
    }

    /// <summary>
    /// The strokes share the point at y = -0.1, above their outer ends, so the mark points up.
    /// </summary>
    private static float Chevron(Vector2 p) =>
        MathF.Min(SegmentDistance(p, new Vector2(-0.18f, 0.08f), new Vector2(0f, -0.1f)), SegmentDistance(p, new Vector2(0f, -0.1f), new Vector2(0.18f, 0.08f))) - 0.055f;

    private static Texture PaintSwitch(bool on)
    {
        const int w = 84, h = 44;
        var track = on ? Green : new Color(70, 64, 96, 255);
        return PaintPixels(w, h, (x, y) =>
        {
            // Adding half a pixel samples each pixel at its centre, which keeps the switch
            // symmetric. Distances here are in pixels, hence the edge width of 1 below.
            var p = new Vector2(x + 0.5f - (w / 2f), y + 0.5f - (h / 2f));
            var q = Vector2.Abs(p) - new Vector2((w / 2f) - (h / 2f), 0);
            // Distance to a pill: a centre line reaching 20 pixels to each side, rounded by 21.
            // The pixel taken off the half height of 22 leaves room for the soft edge.
            var d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - ((h / 2f) - 1);
            var cover = Coverage(d, 1f);
            // The knob sits on the centre of the pill's round end, and its radius of 17 against
            // the pill's 21 leaves an even 4 pixel margin of track.
            var knobCentre = new Vector2(on ? (w / 2f) - (h / 2f) : -(w / 2f) + (h / 2f), 0);
            var knob = Coverage((p - knobCentre).Length() - ((h / 2f) - 5), 1f);
            var c = Mix(track, Color.White, knob);
            return c with { A = (byte)(255 * cover) };
        });
    }
}
