using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Diagnostics;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Tweening;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Play.Roles;

/// <summary>
/// The role stage behind the lanes: builds the boy-friend, girl-friend, boss and background from the
/// stage's bundle, keeps the roles idling to the beat, lets them react to judged notes, and follows
/// the chart's stage events (camera moves, role and background swaps), one event per frame.
/// Created without a stage (the parameterless form) it keeps the timeline moving and shows nothing.
/// </summary>
/// <remarks>
/// A swap must not cost a frame: the stage's images are uploaded when it is built and stay on the GPU
/// for the play, and every variant that a swap may show has a hidden copy built ahead (one per frame,
/// after the build and after each swap), so a swap only shows one object and destroys another.
/// </remarks>
public class StageRolePresenter
{
    /// <summary>Fastest idle of the boy-friend and the boss: they never idle more than about twice a second.</summary>
    private const float MinFrontIdleSeconds = 0.5f;
    private const int MaxBeatsPerFrontIdle = 1_000_000;

    /// <summary>Beats shorter than a millisecond are no tempo at all.</summary>
    private const float MaxBpm = 60_000f;

    private readonly SceneObject? stageRoot;
    private readonly Func<GameRoomManager?> currentRoom;
    private readonly Func<float> frameDuration;
    private readonly Func<float> playClock;
    private readonly Dictionary<(StageRoleType Type, int Index), SceneObject> spares = [];
    private readonly Queue<(StageRoleType Type, int Index)> sparesToBuild = new();
    private IStageAssets? assets;
    private List<BeatmapAmbientModel> ambientModels = [];

    /// <summary>An empty stage (nothing shown, no camera) for <paramref name="room"/>.</summary>
    public StageRolePresenter(GameRoomManager? room)
        : this(null, null, () => room, null, static () => 0f)
    {
    }

    /// <param name="stageRoot">The object the roles and backgrounds are created under (null: nothing is shown).</param>
    /// <param name="camera">The stage camera the presets move (null: camera events move nothing).</param>
    /// <param name="currentRoom">The play whose stage record and chart set the stage up.</param>
    /// <param name="assets">The stage's opened bundle, released after <see cref="Init"/>; null when the stage has none.</param>
    /// <param name="frameDuration">Seconds of the current frame (the scaled frame time).</param>
    /// <param name="playClock">The play clock in ms; by default the current play's.</param>
    public StageRolePresenter(SceneObject? stageRoot, Camera2D? camera, Func<GameRoomManager?> currentRoom, IStageAssets? assets, Func<float> frameDuration, Func<float>? playClock = null)
    {
        this.playClock = playClock ?? (() => currentRoom()?.PlayingTime() ?? 0f);
        this.stageRoot = stageRoot;
        MainCamera = camera;
        this.currentRoom = currentRoom;
        this.assets = assets;
        this.frameDuration = frameDuration;
    }

    public Camera2D? MainCamera { get; }

    /// <summary>Where the stage's images are uploaded when it is built (null: at their first draw).</summary>
    public IRenderBackend? Renderer { get; init; }

    /// <summary>Hidden copies ready for the next swap, by role kind and variant.</summary>
    public IReadOnlyDictionary<(StageRoleType Type, int Index), SceneObject> Spares => spares;

    /// <summary>Presets used when the stage's bundle has none (or the stage has no bundle); null leaves the camera still.</summary>
    public ConfigurationObj? DefaultCameraConfig { get; set; } = new();

    public List<Vector2> CameraPosition { get; } = [];

    public List<float> CameraOrthoSize { get; } = [];

    public Dictionary<int, BgVideoPlayer> VideoPlayerDict { get; } = [];

    /// <summary>Current variant of BF, GF, Boss and BG (by <see cref="StageRoleType"/>); −1 until one is chosen.</summary>
    public int[] StageIndex { get; } = [-1, -1, -1, -1];

    /// <summary>BF idle period and accumulator, Boss idle period and accumulator, GF idle period and accumulator (seconds).</summary>
    public float[] Timer { get; } = new float[6];

    public StageRoleData RoleData { get; } = new();

    public RoleAnim? BoyAnimator { get; private set; }

    public RoleAnim? GirlAnimator { get; private set; }

    public RoleAnim? BossAnimator { get; private set; }

    public SceneObject? Background { get; private set; }

    public SceneObject? BoyObj { get; private set; }

    public SceneObject? GirlObj { get; private set; }

    public SceneObject? BossObj { get; private set; }

