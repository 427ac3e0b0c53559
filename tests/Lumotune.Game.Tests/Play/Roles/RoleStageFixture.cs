/*
 * Gives the role tests small generated bundles and a stage they can run. RoleBundleWriter writes a
 * bundle folder with its manifest, or hands out the animation JSON and PNG bytes alone for a role
 * built without a folder. StageHarness joins a headless host, a room without notes and a camera to
 * a StageRolePresenter, whose clock the test sets. A test usually creates the harness, changes the
 * clock or the events, calls Frame and reads the presenter; RoleObjects fetches a role's animator
 * for watching its states.
 */
using System.Text.Json.Nodes;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Roles;
using Lumotune.Game.Play.Room;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Play.Roles;

/// <summary>Small role bundles written to a folder: tiny atlases and animator definitions with chosen triggers.</summary>
internal static class RoleBundleWriter
{
    public static readonly string[] AllTriggers =
        ["Idle", "IdleLeft", "IdleRight", "leftSuccess", "downSuccess", "upSuccess", "rightSuccess", "leftFail", "downFail", "upFail", "rightFail"];

    /// <summary>Writes a bundle folder with the given roles (name and triggers), backgrounds and optional camera presets.</summary>
    public static string Write(string folder, IEnumerable<(string Name, string[] Triggers)> roles, IEnumerable<string>? backgrounds = null, string? cameraJson = null)
    {
        Directory.CreateDirectory(folder);
        var assets = new JsonArray();
        // One atlas serves all roles. Its 8 x 4 pixels hold exactly the two 4 x 4 frames that
        // Animation cuts out, so the two sizes must change together.
        File.WriteAllBytes(Path.Combine(folder, "atlas.png"), Png(8, 4));
        foreach (var (name, triggers) in roles)
        {
            File.WriteAllText(Path.Combine(folder, name + ".anim.json"), Animation(triggers).ToJsonString());
            assets.Add(new JsonObject { ["name"] = name, ["kind"] = "role", ["animation"] = name + ".anim.json", ["atlas"] = "atlas.png" });
        }

        foreach (var name in backgrounds ?? [])
        {
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png(16, 24));
            // At 4 pixels per unit, the 16 x 24 image covers 4 x 6 world units.
            assets.Add(new JsonObject { ["name"] = name, ["kind"] = "background", ["image"] = name + ".png", ["pixelsPerUnit"] = 4 });
        }

        if (cameraJson is not null)
        {
            File.WriteAllText(Path.Combine(folder, "camera.json"), cameraJson);
            assets.Add(new JsonObject { ["name"] = "New Configuration Obj", ["kind"] = "config", ["file"] = "camera.json" });
        }

        // Written last because the loops above collect the assets it lists. File names in it are
        // relative to the folder.
        File.WriteAllText(Path.Combine(folder, "manifest.json"), new JsonObject { ["name"] = "test_stage", ["assets"] = assets }.ToJsonString());
        return folder;
    }

    /// <summary>A state per trigger (named like it, capitalised), two frames at 10 fps, entered from anywhere; "Rest" first.</summary>
    public static JsonObject Animation(string[] triggers)
    {
        // No transition is made back to Rest, so a test that still sees "Rest" knows that no
        // trigger has fired.
        var states = new JsonArray { new JsonObject { ["name"] = "Rest", ["frames"] = new JsonArray("a"), ["fps"] = 10, ["loop"] = false } };
        var transitions = new JsonArray();
        var parameters = new JsonArray();
        foreach (var trigger in triggers)
        {
            // Only the first letter changes: leftFail becomes LeftFail, while IdleLeft stays as it
            // is. An empty trigger name would throw here.
            var state = char.ToUpperInvariant(trigger[0]) + trigger[1..];
            parameters.Add(new JsonObject { ["name"] = trigger, ["type"] = "trigger" });
            states.Add(new JsonObject { ["name"] = state, ["frames"] = new JsonArray("a", "b"), ["fps"] = 10, ["loop"] = false });
            transitions.Add(new JsonObject { ["from"] = "*", ["to"] = state, ["trigger"] = trigger });
        }

        return new JsonObject
        {
            ["atlas"] = "atlas.png",
            ["pixelsPerUnit"] = 2,
            ["frames"] = new JsonObject
            {
                ["a"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["w"] = 4, ["h"] = 4, ["pivotX"] = 0.5, ["pivotY"] = 1.0 },
                ["b"] = new JsonObject { ["x"] = 4, ["y"] = 0, ["w"] = 4, ["h"] = 4, ["pivotX"] = 0.5, ["pivotY"] = 1.0 },
            },
            ["parameters"] = parameters,
            ["states"] = states,
            ["defaultState"] = "Rest",
            ["transitions"] = transitions,
        };
    }

    /// <summary>A minimal opaque RGBA PNG with a gradient, so frames cut from it differ.</summary>
    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Pixels lie row by row with four bytes each: in an image 8 wide, x = 4 and y = 1
                // start at (8 + 4) x 4 = 48.
                var i = ((y * width) + x) * 4;
                // The cast keeps the low byte, so red starts again in wider images: x = 9 gives
                // 270, stored as 14.
                rgba[i] = (byte)(x * 30);
                rgba[i + 1] = (byte)(y * 10);
                rgba[i + 2] = 200;
                rgba[i + 3] = 255;
            }
        }

        return TestPng.Encode(width, height, rgba);
    }
}

