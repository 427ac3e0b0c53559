using System.Diagnostics;
using Lumotune.Engine.Diagnostics;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Scenes;
using Lumotune.Engine.Tasks;
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Core;

/// <summary>
/// The game's frame loop, the same on every host. <see cref="Update"/> is one frame of the game:
/// latch the clocks, sample input, resume awaited work, start and update components, run tweens
/// and timers, late-update. <see cref="Draw"/> turns the live scenes into a draw list for the
/// renderer. A host may call Update more often than Draw.
/// </summary>
public sealed class EngineLoop
{
    [ThreadStatic]
    private static EngineLoop? threadLoop;

    private readonly List<FrameClock> frameClocks = [];
    private readonly List<IUpdatable>[] updatables = [[], [], []];
    private readonly List<Component> startQueue = [];
    private readonly List<Component> starting = [];
    private readonly FrameScheduler scheduler;
    private readonly SceneRenderPass renderPass;
    private readonly double realtimeOrigin;
    private Component?[] live = new Component?[256];
    private byte[] liveHooks = new byte[256];
    private int liveCount;
    private bool liveHasHoles;
    private bool updating;

    public EngineLoop(IHostBackend host)
    {
        Host = host;
        RealClock = new FrameClock(host.Time);
        realtimeOrigin = RealClock.Now;
        Context = new MainThreadContext(LogError) { Loop = this };
        scheduler = new FrameScheduler(LogError);
        Scenes = new SceneManager(this);
        Input = new TouchInput(host.Input, RealClock) { OnListenerError = LogError };
        FrameProvider = new EngineFrameProvider(LogError);
        TimeProvider = new EngineTimeProvider(Time, unscaled: false, LogError);
        UnscaledTimeProvider = new EngineTimeProvider(Time, unscaled: true, LogError);
        renderPass = new SceneRenderPass(this);
        Overlay = new PerformanceOverlay(Stats, host.Audio);
        threadLoop = this;
    }

    /// <summary>
    /// The loop of the calling code: the one whose context is current (inside its updates and the work
    /// they started), else the last one created or updated on this thread. A thread that never ran a
    /// loop has none: two loops in one process never see each other's objects.
    /// </summary>
    public static EngineLoop? Current =>
        (SynchronizationContext.Current as MainThreadContext)?.Loop ?? threadLoop;

    /// <summary>Forgets this loop as the calling thread's loop (its host is going away).</summary>
    public void Detach()
    {
        if (threadLoop == this)
        {
            threadLoop = null;
        }
    }

    public IHostBackend Host { get; }

    /// <summary>The host's real time, latched once per frame.</summary>
    public FrameClock RealClock { get; }

    public GameTime Time { get; } = new();

    public MainThreadContext Context { get; }

    public SceneManager Scenes { get; }

