using System.IO.Compression;
using Lumotune.Engine.Hosting;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Tests.Play.Engine;

namespace Lumotune.Game.Tests.Play.Roles;

/// <summary>The chart-testing entry on a stage folder that carries a role bundle folder, through the real play scene.</summary>
public sealed class PlayFolderWithRolesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-play-roles-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_stage_folder_with_a_bundle_plays_on_the_role_stage()
    {
        var stageDir = RoleStageFolder.Write(dir);
        using var host = new HeadlessHost();
        using var app = new Lumotune.Game.App.GameApp(host.Loop);
        var log = new StringWriter();
        int? finished = null;
        var (runner, code) = ChartTestRunner.InstallOnWindow(host.Loop, new ChartTestRequest(stageDir, Autoplay: true), log, host.Audio.SampleRate, null, c => finished = c);
        Assert.Equal(0, code);
        var roles = runner!.Behaviour!.Presenter.RolePresenter;
        Assert.Equal(("bf", "gf", "boss", "bg_city"), (roles.BoyObj?.Name, roles.GirlObj?.Name, roles.BossObj?.Name, roles.Background?.Name));
        Assert.Equal(4, roles.CameraPosition.Count);

        for (var i = 0; i < 4000 && finished is null; i++)
        {
            host.Step(0.005f);
        }

        Assert.True(finished == 0, log.ToString());
        Assert.Equal(12, roles.ReactionCount);
        Assert.Empty(roles.AmbientModels);
        Assert.Equal(("bf_neon", "boss_neon"), (roles.BoyObj?.Name, roles.BossObj?.Name));
        Assert.Null(roles.Background);
        Assert.Equal(System.Numerics.Vector3.One, roles.VideoPlayerDict[1].Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector2(-1, 0), roles.MainCamera!.Position);
    }
}

/// <summary>A small stage source folder (rival every other note) with the demo neon bundle unpacked as its bundle/.</summary>
internal static class RoleStageFolder
{
    public static string Write(string root, int notes = 12, int spacingMs = 250, int seconds = 6)
    {
        var stageDir = StageFolderWriter.Write(root, notes, spacingMs, holdEvery: 0, seconds, playType: 1, rivalEvery: 2);
        File.WriteAllText(Path.Combine(stageDir, "stage.json"), """
            { "stage": { "sid": "t01", "title": "Test", "hp": 10, "duration": 0, "play_type": 1, "genres": [],
              "game_config": { "bfs": ["bf", "bf_neon"], "gfs": ["gf"], "bosses": ["boss", "boss_neon"], "bgs": ["bg_city", "bg_tunnel"] } } }
            """);
        var chart = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(stageDir, "chart.json")))!;
        chart["ambients"] = System.Text.Json.Nodes.JsonNode.Parse("""
            [ { "ts": 0, "role_animation_type": 7, "camera_turn_type": 3, "camera_move_time": 400 },
              { "ts": 2000, "camera_turn_type": 1, "bf_index": 1, "gf_index": 0, "boss_index": 1, "background_index": 1 } ]
            """);
        File.WriteAllText(Path.Combine(stageDir, "chart.json"), chart.ToJsonString());
        ZipFile.ExtractToDirectory(DemoStage.Load("lt02").Bundle!, Path.Combine(stageDir, "bundle"));
        return stageDir;
    }
}
