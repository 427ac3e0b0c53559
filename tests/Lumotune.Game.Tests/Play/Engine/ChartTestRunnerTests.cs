/*
 * Plays generated stage folders from start to finish through ChartTestRunner and checks the exit
 * code, the log and the JSON report. StageFolderWriter writes the stage, and a test adds either
 * autoplay or an input script of timed lane events. Most tests call RunHeadless, which returns
 * once the play is over, then read the report back with ReadReport. One test instead installs the
 * runner on a HeadlessHost that it steps itself, because it must look at the panels while the play
 * is still running.
 */
using System.Text;
using Lumotune.Engine.Hosting;
using Lumotune.Game.GameRoom.View;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Score;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Play.Engine;

/// <summary>Whole plays of a stage folder through the play scene on the engine's headless host.</summary>
public sealed class ChartTestRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own directory and the fixed
    /// names inside it, such as stage and report.json, cannot collide.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-play-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Autoplay_of_a_stage_folder_is_all_perfect_and_reported()
    {
        // Every fourth note is a hold, so all 30 holds are in lane 3. The last note is at 1000 +
        // 119 * 100 = 12900 ms and the chart ends at 14000, so the 16 s song outlasts it.
        var stage = StageFolderWriter.Write(dir, notes: 120, spacingMs: 100, holdEvery: 4, seconds: 16);
        var report = Path.Combine(dir, "report.json");
        var output = new StringWriter();
        var code = ChartTestRunner.RunHeadless(new ChartTestRequest(stage, report, Autoplay: true), new StringWriter(), output);
        Assert.Equal(0, code);
        var summary = ChartTestRunner.ReadReport(report);
        Assert.Equal(120, summary.Perfect);
        Assert.Equal(0, summary.Miss + summary.Good + summary.Great);
        Assert.True(summary.AllCombo);

        // 90 single hits and 30 holds of 300 ms at 120 bpm (head and two checkpoints each).
        Assert.Equal(90 + (30 * 3), summary.MaxCombo);
        // Three points for each combo step: 180 steps give 540.
        Assert.Equal(3 * summary.MaxCombo, summary.Score);
        Assert.Equal("t01", summary.Sid);
        Assert.Contains("StagePass", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_input_script_90_ms_late_gives_great_for_single_hits()
    {
        // 90 ms late is outside the 75 ms Perfect window and inside the 100 ms Great one. Notes of
        // one lane are 600 ms apart, so a late press cannot reach the next note.
        var stage = StageFolderWriter.Write(dir, notes: 60, spacingMs: 150, holdEvery: 0, seconds: 14);
        var script = Path.Combine(dir, "late.json");
        var events = new StringBuilder("[");
        for (var i = 0; i < 60; i++)
        {
            // Time and lane must follow the same formulas as StageFolderWriter.Write, or the
            // presses no longer meet their notes. Each release at +130 comes before the next
            // note's press at +240, so the events stay in time order.
            var ts = 1000 + (i * 150);
            var lane = i % 4;
            events.Append($"{(i > 0 ? "," : "")}{{\"time\": {ts + 90}, \"lane\": {lane}, \"action\": \"down\"}},{{\"time\": {ts + 130}, \"lane\": {lane}, \"action\": \"up\"}}");
        }

        File.WriteAllText(script, events.Append(']').ToString());
        var report = Path.Combine(dir, "report.json");
        Assert.Equal(0, ChartTestRunner.RunHeadless(new ChartTestRequest(stage, report, InputScriptPath: script), new StringWriter(), new StringWriter()));
        var summary = ChartTestRunner.ReadReport(report);
        Assert.Equal(60, summary.Great);
        Assert.Equal(60, summary.ClickCount);
    }

    [Fact]
    public void Without_input_the_player_dies_and_the_close_button_ends_the_play()
    {
        var stage = StageFolderWriter.Write(dir, notes: 40, spacingMs: 200, holdEvery: 0, seconds: 12, hp: 4);
        var report = Path.Combine(dir, "report.json");
        var script = Path.Combine(dir, "none.json");
        // An empty script still counts as a script: the runner starts the play and closes the
        // death panel itself, but no lane is ever pressed. Leaving the path null would hand the
        // buttons to a player.
        File.WriteAllText(script, "[]");
        Assert.Equal(0, ChartTestRunner.RunHeadless(new ChartTestRequest(stage, report, InputScriptPath: script), new StringWriter(), new StringWriter()));
        var summary = ChartTestRunner.ReadReport(report);
        Assert.Equal(0, summary.Blood);
        Assert.False(summary.AllCombo);
        // At least as many misses as the 4 hp and no more than the 40 notes. Progress below 100
        // then shows that the play ended before the chart did.
        Assert.InRange(summary.Miss, 4, 40);
        Assert.InRange(summary.Progress, 1, 99);
    }

    [Fact]
    public void Without_autoplay_or_a_script_the_runner_leaves_the_buttons_to_the_player()
    {
        var stage = StageFolderWriter.Write(dir, notes: 20, spacingMs: 200, holdEvery: 0, seconds: 8, hp: 2);
        using var host = new HeadlessHost();
        using var app = new Lumotune.Game.App.GameApp(host.Loop);
        // The runner can be null, so the code is checked before it is used. This request names
        // neither autoplay nor a script, and the test has to step the host itself.
        var (runner, code) = ChartTestRunner.InstallOnWindow(host.Loop, new ChartTestRequest(stage), new StringWriter(), host.Audio.SampleRate, font: null);
        Assert.Equal(0, code);
        var panels = runner!.Behaviour!.Panels;

        // Nobody presses start for the player.
        host.StepFrames(3000, 0.001f);
        Assert.True(panels.PausePanel.StartButtonShown);
        Assert.False(panels.PausePanel.IsCounting);

        // The player starts and dies; the close button shows after 4 s and stays unpressed.
        host.Tap(PanelsView.StartButton.X + 10, PanelsView.StartButton.Y + 10, dt: 0.001f);
        // The limit is 20,000 steps of 1 ms, or 20 s of simulated time. StepUntil's result is
        // asserted so that a death that never comes fails here and not at a later check.
        Assert.True(host.StepUntil(() => panels.DeathPanel.IsShown, 20_000, 0.001f));
        host.StepFrames(6000, 0.001f);
        Assert.True(panels.DeathPanel.CloseButtonShown);
        Assert.True(panels.DeathPanel.IsShown);
        Assert.False(runner.Finished);

        host.Tap(PanelsView.CloseButton.X + 10, PanelsView.CloseButton.Y + 10, dt: 0.001f);
        Assert.True(host.StepUntil(() => runner.Finished, 100, 0.001f));
    }

    /// <summary>
    /// The three cases are text that is not JSON, JSON with an array at the top where the writer
    /// puts an object, and a WAV with nothing usable after its first letters.
    /// </summary>
    [Theory]
    [InlineData("stage.json", "{not json")]
    [InlineData("chart.json", "[]")]
    [InlineData("song.wav", "RIFFjunk")]
    public void A_broken_stage_folder_is_a_clear_error(string file, string content)
    {
        var stage = StageFolderWriter.Write(dir, notes: 4, spacingMs: 200, holdEvery: 0, seconds: 3);
        // Only one file of a valid folder is overwritten, so the exit code 2 and the file name in
        // the log can come from that file alone.
        File.WriteAllText(Path.Combine(stage, file), content);
        var log = new StringWriter();
        Assert.Equal(2, ChartTestRunner.RunHeadless(new ChartTestRequest(stage, Autoplay: true), log, new StringWriter()));
        Assert.Contains(file, log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_chart_with_no_usable_tempo_or_speed_still_plays()
    {
        // Notes 2, 5 and 8 are holds of 900 ms. A hold adds one Perfect however many combo steps
        // it gives, so 10 notes make 10 Perfects.
        var stage = StageFolderWriter.Write(dir, notes: 10, spacingMs: 300, holdEvery: 3, seconds: 6, bpm: 0, speed: -1);
        var report = Path.Combine(dir, "report.json");
        Assert.Equal(0, ChartTestRunner.RunHeadless(new ChartTestRequest(stage, report, Autoplay: true), new StringWriter(), new StringWriter()));
        Assert.Equal(10, ChartTestRunner.ReadReport(report).Perfect);
    }
}

/// <summary>Writes a small stage folder: stage record, chart and a WAV song of clicks on the beat.</summary>
internal static class StageFolderWriter
{
    /// <summary>
    /// Note i is at 1000 + i * spacingMs in lane i % 4, and tests that script presses or count
    /// combos rely on this. A hold lasts three spacings and the next note of its lane comes after
    /// four, so the two never overlap. Returns the path of the stage folder under root, and a
    /// second call with the same root overwrites the first stage.
    /// </summary>
    public static string Write(string root, int notes, int spacingMs, int holdEvery, int seconds, int hp = 10, float bpm = 120, float speed = 1, int playType = 0, int rivalEvery = 0)
    {
        var dir = Path.Combine(root, "stage");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "stage.json"), $$"""
            { "stage": { "sid": "t01", "title": "Test", "hp": {{hp}}, "duration": 0, "play_type": {{playType}}, "genres": [] } }
            """);
        var actions = new StringBuilder();
        for (var i = 0; i < notes; i++)
        {
            // With holdEvery 4 the holds are notes 3, 7, 11 and so on. Zero turns holds off, and
            // the check must come first because i % 0 would throw. The same goes for rivalEvery
            // below.
            var hold = holdEvery > 0 && i % holdEvery == holdEvery - 1;
            var hitType = rivalEvery > 0 && i % rivalEvery == 0 ? 1 : 2;
            actions.Append(i > 0 ? "," : "").Append($$"""{"ts": {{1000 + (i * spacingMs)}}, "key": {{i % 4}}, "action_type": {{(hold ? 2 : 0)}}, "duration": {{(hold ? spacingMs * 3 : 0)}}, "hit_type": {{hitType}}}""");
        }

        // One second before the first note, one spacing for each note and one second after: 120
        // notes at 100 ms give 14000.
        var total = 1000 + (notes * spacingMs) + 1000;
        // The tempo and speed are floats, so the text is formatted with the invariant culture. A
        // culture with a decimal comma would write 0.5 as 0,5 and break the JSON.
        File.WriteAllText(Path.Combine(dir, "chart.json"), FormattableString.Invariant($$"""{"total_time": {{total}}, "bpm": {{bpm}}, "speed": {{speed}}, "actions": [{{actions}}]}"""));
        TestWav.WriteClicks(Path.Combine(dir, "song.wav"), seconds);
        return dir;
    }
}
