using System.Numerics;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Room;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

/// <summary>
/// Presses whose fingers' source knows when they arrived (a window's keys stamped on an input thread) are
/// judged at that play time, not at the pass that saw them; on the headless host's manual clock, where the
/// host clock is the channel's own.
/// </summary>
public sealed class StampedPressTests
{
    [Theory]
    [InlineData("an 80 ms old press on the note judges perfect, at the note", 80, 1000L, InnerHitResult.Perfect)]
    [InlineData("without a stamp the same press is judged when seen", -1, 1081L, InnerHitResult.Great)]
    [InlineData("a stamp from the future is the pass's time", -50, 1081L, InnerHitResult.Great)]
    [InlineData("a stamp from before the stretch began is its start, never earlier", 5000, 0L, InnerHitResult.None)]
    public void A_press_is_judged_at_the_play_time_it_arrived(string what, int agoMs, long judgedAt, InnerHitResult result)
    {
        using var play = StampedPlay(Chart(Hit(1000, 1)), out var fingers);
        JudgeTests.RunUntil(play, 1080);
        fingers.Press(GameDetailKeyType.Second, agoMs == -1 ? double.NaN : play.Channel.Now - (agoMs / 1000.0));
        play.Step();

        var touch = play.Presenter.NodeController.TouchingStatus[GameDetailKeyType.Second].Touch!;
        Assert.True(judgedAt == (long)touch.TouchBeganTs!, $"{what}: judged at {touch.TouchBeganTs}");
        Assert.Equal(result, JudgeTests.Note(play, 0).HitResult.InnerResult);
    }

    [Fact]
    public void Press_times_never_run_backwards_and_the_hit_error_is_the_arrivals()
    {
        using var play = StampedPlay(Chart(Hit(1000, 0), Hit(1010, 1)), out var fingers);
        JudgeTests.RunUntil(play, 1030);
        var now = play.Channel.Now;
        fingers.Press(GameDetailKeyType.First, now - 0.020);
        play.Step();

        // Seen a step later but stamped before the first one: it cannot have come first.
        fingers.Press(GameDetailKeyType.Second, now - 0.040);
        play.Step();

        var status = play.Presenter.NodeController.TouchingStatus;
        Assert.Equal(1010.0, status[GameDetailKeyType.First].Touch!.TouchBeganTs);
        Assert.Equal(1010.0, status[GameDetailKeyType.Second].Touch!.TouchBeganTs);
        var log = play.Presenter.NodeController.HitErrors;
        Assert.Equal(2, log.Count);
        Assert.Equal([10, 0], [log.Recent(0).OffsetMs, log.Recent(1).OffsetMs]);
    }

    private static HeadlessPlay StampedPlay(BeatmapModel map, out StampedFingers fingers)
    {
        var play = new HeadlessPlay(Room(map), null, new ADHelper());
        play.Room.Prepare(play.Room.ResourceWrapper! with { CreateMusicChannel = _ => new HostClockChannel(play.Channel) });
        fingers = new StampedFingers();
        play.Presenter.GlideTouches.SetFingerSource(fingers);
        play.Load();
        return play;
    }

    /// <summary>The manual channel, whose stepped time is also the host clock the stamps are on.</summary>
    private sealed class HostClockChannel(ManualMusicChannel inner) : IMusicChannel
    {
        public double DspTime => inner.DspTime;

        public double FrameTime => inner.FrameTime;

        public bool HasClip => inner.HasClip;

        public double ClipLength => inner.ClipLength;

        public float Volume
        {
            get => inner.Volume;
            set => inner.Volume = value;
        }

        public double FrameTimeAt(double hostTime) => inner.FrameTime - Math.Max(0, inner.Now - hostTime);

        public void PlayScheduled(double dspTime) => inner.PlayScheduled(dspTime);

        public void Pause() => inner.Pause();

        public void UnPause() => inner.UnPause();

        public void Stop() => inner.Stop();
    }

    /// <summary>Lane fingers held from their press on, each telling its stamp at the first read only.</summary>
    private sealed class StampedFingers : IFingerSource
    {
        private readonly List<(Vector2 At, double DownAt, bool Told)> held = [];

        public void Press(GameDetailKeyType lane, double downAt) =>
            held.Add((ScriptedLaneFingers.LaneCentre(lane, HeadlessPlay.ScreenWidth, HeadlessPlay.ScreenHeight), downAt, false));

        public int ReadFingers(Span<Vector2> positions) => ReadFingers(positions, new double[positions.Length]);

        public int ReadFingers(Span<Vector2> positions, Span<double> downAt)
        {
            var n = Math.Min(held.Count, positions.Length);
            for (var i = 0; i < n; i++)
            {
                positions[i] = held[i].At;
                downAt[i] = held[i].Told ? double.NaN : held[i].DownAt;
                held[i] = held[i] with { Told = true };
            }

            return n;
        }
    }
}
