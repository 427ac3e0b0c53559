/*
 * Checks how touch input turns raw pointers, bound keys and their time stamps into fingers with a
 * phase, a position and a time. Most tests drive a headless host, where input set on host.Input
 * shows after the next Step. The time-stamp test instead puts a TouchInput over StampingBackend
 * and a hand-set clock and calls Poll itself, so both the stamps and the update times are known
 * exactly.
 */
using System.Numerics;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Input;
using Lumotune.Engine.Time;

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

        // The pointer's id is 3, yet its finger is read with GetFinger(0): that call takes an
        // index among the current fingers, while TryGetFinger takes an id.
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
        // A lifted finger stays readable for the step that ended it, at its last position, while
        // StartPosition keeps the first. The step after drops it, which brings FingerCount to 0.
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

        // The press is an edge that lasts one step: WasKeyPressed is false here although the key
        // is still held.
        host.Step();
        Assert.Equal(FingerPhase.Stationary, input.GetFinger(0).Phase);
        Assert.False(input.WasKeyPressed(Key.D));

        host.Input.KeyUp(Key.D);
        host.Step();
        Assert.Equal(FingerPhase.Ended, input.GetFinger(0).Phase);
        Assert.True(input.WasKeyReleased(Key.D));
    }

    [Fact]
    public void Fingers_carry_the_time_their_key_changed_where_the_backend_stamps_it_else_the_updates()
    {
        var clock = new ManualTimeSource();
        var backend = new StampingBackend();
        var input = new TouchInput(backend, clock);
        var d = input.BindKey(Key.D, new Vector2(100, 100));
        var f = input.BindKey(Key.F, new Vector2(200, 100));
        // This pointer carries no stamp, so its finger, looked up below as id 0, takes the
        // update's time throughout.
        var mouse = new RawPointer(0, 50, 50);

        clock.Now = 1.000;
        // D's stamp lies 7 ms before the poll and is kept as 0.993; F's NaN means no stamp, so its
        // finger gets the poll's 1.000.
        backend.Down(Key.D, at: 0.993);
        backend.Down(Key.F, at: double.NaN);
        backend.Pointer = mouse;
        input.Poll();
        Assert.Equal(0.993, Time(input, d.FingerId));
        Assert.Equal(1.000, Time(input, f.FingerId));
        Assert.Equal(1.000, Time(input, 0));

        // Held: the update's time. Lifted: the stamp of the release; one from the future is the update's.
        clock.Now = 1.010;
        input.Poll();
        Assert.Equal(1.010, Time(input, d.FingerId));
        clock.Now = 1.020;
        // D's release at 1.015 lies before the poll at 1.020 and is kept; F's 1.500 lies after it,
        // so the poll's time is used instead.
        backend.Up(Key.D, at: 1.015);
        backend.Up(Key.F, at: 1.500);
        backend.Pointer = null;
        input.Poll();
        Assert.Equal((FingerPhase.Ended, 1.015), Phase(input, d.FingerId));
        Assert.Equal((FingerPhase.Ended, 1.020), Phase(input, f.FingerId));
        Assert.Equal((FingerPhase.Ended, 1.020), Phase(input, 0));
    }

    [Fact]
    public void A_headless_key_press_is_timed_at_its_update_exactly()
    {
        using var host = new HeadlessHost();
        var binding = host.Loop.Input.BindKey(Key.J, new Vector2(1, 1));
        var times = new List<double>();
        host.Loop.Input.FingerDown += finger => times.Add(finger.Time);
        // Moves the clock well away from zero first, so a finger left at a default time could not
        // match.
        host.StepSeconds(0.5, 0.001f);
        host.Input.KeyDown(Key.J);
        host.Step(0.001f);
        // Compared without a tolerance; the one-element list also shows that FingerDown fired just
        // once.
        Assert.Equal([host.Loop.RealClock.Now], times);
        Assert.True(host.Loop.Input.TryGetFinger(binding.FingerId, out _));
    }

    private static double Time(TouchInput input, int id) => Phase(input, id).Time;

    /// <summary>
    /// Fails the test when the id is unknown, since a default phase and time could pass for a real
    /// result.
    /// </summary>
    private static (FingerPhase Phase, double Time) Phase(TouchInput input, int id) =>
        input.TryGetFinger(id, out var finger) ? (finger.Phase, finger.Time) : throw new Xunit.Sdk.XunitException($"no finger {id}");

    /// <summary>Keys with stamps of their latest change, and at most one pointer.</summary>
    private sealed class StampingBackend : IInputBackend
    {
        /// <summary>
        /// Keeps only the latest change of a key, so a press and release between two polls would
        /// leave just the release.
        /// </summary>
        private readonly Dictionary<Key, (bool Down, double At)> keys = [];

        public RawPointer? Pointer { get; set; }

        public void Down(Key key, double at) => keys[key] = (true, at);

        public void Up(Key key, double at) => keys[key] = (false, at);

        /// <summary>
        /// Returns how many pointers were written; the span needs room for one when Pointer is set.
        /// </summary>
        public int ReadPointers(Span<RawPointer> pointers)
        {
            if (Pointer is { } p)
            {
                pointers[0] = p;
                return 1;
            }

            return 0;
        }

        public bool IsKeyDown(Key key) => keys.TryGetValue(key, out var k) && k.Down;

        /// <summary>
        /// NaN stands for no stamp, whether the key was never touched or was set with NaN.
        /// </summary>
        public double KeyChangedAt(Key key) => keys.TryGetValue(key, out var k) ? k.At : double.NaN;

        public int ReadTypedChars(Span<char> chars) => 0;
    }
}
