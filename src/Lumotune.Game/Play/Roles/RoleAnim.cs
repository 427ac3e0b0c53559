using Lumotune.Engine.Animation;
using Lumotune.Engine.Core;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Roles;

/// <summary>Drives one role's animator: idles on the beat and reactions to judged notes.</summary>
public sealed class RoleAnim : Component
{
    public const string Idle = "Idle";
    public const string IdleLeft = "IdleLeft";
    public const string IdleRight = "IdleRight";

    private static readonly string[] SuccessTriggers = ["leftSuccess", "downSuccess", "upSuccess", "rightSuccess"];
    private static readonly string[] FailTriggers = ["leftFail", "downFail", "upFail", "rightFail"];

    public Animator? Animator { get; private set; }

    /// <summary>The next alternating idle goes left.</summary>
    public bool IsLeft { get; private set; }

    /// <summary>The animator reacts to notes: it has all four success triggers.</summary>
    public bool HasAction { get; private set; }

    public bool HasLeft { get; private set; }

    public bool HasRight { get; private set; }

    public bool HasIdle { get; private set; }

    /// <summary>Binds the animator on this object (or, failing that, the first below it).</summary>
    public void Bind()
    {
        Animator = SceneObject.GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        HasAction = Animator is not null && Array.TrueForAll(SuccessTriggers, Animator.HasTrigger);
        HasLeft = Animator?.HasTrigger(IdleLeft) == true;
        HasRight = Animator?.HasTrigger(IdleRight) == true;
        HasIdle = Animator?.HasTrigger(Idle) == true;
    }

    public void PlayIdleIfNeed()
    {
        if (Animator is null)
        {
            return;
        }

        // A reaction still playing, or one asked for this frame and not yet started, keeps the floor:
        // an idle fired alongside it would take the animator's next transition and swallow it.
        if (HasAction && (Animator.NormalizedTime < 1f || IsReactionPending(Animator)))
        {
            return;
        }

        if (HasLeft && HasRight)
        {
            Animator.SetTrigger(IsLeft ? IdleLeft : IdleRight);
            IsLeft = !IsLeft;
        }
        else if (HasRight)
        {
            Animator.SetTrigger(IdleRight);
            IsLeft = !IsLeft;
        }
        else if (HasLeft)
        {
            if (IsLeft)
            {
                Animator.SetTrigger(IdleLeft);
                IsLeft = false;
            }
        }
        else if (HasIdle)
        {
            Animator.SetTrigger(Idle);
        }
    }

    /// <summary>Success or failure in the note's lane; a lane value outside 0 to 3 fires nothing.</summary>
    public void SetAnimatorInfo(BaseCellModel note)
    {
        if (Animator is null || !HasAction)
        {
            return;
        }

        var success = note.HeadHitResult.IsValidScore() || note.HitResult.IsValidScore();
        var lane = note.Model.KeyValue;
        if ((uint)lane > 3u)
        {
            return;
        }

        Animator.SetTrigger(success ? SuccessTriggers[lane] : FailTriggers[lane]);
    }

    protected override void OnCreated() => Bind();

    private static bool IsReactionPending(Animator animator)
    {
        for (var i = 0; i < 4; i++)
        {
            if (animator.IsTriggerSet(SuccessTriggers[i]) || animator.IsTriggerSet(FailTriggers[i]))
            {
                return true;
            }
        }

        return false;
    }
}
