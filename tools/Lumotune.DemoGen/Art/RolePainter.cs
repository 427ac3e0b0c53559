/*
 * Paints one figure into a FrameWidth by FrameHeight cell whose origin the caller has already
 * moved into place. Draw turns the pose and the look's build into a hip point, and the torso,
 * neck, shoulders and head are measured up from it while the legs are solved down to the feet.
 * Parts are painted back to front, so the order of calls decides what hides what. Nested canvas
 * saves carry the scale, the body tilt and the head tilt, and each must be matched by a restore.
 * There is no state between calls; shapes and colours go through Palette.
 */
using SkiaSharp;

namespace Lumotune.DemoGen.Art;

/// <summary>Draws a role in a pose: a chibi body on a two-bone rig, a big expressive head and the costume of its look.</summary>
internal static class RolePainter
{
    // Frames leave room for the boss's reach and horns in the widest and highest poses.
    public const int FrameWidth = 360;
    public const int FrameHeight = 380;
    /// <summary>
    /// The floor's y inside the frame, leaving 12 pixels below it for the shadow and shoe outlines.
    /// RoleAtlas derives the sprite pivot from it, so moving it moves both the drawing and the
    /// pivot.
    /// </summary>
    public const float Ground = 368;
    public const float CenterX = FrameWidth / 2f;

    /// <summary>
    /// Turns a limb angle into an offset. Zero degrees hangs straight down and positive angles
    /// swing to the viewer's right: 90 gives (length, 0) and 180 points straight up. Arm angles in
    /// a pose are read this way.
    /// </summary>
    private static SKPoint Dir(float degrees, float length)
    {
        var r = degrees * MathF.PI / 180;
        return new SKPoint(MathF.Sin(r) * length, MathF.Cos(r) * length);
    }

    public static void Draw(SKCanvas canvas, RoleLook look, RolePose pose)
    {
        canvas.Save();
        // Scales about the floor point, so a larger look grows upwards and sideways while its feet
        // stay on Ground. Everything below is therefore written in unscaled frame pixels.
        canvas.Scale(look.Scale, look.Scale, FrameWidth / 2f, Ground);
        var boss = look.Kind == RoleKind.Boss;
        var girl = look.Kind == RoleKind.GirlFriend;

        // Ground shadow shrinks when the role leaves the floor.
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x10, 0x08, 0x20, (byte)(70 - pose.Jump)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
        {
            // A Jump of 20 narrows the half-width from 62 to 46 and drops the alpha from 70 to 50.
            // The shadow is painted before the tint layer opens, so the fail tint leaves it alone.
            canvas.DrawOval(new SKRect(CenterX - 62 + (pose.Jump * 0.8f), Ground - 9, CenterX + 62 - (pose.Jump * 0.8f), Ground + 7), shadow);
        }

        // The figure is drawn into a separate layer so the tint is applied once to the finished
        // picture, rather than to each part.
        if (pose.FailTint > 0)
        {
            // Blends each channel towards grey by k, using the weights 0.3, 0.59 and 0.11. With
            // FailTint at 1, k is 0.55 and s is 0.45, so the red row starts 0.615, 0.3245, 0.0605,
            // which adds up to 1 and keeps greys unchanged. The last column then lowers red and
            // green slightly and raises blue.
            var k = pose.FailTint * 0.55f;
            var s = 1 - k;
            var m = new float[]
            {
                s + (k * 0.3f), k * 0.59f, k * 0.11f, 0, -0.03f * pose.FailTint,
                k * 0.3f, s + (k * 0.59f), k * 0.11f, 0, -0.015f * pose.FailTint,
                k * 0.3f, k * 0.59f, s + (k * 0.11f), 0, 0.09f * pose.FailTint,
                0, 0, 0, 1, 0,
            };
            using var filter = SKColorFilter.CreateColorMatrix(m);
            using var layer = new SKPaint { ColorFilter = filter };
            canvas.SaveLayer(layer);
        }

        var build = look.Build;
        var legLength = build.LegLength;
        // The 8 is the height of the shoe centre above the floor and must match footY in DrawLegs.
        // With the pose offsets at zero, a leg length of 78 puts the hips at 368 - 8 - 78 = 282.
        var hip = new SKPoint(CenterX + pose.HipDx, Ground - 8 - legLength - pose.Crouch - pose.Jump);
        var torsoHeight = build.TorsoHeight * pose.Stretch;
        var torsoWidth = build.TorsoWidth;

        // Long hair goes down first so that the legs, torso and head all cover it.
        if (girl)
        {
            DrawLongHairBack(canvas, look, hip, torsoHeight, pose);
        }

        // Called before the body tilt is applied, so a cape or coat tails don't turn with the
        // torso; the cape works its own sway out from the pose.
        DrawBehindBody(canvas, look, hip, torsoHeight, torsoWidth, pose);
        DrawLegs(canvas, look, hip, pose, boss);

        canvas.Save();
        // Turns the torso, head and arms about the hips. The legs are already painted, so leaning
        // the body leaves the feet where they are.
        canvas.RotateDegrees(pose.Tilt, hip.X, hip.Y);
        var top = new SKPoint(hip.X, hip.Y - torsoHeight);
        DrawTorso(canvas, look, hip, top, torsoWidth, torsoHeight, girl, boss);

        var shoulderY = top.Y + 14;
        // Shoulders sit 7 pixels inside the torso edge, so the arm's round end overlaps the body
        // and leaves no gap. A width of 72 puts them 29 pixels either side of the centre.
        var leftShoulder = new SKPoint(hip.X - (torsoWidth / 2) + 7, shoulderY);
        var rightShoulder = new SKPoint(hip.X + (torsoWidth / 2) - 7, shoulderY);

        canvas.Save();
        // This rotation is about the neck and sits inside the body's, so the head's final angle is
        // Tilt plus HeadTilt.
        canvas.RotateDegrees(pose.HeadTilt, top.X, top.Y);
        var headRadius = build.HeadRadius;
        // Lowers the head 12 pixels into the collar. With a radius of 50 the centre is 38 above
        // the torso top and the chin, at 0.92 of the radius, ends 8 below it, which hides the neck
        // joint.
        var head = new SKPoint(top.X, top.Y - headRadius + 12);
        if (look.Outfit == Outfit.Hoodie)
        {
            // The hood lies behind the neck and shows round the head's sides.
            using var hood = new SKPath();
            hood.AddOval(new SKRect(head.X - headRadius - 10, head.Y - (headRadius * 0.5f), head.X + headRadius + 10, top.Y + 16));
            Palette.Shape(canvas, hood, Palette.Darken(look.Top, 0.18f));
        }

        DrawHead(canvas, look, head, headRadius, pose);
        canvas.Restore();

        // Arms come after the head's restore, so they follow the body tilt but not the head tilt,
        // and raised hands pass in front of the face. The microphone goes in the right-hand arm of
        // the BoyFriend kind.
        DrawArm(canvas, look, leftShoulder, pose.LeftShoulder, pose.LeftElbow, boss, false);
        DrawArm(canvas, look, rightShoulder, pose.RightShoulder, pose.RightElbow, boss, look.Kind == RoleKind.BoyFriend);
        canvas.Restore();

        // Must test the same condition as the SaveLayer above. This restore is what puts the
        // tinted layer on the canvas; the sweat, sparkles and cloud that follow keep their plain
        // colours.
        if (pose.FailTint > 0)
        {
            canvas.Restore();
        }

        if (pose.Sweat)
        {
            var drop = new SKPath();
            // Measured from the hips after the tilt has been undone, so the drop stays upright
            // beside the head however far the body leans.
            var c = new SKPoint(hip.X + 58, hip.Y - torsoHeight - 78);
            drop.MoveTo(c.X, c.Y - 16);
            drop.CubicTo(c.X + 12, c.Y - 2, c.X + 10, c.Y + 10, c.X, c.Y + 10);
            drop.CubicTo(c.X - 10, c.Y + 10, c.X - 12, c.Y - 2, c.X, c.Y - 16);
            Palette.Shape(canvas, drop, new SKColor(0x7F, 0xD8, 0xFF), 3);
        }

        if (pose.Sparkle)
        {
            DrawSparkles(canvas, hip, torsoHeight);
        }

        if (pose.Gloom > 0)
        {
            // Estimates the top of the head from the upright body. For a leg length of 100, torso
            // of 104 and head radius of 46 with no pose offsets, this is 260 - 104 - 92 - 8 = 56.
            var headTop = hip.Y - torsoHeight - (look.Build.HeadRadius * 2) - 8;
            // Follows the lean by 2 pixels per degree of Tilt. The floor of 40 stops a tall figure
            // from pushing the cloud out of the frame: 56 - 26 = 30 becomes 40, and the highest
            // puff reaches 26 above that, before scaling.
            DrawGloom(canvas, new SKPoint(hip.X + (pose.Tilt * 2), Math.Max(headTop - 26, 40)), pose.Gloom);
        }

        canvas.Restore();
    }

