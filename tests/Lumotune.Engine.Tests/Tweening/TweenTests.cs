/*
 * Runs tweens and sequences against a HeadlessHost and checks the values they write after a known
 * amount of stepped time. The Tween calls are not handed a loop, so each test creates its host
 * first. Many tests step by 0.1 s with linear easing, which lets the expected value be worked out
 * by hand: five steps are half of a one second tween.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Tweening;

namespace Lumotune.Engine.Tests.Tweening;

public sealed class TweenTests
{
    [Fact]
    public void Tweens_reach_their_end_values_and_complete_once()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Test");
        var obj = scene.CreateObject("o");
        var sprite = obj.AddComponent<RectRenderer>();
        var camera = scene.CreateObject("cam").AddComponent<Camera2D>();
        var volume = 1f;
        var completions = 0;

        Tween.Move(obj.Transform, new Vector3(3, -2, 0), 0.5f).OnComplete(() => completions++);
        Tween.Scale(obj.Transform, 2f, 0.25f, Ease.OutBack);
        Tween.Fade(sprite, 0f, 0.3f);
        Tween.Volume(() => volume, v => volume = v, 0.2f, 0.4f);
        Tween.OrthographicSize(camera, 7.5f, 0.6f, Ease.InOutSine);

        // The 60 frames outlast the longest tween, which takes 0.6 s. The exact comparisons below
        // hold only if the last update writes the end value itself, even for OutBack, which
        // overshoots on its way.
        host.StepFrames(60);

        Assert.Equal(new Vector3(3, -2, 0), obj.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.Equal(0f, sprite.Opacity);
        Assert.Equal(0.2f, volume, 5);
        Assert.Equal(7.5f, camera.OrthographicSize);
        Assert.Equal(1, completions);
        // Finished tweens must leave the runner, or the count would stay above zero.
        Assert.Equal(0, TweenRunner.For(host.Loop).RunningCount);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    public void Easing_shapes_the_midpoint(Ease ease, float expected)
    {
        using var host = new HeadlessHost();
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 1f, ease);
        // Half of the duration has passed, so the value is the easing curve at 0.5: InQuad gives
        // 0.5 * 0.5 = 0.25, OutQuad gives 1 - 0.25 = 0.75, and InOutCubic crosses its middle at
        // 0.5.
        host.StepFrames(5, 0.1f);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_begins()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        Tween.To(() => value, v => value = v, 10f, 1f, Ease.Linear).SetDelay(0.5f);
        host.StepFrames(4, 0.1f);
        Assert.Equal(0f, value);
        // Changed at 0.4 s, still inside the 0.5 s delay. After six more steps the tween is
        // halfway from 5 to 10, at 7.5; had it read its start when it was created, it would be at
        // 5.
        value = 5f;
        host.StepFrames(6, 0.1f);
        Assert.Equal(7.5f, value, 4);
    }

    [Fact]
    public void Killing_stops_the_tween_where_it_is_without_completing()
    {
        using var host = new HeadlessHost();
        var obj = host.Loop.Scenes.CreateScene("Test").CreateObject("o");
        var completed = false;
        var killed = false;
        var tween = Tween.LocalMoveX(obj.Transform, 10f, 1f, Ease.Linear).OnComplete(() => completed = true).OnKill(() => killed = true);
        var task = tween.AsTask();
        host.StepFrames(5, 0.1f);

        // Kill takes the target and returns how many tweens it stopped. The ten steps that follow
        // must not move X beyond the 5 reached at half time.
        Assert.Equal(1, Tween.Kill(obj.Transform));
        host.StepFrames(10, 0.1f);

        Assert.Equal(5f, obj.Transform.LocalPosition.X, 4);
        Assert.False(completed);
        Assert.True(killed);
        // A kill ends the task normally and not as cancelled, so code that awaits a tween goes on
        // without an exception.
        Assert.True(task.IsCompletedSuccessfully);

        var second = Tween.LocalMoveX(obj.Transform, 0f, 1f).OnComplete(() => completed = true);
        // With complete set, the kill writes the end value and runs OnComplete at once, with no
        // step in between.
        second.Kill(complete: true);
        Assert.Equal(0f, obj.Transform.LocalPosition.X);
        Assert.True(completed);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_dies_quietly()
    {
        using var host = new HeadlessHost();
        var obj = host.Loop.Scenes.CreateScene("Test").CreateObject("o");
        var tween = Tween.Scale(obj.Transform, 3f, 1f);
        host.Step();
        obj.Destroy();
        // The tween's target is gone before this step. The tween has to end itself here instead of
        // raising an error that the loop would count.
        host.Step();
        Assert.True(tween.IsKilled);
        Assert.Equal(0, host.Loop.ErrorCount);
    }

    [Fact]
    public void Tweens_that_ignore_the_time_scale_run_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        host.Loop.Time.TimeScale = 0f;
        float scaled = 0f, unscaled = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 0.5f);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetIgnoreTimeScale();
        host.StepFrames(40);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void A_sequence_plays_appended_parts_in_turn_joined_parts_together_and_callbacks_on_time()
    {
        using var host = new HeadlessHost();
        var obj = host.Loop.Scenes.CreateScene("Test").CreateObject("o");
        var renderer = obj.AddComponent<RectRenderer>();
        var log = new List<string>();
        obj.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        // Judgement pop: grow over 0.2 s, stay 0.5 s, fade over 0.4 s.
        var sequence = Tween.Sequence();
        sequence.Append(Tween.Scale(obj.Transform, new Vector3(1, 1, 1), 0.2f))
            .Join(Tween.LocalMoveY(obj.Transform, 30f, 0.2f))
            .AppendCallback(() => log.Add($"grown {obj.Transform.LocalScale.X}"))
            .AppendInterval(0.5f)
            .Append(Tween.Fade(renderer, 0f, 0.4f))
            .OnComplete(() => log.Add("done"));

        // 0.2 for the scale, 0.5 for the interval and 0.4 for the fade make 1.1 s. The joined move
        // runs beside the scale and adds nothing.
        Assert.Equal(1.1f, sequence.Duration, 4);
        host.StepFrames(3, 0.1f);
        // At 0.3 s the sequence is inside the interval. The callback came due at 0.2 s and logged
        // a scale of exactly 1, so the scale had written its end value before the callback ran.
        Assert.Equal(["grown 1"], log);
        Assert.Equal(30f, obj.Transform.LocalPosition.Y);
        Assert.Equal(1f, renderer.Opacity);
        host.StepFrames(6, 0.1f);
        // At 0.9 s the fade, which starts at 0.7 s, is about halfway through.
        Assert.True(renderer.Opacity is > 0f and < 1f);
        host.StepFrames(3, 0.1f);
        Assert.Equal(0f, renderer.Opacity);
        Assert.Equal(["grown 1", "done"], log);
    }

    [Fact]
    public void Looping_tweens_restart_or_go_back_and_forth()
    {
        using var host = new HeadlessHost();
        float restart = 0f, yoyo = 0f;
        Tween.To(() => restart, v => restart = v, 1f, 1f, Ease.Linear).SetLoops(-1);
        Tween.To(() => yoyo, v => yoyo = v, 1f, 1f, Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // After 1.5 s both are half a loop into their second run and read 0.5, which cannot tell
        // the two modes apart. At 1.7 s they differ: the restarting one climbs to 0.7, the yoyo
        // one falls to 0.3.
        host.StepFrames(15, 0.1f);
        Assert.Equal(0.5f, restart, 3);
        Assert.Equal(0.5f, yoyo, 3);
        host.StepFrames(2, 0.1f);
        Assert.Equal(0.7f, restart, 3);
        Assert.Equal(0.3f, yoyo, 3);
    }
}