    /// <summary>False while the play is paused.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>How many judged notes were handed to the roles.</summary>
    public int ReactionCount { get; private set; }

    public IReadOnlyList<BeatmapAmbientModel> AmbientModels => ambientModels;

    /// <summary>
    /// Builds a stage in <paramref name="scene"/>: a "Stage" object for the roles and a "StageCamera" at
    /// size 5 looking at it, for the play of <paramref name="room"/> with its bundle (or none).
    /// </summary>
    public static StageRolePresenter CreateInScene(Engine.Scenes.Scene scene, EngineLoop loop, GameRoomManager? room, IStageAssets? assets)
    {
        var cameraObj = scene.CreateObject("StageCamera");
        cameraObj.Transform.LocalPosition = new Vector3(0f, 0f, StageLayout.CameraZ);
        var camera = cameraObj.AddComponent<Camera2D>();
        camera.OrthographicSize = StageLayout.DefaultOrthoSize;
        var root = scene.CreateObject("Stage");
        return new StageRolePresenter(root, camera, () => room, assets, () => loop.Time.DeltaTime) { Renderer = loop.Host.Renderer };
    }

    /// <summary>Once, when the play room has loaded.</summary>
    public virtual void Init()
    {
        CameraPosition.Clear();
        CameraOrthoSize.Clear();
        var room = currentRoom();
        if (room?.GameStageModel?.GameConfig is not { } config)
        {
            // Without a bundle the stage is empty, but camera events still have the built-in presets.
            AppendPresets(DefaultCameraConfig);
            ReleaseAssets();
            return;
        }

        RoleData.InitData(config, assets);
        AppendPresets(assets is null ? DefaultCameraConfig : assets.GetObjectByName<ConfigurationObj>(ConfigurationObj.AssetName) ?? DefaultCameraConfig);
        KeepArtForThePlay(assets?.Textures.ToList() ?? []);
        ReleaseAssets();

        if (RoleData.GetBgData() is { } backgrounds && stageRoot is not null)
        {
            for (var i = 0; i < backgrounds.Count; i++)
            {
                if (backgrounds[i] is not { Template: { } template, UrlPath.Length: > 0 } variant)
                {
                    continue;
                }

                var obj = CreateFromTemplate(template);
                StageLayout.FitBackground(obj, CameraPosition, CameraOrthoSize);
                var player = obj.AddComponent<BgVideoPlayer>();
                player.AddVideo(variant.UrlPath, play: false);
                obj.Transform.LocalScale = Vector3.Zero;
                VideoPlayerDict[i] = player;
            }
        }

        SetBpm(room.ResourceWrapper?.BeatMapModel?.Bpm ?? 120f);
        TryInstantiateBf(0);
        TryInstantiateBoss(0);
        TryInstantiateGf(0);
        TryInstantiateBg(0);
        foreach (var type in (ReadOnlySpan<StageRoleType>)[StageRoleType.BF, StageRoleType.Boss, StageRoleType.GF, StageRoleType.BG])
        {
            var count = RoleData.StageRoleDict.GetValueOrDefault(type)?.Count ?? 0;
            for (var i = 0; count > 1 && i < count; i++)
            {
                sparesToBuild.Enqueue((type, i));
            }
        }
    }

    /// <summary>Builds the next hidden copy a swap may need (one a frame, so no frame pays for many).</summary>
    public void BuildSpareAhead()
    {
        while (sparesToBuild.TryDequeue(out var key))
        {
            if (spares.ContainsKey(key) || stageRoot is null || stageRoot.IsDestroyed
                || RoleData.GetData(key.Type, key.Index)?.Template is not { } template
                || (key.Type == StageRoleType.BG && VideoPlayerDict.ContainsKey(key.Index)))
            {
                continue;
            }

            var spare = CreateFromTemplate(template);
            spare.SetActive(false);
            spares[key] = spare;
            return;
        }
    }

