/*
 * Defines the four demo bundles and writes each one as a folder of files with a manifest. A
 * BundlePlan names the role looks, scenes and optional video; BundleBuilder.Write copies the role
 * art, renders the scenes and lists each asset as it goes. The manifest comes last because it
 * holds the complete list. The role art must already exist in the folder passed in.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumotune.DemoGen.Art;

namespace Lumotune.DemoGen.Stages;

/// <summary>A role bundle of the demo: which role looks and which scenes it carries, and which scene is a video.</summary>
internal sealed record BundlePlan(string Name, RoleLook[] Bfs, RoleLook[] Gfs, RoleLook[] Bosses, string[] Backgrounds, string? VideoBackground)
{
    /// <summary>
    /// The video scene must also be one of the backgrounds, as "tunnel" is here: the link to the
    /// video is added while the background images are listed.
    /// </summary>
    public static readonly BundlePlan Neon = new("neon", [RoleLook.Bf, RoleLook.BfNeon], [RoleLook.Gf], [RoleLook.Boss, RoleLook.BossNeon], ["city", "tunnel"], "tunnel");

    public static readonly BundlePlan Rock = new("rock", [RoleLook.Bf, RoleLook.BfRock], [RoleLook.Gf], [RoleLook.BossRock, RoleLook.Boss], ["stage", "volcano"], null);

    public static readonly BundlePlan Sunny = new("sunny", [RoleLook.BfSun, RoleLook.Bf], [RoleLook.Gf], [RoleLook.BossSun, RoleLook.Boss], ["waves", "equalizer"], null);

    public static readonly BundlePlan Club = new("club", [RoleLook.BfClub, RoleLook.BfNeon], [RoleLook.Gf], [RoleLook.BossClub, RoleLook.BossNeon], ["starfield", "disco"], "disco");

    /// <summary>
    /// Static initializers run from top to bottom, so this list must stay below the four plans.
    /// Placed above them, it would hold nulls.
    /// </summary>
    public static IReadOnlyList<BundlePlan> All { get; } = [Neon, Rock, Sunny, Club];

    /// <summary>
    /// Matching is exact and case-sensitive. A new plan needs an arm here as well as an entry in
    /// All.
    /// </summary>
    public static BundlePlan Named(string name) => name switch
    {
        "neon" => Neon,
        "rock" => Rock,
        "sunny" => Sunny,
        "club" => Club,
        _ => throw new ArgumentException($"no bundle plan {name}", nameof(name)),
    };

    /// <summary>
    /// Used for both the still image and the video, so their names stay in step: "tunnel" gives
    /// bg_tunnel, bg_tunnel.png and bg_tunnel.mp4.
    /// </summary>
    public static string BackgroundAsset(string scene) => "bg_" + scene;
}

/// <summary>Writes a bundle folder: atlases, animations, background images, the camera presets and the manifest.</summary>
internal static class BundleBuilder
{
    public const string CameraFile = "camera.json";
    public const int BackgroundWidth = 640;
    public const int BackgroundHeight = 1024;
    /// <summary>
    /// At 64 pixels per unit, a 640 by 1024 image covers 10 by 16 units. Changing the image size
    /// without this changes the area it covers.
    /// </summary>
    public const int BackgroundPixelsPerUnit = 64;

    public static void Write(BundlePlan plan, string folder, string roleArtFolder)
    {
        Directory.CreateDirectory(folder);
        var assets = new JsonArray();
        // A look named in more than one list is copied and listed once, which keeps role names
        // unique in the manifest.
        foreach (var look in plan.Bfs.Concat(plan.Gfs).Concat(plan.Bosses).DistinctBy(l => l.Name))
        {
            // A missing source file throws a FileNotFoundException here, so the art step has to be
            // complete before this runs.
            File.Copy(Path.Combine(roleArtFolder, look.Name + ".png"), Path.Combine(folder, look.Name + ".png"), overwrite: true);
            File.Copy(Path.Combine(roleArtFolder, look.Name + ".anim.json"), Path.Combine(folder, look.Name + ".anim.json"), overwrite: true);
            assets.Add(new JsonObject { ["name"] = look.Name, ["kind"] = "role", ["animation"] = look.Name + ".anim.json", ["atlas"] = look.Name + ".png" });
        }

        foreach (var scene in plan.Backgrounds)
        {
            var asset = BundlePlan.BackgroundAsset(scene);
            using (var image = Scenes.Render(scene, BackgroundWidth, BackgroundHeight, 0))
            {
                Palette.SavePng(image, Path.Combine(folder, asset + ".png"));
            }

            var entry = new JsonObject { ["name"] = asset, ["kind"] = "background", ["image"] = asset + ".png", ["pixelsPerUnit"] = BackgroundPixelsPerUnit };
            if (scene == plan.VideoBackground)
            {
                // Must equal the name of the video asset added further down, here bg_tunnel_video
                // for "tunnel"; renaming one alone breaks the link.
                entry["video"] = asset + "_video";
            }

            assets.Add(entry);
        }

        // Presets: the whole stage, the boss on the left, the boy-friend on the right, close on the girl-friend.
        var camera = new JsonObject
        {
            ["cameraPosition"] = new JsonArray(new JsonArray(0, 0), new JsonArray(-1, 0), new JsonArray(1, -0.5), new JsonArray(0, 0.6)),
            ["cameraOrthoSize"] = new JsonArray(5, 4.6, 4.6, 4.2),
        };
        // The position and size arrays belong together by index: the second preset is (-1, 0) with
        // size 4.6. Add or remove entries in both.
        File.WriteAllText(Path.Combine(folder, CameraFile), camera.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        assets.Add(new JsonObject { ["name"] = "New Configuration Obj", ["kind"] = "config", ["file"] = CameraFile });

        if (plan.VideoBackground is { } videoScene)
        {
            var asset = BundlePlan.BackgroundAsset(videoScene);
            // 360 by 576 has the same 0.625 aspect ratio as the 640 by 1024 still, so the two
            // frame the scene alike.
            VideoEncoder.Encode(videoScene, 360, 576, 4, Path.Combine(folder, asset + ".mp4"));
            // The MP4 is listed with the kind "text", while the file itself keeps its .mp4 ending.
            assets.Add(new JsonObject { ["name"] = asset + "_video", ["kind"] = "text", ["file"] = asset + ".mp4" });
        }

        var manifest = new JsonObject { ["name"] = "stage_" + plan.Name, ["assets"] = assets };
        File.WriteAllText(Path.Combine(folder, "manifest.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
