using System.Numerics;
using System.Text.Json;
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Time;
using Lumotune.Game.App;
using Lumotune.Game.GameRoom;
using Lumotune.Game.GameRoom.View;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Play.Score;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.PlayRoom;

namespace Lumotune.Game.Play.Automation;

/// <summary>What the chart-testing entry was asked to do: a stage folder, or (with <see cref="StageSid"/>) a catalogue stage through the loading flow.</summary>
public sealed record ChartTestRequest(string PlayDirectory, string? ReportPath = null, bool Autoplay = false, string? InputScriptPath = null, string? StageSid = null)
{
    /// <summary>The player's play settings to play with (offset, scroll speed, hit-error bar, early/late words).</summary>
    public Settings.PlaySettings PlaySettings { get; init; } = Settings.PlaySettings.Default;
}

/// <summary>
/// The chart-testing entry: plays one stage folder through the real play scene and writes the result
/// summary. Autoplay and input scripts press lanes as fingers on the touch input and press the pause
/// panel's start button as a player would; a death is answered with the close button once it shows.
/// Without either the runner never acts for the player: a person at the window plays, and decides.
/// </summary>
public sealed class ChartTestRunner
{
    /// <summary>The headless host's fixed step.</summary>
    public const float HeadlessStep = 0.001f;

    private const int StartPointer = 90;
    private const int LanePointerBase = 100;
    private const int CloseAfterSteps = 12;

    private readonly ChartTestRequest request;
    private readonly TextWriter log;
    private readonly IPointerInjector pointers;
    private readonly EngineLoop loop;
    private LaneScript? script;
    private int next;
    private bool startDown;
    private bool closeDown;
    private int closeShownSteps;

    private readonly bool headless;

    private ChartTestRunner(ChartTestRequest request, TextWriter log, EngineLoop loop, IPointerInjector pointers, bool headless)
    {
        this.headless = headless;
        this.request = request;
        this.log = log;
        this.loop = loop;
        this.pointers = pointers;
    }

    /// <summary>Set once the play has ended (the result scene was asked for).</summary>
    public bool Finished { get; private set; }

    public GamePresenterBehaviour? Behaviour { get; private set; }

    /// <summary>Stopwatch timestamp at which the play scene began to build (the stage is loaded by then), for measuring the first frame.</summary>
    public long SceneLoadStarted { get; private set; }

    public GameRoomManager? Room { get; private set; }

    /// <summary>Runs the whole play on the headless host as fast as the machine allows; returns the exit code.</summary>
    /// <param name="started">Called once the play scene is built, before the first step (tests watch the play through it).</param>
    /// <param name="prepare">For a catalogue stage: sets the app up (foundations, network, content caches) on the loop before the stage is looked up.</param>
    public static int RunHeadless(ChartTestRequest request, TextWriter log, TextWriter? output = null, Action<ChartTestRunner>? started = null, Func<GameApp, Task>? prepare = null)
    {
        using var host = new HeadlessHost();
        using var app = new GameApp(host.Loop, new GameLog(log));
        var runner = new ChartTestRunner(request, log, host.Loop, new HeadlessPointers(host), headless: true);
        int code;
        if (request.StageSid is not null)
        {
            // Loading waits on real transfers: the loop turns without moving its clock until the play is ready.
            var starting = host.Loop.Run(() => runner.StartStageAsync(host.Audio.SampleRate, null, prepare));
            code = PumpUntil(host, () => starting.IsCompleted && (starting.Result != 0 || runner.Behaviour is not null || runner.LoadFailed), runner);
            code = code != 0 ? code : starting.Result;
            if (code == 0 && runner.LoadFailed)
            {
                code = 1;
            }
        }
        else
        {
            code = runner.Start(host.Audio.SampleRate, font: null);
        }

        if (code != 0)
        {
            return code;
        }

        started?.Invoke(runner);

        var budget = runner.StepBudget();
        for (long i = 0; i < budget && !runner.Finished; i++)
        {
            runner.BeforeStep();
            host.Step(HeadlessStep);
        }

        if (runner.Finished && runner.ResultsOpening is { } results)
        {
            // The result screen reports to the server; the report file waits for its answer.
            PumpUntil(host, () => results.IsCompleted, runner);
        }

        return runner.Complete(output ?? Console.Out);
    }

