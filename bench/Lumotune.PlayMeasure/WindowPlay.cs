using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Lumotune.Desktop.Hosting;
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Time;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Raylib.Rendering;
using Lumotune.Game.App;
using Lumotune.Game.Play.Automation;

namespace Lumotune.PlayMeasure;

/// <summary>
/// One whole autoplay of a stage folder in the window with sound, measured from inside: the time from
/// the start of the play scene's build to its first presented frame, every gap between two presented
/// frames until the play ends (with the play clock where it fell and the updates' share), the
/// process's peak resident memory, and how long the window takes to go after the close request.
/// </summary>
/// <remarks>
/// A frame counts as presented at the start of the first update after the renderer's count of
/// presented frames moved (with one update per drawn frame, right after the swap).
/// </remarks>
internal static class WindowPlay
{
    /// <param name="firstFrameOnly">Close once the first frame is presented (for repeated first-frame measurements).</param>
    public static int Run(string folder, bool firstFrameOnly = false)
    {
        var probe = new FrameProbe();
        using var large = LargeAllocations.FromEnvironment();
        using var runtime = RuntimeEvents.FromEnvironment();
        var title = $"Lumotune play measure {Environment.ProcessId}";
        WindowWatch? quit = null;
        long windowOpenRss = 0;
        long loadedPeak = 0;
        long loadStarted = 0;
        ChartTestRunner? runner = null;
        int? finished = null;
        GameApp? app = null;
        CodeWarmupResult? warmed = null;
        RaylibRenderer? window = null;
        var summary = RaylibHost.Run(
            new RaylibWindowOptions { Width = 540, Height = 960, Title = title },
            new RaylibHostOptions { ExitAfterSeconds = 900 },
            loop =>
            {
                windowOpenRss = Resident("VmRSS:");
                // In the game the warm-up runs while the player is in the menus, seconds before any play; here the play
                // would start at once, so it is waited for (LUMOTUNE_MEASURE_NO_WARMUP=1 measures without it).
                if (Environment.GetEnvironmentVariable("LUMOTUNE_MEASURE_NO_WARMUP") != "1")
                {
                    using var warmup = CodeWarmup.Start(PlayCodeWarmup.Assemblies);
                    warmed = warmup.Completion.GetAwaiter().GetResult();
                }

                app = new GameApp(loop);
                window = ((RaylibBackend)loop.Host).Window;
                loadStarted = Stopwatch.GetTimestamp();
                var font = DesktopFonts.Shipped().Bold;
                var (installed, code) = ChartTestRunner.InstallOnWindow(
                    loop, new ChartTestRequest(folder, Autoplay: true), Console.Error, loop.Host.Audio.SampleRate, font, c =>
                    {
                        finished = c;
                        quit = WindowWatch.Start(title);
                        ((RaylibBackend)loop.Host).RequestClose();
                    });
                if (code != 0)
                {
                    finished = code;
                    ((RaylibBackend)loop.Host).RequestClose();
                    return;
                }

                runner = installed;
                loadedPeak = Resident("VmHWM:");
                probe.Clock = () => runner!.Room?.APlayer?.PlayingTimestamp() ?? 0;
                large?.Clock = probe.Clock;
                probe.Stop = () => runner!.Finished;
                probe.Presented = () => ((RaylibBackend)loop.Host).Window.PresentedFrames;
                probe.Baseline = probe.Presented();
                if (firstFrameOnly)
                {
                    probe.FirstPresented = () => ((RaylibBackend)loop.Host).RequestClose();
                }

                runtime?.LoopThread = (ulong)RuntimeEvents.CurrentThreadId();
                loop.AddUpdatable(new UpdateStart(probe), UpdatePhase.Early);
                loop.AddUpdatable(new UpdateEnd(probe), UpdatePhase.Late);
            });

        // LUMOTUNE_MEASURE_SMAPS=FILE keeps the process's memory map at the play's end, mapping by mapping.
        if (Environment.GetEnvironmentVariable("LUMOTUNE_MEASURE_SMAPS") is { Length: > 0 } smaps)
        {
            File.WriteAllText(smaps, File.ReadAllText("/proc/self/smaps"));
        }

        var covered = window?.CoveredFrames ?? 0;
        app?.Dispose();
        var returned = quit?.Elapsed.TotalMilliseconds ?? -1;
        var gaps = probe.Gaps;
        var sorted = gaps.Select(g => g.Ms).Order().ToArray();
        var report = new
        {
            folder = Path.GetFileName(folder),
            exit = finished,
            frames = gaps.Count + 1,
            seconds = Math.Round(summary.Seconds, 1),
            loadMs = runner is null ? -1 : Math.Round(Stopwatch.GetElapsedTime(loadStarted, runner.SceneLoadStarted).TotalMilliseconds, 1),
            firstFrameMs = runner is null || probe.FirstFrame == 0 ? -1 : Math.Round(Stopwatch.GetElapsedTime(runner.SceneLoadStarted, probe.FirstFrame).TotalMilliseconds, 1),
            maxGapMs = sorted.Length == 0 ? 0 : Math.Round(sorted[^1], 1),
            p99GapMs = sorted.Length == 0 ? 0 : Math.Round(sorted[(int)(sorted.Length * 0.99)], 1),
            over25 = gaps.Count(g => g.Ms > 25),
            coveredFrames = covered,
            cpuMsPerFrame = gaps.Count == 0 ? 0 : Math.Round((Environment.CpuUsage.TotalTime - probe.CpuAtFirstFrame).TotalMilliseconds / gaps.Count, 2),
            worst = gaps.Select((g, i) => (g, i)).OrderByDescending(x => x.g.Ms).Take(12).OrderBy(x => x.i)
                .Select(x => new { frame = x.i + 2, atMs = x.g.PlayMs, ms = Math.Round(x.g.Ms, 1), updateMs = Math.Round(x.g.UpdateMs, 1) }).ToArray(),
            worstUpdates = gaps.Select((g, i) => (g, i)).OrderByDescending(x => x.g.UpdateMs).Take(8).OrderBy(x => x.i)
                .Select(x => new { frame = x.i + 2, atMs = x.g.PlayMs, ms = Math.Round(x.g.Ms, 1), updateMs = Math.Round(x.g.UpdateMs, 1), runtime = runtime?.Between(x.g.From, x.g.To) }).ToArray(),
            loopCompilations = runtime is null ? null : LoopCompilationReport(runtime, gaps),
            peakRssMb = Mb(Resident("VmHWM:")),
            windowOpenRssMb = Mb(windowOpenRss),
            peakAfterLoadMb = Mb(loadedPeak),
            peakAfterFirstFrameMb = Mb(probe.PeakAtFirstFrame),
            endRssMb = Mb(Resident("VmRSS:")),
            peakAtPlayMs = probe.PeakAtPlayMs,
            memory = probe.Memory,
            largeAllocations = large?.Report(),
            quitToWindowGoneMs = quit?.GoneAfterMs() ?? -1,
            quitToReturnMs = Math.Round(returned, 1),
            warmup = warmed?.ToString(),
        };
        Console.WriteLine(JsonSerializer.Serialize(report));
        return firstFrameOnly ? (probe.FirstFrame != 0 ? 0 : 1) : finished ?? 1;
    }

