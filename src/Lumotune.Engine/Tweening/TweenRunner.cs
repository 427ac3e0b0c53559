using Lumotune.Engine.Core;
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Tweening;

/// <summary>Advances a loop's running tweens once per update, after the components' Update.</summary>
public sealed class TweenRunner : IUpdatable
{
    private readonly List<Tween> tweens = new(256);

    private TweenRunner(EngineLoop loop) => Loop = loop;

    public EngineLoop Loop { get; }

    /// <summary>Tweens the runner advances (not counting those inside sequences).</summary>
    public int RunningCount
    {
        get
        {
            var count = 0;
            foreach (var t in tweens)
            {
                if (t.Owner is null && t.IsActive)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>The runner of <paramref name="loop"/>, created on first use.</summary>
    public static TweenRunner For(EngineLoop loop) =>
        loop.Services.GetOrAdd(loop, static loop =>
        {
            var runner = new TweenRunner(loop);
            loop.AddUpdatable(runner, UpdatePhase.Normal);
            return runner;
        });

    public T Add<T>(T tween)
        where T : Tween
    {
        tween.Runner = this;
        if (tween.Owner is null && tween.IsActive)
        {
            tweens.Add(tween);
        }

        return tween;
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && Equals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            tweens[i].Kill(complete);
        }
    }

    public void Update(GameTime time)
    {
        var count = tweens.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.Owner is null && t.Advance(time.DeltaTime, time.UnscaledDeltaTime))
            {
                tweens[kept++] = t;
            }
        }

        // Tweens created by callbacks during this pass start advancing next frame.
        for (var i = count; i < tweens.Count; i++)
        {
            tweens[kept++] = tweens[i];
        }

        tweens.RemoveRange(kept, tweens.Count - kept);
    }
}
