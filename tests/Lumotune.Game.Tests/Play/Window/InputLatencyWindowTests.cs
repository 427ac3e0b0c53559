using Lumotune.Game.Tests.Foundation.Window;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Time;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Tests.Play.Engine;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Play.Window;

/// <summary>
/// Real key presses into a playing window at the play's default input rate: xdotool taps a lane key 200
/// times (down and up 3 ms apart) while the window draws at 60 frames a second with the audio device (a
/// PulseAudio null sink) as the play clock. Each press is measured from the moment it reached the process
/// (a second X connection watches the window, stamping the audio clock, no later than the X server's date
/// of the event allows) to the play time the judge gave it, both on the play clock; the audio clock of the
/// update that polled it is reported beside. The
/// figures go to $LUMOTUNE_SCREENSHOT_DIR/input-latency.txt. And the window losing the keyboard focus
/// pauses a running play. Both on an X server of their own, where the focus is the test's to move.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InputLatencyWindowTests : IDisposable
{
    private const int Presses = 200;
    private const int TapMs = 3;

    private static readonly string Title = $"Lumotune latency test {Environment.ProcessId}";

    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-latency-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [PlayDisplayFact]
    public void Presses_are_judged_within_a_millisecond_of_reaching_the_window_while_it_draws_at_60_fps()
    {
        var xdotool = PrivateDisplay.FindOnPath("xdotool");
        Assert.True(xdotool is not null || Environment.GetEnvironmentVariable("LUMOTUNE_REQUIRE_DISPLAY") != "1", "xdotool is needed (.ci/run installs it)");
        if (xdotool is null)
        {
            return;
        }

        // Keys go to the focused window; on the shared display every new window of another test takes the focus.
        using var display = PrivateDisplay.TryStart();
        if (display is null)
        {
            return;
        }

        // The song outlasts the presses: a play ends at the song's end (plus a margin) whatever the chart says.
        var stage = StageFolderWriter.Write(dir, notes: 1, spacingMs: 60_000, holdEvery: 0, seconds: 40, hp: 1000);
        var judged = new List<(double Wall, double Clock)>();
        var judgedAt = new List<double>();
        var pressedThisUpdate = false;

        // The play clock is the audio clock's whole milliseconds from a start: play ms = audio s * 1000 + k,
        // truncated. The largest (play ms - audio ms) over many updates finds k to within microseconds.
        var playFromAudio = double.NegativeInfinity;
        var updateGaps = new List<double>();
        var lastUpdate = 0.0;
        var intervals = Enumerable.Range(0, Presses).Select(i => 70 + ((i * 37) % 61)).ToArray();
        XKeyWatcher? watcher = null;
        Process? sender = null;
        ChartTestRunner? runner = null;
        long? loopCpuStart = null;
        long loopCpuEnd = 0;
        var measureStart = 0.0;
        var measureEnd = 0.0;
        var drawsAtStart = 0L;
        var cpuStart = TimeSpan.Zero;
        var cpuEnd = TimeSpan.Zero;
        RaylibBackend? window = null;
        var summary = RaylibHost.Run(
            new RaylibWindowOptions { Title = Title, Width = 540, Height = 960, Position = (0, 0), Audio = true, Warn = _ => { } },
            new RaylibHostOptions { ExitAfterSeconds = 120 },
            loop =>
            {
                window = (RaylibBackend)loop.Host;
                _ = new Lumotune.Game.App.GameApp(loop);
                (runner, var code) = ChartTestRunner.InstallOnWindow(loop, new ChartTestRequest(stage), Console.Error, loop.Host.Audio.SampleRate, null);
                Assert.Equal(0, code);
                var channel = runner!.Room!.APlayer!.Channel!;
                watcher = new XKeyWatcher(FindWindow(xdotool), () => channel.DspTime);
                loop.Input.FingerDown += f =>
                {
                    if (f.Id >= 1_000_000)
                    {
                        // The play clock of this update: the audio clock latched at its first reading.
                        judged.Add((Now(), channel.FrameTime));
                        pressedThisUpdate = true;
                    }
                };

                // After the frame step: the play time the judge gave the press polled in this update.
                loop.AddUpdatable(new Driver(() =>
                {
                    if (pressedThisUpdate)
                    {
                        pressedThisUpdate = false;
                        var touch = runner.Behaviour!.Presenter.NodeController.TouchingStatus[Lumotune.Game.Play.Beatmap.GameDetailKeyType.First].Touch!;
                        judgedAt.Add(touch.TouchBeganTs ?? double.NaN);
                    }
                }), UpdatePhase.Late);
                loop.AddUpdatable(new Driver(() =>
                {
                    var at = Now();
                    if (sender is not null && measureEnd == 0)
                    {
                        updateGaps.Add((at - lastUpdate) * 1000.0);
                    }

                    lastUpdate = at;
                    var panels = runner.Behaviour!.Panels;
                    if (panels.PausePanel is { IsShown: true, StartButtonShown: true } && sender is null)
                    {
                        panels.PausePanel.OnStartClicked();
                    }

                    var playing = runner.Room.PlayingTime() > 300;
                    if (playing)
                    {
                        playFromAudio = Math.Max(playFromAudio, runner.Room.APlayer!.PlayingTimestamp() - (channel.FrameTime * 1000.0));
                    }

                    if (playing && sender is null)
                    {
                        sender = Send(xdotool, intervals);
                        loopCpuStart = ThreadCpuTime.Nanoseconds();
                        measureStart = Now();
                        drawsAtStart = window.Window.PresentedFrames;
                        cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    }

                    if (sender is { HasExited: true } && measureEnd == 0)
                    {
                        measureEnd = Now();
                        loopCpuEnd = ThreadCpuTime.Nanoseconds();
                        cpuEnd = Process.GetCurrentProcess().TotalProcessorTime;
                        drawsAtStart = window.Window.PresentedFrames - drawsAtStart;
                    }

                    // The last press may still be on its way on a loaded machine: wait for it a while, not forever.
                    if (measureEnd > 0 && ((judged.Count >= Presses && Now() - measureEnd > 0.3) || Now() - measureEnd > 3))
                    {
                        window.RequestClose();
                    }
                }), UpdatePhase.Early);
            });

        watcher!.Dispose();
        var senderErrors = sender?.StandardError.ReadToEnd() ?? "xdotool never started";
        Assert.True(sender is { ExitCode: 0 }, $"xdotool failed: {senderErrors}");
        var arrivals = watcher.Events;
        var presses = arrivals.Where(a => a.Down).ToList();
        var releases = arrivals.Where(a => !a.Down).ToList();
        Assert.True(presses.Count == Presses && judged.Count == Presses, $"{presses.Count} presses reached the window, {judged.Count} were seen by the game");

        // The watcher's thread wakes late on a loaded machine too: an arrival is no later than the server's date
        // of the event allows (the game's reader bounds its stamps the same way). Both figures are reported.
        var judging = presses.Zip(judgedAt, (a, j) => j - (((a.Clock - a.LateBy) * 1000.0) + playFromAudio)).ToList();
        var judgingUnbounded = presses.Zip(judgedAt, (a, j) => j - ((a.Clock * 1000.0) + playFromAudio)).ToList();
        var watcherLate = presses.Select(a => a.LateBy * 1000.0).ToList();

        // The same on the wall clock: the play time of the polling update less the wall time since the arrival,
        // which leaves out the audio clock's own steps (it is re-anchored at each buffer the device takes).
        var judgingOnWall = presses.Zip(judged, judgedAt).Select(p => p.Third - ((p.Second.Clock * 1000.0) + playFromAudio - ((p.Second.Wall - p.First.Wall + p.First.LateBy) * 1000.0))).ToList();
        var judgingError = judging.Select(Math.Abs).ToList();
        var latency = presses.Zip(judged, (a, j) => (j.Clock - a.Clock) * 1000.0).ToList();
        var wallLatency = presses.Zip(judged, (a, j) => (j.Wall - a.Wall) * 1000.0).ToList();
        var taps = presses.Select(p => (releases.First(r => r.Wall >= p.Wall).Wall - p.Wall) * 1000.0).ToList();

        // xdotool spends a steady time on each key event on top of the sleeps; its jitter is what varies.
        var intervalErrors = presses.Skip(1).Select((p, i) => ((p.Wall - presses[i].Wall) * 1000.0) - intervals[i + 1] - TapMs).ToList();
        var steady = Percentile(intervalErrors, 0.5);
        var sendJitter = intervalErrors.Select(e => Math.Abs(e - steady)).ToList();
        var seconds = measureEnd - measureStart;
        var fps = drawsAtStart / seconds;
        var loopCpu = (loopCpuEnd - loopCpuStart!.Value) / 1e9 / seconds;
        var processCpu = (cpuEnd - cpuStart).TotalSeconds / seconds;
        var clicks = runner!.Behaviour!.Presenter.NodeController.ViewModel.ClickCount;

        var report = new StringBuilder()
            .AppendLine(CultureInfo.InvariantCulture, $"{Presses} taps of {TapMs} ms, update rate {Lumotune.Game.Play.Scene.GamePresenterBehaviour.PlayUpdateRate}/s, {fps:0.0} frames drawn per second, window 540 x 960, audio device {window!.Audio.IsDevice}")
            .AppendLine("arrival at the window -> play time judged, ms:                " + Distribution(judging))
            .AppendLine("  the same, size of the difference, ms:                        " + Distribution(judgingError))
            .AppendLine("arrival -> play time judged, the arrival dated on the wall clock, ms: " + Distribution(judgingOnWall))
            .AppendLine("arrival as the watcher's thread stamped it -> play time judged, ms: " + Distribution(judgingUnbounded))
            .AppendLine("the watcher's thread stamped later than the server's date allows by, ms: " + Distribution(watcherLate))
            .AppendLine("arrival at the window -> audio clock of the polling update, ms: " + Distribution(latency))
            .AppendLine("arrival at the window -> judging update, wall clock, ms:     " + Distribution(wallLatency))
            .AppendLine(CultureInfo.InvariantCulture, $"xdotool's own send jitter (interval error beyond its steady {steady:0.0} ms), ms: {Distribution(sendJitter)}")
            .AppendLine("time between updates during the presses, ms:                  " + Distribution(updateGaps))
            .AppendLine("tap length as it reached the window, ms:                     " + Distribution(taps))
            .AppendLine(CultureInfo.InvariantCulture, $"presses counted by the judge: {clicks} of {Presses}")
            .AppendLine(CultureInfo.InvariantCulture, $"CPU: loop thread {loopCpu:P1} of a core, whole process {processCpu:P1} (software renderer, audio and test threads included); {summary.Updates} updates and {summary.Draws} draws in {summary.Seconds:0.0} s")
            .ToString();
        var folder = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } f ? f : Path.GetTempPath();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "input-latency.txt"), report);
        Console.WriteLine(report);

        // Every tap counts, however short, and is judged at the play time it arrived, within a millisecond at
        // the median and 3 ms at the 99th percentile (the play clock counts whole milliseconds, so up to 1 ms
        // of that is its own truncation), whatever the draw was doing when the loop polled it.
        Assert.Equal(Presses, clicks);
        Assert.True(fps is > 40 and < 70, report);
        Assert.True(Percentile(judgingError, 0.5) <= 1.0, report);
        Assert.True(Percentile(judgingError, 0.99) <= 3.0, report);
        Assert.True(loopCpu < 0.5, report);
    }

    [PlayDisplayFact]
    public void Losing_the_focus_pauses_a_running_play_like_going_to_the_background()
    {
        var xdotool = PrivateDisplay.FindOnPath("xdotool");
        if (xdotool is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("LUMOTUNE_REQUIRE_DISPLAY") == "1", "xdotool is needed (.ci/run installs it)");
            return;
        }

        using var display = PrivateDisplay.TryStart();
        if (display is null)
        {
            return;
        }

        var stage = StageFolderWriter.Write(dir, notes: 1, spacingMs: 20_000, holdEvery: 0, seconds: 4, hp: 100);
        ChartTestRunner? runner = null;
        long? pausedAt = null;
        var focused = false;
        var dropped = 0.0;
        RaylibHost.Run(
            new RaylibWindowOptions { Title = Title, Width = 270, Height = 480, Position = (0, 0), Audio = false, Warn = _ => { } },
            new RaylibHostOptions { ExitAfterSeconds = 60 },
            loop =>
            {
                var window = (RaylibBackend)loop.Host;
                _ = new Lumotune.Game.App.GameApp(loop);
                (runner, var code) = ChartTestRunner.InstallOnWindow(loop, new ChartTestRequest(stage), Console.Error, 48_000, null);
                Assert.Equal(0, code);
                loop.AddUpdatable(new Driver(() =>
                {
                    var panels = runner!.Behaviour!.Panels;
                    if (!focused)
                    {
                        focused = true;
                        using var focus = Process.Start(new ProcessStartInfo(xdotool) { ArgumentList = { "search", "--sync", "--name", $"^{Title}$", "windowfocus", "--sync", "%1" }, UseShellExecute = false })!;
                        focus.WaitForExit();
                        panels.PausePanel.OnStartClicked();
                    }
                    else if (dropped == 0 && runner.Room!.PlayingTime() > 500)
                    {
                        XKeyWatcher.DropFocus();
                        dropped = Now();
                    }
                    else if (dropped > 0 && pausedAt is null && panels.PausePanel is { IsShown: true, StartButtonShown: true })
                    {
                        pausedAt = runner.Room!.APlayer!.PlayingTimestamp();
                    }

                    if ((pausedAt is not null && Now() - dropped > 1) || (dropped > 0 && Now() - dropped > 10))
                    {
                        window.RequestClose();
                    }
                }), UpdatePhase.Early);
            });

        Assert.NotNull(pausedAt);
        Assert.False(runner!.Room!.APlayer!.IsPlaying);
        Assert.Equal(pausedAt, runner.Room.APlayer.PlayingTimestamp());
    }

    private static nint FindWindow(string xdotool)
    {
        using var search = Process.Start(new ProcessStartInfo(xdotool) { ArgumentList = { "search", "--sync", "--name", $"^{Title}$" }, RedirectStandardOutput = true, UseShellExecute = false })!;
        var id = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        search.WaitForExit();
        return (nint)long.Parse(id, CultureInfo.InvariantCulture);
    }

    private static Process Send(string xdotool, int[] intervals)
    {
        var start = new ProcessStartInfo(xdotool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "search", "--sync", "--name", $"^{Title}$", "windowfocus", "--sync", "%1", "sleep", "0.3" })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var gap in intervals)
        {
            foreach (var a in new[] { "sleep", (gap / 1000.0).ToString("0.000", CultureInfo.InvariantCulture), "keydown", "--delay", "0", "d", "sleep", (TapMs / 1000.0).ToString("0.000", CultureInfo.InvariantCulture), "keyup", "--delay", "0", "d" })
            {
                start.ArgumentList.Add(a);
            }
        }

        return Process.Start(start)!;
    }

    private static string Distribution(List<double> values) =>
        string.Create(CultureInfo.InvariantCulture, $"min {values.Min():0.000}, median {Percentile(values, 0.5):0.000}, p90 {Percentile(values, 0.9):0.000}, p99 {Percentile(values, 0.99):0.000}, max {values.Max():0.000} (n {values.Count})");

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private sealed class Driver(Action each) : IUpdatable
    {
        public void Update(GameTime time) => each();
    }
}
