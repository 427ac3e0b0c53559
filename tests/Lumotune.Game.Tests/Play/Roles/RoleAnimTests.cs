/*
 * Checks which animator trigger RoleAnim sets for idles and judged notes, and when it sets none.
 * Role builds one role object from a list of trigger names, and Note builds a judged note. No host
 * loop runs: tests advance the Animator by hand, reading a trigger before an advance consumes it
 * and a state name afterwards. Timings rest on the generated trigger states lasting two frames at
 * 10 fps, which is 0.2 s.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Animation;
using Lumotune.Engine.Core;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Roles;

namespace Lumotune.Game.Tests.Play.Roles;

public sealed class RoleAnimTests
{
    private static readonly string[] Actions = ["leftSuccess", "downSuccess", "upSuccess", "rightSuccess", "leftFail", "downFail", "upFail", "rightFail"];

    /// <summary>
    /// Each row pairs an animator's triggers with the state seen after each of four idle calls.
    /// With both sides present the right one comes first and they alternate, even when a plain Idle
    /// exists too, as in the first row.
    /// </summary>
    public static TheoryData<string[], string[]> IdleVariants => new()
    {
        { RoleBundleWriter.AllTriggers, ["IdleRight", "IdleLeft", "IdleRight", "IdleLeft"] },
        { ["IdleLeft", "IdleRight"], ["IdleRight", "IdleLeft", "IdleRight", "IdleLeft"] },
        { [.. Actions, "IdleRight"], ["IdleRight", "IdleRight", "IdleRight", "IdleRight"] },
        // Only a left idle: the first call finds isLeft false, so it never fires.
        { [.. Actions, "IdleLeft"], ["Rest", "Rest", "Rest", "Rest"] },
        { [.. Actions, "Idle"], ["Idle", "Idle", "Idle", "Idle"] },
        { Actions, ["Rest", "Rest", "Rest", "Rest"] },
    };

    [Theory]
    [MemberData(nameof(IdleVariants))]
    public void Idles_alternate_or_repeat_by_what_the_animator_has(string[] triggers, string[] expectedStates)
    {
        var (anim, animator) = Role(triggers);
        animator.Advance(10f);
        var seen = new List<string>();
        foreach (var _ in expectedStates)
        {
            // Ten seconds is far beyond the 0.2 s of a state, so each idle has finished before the
            // next call. States do not loop and leave only on a trigger, so the name can still be
            // read after the end.
            anim.PlayIdleIfNeed();
            animator.Advance(10f);
            seen.Add(animator.CurrentStateName!);
            animator.Advance(10f);
        }

        Assert.Equal(expectedStates, seen);
    }

    [Fact]
    public void A_playing_or_pending_reaction_holds_the_idle_back()
    {
        var (anim, animator) = Role(RoleBundleWriter.AllTriggers);
        Assert.True(anim.HasAction && anim.HasLeft && anim.HasRight && anim.HasIdle);

        anim.SetAnimatorInfo(Note(key: 0, InnerHitResult.Perfect));
        // The reaction's trigger is set but the animator has not advanced yet, so the reaction is
        // pending and must already block the idle.
        anim.PlayIdleIfNeed();
        Assert.False(animator.IsTriggerSet("IdleRight"));
        animator.Advance(0.01f);
        Assert.Equal("LeftSuccess", animator.CurrentStateName);

        // Now 0.11 s into a 0.2 s reaction, so the idle is still refused; the 0.2 s added further
        // down takes it past the end.
        animator.Advance(0.1f);
        anim.PlayIdleIfNeed();
        Assert.False(animator.IsTriggerSet("IdleRight"));

        animator.Advance(0.2f);
        anim.PlayIdleIfNeed();
        Assert.True(animator.IsTriggerSet("IdleRight"));
    }

    /// <summary>
    /// Arguments are lane, head result, overall result. One hit is enough for success: a Good head
    /// with an overall Miss gives downSuccess, and a missed head with an overall Perfect gives
    /// rightSuccess. Failure needs both to be Miss or None.
    /// </summary>
    [Theory]
    [InlineData(2, InnerHitResult.Great, InnerHitResult.Great, "upSuccess")]
    [InlineData(0, InnerHitResult.Miss, InnerHitResult.Miss, "leftFail")]
    [InlineData(1, InnerHitResult.Good, InnerHitResult.Miss, "downSuccess")]
    [InlineData(3, InnerHitResult.Miss, InnerHitResult.Perfect, "rightSuccess")]
    [InlineData(3, InnerHitResult.None, InnerHitResult.None, "rightFail")]
    public void A_judged_note_fires_its_lane_and_outcome(int key, InnerHitResult head, InnerHitResult overall, string trigger)
    {
        var (anim, animator) = Role(RoleBundleWriter.AllTriggers);
        anim.SetAnimatorInfo(Note(key, overall, head));
        Assert.True(animator.IsTriggerSet(trigger));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_lane_value_outside_the_four_fires_nothing(int key)
    {
        var (anim, animator) = Role(RoleBundleWriter.AllTriggers);
        anim.SetAnimatorInfo(Note(key, InnerHitResult.Perfect));
        animator.Advance(0.01f);
        Assert.Equal("Rest", animator.CurrentStateName);
    }

    [Fact]
    public void Without_all_four_success_triggers_a_role_does_not_react()
    {
        // Only rightSuccess is missing from the successes, yet lane 0 stays silent although its
        // own trigger exists.
        var (anim, animator) = Role(["Idle", "leftSuccess", "downSuccess", "upSuccess", "leftFail"]);
        Assert.False(anim.HasAction);
        anim.SetAnimatorInfo(Note(0, InnerHitResult.Perfect));
        Assert.False(animator.IsTriggerSet("leftSuccess"));
    }

    /// <summary>
    /// The head result falls back to the overall one when it is not given.
    /// </summary>
    internal static BaseCellModel Note(int key, InnerHitResult overall, InnerHitResult? head = null, BeatmapAmbientModel.RoleAnimationType type = BeatmapAmbientModel.RoleAnimationType.All)
    {
        var note = new BaseCellModel(new BeatmapActionModel { Ts = 1000, KeyValue = key }, type, PlayType.Normal)
        {
            HeadHitResult = HitResult.Of(head ?? overall),
            HitResult = HitResult.Of(overall),
        };
        return note;
    }

    private static (RoleAnim Anim, Animator Animator) Role(string[] triggers)
    {
        // RoleAnim goes on last, onto an object whose animator already holds the parameters that
        // HasAction and the idle flags reflect.
        var obj = StageTemplates.Role("bf", System.Text.Encoding.UTF8.GetBytes(RoleBundleWriter.Animation(triggers).ToJsonString()), RoleBundleWriter.Png(8, 4));
        var anim = obj.AddComponent<RoleAnim>();
        return (anim, obj.GetComponent<Animator>()!);
    }
}