    private static void DrawSparkles(SKCanvas canvas, SKPoint hip, float torsoHeight)
    {
        (float X, float Y, float R)[] spots = [(-88, -torsoHeight - 70, 11), (84, -torsoHeight - 40, 8), (-70, -20, 7), (96, -torsoHeight - 100, 6)];
        foreach (var (x, y, r) in spots)
        {
            // Four points with rotation 0 put the tips on the horizontal and vertical axes, and
            // the small inner radius makes a thin twinkle. Positions are offsets from the hips, so
            // the sparkles rise with a jump.
            using var star = Palette.Star(new SKPoint(hip.X + x, hip.Y + y), r, r * 0.38f, 4, 0);
            Palette.Shape(canvas, star, Palette.Gold, 2.5f);
        }
    }

    private static void DrawLegs(SKCanvas canvas, RoleLook look, SKPoint hip, RolePose pose, bool boss)
    {
        var build = look.Build;
        var spread = build.Stance;
        // Jump lifts the feet by the same amount as the hips, so a jump alone doesn't change how
        // the legs bend.
        var footY = Ground - 8 - pose.Jump;
        // Together the two bones are 4 pixels longer than LegLength: 78 gives 40 and 42. That
        // slack lets a standing leg reach its foot with the knee slightly bent.
        var upper = (build.LegLength / 2) + 1;
        var lower = (build.LegLength / 2) + 3;
        foreach (var side in new[] { -1, 1 })
        {
            var h = new SKPoint(hip.X + (side * spread * 0.7f), hip.Y);
            // Feet stand wider than the hip joints and follow only 0.3 of the hip shift. A HipDx
            // of 10 moves the body 10 pixels and each foot 3, so the figure sways over nearly
            // still feet.
            var foot = new SKPoint(CenterX + (side * (spread + 6)) + (pose.HipDx * 0.3f), footY);
            var knee = Knee(h, foot, upper, lower, side);
            var width = build.LimbWidth + 3;
            Palette.Limb(canvas, h, knee, width, look.Bottom);
            // The shin is drawn after the thigh and is 2 pixels thinner, so its round end covers
            // the knee joint. The GirlFriend kind has bare shins; other kinds carry the trouser
            // colour down.
            Palette.Limb(canvas, knee, foot, width - 2, look.Kind == RoleKind.GirlFriend ? look.Skin : look.Bottom);
            using var shoe = new SKPath();
            // Shoes widen with the limbs: a LimbWidth of 17 gives a half-width of 16.25. The side
            // * 5 below pushes each shoe outwards so the toes point away from the middle.
            var shoeHalf = 12 + (build.LimbWidth * 0.25f);
            shoe.AddRoundRect(new SKRect(foot.X - shoeHalf + (side * 5), foot.Y - 9, foot.X + shoeHalf + (side * 5), foot.Y + 9), 9, 9);
            Palette.Shape(canvas, shoe, look.Shoes);
            using var sole = new SKPaint { IsAntialias = true, Color = Palette.Lighten(look.Shoes, 0.6f).WithAlpha(200) };
            // A pale strip inset 4 pixels at each end, so it stays clear of the shoe's rounded
            // corners.
            canvas.DrawRect(foot.X - shoeHalf + 4 + (side * 5), foot.Y + 3, (shoeHalf * 2) - 8, 3, sole);
        }
    }

    /// <summary>What hangs behind the body: a cape from the shoulders, a tail coat's tails from the waist.</summary>
    private static void DrawBehindBody(SKCanvas canvas, RoleLook look, SKPoint hip, float torsoHeight, float torsoWidth, RolePose pose)
    {
        switch (look.Outfit)
        {
            case Outfit.Cape:
            {
                var shoulderY = hip.Y - torsoHeight + 10;
                // The hem is moved by minus this amount while the shoulder points stay fixed, so
                // the cloth trails opposite to the movement. Tilt 5 with HipDx 4 gives 11 + 6 = 17
                // pixels to the left.
                var sway = (pose.Tilt * 2.2f) + (pose.HipDx * 1.5f);
                using var cape = new SKPath();
                cape.MoveTo(hip.X - (torsoWidth / 2) + 4, shoulderY);
                cape.LineTo(hip.X + (torsoWidth / 2) - 4, shoulderY);
                cape.QuadTo(hip.X + (torsoWidth * 0.85f) - sway, hip.Y + 40, hip.X + (torsoWidth * 0.8f) - sway, Ground - 16 - pose.Jump);
                // The hem sags in the middle. Its control point is at Ground - 2 but a quadratic
                // curve goes only halfway to it, so the lowest point is 9 above the floor.
                // Subtracting Jump lifts the hem with the figure.
                cape.QuadTo(hip.X - sway, Ground - 2 - pose.Jump, hip.X - (torsoWidth * 0.8f) - sway, Ground - 16 - pose.Jump);
                cape.QuadTo(hip.X - (torsoWidth * 0.85f) - sway, hip.Y + 40, hip.X - (torsoWidth / 2) + 4, shoulderY);
                cape.Close();
                Palette.Shape(canvas, cape, Palette.Darken(look.Accent, 0.45f));
                break;
            }

            case Outfit.TailCoat:
            {
                foreach (var side in new[] { -1, 1 })
                {
                    using var tail = new SKPath();
                    // Carries the sign of side, so the two tails spread in opposite directions. It
                    // is added to the lower points alone, which leaves the waist end attached to
                    // the coat.
                    var flare = side * (12 + (pose.Crouch * 0.4f));
                    tail.MoveTo(hip.X + (side * 4), hip.Y - 6);
                    tail.LineTo(hip.X + (side * (torsoWidth * 0.42f)), hip.Y - 8);
                    tail.QuadTo(hip.X + (side * torsoWidth * 0.5f) + flare, hip.Y + 40, hip.X + (side * torsoWidth * 0.3f) + flare, hip.Y + 62);
                    tail.LineTo(hip.X + (side * 8), hip.Y + 30);
                    tail.Close();
                    Palette.Shape(canvas, tail, Palette.Darken(look.Top, 0.1f));
                }

                break;
            }
        }
    }

