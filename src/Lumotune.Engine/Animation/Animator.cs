using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorDefinition"/> on the object's <see cref="SpriteRenderer"/> (added if
/// missing). Each update it advances the current state, then takes the first transition (in file
/// order) whose conditions hold; at most one per update. Parameters and triggers set between updates
/// are seen by the next one.
/// </summary>
public sealed class Animator : Component
{
    private HashSet<string> setTriggers = new(StringComparer.Ordinal);
    private Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private SpriteRenderer? target;
    private AnimatorState? state;
    private float elapsed;

    public AnimatorDefinition? Definition { get; private set; }

    public SpriteAtlas? Atlas { get; private set; }

    /// <summary>Playback speed multiplier (0 holds the current frame).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance on unscaled time, so the animation runs while the game's time scale is 0.</summary>
    public bool IgnoreTimeScale { get; set; }

    public string? CurrentStateName => state?.Name;

    /// <summary>Elapsed ÷ the state's length: 1 at the end of its last frame; a looping state keeps counting.</summary>
    public float NormalizedTime => state is null ? 0f : elapsed / state.Length;

    /// <summary>Index into the current state's frame list.</summary>
    public int CurrentFrameIndex { get; private set; }

    /// <summary>Fired with the new state's name whenever the state changes.</summary>
    public event Action<string>? StateChanged;

    /// <summary>Binds the definition and its atlas and enters the default state.</summary>
    public void Setup(AnimatorDefinition definition, SpriteAtlas atlas)
    {
        Definition = definition;
        Atlas = atlas;
        setTriggers.Clear();
        floats.Clear();
        bools.Clear();
        foreach (var p in definition.Parameters)
        {
            if (p.Type == AnimatorParameterType.Float)
            {
                floats[p.Name] = p.DefaultFloat;
            }
            else if (p.Type == AnimatorParameterType.Bool)
            {
                bools[p.Name] = p.DefaultBool;
            }
        }

        Enter(definition.GetState(definition.DefaultState), raise: false);
    }

    /// <summary>True when the definition declares a parameter (of any kind, triggers included) with this name.</summary>
    public bool HasParameter(string name) => Definition?.TryGetParameter(name, out _) == true;

    public bool HasParameter(string name, AnimatorParameterType type) =>
        Definition?.TryGetParameter(name, out var p) == true && p.Type == type;

    public bool HasTrigger(string name) => HasParameter(name, AnimatorParameterType.Trigger);

    public bool HasState(string name) => Definition?.HasState(name) == true;

    /// <summary>Sets a declared trigger; it stays set until a transition uses it or the state changes. Unknown names are ignored.</summary>
    public void SetTrigger(string name)
    {
        if (HasTrigger(name))
        {
            setTriggers.Add(name);
        }
    }

    public void ResetTrigger(string name) => setTriggers.Remove(name);

    public bool IsTriggerSet(string name) => setTriggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        if (bools.ContainsKey(name))
        {
            bools[name] = value;
        }
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value)
    {
        if (floats.ContainsKey(name))
        {
            floats[name] = value;
        }
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Jumps to <paramref name="stateName"/> from its start.</summary>
    public void Play(string stateName)
    {
        var definition = Definition ?? throw new InvalidOperationException("The animator has no definition.");
        Enter(definition.GetState(stateName), raise: true);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds; the loop calls it every update.</summary>
    public void Advance(float deltaTime)
    {
        if (state is null || Definition is null)
        {
            return;
        }

        elapsed += deltaTime * Speed;
        CheckTransitions();
        ApplyFrame();
    }

    protected internal override void OnEnable()
    {
        target = SceneObject.GetComponent<SpriteRenderer>() ?? SceneObject.AddComponent<SpriteRenderer>();
        ApplyFrame();
    }

    protected internal override void Update() => Advance(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    protected override void OnCloned(Component original)
    {
        // The copy gets its own parameter sets; the definition and atlas stay shared.
        var source = (Animator)original;
        setTriggers = new HashSet<string>(source.setTriggers, StringComparer.Ordinal);
        floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        bools = new Dictionary<string, bool>(source.bools, StringComparer.Ordinal);
        target = null;
    }

    private void CheckTransitions()
    {
        var current = state!;
        var transitions = Definition!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From is not null && t.From != current.Name)
            {
                continue;
            }

            if (t.Trigger is not null && !setTriggers.Contains(t.Trigger))
            {
                continue;
            }

            if (t.OnEnd && (current.Loop || NormalizedTime < 1f))
            {
                continue;
            }

            if (t.BoolParameter is not null && GetBool(t.BoolParameter) != t.BoolValue)
            {
                continue;
            }

            if (t.FloatParameter is not null)
            {
                var v = GetFloat(t.FloatParameter);
                if ((t.Greater is { } g && !(v > g)) || (t.Less is { } l && !(v < l)))
                {
                    continue;
                }
            }

            if (t.Trigger is null && !t.OnEnd && t.BoolParameter is null && t.FloatParameter is null)
            {
                // A transition without conditions would fire every frame; the format gives it no meaning.
                continue;
            }

            Enter(Definition.GetState(t.To), raise: true);
            return;
        }
    }

    private void Enter(AnimatorState next, bool raise)
    {
        state = next;
        elapsed = 0f;
        setTriggers.Clear();
        ApplyFrame();
        if (raise)
        {
            StateChanged?.Invoke(next.Name);
        }
    }

    private void ApplyFrame()
    {
        if (state is null)
        {
            return;
        }

        var index = (int)MathF.Floor(elapsed * state.Fps);
        index = state.Loop ? ((index % state.Frames.Count) + state.Frames.Count) % state.Frames.Count : Math.Clamp(index, 0, state.Frames.Count - 1);
        CurrentFrameIndex = index;
        if (target is not null && Atlas is not null && Atlas.TryGet(state.Frames[index], out var sprite))
        {
            target.Sprite = sprite;
        }
    }
}
