/*
 * Paints the textures both ad views are built from, and derives two further ones from each
 * creative's picture. Create makes the fixed pieces (panels, buttons, the close ring and cross,
 * the shade), their plain boxes all going through Box, while AdPictures.From runs Rounded and
 * Backdrop over a decoded picture. Nothing here touches a scene or keeps state between calls,
 * which lets AdViews.Prepare run it on a worker before an ad opens. The shapes are drawn from
 * signed distances that are negative inside a shape, and PlayArt.Coverage turns these into soft
 * edges.
 */
using System.Numerics;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Play.Scene;

namespace Lumotune.Game.Platform.Ads.Views;

/// <summary>A creative's picture as the views draw it: with rounded corners, and blurred and darkened to fill the screen.</summary>
public sealed record AdPictures(Texture Rounded, Texture Backdrop)
{
    /// <summary>Made off the loop (a few milliseconds for a 512 x 512 cover), so showing an ad costs its frame nothing.</summary>
    public static AdPictures From(Texture picture) => new(AdArt.Rounded(picture, 0.07f), AdArt.Backdrop(picture));
}

/// <summary>The painted pieces of the ad views, made once per <see cref="AdViews"/>, and the pictures made from a creative.</summary>
public sealed class AdArt
{
    public static readonly Color Ink = new(248, 244, 255, 255);
    public static readonly Color MutedInk = new(196, 186, 232, 255);
    public static readonly Color Gold = new(255, 190, 60, 255);
    public static readonly Color Green = new(34, 206, 126, 255);
    /// <summary>
    /// Also serves as a base for translucent layers: the shade and the confirmation's dimming take
    /// this colour and replace its alpha.
    /// </summary>
    public static readonly Color Night = new(10, 6, 26, 255);

    /// <summary>
    /// Create is the one place that builds an instance, as the setters are private too. A piece
    /// added below has to be assigned there, because its null! initialiser only quiets the
    /// compiler.
    /// </summary>
    private AdArt()
    {
    }

    public Texture Frame { get; private init; } = null!;

    public Texture CallToAction { get; private init; } = null!;

    public Texture CloseRing { get; private init; } = null!;

    /// <summary>
    /// Kept apart from the ring so that an interstitial can hide the cross and show the remaining
    /// seconds in its place.
    /// </summary>
    public Texture CloseCross { get; private init; } = null!;

    public Texture Badge { get; private init; } = null!;

    public Texture Pill { get; private init; } = null!;

    public Texture ConfirmPanel { get; private init; } = null!;

    public Texture ButtonGreen { get; private init; } = null!;

    public Texture ButtonGrey { get; private init; } = null!;

    public Texture Shade { get; private init; } = null!;

    public Texture BannerPanel { get; private init; } = null!;

    public Texture BannerButton { get; private init; } = null!;

    public static AdArt Create() => new()
    {
        Frame = Box(860, 860, 60, new Color(30, 20, 64, 255), new Color(255, 214, 120, 255), 6),
        CallToAction = Box(780, 156, 78, Green, new Color(200, 255, 226, 255), 4),
        CloseRing = PlayArt.Paint(64, 64, (u, v) =>
        {
            // Distance from the centre of the picture; the disc reaches out to 0.47 of its side.
            var r = new Vector2(u, v).Length();
            var disc = PlayArt.Coverage(r - 0.47f, 1.5f / 64);
            // The ring is the band within 0.03 of radius 0.44, so from 0.41 to 0.47, and its outer
            // edge falls together with the disc's.
            var ring = PlayArt.Coverage(MathF.Abs(r - 0.44f) - 0.03f, 1.5f / 64);
            var body = new Color(16, 10, 36, 200);
            var c = PlayArt.Mix(body, Ink, ring);
            // The larger of the two alphas wins: 200 inside the disc, 255 on the ring, fading to 0
            // beyond both. Adding them could pass 255 and wrap in the byte cast.
            return c with { A = (byte)(Math.Max(body.A * disc, 255 * ring)) };
        }),
        CloseCross = PlayArt.Paint(64, 64, (u, v) =>
        {
            var p = new Vector2(u, v);
            // The distance to the nearer of the two diagonals, less 0.045, gives two crossing
            // strokes 0.09 thick with round ends.
            var d = MathF.Min(PlayArt.SegmentDistance(p, new Vector2(-0.16f, -0.16f), new Vector2(0.16f, 0.16f)),
                PlayArt.SegmentDistance(p, new Vector2(-0.16f, 0.16f), new Vector2(0.16f, -0.16f))) - 0.045f;
            return Ink with { A = (byte)(255 * PlayArt.Coverage(d, 1.5f / 64)) };
        }),
        Badge = Box(128, 60, 18, Gold, new Color(255, 236, 180, 255), 2),
        Pill = Box(600, 92, 46, new Color(16, 10, 36, 210), Gold, 3),
        ConfirmPanel = Box(900, 560, 56, new Color(34, 24, 68, 250), new Color(120, 90, 255, 255), 4),
        ButtonGreen = Box(380, 120, 60, Green, new Color(200, 255, 226, 255), 3),
        ButtonGrey = Box(380, 120, 60, new Color(80, 76, 104, 255), new Color(150, 146, 176, 255), 3),
        Shade = PlayArt.PaintPixels(4, 256, (_, y) =>
        {
            // Runs from 0 in the first row to 1 in the last. Columns don't differ, so four pixels
            // of width are enough for a texture stretched over the screen.
            var t = y / 255f;
            // Alpha falls from 0.55 to 0.2 at t = 0.35, where both branches meet without a step,
            // then climbs to 0.2 + 0.65 * 1.1 = 0.915 in the last row. The middle of the shade
            // thus stays lighter than its ends.
            var a = t < 0.35f ? 0.55f - t : 0.2f + ((t - 0.35f) * 1.1f);
            return Night with { A = (byte)(255 * Math.Clamp(a, 0f, 0.92f)) };
        }),
        BannerPanel = Box(1060, 176, 36, new Color(28, 18, 60, 246), new Color(255, 190, 60, 255), 3),
        BannerButton = Box(220, 96, 48, Green, new Color(200, 255, 226, 255), 2),
    };

