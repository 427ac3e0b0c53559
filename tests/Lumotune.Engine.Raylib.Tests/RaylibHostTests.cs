using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Tests.Shared;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>The window host loop: update pacing against the display, automation exits and screenshots.</summary>
[Collection(RaylibCollection.Name)]
public sealed class RaylibHostTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-host-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public void By_default_every_drawn_frame_has_one_update()
    {
        Environments.AssertDisplay();
        var summary = Run(new RaylibHostOptions { ExitAfterSeconds = 0.5 });
        Assert.Equal(summary.Updates, summary.Draws);
        Assert.InRange(summary.Draws, 5, 45);
    }

    [DisplayFact]
    public void A_higher_update_rate_runs_several_updates_between_draws()
    {
        Environments.AssertDisplay();
        // A small window: the pacing is under test, and a full-size software-rendered frame on a display busy
        // with other tests' windows can take longer than a whole refresh, which leaves one update per draw.
        var summary = Run(new RaylibHostOptions { ExitAfterSeconds = 1, UpdateRate = 240 }, width: 108, height: 192);
        var perDraw = summary.Updates / (double)summary.Draws;
        Assert.InRange(perDraw, 2.5, 6.0);
        Assert.InRange(summary.Updates, 120, 260);
    }

    [DisplayFact]
    public void The_game_s_preferred_rate_of_1000_updates_runs_between_frames_at_the_display_rate_without_spinning()
    {
        Environments.AssertDisplay();
        long? cpuStart = null;
        long cpuEnd = 0;
        var summary = RaylibHost.Run(
            new RaylibWindowOptions { Width = 108, Height = 192, Audio = false, Warn = _ => { } },
            new RaylibHostOptions { ExitAfterSeconds = 2 },
            loop =>
            {
                loop.PreferredUpdateRate = 1000;
                loop.DrawList.Background = new Color(40, 40, 80);
                loop.AddUpdatable(new EachUpdate(() =>
                {
                    cpuEnd = ThreadCpuTime.Nanoseconds();
                    cpuStart ??= cpuEnd;
                }));
            });
        var cpu = (cpuEnd - cpuStart!.Value) / 1e9 / summary.Seconds;
        var updatesPerSecond = summary.Updates / summary.Seconds;
        var drawsPerSecond = summary.Draws / summary.Seconds;
        Console.WriteLine(FormattableString.Invariant($"1 kHz host: {updatesPerSecond:0} updates/s, {drawsPerSecond:0} draws/s, loop thread CPU {cpu:P0} of a core"));

        // Far more updates than frames (a loaded machine loses some to long frames), frames at the display's rate.
        Assert.InRange(updatesPerSecond, 500, 1050);
        Assert.InRange(drawsPerSecond, 30, 65);

        // A spinning wait costs the whole core; sleeping to each deadline leaves most of it idle.
        Assert.True(cpu < 0.4, $"the loop thread used {cpu:P0} of a core");
    }

    [DisplayFact]
    public void The_last_frame_is_saved_when_asked_and_a_bad_path_is_reported_not_thrown()
    {
        Environments.AssertDisplay();
        // A PNG whatever the name says, in a folder made for it.
        var good = Path.Combine(folder, "deeper", "frame.shot");
        Assert.True(Run(new RaylibHostOptions { ExitAfterSeconds = 0.1, ScreenshotPath = good }).ScreenshotSaved);
        Assert.Equal((540, 960), (new Screenshot(good).Width, new Screenshot(good).Height));

        var blocked = Path.Combine(folder, "a-file");
        File.WriteAllText(blocked, "not a folder");
        var bad = Run(new RaylibHostOptions { ExitAfterSeconds = 0.1, ScreenshotPath = Path.Combine(blocked, "frame.png") });
        Assert.False(bad.ScreenshotSaved);
        Assert.NotNull(bad.ScreenshotError);
    }

    private static RaylibRunSummary Run(RaylibHostOptions options, int width = 540, int height = 960) =>
        RaylibHost.Run(
            new RaylibWindowOptions { Width = width, Height = height, Audio = false, Warn = _ => { } },
            options,
            loop => loop.DrawList.Background = new Color(40, 40, 80));
}

internal sealed class EachUpdate(Action action) : IUpdatable
{
    public void Update(Lumotune.Engine.Time.GameTime time) => action();
}
