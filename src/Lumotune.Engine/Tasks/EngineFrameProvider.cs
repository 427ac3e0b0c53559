/*
 * Queues R3 work items in added, under the gate so that other threads may register, and steps them
 * from items. Tick merges the queue and then calls MoveNext on each item outside the gate, so an
 * item registered during a pass first runs in the following Tick. An item leaves when its MoveNext
 * returns false or throws; the exception goes to onError.
 */
using R3;

namespace Lumotune.Engine.Tasks;

/// <summary>
/// R3 frame provider stepped by the engine loop once per update, so frame-based operators
/// (<c>Observable.EveryUpdate</c>, <c>TimerFrame</c>, <c>ObserveOn</c> a frame) run on the loop.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly object gate = new();
    private readonly Action<Exception> onError;
    private readonly List<IFrameRunnerWorkItem> added = [];
    private readonly List<IFrameRunnerWorkItem> items = [];
    private long frameCount;

    public EngineFrameProvider(Action<Exception> onError) => this.onError = onError;

    public int Count => items.Count;

    public override long GetFrameCount() => Volatile.Read(ref frameCount);

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (gate)
        {
            added.Add(callback);
        }
    }

    internal void Tick(long frame)
    {
        Volatile.Write(ref frameCount, frame);
        lock (gate)
        {
            if (added.Count > 0)
            {
                items.AddRange(added);
                added.Clear();
            }
        }

        var kept = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                onError(e);
                keep = false;
            }

            if (keep)
            {
                // Compacts in place and keeps the order: with A, B, C where B ends, C moves to
                // index 1, kept ends at 2 and the tail is cut below.
                items[kept++] = item;
            }
        }

        if (kept < items.Count)
        {
            items.RemoveRange(kept, items.Count - kept);
        }
    }
}