    public TouchInput Input { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>R3 frame provider stepped once per update.</summary>
    public EngineFrameProvider FrameProvider { get; }

    /// <summary>Timers on scaled game time (they stop while the time scale is 0).</summary>
    public EngineTimeProvider TimeProvider { get; }

    /// <summary>Timers on unscaled time: they ignore the time scale.</summary>
    public EngineTimeProvider UnscaledTimeProvider { get; }

    /// <summary>Live cameras in the order they were enabled; the first is the main camera.</summary>
    public List<Camera2D> Cameras { get; } = [];

    public Camera2D? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;

    /// <summary>Frame and update times of the last seconds (always kept, for the overlay).</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>The performance overlay, drawn over every scene while visible (F3 toggles it).</summary>
    public PerformanceOverlay Overlay { get; }

    /// <summary>The list handed to the renderer by the last <see cref="Draw"/>.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Where unhandled errors of components and continuations go; standard error by default.</summary>
    public TextWriter ErrorLog { get; set; } = Console.Error;

    public int ErrorCount { get; private set; }

    public bool IsAppPaused { get; private set; }

    /// <summary>
    /// Updates per second the game wants now, 0 when it leaves the rate to the host. A play asks for 1,000
    /// so input is read and judged every millisecond; hosts with a configured rate keep theirs.
    /// </summary>
    public int PreferredUpdateRate { get; set; }

    /// <summary>
    /// Whether the window losing the focus counts as the app going to the background (it does for a
    /// person; a scripted run that plays for the player turns it off, since the focus is no concern of it).
    /// </summary>
    public bool FocusLossPauses { get; set; } = true;

    /// <summary>Number of live components (enabled, active and in a loaded scene).</summary>
    public int LiveComponentCount => liveCount - (liveHasHoles ? CountHoles() : 0);

    /// <summary>Makes this loop R3's default frame and time provider (for a process with a single loop).</summary>
    public void InstallAsR3Defaults()
    {
        R3.ObservableSystem.DefaultFrameProvider = FrameProvider;
        R3.ObservableSystem.DefaultTimeProvider = TimeProvider;
    }

    /// <summary>A clock over <paramref name="source"/> that this loop latches at the start of every frame.</summary>
    public FrameClock CreateFrameClock(ITimeSource source)
    {
        var clock = new FrameClock(source);
        frameClocks.Add(clock);
        return clock;
    }

    public void AddUpdatable(IUpdatable updatable, UpdatePhase phase = UpdatePhase.Normal) =>
        updatables[(int)phase].Add(updatable);

    public bool RemoveUpdatable(IUpdatable updatable)
    {
        foreach (var list in updatables)
        {
            if (list.Remove(updatable))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs one frame of the game, <paramref name="deltaTime"/> seconds after the previous one.</summary>
    public void Update(float deltaTime)
    {
        if (updating)
        {
            throw new InvalidOperationException("EngineLoop.Update is not reentrant.");
        }

        var previousContext = SynchronizationContext.Current;
        var previousLoop = threadLoop;
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.MainThreadId = Environment.CurrentManagedThreadId;
        threadLoop = this;
        updating = true;
        var started = Stopwatch.GetTimestamp();
        try
        {
            RealClock.Latch();
            foreach (var clock in frameClocks)
            {
                clock.Latch();
            }

            Time.Advance(deltaTime, RealClock.Now - realtimeOrigin);
            Input.Poll();
            Overlay.Poll(Input);
            Context.RunPending();
            scheduler.Tick(Time);
            TimeProvider.Tick();
            UnscaledTimeProvider.Tick();
            RunUpdatables(UpdatePhase.Early);
            RunStarts();
            RunComponents(FrameHooks.Update);
            RunUpdatables(UpdatePhase.Normal);
            FrameProvider.Tick(Time.FrameCount);
            RunComponents(FrameHooks.LateUpdate);
            RunUpdatables(UpdatePhase.Late);
            CompactLive();
        }
        finally
        {
            Stats.RecordUpdate(Stopwatch.GetTimestamp() - started, RealClock.Now);
            updating = false;
            threadLoop = previousLoop ?? this;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Builds the draw list from the live scenes and hands it to the host's renderer.</summary>
    public void Draw()
    {
        renderPass.Build(DrawList);
        var now = Host.Time.Now;
        Stats.RecordDraw(now);
        Overlay.Emit(DrawList, Host.Renderer, now);
        Host.Renderer.Render(DrawList);
    }

    /// <summary>Sends app pause (true) or resume (false) to every live component.</summary>
    public void SetAppPaused(bool paused)
    {
        if (IsAppPaused == paused)
        {
            return;
        }

        IsAppPaused = paused;
        for (var i = 0; i < liveCount; i++)
        {
            var c = live[i];
            if (c is null)
            {
                continue;
            }

            try
            {
                c.OnAppPause(paused);
            }
            catch (Exception e)
            {
                LogError(c, "OnAppPause", e);
            }
        }
    }

    /// <summary>Completes at the start of the next update.</summary>
    public Task NextFrame(CancellationToken cancellation = default) => scheduler.NextFrame(Time.FrameCount, cancellation);

    public async Task WaitFrames(int count, CancellationToken cancellation = default)
    {
        for (var i = 0; i < count; i++)
        {
            await NextFrame(cancellation);
        }
    }

    /// <summary>Completes at the first update at which <paramref name="delay"/> of (scaled or unscaled) time has passed.</summary>
    public Task Delay(TimeSpan delay, bool ignoreTimeScale = false, CancellationToken cancellation = default)
    {
        var now = ignoreTimeScale ? Time.UnscaledTime : Time.Time;
        return scheduler.Delay(now + Math.Max(0, delay.TotalSeconds), ignoreTimeScale, cancellation);
    }

    public Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default)
    {
        if (condition())
        {
            return Task.CompletedTask;
        }

        return scheduler.WaitUntil(condition, cancellation);
    }

    /// <summary>Runs <paramref name="action"/> on the loop at the start of the next update.</summary>
    public void RunNextFrame(Action action) => scheduler.RunNextFrame(action, Time.FrameCount);

    /// <summary>
    /// Starts <paramref name="work"/> now with the loop's context current, so every await in it resumes
    /// on the loop. Handy for tests and for starting game flows from outside an update.
    /// </summary>
    public Task Run(Func<Task> work) => RunInContext(work);

    public Task<T> Run<T>(Func<Task<T>> work) => RunInContext(work);

    private TTask RunInContext<TTask>(Func<TTask> work)
        where TTask : Task
    {
        var previous = SynchronizationContext.Current;
        var previousLoop = threadLoop;
        SynchronizationContext.SetSynchronizationContext(Context);
        threadLoop = this;
        try
        {
            return work();
        }
        finally
        {
            threadLoop = previousLoop ?? this;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void LogError(Exception error) => WriteError($"[engine] unhandled error: {error}");

    internal void LogError(Component component, string hook, Exception error) =>
        WriteError($"[engine] {component.GetType().Name}.{hook} on '{component.SceneObject?.Name}' failed: {error}");

    private void WriteError(string line)
    {
        ErrorCount++;
        try
        {
            ErrorLog.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed standard error must not take the loop down with it.
        }
    }

    /// <summary>Calls a lifecycle hook, logging instead of propagating what it throws.</summary>
    internal void Invoke(Component component, Action<Component> hook, string name)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            LogError(component, name, e);
        }
    }

    internal void Register(Component component)
    {
        if (liveCount == live.Length)
        {
            // Compacting would move slots under a running update pass; grow instead.
            if (!updating)
            {
                CompactLive();
            }

            if (liveCount == live.Length)
            {
                Array.Resize(ref live, live.Length * 2);
                Array.Resize(ref liveHooks, live.Length);
            }
        }

        component.RegisteredLoop = this;
        component.LoopSlot = liveCount;
        liveHooks[liveCount] = (byte)component.Hooks;
        live[liveCount++] = component;
        if (!component.Started)
        {
            startQueue.Add(component);
        }
    }

    internal void Unregister(Component component)
    {
        if (component.LoopSlot >= 0 && component.LoopSlot < liveCount && live[component.LoopSlot] == component)
        {
            live[component.LoopSlot] = null;
            liveHooks[component.LoopSlot] = 0;
            liveHasHoles = true;
        }

        component.LoopSlot = -1;
        component.RegisteredLoop = null;
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        starting.AddRange(startQueue);
        startQueue.Clear();
        foreach (var c in starting)
        {
            if (c.IsLive && !c.Started)
            {
                c.Started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
        }

        starting.Clear();
    }

    private void RunComponents(FrameHooks hook)
    {
        // Components that go live during this pass are not started yet; they join next frame. The
        // hooks are read from their own array: most components override neither hook and are not
        // touched at all.
        var count = liveCount;
        var mask = (byte)hook;
        for (var i = 0; i < count; i++)
        {
            if ((liveHooks[i] & mask) == 0)
            {
                // Runs of hookless components are skipped many at a time.
                var next = liveHooks.AsSpan(i, count - i).IndexOfAnyExcept((byte)0);
                if (next < 0)
                {
                    break;
                }

                i += next;
                if ((liveHooks[i] & mask) == 0)
                {
                    continue;
                }
            }

            var c = live[i];
            if (c is null || !c.Started)
            {
                continue;
            }

            try
            {
                if (hook == FrameHooks.LateUpdate)
                {
                    c.LateUpdate();
                }
                else
                {
                    c.Update();
                }
            }
            catch (Exception e)
            {
                LogError(c, hook == FrameHooks.LateUpdate ? "LateUpdate" : "Update", e);
            }
        }
    }

    private void RunUpdatables(UpdatePhase phase)
    {
        var list = updatables[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Update(Time);
            }
            catch (Exception e)
            {
                LogError(e);
            }
        }
    }

    private void CompactLive()
    {
        if (!liveHasHoles)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < liveCount; i++)
        {
            var c = live[i];
            if (c is null)
            {
                continue;
            }

            c.LoopSlot = kept;
            liveHooks[kept] = liveHooks[i];
            live[kept++] = c;
        }

        Array.Clear(live, kept, liveCount - kept);
        Array.Clear(liveHooks, kept, liveCount - kept);
        liveCount = kept;
        liveHasHoles = false;
    }

    private int CountHoles()
    {
        var holes = 0;
        for (var i = 0; i < liveCount; i++)
        {
            if (live[i] is null)
            {
                holes++;
            }
        }

        return holes;
    }
}
