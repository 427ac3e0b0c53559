/*
 * Drives StageRolePresenter through a StageHarness and checks what the stage shows: idle timing,
 * reactions to judged notes, timed stage events, camera moves and the loading of art bundles. A
 * typical test writes a small bundle into its temporary folder, opens it, builds a harness from a
 * config naming the variants, then advances frames and reads the presenter's public state.
 * stage.Frame runs the presenter's work for one frame, while stage.Host.Step lets animators and
 * camera tweens act on it, so several checks need a step after the frame. The bundle tests break
 * one file or manifest entry and expect an empty role, built-in presets or a refused bundle, along
 * with a log message.
 */
using System.Numerics;
using Lumotune.Engine.Animation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Roles;

namespace Lumotune.Game.Tests.Play.Roles;

public sealed class StageRolePresenterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder and fixed names such as "bundle" cannot collide. Dispose removes it after the test
    /// method has disposed its harness.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-roles-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The girl's period is one beat, 60 / bpm. The front pair takes a whole number of beats
    /// lasting at least about half a second: at 180 a beat is 0.3333, so two give 0.6667; at 240 a
    /// beat is 0.25 and three give 0.75; at 120 a single beat of exactly 0.5 is enough. Zero,
    /// negative, NaN and absurdly large tempos give 0.5 for both.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.6f, 0.6f)]
    [InlineData(120f, 0.5f, 0.5f)]
    [InlineData(180f, 0.6667f, 0.3333f)]
    [InlineData(240f, 0.75f, 0.25f)]
    [InlineData(600f, 0.6f, 0.1f)]
    [InlineData(59_000f, 0.5051f, 0.001f)]
    [InlineData(1e30f, 0.5f, 0.5f)]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(-90f, 0.5f, 0.5f)]
    [InlineData(float.NaN, 0.5f, 0.5f)]
    public void Idle_periods_follow_the_tempo(float bpm, float front, float girl)
    {
        var presenter = new StageRolePresenter(room: null);
        presenter.SetBpm(bpm);
        Assert.Equal(front, presenter.Timer[0], 3);
        Assert.Equal(front, presenter.Timer[2], 3);
        Assert.Equal(girl, presenter.Timer[4], 3);
        // The six timers form three pairs, 0-1, 2-3 and 4-5, and both slots of a pair must hold
        // exactly the same period.
        Assert.Equal([presenter.Timer[0], presenter.Timer[2], presenter.Timer[4]], [presenter.Timer[1], presenter.Timer[3], presenter.Timer[5]]);
    }

    /// <summary>
    /// The frame counts are the idle periods at 60 frames a second: at 180 the front pair waits
    /// 0.6667 s, or 40 frames, and the girl 0.3333 s, or 20 frames.
    /// </summary>
    [Theory]
    [InlineData(100f, 36, 36)]
    [InlineData(180f, 40, 20)]
    [InlineData(240f, 45, 15)]
    public void Roles_idle_on_the_first_frame_and_then_once_per_period(float bpm, int frontFrames, int girlFrames)
    {
        using var stage = new StageHarness(StageHarness.Config(["bf"], ["gf"], ["boss"]), Bundle(), bpm);
        var roles = new[] { stage.Presenter.BoyObj!, stage.Presenter.BossObj!, stage.Presenter.GirlObj! };
        var idleFrames = roles.Select(_ => new List<int>()).ToArray();

        // The default state has played out (as it has after the count-in), so the first frame idles.
        stage.Host.StepFrames(10);
        // 240 frames cover several of the longest period here, 45 frames, so the list of gaps
        // below cannot be empty on a working stage.
        for (var frame = 0; frame < 240; frame++)
        {
            stage.Frame();
            for (var r = 0; r < roles.Length; r++)
            {
                var animator = RoleObjects.Animator(roles[r]);
                // The trigger is read straight after the frame that sets it, before the animator
                // has consumed it. One that stayed set would be recorded again on the next frame
                // and show up as a gap of 1.
                if (animator.IsTriggerSet("IdleLeft") || animator.IsTriggerSet("IdleRight"))
                {
                    idleFrames[r].Add(frame);
                }
            }
        }

        int[] expected = [frontFrames, frontFrames, girlFrames];
        for (var r = 0; r < roles.Length; r++)
        {
            Assert.Equal(0, idleFrames[r][0]);
            var gaps = idleFrames[r].Zip(idleFrames[r].Skip(1), (a, b) => b - a).ToList();
            Assert.NotEmpty(gaps);
            // One frame either way is accepted, because a period measured in summed frame times
            // may end just before or just after a frame boundary.
            Assert.All(gaps, g => Assert.InRange(g, expected[r] - 1, expected[r] + 1));
        }
    }

    [Fact]
    public void Idles_alternate_left_and_right()
    {
        using var stage = new StageHarness(StageHarness.Config(["bf"]), Bundle(), bpm: 240);
        var states = new List<string>();
        RoleObjects.Animator(stage.Presenter.BoyObj!).StateChanged += states.Add;
        stage.Host.StepFrames(10);
        // At 240 the boy idles every 45 frames, so 150 frames hold idles at 0, 45, 90 and 135:
        // exactly the four states expected, beginning with the right.
        for (var i = 0; i < 150; i++)
        {
            stage.Frame();
        }

        Assert.Equal(["IdleRight", "IdleLeft", "IdleRight", "IdleLeft"], states);
    }

    [Fact]
    public void No_idles_while_paused_or_before_the_music_runs()
    {
        using var stage = new StageHarness(StageHarness.Config(["bf"]), Bundle());
        var animator = RoleObjects.Animator(stage.Presenter.BoyObj!);
        var entered = 0;
        // Counts entries into any state, so a reaction or a return to the default state would fail
        // the test just as an idle would.
        animator.StateChanged += _ => entered++;
        stage.Clock = 0;
        stage.Host.StepFrames(2);
        for (var i = 0; i < 60; i++)
        {
            stage.Frame();
        }

        // The clock is now past zero, which leaves the pause as the one thing holding the idles
        // back in the next sixty frames.
        stage.Clock = 500;
        stage.Presenter.SetStage(pause: true);
        for (var i = 0; i < 60; i++)
        {
            stage.Frame();
        }

        Assert.False(stage.Presenter.IsPlaying);
        Assert.Equal(0, entered);
        stage.Presenter.SetStage(pause: false);
        // The frame sets the idle trigger and the host step after it lets the animator enter the
        // state, so both are needed before the count reaches 1. The idle comes at once after
        // resuming, not a full period later.
        stage.Frame();
        stage.Host.Step();
        Assert.Equal(1, entered);
    }

    /// <summary>
    /// The columns are the type, then whether the boy, the boss and the girl move. Right stands for
    /// the boy, Left for the boss and Middle for the girl; Both joins the first two without the
    /// girl, and All adds her.
    /// </summary>
    public static TheoryData<BeatmapAmbientModel.RoleAnimationType, bool, bool, bool> ReactionTable => new()
    {
        { BeatmapAmbientModel.RoleAnimationType.Both, true, true, false },
        { BeatmapAmbientModel.RoleAnimationType.Left, false, true, false },
        { BeatmapAmbientModel.RoleAnimationType.Right, true, false, false },
        { BeatmapAmbientModel.RoleAnimationType.None, false, false, false },
        { BeatmapAmbientModel.RoleAnimationType.NoAction, false, false, false },
        { BeatmapAmbientModel.RoleAnimationType.Middle, false, false, true },
        { BeatmapAmbientModel.RoleAnimationType.LeftMiddle, false, true, true },
        { BeatmapAmbientModel.RoleAnimationType.RightMiddle, true, false, true },
        { BeatmapAmbientModel.RoleAnimationType.All, true, true, true },
    };

    [Theory]
    [MemberData(nameof(ReactionTable))]
    public void A_judged_note_moves_the_roles_its_animation_type_names(BeatmapAmbientModel.RoleAnimationType type, bool bf, bool boss, bool gf)
    {
        using var stage = new StageHarness(StageHarness.Config(["bf"], ["gf"], ["boss"]), Bundle());
        // Lane 2 with a hit fires "upSuccess", and lane 0 with a miss, further down, fires
        // "leftFail". The types that name nobody must leave all three triggers unset.
        stage.Presenter.Refresh(RoleAnimTests.Note(2, InnerHitResult.Great, type: type));
        Assert.Equal(bf, RoleObjects.Animator(stage.Presenter.BoyObj!).IsTriggerSet("upSuccess"));
        Assert.Equal(boss, RoleObjects.Animator(stage.Presenter.BossObj!).IsTriggerSet("upSuccess"));
        Assert.Equal(gf, RoleObjects.Animator(stage.Presenter.GirlObj!).IsTriggerSet("upSuccess"));

        stage.Presenter.Refresh(RoleAnimTests.Note(0, InnerHitResult.Miss, type: type));
        Assert.Equal(bf, RoleObjects.Animator(stage.Presenter.BoyObj!).IsTriggerSet("leftFail"));
        // The count goes up once per judged note, not once per role moved, so it is 2 even for
        // None and NoAction.
        Assert.Equal(2, stage.Presenter.ReactionCount);
    }

    [Fact]
    public void Stage_events_are_handled_one_per_frame_once_due()
    {
        using var stage = new StageHarness(StageHarness.Config(["bf0", "bf1"], ["gf"], ["boss"]), Bundle());
        var events = new List<BeatmapAmbientModel>
        {
            new() { Ts = 500, BfIndex = 1, GfIndex = 0, BossIndex = 0 },
            new() { Ts = 500, CameraTurnType = 1, CameraMoveTime = 0 },
            new() { Ts = 900, BfIndex = 0, GfIndex = 0, BossIndex = 0 },
        };
        // The presenter works on this very list and removes what it has handled, which is why the
        // test can follow progress through events.Count.
        stage.Presenter.SetAmbientModels(events);

        stage.Frame(t: 0);
        // An event is due only once the time is past its Ts: at exactly 500 nothing is taken, at
        // 501 the first one is.
        stage.Frame(t: 500);
        Assert.Equal(3, events.Count);

        stage.Frame(t: 501);
        Assert.Equal(2, events.Count);
        Assert.Equal("bf1", stage.Presenter.BoyObj!.Name);
        // Both remaining events are due at 1000, but a frame handles just one, so the event for
        // 900 waits for the next frame.
        stage.Frame(t: 1000);
        Assert.Single(events);
        // Even a camera move with a time of 0 goes through the host, so the position is read after
        // a step.
        stage.Host.Step();
        Assert.Equal(new Vector2(-1, 0), stage.Presenter.MainCamera!.Position);
        stage.Frame(t: 1000);
        Assert.Empty(events);
        Assert.Equal("bf0", stage.Presenter.BoyObj!.Name);
        // The list is empty by now; a frame with nothing left to handle must simply pass.
        stage.Frame(t: 5000);
    }

    [Fact]
    public void A_swap_shows_a_copy_built_ahead_and_builds_the_next_one_frames_later_and_the_art_stays_resident_for_the_stage()
    {
        using var stage = new StageHarness(StageHarness.Config(["bf0", "bf1"], ["gf"], ["boss0", "boss1"]), Bundle());
        // One hidden copy a frame for every variant of a kind that has more than one (the single girl-friend has none).
        for (var i = 0; i < 4; i++)
        {
            stage.Frame(t: 0);
        }

        // Two boy variants and two boss variants make four copies, which is why four frames were
        // run. The variants on show at the start, index 0 of each kind, get a spare as well.
        var spares = stage.Presenter.Spares;
        Assert.Equal(
            [(StageRoleType.BF, 0), (StageRoleType.BF, 1), (StageRoleType.Boss, 0), (StageRoleType.Boss, 1)],
            spares.Keys.OrderBy(k => k.Type).ThenBy(k => k.Index).ToArray());
        Assert.All(spares.Values, spare => Assert.False(spare.ActiveSelf));
        var bf1 = spares[(StageRoleType.BF, 1)];

        stage.Presenter.SetAmbientModels([new() { Ts = 1, BfIndex = 1, GfIndex = 0, BossIndex = 1 }]);
        stage.Frame(t: 10);
        // The swap activates the prepared object itself instead of building one, and takes it out
        // of the spares because it is now in use.
        Assert.Same(bf1, stage.Presenter.BoyObj);
        Assert.True(bf1.ActiveSelf);
        Assert.False(spares.ContainsKey((StageRoleType.BF, 1)));
        // The event used up two spares, the boy's and the boss's. At one copy a frame, two frames
        // are needed before both are back, whichever is rebuilt first.
        stage.Frame(t: 20);
        stage.Frame(t: 30);
        Assert.True(spares.ContainsKey((StageRoleType.BF, 1)));
        Assert.NotSame(bf1, spares[(StageRoleType.BF, 1)]);

        // The lease component keeps the stage's textures resident. Destroying its object releases
        // them, which shows after the next step.
        var textures = stage.Scene.FindComponent<StageArtLease>()!.Art;
        Assert.NotEmpty(textures);
        Assert.All(textures, t => Assert.True(t.Resident && t.EdgesBled));
        stage.Scene.FindComponent<StageArtLease>()!.SceneObject.Destroy();
        stage.Host.Step();
        Assert.All(textures, t => Assert.False(t.Resident));
    }

    [Fact]
    public void Role_indices_take_effect_only_all_together_and_an_end_mark_changes_nothing()
    {
        using var stage = new StageHarness(StageHarness.Config(["bf0", "bf1", "bf2"], ["gf"], ["boss0", "boss1"]), Bundle());
        var bf = stage.Presenter.BoyObj;
        var boss = stage.Presenter.BossObj;
        // The first event has valid boy and boss indices but -1 for the girl, so no role is
        // swapped. The second has valid values throughout, yet its BgmTimeLineType of 1 keeps both
        // roles and camera as they are. Both are still removed from the list.
        stage.Presenter.SetAmbientModels(
        [
            new() { Ts = 10, BfIndex = 2, GfIndex = -1, BossIndex = 1 },
            new() { Ts = 10, BgmTimeLineType = 1, BfIndex = 1, GfIndex = 0, BossIndex = 1, CameraTurnType = 2 },
        ]);
        stage.Frame(t: 20);
        stage.Frame(t: 20);
        // A camera tween started by mistake would need steps before it showed, so the position is
        // checked only after forty of them.
        stage.Host.StepFrames(40);

        Assert.Same(bf, stage.Presenter.BoyObj);
        Assert.Same(boss, stage.Presenter.BossObj);
        Assert.Equal([0, 0, 0, 0], stage.Presenter.StageIndex);
        Assert.Equal(Vector2.Zero, stage.Presenter.MainCamera!.Position);
        Assert.Empty(stage.Presenter.AmbientModels);
    }

    [Fact]
    public void A_camera_preset_past_the_last_moves_nothing_and_a_known_one_tweens_there()
    {
        using var stage = new StageHarness(StageHarness.Config(["bf"]), Bundle());
        Assert.Equal(3, stage.Presenter.CameraPosition.Count);
        var camera = stage.Presenter.MainCamera!;
        // With three presets the valid indices are 0 to 2, so 3 is the first one past the end and
        // -1 lies before the start.
        stage.Presenter.ChangeCamera(new BeatmapAmbientModel { CameraTurnType = 3 });
        stage.Presenter.ChangeCamera(new BeatmapAmbientModel { CameraTurnType = -1 });
        stage.Host.StepFrames(60);
        Assert.Equal(Vector2.Zero, camera.Position);

        stage.Presenter.ChangeCamera(new BeatmapAmbientModel { CameraTurnType = 2, CameraMoveTime = 500 });
        // A move of 500 ms lasts about 30 frames. After 15 the camera is on its way, so X lies
        // strictly between 0 and 1; after 35 it has arrived.
        stage.Host.StepFrames(15);
        Assert.InRange(camera.Position.X, 0.05f, 0.99f);
        stage.Host.StepFrames(20);
        Assert.Equal(new Vector2(1, -0.5f), camera.Position);
        // The tween changes X and Y but leaves the depth alone, and the size stays 5 because the
        // built-in presets share that size.
        Assert.Equal(-10, camera.Transform.Position.Z);
        Assert.Equal(5, camera.OrthographicSize);
    }

    [Fact]
    public void A_new_camera_move_replaces_one_still_running()
    {
        var presets = """{"cameraPosition": [[0,0],[-1,0],[1,-0.5]], "cameraOrthoSize": [5, 4, 3.5]}""";
        using var stage = new StageHarness(StageHarness.Config(["bf"]), Bundle(camera: presets));
        var camera = stage.Presenter.MainCamera!;
        stage.Presenter.ChangeCamera(new BeatmapAmbientModel { CameraTurnType = 1, CameraMoveTime = 2000 });
        stage.Host.StepFrames(10);
        stage.Presenter.ChangeCamera(new BeatmapAmbientModel { CameraTurnType = 2, CameraMoveTime = 200 });
        // The first move would run for 120 frames and the second for about 12. In 160 frames
        // altogether, a first move left running would end last and pull the camera back to (-1, 0)
        // with size 4.
        stage.Host.StepFrames(150);
        Assert.Equal(new Vector2(1, -0.5f), camera.Position);
        Assert.Equal(3.5f, camera.OrthographicSize);
    }

    [Fact]
    public void NoAnimation_leaves_the_role_empty_after_the_swap()
    {
        using var stage = new StageHarness(StageHarness.Config(["bf", "NoAnimation"], ["gf"], ["boss"]), Bundle());
        var old = stage.Presenter.BoyObj!;
        stage.Presenter.SetAmbientModels([new() { Ts = 1, BfIndex = 1, GfIndex = 0, BossIndex = 0 }]);
        stage.Frame(t: 10);
        Assert.True(old.IsDestroyed);
        Assert.Null(stage.Presenter.BoyObj);
        Assert.Null(stage.Presenter.BoyAnimator);
        // The index is recorded although no object stands behind it.
        Assert.Equal(1, stage.Presenter.StageIndex[0]);
        // With no boy animator left, a judged note and a further frame must both pass without an
        // exception.
        stage.Presenter.Refresh(RoleAnimTests.Note(1, InnerHitResult.Perfect));
        stage.Frame();
    }

    [Fact]
    public void A_role_named_ugoku_gets_its_driver_on_its_first_child()
    {
        using var stage = new StageHarness(StageHarness.Config(["bf_ugoku"], ["gf"]), Bundle(extraRoles: ["bf_ugoku"]));
        var bf = stage.Presenter.BoyObj!;
        Assert.Equal("bf_ugoku", bf.Name);
        Assert.Null(bf.GetComponent<RoleAnim>());
        // For this role the driver sits on the first child and the root has none, whereas the
        // ordinary girl role below carries it on its own object. Code that needs the driver should
        // go through BoyAnimator, not search the root.
        Assert.Same(bf.Children[0], stage.Presenter.BoyAnimator!.SceneObject);
        Assert.NotNull(stage.Presenter.BoyAnimator.Animator);
        Assert.Same(stage.Presenter.GirlObj, stage.Presenter.GirlAnimator!.SceneObject);
    }

    [Fact]
    public void Without_a_bundle_the_stage_is_empty_and_the_built_in_presets_move_the_camera()
    {
        using var stage = new StageHarness(StageHarness.Config(["bf"], ["gf"], ["boss"], ["bg"]), assets: null);
        AssertEmpty(stage);
        Assert.Equal([new Vector2(0, 0), new Vector2(-1, 0), new Vector2(1, -0.5f)], stage.Presenter.CameraPosition);
        Assert.Equal([5f, 5f, 5f], stage.Presenter.CameraOrthoSize);
        // Every index here is valid in the config, but no art exists for it. The event must still
        // move the camera, and 20 steps are ample for 100 ms.
        stage.Presenter.SetAmbientModels([new() { Ts = 1, CameraTurnType = 1, CameraMoveTime = 100, BfIndex = 0, GfIndex = 0, BossIndex = 0, BackgroundIndex = 0 }]);
        stage.Frame(t: 10);
        stage.Host.StepFrames(20);
        Assert.Equal(new Vector2(-1, 0), stage.Presenter.MainCamera!.Position);

        // Without a config as well, the stage is just as empty and the three built-in presets
        // remain.
        using var bare = new StageHarness(config: null, assets: null);
        AssertEmpty(bare);
        Assert.Equal(3, bare.Presenter.CameraPosition.Count);
    }

    [Fact]
    public void A_bundle_with_presets_replaces_the_built_in_ones()
    {
        var presets = """{"cameraPosition": [[0,0],[-1,0],[1,-0.5],[0,0.6]], "cameraOrthoSize": [5,4.6,4.6,4.2]}""";
        using var stage = new StageHarness(StageHarness.Config(["bf"]), Bundle(camera: presets));
        Assert.Equal(4, stage.Presenter.CameraPosition.Count);
        Assert.Equal(4.2f, stage.Presenter.CameraOrthoSize[3]);
    }

    /// <summary>
    /// The cases are a position with one coordinate, a size of 0, text in place of a list, a root
    /// that is no object, and JSON cut short. One bad entry discards the whole set: the first case
    /// lists two presets, yet three come back.
    /// </summary>
    [Theory]
    [InlineData("""{"cameraPosition": [[0,0],[1]], "cameraOrthoSize": [5,5]}""")]
    [InlineData("""{"cameraPosition": [[0,0]], "cameraOrthoSize": [0]}""")]
    [InlineData("""{"cameraPosition": "far", "cameraOrthoSize": [5]}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{"cameraPosition": [[0,0]""")]
    public void Broken_camera_presets_fall_back_to_the_built_in_ones(string json)
    {
        var log = new StringWriter();
        using var stage = new StageHarness(StageHarness.Config(["bf"]), Bundle(camera: json, log: log));
        Assert.Equal(3, stage.Presenter.CameraPosition.Count);
        Assert.Equal([5f, 5f, 5f], stage.Presenter.CameraOrthoSize);
        Assert.Contains("New Configuration Obj", log.ToString());
        // Broken presets do not cost the stage its roles, though they come from the same bundle.
        Assert.NotNull(stage.Presenter.BoyObj);
    }

    [Theory]
    [InlineData("""{"atlas": "atlas.png", "frames": {}, "states": [{"name": "Idle", "frames": ["missing"]}]}""")]
    [InlineData("""{"atlas": "atlas.png", "frames": {"a": {"x": 6, "y": 0, "w": 40, "h": 40}}, "states": [{"name": "Idle", "frames": ["a"]}], "defaultState": "Idle"}""")]
    [InlineData("""{"atlas": "atlas.png", "frames": {"a": {"x": 0, "y": 0, "w": 4, "h": 4}}, "states": [{"name": "Idle", "frames": ["a"], "fps": 0}], "defaultState": "Idle"}""")]
    [InlineData("""{"atlas": "atlas.png", "frames": {"a": {"x": 0, "y": 0, "w": 4, "h": 4}}, "states": [], "defaultState": "Idle"}""")]
    [InlineData("""{"frames": 7}""")]
    [InlineData("""{""")]
    public void A_role_that_does_not_decode_stays_empty_and_the_others_play(string animation)
    {
        var log = new StringWriter();
        var folder = RoleBundleWriter.Write(Path.Combine(dir, "bundle"), [("bf", RoleBundleWriter.AllTriggers), ("boss", RoleBundleWriter.AllTriggers)]);
        // Only the boss's animation is overwritten, so the boy proves that one bad role does not
        // stop the others.
        File.WriteAllText(Path.Combine(folder, "boss.anim.json"), animation);
        using var stage = new StageHarness(StageHarness.Config(["bf"], bosses: ["boss"]), StageAssetBundle.OpenFolder(folder, log));
        Assert.NotNull(stage.Presenter.BoyObj);
        Assert.Null(stage.Presenter.BossObj);
        Assert.Contains("\"boss\"", log.ToString());
    }

    [Fact]
    public void An_atlas_larger_than_stage_images_may_be_is_refused_before_decoding()
    {
        var log = new StringWriter();
        var folder = RoleBundleWriter.Write(Path.Combine(dir, "bundle"), [("bf", RoleBundleWriter.AllTriggers)]);
        var png = RoleBundleWriter.Png(8, 4);
        // In a PNG the width is a big-endian integer at byte 16, after the 8-byte signature and
        // the length and type of the header chunk. The pixel data still describes 8 by 4, so the
        // size message must come from reading the header.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 20_000);
        File.WriteAllBytes(Path.Combine(folder, "atlas.png"), png);
        using var stage = new StageHarness(StageHarness.Config(["bf"]), StageAssetBundle.OpenFolder(folder, log));
        Assert.Null(stage.Presenter.BoyObj);
        Assert.Contains("at most 8192", log.ToString());
    }

    /// <summary>
    /// The cases are a path that leaves the folder, a file that does not exist, a name containing a
    /// slash, and a manifest that is not JSON. Each gives null and a message instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("""{"assets": [{"name": "bf", "kind": "role", "animation": "../bf.anim.json", "atlas": "atlas.png"}]}""")]
    [InlineData("""{"assets": [{"name": "bf", "kind": "role", "animation": "nowhere.json", "atlas": "atlas.png"}]}""")]
    [InlineData("""{"assets": [{"name": "a/b", "kind": "role", "animation": "bf.anim.json", "atlas": "atlas.png"}]}""")]
    [InlineData("""not json""")]
    public void A_bundle_folder_that_breaks_the_rules_is_refused_with_a_message(string manifest)
    {
        var folder = RoleBundleWriter.Write(Path.Combine(dir, "bundle"), [("bf", RoleBundleWriter.AllTriggers)]);
        File.WriteAllText(Path.Combine(folder, "manifest.json"), manifest);
        var log = new StringWriter();
        Assert.Null(StageAssetBundle.TryOpenFolder(folder, log));
        Assert.Contains("stage stays empty", log.ToString());
    }

    [Theory]
    [InlineData("not a zip")]
    [InlineData("../escape.txt")]
    [InlineData("no manifest")]
    public void A_packed_bundle_that_breaks_the_rules_is_refused_with_a_message(string kind)
    {
        var path = Path.Combine(dir, "0123456789abcdef0123456789abcdef.bundle");
        if (kind == "not a zip")
        {
            File.WriteAllText(path, "PK? no");
        }
        else
        {
            using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create);
            if (kind != "no manifest")
            {
                // A zip being created allows one open entry at a time, so this writer has to be
                // closed by the end of the block, before the next entry is opened.
                using var writer = new StreamWriter(zip.CreateEntry("manifest.json").Open());
                writer.Write("""{"assets": []}""");
            }

            // Disposed before the archive, since using variables go in reverse order; the zip is
            // therefore complete on disk when it is opened below.
            using var entry = new StreamWriter(zip.CreateEntry(kind == "no manifest" ? "bf.png" : kind).Open());
            entry.Write("x");
        }

        var log = new StringWriter();
        Assert.Null(StageAssetBundle.TryOpenPacked(path, Path.Combine(dir, "videos"), log));
        Assert.Contains("stage stays empty", log.ToString());
        // The video folder must not even exist, so the bundle is refused before anything is
        // written there.
        Assert.False(Directory.Exists(Path.Combine(dir, "videos")));
    }

    [Fact]
    public void Backgrounds_fill_the_view_of_every_preset_and_swap_on_their_event()
    {
        var folder = RoleBundleWriter.Write(Path.Combine(dir, "bundle"), [("bf", RoleBundleWriter.AllTriggers)], ["bg0", "bg1"]);
        using var stage = new StageHarness(StageHarness.Config(["bf"], bgs: ["bg0", "bg1"]), StageAssetBundle.OpenFolder(folder));
        var bg = stage.Presenter.Background!;
        Assert.Equal("bg0", bg.Name);
        // The area spans the views of all presets, so the picture has to cover the sideways camera
        // positions too. The checks below compare its four edges with that area, allowing for
        // rounding.
        var (min, max) = StageLayout.ViewArea(stage.Presenter.CameraPosition, stage.Presenter.CameraOrthoSize);
        var scenery = bg.Find("Scenery")!.Transform;
        var size = new Vector2(16, 24) / 4f * scenery.LocalScale.X;
        var centre = new Vector2(scenery.LocalPosition.X, scenery.LocalPosition.Y);
        Assert.True(centre.X - (size.X / 2) <= min.X + 1e-4f && centre.X + (size.X / 2) >= max.X - 1e-4f);
        Assert.True(centre.Y - (size.Y / 2) <= min.Y + 1e-4f && centre.Y + (size.Y / 2) >= max.Y - 1e-4f);

        // Both events are due at once and are handled on successive frames. They set no role
        // indices, so a background changes without the three roles. Index 7 lies past the two
        // backgrounds: it leaves none on show but is still recorded.
        stage.Presenter.SetAmbientModels([new() { Ts = 1, BackgroundIndex = 1 }, new() { Ts = 1, BackgroundIndex = 7 }]);
        stage.Frame(t: 10);
        Assert.True(bg.IsDestroyed);
        Assert.Equal("bg1", stage.Presenter.Background!.Name);
        stage.Frame(t: 10);
        Assert.Null(stage.Presenter.Background);
        Assert.Equal(7, stage.Presenter.StageIndex[3]);
    }

    private static void AssertEmpty(StageHarness stage)
    {
        Assert.Null(stage.Presenter.BoyObj);
        Assert.Null(stage.Presenter.GirlObj);
        Assert.Null(stage.Presenter.BossObj);
        Assert.Null(stage.Presenter.Background);
        // Looking at the children too rules out hidden spare copies, which the four properties
        // would not reveal.
        Assert.Empty(stage.Scene.Find("Stage")!.Children);
    }

    /// <summary>
    /// Writes a bundle with all the role names used in these tests, plus any extra ones, and opens
    /// it. The random suffix lets a test open more than one bundle in its folder.
    /// </summary>
    private StageAssetBundle Bundle(string? camera = null, string[]? extraRoles = null, TextWriter? log = null)
    {
        string[] names = ["bf", "bf0", "bf1", "bf2", "gf", "boss", "boss0", "boss1", .. extraRoles ?? []];
        var folder = RoleBundleWriter.Write(Path.Combine(dir, "bundle-" + Guid.NewGuid().ToString("N")[..8]), names.Select(n => (n, RoleBundleWriter.AllTriggers)), cameraJson: camera);
        return StageAssetBundle.OpenFolder(folder, log);
    }
}
