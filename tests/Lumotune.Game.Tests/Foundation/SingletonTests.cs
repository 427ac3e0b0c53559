/*
 * Checks that a singleton belongs to the app of the calling thread's loop, is made once even under
 * concurrent access, and can be destroyed and made again. A host and a GameApp are built for each
 * test on the test thread, so `Instance` resolves there; a thread the tests start finds an app
 * once it builds one or runs inside `host.Loop.Run`. The registry test fills its own
 * SingletonRegistry instead, with probes that record or throw.
 */
using Lumotune.Engine.Hosting;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Tests.Foundation;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameApp app;

    public SingletonTests() => app = new GameApp(host.Loop);

    public void Dispose()
    {
        app.Dispose();
        host.Dispose();
    }

    [Fact]
    public void TwoAppsOnTwoLoops_HaveTheirOwnInstances()
    {
        var mine = PerApp.Instance;
        PerApp? theirs = null;
        var other = new Thread(() =>
        {
            using var otherHost = new HeadlessHost();
            using var otherApp = new GameApp(otherHost.Loop);
            theirs = PerApp.Instance;
        });
        other.Start();
        // Join makes sure `theirs` is written before it is read. By then the other app is
        // disposed, so only the reference is compared.
        other.Join();

        Assert.NotNull(theirs);
        Assert.NotSame(mine, theirs);
        Assert.Same(mine, PerApp.Instance);
    }

    [Fact]
    public void AThreadWithoutALoop_FindsNoApp()
    {
        Exception? seen = null;
        // The exception is caught on the thread itself, since one that escaped would end the
        // process instead of failing the test.
        var other = new Thread(() => seen = Record.Exception(() => PerApp.Instance));
        other.Start();
        other.Join();

        Assert.IsType<InvalidOperationException>(seen);
        Assert.True(PerApp.IsNull);
    }

    [Fact]
    public void Instance_IsCreatedOnce_AndRecreatedAfterDestroy()
    {
        Counted.DestroyImmediate();
        Assert.True(Counted.IsNull);

        var first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        Assert.True(Counted.IsNotNull);
        Assert.Same(first, SingletonHelper.Find(typeof(Counted)));

        Counted.DestroyImmediate();
        Assert.Equal(1, first.DestroyCalls);
        Assert.True(Counted.IsNull);
        Assert.NotSame(first, Counted.Instance);
        Counted.DestroyImmediate();
    }

    [Fact]
    public void Instance_FromManyThreadsAtOnce_IsOneObject()
    {
        Counted.DestroyImmediate();
        var seen = new Counted[16];
        // Holds the threads until all 16 have arrived, so they ask for the instance as close
        // together as possible.
        using var start = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Running inside the loop gives the thread its app; without it `Instance` throws, as
            // AThreadWithoutALoop_FindsNoApp shows.
            host.Loop.Run(() =>
            {
                seen[i] = Counted.Instance;
                return Task.CompletedTask;
            });
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        Assert.All(seen, s => Assert.Same(seen[0], s));
        // Counts constructor runs, so a second object built in a race and then dropped would show
        // here although every thread got the same reference.
        Assert.Equal(1, Counted.Created);
        Counted.DestroyImmediate();
    }

    [Fact]
    public void DestroyAll_DisposesThenDestroys_AndSurvivesAFailingInstance()
    {
        var registry = new SingletonRegistry();
        var disposable = new Disposable();
        var destroyedAfterDispose = false;
        var errors = new List<Type>();
        // The callback would add `object` to the list, so the expected single entry also proves
        // that it is not run when Dispose throws.
        registry.Add(new Throwing(), () => errors.Add(typeof(object)));
        registry.Add(disposable, () => destroyedAfterDispose = disposable.Disposed);
        registry.Add(null, null);

        registry.DestroyAll((type, _) => errors.Add(type));

        Assert.Equal([typeof(Throwing)], errors);
        Assert.True(destroyedAfterDispose);
        Assert.Equal(0, registry.Count);
    }

    private sealed class Counted : Singleton<Counted>
    {
        private static int created;

        public Counted() => Interlocked.Increment(ref created);

        public static int Created => Volatile.Read(ref created);

        public int DestroyCalls { get; private set; }

        protected override void OnDestroy()
        {
            DestroyCalls++;
            // The count is static and would otherwise carry over into the next test.
            created = 0;
        }
    }

    private sealed class PerApp : Singleton<PerApp>;

    private sealed class Throwing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("broken");
    }

    private sealed class Disposable : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
