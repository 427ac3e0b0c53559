/*
 * Checks that time is fixed for the length of a frame, and how a raw step becomes scaled and
 * unscaled time. Hand-driven ManualTimeSource clocks stand behind the host, and a small component
 * reads them twice inside one Update, so a value that leaks through in mid-frame shows up as a
 * difference.
 */
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Tests.Time;

public sealed class FrameClockTests
{
    [Fact]
    public void A_clock_read_twice_in_one_frame_gives_one_value()
    {
        using var host = new HeadlessHost();
        var dsp = new ManualTimeSource { Now = 3.0 };
        var clock = host.Loop.CreateFrameClock(dsp);
        var reader = host.Loop.Scenes.CreateScene("Test").CreateObject("r").AddComponent(new TwoReads(clock, dsp, host.Clock));

        host.Step(0.02f);

        Assert.Equal(reader.First, reader.Second);
        Assert.Equal(3.0, reader.First.Clock);
        Assert.Equal(0.02, reader.First.Realtime, 6);
        // Live reads the source directly and so already has the 0.5 added during Update, while Now
        // keeps 3.0 until the next frame takes its sample.
        Assert.Equal(3.5, clock.Live);

        host.Step(0.02f);
        Assert.Equal(3.5, reader.First.Clock);
        Assert.Equal(reader.First, reader.Second);
    }

    [Fact]
    public void Time_scale_scales_game_time_but_not_unscaled_time()
    {
        using var host = new HeadlessHost();
        host.Step(0.1f);
        host.Loop.Time.TimeScale = 0.5f;
        host.Step(0.1f);
        host.Loop.Time.TimeScale = 0f;
        host.Step(0.1f);

        var t = host.Loop.Time;
        // Game time adds 0.1, then 0.1 * 0.5, then 0.1 * 0, which makes 0.15; unscaled time adds
        // 0.1 three times.
        Assert.Equal(0.15, t.Time, 5);
        Assert.Equal(0.3, t.UnscaledTime, 5);
        Assert.Equal(0f, t.DeltaTime);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 5);
        Assert.Equal(3, t.FrameCount);
    }

    /// <summary>
    /// NaN and negative steps count as zero, and a long step is cut to a third of a second, so 5 s
    /// moves time by about 0.333.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(5f, 1f / 3f)]
    public void A_bad_or_huge_frame_step_is_clamped(float dt, float expected)
    {
        using var host = new HeadlessHost();
        host.Loop.Update(dt);
        Assert.Equal(expected, host.Loop.Time.UnscaledDeltaTime, 5);
    }

    private sealed class TwoReads(FrameClock clock, ManualTimeSource source, ManualTimeSource hostClock) : Component
    {
        public (double Clock, double Realtime, double Time) First { get; private set; }

        public (double Clock, double Realtime, double Time) Second { get; private set; }

        protected override void Update()
        {
            First = (clock.Now, Time.RealtimeSinceStartup, Time.Time);

            // Both sources move on in the middle of the frame; readers must not see it.
            source.Advance(0.5);
            hostClock.Advance(0.25);
            Second = (clock.Now, Time.RealtimeSinceStartup, Time.Time);
        }
    }
}
