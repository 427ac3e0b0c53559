using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.CompilerServices;
using Lumotune.Engine.Hosting;

namespace Lumotune.Engine.Tests.Hosting;

public sealed class CodeWarmupTests
{
    [Fact]
    public async Task AWarmedMethod_IsNotCompiledAgainAtItsFirstCall_AndNoStaticConstructorRuns()
    {
        using var compilations = new CompilationListener();
        using var warmup = CodeWarmup.Start(typeof(CodeWarmupTests).Assembly);
        var result = await warmup.Completion.WaitAsync(TimeSpan.FromMinutes(2));

        Assert.False(result.Stopped);
        Assert.True(result.Compiled > 100, $"compiled {result.Compiled}");
        Assert.False(TripwireLog.Ran, "a warm-up compiles; it must not run a static constructor");

        // Everything below runs on one thread (no more awaits), which the first open generic's compilation names.
        Assert.Equal(1L, ColdFixture<long>.NeverWarmed(1L));
        var thread = compilations.ThreadOf($"{nameof(ColdFixture<long>.NeverWarmed)}");
        Assert.Equal(42, WarmedFixture.FirstCalledAfterTheWarmup(41));
        Assert.Equal(7, ColdFixture<int>.NeverWarmed(7));
        compilations.WaitFor(nameof(ColdFixture<int>.NeverWarmed), count: 2);

        Assert.DoesNotContain(compilations.On(thread), name => name == nameof(WarmedFixture.FirstCalledAfterTheWarmup));
    }

    [Fact]
    public async Task AWarmupStoppedAtOnce_EndsWithoutCompilingEverything()
    {
        var warmup = CodeWarmup.Start(typeof(CodeWarmupTests).Assembly, typeof(CodeWarmup).Assembly);
        warmup.Dispose();

        var result = await warmup.Completion.WaitAsync(TimeSpan.FromMinutes(2));

        Assert.True(result.Stopped);
    }

    private static class WarmedFixture
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int FirstCalledAfterTheWarmup(int x) => x + 1;
    }

    private static class TripwireCaller
    {
        // Compiling a caller must not run the callee's static constructor either.
        public static int Call() => Tripwire.Touch();
    }

    private static class ColdFixture<T>
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static T NeverWarmed(T x) => x;
    }

    private static class Tripwire
    {
        // An explicit static constructor runs exactly at the type's first use (a warm-up that ran it would flip the
        // flag). Types with only field initializers may be initialised whenever the runtime likes, so the warm-up
        // thread may run those early.
        static Tripwire() => TripwireLog.Ran = true;

        public static int Touch() => TripwireLog.Ran ? 1 : 0;
    }

    private static class TripwireLog
    {
        // Asking Tripwire itself would run its constructor.
        public static volatile bool Ran;
    }

    /// <summary>The runtime's own record of each method it compiles, with the thread (delivered a little after the fact).</summary>
    private sealed class CompilationListener : EventListener
    {
        private readonly ConcurrentQueue<(string Name, long Thread)> seen = new();
        private readonly SemaphoreSlim arrived = new(0);

        public long ThreadOf(string name)
        {
            WaitFor(name, count: 1);
            return seen.First(c => c.Name == name).Thread;
        }

        public IEnumerable<string> On(long thread) => seen.Where(c => c.Thread == thread).Select(c => c.Name);

        public void WaitFor(string name, int count)
        {
            while (seen.Count(c => c.Name == name) < count)
            {
                Assert.True(arrived.Wait(TimeSpan.FromSeconds(30)), $"the runtime never reported compiling {name}");
            }
        }

        public override void Dispose()
        {
            base.Dispose();
            arrived.Dispose();
        }

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x10);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (eventData.EventName == "MethodJittingStarted_V1" && eventData.PayloadNames?.IndexOf("MethodName") is >= 0 and var i)
            {
                seen.Enqueue((eventData.Payload![i]?.ToString() ?? "", eventData.OSThreadId));
                try
                {
                    arrived.Release();
                }
                catch (ObjectDisposedException)
                {
                    // Events still arriving after the test ended.
                }
            }
        }
    }
}
