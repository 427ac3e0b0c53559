/*
 * Exercises the animator's state machine on a headless host with one JSON definition that holds
 * looping and one-shot states and the trigger, bool, float and end-of-state transitions. Most
 * tests build a host and animator, set parameters, step frames of a fixed length and then read the
 * current state, because parameter changes take effect when a frame is stepped. The remaining ones
 * parse definitions directly, to check error messages and atlas creation.
 */
using Lumotune.Engine.Animation;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// At 10 fps a two-frame state lasts 0.2 seconds, and the timing assertions rest on that. The
    /// "Idle" trigger is declared but no transition uses it, which the latch test needs. The
    /// unknown "somethingNew" key shows that parsing tolerates extra properties.
    /// </summary>
    private const string Json = """
    {
      "atlas": "bf.png",
      "pixelsPerUnit": 200,
      "frames": {
        "idle_0": { "x": 0, "y": 0, "w": 10, "h": 10, "pivotX": 0.5, "pivotY": 1.0 },
        "idle_1": { "x": 10, "y": 0, "w": 10, "h": 10 },
        "hit_0": { "x": 0, "y": 10, "w": 10, "h": 10 },
        "hit_1": { "x": 10, "y": 10, "w": 10, "h": 10 },
        "dance_0": { "x": 20, "y": 0, "w": 10, "h": 10 }
      },
      "parameters": [
        { "name": "leftSuccess", "type": "trigger" },
        { "name": "Idle", "type": "trigger" },
        { "name": "Speed", "type": "float", "default": 1.0 },
        { "name": "Dancing", "type": "bool", "default": false }
      ],
      "states": [
        { "name": "Idle", "frames": ["idle_0", "idle_1"], "fps": 10, "loop": true },
        { "name": "LeftSuccess", "frames": ["hit_0", "hit_1"], "fps": 10, "loop": false },
        { "name": "Dance", "frames": ["dance_0"], "fps": 10, "loop": true },
        { "name": "Fast", "frames": ["dance_0"], "fps": 10, "loop": true }
      ],
      "defaultState": "Idle",
      "transitions": [
        { "from": "*", "to": "LeftSuccess", "trigger": "leftSuccess" },
        { "from": "LeftSuccess", "to": "Idle", "onEnd": true },
        { "from": "Idle", "to": "Dance", "bool": "Dancing", "value": true },
        { "from": "Dance", "to": "Fast", "float": "Speed", "greater": 2.0 }
      ],
      "somethingNew": 42
    }
    """;

    [Fact]
    public void A_trigger_switches_state_and_a_non_looping_state_returns_at_its_end()
    {
        var (host, animator) = Build();
        using var _ = host;
        host.StepFrames(3, 0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Three steps of 0.1 s over a 0.2 s loop give 1.5: the whole part counts finished loops
        // and the fraction is the place within the current one.
        Assert.Equal(1.5f, animator.NormalizedTime, 4);

        animator.SetTrigger("leftSuccess");
        host.Step(0.1f);
        Assert.Equal("LeftSuccess", animator.CurrentStateName);
        // The step that switches state doesn't also advance it, so the new state shows its first
        // frame at time zero. The trigger is consumed by the same step.
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.False(animator.IsTriggerSet("leftSuccess"));
        Assert.Equal("hit_0", animator.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);

        host.Step(0.1f);
        // 0.1 s of 0.2 s is half way, which selects the second of the two frames. The next step
        // reaches the end and takes the onEnd transition back to Idle in that same frame.
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        Assert.Equal("hit_1", animator.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        host.Step(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Bool_and_float_parameters_drive_transitions()
    {
        var (host, animator) = Build();
        using var _ = host;
        animator.SetBool("Dancing", true);
        host.Step(0.1f);
        Assert.Equal("Dance", animator.CurrentStateName);
        // The condition is strictly greater than 2.0, so exactly 2 must stay in Dance and 2.5
        // moves on.
        animator.SetFloat("Speed", 2f);
        host.Step(0.1f);
        Assert.Equal("Dance", animator.CurrentStateName);
        animator.SetFloat("Speed", 2.5f);
        host.Step(0.1f);
        Assert.Equal("Fast", animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_with_no_usable_transition_waits_like_a_latch_until_the_state_changes()
    {
        var (host, animator) = Build();
        using var _ = host;
        // No transition listens to this trigger, so it stays set through idle frames. The later
        // change to Dance is caused by the bool alone, yet it clears the waiting trigger as well.
        animator.SetTrigger("Idle");
        host.StepFrames(3, 0.1f);
        Assert.True(animator.IsTriggerSet("Idle"));

        animator.SetBool("Dancing", true);
        host.Step(0.1f);
        Assert.Equal("Dance", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Idle"));
    }

    [Theory]
    [InlineData("leftSuccess", true)]
    [InlineData("Speed", true)]
    [InlineData("rightSuccess", false)]
    public void Has_queries_ask_the_parameter_list(string name, bool expected)
    {
        var (host, animator) = Build();
        using var _ = host;
        Assert.Equal(expected, animator.HasParameter(name));
        Assert.True(animator.HasState("Idle"));
        // Speed exists as a float, so the general parameter query finds it while the trigger query
        // must not.
        Assert.False(animator.HasTrigger("Speed"));
    }

    /// <summary>
    /// Each case breaks one thing: a state naming an undefined frame, a transition to an undefined
    /// state, an undefined default state, and truncated JSON. The expected text is only a fragment,
    /// so the wording around it may change.
    /// </summary>
    [Theory]
    [InlineData("""{"frames":{},"states":[{"name":"A","frames":["missing"]}]}""", "missing frame")]
    [InlineData("""{"frames":{"f":{"x":0,"y":0,"w":1,"h":1}},"states":[{"name":"A","frames":["f"]}],"transitions":[{"from":"A","to":"B"}]}""", "missing state 'B'")]
    [InlineData("""{"frames":{"f":{"x":0,"y":0,"w":1,"h":1}},"states":[{"name":"A","frames":["f"]}],"defaultState":"Z"}""", "default state")]
    [InlineData("""{"states": [""", "not valid JSON")]
    public void Bad_definitions_are_rejected_with_a_clear_message(string json, string expected)
    {
        var error = Assert.Throws<AnimatorFormatException>(() => AnimatorDefinition.Parse(json));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_atlas_takes_frame_pivots_and_pixels_per_unit()
    {
        var definition = AnimatorDefinition.Parse(Json);
        var atlas = definition.CreateAtlas(new Texture(30, 20, new byte[30 * 20 * 4]));
        var idle = atlas.Get("idle_0");
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), idle.Pivot);
        // Ten pixels at 200 pixels per unit make 0.05 world units.
        Assert.Equal(0.05f, idle.WorldSize.X, 5);
        // The byte array matches a 5 by 5 image with four bytes per pixel, so what gets rejected
        // is the frames reaching outside the texture.
        Assert.Throws<AnimatorFormatException>(() => definition.CreateAtlas(new Texture(5, 5, new byte[100])));
    }

    [Fact]
    public void Steady_updates_checking_transitions_allocate_nothing()
    {
        var (host, animator) = Build();
        using var _ = host;
        // Dance's only way out needs Speed above 2, and Speed keeps its default of 1, so the
        // condition is evaluated on each step without ever firing.
        animator.SetBool("Dancing", true);
        host.StepFrames(200, 0.01f); // into Dance, whose float transition is checked every frame; past the JIT's tiering

        // The counter covers the current thread only and is read again after the state assertion,
        // so anything placed between the two readings must not allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(200, 0.01f);

        Assert.Equal("Dance", animator.CurrentStateName);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Creates a scene with one animated object; the caller owns the returned host and disposes it.
    /// The blank 30 by 20 texture is just large enough for the definition's frames, which reach x =
    /// 30 and y = 20. Setup must come before the first step, as it supplies the states and sprites.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator) Build()
    {
        var host = new HeadlessHost();
        var definition = AnimatorDefinition.Parse(Json);
        var atlas = definition.CreateAtlas(new Texture(30, 20, new byte[30 * 20 * 4]));
        var animator = host.Loop.Scenes.CreateScene("Test").CreateObject("bf").AddComponent<Animator>();
        animator.Setup(definition, atlas);
        return (host, animator);
    }
}