    /// <summary>The creative's picture with rounded corners (the picture's pixels as decoded; the picture itself is kept).</summary>
    public static Texture Rounded(Texture picture, float radiusShare)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!picture.HasPixels)
        {
            // Without pixels to read, the result is the very texture passed in, so a caller can't
            // assume it owns a separate one.
            return picture;
        }

        var w = picture.Width;
        var h = picture.Height;
        // Taken from the shorter side, so wide and tall pictures get corners in proportion: 512 x
        // 512 at 0.07 gives 35.84 pixels.
        var radius = Math.Min(w, h) * radiusShare;
        var source = picture.Pixels;
        var half = new Vector2(w / 2f, h / 2f);
        return PlayArt.PaintPixels(w, h, (x, y) =>
        {
            // Pixels lie row by row with four bytes each: red, green, blue, alpha.
            var i = ((y * w) + x) * 4;
            var p = new Vector2(x + 0.5f - half.X, y + 0.5f - half.Y);
            // The signed distance to a rounded box, measured from the centres of the corner
            // circles. For 512 x 512 with radius 35.84, the corner pixel has q = (35.34, 35.34)
            // and d = 49.98 - 35.84 = 14.1, well outside; the middle of an edge has d = -0.5, just
            // inside.
            var q = Vector2.Abs(p) - half + new Vector2(radius);
            var d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
            var cover = PlayArt.Coverage(d, 1f);
            // Coverage scales the alpha the picture already had, so its transparent parts stay
            // transparent; the colour is left as it was.
            return new Color(source[i], source[i + 1], source[i + 2], (byte)(source[i + 3] * cover));
        });
    }

    /// <summary>A small, blurred and darkened copy of the picture to fill the screen behind the ad.</summary>
    public static Texture Backdrop(Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        const int size = 48;
        if (!picture.HasPixels)
        {
            // A single dark pixel stands in, so the views can draw a backdrop without a special
            // case.
            return PlayArt.PaintPixels(1, 1, (_, _) => Night);
        }

        var source = picture.Pixels;
        var w = picture.Width;
        var h = picture.Height;
        // Mean colours are gathered here first, since the blur below reads neighbours on every
        // side of a cell.
        var cells = new Vector3[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The mean of the cell's pixels on a sparse grid: enough for a picture that is blurred anyway.
                var sum = Vector3.Zero;
                var n = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        // Each cell takes 4 x 4 samples, 192 across the whole picture. Multiplying
                        // before the integer division keeps them evenly spread: in a 512 wide
                        // picture, x = 1 and sx = 2 read column 6 * 512 / 192 = 16. A picture
                        // narrower than 192 repeats columns.
                        var px = Math.Min(w - 1, ((x * 4) + sx) * w / (size * 4));
                        var py = Math.Min(h - 1, ((y * 4) + sy) * h / (size * 4));
                        var i = ((py * w) + px) * 4;
                        sum += new Vector3(source[i], source[i + 1], source[i + 2]);
                        n++;
                    }
                }

                cells[(y * size) + x] = sum / n;
            }
        }

        return PlayArt.PaintPixels(size, size, (x, y) =>
        {
            var sum = Vector3.Zero;
            var n = 0;
            for (var dy = -3; dy <= 3; dy++)
            {
                for (var dx = -3; dx <= 3; dx++)
                {
                    // Past the border the edge cell is repeated, so each mean covers 49 cells and
                    // the rim doesn't darken.
                    var cx = Math.Clamp(x + dx, 0, size - 1);
                    var cy = Math.Clamp(y + dy, 0, size - 1);
                    sum += cells[(cy * size) + cx];
                    n++;
                }
            }

            // Half the mean over 7 x 7 cells darkens the picture: white ends at 127, which also
            // keeps the byte casts below in range.
            var c = sum / n * 0.5f;
            return new Color((byte)c.X, (byte)c.Y, (byte)c.Z, 255);
        });
    }

    /// <summary>A rounded box of <paramref name="w"/> by <paramref name="h"/> canvas units, painted at half that.</summary>
    private static Texture Box(int w, int h, float radius, Color fill, Color rim, float rimWidth) =>
        PlayArt.RoundedBox(Math.Max(8, w / 2), Math.Max(8, h / 2), radius / 2, fill, rim, MathF.Max(1f, rimWidth / 2));
}
