/*
 * Builds a complete stage folder that packs without errors, so that a test can spoil one detail
 * and know what caused the refusal. Write puts the JSON from StageJson, ChartJson and ManifestJson
 * on disk beside copies of the media fixtures. The three documents refer to one another by asset
 * and file name, so a rename in one has to be followed in the others. Tests also address entries
 * by index, which makes their order part of the contract.
 */
using System.Text.Json.Nodes;

namespace Lumotune.Content.Tests;

/// <summary>Writes small, valid stage source folders that a test can then break in one place.</summary>
public static class StageFixture
{
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>
    /// Builds a new tree on each call, so a test may change it freely. The names under game_config
    /// must exist in the manifest with a fitting kind: bf_a is a role there, bg_a a background.
    /// </summary>
    public static JsonObject StageJson(string sid) => new()
    {
        ["stage"] = new JsonObject
        {
            ["sid"] = sid,
            ["title"] = "Tone " + sid,
            ["artist"] = "Test Band",
            ["hp"] = 10,
            ["difficulty"] = 2,
            ["genres"] = new JsonArray(1),
            ["play_type"] = 1,
            ["ctime"] = 1000,
            ["keywords"] = new JsonArray("tone"),
            ["game_config"] = new JsonObject
            {
                ["bfs"] = new JsonArray("bf_a"),
                ["gfs"] = new JsonArray("NoAnimation"),
                ["bgs"] = new JsonArray("bg_a"),
                ["bosses"] = new JsonArray("bf_a"),
            },
        },
        ["restriction"] = new JsonObject { ["unlock_type"] = 1, ["unlock_status"] = false },
    };

    /// <summary>
    /// Times ascend, and the two actions at 500 show that equal times are allowed. Action 1 is the
    /// hold, running from 500 to 900.
    /// </summary>
    public static JsonObject ChartJson() => new()
    {
        ["total_time"] = 2000,
        ["bpm"] = 120,
        ["speed"] = 1.5,
        ["actions"] = new JsonArray(
            new JsonObject { ["ts"] = 250, ["key"] = 0, ["hit_type"] = 1 },
            new JsonObject { ["ts"] = 500, ["key"] = 3, ["hit_type"] = 2, ["action_type"] = 2, ["duration"] = 400 },
            new JsonObject { ["ts"] = 500, ["key"] = 1, ["hit_type"] = 2 }),
        ["ambients"] = new JsonArray(
            new JsonObject { ["ts"] = 0, ["bgm_time_line_type"] = 0 },
            new JsonObject { ["ts"] = 1500, ["camera_turn_type"] = 1 }),
    };

    /// <summary>
    /// Paths are relative to the bundle folder. The video of bg_a is given as the name of another
    /// asset, bg_a_video, which in turn names the file.
    /// </summary>
    public static JsonObject ManifestJson() => new()
    {
        ["name"] = "test_bundle",
        ["assets"] = new JsonArray(
            new JsonObject { ["name"] = "bf_a", ["kind"] = "role", ["animation"] = "bf_a.anim.json", ["atlas"] = "art/bf_a.png" },
            new JsonObject { ["name"] = "bg_a", ["kind"] = "background", ["image"] = "art/bg_a.png", ["video"] = "bg_a_video" },
            new JsonObject { ["name"] = "bg_a_video", ["kind"] = "text", ["file"] = "bg_a.mp4" }),
    };

    /// <summary>A complete stage folder: song, chart, cover, both icons, a bundle and a video.</summary>
    public static string Write(string parent, string sid, Action<JsonObject>? stage = null, Action<JsonObject>? chart = null)
    {
        // The sid doubles as the folder name. Writing the same sid twice under one parent throws,
        // since File.Copy does not overwrite.
        var folder = Path.Combine(parent, sid);
        Directory.CreateDirectory(folder);
        var stageJson = StageJson(sid);
        // The callbacks run before the JSON is written, so they can change, add or remove any
        // field. They cannot make the syntax invalid; a test that needs that overwrites the file
        // afterwards.
        stage?.Invoke(stageJson);
        File.WriteAllText(Path.Combine(folder, "stage.json"), stageJson.ToJsonString());
        var chartJson = ChartJson();
        chart?.Invoke(chartJson);
        File.WriteAllText(Path.Combine(folder, "chart.json"), chartJson.ToJsonString());
        File.Copy(FixturePath("tone.mp3"), Path.Combine(folder, "song.mp3"));
        File.Copy(FixturePath("cover.png"), Path.Combine(folder, "cover.png"));
        File.Copy(FixturePath("light.png"), Path.Combine(folder, "progress_light.png"));
        File.Copy(FixturePath("dark.jpg"), Path.Combine(folder, "progress_dark.jpg"));
        File.WriteAllBytes(Path.Combine(folder, "video.mp4"), FakeMp4());

        var bundle = Path.Combine(folder, "bundle");
        Directory.CreateDirectory(Path.Combine(bundle, "art"));
        File.WriteAllText(Path.Combine(bundle, "manifest.json"), ManifestJson().ToJsonString());
        File.WriteAllText(Path.Combine(bundle, "bf_a.anim.json"), """{"atlas": "bf_a.png", "frames": {}, "states": []}""");
        File.Copy(FixturePath("cover.png"), Path.Combine(bundle, "art", "bf_a.png"));
        File.Copy(FixturePath("light.png"), Path.Combine(bundle, "art", "bg_a.png"));
        File.WriteAllBytes(Path.Combine(bundle, "bg_a.mp4"), FakeMp4());
        File.WriteAllText(Path.Combine(bundle, "notes.txt"), "not named by the manifest, so not packed");
        return folder;
    }

    /// <summary>Just enough of an MP4 for the container check: an "ftyp" box.</summary>
    public static byte[] FakeMp4() => [0, 0, 0, 24, .. "ftypisom"u8, 0, 0, 2, 0, .. "isomiso2"u8, 1, 2, 3, 4];
}
