using Lumotune.Engine.Audio;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.App;
using Lumotune.Game.GameRoom;
using Lumotune.Game.GameRoom.View;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Scene;

// Not "Screens.Game": a namespace called Game would shadow the game's root namespace in here.
namespace Lumotune.Game.Screens.PlayRoom;

/// <summary>What the play scene needs from outside: the sound effects, the ad placements, a font, the key setting, and what loading needs.</summary>
public sealed record GameSceneServices(ISoundEffects Sounds, ADHelper Ads, FontHandle? Font, PlayKeyBindings Keys, Delivery.LoadingServices? Loading = null)
{
    /// <summary>The player's play settings (offset, scroll speed, feedback); the lane keys come from <see cref="Keys"/>.</summary>
    public Play.Settings.PlaySettings PlaySettings { get; init; } = Play.Settings.PlaySettings.Default;

    /// <summary>Where changes made in the play-settings panel are stored; null keeps them for this play only.</summary>
    public Play.Settings.PlaySettingsStore? SettingsStore { get; init; }
}

/// <summary>
/// The play room "Game" of the app's current play. Entering it starts the play (the pause panel with
/// its start button); the loading flow that prepares the chart and song goes before that, in the enter.
/// </summary>
public sealed class GameRoomScreen(GameApp app, Func<GameSceneServices> services) : Screen
{
    public override SceneHelper.SceneEnum Id => SceneHelper.SceneEnum.Game;

    /// <summary>The loading of the latest entry (tests and the stage runner watch it).</summary>
    public Delivery.LoadingFlow? Loading { get; private set; }

    private Engine.Scenes.Scene? loadingScene;

    /// <summary>Raised when a load gives up and the play room is left for the main room.</summary>
    public event Action? LoadCancelled;

    public override void Build(Engine.Scenes.Scene scene)
    {
        var room = app.GameCenter.GameRoomManager;
        var current = services();
        loadingScene = null;
        if (room?.ResourceWrapper is not null || app.Delivery is null || current.Loading is null || room is null)
        {
            // Prepared already (the chart-testing tool) or nothing to load from.
            GameSceneBuilder.Build(scene, app.Loop, room, current, app.Scenes);
            return;
        }

        var flow = new Delivery.LoadingFlow(app.Delivery, room, current.Loading);
        Loading = flow;
        loadingScene = scene;
        var canvas = scene.CreateObject("LoadingCanvas");
        canvas.AddComponent<Canvas>();
        new SceneObject("LoadingPanel", canvas).AddComponent(new LoadingPanelView(flow, room.GameStageModel, current.Font, () => app.Loop.Time.UnscaledTime) { SortingOrder = 50 });
    }

