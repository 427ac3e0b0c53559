using Lumotune.Engine.Core;

namespace Lumotune.Engine.Tasks;

/// <summary>
/// Awaitable waits counted in loop frames and loop time. Awaited on the loop thread they resume
/// there, in the order they became due. They use the loop of the calling thread
/// (see <see cref="EngineLoop.Current"/>); use the methods on <see cref="EngineLoop"/> to pick one.
/// </summary>
public static class Frames
{
    /// <summary>Completes at the start of the next update.</summary>
    public static Task NextFrame(CancellationToken cancellation = default) => Loop.NextFrame(cancellation);

    /// <summary>Completes after <paramref name="count"/> updates.</summary>
    public static Task Wait(int count, CancellationToken cancellation = default) => Loop.WaitFrames(count, cancellation);

    /// <summary>
    /// Completes at the first update at which <paramref name="milliseconds"/> of game time have passed
    /// (of unscaled time when <paramref name="ignoreTimeScale"/>, so it runs on while the game is paused).
    /// </summary>
    public static Task Delay(int milliseconds, bool ignoreTimeScale = false, CancellationToken cancellation = default) =>
        Loop.Delay(TimeSpan.FromMilliseconds(milliseconds), ignoreTimeScale, cancellation);

    public static Task Delay(TimeSpan delay, bool ignoreTimeScale = false, CancellationToken cancellation = default) =>
        Loop.Delay(delay, ignoreTimeScale, cancellation);

    /// <summary>Completes at the first update at which <paramref name="condition"/> holds (now, if it already does).</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default) =>
        Loop.WaitUntil(condition, cancellation);

    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellation = default) =>
        Loop.WaitUntil(() => !condition(), cancellation);

    private static EngineLoop Loop =>
        EngineLoop.Current ?? throw new InvalidOperationException("No engine loop runs on this thread.");
}