    // Two-bone solve so the feet stay planted and the knees bend outwards when the hips drop.
    private static SKPoint Knee(SKPoint hip, SKPoint foot, float upper, float lower, int side)
    {
        var d = foot - hip;
        // The lower limit avoids dividing by zero when foot and hip coincide. The upper limit,
        // just short of both bones end to end, keeps a valid triangle and a trace of bend. A foot
        // beyond reach still gets its shin, because the caller draws from the knee to the real
        // foot.
        var distance = Math.Clamp(d.Length, 1, upper + lower - 0.5f);
        // Law of cosines for the angle at the hip between the thigh and the line to the foot.
        // Bones of 40 and 42 with a distance of 78.9 give about 0.96, or 16 degrees.
        var cos = ((upper * upper) + (distance * distance) - (lower * lower)) / (2 * upper * distance);
        // The clamp keeps rounding errors from making Acos return NaN. The sign decides which way
        // the knee goes: a leg hanging down lies at 90 degrees, so for side 1 subtracting 16 gives
        // 74, which points to the right and so outwards.
        var angle = MathF.Acos(Math.Clamp(cos, -1, 1)) * -side;
        var baseAngle = MathF.Atan2(d.Y, d.X);
        return new SKPoint(hip.X + (MathF.Cos(baseAngle + angle) * upper), hip.Y + (MathF.Sin(baseAngle + angle) * upper));
    }

    private static void DrawTorso(SKCanvas canvas, RoleLook look, SKPoint hip, SKPoint top, float width, float height, bool girl, bool boss)
    {
        using var body = new SKPath();
        // Half the width at the hem, as a share of the full torso width; the switch is evaluated
        // before the multiplication. A width of 72 at 0.44 gives 31.7 per side, narrower than the
        // 36 at the shoulders, while the hoodie's 0.52 flares out slightly.
        var waist = width * look.Outfit switch
        {
            Outfit.Dress => 0.38f,
            Outfit.Hoodie => 0.52f,
            Outfit.TailCoat => 0.36f,
            Outfit.Overalls => 0.5f,
            _ => 0.44f,
        };
        // Traces the body clockwise from the upper left, rounding each corner with a curve. The
        // hem ends 6 pixels below the hips to cover the tops of the legs, which were painted
        // earlier.
        body.MoveTo(top.X - (width / 2) + 10, top.Y);
        body.LineTo(top.X + (width / 2) - 10, top.Y);
        body.QuadTo(top.X + (width / 2), top.Y, top.X + (width / 2), top.Y + 12);
        body.LineTo(hip.X + waist, hip.Y - 4);
        body.QuadTo(hip.X + waist, hip.Y + 6, hip.X + waist - 10, hip.Y + 6);
        body.LineTo(hip.X - waist + 10, hip.Y + 6);
        body.QuadTo(hip.X - waist, hip.Y + 6, hip.X - waist, hip.Y - 4);
        body.LineTo(top.X - (width / 2), top.Y + 12);
        body.QuadTo(top.X - (width / 2), top.Y, top.X - (width / 2) + 10, top.Y);
        body.Close();
        Palette.Shape(canvas, body, look.Top);

        switch (look.Outfit)
        {
            case Outfit.Dress:
            {
                using var skirt = new SKPath();
                // Starts 8 pixels above the hips and slightly wider than the waist, so it hides
                // the lower edge of the bodice. The flare below uses fixed offsets and doesn't
                // grow with the torso width.
                skirt.MoveTo(hip.X - waist - 2, hip.Y - 8);
                skirt.LineTo(hip.X + waist + 2, hip.Y - 8);
                skirt.QuadTo(hip.X + 46, hip.Y + 20, hip.X + 52, hip.Y + 34);
                skirt.QuadTo(hip.X, hip.Y + 44, hip.X - 52, hip.Y + 34);
                skirt.QuadTo(hip.X - 46, hip.Y + 20, hip.X - waist - 2, hip.Y - 8);
                skirt.Close();
                Palette.Shape(canvas, skirt, look.Bottom);
                for (var i = -2; i <= 2; i++)
                {
                    // Five dots spaced 18 apart that rise towards the sides to echo the curved
                    // hem: the middle one is at hip + 30 and the outer ones at hip + 26. An
                    // outline of 0 leaves them without an ink rim.
                    Palette.Circle(canvas, new SKPoint(hip.X + (i * 18), hip.Y + 30 - (Math.Abs(i) * 2)), 4, look.Accent, 0);
                }

                using var heart = Heart(new SKPoint(top.X, top.Y + 30), 9);
                Palette.Shape(canvas, heart, look.Accent, 2.5f);
                break;
            }

            case Outfit.Suit:
            case Outfit.TailCoat:
            case Outfit.Cape:
            {
                // Jacket lapels over a shirt, and a tie (a bow tie on the tail coat).
                using var shirt = new SKPath();
                shirt.MoveTo(top.X - 16, top.Y + 1);
                shirt.LineTo(top.X + 16, top.Y + 1);
                // The point of the shirt's V reaches 55 percent of the way down, so a longer torso
                // gets a deeper opening. The tie pieces below use fixed sizes instead.
                shirt.LineTo(top.X, top.Y + (height * 0.55f));
                shirt.Close();
                Palette.Shape(canvas, shirt, Palette.Cream, 3);
                if (look.Outfit == Outfit.TailCoat)
                {
                    using var bow = new SKPath();
                    // Both loops are triangles meeting at the same point. Keeping them in one path
                    // gives them a shared gradient and a single outline pass.
                    bow.MoveTo(top.X, top.Y + 9);
                    bow.LineTo(top.X - 13, top.Y + 2);
                    bow.LineTo(top.X - 13, top.Y + 16);
                    bow.Close();
                    bow.MoveTo(top.X, top.Y + 9);
                    bow.LineTo(top.X + 13, top.Y + 2);
                    bow.LineTo(top.X + 13, top.Y + 16);
                    bow.Close();
                    Palette.Shape(canvas, bow, look.Accent, 2.5f);
                }
                else
                {
                    using var tie = new SKPath();
                    tie.MoveTo(top.X - 6, top.Y + 6);
                    tie.LineTo(top.X + 6, top.Y + 6);
                    tie.LineTo(top.X + 8, top.Y + 30);
                    tie.LineTo(top.X, top.Y + 40);
                    tie.LineTo(top.X - 8, top.Y + 30);
                    tie.Close();
                    Palette.Shape(canvas, tie, look.Accent, 2.5f);
                }

                // Buttons sit on the viewer's left side of the jacket, clear of the shirt opening,
                // and their heights follow the torso height.
                Palette.Circle(canvas, new SKPoint(top.X - (width * 0.26f), top.Y + (height * 0.6f)), 4, look.Accent, 2);
                Palette.Circle(canvas, new SKPoint(top.X - (width * 0.26f), top.Y + (height * 0.76f)), 4, look.Accent, 2);
                if (look.Outfit == Outfit.Cape)
                {
                    // The cape's clasp chain across the chest.
                    Palette.Line(canvas, new SKPoint(top.X - (width / 2) + 8, top.Y + 8), new SKPoint(top.X + (width / 2) - 8, top.Y + 8), 4, look.Accent);
                    // The clasps sit on the two ends of the chain and are painted after it, so
                    // they cover its round caps.
                    Palette.Circle(canvas, new SKPoint(top.X - (width / 2) + 8, top.Y + 8), 7, look.Accent, 2.5f);
                    Palette.Circle(canvas, new SKPoint(top.X + (width / 2) - 8, top.Y + 8), 7, look.Accent, 2.5f);
                }

                break;
            }

            case Outfit.Jacket:
            {
                // High collar, a zip and glowing trims at the hem.
                foreach (var side in new[] { -1, 1 })
                {
                    // The side factor mirrors one collar half into the other. The tips rise 10
                    // pixels above the torso, and because the head is painted later, the chin
                    // overlaps the collar.
                    using var collar = new SKPath();
                    collar.MoveTo(top.X + (side * 4), top.Y - 2);
                    collar.LineTo(top.X + (side * 22), top.Y - 10);
                    collar.LineTo(top.X + (side * 20), top.Y + 16);
                    collar.Close();
                    Palette.Shape(canvas, collar, Palette.Darken(look.Top, 0.2f), 2.5f);
                }

                Palette.Line(canvas, new SKPoint(top.X, top.Y + 8), new SKPoint(hip.X, hip.Y), 3, look.Accent);
                // The body outline serves as a stencil, so a plain rectangle twice the torso width
                // comes out cut to the jacket's shape. The restore below must follow, or the clip
                // would also cut off the head and arms.
                using var clip = new SKPath(body);
                canvas.Save();
                canvas.ClipPath(clip, antialias: true);
                using var trim = new SKPaint { IsAntialias = true, Color = look.Accent };
                canvas.DrawRect(hip.X - width, hip.Y - 8, width * 2, 6, trim);
                canvas.Restore();
                break;
            }

            case Outfit.Vest:
            {
                // An open vest over a shirt of the accent colour, studs along the shoulders.
                using var front = new SKPath();
                front.MoveTo(top.X - 12, top.Y + 1);
                front.LineTo(top.X + 12, top.Y + 1);
                front.LineTo(hip.X + 10, hip.Y + 4);
                front.LineTo(hip.X - 10, hip.Y + 4);
                front.Close();
                Palette.Shape(canvas, front, look.Accent, 3);
                // Each pass adds a mirrored pair, 9 pixels further in. For a width of 90 the left
                // studs sit at 35, 26 and 17 pixels from the centre.
                for (var i = 0; i < 3; i++)
                {
                    Palette.Circle(canvas, new SKPoint(top.X - (width / 2) + 10 + (i * 9), top.Y + 6), 3.5f, Palette.Cream, 1.5f);
                    Palette.Circle(canvas, new SKPoint(top.X + (width / 2) - 10 - (i * 9), top.Y + 6), 3.5f, Palette.Cream, 1.5f);
                }

                break;
            }

            case Outfit.Overalls:
            {
                using var bib = new SKPath();
                // The bib starts 35 percent down the torso and ends at the same hip + 6 line as
                // the body, so their lower edges meet.
                bib.AddRoundRect(new SKRect(top.X - (width * 0.3f), top.Y + (height * 0.35f), top.X + (width * 0.3f), hip.Y + 6), 6, 6);
                Palette.Shape(canvas, bib, look.Bottom, 3);
                foreach (var side in new[] { -1, 1 })
                {
                    // Straps lean outwards from 0.26 of the width at the bib to 0.34 near the
                    // shoulder. The gold button is painted next, over the strap's lower end.
                    Palette.Line(canvas, new SKPoint(top.X + (side * width * 0.26f), top.Y + (height * 0.38f)), new SKPoint(top.X + (side * width * 0.34f), top.Y + 2), 6, look.Bottom);
                    Palette.Circle(canvas, new SKPoint(top.X + (side * width * 0.24f), top.Y + (height * 0.42f)), 4, Palette.Gold, 2);
                }

                using var pocket = new SKPath();
                pocket.AddRoundRect(new SKRect(top.X - 10, top.Y + (height * 0.5f), top.X + 10, top.Y + (height * 0.68f)), 3, 3);
                Palette.Shape(canvas, pocket, Palette.Darken(look.Bottom, 0.15f), 2);
                break;
            }

            case Outfit.Hoodie:
            {
                using var pocket = new SKPath();
                // Sized from the torso and stopped 4 pixels above the hips, so the pocket stays
                // inside the hem on any build. The two drawstrings after it hang from the neck at
                // fixed lengths.
                pocket.AddRoundRect(new SKRect(hip.X - (width * 0.3f), hip.Y - (height * 0.38f), hip.X + (width * 0.3f), hip.Y - 4), 10, 10);
                Palette.Shape(canvas, pocket, Palette.Darken(look.Top, 0.12f), 2.5f);
                Palette.Line(canvas, new SKPoint(top.X - 8, top.Y + 4), new SKPoint(top.X - 10, top.Y + 30), 3, look.Accent);
                Palette.Line(canvas, new SKPoint(top.X + 8, top.Y + 4), new SKPoint(top.X + 10, top.Y + 30), 3, look.Accent);
                break;
            }

            // Every other Outfit value has its own case, so this branch draws Tee. A new outfit
            // without a case would also end up here and get the stripe and badge.
            default:
            {
                // A stripe across the shirt and a star badge.
                using var clip = new SKPath(body);
                canvas.Save();
                canvas.ClipPath(clip, antialias: true);
                using var stripe = new SKPaint { IsAntialias = true, Color = look.Accent };
                // Deliberately wider than the shirt; the clip cuts both ends to the body's edge.
                // The badge is drawn after the restore, so it isn't clipped.
                canvas.DrawRect(top.X - width, top.Y + (height * 0.42f), width * 2, 12, stripe);
                canvas.Restore();
                using var star = Palette.Star(new SKPoint(top.X + 14, top.Y + 24), 9, 4);
                Palette.Shape(canvas, star, Palette.Gold, 2.5f);
                break;
            }
        }
    }

