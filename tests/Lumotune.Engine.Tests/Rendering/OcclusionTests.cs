/*
 * Checks which draw commands may be skipped because a later sprite hides them, and the two facts
 * this rests on: whether a texture is opaque, and how one translucent colour merges over another.
 * The occlusion tests build a DrawList, pass its commands to Occlusion.FirstShown with a scale, an
 * offset and a window in pixels, and compare the index it returns, where 0 means that nothing can
 * be skipped. The texture test changes alpha bytes and asks IsOpaque again, also after the pixels
 * have been dropped. The colour test compares one merged blend with two blends in turn.
 */
using System.Numerics;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tests.Rendering;

public sealed class OcclusionTests
{
    // A 540 x 960 window: half a pixel per canvas unit, no bars.
    private const float Scale = 0.5f;
    /// <summary>
    /// Pixels, where Screen is in canvas units: 1080 x 1920 units at a scale of 0.5 fill exactly
    /// 540 x 960 pixels.
    /// </summary>
    private static readonly RectF Window = new(0, 0, 540, 960);
    private static readonly RectF Screen = new(0, 0, Canvas.DesignWidth, Canvas.DesignHeight);

    /// <summary>
    /// Shared by the tests, so a case that needs other pixels must build its own texture rather
    /// than write to this one.
    /// </summary>
    private static readonly Texture Opaque = Solid(4, 4, 255);

