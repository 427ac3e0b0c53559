using Lumotune.Content.Catalogue;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Score;
using R3;

namespace Lumotune.Game.Results;

/// <summary>Where the recommended stages of a result screen come from (the main room's stage list store).</summary>
public interface IRecommendationSource
{
    /// <summary>False until the store has its data; the result screen then shows no recommendations.</summary>
    bool HasData { get; }

    IReadOnlyList<StageInfoModel> CreateRecommendSids(string? sid);
}

/// <summary>The stored best result of each stage, raised when a report is confirmed.</summary>
public interface IAchievementStore
{
    AchievementModel? Get(StageInfoModel entry);

    void UpdateAchievement(StageInfoModel entry, long topProgress, long topScore, bool hasFullCombo);
}

/// <summary>Recommendations from a plain list of catalogue entries: the stages that follow the played one, in order, wrapping round.</summary>
public sealed class ListRecommendations(IReadOnlyList<StageInfoModel> entries, int count = 5) : IRecommendationSource
{
    public bool HasData => entries.Count > 0;

    public IReadOnlyList<StageInfoModel> CreateRecommendSids(string? sid)
    {
        var at = entries.ToList().FindIndex(e => e.Model?.Sid == sid);
        var result = new List<StageInfoModel>();
        for (var i = 1; i <= entries.Count && result.Count < count; i++)
        {
            var e = entries[(Math.Max(at, 0) + i) % entries.Count];
            if (e.Model?.Sid != sid)
            {
                result.Add(e);
            }
        }

        return result;
    }
}

/// <summary>Achievements kept on the catalogue entries themselves (what the main room shows from).</summary>
public sealed class EntryAchievements : IAchievementStore
{
    public AchievementModel? Get(StageInfoModel entry) => entry.Achievement;

    public void UpdateAchievement(StageInfoModel entry, long topProgress, long topScore, bool hasFullCombo) =>
        entry.Achievement = new AchievementModel(topProgress, topScore, hasFullCombo);
}

/// <summary>
/// The result screen's rules: the finished play, the recommended stages, the three buttons, the report and,
/// once the server confirms it, the raised stored achievement. The view reads <see cref="ReportResultProperty"/>.
/// </summary>
public sealed class ResultPresenter : IDisposable
{
    private readonly GameCenter center;
    private readonly IAchievementStore achievements;
    private readonly CancellationTokenSource destroyed = new();

    public ResultPresenter(GameCenter center, IRecommendationSource? recommendations, IAchievementStore achievements)
    {
        this.center = center;
        this.achievements = achievements;
        Room = center.GameRoomManager ?? throw new InvalidOperationException("the result screen opened without a finished play");
        Recommend = recommendations is { HasData: true } ? recommendations.CreateRecommendSids(Room.GameStageModel?.Sid) : [];
    }

    public GameRoomManager Room { get; }

    public ResultSummary Summary => Room.GetResultSummary();

    public IReadOnlyList<StageInfoModel> Recommend { get; }

    /// <summary>Empty until the report succeeds.</summary>
    public ReactiveProperty<Maybe<ReportResultRespModel>> ReportResultProperty { get; } = new(Maybe<ReportResultRespModel>.Empty);

    /// <summary>Plays a catalogue entry (the main room's play action); null leaves the buttons to the main room.</summary>
    public Action<StageInfoModel>? PlayStage { get; set; }

    /// <summary>Where the play settings are kept; without it no offset is offered.</summary>
    public Play.Settings.PlaySettingsStore? PlaySettings
    {
        get;
        init
        {
            field = value;
            var (mean, presses) = Room.HitError;
            Suggestion = value is null ? null : Play.Settings.OffsetSuggestion.For(mean, presses, Room.AudioOffsetMs, LookUp);
        }
    }

    /// <summary>
    /// The audio offset offered when the play's presses were off on average by more than the threshold (the
    /// offset the play ran with plus the mean); null when they were close enough or too few.
    /// </summary>
    public Play.Settings.OffsetSuggestion? Suggestion { get; private set; }

    /// <summary>The offset the player took from <see cref="Suggestion"/>; null until then.</summary>
    public int? AppliedOffsetMs { get; private set; }

