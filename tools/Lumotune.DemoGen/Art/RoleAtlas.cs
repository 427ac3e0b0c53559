/*
 * Renders the poses of a look into a grid of equal cells, saves the grid as a PNG and writes a
 * JSON file that describes the cells and the animation states. Write first flattens the frames
 * from RoleStates into one list, whose index decides each cell, and then has RolePainter draw
 * them. Frame names tie the parts together: the same strings key the cell rectangles and fill the
 * state frame lists. It returns the two file names without the folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Lumotune.DemoGen.Art;

/// <summary>Packs every pose of a role look into one atlas image and writes its animator definition.</summary>
internal static class RoleAtlas
{
    public const int Columns = 6;
    public const int PixelsPerUnit = 110;

    public static (string Atlas, string Animation) Write(RoleLook look, string folder)
    {
        var frames = new List<(string Name, RolePose Pose)>();
        var states = new List<(string State, string Trigger, List<string> Frames)>();
        foreach (var (state, trigger) in RoleStates.All)
        {
            var names = new List<string>();
            var poses = RoleStates.Frames(state);
            for (var i = 0; i < poses.Count; i++)
            {
                // The state name plus its index, such as Idle_0. Names must be unique, since a
                // repeat would overwrite the earlier rectangle in frameJson.
                var name = $"{state}_{i}";
                frames.Add((name, poses[i]));
                names.Add(name);
            }

            states.Add((state, trigger, names));
        }

        // Rounds up so a part-filled last row still gets space: 13 frames give (13 + 5) / 6 = 3
        // rows.
        var rows = (frames.Count + Columns - 1) / Columns;
        using var bitmap = new SKBitmap(Columns * RolePainter.FrameWidth, rows * RolePainter.FrameHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var frameJson = new JsonObject();
        for (var i = 0; i < frames.Count; i++)
        {
            // Frame 8 lands in column 2, row 1, which is x = 720, y = 380.
            var x = i % Columns * RolePainter.FrameWidth;
            var y = i / Columns * RolePainter.FrameHeight;
            canvas.Save();
            // Stops a wide pose from painting into its neighbours. The clip is set before the
            // translate because its rectangle is in atlas coordinates.
            canvas.ClipRect(new SKRect(x, y, x + RolePainter.FrameWidth, y + RolePainter.FrameHeight));
            canvas.Translate(x, y);
            RolePainter.Draw(canvas, look, frames[i].Pose);
            canvas.Restore();
            // The pivot is the floor point under the figure, as a fraction of the cell from its
            // top: 368 / 380 rounds to 0.9684.
            frameJson[frames[i].Name] = new JsonObject
            {
                ["x"] = x, ["y"] = y, ["w"] = RolePainter.FrameWidth, ["h"] = RolePainter.FrameHeight,
                ["pivotX"] = 0.5, ["pivotY"] = Math.Round(RolePainter.Ground / RolePainter.FrameHeight, 4),
            };
        }

        var atlasName = look.Name + ".png";
        var animationName = look.Name + ".anim.json";
        Palette.SavePng(bitmap, Path.Combine(folder, atlasName));

        var parameters = new JsonArray();
        foreach (var (_, trigger, _) in states)
        {
            parameters.Add(new JsonObject { ["name"] = trigger, ["type"] = "trigger" });
        }

        var stateJson = new JsonArray();
        var transitions = new JsonArray();
        foreach (var (state, trigger, names) in states)
        {
            // Idles are short bounces the stage fires on every beat; reactions hold their last frame until the next idle.
            stateJson.Add(new JsonObject
            {
                ["name"] = state,
                ["frames"] = new JsonArray(names.Select(n => (JsonNode)JsonValue.Create(n)).ToArray()),
                ["fps"] = state.StartsWith("Idle", StringComparison.Ordinal) ? 16 : 20,
                ["loop"] = false,
            });
            // Fires from any state, using the trigger name declared in parameters above.
            transitions.Add(new JsonObject { ["from"] = "*", ["to"] = state, ["trigger"] = trigger });
        }

        var document = new JsonObject
        {
            ["atlas"] = atlasName,
            ["pixelsPerUnit"] = PixelsPerUnit,
            ["frames"] = frameJson,
            ["parameters"] = parameters,
            ["states"] = stateJson,
            ["defaultState"] = "Idle",
            ["transitions"] = transitions,
        };
        File.WriteAllText(Path.Combine(folder, animationName), document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return (atlasName, animationName);
    }
}
