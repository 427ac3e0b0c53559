using System.Numerics;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Input;

namespace Lumotune.Engine.Tests.Input;

public sealed class TouchInputTests
{
    [Fact]
    public void Fingers_go_through_began_moved_stationary_and_ended()
    {
        using var host = new HeadlessHost();
        var input = host.Loop.Input;
        var phases = new List<FingerPhase>();
        var downs = 0;
        var ups = 0;
        input.FingerDown += _ => downs++;
        input.FingerUp += _ => ups++;

        host.Input.PointerDown(3, 100, 200);
        host.Step();
        phases.Add(input.GetFinger(0).Phase);
        host.Input.PointerMove(3, 110, 200);
        host.Step();
        phases.Add(input.GetFinger(0).Phase);
        host.Step();
        phases.Add(input.GetFinger(0).Phase);
        host.Input.PointerUp(3);
        host.Step();
        phases.Add(input.GetFinger(0).Phase);
        Assert.Equal(new Vector2(110, 200), input.GetFinger(0).Position);
        Assert.Equal(new Vector2(100, 200), input.GetFinger(0).StartPosition);
        host.Step();

        Assert.Equal([FingerPhase.Began, FingerPhase.Moved, FingerPhase.Stationary, FingerPhase.Ended], phases);
        Assert.Equal(0, input.FingerCount);
        Assert.Equal((1, 1), (downs, ups));
    }

    [Fact]
    public void A_bound_key_acts_as_one_finger_at_its_position_while_held()
    {
        using var host = new HeadlessHost();
        var input = host.Loop.Input;
        var binding = input.BindKey(Key.D, new Vector2(135, 1500));

        host.Input.KeyDown(Key.D);
        host.Step();
        Assert.True(input.TryGetFinger(binding.FingerId, out var finger));
        Assert.Equal(FingerPhase.Began, finger.Phase);
        Assert.Equal(new Vector2(135, 1500), finger.Position);
        Assert.True(input.WasKeyPressed(Key.D));

        host.Step();
        Assert.Equal(FingerPhase.Stationary, input.GetFinger(0).Phase);
        Assert.False(input.WasKeyPressed(Key.D));

        host.Input.KeyUp(Key.D);
        host.Step();
        Assert.Equal(FingerPhase.Ended, input.GetFinger(0).Phase);
        Assert.True(input.WasKeyReleased(Key.D));
    }
}