/// <summary>A role stage on the headless host, with a play clock the test sets.</summary>
internal sealed class StageHarness : IDisposable
{
    /// <summary>
    /// Host and Clock have initialisers, which run before this body, so both are ready for use
    /// here. Passing init: false leaves the presenter built but not initialised, for a test that
    /// calls Init itself.
    /// </summary>
    public StageHarness(GameConfigure? config, IStageAssets? assets, float bpm = 120, bool init = true)
    {
        var stage = PlayFixtures.Stage();
        stage.GameConfig = config;
        // The chart has no notes, so roles react only to what a test passes to the presenter.
        Room = PlayFixtures.Room(new BeatmapModel { Bpm = bpm, Speed = 1, TotalTime = 60_000, Actions = [] }, stage);
        Scene = Host.Loop.Scenes.CreateScene("Game");
        var cameraObj = Scene.CreateObject("StageCamera");
        cameraObj.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var camera = cameraObj.AddComponent<Lumotune.Engine.Rendering.Camera2D>();
        var root = Scene.CreateObject("Stage");
        // Room, frame time and clock are passed as functions and read when the presenter needs
        // them, so setting Clock later takes effect without a new presenter.
        Presenter = new StageRolePresenter(root, camera, () => Room, assets, () => Host.Loop.Time.DeltaTime, () => Clock);
        if (init)
        {
            Presenter.Init();
        }
    }

    public HeadlessHost Host { get; } = new();

    public Lumotune.Engine.Scenes.Scene Scene { get; }

    public GameRoomManager Room { get; }

    public StageRolePresenter Presenter { get; }

    /// <summary>The play clock (ms) the presenter reads.</summary>
    public float Clock { get; set; } = 1000;

    /// <summary>One frame: the loop (animators, tweens), then the presenter's per-frame work, as the frame step does.</summary>
    public void Frame(float dt = 1f / 60f, float? t = null)
    {
        Host.Step(dt);
        Presenter.UpdateIdle();
        // A given t replaces the clock for this call alone; Clock keeps its value, and anything
        // reading it still sees that.
        Presenter.UpdateCameraOrRoles(t ?? Clock);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// A null argument stays a null list and does not become an empty one, so tests can tell a
    /// missing role list from an empty one.
    /// </summary>
    public static GameConfigure Config(string[]? bfs = null, string[]? gfs = null, string[]? bosses = null, string[]? bgs = null) => new()
    {
        BfList = bfs is null ? null : [.. bfs],
        GfList = gfs is null ? null : [.. gfs],
        BossList = bosses is null ? null : [.. bosses],
        BgList = bgs is null ? null : [.. bgs],
    };
}

/// <summary>Finds the engine objects of a role.</summary>
internal static class RoleObjects
{
    /// <summary>
    /// Throws when there is no animator, so a wrongly built role fails here and not at a later use.
    /// </summary>
    public static Lumotune.Engine.Animation.Animator Animator(SceneObject role) =>
        role.GetComponentInChildren<Lumotune.Engine.Animation.Animator>() ?? throw new InvalidOperationException("no animator");
}
