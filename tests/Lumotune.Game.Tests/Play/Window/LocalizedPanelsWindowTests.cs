/*
 * Plays a generated chart with Japanese text and no input, then checks that the count-in and the
 * death panel were photographed in that order. The loop's setup callback hands the app the test's
 * persistence, loads the assets, sets the device languages, loads the text and only then installs
 * the chart runner, so the panels start with their language in place. A Shooter polls the panels
 * during updates and adds saved paths to a list it shares with the test. The runner's finish
 * callback stores the exit code and asks the window to close, which leads back to the assertions.
 */
using Lumotune.Engine.Assets;
using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Time;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Play.Engine;
using Lumotune.Game.Tests.Foundation.Window;

namespace Lumotune.Game.Tests.Play.Window;

/// <summary>
/// The panels in Japanese in a real window: the count-in and the death panel of a play without input,
/// drawn with the game's font chain. Runs with the foundation tests, alone, since it loads the language.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LocalizedPanelsWindowTests : IDisposable
{
    private readonly FreshFoundation persistence = new();
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-panels-ja-").FullName;
    private readonly string shots = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lumotune-play-shots");

    public void Dispose()
    {
        persistence.Dispose();
        // The chart and the input script live in this folder; the screenshots go to another one,
        // so they outlast the test.
        Directory.Delete(dir, recursive: true);
    }

    [PlayDisplayFact]
    public void The_count_in_and_the_death_panel_speak_Japanese()
    {
        var stage = StageFolderWriter.Write(dir, notes: 20, spacingMs: 150, holdEvery: 0, seconds: 8, hp: 2);
        var script = Path.Combine(dir, "none.json");
        // An empty event array is a script without presses, so the notes go unanswered and the 2
        // hp are expected to run out.
        File.WriteAllText(script, "[]");
        Directory.CreateDirectory(shots);
        var taken = new List<string>();
        int? finishedCode = null;
        var font = new FontHandle("Play Bold", [FontFile("NotoSans-Bold.ttf"), FontFile("DroidSansFallbackFull.ttf"), FontFile("NanumSquareB.ttf")]);
        RaylibHost.Run(
            new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, Audio = false },
            // Closed when the play ends; the wall-time limit is only a safety net for a busy machine.
            new RaylibHostOptions { ExitAfterSeconds = 120, UpdateRate = 240 },
            loop =>
            {
                var app = new Lumotune.Game.App.GameApp(loop);
                persistence.UseIn(app);
                BuiltInAssets.Catalogue = AssetCatalogue.Load(RepoFiles.GameAssets);
                BaseUtilities.Configure(persistence.Settings, new FakeDevice { Languages = "ja-JP,en" });
                LocalizationManager.Instance!.LoadLocalizedText();
                // The shooter is added before the runner exists; its Update returns at once until
                // Runner is set at the end of this callback.
                var shooter = new Shooter(loop, shots, taken);
                loop.AddUpdatable(shooter, UpdatePhase.Early);
                var (runner, code) = ChartTestRunner.InstallOnWindow(loop, new ChartTestRequest(stage, InputScriptPath: script), Console.Error, 48_000, font, c =>
                {
                    finishedCode = c;
                    ((RaylibBackend)loop.Host).RequestClose();
                });
                Assert.Equal(0, code);
                shooter.Runner = runner;
            });

        // The code stays null if the finish callback never ran, for instance when the 120-second
        // limit ended the loop first, and null fails this check too.
        Assert.Equal(0, finishedCode);
        Assert.Equal(["count-in-ja.png", "death-panel-ja.png"], taken.Select(Path.GetFileName));
    }

    private static string FontFile(string file) => Path.Combine(RepoFiles.Root, "assets", "fonts", file);

    private sealed class Shooter(EngineLoop loop, string folder, List<string> taken) : IUpdatable
    {
        private int countInFrames;
        private int deathFrames;

        public ChartTestRunner? Runner { get; set; }

        public void Update(GameTime time)
        {
            if (Runner?.Behaviour?.Panels is not { } panels)
            {
                return;
            }

            // The counter goes up only on updates where the pattern matches, and the test for
            // exactly 30 makes the shot happen once. At 240 updates a second that is about an
            // eighth of a second, time for the image to reach the screen.
            if (panels.PausePanel is { CountdownImageShown: true, CountdownStep: 2 } && ++countInFrames == 30)
            {
                Save("count-in-ja.png");
            }

            if (panels.DeathPanel is { IsShown: true, CountdownShown: true } && ++deathFrames == 60)
            {
                Save("death-panel-ja.png");
            }
        }

        private void Save(string name)
        {
            var path = Path.Combine(folder, name);
            // A failed save leaves no entry, so it surfaces as a missing name in the test's final
            // list.
            if (loop.Host.Renderer.SaveScreenshot(path))
            {
                taken.Add(path);
            }
        }
    }
}
