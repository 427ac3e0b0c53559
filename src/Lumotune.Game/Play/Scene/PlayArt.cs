/*
 * Computes the play's sprites on the CPU as RGBA pixels, with no image files. Create is the entry
 * point: for each lane it derives the arrow's turn and hue and fills one slot of each per-lane
 * array, then paints the shared shapes. Each painter hands a per-pixel function to Paint (centred
 * coordinates) or PaintPixels (raw pixels), which returns the Texture. Inside such a function a
 * distance helper gives a value that is negative inside the shape, Coverage turns it into opacity
 * from 0 to 1, and Mix blends the colours. PlayFieldView reads the finished set and scales the
 * textures as it draws.
 */
using System.Numerics;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Play.Beatmap;

namespace Lumotune.Game.Play.Scene;

/// <summary>
/// The play field's art, painted in code at scene build: arrow notes per lane in a light set (the
/// player's) and a dark set (the rival's), receptors, hold bodies and tails, the press glow, and the
/// panel shapes. Shapes are signed-distance fields sampled with anti-aliasing, so they stay crisp at
/// any scale the window letterboxes to.
/// </summary>
public sealed class PlayArt
{
    /// <summary>
    /// Side in pixels of the note and receptor textures. The edge softening is derived from it, so
    /// another size keeps edges about 1.5 pixels wide.
    /// </summary>
    public const int NoteSize = 128;

    /// <summary>Lane hues: left purple, down cyan, up green, right red.</summary>
    public static readonly Color[] LaneColors =
    [
        new(194, 75, 255, 255), new(0, 212, 255, 255), new(18, 250, 90, 255), new(255, 58, 92, 255),
    ];

    /// <summary>
    /// Private because a bare instance holds null textures; Create fills every slot before handing
    /// the object out.
    /// </summary>
    private PlayArt()
    {
    }

    /// <summary>
    /// Indexed by the lane's numeric GameDetailKeyType value, 0 to 3, as are the other arrays here
    /// and LaneColors; their orders must stay in step.
    /// </summary>
    public Texture[] LightNotes { get; } = new Texture[4];

    public Texture[] DarkNotes { get; } = new Texture[4];

    public Texture[] Receptors { get; } = new Texture[4];

    public Texture[] LightHoldBody { get; } = new Texture[4];

    public Texture[] DarkHoldBody { get; } = new Texture[4];

    public Texture[] LightHoldTail { get; } = new Texture[4];

    public Texture[] DarkHoldTail { get; } = new Texture[4];

    public Texture Glow { get; private set; } = null!;

    public Texture Panel { get; private set; } = null!;

    public Texture ButtonGreen { get; private set; } = null!;

    public Texture ButtonGrey { get; private set; } = null!;

    public Texture ButtonGold { get; private set; } = null!;

    public Texture StarDark { get; private set; } = null!;

    public Texture StarLight { get; private set; } = null!;

    public Texture Heart { get; private set; } = null!;

    public Texture Backdrop { get; private set; } = null!;

    public static PlayArt Create()
    {
        var art = new PlayArt();
        for (var lane = 0; lane < 4; lane++)
        {
            var rotation = ArrowRotation((GameDetailKeyType)lane);
            var hue = LaneColors[lane];
            art.LightNotes[lane] = Arrow(rotation, hue, Mix(hue, Color.White, 0.55f), Color.White, 1f);
            // The rival's arrow blends the hue toward near-black and is slightly translucent, so
            // it stays distinct from the player's in the same lane.
            art.DarkNotes[lane] = Arrow(rotation, Mix(hue, new Color(20, 16, 40, 255), 0.55f), Mix(hue, new Color(40, 30, 60, 255), 0.35f), Mix(hue, Color.White, 0.25f), 0.95f);
            art.Receptors[lane] = Receptor(rotation);
            art.LightHoldBody[lane] = HoldBody(Mix(hue, Color.White, 0.25f), 0.9f);
            art.DarkHoldBody[lane] = HoldBody(Mix(hue, new Color(20, 16, 40, 255), 0.5f), 0.8f);
            art.LightHoldTail[lane] = HoldTail(Mix(hue, Color.White, 0.25f), 0.9f);
            art.DarkHoldTail[lane] = HoldTail(Mix(hue, new Color(20, 16, 40, 255), 0.5f), 0.8f);
        }

        art.Glow = PaintGlow(128);
        art.Panel = RoundedBox(256, 256, 48, new Color(28, 20, 58, 252), new Color(120, 90, 255, 255), 6);
        art.ButtonGreen = RoundedBox(256, 96, 40, new Color(30, 200, 120, 255), new Color(190, 255, 220, 255), 5);
        art.ButtonGrey = RoundedBox(256, 96, 40, new Color(90, 90, 110, 255), new Color(200, 200, 220, 255), 5);
        art.ButtonGold = RoundedBox(256, 96, 40, new Color(255, 176, 40, 255), new Color(255, 240, 190, 255), 5);
        art.StarDark = Star(96, new Color(60, 56, 90, 255), new Color(130, 120, 170, 255));
        art.StarLight = Star(96, new Color(255, 210, 60, 255), new Color(255, 250, 210, 255));
        art.Heart = HeartShape(96, new Color(255, 70, 110, 255));
        art.Backdrop = PaintBackdrop(64, 256);
        return art;
    }

