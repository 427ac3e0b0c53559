namespace Lumotune.Engine.Tasks;

/// <summary>
/// The loop's <see cref="SynchronizationContext"/>. Work posted to it (await continuations, worker
/// results) runs on the loop's thread at the start of the next update, in the order it was posted.
/// Work posted while the queue is being run waits for the following update, so a continuation
/// that posts again cannot starve the frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private readonly Action<Exception> onError;
    private Queue<(SendOrPostCallback Callback, object? State)> queue = new();
    private Queue<(SendOrPostCallback Callback, object? State)> running = new();

    public MainThreadContext(Action<Exception> onError)
    {
        this.onError = onError;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The loop this context belongs to.</summary>
    public Core.EngineLoop? Loop { get; internal set; }

    /// <summary>The thread that runs the loop (the one that last called its update).</summary>
    public int MainThreadId { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return queue.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate)
        {
            queue.Enqueue((d, state));
        }
    }

    /// <summary>Runs <paramref name="d"/> on the loop thread and waits for it; inline when already there.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call; called by the loop once per update.</summary>
    internal void RunPending()
    {
        lock (gate)
        {
            if (queue.Count == 0)
            {
                return;
            }

            (queue, running) = (running, queue);
        }

        while (running.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
