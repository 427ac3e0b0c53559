/*
 * Lays out a fixed-width PNG sheet for judging the demo art by eye. Write first works out the
 * sheet's height from the number of role looks, then moves a running y down through the roles,
 * scenes, covers and progress icons. The roles are cut out of atlas PNGs read from disk, so those
 * files must exist beforehand, while the other art is painted on the spot. The finished sheet is
 * encoded and saved at the end.
 */
using Lumotune.DemoGen.Stages;
using SkiaSharp;

namespace Lumotune.DemoGen.Art;

/// <summary>
/// One picture of all the demo art: every role look at rest and at the peak of each hit and miss, the scenes,
/// the covers and the icons. The poses are shown large enough to judge a look by its outline.
/// </summary>
internal static class ContactSheet
{
    private const float RoleScale = 0.28f;
    private const int Width = 1900;
    private const int LookColumns = 2;

    /// <summary>
    /// One column per state, in the order that the heading above the roles describes, so the two
    /// must change together.
    /// </summary>
    private static readonly string[] ShownStates = ["Idle", "LeftSuccess", "DownSuccess", "UpSuccess", "RightSuccess", "LeftFail", "DownFail", "UpFail", "RightFail"];

    public static void Write(string roleArtFolder, IReadOnlyList<StageDefinition> stages, string path)
    {
        var frameW = (int)(RolePainter.FrameWidth * RoleScale);
        var frameH = (int)(RolePainter.FrameHeight * RoleScale);
        var rowH = frameH + 26;
        var looks = RoleLook.All;
        // Rounds up so that an odd look still gets a row: 5 looks in 2 columns give (5 + 1) / 2 =
        // 3 rows.
        var lookRows = (looks.Count + LookColumns - 1) / LookColumns;
        var sceneW = 200;
        var sceneH = 320;
        var coverSize = 146;
        // Must cover every step that y takes below. Without the look rows this is 736, and the
        // icons end at 686, which leaves 50 pixels free at the bottom.
        var height = 40 + (lookRows * rowH) + 40 + sceneH + 50 + coverSize + 50 + 70 + 20;
        using var sheet = new SKBitmap(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(sheet);
        using (var bg = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(0xE8, 0xE4, 0xF4), new SKColor(0xC8, 0xC4, 0xE0)], null, SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = bg })
        {
            canvas.DrawRect(0, 0, Width, height, paint);
        }

        using var font = new SKFont(Palette.Bold, 16);
        using var ink = new SKPaint { IsAntialias = true, Color = Palette.Ink };
        using var sampling = new SKPaint { IsAntialias = true };
        var y = 10f;
        canvas.DrawText("Roles: idle; the peak of the left, down, up and right hits (triumph); the peak of the left, down, up and right misses (dismay)", 10, y + 16, font, ink);
        y += 30;
        // Index of each state's first frame within an atlas, as a running total of frame counts.
        // It holds only while the atlases are painted in the order of RoleStates.All.
        var firstFrame = new Dictionary<string, int>();
        var frameCount = 0;
        foreach (var (state, _) in RoleStates.All)
        {
            firstFrame[state] = frameCount;
            frameCount += RoleStates.Frames(state).Count;
        }

        for (var l = 0; l < looks.Count; l++)
        {
            var look = looks[l];
            var x0 = 10 + (l % LookColumns * (Width / LookColumns));
            var ly = y + (l / LookColumns * rowH);
            canvas.DrawText(look.Name, x0, ly + 14, font, ink);
            using var atlas = SKBitmap.Decode(Path.Combine(roleArtFolder, look.Name + ".png"));
            for (var i = 0; i < ShownStates.Length; i++)
            {
                var frames = RoleStates.Frames(ShownStates[i]).Count;
                // Takes the state's second frame as its peak, or the first when the state has just
                // one.
                var frame = firstFrame[ShownStates[i]] + Math.Min(1, frames - 1);
                // Turns the frame index into a column and row of the atlas. With 8 columns, frame
                // 19 would be column 3, row 2.
                var sx = frame % RoleAtlas.Columns * RolePainter.FrameWidth;
                var sy = frame / RoleAtlas.Columns * RolePainter.FrameHeight;
                var dest = SKRect.Create(x0 + (i * frameW), ly + 20, frameW, frameH);
                canvas.DrawBitmap(atlas, SKRect.Create(sx, sy, RolePainter.FrameWidth, RolePainter.FrameHeight), dest, sampling);
            }
        }

        y += lookRows * rowH;
        y += 10;
        canvas.DrawText("Scenes (backgrounds and video loops)", 10, y + 16, font, ink);
        y += 26;
        for (var i = 0; i < Scenes.Names.Length; i++)
        {
            using var scene = Scenes.Render(Scenes.Names[i], BundleBuilder.BackgroundWidth, BundleBuilder.BackgroundHeight, 0.25f);
            // Each scene takes 212 pixels, so eight fit whole on the sheet and a ninth would lose
            // its right edge.
            canvas.DrawBitmap(scene, SKRect.Create(10 + (i * (sceneW + 12)), y, sceneW, sceneH), sampling);
        }

        y += sceneH + 14;
        canvas.DrawText("Covers", 10, y + 16, font, ink);
        y += 26;
        for (var i = 0; i < stages.Count; i++)
        {
            using var cover = CoverPainter.Cover(stages[i]);
            // The step is 156 pixels, which gives room for twelve covers.
            canvas.DrawBitmap(cover, SKRect.Create(10 + (i * (coverSize + 10)), y, coverSize, coverSize), sampling);
        }

        y += coverSize + 14;
        canvas.DrawText("Progress icons (light, dark)", 10, y + 16, font, ink);
        y += 26;
        for (var i = 0; i < stages.Count; i++)
        {
            using var light = CoverPainter.ProgressIcon(stages[i], true);
            using var dark = CoverPainter.ProgressIcon(stages[i], false);
            canvas.DrawBitmap(light, SKRect.Create(10 + (i * 150), y, 64, 64), sampling);
            canvas.DrawBitmap(dark, SKRect.Create(76 + (i * 150), y, 64, 64), sampling);
        }

        // GetFullPath gives a bare file name a folder too. Without it the folder would be an empty
        // string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }
}
