/*
 * Holds waits for a frame, a time or a condition, and actions to run later, and checks them in
 * Tick. Tick swaps pending with running and walks running outside the gate, so waits added
 * meanwhile by resumed code or other threads land in pending and are first checked in the next
 * Tick; waits not yet due are put back there. Cancellation completes the task at once through the
 * token, while the entry stays listed until a Tick drops it.
 */
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Tasks;

/// <summary>
/// Frame-driven waits. Each update completes, in registration order, every wait that is due; the
/// awaiting code then resumes right there on the loop thread, before components update.
/// </summary>
internal sealed class FrameScheduler
{
    private readonly object gate = new();
    private readonly Action<Exception> onError;
    private List<Wait> pending = [];
    private List<Wait> running = [];

    public FrameScheduler(Action<Exception> onError) => this.onError = onError;

    private enum WaitKind : byte
    {
        Frame,
        ScaledTime,
        UnscaledTime,
        Condition,
        Action,
    }

    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>
    /// A wait made in frame 5 is not due while FrameCount is 5 and completes once it is 6.
    /// </summary>
    public Task NextFrame(long currentFrame, CancellationToken cancellation) =>
        Add(new Wait { Kind = WaitKind.Frame, Frame = currentFrame }, cancellation);

    public Task Delay(double due, bool unscaled, CancellationToken cancellation) =>
        Add(new Wait { Kind = unscaled ? WaitKind.UnscaledTime : WaitKind.ScaledTime, Due = due }, cancellation);

    public Task WaitUntil(Func<bool> condition, CancellationToken cancellation) =>
        Add(new Wait { Kind = WaitKind.Condition, Condition = condition }, cancellation);

    public void RunNextFrame(Action action, long currentFrame)
    {
        lock (gate)
        {
            pending.Add(new Wait { Kind = WaitKind.Action, Action = action, Frame = currentFrame });
        }
    }

    public void Tick(GameTime time)
    {
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return;
            }

            (pending, running) = (running, pending);
        }

        for (var i = 0; i < running.Count; i++)
        {
            var wait = running[i];
            // The task was already cancelled through its token. Action entries have no Completion,
            // so they never match here.
            if (wait.Completion is { Task.IsCompleted: true })
            {
                wait.Registration.Dispose();
                continue;
            }

            bool due;
            try
            {
                due = wait.Kind switch
                {
                    WaitKind.Frame or WaitKind.Action => time.FrameCount > wait.Frame,
                    WaitKind.ScaledTime => time.Time >= wait.Due,
                    WaitKind.UnscaledTime => time.UnscaledTime >= wait.Due,
                    _ => wait.Condition!(),
                };
            }
            catch (Exception e)
            {
                wait.Registration.Dispose();
                // A condition that throws ends its wait, and the exception goes to the awaiter,
                // not to onError. Action entries do not get here, as their check is a plain
                // comparison.
                wait.Completion!.TrySetException(e);
                continue;
            }

            if (!due)
            {
                lock (gate)
                {
                    pending.Add(wait);
                }

                continue;
            }

            // Unhooks the wait from its token, so a long-lived token does not hold on to finished
            // waits; on a default Registration this does nothing.
            wait.Registration.Dispose();
            if (wait.Kind == WaitKind.Action)
            {
                try
                {
                    wait.Action!();
                }
                catch (Exception e)
                {
                    onError(e);
                }
            }
            else
            {
                // The Try form is needed because a cancel on another thread may have completed the
                // task since the check above.
                wait.Completion!.TrySetResult();
            }
        }

        running.Clear();
    }

    private Task Add(Wait wait, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellation);
        }

        // Without RunContinuationsAsynchronously, TrySetResult can run the awaiting code inline,
        // inside Tick; with that option the code would be queued to resume later.
        var completion = new TaskCompletionSource();
        wait.Completion = completion;
        if (cancellation.CanBeCanceled)
        {
            wait.Registration = cancellation.Register(
                static state => ((TaskCompletionSource)state!).TrySetCanceled(),
                completion);
        }

        lock (gate)
        {
            // Wait is a struct and the list stores a copy, so Completion and Registration must be
            // set before this.
            pending.Add(wait);
        }

        return completion.Task;
    }

    private struct Wait
    {
        public WaitKind Kind;
        public long Frame;
        public double Due;
        public Func<bool>? Condition;
        public Action? Action;
        public TaskCompletionSource? Completion;
        public CancellationTokenRegistration Registration;
    }
}
