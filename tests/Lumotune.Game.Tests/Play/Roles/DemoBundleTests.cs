/*
 * Builds role stages from the demo catalogue's bundles and checks the roles, backgrounds, camera
 * presets, videos and textures that come out. DemoStage finds the catalogue on disk and gives a
 * stage record with its bundle path; StageAssetBundle opens that bundle, packed or unpacked, and
 * StageHarness runs a presenter on it. Tests then feed the presenter ambient events or judged
 * notes and step the host before reading the result. The temporary folder receives the videos of
 * packed bundles and is removed after each test.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Roles;

namespace Lumotune.Game.Tests.Play.Roles;

/// <summary>The role stage built from the committed demo catalogue's real bundles.</summary>
public sealed class DemoBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases do not share this
    /// folder.
    /// </summary>
    private readonly string videos = Directory.CreateTempSubdirectory("lumotune-role-videos-").FullName;

    public void Dispose() => Directory.Delete(videos, recursive: true);

    [Fact]
    public void The_neon_stage_builds_its_roles_background_video_and_presets()
    {
        var (stage, bundle) = DemoStage.Load("lt02");
        var log = new StringWriter();
        using var harness = new StageHarness(stage.GameConfig, StageAssetBundle.OpenPacked(bundle!, videos, log));
        var p = harness.Presenter;
        // The harness constructor has already run Init, so an empty log covers both opening the
        // bundle and building the roles.
        Assert.Equal("", log.ToString());

        Assert.Equal(("bf", "gf", "boss", "bg_city"), (p.BoyObj!.Name, p.GirlObj!.Name, p.BossObj!.Name, p.Background!.Name));
        foreach (var role in new[] { p.BoyAnimator!, p.GirlAnimator!, p.BossAnimator! })
        {
            Assert.True(role.HasAction && role.HasLeft && role.HasRight && role.HasIdle);
        }

        // Boss on the left, boy-friend on the right, girl-friend between them and behind both.
        Assert.True(p.BossObj.Transform.Position.X < p.GirlObj.Transform.Position.X && p.GirlObj.Transform.Position.X < p.BoyObj.Transform.Position.X);
        // A lower sorting order is drawn further back: background, then girl-friend, then the boss
        // and boy-friend in front.
        Assert.True(Order(p.GirlObj) < Order(p.BossObj) && Order(p.GirlObj) < Order(p.BoyObj) && Order(p.Background) < Order(p.GirlObj));

        // Without a config or bundle there are three presets, so index 3 is the one this bundle
        // adds; the event with CameraTurnType 3 below moves the camera to it.
        Assert.Equal(4, p.CameraPosition.Count);
        Assert.Equal(new Vector2(0, 0.6f), p.CameraPosition[3]);
        Assert.Equal(4.2f, p.CameraOrthoSize[3]);

        // bg_tunnel carries a video: it waits hidden until its event shows it.
        var video = Assert.Single(p.VideoPlayerDict);
        Assert.Equal(1, video.Key);
        // A waiting video background is hidden by a zero scale, and showing it sets the scale to
        // one.
        Assert.Equal(Vector3.Zero, video.Value.Transform.LocalScale);
        Assert.True(File.Exists(video.Value.Player!.Url));
        Assert.StartsWith(videos, video.Value.Player.Url);

        // The event is due at 100 ms, so the single frame at 200 ms applies it. The 300 ms camera
        // move runs on the loop, which is why 30 more host frames pass before the camera is
        // checked.
        p.SetAmbientModels([new() { Ts = 100, BackgroundIndex = 1, BfIndex = 1, GfIndex = 0, BossIndex = 1, CameraTurnType = 3, CameraMoveTime = 300 }]);
        harness.Frame(t: 200);
        harness.Host.StepFrames(30);
        // Background is null while a video background is on show; the video is reached through
        // VideoPlayerDict instead.
        Assert.Null(p.Background);
        Assert.Equal(Vector3.One, video.Value.Transform.LocalScale);
        Assert.True(video.Value.IsPlaying);
        Assert.Equal(("bf_neon", "boss_neon"), (p.BoyObj!.Name, p.BossObj!.Name));
        Assert.Equal(new Vector2(0, 0.6f), p.MainCamera!.Position);
        Assert.Equal(4.2f, p.MainCamera.OrthographicSize, 3);

        p.SetStage(pause: true);
        Assert.False(video.Value.Player.IsPlaying);
        p.SetStage(pause: false);
        // Switching back to index 0 must both shrink the video to zero and stop it, even though
        // the resume just before set it playing again.
        p.SetAmbientModels([new() { Ts = 100, BackgroundIndex = 0 }]);
        harness.Frame(t: 300);
        Assert.Equal(Vector3.Zero, video.Value.Transform.LocalScale);
        Assert.False(video.Value.IsPlaying);
        Assert.Equal("bg_city", p.Background!.Name);
    }

    [Fact]
    public void The_rock_stage_reacts_to_notes_with_its_real_animations()
    {
        var (stage, bundle) = DemoStage.Load("lt06");
        using var harness = new StageHarness(stage.GameConfig, StageAssetBundle.OpenPacked(bundle!, videos));
        var p = harness.Presenter;
        Assert.Equal(("bf", "boss_rock", "bg_stage"), (p.BoyObj!.Name, p.BossObj!.Name, p.Background!.Name));
        Assert.Empty(p.VideoPlayerDict);

        var states = new List<string>();
        // Subscribed before the first note, so the list holds each state entered from then on, in
        // order.
        RoleObjects.Animator(p.BoyObj).StateChanged += states.Add;
        // Lane 2 with Great gives UpSuccess, and lane 0 with Miss gives LeftFail. The host is
        // stepped between the notes so the first trigger is consumed before the second is set.
        // Calling harness.Frame instead would also run UpdateIdle and could let idle states into
        // the list.
        p.Refresh(RoleAnimTests.Note(2, Game.Play.Notes.InnerHitResult.Great, type: BeatmapAmbientModel.RoleAnimationType.Right));
        harness.Host.Step();
        p.Refresh(RoleAnimTests.Note(0, Game.Play.Notes.InnerHitResult.Miss, type: BeatmapAmbientModel.RoleAnimationType.Right));
        harness.Host.Step();
        Assert.Equal(["UpSuccess", "LeftFail"], states);
    }

    [Fact]
    public void The_same_stage_from_its_unpacked_folder_builds_the_same_roles()
    {
        var (stage, bundle) = DemoStage.Load("lt04");
        var folder = Path.Combine(videos, "bundle");
        // The packed bundle is a plain zip. Opened as a folder, its video is played from where it
        // lies, so the URL below points into this folder and not at an extracted copy.
        System.IO.Compression.ZipFile.ExtractToDirectory(bundle!, folder);
        using var harness = new StageHarness(stage.GameConfig, StageAssetBundle.OpenFolder(folder));
        var p = harness.Presenter;
        Assert.Equal(("bf", "gf", "boss", "bg_city"), (p.BoyObj!.Name, p.GirlObj!.Name, p.BossObj!.Name, p.Background!.Name));
        Assert.Equal(Path.Combine(Path.GetFullPath(folder), "bg_tunnel.mp4"), p.VideoPlayerDict[1].Player!.Url);
    }

    [Fact]
    public void Every_demo_stage_has_a_bundle_with_roles_and_a_scene()
    {
        foreach (var sid in DemoStage.AllSids())
        {
            var (stage, bundle) = DemoStage.Load(sid);
            Assert.True(bundle is not null && File.Exists(bundle), $"{sid} has no bundle");
            var config = stage.GameConfig!;
            // The Count pattern fails for a null list as well as an empty one, and the message
            // names the stage that stopped the loop.
            Assert.True(config.BfList is { Count: > 0 } && config.GfList is { Count: > 0 } && config.BossList is { Count: > 0 } && config.BgList is { Count: > 0 }, $"{sid} lacks a role or a scene");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Role_atlases_are_block_compressed_where_they_decode_and_backgrounds_stay_whole(bool compress)
    {
        var (stage, bundle) = DemoStage.Load("lt02");
        using var assets = StageAssetBundle.OpenPacked(bundle!, videos);
        // Set before Preload, since that call creates the textures and decides how their data is
        // held.
        assets.CompressAtlases = compress;
        assets.Preload(["bf", "bg_city"]);
        // The role atlas is recognised by its width of 2160. Single also fails if the two assets
        // yield more than one atlas or more than one other texture.
        var atlas = assets.Textures.Single(t => t.Width == 2160);
        var background = assets.Textures.Single(t => t.Width != 2160);

        Assert.Equal(compress, atlas.Blocks is not null);
        Assert.Equal(!compress, atlas.HasPixels);
        // BC3 keeps each 4 x 4 pixel block in 16 bytes, so one row of blocks across 2160 pixels
        // takes 540 x 16 = 8640 bytes. Uncompressed, Blocks is null and the length counts as 0.
        Assert.Equal(compress ? Bc3.Size(atlas.Width, atlas.Height) : 0, atlas.Blocks?.Length ?? 0);
        Assert.True(background.HasPixels && background.Blocks is null);
        Assert.True(atlas.Resident && atlas.EdgesBled && background.Resident);
        Assert.NotNull(stage.GameConfig);
    }

    [Fact]
    public void A_stage_without_a_bundle_plays_on_an_empty_stage()
    {
        // Every demo stage carries a bundle (checked above), so the stage without one is a record with no roles at all.
        using var harness = new StageHarness(config: null, assets: null);
        Assert.Null(harness.Presenter.BoyObj);
        Assert.Equal(3, harness.Presenter.CameraPosition.Count);
    }

    /// <summary>
    /// Takes the first renderer found on the object or below it, and throws with the object's name
    /// when there is none, so a comparison never runs on a missing order.
    /// </summary>
    private static int Order(Lumotune.Engine.Core.SceneObject obj) =>
        obj.GetComponentInChildren<Renderer>()?.SortingOrder ?? throw new InvalidOperationException($"{obj.Name} draws nothing");
}

/// <summary>Stages of the committed demo catalogue, found through catalogue.json.</summary>
internal static class DemoStage
{
    /// <summary>Found from this source file's place in the checkout, since test builds may live elsewhere.</summary>
    public static string Folder([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        // The compiler fills sourceFile with the path of the file that calls Folder without an
        // argument. From here the walk tries Roles, Play, Lumotune.Game.Tests, tests and then the
        // checkout root, and it ends when a folder has no parent.
        for (var d = new FileInfo(sourceFile).Directory; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, "catalogue.json")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("content/demo/catalogue.json not found above the test's source folder");
    }

    /// <summary>The sids of every stage of the catalogue, grouped ones included.</summary>
    public static IReadOnlyList<string> AllSids()
    {
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder(), "catalogue.json")))!;
        return Flatten(catalogue["items"]!.AsArray()).Select(i => (string)i["stage"]!["sid"]!).ToList();
    }

    /// <summary>The stage record of <paramref name="sid"/> and the path of its packed bundle (null when it has none).</summary>
    public static (StageModel Stage, string? Bundle) Load(string sid)
    {
        var folder = Folder();
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "catalogue.json")))!;
        // Goes through Flatten so stages nested under another one are found too. First throws when
        // no stage has the sid.
        var item = Flatten(catalogue["items"]!.AsArray()).First(i => (string?)i["stage"]!["sid"] == sid);
        var stage = item["stage"].Deserialize<StageModel>()!;
        // The URL is taken as a path relative to the catalogue folder. A missing config, asset or
        // URL, or an empty URL, gives a null bundle.
        var url = stage.GameConfig?.CurrentAsset?.URLStr;
        return (stage, string.IsNullOrEmpty(url) ? null : Path.Combine(folder, url));
    }

    /// <summary>
    /// Walks depth first, each item before its nested ones: A with more [B, C], followed by D,
    /// yields A, B, C, D. An item without a "more" array is yielded alone.
    /// </summary>
    private static IEnumerable<JsonNode> Flatten(JsonArray items)
    {
        foreach (var item in items)
        {
            yield return item!;
            if (item!["more"] is JsonArray more)
            {
                foreach (var inner in Flatten(more))
                {
                    yield return inner;
                }
            }
        }
    }
}
