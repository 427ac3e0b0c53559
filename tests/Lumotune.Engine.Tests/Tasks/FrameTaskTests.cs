/*
 * Pins down when and where awaited work comes back to the engine's loop. Each test builds a
 * HeadlessHost, starts flows or R3 subscriptions on its Loop, then moves the frames on by hand
 * with Step or StepFrames, so the results follow from counted frames and not from wall time. The
 * worker thread test is the exception: it waits for a real thread before it takes its second step.
 */
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Tasks;
using R3;

namespace Lumotune.Engine.Tests.Tasks;

public sealed class FrameTaskTests
{
    [Fact]
    public void Awaits_resume_on_the_main_thread_in_frame_order()
    {
        using var host = new HeadlessHost();
        var loop = host.Loop;
        var log = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;

        async Task Flow(string name, int hops)
        {
            for (var i = 0; i < hops; i++)
            {
                // The first await begins before any step and resumes in frame 1. Three hops
                // therefore end flow a in frame 3, while b is done in frame 2.
                await Frames.NextFrame();
                Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                Assert.True(loop.Context.IsMainThread);
                log.Add($"{name}{i}@{loop.Time.FrameCount}");
            }
        }

        var a = loop.Run(() => Flow("a", 3));
        var b = loop.Run(() => Flow("b", 2));
        host.StepFrames(3);

        Assert.True(a.IsCompletedSuccessfully);
        Assert.True(b.IsCompletedSuccessfully);
        // Within one frame the flows resume in the order they were started, so a logs before b.
        Assert.Equal(["a0@1", "b0@1", "a1@2", "b1@2", "a2@3"], log);
    }

    [Fact]
    public void Work_finished_on_a_worker_thread_resumes_on_the_loop_at_the_next_update()
    {
        using var host = new HeadlessHost();
        var loop = host.Loop;
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        long resumedFrame = -1;
        using var release = new ManualResetEventSlim();

        var flow = loop.Run(async () =>
        {
            // The gate holds the worker back through frame 1, so the await cannot finish early and
            // frame 2 is the first that can resume it.
            await Task.Run(() => release.Wait());
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = loop.Time.FrameCount;
        });

        host.Step();
        release.Set();
        // The worker finishes at an unknown moment, so the test polls the loop's queue, with a
        // limit that turns a lost continuation into a failure instead of a hang. Being queued must
        // not run it yet: resumedOn stays null until the next step.
        Assert.True(SpinWait.SpinUntil(() => loop.Context.PendingCount > 0, TimeSpan.FromSeconds(10)));
        Assert.Null(resumedOn);
        host.Step();

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(2, resumedFrame);
    }

    [Fact]
    public void Scaled_delays_stop_while_the_time_scale_is_zero_and_unscaled_ones_run_on()
    {
        using var host = new HeadlessHost();
        var loop = host.Loop;
        loop.Time.TimeScale = 0f;
        var scaled = loop.Run(() => Frames.Delay(500));
        var unscaled = loop.Run(() => Frames.Delay(500, ignoreTimeScale: true));

        // 29 steps of 1/60 s make about 483 ms, still short of 500; the 30th step reaches it.
        host.StepFrames(29, 1f / 60f);
        Assert.False(unscaled.IsCompleted);
        host.Step(1f / 60f);
        Assert.True(unscaled.IsCompletedSuccessfully);

        // These 120 frames add nothing to scaled time, so the scaled delay still has its full 500
        // ms to wait once the scale is back at 1.
        host.StepFrames(120);
        Assert.False(scaled.IsCompleted);
        loop.Time.TimeScale = 1f;
        host.StepFrames(30);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public void Wait_until_checks_once_per_frame_and_cancellation_ends_a_wait()
    {
        using var host = new HeadlessHost();
        var loop = host.Loop;
        var ready = false;
        var checks = 0;
        var until = loop.Run(() => Frames.WaitUntil(() => { checks++; return ready; }));
        using var cts = new CancellationTokenSource();
        var delay = loop.Run(() => Frames.Delay(10_000, cancellation: cts.Token));

        host.StepFrames(3);
        ready = true;
        host.Step();
        cts.Cancel();
        host.Step();

        Assert.True(until.IsCompletedSuccessfully);
        // One check at the call, three in the frames where ready is false, and one that sees it
        // true. The last step adds none, because the wait is over by then.
        Assert.Equal(5, checks);
        Assert.True(delay.IsCanceled);
    }

    [Fact]
    public void R3_timers_on_the_unscaled_provider_tick_on_the_loop_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        var loop = host.Loop;
        loop.Time.TimeScale = 0f;
        var ticks = new List<long>();
        using var sub = Observable.Interval(TimeSpan.FromMilliseconds(500), loop.UnscaledTimeProvider)
            .Take(4)
            .Subscribe(_ => ticks.Add(loop.Time.FrameCount));
        var scaledFired = false;
        using var scaled = Observable.Timer(TimeSpan.FromMilliseconds(100), loop.TimeProvider).Subscribe(_ => scaledFired = true);

        // 500 ms is 30 steps of 1/60 s, so the four ticks fall on frames 30, 60, 90 and 120. The
        // 100 ms timer runs on scaled time, which stands still.
        host.StepFrames(130, 1f / 60f);

        Assert.Equal([30L, 60, 90, 120], ticks);
        Assert.False(scaledFired);
    }

    [Fact]
    public void R3_frame_operators_run_once_per_update()
    {
        using var host = new HeadlessHost();
        var frames = new List<long>();
        using var sub = Observable.EveryUpdate(host.Loop.FrameProvider).Take(3).Subscribe(f => frames.Add(host.Loop.Time.FrameCount));
        host.StepFrames(5);
        Assert.Equal(3, frames.Count);
        // Equal counts with and without duplicates mean that no frame produced two values.
        Assert.Equal(frames.Distinct().Count(), frames.Count);
    }
}
