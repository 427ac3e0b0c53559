using Lumotune.Engine.Time;

namespace Lumotune.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The loop calls the hooks in this order:
/// <see cref="OnCreated"/> once when added; <see cref="OnEnable"/> whenever the component becomes
/// live (enabled, its object active in the hierarchy and inside a loaded scene); <see cref="Start"/>
/// once before its first <see cref="Update"/>; <see cref="Update"/> and <see cref="LateUpdate"/> every
/// frame while live; <see cref="OnDisable"/> when it stops being live; <see cref="OnDestroy"/> once.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private CancellationTokenSource? destroyed;
    private FrameHooks? hooks;

    /// <summary>The object this component is attached to; set before <see cref="OnCreated"/>.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the component wants to run; it only runs while its object is live too.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            RefreshLiveState();
        }
    }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool IsLive { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Cancelled when the component is destroyed (with its object, its scene, or alone), for its pending work.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed)
            {
                return new CancellationToken(canceled: true);
            }

            destroyed ??= new CancellationTokenSource();
            return destroyed.Token;
        }
    }

    internal bool Started { get; set; }

    /// <summary>Index in the loop's update list while live; -1 otherwise.</summary>
    internal int LoopSlot { get; set; } = -1;

    internal EngineLoop? RegisteredLoop { get; set; }

    /// <summary>Where the render pass last listed this component, so a rebuild finds what it knew of it.</summary>
    internal int RenderSlot { get; set; } = -1;

    /// <summary>The per-frame hooks this component's type overrides.</summary>
    internal FrameHooks Hooks => hooks ??= ComponentHooks.Of(GetType());

    /// <summary>The loop running this component's scene; null while detached.</summary>
    public EngineLoop? Loop => SceneObject.Loop;

    /// <summary>The running loop's frame time. Only valid while live.</summary>
    public GameTime Time => (Loop ?? throw new InvalidOperationException("The component is not in a loaded scene.")).Time;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called on every live component when the app loses (true) or regains (false) the foreground.</summary>
    protected internal virtual void OnAppPause(bool paused)
    {
    }

    /// <summary>
    /// Called on the copy made by <see cref="SceneObject.Instantiate(SceneObject, SceneObject)"/> after
    /// its fields were copied (references into the template already point at the copies), before its
    /// OnCreated; override to give the copy its own collections and caches.
    /// </summary>
    protected virtual void OnCloned(Component original)
    {
    }

    /// <summary>Removes this component from its object.</summary>
    public void Destroy() => SceneObject.RemoveComponent(this);

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal Component CloneFor(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = owner;
        copy.IsLive = false;
        copy.IsDestroyed = false;
        copy.Started = false;
        copy.LoopSlot = -1;
        copy.RenderSlot = -1;
        copy.RegisteredLoop = null;
        copy.destroyed = null;
        return copy;
    }

    internal void FinishClone(Component original) => OnCloned(original);

    internal void RefreshLiveState()
    {
        var shouldBeLive = enabled && !IsDestroyed && SceneObject.IsLiveInHierarchy;
        if (shouldBeLive == IsLive)
        {
            return;
        }

        var loop = SceneObject.Loop;
        if (shouldBeLive && loop is not null)
        {
            IsLive = true;
            loop.Register(this);
            loop.Invoke(this, static c => c.OnEnable(), "OnEnable");
        }
        else if (!shouldBeLive)
        {
            IsLive = false;
            var registered = RegisteredLoop;
            registered?.Unregister(this);
            var logging = registered ?? SceneObject.OwningLoop;
            if (logging is not null)
            {
                logging.Invoke(this, static c => c.OnDisable(), "OnDisable");
            }
            else
            {
                OnDisable();
            }
        }
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        var loop = RegisteredLoop ?? SceneObject.OwningLoop;
        RefreshLiveState();
        if (loop is not null)
        {
            loop.Invoke(this, static c => c.OnDestroy(), "OnDestroy");
        }
        else
        {
            OnDestroy();
        }

        CancelPendingWork(loop);
    }

    private void CancelPendingWork(EngineLoop? loop)
    {
        if (destroyed is null)
        {
            return;
        }

        try
        {
            destroyed.Cancel();
        }
        catch (AggregateException e)
        {
            // Cancellation callbacks belong to the work that registered them; their errors are only logged.
            if (loop is not null)
            {
                loop.LogError(e);
            }
        }
        finally
        {
            // Not disposed: tokens handed out earlier must keep answering as cancelled.
            destroyed = null;
        }
    }
}