    /// <summary>Stores the suggested offset with the other play settings, for the next play.</summary>
    public void ApplySuggestion()
    {
        if (Suggestion is not { } suggestion || PlaySettings is not { } store || AppliedOffsetMs is not null)
        {
            return;
        }

        AppliedOffsetMs = store.Save(store.Load() with { AudioOffsetMs = suggestion.SuggestedOffsetMs }).AudioOffsetMs;
        App.GameLog.Current.Line($"ResultPresenter - audio offset set to {AppliedOffsetMs} ms from the play's mean press error");
    }

    /// <summary>Where a local stage's best is kept; without it a local stage's result is shown and forgotten.</summary>
    public Game.MySongs.MySongsLibrary? MySongs { get; init; }

    public ResultReporter? Reporter { get; private set; }

    /// <summary>Ends the play's ownership by the game centre and starts the report; the task ends with the report.</summary>
    public Task Open()
    {
        center.ReleaseFinishedRoom();
        return ReportAsync();
    }

    public void ToMainPage() => center.BackToMainRoom();

    /// <summary>The second recommendation (the first is the list's head); fewer than two go back to the main room.</summary>
    public void ToNextStage()
    {
        if (Recommend.Count < 2 || PlayStage is null)
        {
            center.BackToMainRoom();
            return;
        }

        PlayStage(Recommend[1]);
    }

    public void Replay()
    {
        if (PlayStage is not null && PlayedEntry().Entry is { } entry)
        {
            PlayStage(entry);
        }
        else
        {
            center.BackToMainRoom();
        }
    }

    private static string LookUp(string key, string english) =>
        Foundation.Localization.LocalizationManager.IsNotNull ? Foundation.Localization.I18N.Text(key, english) : english;

    /// <summary>The number of lit progress icons of <paramref name="count"/>: progress / 100 of them, truncated, at most all.</summary>
    public static int LitIcons(int progress, int count) => Math.Clamp((int)(progress / 100.0 * count), 0, count);

    public void Dispose()
    {
        destroyed.Cancel();
        destroyed.Dispose();
        ReportResultProperty.Dispose();
        Room.Dispose();
    }

    private async Task ReportAsync()
    {
        if (Game.MySongs.LocalStageIds.IsLocal(Room.GameStageModel?.Sid))
        {
            // The player's own song stays on this machine: no report; its best is kept beside the song, and the
            // result shows as confirmed at once.
            var summary = Summary;
            var newRecord = MySongs?.RecordBest(Room.GameStageModel?.Sid, summary.Progress, summary.Score, summary.AllCombo) ?? false;
            ReportResultProperty.Value = Maybe<ReportResultRespModel>.Of(new ReportResultRespModel { IsNewRecord = newRecord });
            App.GameLog.Current.Line($"ResultPresenter - a local stage: nothing reported, kept on this machine (new record: {newRecord})");
            return;
        }

        Reporter = new ResultReporter(Room, [.. Recommend.Select(r => r.Model?.Sid ?? "")]);
        Maybe<ReportResultRespModel> resp;
        try
        {
            resp = await Reporter.Report(null, destroyed.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        if (destroyed.IsCancellationRequested)
        {
            return;
        }

        ReportResultProperty.Value = resp;
        App.GameLog.Current.Line(resp is Maybe<ReportResultRespModel>.Value { Val: var answer }
            ? $"ResultPresenter - report stored (new record: {answer.IsNewRecord})"
            : "ResultPresenter - the report was not confirmed; the result cell keeps its template");
        if (resp.HasValue && PlayedEntry() is ({ } entry, var shown))
        {
            // The server keeps each part of the best at the greatest reported, so the confirmed report raises
            // all three here too: a best left at its old score would show a beaten record as the best.
            var stored = achievements.Get(entry);
            var s = Summary;
            achievements.UpdateAchievement(
                entry,
                Math.Max(s.Progress, stored?.TopProgress ?? 0),
                Math.Max(s.Score, stored?.TopScore ?? 0),
                s.Miss == 0 || stored?.HasFullCombo == true);
            shown?.UpdateAchievement(achievements.Get(entry));
        }
    }

    /// <summary>The played catalogue entry, and the main room's live view of it when the play started from a row.</summary>
    private (StageInfoModel? Entry, DisplayedStageData? Shown) PlayedEntry() => Room.DisplayedStageData switch
    {
        DisplayedStageData shown => (shown.StageInfo, shown),
        StageInfoModel entry => (entry, null),
        _ => (null, null),
    };
}