    /// <summary>
    /// The tip is s below the centre and the notch half of s above it, with the second curve
    /// mirroring the first. For s = 9 the heart runs from the notch at -4.5 down to +9, with the
    /// lobes rising higher. The caller must dispose the path.
    /// </summary>
    private static SKPath Heart(SKPoint c, float s)
    {
        var p = new SKPath();
        p.MoveTo(c.X, c.Y + s);
        p.CubicTo(c.X - (s * 2), c.Y - (s * 0.2f), c.X - (s * 0.9f), c.Y - (s * 1.6f), c.X, c.Y - (s * 0.5f));
        p.CubicTo(c.X + (s * 0.9f), c.Y - (s * 1.6f), c.X + (s * 2), c.Y - (s * 0.2f), c.X, c.Y + s);
        p.Close();
        return p;
    }

    private static void DrawArm(SKCanvas canvas, RoleLook look, SKPoint shoulder, float angle, float elbowBend, bool boss, bool microphone)
    {
        var build = look.Build;
        var elbow = shoulder + Dir(angle, build.UpperArm);
        // The elbow bend is added to the upper arm's angle, not measured from vertical. A shoulder
        // angle of 30 with a bend of 40 points the forearm 70 degrees away from straight down.
        var hand = elbow + Dir(angle + elbowBend, build.LowerArm);
        var sleeve = look.Outfit == Outfit.Vest ? look.Skin : look.Top;
        Palette.Limb(canvas, shoulder, elbow, build.LimbWidth, sleeve);
        // Forearms are 3 pixels thinner than upper arms. A boss has long sleeves whatever the
        // outfit, as do the hoodie and jacket; the rest show skin from the elbow down.
        Palette.Limb(canvas, elbow, hand, build.LimbWidth - 3, boss ? look.Top : look.Outfit is Outfit.Hoodie or Outfit.Jacket ? look.Top : look.Skin);
        if (microphone)
        {
            // A length of 1 gives the forearm's direction alone, so the handle can run 18 pixels
            // past the hand and the microphone's head 5 further, in line with the arm at any pose.
            var direction = Dir(angle + elbowBend, 1);
            var tip = hand + new SKPoint(direction.X * 18, direction.Y * 18);
            Palette.Limb(canvas, hand, tip, 7, new SKColor(0x3A, 0x3A, 0x4A));
            Palette.Circle(canvas, tip + new SKPoint(direction.X * 5, direction.Y * 5), 8, new SKColor(0xB8, 0xC0, 0xD0), 3);
        }

        // Painted last so the fist covers both the end of the sleeve and the start of the
        // microphone handle. A LimbWidth of 17 gives a radius of 11.5.
        Palette.Circle(canvas, hand, (build.LimbWidth * 0.5f) + 3, look.Skin, 4);
    }

