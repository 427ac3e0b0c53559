using Lumotune.Engine.Core;

namespace Lumotune.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops run backwards.</summary>
    Yoyo,
}

/// <summary>
/// A value animated over time by the loop's <see cref="TweenRunner"/>. A tween starts running when
/// created (after its delay) unless it is put into a <see cref="Sequence"/>. Its start value is read
/// when it begins, so a tween made at once after another on the same value follows on from it.
/// </summary>
public abstract partial class Tween
{
    private TaskCompletionSource? completion;
    private float elapsed;
    private bool begun;
    private int completedLoops;

    public float Duration { get; protected set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Seconds to wait before starting.</summary>
    public float Delay { get; private set; }

    /// <summary>Runs on unscaled time: it keeps moving while the time scale is 0.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Number of runs; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>What the tween animates; <see cref="TweenRunner.Kill(object, bool)"/> kills by it, and a destroyed target kills the tween.</summary>
    public object? Target { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsComplete && !IsKilled;

    public bool IsPaused { get; private set; }

    internal Sequence? Owner { get; set; }

    internal TweenRunner? Runner { get; set; }

    private Action? onComplete;
    private Action? onKill;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when killed).</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Called once when the tween stops for any reason: completed or killed.</summary>
    public Tween OnKill(Action action)
    {
        onKill += action;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, at its end value first).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            return;
        }

        IsKilled = true;
        Finish();
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        if (!begun)
        {
            Begin();
            begun = true;
        }

        var loopsLeftBackwards = Loops > 0 && LoopType == LoopType.Yoyo && Loops % 2 == 0;
        ApplyProgress(loopsLeftBackwards ? 0f : 1f);
        MarkComplete();
    }

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task AsTask()
    {
        if (!IsActive)
        {
            return Task.CompletedTask;
        }

        completion ??= new TaskCompletionSource();
        return completion.Task;
    }

    /// <summary>Total time of all its loops after the delay, or infinity when it loops for ever.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Advances by the frame's time; false once the tween has stopped.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (IsTargetGone())
        {
            Kill();
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        Seek(elapsed + (IgnoreTimeScale ? unscaledDelta : scaledDelta));
        return IsActive;
    }

    /// <summary>Moves to <paramref name="time"/> seconds since creation (delay included).</summary>
    internal void Seek(float time)
    {
        if (!IsActive)
        {
            return;
        }

        elapsed = time;
        var local = time - Delay;
        if (local < 0f)
        {
            return;
        }

        if (!begun)
        {
            begun = true;
            Begin();
            if (!IsActive)
            {
                return;
            }
        }

        if (Duration <= 0f)
        {
            ApplyProgress(1f);
            MarkComplete();
            return;
        }

        var loop = (int)(local / Duration);
        if (Loops > 0 && loop >= Loops)
        {
            var backwards = LoopType == LoopType.Yoyo && Loops % 2 == 0;
            ApplyProgress(backwards ? 0f : 1f);
            MarkComplete();
            return;
        }

        if (loop > completedLoops)
        {
            completedLoops = loop;
            if (LoopType == LoopType.Restart)
            {
                OnLoopRestart();
            }
        }

        var progress = (local - (loop * Duration)) / Duration;
        ApplyProgress(LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - progress : progress);
    }

    /// <summary>Puts the tween back to its unstarted state (a looping sequence replays its children).</summary>
    internal void Rewind()
    {
        elapsed = 0f;
        begun = false;
        completedLoops = 0;
        IsComplete = false;
    }

    /// <summary>Reads start values; called when the delay has passed.</summary>
    protected abstract void Begin();

    /// <summary>Sets the animated value for eased progress <paramref name="eased"/> (may leave 0..1 for back/elastic curves).</summary>
    protected abstract void Apply(float eased);

    /// <summary>Called when a restarting loop begins again.</summary>
    protected virtual void OnLoopRestart()
    {
    }

    private void ApplyProgress(float linear)
    {
        try
        {
            Apply(Easing.Evaluate(Ease, linear));
        }
        catch (Exception e)
        {
            Runner?.Loop.LogError(e);
            IsKilled = true;
            Finish();
        }
    }

    private void MarkComplete()
    {
        if (!IsActive)
        {
            return;
        }

        IsComplete = true;
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Runner?.Loop.LogError(e);
        }

        Finish();
    }

    private void Finish()
    {
        try
        {
            onKill?.Invoke();
        }
        catch (Exception e)
        {
            Runner?.Loop.LogError(e);
        }

        completion?.TrySetResult();
    }

    // Transforms first: most tweens move one, and its exact type is the cheapest test.
    private bool IsTargetGone() => Target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };
}
