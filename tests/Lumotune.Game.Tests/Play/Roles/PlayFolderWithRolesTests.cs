/*
 * Runs stage folders through ChartTestRunner and checks which roles, backgrounds and videos the
 * play scene ends up with. RoleStageFolder writes a folder with a chart, two stage events and an
 * unpacked role bundle. Tests using InstallOnWindow put the play on a headless loop and reach the
 * role presenter through the runner; one of them steps that loop to the end, the others look at
 * the stage right after installing. RunHeadless plays by itself, so those tests judge it by its
 * exit code and output.
 */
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
        // The returned code tells whether the play was installed; the result of the play itself
        // arrives later through the callback, which the loop below waits for.
        var (runner, code) = ChartTestRunner.InstallOnWindow(host.Loop, new ChartTestRequest(stageDir, Autoplay: true), log, host.Audio.SampleRate, null, c => finished = c);
        Assert.Equal(0, code);
        var roles = runner!.Behaviour!.Presenter.RolePresenter;
        Assert.Equal(("bf", "gf", "boss", "bg_city"), (roles.BoyObj?.Name, roles.GirlObj?.Name, roles.BossObj?.Name, roles.Background?.Name));
        Assert.Equal(4, roles.CameraPosition.Count);

        // At most 4000 x 0.005 s = 20 s are stepped for a 6 s stage. A play that never finishes
        // therefore fails on the next assertion, with its log, and does not hang.
        for (var i = 0; i < 4000 && finished is null; i++)
        {
            host.Step(0.005f);
        }

        Assert.True(finished == 0, log.ToString());
        // RoleStageFolder writes 12 notes by default, and each one must have made a role react
        // once.
        Assert.Equal(12, roles.ReactionCount);
        Assert.Empty(roles.AmbientModels);
        // The event at 2000 ms picked index 1 for the boy-friend, the boss and the background.
        // Index 1 of the backgrounds is the tunnel, which has a video, so Background is null and
        // the video is at full scale.
        Assert.Equal(("bf_neon", "boss_neon"), (roles.BoyObj?.Name, roles.BossObj?.Name));
        Assert.Null(roles.Background);
        Assert.Equal(System.Numerics.Vector3.One, roles.VideoPlayerDict[1].Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector2(-1, 0), roles.MainCamera!.Position);
    }

    [Fact]
    public void A_stage_folders_own_video_plays_over_its_first_background()
    {
        var stageDir = RoleStageFolder.Write(dir);
        var video = Path.Combine(stageDir, "video.mp4");
        // The tunnel's clip is reused under the name video.mp4, which makes it the stage folder's
        // own video.
        File.Copy(Path.Combine(stageDir, "bundle", "bg_tunnel.mp4"), video);
        using var host = new HeadlessHost();
        using var app = new Lumotune.Game.App.GameApp(host.Loop);
        var (runner, code) = ChartTestRunner.InstallOnWindow(host.Loop, new ChartTestRequest(stageDir, Autoplay: true), new StringWriter(), host.Audio.SampleRate, null);
        Assert.Equal(0, code);
        var roles = runner!.Behaviour!.Presenter.RolePresenter;

        // The city gets the folder's video and shows it from the start; the tunnel keeps its own.
        Assert.Equal(Path.GetFullPath(video), roles.VideoPlayerDict[0].Player!.Url);
        Assert.Equal(System.Numerics.Vector3.One, roles.VideoPlayerDict[0].Transform.LocalScale);
        Assert.Null(roles.Background);
        // Keys are background indexes, so the folder's video replaces nothing at index 1.
        Assert.EndsWith("bg_tunnel.mp4", roles.VideoPlayerDict[1].Player!.Url, StringComparison.Ordinal);
        Assert.Equal(("bf", "gf", "boss"), (roles.BoyObj?.Name, roles.GirlObj?.Name, roles.BossObj?.Name));
    }

    [Fact]
    public void A_stage_folder_without_a_bundle_shows_its_video_alone()
    {
        var stageDir = StageFolderWriter.Write(dir, 6, 250, holdEvery: 0, 4, playType: 0, rivalEvery: 0);
        // Unpacked as "unpacked" and not as the stage's bundle folder, so the stage gains a clip
        // but no roles.
        ZipFile.ExtractToDirectory(DemoStage.Load("lt02").Bundle!, Path.Combine(dir, "unpacked"));
        File.Copy(Path.Combine(dir, "unpacked", "bg_tunnel.mp4"), Path.Combine(stageDir, "video.mp4"));
        using var host = new HeadlessHost();
        using var app = new Lumotune.Game.App.GameApp(host.Loop);
        var (runner, code) = ChartTestRunner.InstallOnWindow(host.Loop, new ChartTestRequest(stageDir, Autoplay: true), new StringWriter(), host.Audio.SampleRate, null);
        Assert.Equal(0, code);
        var roles = runner!.Behaviour!.Presenter.RolePresenter;

        var shown = Assert.Single(roles.VideoPlayerDict);
        // With no backgrounds listed, the folder's video still takes index 0 and is shown at once.
        Assert.Equal((0, System.Numerics.Vector3.One), (shown.Key, shown.Value.Transform.LocalScale));
        Assert.EndsWith("video.mp4", shown.Value.Player!.Url, StringComparison.Ordinal);
        Assert.Null(roles.BoyObj);
    }

    [Fact]
    public void A_headless_run_leaves_the_folders_video_alone()
    {
        var stageDir = RoleStageFolder.Write(dir);
        File.Copy(Path.Combine(stageDir, "bundle", "bg_tunnel.mp4"), Path.Combine(stageDir, "video.mp4"));

        // A video beside the chart must not keep a run without a window from ending with code 0.
        Assert.Equal(0, ChartTestRunner.RunHeadless(new ChartTestRequest(stageDir, Autoplay: true), new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void A_bundle_opened_without_videos_gives_its_video_background_as_a_still_and_a_headless_play_finishes()
    {
        var stageDir = RoleStageFolder.Write(dir);
        // The block closes the bundle before RunHeadless plays from the same folder further down.
        using (var bundle = Lumotune.Game.Play.Roles.StageAssetBundle.OpenFolder(Path.Combine(stageDir, "bundle")))
        {
            // Switched off before the tunnel is first requested, because the object is built to
            // match: a sprite renderer in place of a video player. Inactive children are searched
            // too, so a merely hidden player would fail the test.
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
    /// <summary>
    /// The order matters: StageFolderWriter creates chart.json first, then the events are added to
    /// it. Extracting the bundle throws if its files already exist, so a stage folder can be filled
    /// this way only once.
    /// </summary>
    public static string Write(string root, int notes = 12, int spacingMs = 250, int seconds = 6)
    {
        var stageDir = StageFolderWriter.Write(root, notes, spacingMs, holdEvery: 0, seconds, playType: 1, rivalEvery: 2);
        // List order fixes what the event indexes mean: 1 is bf_neon, boss_neon or bg_tunnel, and
        // 0 is the plain variant.
        File.WriteAllText(Path.Combine(stageDir, "stage.json"), """
            { "stage": { "sid": "t01", "title": "Test", "hp": 10, "duration": 0, "play_type": 1, "genres": [],
              "game_config": { "bfs": ["bf", "bf_neon"], "gfs": ["gf"], "bosses": ["boss", "boss_neon"], "bgs": ["bg_city", "bg_tunnel"] } } }
            """);
        var chart = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(stageDir, "chart.json")))!;
        // The first event moves the camera at the start. The second, at 2000 ms, is the last, so
        // its camera turn and indexes decide how the stage looks when the play ends.
        chart["ambients"] = System.Text.Json.Nodes.JsonNode.Parse("""
            [ { "ts": 0, "role_animation_type": 7, "camera_turn_type": 3, "camera_move_time": 400 },
              { "ts": 2000, "camera_turn_type": 1, "bf_index": 1, "gf_index": 0, "boss_index": 1, "background_index": 1 } ]
            """);
        File.WriteAllText(Path.Combine(stageDir, "chart.json"), chart.ToJsonString());
        ZipFile.ExtractToDirectory(DemoStage.Load("lt02").Bundle!, Path.Combine(stageDir, "bundle"));
        return stageDir;
    }
}
