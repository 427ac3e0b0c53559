namespace Lumotune.Game.Tests.Network;

/// <summary>The loopback rig itself: game work a test leaves in flight must not keep the test from ending.</summary>
public sealed class LoopbackRigTests : IDisposable
{
    private readonly LoopbackApi api = LoopbackApi.Start();

    public void Dispose() => api.Dispose();

    [Fact]
    public void Once_the_rig_has_driven_the_loop_the_tests_awaits_resume_on_the_loops_own_context()
    {
        api.PumpUntil(() => true);

        Assert.Same(api.Foundation.Host.Loop.Context, SynchronizationContext.Current);
    }

    [Fact]
    public void A_test_that_ends_with_a_workers_answer_queued_on_the_loop_still_ends()
    {
        api.PumpUntil(() => true);
        var context = api.Foundation.Host.Loop.Context;
        var queuedBefore = context.PendingCount;

        // As an ad reload does after a click: a picture decoded on a worker, its answer posted back to the loop.
        _ = AwaitWorkerAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (context.PendingCount == queuedBefore && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }

        // The body ends with the continuation still queued on a loop nobody steps again.
        Assert.Equal(queuedBefore + 1, context.PendingCount);
    }

    private static async Task AwaitWorkerAsync() => await Task.Run(() => { });
}