    private static object LoopCompilationReport(RuntimeEvents runtime, List<(long PlayMs, double Ms, double UpdateMs, DateTime From, DateTime To)> gaps)
    {
        var perFrame = gaps.Select((g, i) => (g, i, c: runtime.LoopCompilations(g.From, g.To))).Where(x => x.c.Count > 0).ToList();
        return new
        {
            total = perFrame.Sum(x => x.c.Count),
            frames = perFrame.Count,
            worst = perFrame.OrderByDescending(x => x.c.Count).Take(10).OrderBy(x => x.i)
                .Select(x => $"frame {x.i + 2} at {x.g.PlayMs} ms: {x.c.Count} ({x.g.UpdateMs:0.0} ms update) {string.Join(", ", x.c.Names)}").ToList(),
        };
    }

    private static double Mb(long bytes) => Math.Round(bytes / 1048576.0, 1);

    /// <summary>A memory line of /proc/self/status in bytes: VmHWM (peak resident) or VmRSS (resident now).</summary>
    private static long Resident(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return -1;
    }

    /// <summary>From the close request on, asks the X server (xdotool) every few ms whether the window still exists.</summary>
    private sealed class WindowWatch
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly Thread thread;
        private double goneAt = -1;

        private WindowWatch(string title)
        {
            thread = new Thread(() =>
            {
                while (clock.Elapsed.TotalSeconds < 10)
                {
                    using var search = Process.Start(new ProcessStartInfo("xdotool", ["search", "--name", title]) { RedirectStandardOutput = true })!;
                    var found = search.StandardOutput.ReadToEnd().Trim().Length > 0;
                    search.WaitForExit();
                    if (!found)
                    {
                        goneAt = clock.Elapsed.TotalMilliseconds;
                        return;
                    }

                    Thread.Sleep(5);
                }
            }) { IsBackground = true };
            thread.Start();
        }

