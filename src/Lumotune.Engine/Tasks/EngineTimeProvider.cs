/*
 * Runs TimeProvider timers against game time instead of the system clock. CreateTimer and
 * LoopTimer.Change arm a timer through Schedule, which stores its due time in game seconds; Tick
 * collects the due timers into firing, then rechecks, rearms or removes each one and calls it. The
 * gate guards the timers list, and callbacks run outside it. The clock has to move before Tick,
 * since a timer fires only once Now reaches its due time.
 */
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Tasks;

/// <summary>
/// A <see cref="TimeProvider"/> whose clock is the loop's game time (scaled, or unscaled for timers
/// that ignore the time scale) and whose timers fire on the loop thread during an update. Pass it to
/// R3 (<c>Observable.Timer(due, provider)</c>) or install it as R3's default.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly object gate = new();
    private readonly GameTime time;
    private readonly bool unscaled;
    private readonly Action<Exception> onError;
    private readonly List<LoopTimer> timers = [];
    private readonly List<LoopTimer> firing = [];

    public EngineTimeProvider(GameTime time, bool unscaled, Action<Exception> onError)
    {
        this.time = time;
        this.unscaled = unscaled;
        this.onError = onError;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    private double Now => unscaled ? time.UnscaledTime : time.Time;

    /// <summary>
    /// Seconds become 100 ns ticks to match TimestampFrequency, with the fraction cut off: 1.5 s
    /// gives 15,000,000.
    /// </summary>
    public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new LoopTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    internal void Tick()
    {
        var now = Now;
        lock (gate)
        {
            if (timers.Count == 0)
            {
                return;
            }

            foreach (var t in timers)
            {
                if (t.Due <= now)
                {
                    firing.Add(t);
                }
            }
        }

        foreach (var t in firing)
        {
            lock (gate)
            {
                // An earlier callback in this pass, or another thread, may have disposed this
                // timer or moved its due time, so it is checked again before firing.
                if (!timers.Contains(t) || t.Due > now)
                {
                    continue;
                }

                if (t.Period > 0)
                {
                    // Fire at most once per frame; a long frame does not replay the missed periods.
                    t.Due = Math.Max(t.Due + t.Period, now);
                    // With Due 1.0 and Period 0.1, now = 1.05 gives 1.1 and keeps the rhythm; now
                    // = 1.35 gives max(1.1, 1.35), which is not past now, so the next due time is
                    // 1.45.
                    if (t.Due <= now)
                    {
                        t.Due = now + t.Period;
                    }
                }
                else
                {
                    // A one-shot timer leaves the list before its callback runs, so a Change made
                    // inside the callback can arm it again.
                    timers.Remove(t);
                }
            }

            try
            {
                t.Callback(t.State);
            }
            catch (Exception e)
            {
                onError(e);
            }
        }

        firing.Clear();
    }

    private void Schedule(LoopTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (gate)
        {
            // Removing first keeps a timer in the list at most once; an infinite due time then
            // leaves it disarmed until the next Change.
            timers.Remove(timer);
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                return;
            }

            timer.Due = Now + Math.Max(0, dueTime.TotalSeconds);
            // Zero marks a one-shot timer: infinite, zero and negative periods all become 0.
            timer.Period = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.TotalSeconds);
            timers.Add(timer);
        }
    }

    private void Cancel(LoopTimer timer)
    {
        lock (gate)
        {
            timers.Remove(timer);
        }
    }

    private sealed class LoopTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private bool disposed;

        public TimerCallback Callback { get; } = callback;

        public object? State { get; } = state;

        public double Due { get; set; }

        public double Period { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (disposed)
            {
                return false;
            }

            owner.Schedule(this, dueTime, period);
            return true;
        }

        public void Dispose()
        {
            disposed = true;
            owner.Cancel(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