    /// <summary>Longest real time a headless catalogue stage may spend loading or reporting.</summary>
    public static readonly TimeSpan NetworkWait = TimeSpan.FromSeconds(90);

    private static int PumpUntil(HeadlessHost host, Func<bool> done, ChartTestRunner runner)
    {
        var deadline = DateTime.UtcNow + NetworkWait;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                runner.log.WriteLine("lumotune: the stage did not load in time");
                return 1;
            }

            runner.AnswerLoadingDialog();
            host.Step(0f);
            Thread.Yield();
        }

        host.Step(0f);
        return 0;
    }

    /// <summary>
    /// Installs the chart test on a window host's loop. Scripted lanes go through a finger source added
    /// to the lane input; call <see cref="BeforeStep"/> each update and <see cref="Complete"/> once
    /// <see cref="Finished"/> holds.
    /// </summary>
    /// <param name="finished">Called once with the exit code when the play has ended and the report is written.</param>
    /// <param name="output">Where the play's summary line goes (standard output when null).</param>
    public static (ChartTestRunner? Runner, int Code) InstallOnWindow(EngineLoop loop, ChartTestRequest request, TextWriter log, int sampleRate, FontHandle? font, Action<int>? finished = null, TextWriter? output = null)
    {
        var injected = new InjectedPointers();
        var runner = new ChartTestRunner(request, log, loop, injected, headless: false);
        var code = runner.Start(sampleRate, font, injected);
        if (code != 0)
        {
            return (null, code);
        }

        // A scripted run plays for the player: another window taking the focus must not pause it.
        loop.FocusLossPauses = runner.script is null;
        loop.AddUpdatable(new WindowDriver(runner, finished, output ?? Console.Out), UpdatePhase.Early);
        return (runner, 0);
    }

    /// <summary>
    /// Installs a catalogue stage on a window host's loop: <paramref name="prepare"/> sets the app up, the
    /// loading flow runs in the play room, and <paramref name="finished"/> gets the exit code once the play
    /// has ended and its report has an answer (or 1 when the loading was given up).
    /// </summary>
    public static ChartTestRunner InstallStageOnWindow(EngineLoop loop, ChartTestRequest request, TextWriter log, int sampleRate, FontHandle? font, Func<GameApp, Task>? prepare, Action<int>? finished = null, TextWriter? output = null)
    {
        var injected = new InjectedPointers();
        var runner = new ChartTestRunner(request, log, loop, injected, headless: false);
        var starting = loop.Run(() => runner.StartStageAsync(sampleRate, font, prepare, injected));
        loop.AddUpdatable(new WindowDriver(runner, finished, output ?? Console.Out, starting), UpdatePhase.Early);
        return runner;
    }

    private int Start(int sampleRate, FontHandle? font, InjectedPointers? extraFingers = null)
    {
        StageFolder folder;
        Roles.StageAssetBundle? assets = null;
        try
        {
            folder = StageFolder.Load(request.PlayDirectory, sampleRate, decodeSong: false);
            script = request.InputScriptPath is { } path ? LaneScript.Read(path) : null;
            var bundleDir = Path.Combine(request.PlayDirectory, "bundle");
            assets = Directory.Exists(bundleDir) ? Roles.StageAssetBundle.TryOpenFolder(bundleDir, log) : null;
            if (assets is not null)
            {
                assets.VideosEnabled = !headless;
                assets.CompressAtlases = !headless;
            }

            // The song decodes on worker threads while the stage's images decode on others and are
            // uploaded here as each one is ready (its pixels then go); the play is built once both are in.
            var song = Task.Run(() => folder.WithSong(sampleRate));
            assets?.Preload(Roles.StageRoleData.AssetNames(folder.Stage.GameConfig), Upload, parallelism: 1);
            folder = song.GetAwaiter().GetResult();
            ReleaseLoadingGarbage();
        }
        catch (Exception e) when (e is StageFolderException or LaneScriptException)
        {
            assets?.Dispose();
            log.WriteLine($"lumotune: {e.Message}");
            return 2;
        }

        var app = GameApp.For(loop);
        var room = new GameRoomManager(folder.Stage, log: app.Log);
        Roles.IStageAssets? stageAssets = assets;
        if (!headless)
        {
            // The folder's own video plays behind the stage; a headless run draws nothing, so it skips the decoding.
            stageAssets = FolderVideoAssets.ForFolder(request.PlayDirectory, folder.Stage, assets);
        }

        room.Prepare(new ResourceWrapper(folder.Chart, folder.Song, StageAssets: stageAssets));
        app.GameCenter.SetCurrent(room);
        Room = room;
        ISoundEffects sounds = headless ? new SilentSoundEffects() : SEPlayerSoundEffects.Preloaded();
        var services = new GameSceneServices(sounds, ADHelper.Instance, font, PlayKeyBindings.Default) { PlaySettings = request.PlaySettings };
        app.Scenes.Register(new GameRoomScreen(app, () => services));
        SceneLoadStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        var entered = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        Behaviour = entered.IsCompletedSuccessfully ? entered.Result.FindComponent<GamePresenterBehaviour>() : null;
        if (Behaviour is null)
        {
            log.WriteLine("lumotune: the play scene could not be built");
            return 1;
        }

        if (extraFingers is not null)
        {
            Behaviour.Presenter.GlideTouches.AddFingerSource(extraFingers);
            extraFingers.Tap = Behaviour.SceneObject.Scene!.FindComponent<PanelsView>()!.Tap;
        }

        Behaviour.Presenter.ResultsRequested += () => Finished = true;
        if (request.Autoplay)
        {
            script = LaneScript.Autoplay(Behaviour.Presenter.Provider!.TimelineModels);
        }

        return 0;
    }

    /// <summary>
    /// Uploads a stage image as soon as it is decoded. With a software renderer the GPU copy lives in
    /// this process too, so the CPU copy it replaces is collected before the next image is decoded:
    /// otherwise the freed atlases would add up to the play's memory peak.
    /// </summary>
    private void Upload(Engine.Rendering.Texture texture)
    {
        loop.Host.Renderer.Prepare(texture);
        if (!texture.HasImage)
        {
            ReleaseLoadingGarbage();
        }
    }

    /// <summary>Loading leaves large buffers behind (decoders, released pixels): collected while no frame is waiting.</summary>
    private static void ReleaseLoadingGarbage() => Engine.Diagnostics.LoadingGarbage.Release();

    /// <summary>Set when the loading gave up (its dialog was answered with cancel).</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>The result screen's opening (its report included), once the play has ended.</summary>
    public Task? ResultsOpening { get; private set; }

    private GameRoomScreen? screen;

    /// <summary>
    /// Looks the stage up on the server and opens the play room for it: the loading flow fetches, checks
    /// and caches chart, song, bundle and video, then the play is attached as with a folder.
    /// </summary>
    public async Task<int> StartStageAsync(int sampleRate, FontHandle? font, Func<GameApp, Task>? prepare, InjectedPointers? extraFingers = null)
    {
        var app = GameApp.For(loop);
        if (prepare is not null)
        {
            await prepare(app);
        }

        try
        {
            script = request.InputScriptPath is { } path ? LaneScript.Read(path) : null;
        }
        catch (LaneScriptException e)
        {
            log.WriteLine($"lumotune: {e.Message}");
            return 2;
        }

        if (app.Delivery is null)
        {
            log.WriteLine("lumotune: the content caches are not set up");
            return 1;
        }

        // Covers and progress icons go through the web cache in the data folder, as in the game.
        cacher = WebCache.WebCacher.ForLoop(loop, app.Delivery.PersistentDataPath, new WebCache.CacherSettings());
        icons = new Catalogue.IconSpriteHelper(cacher);
        await LoadRecommendations(app);
        var query = new List<KeyValuePair<string, string?>> { new("sid", request.StageSid), new("game_mode", "free") };
        var info = await Network.NetworkHelper.SimpleGetResponseAsync<Content.Catalogue.StageInfoModel>(Network.APIHelper.STAGE_INFO, query);
        if (info.Data?.Model is not { } stage)
        {
            log.WriteLine($"lumotune: the catalogue has no stage \"{request.StageSid}\" ({info.CurrentErrorInfo?.ErrorMsg ?? "no answer"})");
            return 2;
        }

        ISoundEffects sounds = headless ? new SilentSoundEffects() : SEPlayerSoundEffects.Preloaded();
        var loading = new Delivery.LoadingServices(sampleRate, Foundation.Persistence.PlayerPrefs.Store, icons);
        var services = new GameSceneServices(sounds, ADHelper.Instance, font, PlayKeyBindings.Default, loading);
        screen = new GameRoomScreen(app, () => services);
        screen.LoadCancelled += () => LoadFailed = true;
        app.Scenes.Register(screen);
        pendingFingers = extraFingers;
        // The runner opens the room itself so that it holds the entering of exactly this scene.
        var room = new GameRoomManager(stage, info.Data, app.Log);
        app.GameCenter.SetCurrent(room);
        Room = room;
        var entered = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        try
        {
            var scene = await entered;
            Attach(scene.FindComponent<GamePresenterBehaviour>());
        }
        catch (OperationCanceledException)
        {
            LoadFailed = true;
        }

        return 0;
    }

    private InjectedPointers? pendingFingers;
    private WebCache.WebCacher? cacher;
    private Catalogue.IconSpriteHelper? icons;

    /// <summary>The result screen over the server's stage list (the main room's store when it runs).</summary>
    private async Task LoadRecommendations(GameApp app)
    {
        var list = await Network.NetworkHelper.SimpleGetResponseAsync<Content.Catalogue.StageListModel>(Network.APIHelper.STAGE_LIST);
        var entries = list.Data?.Stages ?? [];
        var services = new Screens.Results.ResultScreenServices(
            new Results.ListRecommendations(entries), new Results.EntryAchievements(), TextRenderer.DefaultFont, Icons: icons);
        if (!app.Scenes.IsRegistered(SceneHelper.SceneEnum.Results))
        {
            app.Scenes.Register(new Screens.Results.ResultScreen(app, () => services));
        }
    }

    private void Attach(GamePresenterBehaviour? behaviour)
    {
        if (behaviour is null)
        {
            return;
        }

        Behaviour = behaviour;
        Room = behaviour.Presenter.Room;
        if (pendingFingers is { } extra)
        {
            Behaviour.Presenter.GlideTouches.AddFingerSource(extra);
            extra.Tap = Behaviour.SceneObject.Scene!.FindComponent<PanelsView>()!.Tap;
        }

        Behaviour.Presenter.ResultsRequested += () =>
        {
            Finished = true;
            ResultsOpening = WaitForReport(GameApp.For(loop));
        };
        if (request.Autoplay)
        {
            script = LaneScript.Autoplay(Behaviour.Presenter.Provider!.TimelineModels);
        }
    }

    /// <summary>The result screen opens on the next frame; this ends when its report has an answer (at once without one).</summary>
    private static async Task WaitForReport(GameApp app)
    {
        if (app.Scenes.Find<Screens.Results.ResultScreen>() is not { } results)
        {
            return;
        }

        await app.Loop.WaitUntil(() => app.Scenes.IsLoaded(SceneHelper.SceneEnum.Results));
        await app.Loop.NextFrame();
        await results.Report;
    }

    /// <summary>Answers the loading error dialog with cancel when nobody can (a headless run), naming the failure.</summary>
    public void AnswerLoadingDialog()
    {
        if (!headless || Foundation.Dialogs.DialogManager.Instance?.FindDialogOfType<Foundation.Dialogs.GeneralInformationDialog>() is not { } dialog)
        {
            return;
        }

        log.WriteLine($"lumotune: loading failed: {dialog.MessageText}");
        dialog.Cancel();
    }

    /// <summary>Upper bound of steps for the whole play: the song, every count-in and death, and a margin.</summary>
    public long StepBudget()
    {
        var length = (Room?.PlayFinishDuration() ?? 0) + 1500 + 120_000;
        return (long)Math.Min(length / (HeadlessStep * 1000.0) * 4, 200_000_000);
    }

    /// <summary>Applies the input due before the next update: start and close taps, lane presses.</summary>
    public void BeforeStep()
    {
        if (Behaviour is null)
        {
            return;
        }

        // Only a scripted run is the runner's to drive; otherwise the player at the window is.
        if (script is null)
        {
            return;
        }

        var panels = Behaviour.Panels;
        if (startDown)
        {
            pointers.Up(StartPointer);
            startDown = false;
        }
        else if (panels.PausePanel.IsShown && panels.PausePanel.StartButtonShown)
        {
            pointers.Down(StartPointer, Centre(PanelsView.StartButton));
            startDown = true;
        }

        if (closeDown)
        {
            pointers.Up(StartPointer + 1);
            closeDown = false;
        }
        else if (panels.DeathPanel.IsShown && panels.DeathPanel.CloseButtonShown)
        {
            // A player sees the button before pressing it (and so do screenshots of the run).
            if (++closeShownSteps > CloseAfterSteps)
            {
                pointers.Down(StartPointer + 1, Centre(PanelsView.CloseButton));
                closeDown = true;
                closeShownSteps = 0;
            }
        }
        else
        {
            closeShownSteps = 0;
        }

        // The next update reads the clock one step on; apply what falls due by then.
        var clock = (Behaviour.Presenter.Room.APlayer?.PlayingTimestamp() ?? 0) + 1;
        var events = script.Events;
        while (next < events.Count && events[next].Time <= clock)
        {
            var e = events[next++];
            if (e.Action == LaneAction.Down)
            {
                pointers.Down(LanePointerBase + e.Lane, PlayKeyBindings.LaneCanvasPoint((GameDetailKeyType)e.Lane));
            }
            else
            {
                pointers.Up(LanePointerBase + e.Lane);
            }
        }
    }

    /// <summary>Writes the report (when asked) and gives the exit code.</summary>
    public int Complete(TextWriter output)
    {
        cacher?.Dispose();
        cacher = null;
        if (!Finished || Room is null)
        {
            log.WriteLine("lumotune: the play did not finish");
            return 1;
        }

        var summary = Room.GetResultSummary();
        var json = JsonSerializer.Serialize(summary, ReportJson);
        if (request.ReportPath is { } path)
        {
            try
            {
                File.WriteAllText(path, json);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.WriteLine($"lumotune: cannot write the report to {path}: {e.Message}");
                return 1;
            }
        }

        output.WriteLine(FormattableString.Invariant($"play finished ({Behaviour?.Presenter.FinishedWith}): perfect {summary.Perfect}, great {summary.Great}, good {summary.Good}, miss {summary.Miss}, score {summary.Score}, max combo {summary.MaxCombo}"));
        return 0;
    }

    public static ResultSummary ReadReport(string path) => JsonSerializer.Deserialize<ResultSummary>(File.ReadAllBytes(path), ReportJson);

    private static readonly JsonSerializerOptions ReportJson = new() { WriteIndented = true };

    private static Vector2 Centre(RectF r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>Feeds the script before every update of a window host and reports the end once.</summary>
    private sealed class WindowDriver(ChartTestRunner runner, Action<int>? finished, TextWriter output, Task<int>? starting = null) : IUpdatable
    {
        private bool reported;

        public void Update(GameTime time)
        {
            if (reported)
            {
                return;
            }

            if (starting is { IsCompleted: true } && (starting.IsFaulted || starting.Result != 0 || runner.LoadFailed))
            {
                reported = true;
                finished?.Invoke(starting.IsFaulted ? 1 : starting.Result != 0 ? starting.Result : 1);
                return;
            }

            if (runner.Finished)
            {
                if (runner.ResultsOpening is null or { IsCompleted: true })
                {
                    reported = true;
                    finished?.Invoke(runner.Complete(output));
                }

                return;
            }

            runner.BeforeStep();
        }
    }

    /// <summary>Puts fingers down and lifts them, at canvas points.</summary>
    public interface IPointerInjector
    {
        void Down(int id, Vector2 canvasPoint);

        void Up(int id);
    }

    private sealed class HeadlessPointers(HeadlessHost host) : IPointerInjector
    {
        public void Down(int id, Vector2 p) => host.Input.PointerDown(id, p.X, p.Y);

        public void Up(int id) => host.Input.PointerUp(id);
    }
}