        public TimeSpan Elapsed => clock.Elapsed;

        public static WindowWatch Start(string title) => new(title);

        public double GoneAfterMs()
        {
            thread.Join(TimeSpan.FromSeconds(10));
            return Math.Round(goneAt, 1);
        }
    }

    private sealed class UpdateStart(FrameProbe probe) : IUpdatable
    {
        public void Update(GameTime time) => probe.BeforeUpdate();
    }

    private sealed class UpdateEnd(FrameProbe probe) : IUpdatable
    {
        public void Update(GameTime time) => probe.UpdateMs += Stopwatch.GetElapsedTime(probe.UpdateStarted).TotalMilliseconds;
    }

    private sealed class FrameProbe
    {
        private long last;
        private DateTime lastDate;

        public Func<long> Clock { get; set; } = () => 0;

        public Func<bool> Stop { get; set; } = () => false;

        public Func<long> Presented { get; set; } = () => 0;

        public Action FirstPresented { get; set; } = () => { };

        /// <summary>Frames presented before the play scene was built.</summary>
        public long Baseline { get; set; }

        public long FirstFrame { get; private set; }

        /// <summary>The process's processor time (all threads, the software rasterizer's included) when the play's first frame was presented.</summary>
        public TimeSpan CpuAtFirstFrame { get; private set; }

        public long PeakAtFirstFrame { get; private set; }

        public List<(long PlayMs, double Ms, double UpdateMs, DateTime From, DateTime To)> Gaps { get; } = new(16_384);

        /// <summary>Time spent in updates since the last presented frame (the rest of a gap is drawing and waiting).</summary>
        public double UpdateMs { get; set; }

        public long UpdateStarted { get; private set; }

        private long seen;
        private long peak;

        /// <summary>The play clock when the resident peak last rose by a megabyte or more.</summary>
        public long PeakAtPlayMs { get; private set; }

        /// <summary>Every few seconds of play: resident, anonymous and file-backed memory and the GC's committed heap, in MB.</summary>
        public List<string> Memory { get; } = [];

        private void Sample()
        {
            var hwm = Resident("VmHWM:");
            if (hwm > peak + 1048576)
            {
                peak = hwm;
                PeakAtPlayMs = Clock();
            }

            if (Gaps.Count % 300 == 0)
            {
                var gc = GC.GetGCMemoryInfo();
                Memory.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{Clock() / 1000.0:0.0}s rss {Mb(Resident("VmRSS:"))} anon {Mb(Resident("RssAnon:"))} file {Mb(Resident("RssFile:"))} gc {Mb(gc.TotalCommittedBytes)} heap {Mb(gc.HeapSizeBytes)} loh {Mb(gc.GenerationInfo[3].SizeAfterBytes)} gen2 {Mb(gc.GenerationInfo[2].SizeAfterBytes)} gcs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
            }
        }

        public void BeforeUpdate()
        {
            var now = Stopwatch.GetTimestamp();
            UpdateStarted = now;
            var presented = Presented();
            if (presented == Math.Max(seen, Baseline) || Stop())
            {
                return;
            }

            seen = presented;
            if (FirstFrame == 0)
            {
                lastDate = DateTime.UtcNow;
                FirstFrame = now;
                CpuAtFirstFrame = Environment.CpuUsage.TotalTime;
                PeakAtFirstFrame = Resident("VmHWM:");
                FirstPresented();
            }
            else
            {
                var date = DateTime.UtcNow;
                Gaps.Add((Clock(), Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, UpdateMs, lastDate, date));
                lastDate = date;
            }

            if (Gaps.Count % 60 == 0)
            {
                Sample();
            }

            UpdateMs = 0;
            last = now;
        }
    }
}
