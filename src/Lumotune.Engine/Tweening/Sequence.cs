namespace Lumotune.Engine.Tweening;

/// <summary>
/// Tweens placed on one timeline: appended one after another, joined to run with the previous one,
/// or inserted at a time; intervals and callbacks in between. Tweens put into a sequence are run by
/// it and no longer by the runner.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> children = [];
    private float lastStart;

    public Sequence() => SetEase(Ease.Linear);

    /// <summary>Adds <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> to start together with the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(lastStart, tween);

    public Sequence Insert(float time, Tween tween)
    {
        if (tween == this || tween.Owner is not null)
        {
            throw new InvalidOperationException("The tween already belongs to a sequence.");
        }

        if (float.IsInfinity(tween.TotalDuration))
        {
            throw new InvalidOperationException("A tween that loops for ever cannot be part of a sequence.");
        }

        // The runner drops tweens that belong to a sequence on its next pass.
        tween.Owner = this;
        tween.Runner = Runner;
        var start = Math.Max(0f, time);
        children.Add((start, tween));
        lastStart = start;
        Duration = Math.Max(Duration, start + tween.Delay + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        var interval = new CallbackTween(null, seconds);
        return Append(interval);
    }

    public Sequence AppendCallback(Action action) => Append(new CallbackTween(action, 0f));

    public Sequence InsertCallback(float time, Action action) => Insert(time, new CallbackTween(action, 0f));

    protected override void Begin()
    {
    }

    protected override void Apply(float eased)
    {
        var time = eased * Duration;
        foreach (var (start, tween) in children)
        {
            if (time >= start)
            {
                tween.Seek(time - start);
            }
        }
    }

    protected override void OnLoopRestart()
    {
        // Finish the previous run of every child before replaying them from the start.
        foreach (var (start, tween) in children)
        {
            tween.Seek(Duration - start);
            tween.Rewind();
        }
    }
}