    private static void DrawLongHairBack(SKCanvas canvas, RoleLook look, SKPoint hip, float torsoHeight, RolePose pose)
    {
        // The 38 equals a head radius of 50 less the 12 pixel overlap used in Draw, and the
        // strands below are fixed offsets for that size. A look with another HeadRadius would need
        // these numbers changed too.
        var headCenter = new SKPoint(hip.X, hip.Y - torsoHeight - 38);
        using var hair = new SKPath();
        hair.MoveTo(headCenter.X - 50, headCenter.Y - 10);
        // This hair is outside the body's rotation, so Tilt bends it instead: the lower control
        // points shift against the lean while the ends stay put.
        hair.CubicTo(headCenter.X - 70, headCenter.Y + 60, headCenter.X - 64 - (pose.Tilt * 0.8f), headCenter.Y + 100, headCenter.X - 44, headCenter.Y + 112);
        hair.QuadTo(headCenter.X, headCenter.Y + 96, headCenter.X + 44, headCenter.Y + 112);
        hair.CubicTo(headCenter.X + 64 - (pose.Tilt * 0.8f), headCenter.Y + 100, headCenter.X + 70, headCenter.Y + 60, headCenter.X + 50, headCenter.Y - 10);
        hair.Close();
        Palette.Shape(canvas, hair, look.Hair);
    }

    private static void DrawHead(SKCanvas canvas, RoleLook look, SKPoint c, float r, RolePose pose)
    {
        var boss = look.Kind == RoleKind.Boss;
        // Horns are painted before the face, so the head covers their roots. Points are multiples
        // of the radius, with the tips 1.55 radii above the centre, so horns grow with the head.
        if (look.Headwear == Headwear.Horns)
        {
            foreach (var side in new[] { -1, 1 })
            {
                using var horn = new SKPath();
                horn.MoveTo(c.X + (side * r * 0.45f), c.Y - (r * 0.7f));
                horn.QuadTo(c.X + (side * r * 1.05f), c.Y - (r * 1.0f), c.X + (side * r * 0.95f), c.Y - (r * 1.55f));
                horn.QuadTo(c.X + (side * r * 0.75f), c.Y - (r * 1.0f), c.X + (side * r * 0.15f), c.Y - (r * 0.88f));
                horn.Close();
                Palette.Shape(canvas, horn, look.HeadwearColor);
            }
        }

        if (look.Headwear == Headwear.Mohawk)
        {
            // Five spikes behind the face, 13 pixels apart. The middle one stands 30 above the
            // crown and the outer ones 30 - 14 = 16, and each tip leans outwards by 4 pixels per
            // step. Even steps take the hair colour and odd ones the headwear colour.
            for (var i = -2; i <= 2; i++)
            {
                using var spike = new SKPath();
                var bx = c.X + (i * 13);
                spike.MoveTo(bx - 12, c.Y - r + 12);
                spike.LineTo(bx + (i * 4), c.Y - r - 30 + (Math.Abs(i) * 7));
                spike.LineTo(bx + 12, c.Y - r + 12);
                spike.Close();
                Palette.Shape(canvas, spike, i % 2 == 0 ? look.Hair : look.HeadwearColor);
            }
        }

        // Ears, then the face.
        var earColor = boss ? look.Skin : Palette.Darken(look.Skin, 0.04f);
        // Bosses get pointed ears that reach 1.35 radii out; other kinds get round ones. Both are
        // painted before the face, which hides their inner halves.
        if (boss)
        {
            foreach (var side in new[] { -1, 1 })
            {
                using var ear = new SKPath();
                ear.MoveTo(c.X + (side * r * 0.9f), c.Y - 8);
                ear.LineTo(c.X + (side * r * 1.35f), c.Y - 22);
                ear.LineTo(c.X + (side * r * 0.92f), c.Y + 14);
                ear.Close();
                Palette.Shape(canvas, ear, earColor);
            }
        }
        else
        {
            Palette.Circle(canvas, new SKPoint(c.X - r + 2, c.Y + 6), 11, earColor);
            Palette.Circle(canvas, new SKPoint(c.X + r - 2, c.Y + 6), 11, earColor);
        }

        using (var face = new SKPath())
        {
            // Slightly flatter than a circle: a radius of 50 reaches 47.5 up and 46 down. Hair and
            // hats are placed from the same centre and radius.
            face.AddOval(new SKRect(c.X - r, c.Y - (r * 0.95f), c.X + r, c.Y + (r * 0.92f)));
            Palette.Shape(canvas, face, look.Skin);
        }

        // The fringe goes over the face but under the eyes and brows, so expressions stay readable
        // with any hair.
        DrawHairFront(canvas, look, c, r);

        using (var blush = new SKPaint { IsAntialias = true, Color = Palette.Blush, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f) })
        {
            canvas.DrawOval(new SKRect(c.X - (r * 0.78f), c.Y + 14, c.X - (r * 0.4f), c.Y + 24), blush);
            canvas.DrawOval(new SKRect(c.X + (r * 0.4f), c.Y + 14, c.X + (r * 0.78f), c.Y + 24), blush);
        }

        // The visor carries its own glowing eyes, so this choice also drops the brows, which are
        // drawn inside DrawEyes.
        if (look.Headwear == Headwear.Visor)
        {
            DrawVisor(canvas, look, c, r, pose);
        }
        else
        {
            DrawEyes(canvas, look, c, r, pose);
        }

