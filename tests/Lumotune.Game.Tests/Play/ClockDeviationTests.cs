using Lumotune.Game.Play.Room;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

/// <summary>The play clock against the audio stream, as the performance overlay shows it.</summary>
public sealed class ClockDeviationTests
{
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.004, 4)] // the device has played 4 ms less than the frame clock counts: the play clock is ahead
    [InlineData(-0.006, -6)]
    public void TheDeviation_IsThePlayClockLessTheStreamPosition(double dspBehind, double expectedMs)
    {
        var channel = new SkewedChannel();
        var player = new AudioPlayer(channel, Room(Chart(Hit(1000))), () => true) { OffsetMs = 20 };
        Assert.Null(player.ClockDeviationMs());

        player.Play();
        channel.Frame = 2.0;
        channel.Dsp = 2.0 - dspBehind;

        // The stream has played 2 s less the skew; the clock reads the frame clock's 2 s. The offset is on both.
        Assert.Equal(expectedMs, player.ClockDeviationMs()!.Value, precision: 3);
        player.Pause();
        Assert.Null(player.ClockDeviationMs());
    }

    private sealed class SkewedChannel : IMusicChannel
    {
        public double Dsp { get; set; }

        public double Frame { get; set; }

        public double DspTime => Dsp;

        public double FrameTime => Frame;

        public bool HasClip => true;

        public double ClipLength => 60;

        public float Volume { get; set; }

        public void PlayScheduled(double dspTime)
        {
        }

        public void Pause()
        {
        }

        public void UnPause()
        {
        }

        public void Stop()
        {
        }
    }
}