    /// <summary>
    /// The number is the index of the first command still needed. Two commands always come before
    /// the cover, so a cover that counts gives 2 and one that doesn't gives 0.
    /// </summary>
    public static TheoryData<string, int> Covers => new()
    {
        { "opaque", 2 },
        { "larger than the screen", 2 },
        { "with a pivot", 2 },
        { "tinted in colour only", 2 },
        { "translucent tint", 0 },
        { "rotated", 0 },
        { "one alpha byte short of opaque", 0 },
        { "short of the right edge by a pixel", 0 },
        { "short of the top edge by a pixel", 0 },
        { "inside a clip", 0 },
        { "after a closed clip", 4 },
        { "empty source", 0 },
        { "flipped box", 0 },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Only_an_opaque_unrotated_unclipped_sprite_over_every_pixel_hides_what_came_before(string cover, int expected)
    {
        var list = new DrawList();
        // Commands 0 and 1 are the content to be hidden; the cover's own commands start at index
        // 2.
        list.Rect(new RectF(0, 0, 500, 500), Color.White);
        list.Sprite(Opaque, new RectF(0, 0, 4, 4), new RectF(10, 10, 20, 20), Color.White);
        switch (cover)
        {
            case "opaque":
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen, Color.White);
                break;
            case "larger than the screen":
                // Spans -100 to 1180 across and -50 to 1998 down, so it overlaps the screen on all
                // four sides.
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), new RectF(-100, -50, 1280, 2048), Color.White);
                break;
            case "with a pivot":
                // With a rotation of 0 the pivot moves nothing, so the sprite must still count as
                // a cover.
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen, Color.White, 0f, new Vector2(540, 960));
                break;
            case "tinted in colour only":
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen, new Color(40, 50, 60));
                break;
            case "translucent tint":
                // An opacity of 0.99 leaves an alpha of about 252 out of 255, so a trace of what
                // lies below still shows.
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen, Color.White.WithOpacity(0.99f));
                break;
            case "rotated":
                // Before turning, the box reaches from -1000 to 3000 on both axes, far past the
                // screen, so the rotation is what rules it out and not its size.
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), new RectF(-1000, -1000, 4000, 4000), Color.White, 0.5f, new Vector2(2000, 2000));
                break;
            case "one alpha byte short of opaque":
                var almost = Solid(4, 4, 255);
                // Pixel 9 of a 4-wide texture is column 1 of row 2, and its alpha is the fourth of
                // its bytes. The write comes before IsOpaque is first asked for.
                almost.Pixels[(9 * 4) + 3] = 254;
                list.Sprite(almost, new RectF(0, 0, 4, 4), Screen, Color.White);
                break;
            case "short of the right edge by a pixel":
                // Two canvas units at a scale of 0.5 are one pixel: the sprite ends at 539 and
                // leaves the last column bare.
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen with { Width = Screen.Width - 2 }, Color.White);
                break;
            case "short of the top edge by a pixel":
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen with { Y = 2 }, Color.White);
                break;
            case "inside a clip":
                // The clip is as large as the screen and cuts nothing off, yet the expected answer
                // is 0: a sprite under an open clip doesn't count, whatever the clip's size.
                list.PushClip(Screen);
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen, Color.White);
                list.PopClip();
                break;
            case "after a closed clip":
                // The push and the pop are commands 2 and 3, which puts the sprite at index 4.
                // Once closed, the clip no longer counts against it.
                list.PushClip(new RectF(0, 0, 100, 100));
                list.PopClip();
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen, Color.White);
                break;
            case "empty source":
                list.Sprite(Opaque, new RectF(0, 0, 0, 4), Screen, Color.White);
                break;
            case "flipped box":
                // Starts at the right edge with a negative width, so it spans the same area as
                // Screen, but a mirrored box isn't taken as a cover.
                list.Sprite(Opaque, new RectF(0, 0, 4, 4), new RectF(1080, 0, -1080, 1920), Color.White);
                break;
        }

        // A translucent command after the cover, so the answer has to be found behind the end of
        // the list.
        list.Rect(new RectF(0, 0, 100, 100), Color.White.WithOpacity(0.5f));
        Assert.Equal(expected, Occlusion.FirstShown(list.Commands, Scale, Vector2.Zero, Window));
    }

    [Fact]
    public void The_last_cover_wins_and_a_letterboxed_canvas_needs_covering_only_where_it_lies()
    {
        var list = new DrawList();
        list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen, Color.White);
        list.Rect(new RectF(0, 0, 100, 100), Color.White.WithOpacity(0.5f));
        list.Sprite(Opaque, new RectF(0, 0, 4, 4), Screen, Color.White);
        list.Sprite(Opaque, new RectF(0, 0, 4, 4), new RectF(0, 0, 100, 100), Color.White);
        // Commands 0 and 2 both cover the window. The later one wins, and the small sprite at
        // index 3 doesn't disturb that.
        Assert.Equal(2, Occlusion.FirstShown(list.Commands, Scale, Vector2.Zero, Window));

        // A 700 x 960 window: the canvas sits between bars 80 pixels wide, and the screen-sized sprite covers it.
        Assert.Equal(2, Occlusion.FirstShown(list.Commands, Scale, new Vector2(80, 0), new RectF(80, 0, 540, 960)));
        // The sprite starts at pixel 80 but this area starts at 79, so one bare column is enough
        // to give 0.
        Assert.Equal(0, Occlusion.FirstShown(list.Commands, Scale, new Vector2(80, 0), new RectF(79, 0, 541, 960)));
        // A default command list is empty and must give 0 rather than fail.
        Assert.Equal(0, Occlusion.FirstShown(default, Scale, Vector2.Zero, Window));
    }

    [Fact]
    public void A_texture_knows_it_is_opaque_per_version_and_keeps_knowing_once_its_pixels_are_gone()
    {
        // Sizes around whole vectors, with the odd pixel out first, in a vector's middle and last.
        foreach (var (width, height) in new[] { (1, 1), (3, 5), (16, 16), (37, 11) })
        {
            var texture = Solid(width, height, 255);
            Assert.True(texture.IsOpaque);
            // First, middle and last pixel: for 37 x 11 these are 0, 203 and 406. For 1 x 1 all
            // three are pixel 0.
            foreach (var at in new[] { 0, (width * height) / 2, (width * height) - 1 })
            {
                texture.Pixels[(at * 4) + 3] = 0;
                // The answer is kept per version, so each direct write to Pixels needs a Touch
                // before IsOpaque is asked again.
                texture.Touch();
                Assert.False(texture.IsOpaque);
                texture.Pixels[(at * 4) + 3] = 255;
                texture.Touch();
                Assert.True(texture.IsOpaque);
            }

            // Colour bytes of 0 do not count, only alpha.
            texture.Pixels.AsSpan().Clear();
            for (var i = 3; i < texture.Pixels.Length; i += 4)
            {
                texture.Pixels[i] = 255;
            }

            texture.Touch();
            Assert.True(texture.IsOpaque);
        }

        var compressed = Solid(8, 8, 255);
        // IsOpaque wasn't asked for beforehand, so the answer must outlive the pixels without an
        // earlier call having stored it.
        compressed.CompressBlocks();
        Assert.False(compressed.HasPixels);
        Assert.True(compressed.IsOpaque);

        var resident = Solid(8, 8, 255);
        resident.Resident = true;
        resident.ReleasePixels();
        Assert.False(resident.HasPixels);
        Assert.True(resident.IsOpaque);

        // The counterpart of the two cases above: losing the pixels must not turn a translucent
        // texture into an opaque one.
        var translucent = Solid(8, 8, 200);
        translucent.CompressBlocks();
        Assert.False(translucent.IsOpaque);
    }

    [Fact]
    public void A_colour_over_a_colour_blends_as_the_two_drawn_in_turn()
    {
        var below = new Color(8, 6, 20, 58);
        var top = new Color(90, 200, 255, 18);
        var both = Color.Over(top, below);
        foreach (var ground in new[] { Color.Black, Color.White, new Color(30, 140, 220), new Color(250, 10, 90) })
        {
            var inTurn = Blend(top, Blend(below, ground));
            var once = Blend(both, ground);
            // A difference of 1 is allowed because drawing in turn rounds to whole bytes twice,
            // while the merged colour is rounded at other points.
            Assert.InRange(Math.Abs(inTurn.R - once.R), 0, 1);
            Assert.InRange(Math.Abs(inTurn.G - once.G), 0, 1);
            Assert.InRange(Math.Abs(inTurn.B - once.B), 0, 1);
        }

        // The edge cases must be exact: nothing below leaves the top as it is, two transparent
        // colours stay transparent rather than dividing by a zero alpha, and an opaque top hides
        // what is below.
        Assert.Equal(top, Color.Over(top, Color.Transparent));
        Assert.Equal(Color.Transparent, Color.Over(Color.Transparent, Color.Transparent));
        Assert.Equal(new Color(1, 2, 3), Color.Over(new Color(1, 2, 3), below));
    }

    /// <summary>What an 8-bit target holds after straight-alpha "over" of a colour onto an opaque pixel.</summary>
    private static Color Blend(Color top, Color ground)
    {
        // Alpha as a share from 0 to 1. For red 8 with alpha 58 on a ground of 255: 8 x 0.227 +
        // 255 x 0.773 = 198.8, stored as 199.
        var a = top.A / 255f;
        byte Channel(byte t, byte g) => (byte)MathF.Round((t * a) + (g * (1f - a)));
        return new Color(Channel(top.R, ground.R), Channel(top.G, ground.G), Channel(top.B, ground.B));
    }

    /// <summary>
    /// Gives every pixel the same colour and the given alpha, four bytes each with alpha last. Each
    /// call has its own array, so callers may edit it.
    /// </summary>
    private static Texture Solid(int width, int height, byte alpha)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 200;
            pixels[i + 1] = 100;
            pixels[i + 2] = 50;
            pixels[i + 3] = alpha;
        }

        return new Texture(width, height, pixels);
    }
}