    public override async Task EnterAsync(Engine.Scenes.Scene scene, CancellationToken cancellation)
    {
        if (Loading is not { } flow || loadingScene != scene)
        {
            scene.FindComponent<GamePresenterBehaviour>()?.Presenter.LoadSuccess();
            return;
        }

        using var gone = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        // The panel's destruction (the scene unloaded) cancels the stage refresh and the downloads.
        scene.Find("LoadingCanvas")?.AddComponent(new CancelOnDestroy(gone));
        var room = app.GameCenter.GameRoomManager;
        flow.LoadSuccess = () =>
        {
            var behaviour = GameSceneBuilder.Build(scene, app.Loop, room, services(), app.Scenes, app.Delivery?.Videos.BgUrl);
            scene.Find("LoadingCanvas")?.Destroy();
            behaviour?.Presenter.LoadSuccess();
        };
        bool loaded;
        try
        {
            loaded = await flow.StartLoadGameRoom(gone.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (!loaded)
        {
            LoadCancelled?.Invoke();
            app.GameCenter.BackToMainRoom();
        }
    }
}

/// <summary>
/// Builds the play scene for a play: the play controller with its audio object, the play field and the
/// panels on the design canvas, lane input from fingers and keys. The chart and song must already be
/// prepared on the manager; the play starts when the screen is entered.
/// </summary>
public static class GameSceneBuilder
{
    /// <param name="videoUrl">The local file of the stage's background video; none or empty hides it. Headless plays skip it.</param>
    public static GamePresenterBehaviour? Build(Engine.Scenes.Scene scene, EngineLoop loop, GameRoomManager? room, GameSceneServices services, SceneNavigator? navigator = null, string? videoUrl = null)
    {
        if (room?.ResourceWrapper is null)
        {
            loop.ErrorLog.WriteLine("GameSceneBuilder - no prepared play; the play scene stays empty");
            return null;
        }

        room.AudioOffsetMs = services.PlaySettings.AudioOffsetMs;
        room.ScrollSpeedFactor = services.PlaySettings.ScrollSpeed;
        var art = PlayArt.Create();
        var glide = new PlayRoomGlideTouches(Canvas.DesignWidth, Canvas.DesignHeight, new TouchInputFingers(loop.Input));
        var frameClock = () => loop.Time.Time;
        var panels = new PlayPanels(
            new GamePanel(room, frameClock),
            new PausePanel(services.Sounds, () => room.EffectiveCountdownPeriod),
            new DeathPanel(services.Ads),
            services.Sounds);
        panels.GamePanel.Vibrate = new HitPulse().VibrateLight;
        var roles = Play.Roles.StageRolePresenter.CreateInScene(scene, loop, room, room.ResourceWrapper.StageAssets);
        var presenter = new GamePresenter(room, panels, services.Ads, glide, roles);
        GameVideoPresenter? video = null;
        if (!string.IsNullOrEmpty(videoUrl) && loop.Host is not Engine.Hosting.HeadlessHost)
        {
            video = GameVideoPresenter.Create(scene);
            video.AddVideo(videoUrl);
            presenter.Video = video;
        }

        panels.PausePanel.PlayGame = presenter.SetPlay;
        panels.DeathPanel.Finish = presenter.Revive;

        // The result scene replaces this one on the next frame, outside the frame step that ended the play.
        presenter.ResultsRequested += () => loop.RunNextFrame(() =>
        {
            if (navigator?.IsRegistered(SceneHelper.SceneEnum.Results) == true)
            {
                _ = navigator.Show(SceneHelper.SceneEnum.Results);
            }
        });

        var root = scene.CreateObject("GamePresenter");
        var audioObj = new SceneObject("Audio", root);
        var source = audioObj.AddComponent<AudioSource>();
        presenter.AudioObj = audioObj;
        var wrapper = room.ResourceWrapper;
        if (wrapper.CreateMusicChannel is null && wrapper.Song is { } clip)
        {
            source.Clip = clip;
            room.Prepare(wrapper with { CreateMusicChannel = _ => new AudioSourceMusicChannel(source, loop) });
        }
        else if (wrapper.CreateMusicChannel is null)
        {
            // No song: the play still runs, on the frame clock.
            room.Prepare(wrapper with { CreateMusicChannel = _ => new SilentMusicChannel(() => loop.Time.Time, () => loop.Time.Time) });
        }

        var canvasRoot = scene.CreateObject("Canvas");
        canvasRoot.AddComponent<Canvas>();
        var fieldObj = new SceneObject("PlayField", canvasRoot);
        var field = fieldObj.AddComponent(new PlayFieldView(art, presenter.CellController, glide, frameClock) { SortingOrder = 0 });
        panels.GamePanel.LaneEffect += field.Burst;
        var panelObj = new SceneObject("Panels", canvasRoot);
        var texts = PanelTexts.FromLanguageTables();
        var panelsView = panelObj.AddComponent(new PanelsView(art, panels, loop.Input, frameClock, services.Font ?? TextRenderer.DefaultFont)
        {
            SortingOrder = 10,
            Texts = texts,

            // The player's pause goes the way of the app's: the count-in stops and the pause panel waits.
            PauseRequested = () => presenter.OnPause(true),
            HitErrors = presenter.NodeController.HitErrors,
            PlayClock = () => room.PlayingTime(),
            ShowHitErrorBar = services.PlaySettings.ShowHitErrorBar,
            ShowEarlyLate = services.PlaySettings.ShowEarlyLate,
        });
        ApplyKeys(panelsView, texts, services.Keys);

        var keys = services.Keys.Install(loop.Input);

        // The play settings open from the pause panel; closing applies them to this play at once.
        var settingsPanel = new Play.Settings.PlaySettingsPanel(services.PlaySettings with { Keys = services.Keys }, services.SettingsStore, () => loop.Time.RealtimeSinceStartup * 1000.0, services.Sounds);
        panelsView.SettingsRequested = settingsPanel.Show;
        panelsView.InputBlocked = () => settingsPanel.IsShown;
        settingsPanel.Closed += s =>
        {
            room.AudioOffsetMs = s.AudioOffsetMs;
            if (room.APlayer is { } player)
            {
                player.OffsetMs = s.AudioOffsetMs;
            }

            room.ScrollSpeedFactor = s.ScrollSpeed;
            panelsView.ShowHitErrorBar = s.ShowHitErrorBar;
            panelsView.ShowEarlyLate = s.ShowEarlyLate;
            foreach (var binding in keys)
            {
                loop.Input.RemoveKeyBinding(binding);
            }

            keys.Clear();
            keys.AddRange(s.Keys.Install(loop.Input));
            ApplyKeys(panelsView, texts, s.Keys);
        };
        new SceneObject("PlaySettings", canvasRoot).AddComponent(new Play.Settings.PlaySettingsView(settingsPanel, art, loop.Input, services.Font ?? TextRenderer.DefaultFont)
        {
            SortingOrder = 20,
            Texts = Play.Settings.PlaySettingsTexts.FromLanguageTables(),
        });
        var behaviour = root.AddComponent(new GamePresenterBehaviour(presenter, panels));
        scene.CreateObject("KeyBindings").AddComponent(new KeyBindingScope(loop.Input, keys));
        // The roles and backgrounds are built when the play is handed its chart (after this), so the veil follows them.
        root.AddComponent(new BackdropFollower(field, () => roles.Background is not null || roles.VideoPlayerDict.Count > 0 || video is not null));
        return behaviour;
    }

    /// <summary>Lowers the play field's own backdrop while a role stage or a video shows behind it.</summary>
    private sealed class BackdropFollower(PlayFieldView field, Func<bool> stageShown) : Component
    {
        protected override void Start() => Update();

        protected override void Update() => field.BackdropOpacity = stageShown() ? 0.35f : 1f;
    }

    /// <summary>The pause panel's key line and pause keys for a set of lane keys (a pause key a lane uses stays a lane key).</summary>
    private static void ApplyKeys(PanelsView view, PanelTexts texts, PlayKeyBindings keys)
    {
        view.PauseKeys = [.. new[] { Engine.Input.Key.Escape, Engine.Input.Key.P }.Where(k => !keys.Lanes.Any(lane => lane.Contains(k)))];
        view.KeyHint = keys.Lanes.All(k => k.Count > 0) ? texts.LaneKeys([.. keys.Lanes.Select(k => k[0].ToString())]) : string.Empty;
    }

    /// <summary>A hit's light pulse; a vibration layer that cannot answer never stops the play (one report per play).</summary>
    private sealed class HitPulse
    {
        private bool vibrationUnavailable;

        public void VibrateLight(int milliseconds)
        {
            if (vibrationUnavailable)
            {
                return;
            }

            try
            {
                Foundation.Device.BaseUtilities.VibrateLight(milliseconds);
            }
            catch (Exception e)
            {
                vibrationUnavailable = true;
                Network.ExceptionHelper.Handle(e, Network.ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
            }
        }
    }
}

/// <summary>Cancels a token when its object goes (a panel whose work must stop with it).</summary>
public sealed class CancelOnDestroy(CancellationTokenSource source) : Component
{
    protected override void OnDestroy()
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The work had ended already.
        }
    }
}

/// <summary>Removes the play's key fingers when the play scene goes away.</summary>
public sealed class KeyBindingScope(Engine.Input.TouchInput input, List<Engine.Input.KeyFingerBinding> bindings) : Component
{
    protected override void OnDestroy()
    {
        foreach (var binding in bindings)
        {
            input.RemoveKeyBinding(binding);
        }
    }
}
