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

    /// <summary>Tokens with a poll waiting (or that waited and was not released).</summary>
    public int Count => waits.Count;

    /// <summary>
    /// A poll that ends unsignalled gives its wait back, so tokens that stopped polling are not kept forever. A poll
    /// of the same token still waiting then misses a signal until it makes a new wait: its periodic look finds the
    /// message instead.
    /// </summary>
    public void Release(string token, Task wait)
    {
        if (waits.TryGetValue(token, out var held) && held.Task == wait && !wait.IsCompleted)
        {
            waits.TryRemove(new KeyValuePair<string, TaskCompletionSource>(token, held));
        }
    }

    public void Signal(string token)
    {
        if (waits.TryRemove(token, out var wait))
        {
            wait.TrySetResult();
        }
    }
}