    /// <summary>
    /// Idle periods from the tempo: the girl-friend idles every beat; the boy-friend and the boss on the
    /// first whole number of beats that is not much faster than twice a second. A tempo that is not a
    /// positive number, or beyond a beat per millisecond, plays as 120.
    /// </summary>
    public void SetBpm(float bpm)
    {
        if (!float.IsFinite(bpm) || bpm <= 0f || bpm > MaxBpm)
        {
            bpm = 120f;
        }

        var beat = 60f / bpm;
        var front = beat;
        if (bpm > 120f)
        {
            // Start near the answer so an absurd tempo cannot spin here, then settle it in single precision.
            var k = (int)Math.Clamp(Math.Ceiling(MinFrontIdleSeconds / (beat * 0.99)), 1, MaxBeatsPerFrontIdle);
            while (k > 1 && beat * (k - 1) * 0.99f >= MinFrontIdleSeconds)
            {
                k--;
            }

            while (k < MaxBeatsPerFrontIdle && beat * k * 0.99f < MinFrontIdleSeconds)
            {
                k++;
            }

            front = beat * k;
        }

        Timer[0] = Timer[1] = front;
        Timer[2] = Timer[3] = front;
        Timer[4] = Timer[5] = beat;
    }

    public void SetAmbientModels(List<BeatmapAmbientModel>? list) => ambientModels = list ?? [];

    public virtual void UpdateIdle()
    {
        if (!IsPlaying || !(playClock() > 0f))
        {
            return;
        }

        var dt = frameDuration();
        Timer[1] += dt;
        Timer[3] += dt;
        Timer[5] += dt;
        IdleIfDue(BoyAnimator, 0);
        IdleIfDue(BossAnimator, 2);
        IdleIfDue(GirlAnimator, 4);
    }

    /// <summary>Handles at most one due stage event per frame, from the head of the list.</summary>
    public virtual void UpdateCameraOrRoles(float t)
    {
        BuildSpareAhead();
        if (ambientModels.Count == 0 || t <= 0)
        {
            return;
        }

        var e = ambientModels[0];
        if (t <= e.Ts)
        {
            return;
        }

        if (e.CurrentBGMTimeLineType() != BeatmapAmbientModel.BGMTimeLineType.End)
        {
            ChangeCamera(e);
            if (e.BfIndex >= 0 && e.GfIndex >= 0 && e.BossIndex >= 0)
            {
                TryInstantiateBf(e.BfIndex);
                TryInstantiateGf(e.GfIndex);
                TryInstantiateBoss(e.BossIndex);
            }

            if (e.BackgroundIndex >= 0)
            {
                TryInstantiateBg(e.BackgroundIndex);
            }
        }

        ambientModels.RemoveAt(0);
    }

    /// <summary>A note's result was recorded: the roles its animation type names react.</summary>
    public virtual void Refresh(BaseCellModel note)
    {
        ReactionCount++;
        var (bf, boss, gf) = note.AnimationType switch
        {
            BeatmapAmbientModel.RoleAnimationType.Both => (true, true, false),
            BeatmapAmbientModel.RoleAnimationType.Left => (false, true, false),
            BeatmapAmbientModel.RoleAnimationType.Right => (true, false, false),
            BeatmapAmbientModel.RoleAnimationType.Middle => (false, false, true),
            BeatmapAmbientModel.RoleAnimationType.LeftMiddle => (false, true, true),
            BeatmapAmbientModel.RoleAnimationType.RightMiddle => (true, false, true),
            BeatmapAmbientModel.RoleAnimationType.All => (true, true, true),
            _ => (false, false, false),
        };

        if (bf)
        {
            BoyAnimator?.SetAnimatorInfo(note);
        }

        if (boss)
        {
            BossAnimator?.SetAnimatorInfo(note);
        }

        if (gf)
        {
            GirlAnimator?.SetAnimatorInfo(note);
        }
    }

    public virtual void SetStage(bool pause)
    {
        IsPlaying = !pause;
        foreach (var player in VideoPlayerDict.Values)
        {
            player.SetStage(pause);
        }
    }

    /// <summary>Moves the camera to the event's preset over its move time; an unknown preset moves nothing.</summary>
    public void ChangeCamera(BeatmapAmbientModel e)
    {
        var i = e.CameraTurnType;
        if (i < 0 || i >= CameraPosition.Count || i >= CameraOrthoSize.Count || MainCamera is not { } camera)
        {
            return;
        }

        // A move that starts while another runs replaces it; otherwise the older, longer one would
        // pull the camera back to its own target after the newer one ends.
        Tween.Kill(camera.Transform);
        Tween.Kill(camera);
        var seconds = Math.Max(0, e.CameraMoveTime) / 1000f;
        var target = CameraPosition[i];
        Tween.Move(camera.Transform, new Vector3(target, StageLayout.CameraZ), seconds);
        Tween.OrthographicSize(camera, CameraOrthoSize[i], seconds);
    }

