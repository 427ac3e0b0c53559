/*
 * Follows the play settings from storage to their effect. The first tests save and reload
 * PlaySettings through PlaySettingsStore in a temporary directory, the middle ones apply offset
 * and scroll speed to a room, and the last check the offset suggestion and the Calibration that
 * measures taps against a beat.
 */
using Lumotune.Engine.Input;
using Lumotune.Engine.Storage;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Play.Settings;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

/// <summary>The player's play settings: stored with the other preferences, and what they do to a play.</summary>
public sealed class PlaySettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own directory and Dispose
    /// removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-playsettings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Settings_survive_a_restart_and_out_of_range_values_read_as_their_bounds()
    {
        var file = Path.Combine(dir, "prefs.json");
        var keys = PlaySettingsStore.Rebind(PlayKeyBindings.Default, 2, Key.Space);
        new PlaySettingsStore(new Preferences(file)).Save(new PlaySettings { AudioOffsetMs = 23, ScrollSpeed = 1.5f, ShowHitErrorBar = true, ShowEarlyLate = true, Keys = keys });

        // A new Preferences object reads the file again, so the values cannot come from the memory
        // of the one that saved them.
        var read = new PlaySettingsStore(new Preferences(file)).Load();
        Assert.Equal(23, read.AudioOffsetMs);
        Assert.Equal(1.5f, read.ScrollSpeed);
        Assert.True(read.ShowHitErrorBar && read.ShowEarlyLate);
        Assert.Equal([Key.Space], read.Keys.Lanes[2]);
        Assert.Equal([Key.D, Key.Left], read.Keys.Lanes[0]);

        var prefs = new Preferences(file);
        // Writes past the store's Save, so the limits must be applied on Load: 5000 becomes the
        // largest offset and NaN becomes 1.
        prefs.SetInt(PlaySettingsStore.OffsetKey, 5000);
        prefs.SetFloat(PlaySettingsStore.ScrollSpeedKey, float.NaN);
        Assert.Equal((PlaySettings.MaxOffsetMs, 1f), (new PlaySettingsStore(prefs).Load().AudioOffsetMs, new PlaySettingsStore(prefs).Load().ScrollSpeed));
        // A missing file gives the defaults. Keys is swapped for the default's own, so this
        // compares the other settings only.
        Assert.Equal(PlaySettings.Default, new PlaySettingsStore(new Preferences(Path.Combine(dir, "none.json"))).Load() with { Keys = PlaySettings.Default.Keys });
    }

    /// <summary>
    /// Down belonged to lane 1, which keeps just F. Lane 0 loses its old D and Left, since a rebind
    /// replaces the lane's whole list. In the stored text, semicolons part lanes and commas part
    /// keys.
    /// </summary>
    [Fact]
    public void Rebinding_a_key_moves_it_off_the_lane_that_had_it()
    {
        var keys = PlaySettingsStore.Rebind(PlayKeyBindings.Default, 0, Key.Down);
        Assert.Equal([Key.Down], keys.Lanes[0]);
        Assert.Equal([Key.F], keys.Lanes[1]);
        Assert.Equal("Down;F;J,Up;K,Right", PlaySettingsStore.Format(keys));
    }

    /// <summary>
    /// The script and RunUntil use play time, so a press at 2020 on a note at 2000 is 20 ms late
    /// whatever the offset. Only the song position shifts: with an offset of 30 it reads 30 ms more
    /// than the play clock.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(-25)]
    public void The_offset_moves_the_play_clock_behind_the_audio_for_judging_and_drawing(int offset)
    {
        var room = Room(Chart(Hit(2000, 0)));
        room.AudioOffsetMs = offset;
        using var play = new HeadlessPlay(room, new LaneScript([new LaneEvent(2020, 0, LaneAction.Down), new LaneEvent(2060, 0, LaneAction.Up)]));
        play.Load();
        Assert.Equal(0, room.APlayer!.PlayingTimestamp());
        JudgeTests.RunUntil(play, 2100);

        // Song time runs ahead of the play clock by the offset; the press 20 ms after the note in play time is logged so.
        Assert.Equal(offset, (long)Math.Round(play.Channel.SongPosition * 1000) - room.APlayer.PlayingTimestamp());
        Assert.Equal(20, play.Presenter.NodeController.HitErrors.MeanMs);
        Assert.Equal(1, play.Presenter.NodeController.HitErrors.Count);
    }

    /// <summary>
    /// 1.5 × 2 gives 3. A factor of NaN counts as 1, which leaves the chart's own speed.
    /// </summary>
    [Fact]
    public void Scroll_speed_multiplies_the_chart_speed()
    {
        var room = Room(new BeatmapModel { Bpm = 120, Speed = 1.5f });
        room.ScrollSpeedFactor = 2f;
        Assert.Equal(3f, room.StageSpeed);
        room.ScrollSpeedFactor = float.NaN;
        Assert.Equal(1.5f, room.StageSpeed);
    }

    /// <summary>
    /// The mean is added to the current offset: 30 - 12.6 gives 17 after rounding, and 100 + 400 is
    /// cut to 300. Exactly 10 ms is not enough for a suggestion, nor are 9 presses, however large
    /// their mean.
    /// </summary>
    [Theory]
    [InlineData(23.4, 40, 0, "Your presses were 23 ms late on average: apply?", 23)]
    [InlineData(-12.6, 40, 30, "Your presses were 13 ms early on average: apply?", 17)]
    [InlineData(10.0, 40, 0, null, 0)]
    [InlineData(-9.5, 40, 0, null, 0)]
    [InlineData(50.0, 9, 0, null, 0)]
    [InlineData(400.0, 40, 100, "Your presses were 400 ms late on average: apply?", 300)]
    public void The_result_screen_suggests_an_offset_beyond_10_ms(double mean, int presses, int current, string? text, int suggested)
    {
        var s = OffsetSuggestion.For(mean, presses, current, static (_, english) => english);
        Assert.Equal(text, s?.Text);
        if (s is not null)
        {
            Assert.Equal(suggested, s.SuggestedOffsetMs);
        }
    }

    [Fact]
    public void Calibration_clicks_every_beat_and_takes_the_mean_of_the_taps_after_the_lead_in()
    {
        var now = 0.0;
        var clicks = 0;
        var calibration = new Calibration(() => now, () => clicks++);
        calibration.Start();
        var taps = new[] { 30, 40, 20, 35, 25, 30, 45, 15, 30, 30, 28, 32, 30, 30, 29, 31 };
        // Time moves in 1 ms steps, so each beat and tap is met exactly. The extra beat at the end
        // leaves room for the last tap.
        for (var t = 0; t <= (Calibration.LeadInBeats + taps.Length + 1) * Calibration.BeatMs; t++)
        {
            now = t;
            calibration.Advance();
            var beat = t / Calibration.BeatMs;
            if (t % Calibration.BeatMs == 0 && beat < Calibration.LeadInBeats)
            {
                calibration.Tap(); // taps during the lead-in do not count
            }

            // k counts beats after the lead-in, and tap k comes taps[k] ms after its beat. The 16
            // delays add up to 480, so the mean must be 30; a counted lead-in tap, with delay 0,
            // would pull it down.
            var k = beat - Calibration.LeadInBeats;
            if (k >= 0 && k < taps.Length && t == (beat * Calibration.BeatMs) + taps[k])
            {
                calibration.Tap();
            }
        }

        Assert.True(calibration.IsDone);
        Assert.Equal(taps.Average(), calibration.MeanMs!.Value, 6);
        Assert.True(clicks >= Calibration.LeadInBeats + taps.Length);
    }
}