        DrawMouth(canvas, look, c, r, pose.Face);
        // Last, so hats cover the hair. Horns, Mohawk and Visor have no case there because they
        // were painted above at the depth they need.
        DrawHeadwear(canvas, look, c, r);
    }

    private static void DrawHairFront(SKCanvas canvas, RoleLook look, SKPoint c, float r)
    {
        // The hairstyle depends on the role kind alone, so looks of one kind share a cut and
        // differ in colour and headwear.
        switch (look.Kind)
        {
            case RoleKind.BoyFriend:
            {
                using var hair = new SKPath();
                hair.MoveTo(c.X - r - 2, c.Y - 2);
                hair.QuadTo(c.X - r, c.Y - r - 6, c.X, c.Y - r - 4);
                hair.QuadTo(c.X + r, c.Y - r - 6, c.X + r + 2, c.Y - 2);
                // From here the lower edge runs right to left, alternating between high and low
                // points to cut a jagged fringe. The points between the sides scale with the
                // radius across, but their heights are fixed.
                hair.LineTo(c.X + (r * 0.7f), c.Y - 16);
                hair.LineTo(c.X + (r * 0.45f), c.Y - 4);
                hair.LineTo(c.X + (r * 0.2f), c.Y - 20);
                hair.LineTo(c.X - (r * 0.1f), c.Y - 6);
                hair.LineTo(c.X - (r * 0.35f), c.Y - 22);
                hair.LineTo(c.X - (r * 0.6f), c.Y - 8);
                hair.LineTo(c.X - (r * 0.8f), c.Y - 20);
                hair.Close();
                Palette.Shape(canvas, hair, look.Hair);
                break;
            }

            case RoleKind.GirlFriend:
            {
                using var bangs = new SKPath();
                // The sides come down to 8 below the face centre, where they meet the long hair
                // painted behind the body. The lower edge is three soft scallops instead of
                // spikes.
                bangs.MoveTo(c.X - r - 3, c.Y + 8);
                bangs.QuadTo(c.X - r - 2, c.Y - r - 8, c.X, c.Y - r - 6);
                bangs.QuadTo(c.X + r + 2, c.Y - r - 8, c.X + r + 3, c.Y + 8);
                bangs.QuadTo(c.X + (r * 0.6f), c.Y - 24, c.X + (r * 0.2f), c.Y - 12);
                bangs.QuadTo(c.X - (r * 0.1f), c.Y - 30, c.X - (r * 0.45f), c.Y - 14);
                bangs.QuadTo(c.X - (r * 0.7f), c.Y - 22, c.X - r - 3, c.Y + 8);
                bangs.Close();
                Palette.Shape(canvas, bangs, look.Hair);
                break;
            }

            default:
            {
                using var hair = new SKPath();
                hair.MoveTo(c.X - r + 2, c.Y - 14);
                hair.QuadTo(c.X - r + 4, c.Y - r - 4, c.X, c.Y - r - 2);
                hair.QuadTo(c.X + r - 4, c.Y - r - 4, c.X + r - 2, c.Y - 14);
                // The hairline stays high, between 0.55 and 0.7 of the radius above the centre,
                // which leaves the forehead bare. Its control points are uneven, so the parting
                // sits off centre.
                hair.QuadTo(c.X + (r * 0.3f), c.Y - (r * 0.7f), c.X - (r * 0.1f), c.Y - (r * 0.55f));
                hair.QuadTo(c.X - (r * 0.5f), c.Y - (r * 0.6f), c.X - r + 2, c.Y - 14);
                hair.Close();
                Palette.Shape(canvas, hair, look.Hair);
                break;
            }
        }
    }

    private static void DrawHeadwear(SKCanvas canvas, RoleLook look, SKPoint c, float r)
    {
        switch (look.Headwear)
        {
            case Headwear.Cap:
            {
                // The brim first, so the crown sits over its root.
                using var brim = new SKPath();
                // The brim extends to the viewer's right only, so the cap looks turned that way.
                // It is a darker shade than the crown to read as a separate piece.
                brim.MoveTo(c.X - 6, c.Y - 30);
                brim.QuadTo(c.X + r + 6, c.Y - 44, c.X + r + 30, c.Y - 24);
                brim.QuadTo(c.X + r + 12, c.Y - 12, c.X - 6, c.Y - 18);
                brim.Close();
                Palette.Shape(canvas, brim, Palette.Darken(look.HeadwearColor, 0.12f));
                using var dome = new SKPath();
                dome.MoveTo(c.X - r - 2, c.Y - 18);
                dome.QuadTo(c.X - r, c.Y - r - 22, c.X + 4, c.Y - r - 20);
                dome.QuadTo(c.X + r + 2, c.Y - r - 18, c.X + r + 2, c.Y - 18);
                dome.QuadTo(c.X, c.Y - 30, c.X - r - 2, c.Y - 18);
                dome.Close();
                Palette.Shape(canvas, dome, look.HeadwearColor);
                Palette.Circle(canvas, new SKPoint(c.X - 4, c.Y - r - 4), 9, Palette.Cream, 3);
                break;
            }

            case Headwear.Headphones:
            {
                using var band = new SKPath();
                // Angles start at the right and run clockwise, so 190 with a sweep of 160 passes
                // over the top of the head from ear to ear.
                band.AddArc(new SKRect(c.X - r - 6, c.Y - r - 10, c.X + r + 6, c.Y + r), 190, 160);
                // The same arc is stroked twice: 14 of ink and then 7 of colour leave an ink edge
                // of 3.5 on each side. The ear cups are painted next and hide the ends.
                Palette.Stroke(canvas, band, 14, Palette.Ink);
                Palette.Stroke(canvas, band, 7, look.HeadwearColor);
                foreach (var side in new[] { -1, 1 })
                {
                    using var cup = new SKPath();
                    cup.AddRoundRect(new SKRect(c.X + (side * r) - 12, c.Y - 16, c.X + (side * r) + 12, c.Y + 18), 10, 10);
                    Palette.Shape(canvas, cup, look.HeadwearColor);
                }

                break;
            }

            case Headwear.Bow:
            {
                // Sits to the viewer's right of the crown: 27.5 across and 48 up for a radius of
                // 50. Both wings start from this point, and the knot painted after them hides the
                // join.
                var b = new SKPoint(c.X + (r * 0.55f), c.Y - r + 2);
                foreach (var side in new[] { -1, 1 })
                {
                    using var wing = new SKPath();
                    wing.MoveTo(b);
                    wing.QuadTo(b.X + (side * 24), b.Y - 26, b.X + (side * 30), b.Y - 4);
                    wing.QuadTo(b.X + (side * 24), b.Y + 18, b.X, b.Y);
                    wing.Close();
                    Palette.Shape(canvas, wing, look.HeadwearColor);
                }

                Palette.Circle(canvas, b, 7, Palette.Darken(look.HeadwearColor, 0.1f), 3.5f);
                break;
            }

            case Headwear.TopHat:
            {
                using var brim = new SKPath();
                brim.AddRoundRect(new SKRect(c.X - r - 6, c.Y - r + 2, c.X + r + 6, c.Y - r + 14), 6, 6);
                Palette.Shape(canvas, brim, look.HeadwearColor);
                using var crown = new SKPath();
                // The crown reaches 4 pixels below the brim's top edge and is painted after it, so
                // the two overlap without a gap.
                crown.AddRoundRect(new SKRect(c.X - (r * 0.62f), c.Y - r - 48, c.X + (r * 0.62f), c.Y - r + 6), 5, 5);
                Palette.Shape(canvas, crown, look.HeadwearColor);
                using var band = new SKPaint { IsAntialias = true, Color = look.Accent };
                // Inset 2 pixels at each side so the crown's ink outline stays visible. For a
                // radius of 44 the band is 50.6 wide.
                canvas.DrawRect(c.X - (r * 0.62f) + 2, c.Y - r - 8, (r * 1.24f) - 4, 8, band);
                break;
            }

            case Headwear.SunHat:
            {
                using var brim = new SKPath();
                brim.AddOval(new SKRect(c.X - r - 30, c.Y - r - 4, c.X + r + 30, c.Y - r + 22));
                Palette.Shape(canvas, brim, look.HeadwearColor);
                using var crown = new SKPath();
                // Takes the upper half of an oval, and Close adds the straight base at 4 pixels
                // above the head radius. The ribbon runs from 6 above to 2 below that level, which
                // hides the base line against the brim.
                crown.AddArc(new SKRect(c.X - (r * 0.75f), c.Y - r - 34, c.X + (r * 0.75f), c.Y - r + 26), 180, 180);
                crown.Close();
                Palette.Shape(canvas, crown, look.HeadwearColor);
                using var ribbon = new SKPaint { IsAntialias = true, Color = look.Accent };
                canvas.DrawRect(c.X - (r * 0.72f), c.Y - r - 6, r * 1.44f, 8, ribbon);
                break;
            }

            case Headwear.Beanie:
            {
                using var cap = new SKPath();
                cap.AddArc(new SKRect(c.X - r - 3, c.Y - r - 22, c.X + r + 3, c.Y + 12), 180, 180);
                cap.Close();
                Palette.Shape(canvas, cap, look.HeadwearColor);
                using var cuff = new SKPath();
                cuff.AddRoundRect(new SKRect(c.X - r - 4, c.Y - 16, c.X + r + 4, c.Y - 2), 6, 6);
                Palette.Shape(canvas, cuff, Palette.Darken(look.HeadwearColor, 0.15f));
                // Centred on the highest point of the knitted dome, so half of it stands above the
                // hat.
                Palette.Circle(canvas, new SKPoint(c.X, c.Y - r - 22), 10, Palette.Cream, 3);
                break;
            }

            case Headwear.Shades:
            {
                // Lenses are painted over eyes that DrawEyes has already drawn. Their centres, at
                // 0.42 of the radius, nearly match the eye spacing of 0.4, so the two numbers
                // should change together.
                foreach (var side in new[] { -1, 1 })
                {
                    using var lens = new SKPath();
                    lens.AddRoundRect(new SKRect(c.X + (side * r * 0.42f) - 15, c.Y - 6, c.X + (side * r * 0.42f) + 15, c.Y + 12), 5, 5);
                    Palette.Shape(canvas, lens, look.HeadwearColor, 3);
                }

                Palette.Line(canvas, new SKPoint(c.X - 6, c.Y - 2), new SKPoint(c.X + 6, c.Y - 2), 4, look.HeadwearColor);
                using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(150) };
                // Both glints use the same -10 offset rather than a mirrored one, so the light
                // seems to come from one side.
                canvas.DrawRect(c.X - (r * 0.42f) - 10, c.Y - 3, 8, 3, shine);
                canvas.DrawRect(c.X + (r * 0.42f) - 10, c.Y - 3, 8, 3, shine);
                break;
            }
        }
    }

    /// <summary>A small rain cloud over the head: a miss reads as dismay even in a thumbnail.</summary>
    private static void DrawGloom(SKCanvas canvas, SKPoint over, float amount)
    {
        // An amount of 0.5 gives an alpha of 180 and 1 gives 240. The clamp matters above 1.125,
        // where the sum would no longer fit a byte.
        var alpha = (byte)Math.Clamp(120 + (amount * 120), 0, 255);
        var grey = new SKColor(0x4A, 0x4E, 0x66, alpha);
        // The puffs are translucent and overlap, so the cloud looks denser where they cross.
        foreach (var (dx, dy, rr) in new (float, float, float)[] { (-20, 4, 16), (0, -6, 20), (22, 4, 15) })
        {
            using var puff = new SKPaint { IsAntialias = true, Color = grey };
            canvas.DrawCircle(over.X + dx, over.Y + dy, rr, puff);
        }

        using var rain = new SKPaint { IsAntialias = true, Color = new SKColor(0x7F, 0xB8, 0xFF, alpha), StrokeWidth = 3, StrokeCap = SKStrokeCap.Round };
        for (var i = -1; i <= 1; i++)
        {
            // Three short strokes, 16 apart, starting 22 below the cloud's centre and slanting 4
            // pixels to the left.
            canvas.DrawLine(over.X + (i * 16), over.Y + 22, over.X + (i * 16) - 4, over.Y + 34, rain);
        }
    }

    private static void DrawVisor(SKCanvas canvas, RoleLook look, SKPoint c, float r, RolePose pose)
    {
        using var visor = new SKPath();
        visor.AddRoundRect(new SKRect(c.X - r + 4, c.Y - 14, c.X + r - 4, c.Y + 16), 14, 14);
        Palette.Shape(canvas, visor, new SKColor(0x1A, 0x14, 0x30));
        // A solid blur keeps the eye itself crisp and adds a halo outside it, which makes it look
        // lit.
        using var glow = new SKPaint { IsAntialias = true, Color = look.Eyes, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Solid, 3) };
        // Both eyes slide the same way across the visor: a LookX of 1 moves them 5 pixels, and a
        // LookY of 1 moves them 3.
        var shift = pose.LookX * 5;
        foreach (var side in new[] { -1, 1 })
        {
            var e = new SKPoint(c.X + (side * r * 0.38f) + shift, c.Y + 1 + (pose.LookY * 3));
            switch (pose.Face)
            {
                // Happy shares the arched eyes with Joy here, while DrawEyes keeps Happy's eyes
                // open. Expressions without a case, such as Cool and Shock, get the plain rounded
                // bar.
                case Expression.Joy:
                case Expression.Happy:
                {
                    using var arc = new SKPath();
                    arc.MoveTo(e.X - 9, e.Y + 4);
                    arc.QuadTo(e.X, e.Y - 10, e.X + 9, e.Y + 4);
                    using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, Color = look.Eyes, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Solid, 3) };
                    canvas.DrawPath(arc, stroke);
                    break;
                }

                case Expression.Dizzy:
                    Palette.Line(canvas, new SKPoint(e.X - 7, e.Y - 7), new SKPoint(e.X + 7, e.Y + 7), 4, look.Eyes);
                    Palette.Line(canvas, new SKPoint(e.X + 7, e.Y - 7), new SKPoint(e.X - 7, e.Y + 7), 4, look.Eyes);
                    break;
                case Expression.Sad:
                    canvas.DrawRect(e.X - 9, e.Y, 18, 5, glow);
                    break;
                default:
                    canvas.DrawRoundRect(e.X - 9, e.Y - 5, 18, 10, 5, 5, glow);
                    break;
            }
        }
    }

    private static void DrawEyes(SKCanvas canvas, RoleLook look, SKPoint c, float r, RolePose pose)
    {
        var boss = look.Kind == RoleKind.Boss;
        // Spacing follows the head radius but eye sizes are fixed, so small heads have relatively
        // larger eyes.
        var spacing = r * 0.4f;
        var eyeY = c.Y + 4;
        foreach (var side in new[] { -1, 1 })
        {
            var e = new SKPoint(c.X + (side * spacing), eyeY);
            switch (pose.Face)
            {
                // Joy and Dizzy replace the whole eye with ink strokes, so the look direction has
                // no effect on them.
                case Expression.Joy:
                {
                    using var arc = new SKPath();
                    arc.MoveTo(e.X - 10, e.Y + 3);
                    arc.QuadTo(e.X, e.Y - 14, e.X + 10, e.Y + 3);
                    Palette.Stroke(canvas, arc, 5, Palette.Ink);
                    break;
                }

                case Expression.Dizzy:
                    Palette.Line(canvas, new SKPoint(e.X - 8, e.Y - 8), new SKPoint(e.X + 8, e.Y + 8), 5, Palette.Ink);
                    Palette.Line(canvas, new SKPoint(e.X + 8, e.Y - 8), new SKPoint(e.X - 8, e.Y + 8), 5, Palette.Ink);
                    break;
                default:
                {
                    // These are half-heights, so a shocked eye is 32 tall instead of 28. Together
                    // with the smaller pupil below, this leaves more white showing.
                    var height = pose.Face == Expression.Shock ? 16f : 14f;
                    using var white = new SKPath();
                    white.AddOval(new SKRect(e.X - 10, e.Y - height, e.X + 10, e.Y + height));
                    Palette.Shape(canvas, white, SKColors.White, 3.5f);
                    var pupilR = pose.Face == Expression.Shock ? 4.5f : 7.5f;
                    // Pupils rest 2 pixels below the eye's centre and move up to 3.5 across and 4
                    // down for a look value of 1. Iris, pupil and glint all use this point, so
                    // they travel together.
                    var p = new SKPoint(e.X + (pose.LookX * 3.5f), e.Y + 2 + (pose.LookY * 4));
                    using (var iris = new SKPaint { IsAntialias = true, Color = look.Eyes })
                    {
                        canvas.DrawCircle(p, pupilR, iris);
                    }

                    using (var pupil = new SKPaint { IsAntialias = true, Color = Palette.Ink })
                    {
                        canvas.DrawCircle(p, pupilR * 0.55f, pupil);
                    }

                    using (var shine = new SKPaint { IsAntialias = true, Color = SKColors.White })
                    {
                        // Offset up and left in both eyes, without mirroring, so the light matches
                        // the highlight on the limbs.
                        canvas.DrawCircle(p.X - 2.5f, p.Y - 3, 2.6f, shine);
                    }

                    if (pose.Face == Expression.Cool)
                    {
                        // Half-closed lids for a confident look.
                        using var lid = new SKPaint { IsAntialias = true, Color = look.Skin };
                        // The lid must follow the pupil to cover its top. With a half-height of 14
                        // it runs from 16 to 3 above the eye's centre, and its 24 width also hides
                        // the white's outline. The ink line drawn next covers the cut edge.
                        canvas.DrawRect(e.X - 12, e.Y - height - 2, 24, height - 1, lid);
                        Palette.Line(canvas, new SKPoint(e.X - 11, e.Y - 2), new SKPoint(e.X + 11, e.Y - 2), 4, Palette.Ink);
                    }

                    if (pose.Face == Expression.Sad)
                    {
                        using var tear = new SKPaint { IsAntialias = true, Color = new SKColor(0x7F, 0xD8, 0xFF) };
                        // The side factor places the tear under the outer half of each eye.
                        canvas.DrawOval(new SKRect(e.X + (side * 6) - 3, e.Y + 12, e.X + (side * 6) + 3, e.Y + 22), tear);
                    }

                    break;
                }
            }

            // Brows: the boss frowns even when pleased; sad faces tilt up in the middle.
            var tilt = pose.Face switch
            {
                Expression.Sad => -6f,
                Expression.Shock => 0f,
                Expression.Dizzy => -3f,
                _ => boss ? 7f : -1f,
            };
            // Brows sit 20 above the face centre, and a shocked face lifts them 5 more.
            var browY = eyeY - 24 - (pose.Face == Expression.Shock ? 5 : 0);
            Palette.Line(canvas, new SKPoint(e.X - (side * 10), browY - (tilt * 0.5f)), new SKPoint(e.X + (side * 9), browY + (tilt * 0.5f)), 5, Palette.Darken(look.Hair, 0.3f));
        }
    }

    private static void DrawMouth(SKCanvas canvas, RoleLook look, SKPoint c, float r, Expression face)
    {
        var boss = look.Kind == RoleKind.Boss;
        // The mouth's anchor is half a radius below the face centre, so it keeps its place on
        // heads of different sizes; the mouth shapes themselves are fixed in pixels.
        var m = new SKPoint(c.X, c.Y + (r * 0.5f));
        switch (face)
        {
            case Expression.Happy:
            case Expression.Joy:
            {
                // Joy and Happy share one open-mouth shape: Joy is 32 wide and 18 deep, Happy 24
                // wide and 12 deep. Tongue and fangs are placed from these values, so they follow
                // along.
                var w = face == Expression.Joy ? 16f : 12f;
                var h = face == Expression.Joy ? 18f : 12f;
                using var mouth = new SKPath();
                mouth.MoveTo(m.X - w, m.Y - 3);
                mouth.QuadTo(m.X, m.Y - 1, m.X + w, m.Y - 3);
                mouth.QuadTo(m.X + w, m.Y + h, m.X, m.Y + h);
                mouth.QuadTo(m.X - w, m.Y + h, m.X - w, m.Y - 3);
                mouth.Close();
                Palette.Shape(canvas, mouth, new SKColor(0x8A, 0x1E, 0x3A), 3.5f);
                using var tongue = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x7A, 0x8A) };
                // Stops 1 pixel above the bottom of the mouth and spans 55 percent of its width,
                // which keeps the tongue within the outline.
                canvas.DrawOval(new SKRect(m.X - (w * 0.55f), m.Y + (h * 0.45f), m.X + (w * 0.55f), m.Y + h - 1), tongue);
                if (boss)
                {
                    // Fangs start near the upper lip line and are painted after the tongue so that
                    // they stay in front of it.
                    Fang(canvas, new SKPoint(m.X - (w * 0.55f), m.Y - 2));
                    Fang(canvas, new SKPoint(m.X + (w * 0.55f), m.Y - 2));
                }

                break;
            }

            case Expression.Cool:
            {
                using var smirk = new SKPath();
                // Lopsided on purpose: the right end finishes 6 pixels higher than the left, which
                // turns the smile into a smirk.
                smirk.MoveTo(m.X - 12, m.Y + 2);
                smirk.QuadTo(m.X + 2, m.Y + 8, m.X + 14, m.Y - 4);
                Palette.Stroke(canvas, smirk, 5, Palette.Ink);
                if (boss)
                {
                    Fang(canvas, new SKPoint(m.X + 6, m.Y + 3));
                }

                break;
            }

            case Expression.Sad:
            {
                using var frown = new SKPath();
                // The control point is above both ends, so the line arches upwards. Its middle
                // reaches 2 below the anchor while the ends sit 8 below.
                frown.MoveTo(m.X - 11, m.Y + 8);
                frown.QuadTo(m.X, m.Y - 4, m.X + 11, m.Y + 8);
                Palette.Stroke(canvas, frown, 5, Palette.Ink);
                break;
            }

            case Expression.Dizzy:
            {
                using var wave = new SKPath();
                wave.MoveTo(m.X - 14, m.Y + 4);
                // Two curves meet at the centre with control points on opposite sides, so the
                // mouth bends up and then down in one continuous wave.
                wave.QuadTo(m.X - 7, m.Y - 4, m.X, m.Y + 4);
                wave.QuadTo(m.X + 7, m.Y + 12, m.X + 14, m.Y + 4);
                Palette.Stroke(canvas, wave, 4.5f, Palette.Ink);
                break;
            }

            case Expression.Shock:
            {
                using var o = new SKPath();
                o.AddOval(new SKRect(m.X - 7, m.Y - 2, m.X + 7, m.Y + 14));
                Palette.Shape(canvas, o, new SKColor(0x8A, 0x1E, 0x3A), 3.5f);
                break;
            }

            // Expressions without a case get a small closed smile, so a newly added one still has
            // a mouth.
            default:
            {
                using var smile = new SKPath();
                smile.MoveTo(m.X - 9, m.Y);
                smile.QuadTo(m.X, m.Y + 8, m.X + 9, m.Y);
                Palette.Stroke(canvas, smile, 4.5f, Palette.Ink);
                break;
            }
        }
    }

    /// <summary>
    /// A downward triangle 8 wide and 8 tall; p is the middle of its top edge. The thin outline of
    /// 2 keeps so small a shape from turning mostly to ink.
    /// </summary>
    private static void Fang(SKCanvas canvas, SKPoint p)
    {
        using var fang = new SKPath();
        fang.MoveTo(p.X - 4, p.Y);
        fang.LineTo(p.X + 4, p.Y);
        fang.LineTo(p.X, p.Y + 8);
        fang.Close();
        Palette.Shape(canvas, fang, SKColors.White, 2);
    }
}