    /// <summary>Degrees that turn the up-pointing arrow to the lane's direction (left, down, up, right).</summary>
    public static float ArrowRotation(GameDetailKeyType lane) => lane switch
    {
        GameDetailKeyType.First => -90f,
        GameDetailKeyType.Second => 180f,
        GameDetailKeyType.Third => 0f,
        _ => 90f,
    };

    /// <summary>
    /// Blends each channel, alpha included: t = 0 gives a, t = 1 gives b, fractions are cut off.
    /// Purple's red 194 mixed 0.55 toward white is 194 + 61 * 0.55 = 227.55, stored as 227. t is
    /// not clamped here, so callers must keep it within 0 to 1.
    /// </summary>
    internal static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)), (byte)(a.A + ((b.A - a.A) * t)));

    /// <summary>Distance to an up-pointing arrow: a triangle head over a shaft, in a unit box centred at 0.</summary>
    private static float ArrowDistance(Vector2 p)
    {
        // Head: triangle with apex (0, -0.42), base from (-0.40, 0.02) to (0.40, 0.02).
        var head = TriangleDistance(p, new Vector2(0, -0.42f), new Vector2(0.40f, 0.02f), new Vector2(-0.40f, 0.02f));
        // The shaft runs from y = -0.04 to 0.40, overlapping the head's base at 0.02 so that no
        // seam shows between them.
        var shaft = BoxDistance(p - new Vector2(0, 0.18f), new Vector2(0.15f, 0.22f));
        // The minimum joins the two shapes; subtracting 0.04 grows the outline by that much and
        // rounds its corners. The tip then reaches -0.46, still inside the texture's edge at -0.5.
        return MathF.Min(head, shaft) - 0.04f;
    }

    private static Texture Arrow(float rotation, Color fill, Color inner, Color rim, float alpha)
    {
        return Paint(NoteSize, NoteSize, (u, v) =>
        {
            // The sample point is turned the opposite way, which turns the drawn arrow by
            // +rotation. For the left lane (-90), the point (-0.4, 0) becomes (0, -0.4), near the
            // tip of the up-pointing shape.
            var p = Rotate(new Vector2(u, v), -rotation);
            var d = ArrowDistance(p);
            var aa = 1.5f / NoteSize;
            var cover = Coverage(d, aa);
            if (cover <= 0)
            {
                // A soft dark outline keeps the note readable over any background.
                var shadow = Coverage(d - 0.05f, 0.04f) * 0.55f;
                // The shadow holds its full 0.55 strength out to a distance of 0.03 and fades to
                // nothing at 0.07.
                return new Color(0, 0, 0, (byte)(255 * shadow * alpha));
            }

            var rimMix = Coverage(-d - 0.06f, aa);
            // Uses the turned point, so the shading follows the arrow from tip to tail in each
            // lane rather than the screen's vertical.
            var shade = Math.Clamp(0.5f - (p.Y * 0.9f), 0f, 1f);
            var body = Mix(fill, inner, shade * rimMix);
            var c = Mix(rim, body, rimMix);
            return c with { A = (byte)(255 * cover * alpha) };
        });
    }

    private static Texture Receptor(float rotation)
    {
        return Paint(NoteSize, NoteSize, (u, v) =>
        {
            var p = Rotate(new Vector2(u, v), -rotation);
            var d = ArrowDistance(p);
            var aa = 1.5f / NoteSize;
            // Taking the absolute distance leaves a band 0.06 wide centred on the outline; the
            // interior gets only a faint 0.22 fill.
            var ring = Coverage(MathF.Abs(d) - 0.03f, aa);
            var fill = Coverage(d, aa) * 0.22f;
            // The larger of the two, not their sum, keeps opacity at or below 1 where band and
            // fill overlap.
            var a = MathF.Max(ring, fill);
            return new Color(220, 225, 255, (byte)(255 * a));
        });
    }

    /// <summary>
    /// Colour depends on u alone, so the rows are identical and the body can be stretched to any
    /// hold length without distortion.
    /// </summary>
    private static Texture HoldBody(Color color, float alpha) => Paint(32, 8, (u, _) =>
    {
        // The sixth power keeps the body nearly solid until close to its sides: 0.98 at u = 0.25,
        // but about 0.17 at the outermost pixel.
        var edge = 1f - MathF.Pow(MathF.Abs(u) * 2f, 6f);
        var core = 1f - (MathF.Abs(u) * 1.2f);
        var c = Mix(color, Color.White, Math.Clamp(core - 0.5f, 0f, 0.5f));
        return c with { A = (byte)(255 * Math.Clamp(edge, 0f, 1f) * alpha) };
    });

    private static Texture HoldTail(Color color, float alpha) => Paint(32, 32, (u, v) =>
    {
        // A rounded cap closing the body at its top.
        var d = new Vector2(u, MathF.Max(0, -v)).Length() - 0.46f;
        // Below the centre the vertical term above is 0, so the dome continues into straight sides
        // at |u| = 0.46 that meet the hold body.
        var cover = Coverage(d, 0.05f);
        return color with { A = (byte)(255 * cover * alpha) };
    });

    private static Texture PaintGlow(int size) => Paint(size, size, (u, v) =>
    {
        // Doubling makes r reach 1 at the middle of each side, so the glow has faded out before
        // the texture's border. It is painted white so that the caller's tint sets its colour.
        var r = new Vector2(u, v).Length() * 2f;
        var a = Math.Clamp(1f - r, 0f, 1f);
        return new Color(255, 255, 255, (byte)(255 * a * a));
    });

    internal static Texture Star(int size, Color fill, Color rim) => Paint(size, size, (u, v) =>
    {
        // StarDistance takes y upward, hence -v. The 0.03 lowers the star a little, because its
        // top point reaches 0.47 from the centre but its lower points only about 0.38 down.
        var d = StarDistance(new Vector2(u, -v + 0.03f), 0.47f, 0.5f);
        var aa = 1.5f / size;
        var cover = Coverage(d, aa);
        var c = Mix(rim, fill, Coverage(d + 0.05f, aa));
        return c with { A = (byte)(255 * cover) };
    });

    /// <summary>Signed distance to a five-pointed star (point up) of outer radius r and inner ratio rf.</summary>
    internal static float StarDistance(Vector2 p, float r, float rf)
    {
        // Cosine and sine of 36 degrees: the normals of the star's mirror lines. Reflecting across
        // them folds the plane onto half of the top point, so a single edge has to be measured.
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        // With the tip moved to the origin, ba scaled by r leads to the inner corner, which lies
        // rf * r from the centre (0.235 for 0.47 and 0.5). Clamping h to 0..r keeps the nearest
        // point on that edge.
        var ba = (rf * new Vector2(-k1.Y, k1.X)) - new Vector2(0, 1);
        var h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        // The cross product tells which side of the edge the point is on, making the result
        // negative inside the star.
        return (p - (ba * h)).Length() * MathF.Sign((p.Y * ba.X) - (p.X * ba.Y));
    }

    internal static Texture HeartShape(int size, Color fill) => Paint(size, size, (u, v) =>
    {
        // A darker rim and a highlight on the upper left lobe give the heart body.
        var (d, aa, x, y) = HeartDistance(u, v, size);
        var cover = Coverage(d, aa);
        var rim = new Color((byte)(fill.R * 0.6f), (byte)(fill.G * 0.6f), (byte)(fill.B * 0.6f), 255);
        var c = Mix(rim, fill, Coverage(d + 0.12f, aa));
        // Measured in the curve's coordinates, where y points up, so the highlight's place does
        // not depend on the texture size.
        var shine = Math.Clamp(1f - (new Vector2(x + 0.45f, y - 0.55f).Length() / 0.35f), 0f, 1f);
        c = Mix(c, new Color(255, 235, 240, 255), shine * 0.8f);
        return c with { A = (byte)(255 * cover) };
    });

    /// <summary>
    /// The implicit heart curve at (u, v) of a texture of <paramref name="size"/>, its value turned into a
    /// distance by its gradient so the edge is a crisp pixel wide; also the anti-aliasing width and the
    /// curve's own coordinates.
    /// </summary>
    internal static (float Distance, float Aa, float X, float Y) HeartDistance(float u, float v, int size)
    {
        // Curve units across the texture: x covers -1.25 to 1.25 and y -1.1 to 1.4, which leaves
        // room around the heart.
        const float scale = 2.5f;
        var x = u * scale;
        var y = (-v * scale) + 0.15f;
        var f = HeartCurve(x, y);
        const float e = 1e-3f;
        var gx = (HeartCurve(x + e, y) - HeartCurve(x - e, y)) / (2 * e);
        var gy = (HeartCurve(x, y + e) - HeartCurve(x, y - e)) / (2 * e);
        // The floor avoids dividing by zero where the slope vanishes. At the curve's origin f is
        // -1 and the slope 0, giving -10000, which still reads as deep inside.
        var d = f / MathF.Max(MathF.Sqrt((gx * gx) + (gy * gy)), 1e-4f);
        return (d, 1.5f * scale / size, x, y);
    }

    /// <summary>
    /// Zero on the outline, negative inside, positive outside: (0, 0) gives -1, (1, 1) gives 0 and
    /// (1, -1) gives 2.
    /// </summary>
    internal static float HeartCurve(float x, float y) => MathF.Pow((x * x) + (y * y) - 1f, 3f) - (x * x * y * y * y);

    internal static Texture RoundedBox(int w, int h, float radius, Color fill, Color rim, float rimWidth)
    {
        var half = new Vector2(w / 2f, h / 2f);
        return PaintPixels(w, h, (x, y) =>
        {
            var p = new Vector2(x - half.X, y - half.Y);
            // The extra 1 insets the box by a pixel, leaving room for the soft edge. With w = 256
            // and radius 48, x = 127 from the centre gives q.X = 48 and so a distance of 0.
            var q = Vector2.Abs(p) - half + new Vector2(radius + 1);
            var d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
            var cover = Coverage(d, 1f);
            var inner = Coverage(d + rimWidth, 1f);
            var shade = 1f - (0.25f * y / h);
            var body = new Color((byte)(fill.R * shade), (byte)(fill.G * shade), (byte)(fill.B * shade), fill.A);
            var c = Mix(rim, body, inner);
            return c with { A = (byte)(MathF.Max(c.A, 0) * cover) };
        });
    }

    private static Texture PaintBackdrop(int w, int h) => PaintPixels(w, h, (x, y) =>
    {
        var t = y / (float)h;
        var top = new Color(24, 10, 52, 255);
        var bottom = new Color(8, 20, 48, 255);
        var c = Mix(top, bottom, t);
        // Columns 8 pixels wide alternate by 3 levels; the brightest gradient channel is 52, so
        // the addition cannot overflow a byte.
        var stripe = (x / 8) % 2 == 0 ? 0 : 3;
        return new Color((byte)(c.R + stripe), (byte)(c.G + stripe), (byte)(c.B + stripe), 255);
    });

    /// <summary>
    /// Opacity is 0.5 on the outline, 1 from aa / 2 inside and 0 from aa / 2 outside. aa must be
    /// positive and in the same unit as the distance.
    /// </summary>
    internal static float Coverage(float distance, float aa) => Math.Clamp(0.5f - (distance / aa), 0f, 1f);

    /// <summary>
    /// Because y points down, positive degrees turn clockwise on screen: (0, -1) turned by 90
    /// becomes (1, 0).
    /// </summary>
    internal static Vector2 Rotate(Vector2 p, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector2((p.X * c) - (p.Y * s), (p.X * s) + (p.Y * c));
    }

    internal static float BoxDistance(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        // The first term measures points outside the box and is 0 within it; the second is the
        // negative depth to the nearest side and is 0 outside.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    internal static float TriangleDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
        // Both windings are tested, so the corners may be given in either order.
        var inside = Side(p, a, b) >= 0 && Side(p, b, c) >= 0 && Side(p, c, a) >= 0;
        var insideReversed = Side(p, a, b) <= 0 && Side(p, b, c) <= 0 && Side(p, c, a) <= 0;
        return inside || insideReversed ? -d : d;
    }

    internal static float Side(Vector2 p, Vector2 a, Vector2 b) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point between the ends. a and b must differ, or the division
        // is 0 / 0.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>Paints with coordinates u, v in [-0.5, 0.5] (v down).</summary>
    internal static Texture Paint(int w, int h, Func<float, float, Color> shader) =>
        PaintPixels(w, h, (x, y) => shader(((x + 0.5f) / w) - 0.5f, ((y + 0.5f) / h) - 0.5f));

    internal static Texture PaintPixels(int w, int h, Func<int, int, Color> shader)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = shader(x, y);
                // Rows run from the top, four bytes per pixel. Colour is stored without being
                // multiplied by alpha.
                var i = ((y * w) + x) * 4;
                rgba[i] = c.R;
                rgba[i + 1] = c.G;
                rgba[i + 2] = c.B;
                rgba[i + 3] = c.A;
            }
        }

        return new Texture(w, h, rgba);
    }
}
