/*
 * Drives the result screen against a loopback server and checks the report, the texts shown, the
 * stored bests, the navigation and the offset offer. Open builds a room from an entry and a
 * summary, shows the results scene and returns the screen with its view. A test then pumps
 * screen.Report until the answer is in, steps the host's time where the score has to count up, and
 * reads the view and the server's report table. Taps on the view end up in played or mainEntered.
 * The figures expected throughout come from the fixed numbers in Summary.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Scenes;
using Lumotune.Engine.Storage;
using Lumotune.Game.Catalogue;
using Lumotune.Game.MySongs;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Score;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.Results;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.Results;
using Lumotune.Game.Tests.MySongs;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Faults;
using Lumotune.Server.Storage;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Delivery;

/// <summary>The result screen against the reference server on loopback: the report, its refusal, its retry, and what the cell shows.</summary>
public sealed class ResultScreenTests : IDisposable
{
    /// <summary>
    /// The catalogue is written while the server is being configured, so it knows the stages s1, s2
    /// and s3 and refuses a report for another sid.
    /// </summary>
    private readonly LoopbackApi api = LoopbackApi.Start(options =>
    {
        var content = options.ContentDirectory;
        new CatalogueDocument
        {
            ContentVersion = "results-test",
            Items = [Entry("s1"), Entry("s2"), Entry("s3")],
        }.Save(Path.Combine(content, CatalogueDocument.FileName));
    });

    /// <summary>
    /// How often the main scene was entered; Open registers the handler that counts it.
    /// </summary>
    private int mainEntered;
    /// <summary>
    /// The sids the screen asked to play, in order. No play is started; Open passes a callback that
    /// only notes them.
    /// </summary>
    private readonly List<string> played = [];

    public ResultScreenTests() => api.Register();

    public void Dispose() => api.Dispose();

    /// <summary>
    /// The share is rounded down: 59 percent of 5 icons is 2.95 and lights 2, 19 percent is 0.95
    /// and lights none, 20 percent is exactly 1. A progress of 110 still lights 5.
    /// </summary>
    [Theory]
    [InlineData(100, 5, 5)]
    [InlineData(59, 5, 2)]
    [InlineData(110, 5, 5)]
    [InlineData(0, 5, 0)]
    [InlineData(19, 5, 0)]
    [InlineData(20, 5, 1)]
    public void Progress_icons_light_in_proportion(int progress, int icons, int lit) =>
        Assert.Equal(lit, ResultPresenter.LitIcons(progress, icons));

    /// <summary>
    /// The entry keeps the greater of the stored and the new progress: 80 stays against 65 and
    /// gives way to 95. With nothing stored, the play's 40 becomes the best.
    /// </summary>
    [Theory]
    [InlineData(80, 65, 80)]
    [InlineData(80, 95, 95)]
    [InlineData(null, 40, 40)]
    public void A_confirmed_report_brings_the_counts_and_marks_and_raises_the_stored_progress(int? storedTop, int progress, int expectedTop)
    {
        var entry = Entry("s1");
        // The stored score of 1234 is below the 7777 of the summary, so the play is a new record
        // in the rows that have a stored best too.
        entry.Achievement = storedTop is { } top ? new AchievementModel(top, 1234, true) : null;
        var (screen, view) = Open(entry, Summary("s1", progress, miss: 0), new ListRecommendations([Entry("s1"), Entry("s2"), Entry("s3")]));

        // Before the report is confirmed the cell still shows its template text.
        Assert.Equal("--", view.ScoreText);
        api.Pump(screen.Report);
        // The score counts up over time, so the host's clock is stepped far enough for it to reach
        // the final number.
        api.Foundation.Host.StepSeconds(2.5);

        Assert.True(screen.Presenter!.ReportResultProperty.Value.HasValue);
        Assert.Equal("7,777", view.ScoreText);
        Assert.Equal(["10", "2", "1", "0"], view.CountTexts);
        Assert.True(view.HighScoreShown);
        Assert.True(view.FullComboShown);
        Assert.Equal((expectedTop, 7777L, true), (entry.Achievement!.TopProgress, entry.Achievement.TopScore, entry.Achievement.HasFullCombo));
        Assert.Equal(1, api.Count(StoreTable.ResultReports));
        // The stage just played is left out of the recommendations and the others keep their
        // order.
        Assert.Equal(["s2", "s3"], screen.Presenter.Recommend.Select(r => r.Model!.Sid));
    }

    /// <summary>
    /// Plays of one stage started from a main-room row, each confirmed by the server: the row's best follows
    /// what the server keeps (each part the greatest reported), and only a higher score is a new record.
    /// </summary>
    [Fact]
    public void Each_confirmed_report_leaves_the_rows_best_where_the_server_keeps_it()
    {
        // One row serves all three plays, so each play starts from the best the previous one left.
        using var row = new DisplayedStageData(Entry("s2"), new Tests.Catalogue.RecordingActions().Actions);
        (int Progress, int Score, int Miss, bool NewRecord, AchievementModel Best)[] plays =
        [
            (60, 5000, 2, true, new AchievementModel(60, 5000, false)),
            (90, 4000, 0, false, new AchievementModel(90, 5000, true)), // further, lower, full combo: no record
            (70, 8000, 3, true, new AchievementModel(90, 8000, true)), // a beaten score shows the new one
        ];

        foreach (var play in plays)
        {
            var (screen, view) = Open(row, Summary("s2", play.Progress, play.Miss) with { Score = play.Score }, recommendations: null);
            api.Pump(screen.Report);

            Assert.Equal(play.NewRecord, view.HighScoreShown);
            var best = row.Achievement.CurrentValue!;
            Assert.Equal((play.Best.TopProgress, play.Best.TopScore, play.Best.HasFullCombo), (best.TopProgress, best.TopScore, best.HasFullCombo));
            // The row's observable value and its stage info must share one object, or the two
            // could drift apart.
            Assert.Same(best, row.StageInfo.Achievement);
        }

        Assert.Equal(3, api.Count(StoreTable.ResultReports));
    }

    [Fact]
    public void A_refused_report_leaves_the_template_texts_and_stores_nothing()
    {
        // This sid is not in the server's catalogue, which is what makes the report fail.
        var entry = Entry("unknown");
        entry.Achievement = new AchievementModel(50, 10, false);
        var (screen, view) = Open(entry, Summary("unknown", 90, miss: 3), recommendations: null);

        api.Pump(screen.Report);
        // Time is stepped here as well, to show that no count-up starts without a confirmed
        // report.
        api.Foundation.Host.StepSeconds(2.5);

        Assert.False(screen.Presenter!.ReportResultProperty.Value.HasValue);
        Assert.Equal("--", view.ScoreText);
        Assert.All(view.CountTexts, t => Assert.Equal("--", t));
        Assert.False(view.HighScoreShown || view.FullComboShown);
        Assert.Equal(0, view.LitIcons);
        // The play reached 90, but an unconfirmed report must not raise the stored 50.
        Assert.Equal(50, entry.Achievement.TopProgress);
        Assert.Equal(0, api.Count(StoreTable.ResultReports));
    }

    [Fact]
    public void A_play_of_the_players_own_song_shows_its_result_at_once_and_sends_the_server_nothing()
    {
        var sid = Game.MySongs.LocalStageIds.Sid("0123456789abcdef", 3);
        // Requests sent before this point are set aside, so only those caused by the result screen
        // are checked.
        var sentBefore = api.SentPaths.Count;
        var (screen, view) = Open(Entry(sid), Summary(sid, 80, miss: 0), new ListRecommendations([Entry("s1"), Entry("s2")]));

        api.Pump(screen.Report);
        api.Foundation.Host.StepSeconds(2.5);

        // The result counts as confirmed although no request went out, so the score counts up as
        // it does after a server's answer.
        Assert.True(screen.Presenter!.ReportResultProperty.Value.HasValue);
        Assert.Equal("7,777", view.ScoreText);
        // This test registers no song library, so there is no kept best to beat; the next test
        // adds one and does get the high score mark.
        Assert.False(view.HighScoreShown);
        Assert.Empty(api.SentPaths.Skip(sentBefore));
        Assert.Equal(0, api.Count(StoreTable.ResultReports));
    }

    [Fact]
    public void A_play_of_the_players_own_song_keeps_its_best_on_the_machine_and_the_row_shows_it()
    {
        var folder = Directory.CreateTempSubdirectory("lumotune-local-best-").FullName;
        try
        {
            var library = new MySongsLibrary(api.App.Loop, new LocalStageStore(folder), new GridCharter());
            // The library has to be among the loop's services before the screen reports, since the
            // best is kept through it.
            api.App.Loop.Services.Add(library);
            var song = api.Pump(api.Run(() => library.AddAsync(SongFiles.Wav(folder, "Own Song.wav", 21), null, CancellationToken.None)));
            var sid = LocalStageIds.Sid(song.Id, 3);
            var sentBefore = api.SentPaths.Count;

            var (first, firstView) = Open(Entry(sid), Summary(sid, 80, miss: 1), recommendations: null);
            api.Pump(first.Report);
            Assert.True(firstView.HighScoreShown);

            // A later play further on with a lower score raises the progress but is no new record.
            var (second, secondView) = Open(Entry(sid), Summary(sid, 95, miss: 1) with { Score = 5000 }, recommendations: null);
            api.Pump(second.Report);
            Assert.False(secondView.HighScoreShown);

            // A second store opened on the same folder shows that the best really is on disk. It
            // joins the 95 of the second play with the 7777 of the first, and both plays had a
            // miss, so there is no full combo. The key 3 is the number the sid was made with.
            Assert.Equal(new LocalBest(95, 7777, false), new LocalStageStore(folder).Find(song.Id)!.Best![3]);
            // The library's own entry must show the new best too; comparing the sid makes sure the
            // right one of the song's stages was picked.
            var hard = library.Entries.Single().MoreStageModels![1];
            Assert.Equal((sid, 95L, 7777L), (hard.Model!.Sid, hard.Achievement!.TopProgress, hard.Achievement.TopScore));
            Assert.Empty(api.SentPaths.Skip(sentBefore));
            Assert.Equal(0, api.Count(StoreTable.ResultReports));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_report_retried_after_a_reset_is_stored_once_and_sending_it_again_adds_nothing()
    {
        // Only the first report request is cut off. The screen's report still completes, so the
        // retry happens inside it and not in this test.
        api.Server.Faults.FailNext(1, FaultKind.ResetConnection, "/songbox/result/report");
        var (screen, _) = Open(Entry("s1"), Summary("s1", 70, miss: 1), recommendations: null);

        api.Pump(screen.Report);
        Assert.True(screen.Presenter!.ReportResultProperty.Value.HasValue);
        // Proves that the reset was met; without it the test could pass on an undisturbed first
        // request.
        Assert.Equal(1, api.Server.Faults.Injected);
        // The same reporter sends the same play once more: the server accepts it, yet the table
        // still holds a single report.
        var again = api.Pump(api.Run(() => screen.Presenter.Reporter!.Report(null, CancellationToken.None)));

        Assert.True(again.HasValue);
        Assert.Equal(1, api.Count(StoreTable.ResultReports));
    }

    /// <summary>
    /// Checks the reporter on its own, without a screen or a request, so a change in the body or
    /// the token shows up here directly.
    /// </summary>
    [Fact]
    public void The_report_body_and_token_follow_the_summary()
    {
        var room = new GameRoomManager(Entry("s1").Model, Entry("s1"));
        room.SetResultSummary(Summary("s1", 100, miss: 0));
        var reporter = new ResultReporter(room, ["s2", "s3"]);
        var body = reporter.Body();

        Assert.Equal(true, body["has_full_combo"]);
        Assert.Equal("free", body["game_mode"]);
        Assert.Equal(9000, body["full_score"]);
        Assert.Equal(new List<string> { "s2", "s3" }, body["rsids"]);
        Assert.Equal(reporter.ClientID, body["client_id"]);
        // The token is the MD5 of score, udid, auid, client id and sid joined in that order. Its
        // last 12 hex digits are read as a number and written in decimal, so an ending of
        // "0000000000ff" would give "255". Twelve digits are 48 bits and fit into a ulong.
        var hex = Content.Crypto.MD5Helper.GetMD5Hash("7777" + "udid" + "auid" + reporter.ClientID + "s1");
        Assert.Equal(Convert.ToUInt64(hex[^12..], 16).ToString(System.Globalization.CultureInfo.InvariantCulture), reporter.Rjm("udid", "auid"));
    }

    [Fact]
    public void Without_the_stage_list_only_the_result_cell_shows_and_next_stage_returns_to_the_main_room()
    {
        var (screen, view) = Open(Entry("s1"), Summary("s1", 70, miss: 1), recommendations: null);
        Assert.Empty(screen.Presenter!.Recommend);

        // Ten units in from the button's corner, so the tap lands inside it.
        view.Tap(new System.Numerics.Vector2(ResultView.NextButton.X + 10, ResultView.NextButton.Y + 10));
        // Changing the scene needs the loop to run, so the test pumps until the main scene is
        // entered.
        api.PumpUntil(() => mainEntered == 1);
        Assert.Empty(played);
    }

    [Fact]
    public void Next_stage_plays_the_second_recommendation_and_replay_plays_the_same_entry()
    {
        // Without the played s1 the recommendations are s2 and s3; the next button takes the
        // second of them, hence s3 below.
        var recommendations = new ListRecommendations([Entry("s1"), Entry("s2"), Entry("s3")]);
        var (screen, view) = Open(Entry("s1"), Summary("s1", 70, miss: 1), recommendations);
        view.Tap(new System.Numerics.Vector2(ResultView.NextButton.X + 10, ResultView.NextButton.Y + 10));
        view.Tap(new System.Numerics.Vector2(ResultView.ReplayButton.X + 10, ResultView.ReplayButton.Y + 10));
        Assert.Equal(["s3", "s1"], played);
    }

    /// <summary>The play's mean press error and presses, the offset it ran with: the offer, and the offset stored by applying it.</summary>
    [Theory]
    [InlineData(23.4, 30, 5, "Your presses were 23 ms late on average: apply?", 28)]
    [InlineData(-15.6, 12, 0, "Your presses were 16 ms early on average: apply?", -16)]
    [InlineData(-12.0, 40, 20, "Your presses were 12 ms early on average: apply?", 8)]
    [InlineData(10.0, 30, 0, null, null)] // close enough
    [InlineData(-9.9, 30, 0, null, null)]
    [InlineData(40.0, 9, 0, null, null)] // too few presses to say
    public void The_offset_is_offered_when_the_presses_were_off_on_average_and_applying_stores_it(double meanMs, int presses, int offsetMs, string? text, int? applied)
    {
        // An offer needs a mean of more than 10 ms either way, as 10.0 gives none and 12.0 does,
        // and enough presses: 9 are too few and 12 suffice. The new offset is the old one plus the
        // rounded mean: 5 + 23 = 28, 20 - 12 = 8, and -15.6 rounds to -16.
        var dir = Directory.CreateTempSubdirectory("lumotune-result-offset-").FullName;
        try
        {
            var store = new PlaySettingsStore(new Preferences(Path.Combine(dir, "prefs.json")));
            // The scroll speed is there to show that applying an offset leaves the other settings
            // as they were.
            store.Save(store.Load() with { AudioOffsetMs = offsetMs, ScrollSpeed = 1.5f });
            var (screen, view) = Open(Entry("s1"), Summary("s1", 70, miss: 1), new ListRecommendations([Entry("s1"), Entry("s2")]), store, room =>
            {
                room.HitError = (meanMs, presses);
                room.AudioOffsetMs = offsetMs;
            });
            Assert.Equal(text, screen.Presenter!.Suggestion?.Text);

            // Tapped in every row, also where nothing is offered; there the tap must change
            // nothing.
            view.Tap(new System.Numerics.Vector2(ResultView.ApplySuggestionButton.X + 10, ResultView.ApplySuggestionButton.Y + 10));
            Assert.Equal(applied, screen.Presenter.AppliedOffsetMs);
            // Read through a new store on the same file, so the check sees what was saved and not
            // what the first store holds in memory.
            var stored = new PlaySettingsStore(new Preferences(Path.Combine(dir, "prefs.json"))).Load();
            Assert.Equal((applied ?? offsetMs, 1.5f), (stored.AudioOffsetMs, stored.ScrollSpeed));
            Assert.Empty(played);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_settings_store_no_offset_is_offered()
    {
        // A mean of 30 ms over 30 presses would be enough for an offer, so the missing store is
        // the only reason there is none.
        var (screen, _) = Open(Entry("s1"), Summary("s1", 70, miss: 1), null, null, room => room.HitError = (30, 30));
        Assert.Null(screen.Presenter!.Suggestion);
    }

    /// <summary>
    /// Hands the row itself to the room, so a confirmed report updates the row the player sees and
    /// not only its stage info.
    /// </summary>
    private (ResultScreen Screen, ResultView View) Open(DisplayedStageData row, ResultSummary summary, IRecommendationSource? recommendations) =>
        Open(row.StageInfo, summary, recommendations, displayed: row);

    /// <summary>
    /// Prepares a finished play and opens the results scene for it. A null recommendations source
    /// stands for a missing stage list, and null settings mean no offset offer.
    /// </summary>
    private (ResultScreen Screen, ResultView View) Open(StageInfoModel entry, ResultSummary summary, IRecommendationSource? recommendations, PlaySettingsStore? settings = null, Action<GameRoomManager>? setUp = null, object? displayed = null)
    {
        var app = api.App;
        var services = new ResultScreenServices(recommendations, new EntryAchievements(), null, e => played.Add(e.Model!.Sid!), PlaySettings: settings);
        var screen = new ResultScreen(app, () => services);
        app.Scenes.Register(screen);
        app.Scenes.Register(SceneHelper.SceneEnum.Main, (Scene _) => mainEntered++);
        var room = new GameRoomManager(entry.Model, displayed ?? entry, app.Log);
        room.SetResultSummary(summary);
        // Runs after the summary is set and before the room becomes current, so values such as
        // HitError are in place when the screen reads them.
        setUp?.Invoke(room);
        app.GameCenter.SetCurrent(room);
        // Pumps the loop until the scene is fully shown, so the view can be found in it right
        // after.
        var scene = api.Pump(api.Run(() => app.Scenes.Show(SceneHelper.SceneEnum.Results)));
        // Showing the results clears the current room in the game center, so every call of Open
        // has to set a new one.
        Assert.Null(app.GameCenter.GameRoomManager);
        return (screen, scene.FindComponent<ResultView>()!);
    }

    /// <summary>
    /// The judged counts are 10, 2, 1 and the given misses, so the totals are 13 + miss. Zero
    /// misses make it a full combo; the score of 7777 out of 9000 stays the same unless a test
    /// overrides it.
    /// </summary>
    private static ResultSummary Summary(string sid, int progress, int miss) =>
        new(sid, "demo", 10, 2, 1, miss, 15, 7777, 13, miss == 0, 13 + miss, 9000, 3, progress, 13 + miss);

    /// <summary>
    /// Each call builds a new unlocked entry without an achievement, so a test can set a stored
    /// best on its own copy without touching another entry with the same sid.
    /// </summary>
    private static StageInfoModel Entry(string sid) => new()
    {
        Model = new StageModel { Sid = sid, Title = "Song " + sid, Artist = "Artist", Difficulty = StageDifficulty.Hard, Duration = 60000, Aid = "demo" },
        Restriction = new RestrictionModel { IsUnlocked = true },
    };
}
