using System.Collections.Concurrent;

namespace Lumotune.Server.Push;

/// <summary>
/// Wakes the long polls of a token when a message is queued for it in this process. A poll takes its wait
/// before it reads the queue, so a message queued in between still wakes it; messages queued by another
/// instance over the same database are found by the poll's periodic look instead.
/// </summary>
internal sealed class PushSignals
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> waits = new(StringComparer.Ordinal);

    public Task WaitFor(string token) =>
        waits.GetOrAdd(token, static _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    public void Signal(string token)
    {
        if (waits.TryRemove(token, out var wait))
        {
            wait.TrySetResult();
        }
    }
}
