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

    public Animator? animator { get; private set; }

    /// <summary>The next alternating idle goes left.</summary>
    public bool isLeft { get; private set; }

    /// <summary>The animator reacts to notes: it has all four success triggers.</summary>
    public bool hasAction { get; private set; }

    public bool hasLeft { get; private set; }

    public bool hasRight { get; private set; }

    public bool hasIdle { get; private set; }

    /// <summary>Binds the animator on this object (or, failing that, the first below it).</summary>
    public void Bind()
    {
        animator = SceneObject.GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        hasAction = animator is not null && Array.TrueForAll(SuccessTriggers, animator.HasTrigger);
        hasLeft = animator?.HasTrigger(IdleLeft) == true;
        hasRight = animator?.HasTrigger(IdleRight) == true;
        hasIdle = animator?.HasTrigger(Idle) == true;
    }

    public void PlayIdleIfNeed()
    {
        if (animator is null)
        {
            return;
        }

        // A reaction still playing, or one asked for this frame and not yet started, keeps the floor:
        // an idle fired alongside it would take the animator's next transition and swallow it.
        if (hasAction && (animator.NormalizedTime < 1f || IsReactionPending(animator)))
        {
            return;
        }

        if (hasLeft && hasRight)
        {
            animator.SetTrigger(isLeft ? IdleLeft : IdleRight);
            isLeft = !isLeft;
        }
        else if (hasRight)
        {
            animator.SetTrigger(IdleRight);
            isLeft = !isLeft;
        }
        else if (hasLeft)
        {
            if (isLeft)
            {
                animator.SetTrigger(IdleLeft);
                isLeft = false;
            }
        }
        else if (hasIdle)
        {
            animator.SetTrigger(Idle);
        }
    }

    /// <summary>Success or failure in the note's lane; a lane value outside 0 to 3 fires nothing.</summary>
    public void SetAnimatorInfo(BaseCellModel note)
    {
        if (animator is null || !hasAction)
        {
            return;
        }

        var success = note.HeadHitResult.IsValidScore() || note.HitResult.IsValidScore();
        var lane = note.Model.keyValue;
        if ((uint)lane > 3u)
        {
            return;
        }

        animator.SetTrigger(success ? SuccessTriggers[lane] : FailTriggers[lane]);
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
