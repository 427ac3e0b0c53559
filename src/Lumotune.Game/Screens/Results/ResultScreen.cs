using Lumotune.Engine.Rendering;
using Lumotune.Game.App;
using Lumotune.Game.Results;

namespace Lumotune.Game.Screens.Results;

/// <summary>What the result screen needs from outside.</summary>
/// <param name="Recommendations">The stage list store's recommendations; null = not loaded (only the result cell shows).</param>
/// <param name="PlayStage">Plays a catalogue entry (next stage, replay); null = back to the main room.</param>
/// <param name="Icons">The progress icons the loading preloaded; without them the built-in marks show.</param>
/// <param name="PlaySettings">Where the audio offset the screen may offer is stored; null offers none.</param>
public sealed record ResultScreenServices(IRecommendationSource? Recommendations, IAchievementStore Achievements, FontHandle? Font, Action<Content.Catalogue.StageInfoModel>? PlayStage = null, Catalogue.IconSpriteHelper? Icons = null, Play.Settings.PlaySettingsStore? PlaySettings = null);

/// <summary>
/// "Results": the finished play's cell above the recommended stages, the three buttons, and the report to
/// the server whose confirmation brings the score, the counts and the marks.
/// </summary>
public sealed class ResultScreen(GameApp app, Func<ResultScreenServices> services) : Screen
{
    public override SceneHelper.SceneEnum Id => SceneHelper.SceneEnum.Results;

    /// <summary>The presenter of the open result scene (tests, the stage runner).</summary>
    public ResultPresenter? Presenter { get; private set; }

    /// <summary>Completes when the open screen's report has its answer.</summary>
    public Task Report { get; private set; } = Task.CompletedTask;

    public override void Build(Engine.Scenes.Scene scene)
    {
        var current = services();
        if (app.GameCenter.GameRoomManager is null)
        {
            app.Log.Line("ResultScreen - no finished play; back to the main room");
            Presenter = null;
            return;
        }

        var presenter = new ResultPresenter(app.GameCenter, current.Recommendations, current.Achievements)
        {
            PlayStage = current.PlayStage,
            PlaySettings = current.PlaySettings,
            MySongs = MySongs.MySongsLibrary.Find(app.Loop),
        };
        Presenter = presenter;
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new Engine.Core.SceneObject("Result", canvas).AddComponent(new ResultView(presenter, app.Loop.Input, () => app.Loop.Time.UnscaledTime, current.Font) { Icons = current.Icons });
        view.SortingOrder = 0;
        scene.CreateObject("ResultLife").AddComponent(new DisposeOnDestroy(presenter));
    }

    public override Task EnterAsync(Engine.Scenes.Scene scene, CancellationToken cancellation)
    {
        if (Presenter is not { } presenter)
        {
            app.GameCenter.BackToMainRoom();
            return Task.CompletedTask;
        }

        // Not awaited by the navigator: the screen is usable while the report travels.
        Report = presenter.Open();
        return Task.CompletedTask;
    }

    private sealed class DisposeOnDestroy(IDisposable owned) : Engine.Core.Component
    {
        protected override void OnDestroy() => owned.Dispose();
    }
}
