/*
 * Checks the timing of a play: countdown length, stage speed, when the play ends and what the
 * audio player's clock reads. Tests that need a running player swap a hand-driven channel into the
 * room's resources, create the player, start it, then move the channel's time and read the room.
 * Channel times are in seconds, while the timestamps and finish durations compared with them are
 * in milliseconds.
 */
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Room;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

public sealed class ClockTests
{
    /// <summary>
    /// The period is 60000 / bpm, so 120 gives 500 and -30 gives -2000. CountdownPeriod passes on
    /// unusable results, including int.MinValue for a tempo of zero; EffectiveCountdownPeriod
    /// replaces those that are not positive with 500.
    /// </summary>
    [Theory]
    [InlineData(120f, 500)]
    [InlineData(100f, 600)]
    [InlineData(0f, int.MinValue)]
    [InlineData(-30f, -2000)]
    public void Countdown_period_is_one_beat(float bpm, int period)
    {
        var room = Room(new BeatmapModel { Bpm = bpm });
        Assert.Equal(period, room.CountdownPeriod);
        Assert.Equal(period > 0 ? period : 500, room.EffectiveCountdownPeriod);
    }

    /// <summary>
    /// NaN fails every ordered comparison and infinity is greater than zero, so a plain sign check
    /// would not catch all four values.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_unusable_speed_plays_at_speed_one(float speed)
    {
        var room = Room(new BeatmapModel { Bpm = 120, Speed = speed });
        Assert.Equal(1f, room.StageSpeed);
    }

    [Fact]
    public void Finish_duration_falls_back_from_stage_to_chart_to_clip()
    {
        var (room, channel) = Playing(new BeatmapModel(), Stage(), clipSeconds: 125.7);
        // A length taken from the clip is cut to whole seconds: 125.7 s gives 125000.
        Assert.Equal(125000f, room.PlayFinishDuration());
        // The play finishes only once the clock is more than 1500 ms past the duration: 126.5 s is
        // exactly on the limit and not finished, 126.502 s is over it.
        channel.Now = 126.5;
        Assert.False(room.GameFinish());
        channel.Now = 126.502;
        Assert.True(room.GameFinish());

        var (staged, stagedChannel) = Playing(new BeatmapModel { TotalTime = 5000 }, Stage(duration: 90000), clipSeconds: 200);
        Assert.Equal(90000f, staged.PlayFinishDuration());
        stagedChannel.Now = 95;
        // At 95 s of a 90 s play the progress is held at 1.
        Assert.Equal(1f, staged.APlayer!.Progress());
        Assert.Equal(5000f, Room(new BeatmapModel { TotalTime = 5000 }).PlayFinishDuration());
        Assert.Equal(60f, new GameRoomManager(null).PlayFinishDuration());
    }

    /// <summary>
    /// The cap is the clip length plus 3000 ms, with the clip not cut to whole seconds: 10.5 s
    /// gives 13500. A duration of 12000 is under the 13000 cap of a 10 s clip and stays, and a clip
    /// length of zero turns the cap off.
    /// </summary>
    [Theory]
    [InlineData("chart total_time an hour past a 10 s song", 0f, 3_600_000, 10.0, 13000f)]
    [InlineData("stage duration an hour past a 10.5 s song", 3_600_000f, 5000, 10.5, 13500f)]
    [InlineData("total_time within the margin stays", 0f, 12_000, 10.0, 12000f)]
    [InlineData("no clip: nothing to cap against", 0f, 3_600_000, 0.0, 3_600_000f)]
    public void The_play_ends_by_the_songs_end_plus_the_margin_whatever_the_chart_says(
        string what, float stageDuration, int totalTime, double clipSeconds, float expected)
    {
        var (room, channel) = Playing(new BeatmapModel { TotalTime = totalTime }, Stage(duration: stageDuration), clipSeconds);

        Assert.True(expected == room.PlayFinishDuration(), what);
        // Ten milliseconds beyond the 1500 ms grace, in seconds: an expected 13000 gives 14.51.
        channel.Now = (expected + 1500) / 1000.0 + 0.01;
        Assert.True(room.GameFinish(), what);
    }

    [Fact]
    public void Pause_banks_dsp_time_and_the_paused_time_is_not_counted()
    {
        var (room, channel) = Playing(new BeatmapModel { TotalTime = 100000 }, Stage(), 100);
        channel.Now = 10.0;
        Assert.Equal(10000, room.APlayer!.PlayingTimestamp());
        room.APlayer.Pause();
        // Forty seconds pass while paused. At 51 s the clock must read 51 - 40 = 11 s, and the
        // channel's own song position must agree.
        channel.Now = 50.0;
        Assert.Equal(10000, room.APlayer.PlayingTimestamp());
        room.APlayer.Play();
        channel.Now = 51.0;
        Assert.Equal(11000, room.APlayer.PlayingTimestamp());
        Assert.Equal(11.0, channel.SongPosition, 6);
    }

    [Fact]
    public void The_clock_waits_for_the_device_to_reach_the_scheduled_start()
    {
        var channel = new LaggingChannel();
        var room = Room(new BeatmapModel { TotalTime = 100000 });
        room.Prepare(room.ResourceWrapper! with { CreateMusicChannel = _ => channel });
        room.CreatePlayer(null);
        channel.Frame = 1f;
        channel.Dsp = 5.0;
        room.APlayer!.Play();

        // The device reports an earlier position than the scheduled start for a while.
        channel.Dsp = 4.99;
        channel.Frame = 1.5f;
        // This read belongs to the scenario: the frame clock has moved half a second, but the
        // device is still short of its start at 5.0, so nothing is counted.
        Assert.Equal(0, room.APlayer.PlayingTimestamp());
        channel.Dsp = 5.0;
        channel.Frame = 2f;
        // The 500 ms run from frame time 1.5 to 2. The half second spent waiting, from 1 to 1.5,
        // stays out.
        Assert.Equal(500, room.APlayer.PlayingTimestamp());
    }

    /// <summary>
    /// With no player the play does not count as finished, so both calls may come before
    /// CreatePlayer.
    /// </summary>
    [Fact]
    public void Without_a_player_the_clock_and_progress_read_zero()
    {
        var room = new GameRoomManager(null);
        Assert.Equal(0f, room.PlayingTime());
        Assert.False(room.GameFinish());
    }

    private static (GameRoomManager Room, ManualMusicChannel Channel) Playing(BeatmapModel map, Content.Catalogue.StageModel stage, double clipSeconds)
    {
        var channel = new ManualMusicChannel(clipSeconds);
        var room = Room(map, stage);
        // Must come before CreatePlayer, so that the player is built on this channel. The copy
        // needs the ResourceWrapper that Room has already set.
        room.Prepare(room.ResourceWrapper! with { CreateMusicChannel = _ => channel });
        room.CreatePlayer(null);
        room.APlayer!.Play();
        return (room, channel);
    }

    /// <summary>
    /// Keeps device and frame time as separate settable values so a test can let one fall behind
    /// the other. The playback methods do nothing, so time moves only when the test assigns it.
    /// </summary>
    private sealed class LaggingChannel : IMusicChannel
    {
        public double Dsp { get; set; }

        public double Frame { get; set; }

        public double DspTime => Dsp;

        public double FrameTime => Frame;

        public bool HasClip => true;

        public double ClipLength => 100;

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
