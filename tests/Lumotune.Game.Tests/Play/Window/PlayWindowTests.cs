/*
 * Runs generated charts in a real window and checks which screenshots came out of them. Most tests
 * go through Run, which opens the window, adds a Shooter, installs the chart runner and returns
 * the saved paths in the order they were taken. The Shooter polls the runner's panels and play
 * clock during updates and saves a picture when a state or time is reached. Run ends when the
 * runner reports its finish or, for a play that is never started, after the pause-panel shot. The
 * settings test drives its own timed script instead, and PlayDisplayFactAttribute skips these
 * tests where no display is announced.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Time;
using Lumotune.Game.GameRoom.View;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.Tests.Play.Engine;
using Lumotune.Game.Tests.Foundation.Window;

namespace Lumotune.Game.Tests.Play.Window;

/// <summary>
/// A short chart played with autoplay in a real window, with screenshots during the play, a play
/// without input that ends on the death panel, the hit-error bar, and the play-settings panel with its
/// calibration screen. The screenshots are kept under
/// $LUMOTUNE_SCREENSHOT_DIR (or the temp folder) for a person to look at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test method, so the tests do not share chart files;
    /// Dispose removes the folder afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-play-window-").FullName;
    private readonly string shots = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lumotune-play-shots");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [PlayDisplayFact]
    public void Autoplay_in_a_window_draws_notes_holds_and_judgements()
    {
        var stage = StageFolderWriter.Write(dir, notes: 60, spacingMs: 120, holdEvery: 3, seconds: 11, playType: 1, rivalEvery: 4);
        Directory.CreateDirectory(shots);
        var taken = Run(new ChartTestRequest(stage, Autoplay: true), [(1200, "play-early.png"), (5200, "play-mid.png")], deathShot: null);
        // Two shots are asked for by play time; the third is the count-in, which the Shooter takes
        // without being asked.
        Assert.Equal(3, taken.Count);
        foreach (var path in taken)
        {
            Assert.True(new FileInfo(path).Length > 10_000, $"{path} looks empty");
        }
    }

    [PlayDisplayFact]
    public void The_hit_error_bar_and_early_late_words_show_where_presses_landed()
    {
        var stage = StageFolderWriter.Write(dir, notes: 40, spacingMs: 150, holdEvery: 0, seconds: 9);
        var script = Path.Combine(dir, "offsets.json");
        // Milliseconds added to each press, negative for early. The list repeats after 8 notes
        // while lanes repeat after 4, so lane 0 gets -60 and 5 in turn.
        var offsets = new[] { -60, 35, -20, 90, 5, -110, 50, -35 };
        var events = Enumerable.Range(0, 40).Select(i =>
        {
            // Note 5 has the nominal time 1000 + 750 = 1750 and the offset -110, so its press is
            // at 1640 and its release at 1680, in lane 1. Events are written note by note, not
            // sorted by time: note 4 is released at 1645, after that press.
            var at = 1000 + (i * 150) + offsets[i % offsets.Length];
            var lane = i % 4;
            return $"{{\"time\": {at}, \"lane\": {lane}, \"action\": \"down\"}}, {{\"time\": {at + 40}, \"lane\": {lane}, \"action\": \"up\"}}";
        });
        File.WriteAllText(script, "[" + string.Join(',', events) + "]");
        Directory.CreateDirectory(shots);
        var request = new ChartTestRequest(stage, InputScriptPath: script) { PlaySettings = new PlaySettings { ShowHitErrorBar = true, ShowEarlyLate = true } };
        // By 2340 ms the script has pressed notes 0 to 8, the last at 2140, and the next press
        // comes at 2385. All eight offsets have therefore been used when the picture is taken.
        var taken = Run(request, [(2340, "hit-error-bar.png")], deathShot: null);
        // Looks for the one name instead of comparing the whole list, because the count-in shot is
        // in it as well.
        Assert.Contains(taken, t => t.EndsWith("hit-error-bar.png", StringComparison.Ordinal));
    }

    [PlayDisplayFact]
    public void A_play_without_input_shows_the_death_panel()
    {
        var stage = StageFolderWriter.Write(dir, notes: 30, spacingMs: 150, holdEvery: 0, seconds: 10, hp: 3);
        var script = Path.Combine(dir, "none.json");
        File.WriteAllText(script, "[]");
        Directory.CreateDirectory(shots);
        // No play times are given; naming a death shot is what turns on both the death-panel and
        // the close-button pictures.
        var taken = Run(new ChartTestRequest(stage, InputScriptPath: script), [], deathShot: "death-panel.png");
        Assert.Equal(["count-in.png", "death-panel.png", "death-close.png"], taken.Select(Path.GetFileName));
    }

    [PlayDisplayFact]
    public void The_pause_panel_waits_for_its_start_button()
    {
        var stage = StageFolderWriter.Write(dir, notes: 10, spacingMs: 300, holdEvery: 0, seconds: 6);
        Directory.CreateDirectory(shots);
        // With neither autoplay nor a script the play stays on its pause panel, so no finish is
        // expected and the shot itself closes the window. A count-in picture in the list would
        // mean the play had started.
        var taken = Run(new ChartTestRequest(stage), [], deathShot: null, expectFinish: false);
        Assert.Equal(["pause-panel.png"], taken.Select(Path.GetFileName));
    }

    [PlayDisplayFact]
    public void The_settings_panel_and_the_calibration_screen_draw_their_controls()
    {
        var stage = StageFolderWriter.Write(dir, notes: 4, spacingMs: 500, holdEvery: 0, seconds: 5);
        Directory.CreateDirectory(shots);
        var taken = new List<string>();
        var font = new FontHandle("Play Bold", [FontPath("NotoSans-Bold.ttf")]);
        RaylibHost.Run(
            new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, Audio = false },
            new RaylibHostOptions { ExitAfterSeconds = 60 },
            loop =>
            {
                var window = (RaylibBackend)loop.Host;
                var request = new ChartTestRequest(stage) { PlaySettings = new PlaySettings { AudioOffsetMs = 12, ShowHitErrorBar = true } };
                _ = new Lumotune.Game.App.GameApp(loop);
                var (runner, code) = ChartTestRunner.InstallOnWindow(loop, request, Console.Error, 48_000, font);
                Assert.Equal(0, code);
                var panels = runner!.Behaviour!.SceneObject.Scene!.FindComponent<PanelsView>()!;
                var settings = runner.Behaviour.SceneObject.Scene!.FindComponent<PlaySettingsView>()!;
                var step = 0;
                var at = 0.0;
                // Index of the last half-second slot that was tapped; -1 lets slot 0 count as new.
                var tapped = -1;
                loop.AddUpdatable(new Script(time =>
                {
                    var t = time.UnscaledTime;
                    switch (step)
                    {
                        case 0 when t > 0.5:
                            panels.Tap(Centre(PanelsView.SettingsButton));
                            settings.Tap(Centre(PlaySettingsView.LaneKeyButton(2)));
                            (step, at) = (1, t);
                            break;
                        case 1 when t - at > 0.6:
                            SaveShot(loop, "play-settings.png", taken);
                            settings.Tap(Centre(PlaySettingsView.LaneKeyButton(2)));
                            settings.Tap(Centre(PlaySettingsView.CalibrateButton));
                            (step, at) = (2, t);
                            break;
                        case 2 when t - at > 2.6:
                            // Taps a little after the clicks after the lead-in: the count shows them.
                            (step, at) = (3, t);
                            break;
                        // One tap per half-second click, the first update at least 30 ms past it (a loaded
                        // machine skips milliseconds, so no exact one is waited for).
                        case 3 when (int)((t - at) * 1000 - 30) / 500 > tapped && (t - at) * 1000 >= 30:
                            // The slot is the whole milliseconds past 30, divided by 500 as
                            // integers: 30 ms gives 0, 530 gives 1, 1100 gives 2. The separate
                            // check for 30 ms is needed because division truncates towards zero: 5
                            // ms would give -25 / 500 = 0 and tap too early. Slots missed in a
                            // long frame are not made up, so one update makes one tap at most.
                            settings.Tap(new Vector2(540, 860));
                            tapped = (int)((t - at) * 1000 - 30) / 500;
                            if ((t - at) > 2.4)
                            {
                                (step, at) = (4, t);
                            }

                            break;
                        case 4 when t - at > 0.3:
                            SaveShot(loop, "calibration.png", taken);
                            window.RequestClose();
                            step = 5;
                            break;
                    }
                }), UpdatePhase.Early);
            });

        Assert.Equal(["play-settings.png", "calibration.png"], taken.Select(Path.GetFileName));
        foreach (var path in taken)
        {
            Assert.True(new FileInfo(path).Length > 10_000, $"{path} looks empty");
        }
    }

    // The window closes when the play finishes (or, for a play that never starts, once its shot is taken);
    // the wall-time limit is only a safety net for a hung run, so a slow machine cannot cut a play short.
    private const double SafetyNetSeconds = 90;

    /// <summary>
    /// Plays one request to its end and returns the saved paths. The play times must be in
    /// ascending order, since the Shooter waits for them one after another. A null deathShot turns
    /// off the death pictures; expectFinish false closes the window after the pause-panel shot and
    /// drops the exit-code check.
    /// </summary>
    private List<string> Run(ChartTestRequest request, (long PlayMs, string Name)[] atPlayTimes, string? deathShot, bool expectFinish = true)
    {
        var taken = new List<string>();
        int? finishedCode = null;
        var font = new FontHandle("Play Bold", [FontPath("NotoSans-Bold.ttf")]);
        RaylibHost.Run(
            new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, Audio = false },
            new RaylibHostOptions { ExitAfterSeconds = SafetyNetSeconds, UpdateRate = 240 },
            loop =>
            {
                // The shooter looks before the runner's taps of each frame, so it still sees the close button
                // that the runner is about to press.
                var window = (RaylibBackend)loop.Host;
                var shooter = new Shooter(loop, atPlayTimes, deathShot, shots, taken)
                {
                    OnPausePanelShot = expectFinish ? null : window.RequestClose,
                };
                loop.AddUpdatable(shooter, UpdatePhase.Early);
                _ = new Lumotune.Game.App.GameApp(loop);
                var (runner, code) = ChartTestRunner.InstallOnWindow(loop, request, Console.Error, 48_000, font, c =>
                {
                    // Stored before the close request, so the code is there when RaylibHost.Run
                    // returns. If this callback never runs the value stays null, which the check
                    // for 0 below rejects.
                    finishedCode = c;
                    window.RequestClose();
                });
                Assert.Equal(0, code);
                // Until this assignment the Shooter's Update returns at once.
                shooter.Runner = runner;
            });
        if (expectFinish)
        {
            Assert.Equal(0, finishedCode);
        }

        return taken;
    }

    /// <summary>
    /// Searches upward from the test's output folder for assets/fonts with this file, and falls
    /// back to the bare name when no parent has it.
    /// </summary>
    private static string FontPath(string file)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "fonts", file);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return file;
    }

    private void SaveShot(EngineLoop loop, string name, List<string> taken)
    {
        var path = Path.Combine(shots, name);
        if (loop.Host.Renderer.SaveScreenshot(path))
        {
            taken.Add(path);
        }
    }

    private sealed class Script(Action<GameTime> each) : IUpdatable
    {
        public void Update(GameTime time) => each(time);
    }

    private static Vector2 Centre(RectF r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    private sealed class Shooter(EngineLoop loop, (long PlayMs, string Name)[] atPlayTimes, string? deathShot, string folder, List<string> taken) : IUpdatable
    {
        /// <summary>
        /// Index of the next play-time shot to take; it only moves forward.
        /// </summary>
        private int next;
        /// <summary>
        /// Unscaled time at which the death panel's countdown was first seen, with -1 for not yet;
        /// pauseSeen below works the same way.
        /// </summary>
        private double deathSeen = -1;
        private double pauseSeen = -1;
        private bool countInTaken;
        private int closeSeenFrames;

        public ChartTestRunner? Runner { get; set; }

        public Action? OnPausePanelShot { get; init; }

        public void Update(GameTime time)
        {
            if (Runner is not { } runner)
            {
                return;
            }

            var pause = runner.Behaviour?.Panels.PausePanel;
            // The first sighting only notes the time; the shot follows on a later update, more
            // than half a second on, if the start button is still there. When the runner starts
            // the play sooner, no pause picture is made, and the exact lists in the tests rely on
            // that.
            if (pause is { IsShown: true, StartButtonShown: true } && pauseSeen < 0)
            {
                pauseSeen = time.UnscaledTime;
            }
            else if (pauseSeen >= 0 && time.UnscaledTime - pauseSeen > 0.5 && pause is { IsShown: true, StartButtonShown: true } && !taken.Any(t => t.EndsWith("pause-panel.png", StringComparison.Ordinal)))
            {
                Save("pause-panel.png");
                // Called whether or not the save worked, so a run that waits here still closes its
                // window; the missing path then fails the test.
                OnPausePanelShot?.Invoke();
            }

            if (!countInTaken && pause is { CountdownImageShown: true, CountdownStep: 1 })
            {
                // Set before saving, so the count-in is attempted once even if the save fails.
                countInTaken = true;
                Save("count-in.png");
            }

            // Reads 0 while there is no room or player yet, so shots with later play times keep
            // waiting.
            var clock = runner.Room?.APlayer?.PlayingTimestamp() ?? 0;
            if (next < atPlayTimes.Length && clock >= atPlayTimes[next].PlayMs)
            {
                // Takes at most one timed shot per update, at the first clock reading on or past
                // its time. The index advances even when the save fails, which leaves the returned
                // list one short.
                Save(atPlayTimes[next++].Name);
            }

            var death = runner.Behaviour?.Panels.DeathPanel;
            if (deathShot is not null && death is { IsShown: true, CountdownShown: true })
            {
                if (deathSeen < 0)
                {
                    // Starts a wait of 0.3 seconds, so the picture shows the panel settled and not
                    // its first frame. The name check that follows stops repeats, and a failed
                    // save is tried again on the next update.
                    deathSeen = time.UnscaledTime;
                }
                else if (time.UnscaledTime - deathSeen > 0.3 && !taken.Any(t => t.EndsWith(deathShot, StringComparison.Ordinal)))
                {
                    Save(deathShot);
                }
            }

            // The window's last frame lags the state by a frame or two; the runner waits before it presses.
            if (deathShot is not null && death is { IsShown: true, CloseButtonShown: true } && ++closeSeenFrames == 4)
            {
                // The counter is the last operand of the condition, so it counts only updates with
                // the close button showing; matching exactly 4 gives one picture.
                Save("death-close.png");
            }
        }

        private void Save(string name)
        {
            var path = Path.Combine(folder, name);
            if (loop.Host.Renderer.SaveScreenshot(path))
            {
                // Only successful saves are listed, so the tests' checks on names and counts also
                // cover failed ones.
                taken.Add(path);
            }
        }
    }
}

/// <summary>Needs an X display: skipped without DISPLAY unless LUMOTUNE_REQUIRE_DISPLAY=1.</summary>
public sealed class PlayDisplayFactAttribute : FactAttribute
{
    public PlayDisplayFactAttribute()
    {
        // Any non-empty DISPLAY lets the test run; no connection is tried here. Without one, only
        // the exact value 1 leaves Skip null, and the test then goes on to open its window, so a
        // build that must have a display does not pass on skipped tests.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("LUMOTUNE_REQUIRE_DISPLAY") != "1")
        {
            Skip = "no DISPLAY: the play window test needs an X display (xvfb-run)";
        }
    }
}