    public void TryInstantiateBf(int index)
    {
        var (obj, anim) = SwapRole(StageRoleType.BF, index, BoyObj, BoyAnimator);
        BoyObj = obj;
        BoyAnimator = anim;
    }

    public void TryInstantiateGf(int index)
    {
        var (obj, anim) = SwapRole(StageRoleType.GF, index, GirlObj, GirlAnimator);
        GirlObj = obj;
        GirlAnimator = anim;
    }

    public void TryInstantiateBoss(int index)
    {
        var (obj, anim) = SwapRole(StageRoleType.Boss, index, BossObj, BossAnimator);
        BossObj = obj;
        BossAnimator = anim;
    }

    public void TryInstantiateBg(int index)
    {
        var slot = (int)StageRoleType.BG;
        if (StageIndex[slot] == index)
        {
            return;
        }

        StageIndex[slot] = index;
        Background?.Destroy();
        Background = null;
        if (RoleData.GetData(StageRoleType.BG, index)?.Template is not { } template)
        {
            return;
        }

        foreach (var player in VideoPlayerDict.Values)
        {
            player.Transform.LocalScale = Vector3.Zero;
            player.PrePare();
        }

        if (VideoPlayerDict.TryGetValue(index, out var shown))
        {
            shown.Transform.LocalScale = Vector3.One;
            shown.PlayVideo();
        }
        else if (stageRoot is not null)
        {
            Background = Take(StageRoleType.BG, index, template);
            StageLayout.FitBackground(Background, CameraPosition, CameraOrthoSize);
        }
    }

    private (SceneObject? Obj, RoleAnim? Anim) SwapRole(StageRoleType type, int index, SceneObject? current, RoleAnim? currentAnim)
    {
        var slot = (int)type;
        if (StageIndex[slot] == index)
        {
            return (current, currentAnim);
        }

        StageIndex[slot] = index;
        current?.Destroy();
        if (RoleData.GetData(type, index)?.Template is not { } template || stageRoot is null)
        {
            return (null, null);
        }

        var obj = Take(type, index, template);
        StageLayout.PlaceRole(obj, type);
        var driverHost = obj.Name.Contains(StageTemplates.UgokuMark, StringComparison.Ordinal) && obj.Children.Count > 0 ? obj.Children[0] : obj;
        return (obj, driverHost.AddComponent<RoleAnim>());
    }

    /// <summary>The variant's hidden copy when one is ready (another is built for the next swap back), else a new one.</summary>
    private SceneObject Take(StageRoleType type, int index, SceneObject template)
    {
        if (!spares.Remove((type, index), out var obj))
        {
            return CreateFromTemplate(template);
        }

        obj.SetActive(true);
        sparesToBuild.Enqueue((type, index));
        return obj;
    }

    /// <summary>
    /// Uploads the stage's images now, while the play is being built, and lets them go (so the GPU may
    /// free them) once the stage is destroyed with the play's scene.
    /// </summary>
    private void KeepArtForThePlay(List<Texture> art)
    {
        if (art.Count == 0 || stageRoot is null)
        {
            return;
        }

        foreach (var texture in art)
        {
            Renderer?.Prepare(texture);
        }

        stageRoot.AddComponent<StageArtLease>().Art = art;

        // The art's CPU copies and the loading's other leftovers go before the play begins, rather than
        // staying resident through it.
        if (Renderer is not null)
        {
            LoadingGarbage.Release();
        }
    }

    private SceneObject CreateFromTemplate(SceneObject template)
    {
        var obj = SceneObject.Instantiate(template, stageRoot!);
        obj.Name = template.Name;
        return obj;
    }

    private void IdleIfDue(RoleAnim? role, int slot)
    {
        if (role is null || Timer[slot] > Timer[slot + 1])
        {
            return;
        }

        role.PlayIdleIfNeed();
        Timer[slot + 1] -= Timer[slot];
    }

    private void AppendPresets(ConfigurationObj? config)
    {
        if (config is null)
        {
            return;
        }

        CameraPosition.AddRange(config.CameraPosition);
        CameraOrthoSize.AddRange(config.CameraOrthoSize);
    }

    private void ReleaseAssets()
    {
        assets?.Release();
        assets = null;
    }
}

/// <summary>Holds the stage's images on the GPU for as long as the stage lives.</summary>
public sealed class StageArtLease : Component
{
    public IReadOnlyList<Texture> Art { get; set; } = [];

    protected override void OnDestroy()
    {
        foreach (var texture in Art)
        {
            texture.Resident = false;
        }
    }
}
