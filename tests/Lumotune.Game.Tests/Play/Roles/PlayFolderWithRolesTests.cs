using System.IO.Compression;
using Lumotune.Engine.Hosting;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Tests.Play.Engine;

namespace Lumotune.Game.Tests.Play.Roles;

/// <summary>The chart-testing entry on a stage folder that carries a role bundle folder, through the real play scene.</summary>
[Collection(nameof(GameCenterCollection))]
public sealed class PlayFolderWithRolesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-play-roles-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_stage_folder_with_a_bundle_plays_on_the_role_stage()
    {
        var stageDir = RoleStageFolder.Write(dir);
        using var host = new HeadlessHost();
        var log = new StringWriter();
        int? finished = null;
        var (runner, code) = ChartTestRunner.InstallOnWindow(host.Loop, new ChartTestRequest(stageDir, Autoplay: true), log, host.Audio.SampleRate, null, c => finished = c);
        Assert.Equal(0, code);
        var roles = runner!.Behaviour!.Presenter.rolePresenter;
        Assert.Equal(("bf", "gf", "boss", "bg_city"), (roles.boyObj?.Name, roles.girlObj?.Name, roles.bossObj?.Name, roles.background?.Name));
        Assert.Equal(4, roles.cameraPosition.Count);

        for (var i = 0; i < 4000 && finished is null; i++)
        {
            host.Step(0.005f);
        }

        Assert.True(finished == 0, log.ToString());
        Assert.Equal(12, roles.ReactionCount);
        Assert.Empty(roles.AmbientModels);
        Assert.Equal(("bf_neon", "boss_neon"), (roles.boyObj?.Name, roles.bossObj?.Name));
        Assert.Null(roles.background);
        Assert.Equal(System.Numerics.Vector3.One, roles.videoPlayerDict[1].Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector2(-1, 0), roles.mainCamera!.Position);
    }

    [Fact]
    public void A_bundle_opened_without_videos_gives_its_video_background_as_a_still_and_a_headless_play_finishes()
    {
        var stageDir = RoleStageFolder.Write(dir);
        using (var bundle = Lumotune.Game.Play.Roles.StageAssetBundle.OpenFolder(Path.Combine(stageDir, "bundle")))
        {
            bundle.VideosEnabled = false;
            Assert.Equal("", bundle.GetVideoPath("bg_tunnel"));
            var tunnel = bundle.GetObjectByName<Lumotune.Engine.Core.SceneObject>("bg_tunnel")!;
            Assert.Null(tunnel.GetComponentInChildren<Lumotune.Engine.Video.VideoPlayer>(includeInactive: true));
            Assert.NotNull(tunnel.GetComponentInChildren<Lumotune.Engine.Rendering.SpriteRenderer>(includeInactive: true));
        }

        var output = new StringWriter();
        var log = new StringWriter();
        Assert.Equal(0, ChartTestRunner.RunHeadless(new ChartTestRequest(stageDir, Autoplay: true), log, output));
        Assert.Contains("play finished", output.ToString(), StringComparison.Ordinal);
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
