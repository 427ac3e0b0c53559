/*
 * Walks the play-settings panel and its calibration screen through a timed script in a real window
 * and checks that both screenshots exist and are not tiny. The setup callback installs a chart
 * runner, finds the two views in its scene and adds a Script whose closure is a small state
 * machine. Its state is two captured locals: step, the current stage, and at, the time that stage
 * began. Stages 0 to 4 open the panel, photograph it, wait, tap and photograph the calibration,
 * then close the window; stage 5 matches no case and so does nothing.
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

namespace Lumotune.Game.Tests.Play.Window;

/// <summary>
/// The play-settings panel and its calibration screen in a real window, opened from the pause panel as a
/// player would; the screenshots go to $LUMOTUNE_SCREENSHOT_DIR (or the temp folder) for a person to look at.
/// </summary>
[Collection(nameof(GameCenterCollection))]
public sealed class PlaySettingsWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-settings-window-").FullName;
    /// <summary>
    /// An environment variable that is set but empty counts as unset, so the temp folder is used.
    /// </summary>
    private readonly string shots = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lumotune-play-shots");

    public void Dispose() => Directory.Delete(dir, recursive: true);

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
                var (runner, code) = ChartTestRunner.InstallOnWindow(loop, request, Console.Error, 48_000, font);
                Assert.Equal(0, code);
                // The views are looked up by type in the runner's scene, so this must follow the
                // install and the check of its code; the null-forgiving marks rest on that check.
                var panels = runner!.Behaviour!.SceneObject.Scene!.FindComponent<PanelsView>()!;
                var settings = runner.Behaviour.SceneObject.Scene!.FindComponent<PlaySettingsView>()!;
                var step = 0;
                var at = 0.0;
                loop.AddUpdatable(new Script(time =>
                {
                    var t = time.UnscaledTime;
                    switch (step)
                    {
                        case 0 when t > 0.5:
                            panels.Tap(Centre(PanelsView.SettingsButton));
                            // The settings button has to be tapped first, since it opens the panel
                            // this lane key belongs to. The same key is tapped again after the
                            // shot, so the picture shows the state between the two taps.
                            settings.Tap(Centre(PlaySettingsView.LaneKeyButton(2)));
                            (step, at) = (1, t);
                            break;
                        case 1 when t - at > 0.6:
                            Save(loop, "play-settings.png", taken);
                            settings.Tap(Centre(PlaySettingsView.LaneKeyButton(2)));
                            settings.Tap(Centre(PlaySettingsView.CalibrateButton));
                            (step, at) = (2, t);
                            break;
                        case 2 when t - at > 2.6:
                            // Five taps a little after the clicks after the lead-in: the count shows them.
                            (step, at) = (3, t);
                            break;
                        // Rounded milliseconds since this stage began must leave 30 when divided
                        // by 500, as 30, 530 and 1030 do. Of these, 2530 is the first beyond 2.4
                        // seconds, so a tap there also ends the stage.
                        case 3 when Math.Round((t - at) * 1000) % 500 == 30 && settings is not null:
                            settings.Tap(new Vector2(540, 860));
                            if ((t - at) > 2.4)
                            {
                                (step, at) = (4, t);
                            }

                            break;
                        case 4 when t - at > 0.3:
                            Save(loop, "calibration.png", taken);
                            window.RequestClose();
                            step = 5;
                            break;
                    }
                }), UpdatePhase.Early);
            });

        // If the script stalls, the 60-second limit ends the loop and the missing name fails here.
        Assert.Equal(["play-settings.png", "calibration.png"], taken.Select(Path.GetFileName));
        foreach (var path in taken)
        {
            Assert.True(new FileInfo(path).Length > 10_000, $"{path} looks empty");
        }
    }

    private void Save(EngineLoop loop, string name, List<string> taken)
    {
        var path = Path.Combine(shots, name);
        if (loop.Host.Renderer.SaveScreenshot(path))
        {
            taken.Add(path);
        }
    }

    private static Vector2 Centre(RectF r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    private static string FontPath(string file)
    {
        // Climbs from the test's output folder towards the drive root until a parent holds
        // assets/fonts with this file, so the test does not depend on the working directory. With
        // no match the bare file name is returned.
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

    /// <summary>
    /// Adapts a lambda to the loop's IUpdatable, so the script can keep its state in the test's own
    /// locals.
    /// </summary>
    private sealed class Script(Action<GameTime> each) : IUpdatable
    {
        public void Update(GameTime time) => each(time);
    }
}
