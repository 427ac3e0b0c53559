/*
 * Tests when MainRoomBGMManager loads, starts, pauses and resumes the menu music. The tests set a
 * clip directly or load a song file from a temporary folder, then change the music setting, hold a
 * mute section, start an ad pause or open a play. Time moves when the host is stepped, so playing
 * positions can be compared before and after a pause. Manager and settings are reached through
 * static instances, and Dispose tears the manager down before the foundation.
 */
using Lumotune.Engine.Audio;
using Lumotune.Game.Catalogue.Music;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Sound;
using Lumotune.Game.Foundation.Vibration;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Catalogue;

/// <summary>The main room's music on the headless host's silent output and manual clock.</summary>
public sealed class MainRoomMusicTests : IDisposable
{
    private readonly HeadlessFoundation foundation = new("en-us");
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumotune-bgm-" + Guid.NewGuid().ToString("N"));

    public MainRoomMusicTests() => Directory.CreateDirectory(folder);

    private MainRoomBGMManager Music => MainRoomBGMManager.Instance!;

    public void Dispose()
    {
        // The manager goes first, while the host it plays on still exists, and the folder last,
        // once nothing should be reading the song file.
        MainRoomBGMManager.DestroyImmediate();
        foundation.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void First_run_ever_loads_nothing_and_stays_silent()
    {
        // A readable song is in place, so the silence must come from BGM_AVAILABLE_KEY not being
        // set and not from a missing file.
        TestWav.WriteClicks(SongPath(), 2);
        var load = Music.TryLoadBGMAndPlay(folder, CancellationToken.None);
        // The task is already complete without a step of the loop, so no decode was handed to a
        // worker.
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Null(Music.CurrentPlayingAudioClip);
        Assert.False(Music.Player.IsPlaying);
    }

    [Theory]
    [InlineData(false, "missing")]
    [InlineData(true, "not audio")]
    public void A_missing_or_unreadable_song_file_is_a_silent_main_room(bool write, string content)
    {
        // Sets the flag a first run lacks, so that loading gets as far as the song file. In the
        // first case no file is written and content goes unused.
        PlayerPrefsManager.Instance.SetObject(MainRoomBGMManager.BGM_AVAILABLE_KEY, true);
        if (write)
        {
            File.WriteAllText(SongPath(), content);
        }

        Pump(Music.TryLoadBGMAndPlay(folder, CancellationToken.None));
        Assert.Null(Music.CurrentPlayingAudioClip);
        Assert.False(Music.Player.IsPlaying);
    }

    [Fact]
    public void With_the_music_switched_off_the_song_loads_but_waits_and_switching_on_starts_it_from_the_beginning()
    {
        PlayerPrefsManager.Instance.SetObject(MainRoomBGMManager.BGM_AVAILABLE_KEY, true);
        TestWav.WriteClicks(SongPath(), 3);
        // Switched off before the load, so the loaded clip has to wait; otherwise the start could
        // come from the load and not from the switch.
        SettingManager.Instance.IsMusicOpen.Value = false;

        Pump(Music.TryLoadBGMAndPlay(folder, CancellationToken.None));
        Assert.NotNull(Music.CurrentPlayingAudioClip);
        Assert.False(Music.Player.IsPlaying);

        SettingManager.Instance.IsMusicOpen.Value = true;
        Assert.True(Music.Player.IsPlaying);
        // Checked before the host is stepped, so a start from the beginning reads exactly 0.
        Assert.Equal(0, Music.Player.TimeSamples);
    }

    [Fact]
    public void An_ad_pauses_music_effects_and_vibration_and_its_end_resumes_where_it_paused()
    {
        SettingManager.Instance.IsVibrationOpen.Value = true;
        Music.CurrentPlayingAudioClip = Clip("a");
        Assert.True(Music.HasBGMAvailable);
        // The setting has to go off first so that turning it on is a change the manager gets to
        // see.
        SettingManager.Instance.IsMusicOpen.Value = false;
        SettingManager.Instance.IsMusicOpen.Value = true; // unmute starts the waiting clip
        // Moves the position away from 0; without this, resuming could not be told from starting
        // again.
        foundation.Host.StepFrames(30);
        var playedTo = Music.Player.TimeSamples;
        Assert.True(playedTo > 0);

        var pauser = new ADEffectPauser();
        pauser.OnBgmNeedPause(true);
        pauser.OnBgmNeedPause(true); // a second start holds one group, not two
        Assert.True(Music.IsMuted && SEPlayer.Instance!.IsMute && VibrateManager.Instance.IsMute);
        Assert.True(Music.Player.IsPaused);
        foundation.Host.StepFrames(30);

        pauser.OnBgmNeedPause(false);
        Assert.False(Music.IsMuted || SEPlayer.Instance!.IsMute || VibrateManager.Instance.IsMute);
        Assert.True(Music.Player.IsPlaying);
        // Had the music run on through the 30 paused frames, the position would be near twice
        // playedTo. The 4096 samples leave a little room for what is mixed on resuming.
        Assert.InRange(Music.Player.TimeSamples, playedTo, playedTo + 4096);
    }

    [Fact]
    public void A_play_mutes_its_new_song_waits_and_starts_from_the_beginning_when_the_play_ends()
    {
        Music.CurrentPlayingAudioClip = Clip("old");
        SettingManager.Instance.IsMusicOpen.Value = false;
        SettingManager.Instance.IsMusicOpen.Value = true;
        foundation.Host.StepFrames(10);
        Assert.True(Music.Player.IsPlaying);

        // The music stays muted until the returned section is disposed, which here plays the part
        // of a running play.
        var play = Music.AcquireMuteSection();
        Assert.True(Music.Player.IsPaused);
        var song = Clip("new");
        // Replacing the clip while muted drops the paused position: HasStartedPlay turns false, so
        // the end of the mute starts the new song and does not resume the old one.
        Music.CurrentPlayingAudioClip = song;
        Assert.False(Music.Player.IsPlaying);
        Assert.False(Music.HasStartedPlay);

        play.Dispose();
        Assert.True(Music.Player.IsPlaying);
        Assert.Same(song, Music.Player.Clip);
        Assert.Equal(0, Music.Player.TimeSamples);
    }

    [Fact]
    public void Choosing_a_stage_mutes_the_music_until_its_play_ends()
    {
        Music.CurrentPlayingAudioClip = Clip("menu");
        // Uses the game's own stage actions in place of recording ones, so the click opens a real
        // game room, and the mute lasts until FinishGameRoom.
        var stage = new Game.Catalogue.DisplayedStageData(
            CatalogueFixtures.Parse<Content.Catalogue.StageInfoModel>(CatalogueFixtures.Entry("s")), Game.Catalogue.StageActions.ForGame(foundation.App.GameCenter));
        stage.ClickPlay(null, null, CancellationToken.None);
        Assert.NotNull(foundation.App.GameCenter.GameRoomManager);
        Assert.True(Music.IsMuted);
        foundation.App.GameCenter.FinishGameRoom();
        Assert.False(Music.IsMuted);
        Assert.True(Music.Player.IsPlaying);
    }

    [Fact]
    public void A_new_song_while_playing_restarts_the_player_with_it()
    {
        Music.CurrentPlayingAudioClip = Clip("one");
        SettingManager.Instance.IsMusicOpen.Value = false;
        SettingManager.Instance.IsMusicOpen.Value = true;
        foundation.Host.StepFrames(10);
        var two = Clip("two");
        // Nothing is muted here, so the swap has to take effect at once, without a step of the
        // host.
        Music.CurrentPlayingAudioClip = two;
        Assert.Same(two, Music.Player.Clip);
        Assert.True(Music.Player.IsPlaying);
    }

    /// <summary>
    /// Creates the parent folder too, so that callers can write the file straight away.
    /// </summary>
    private string SongPath()
    {
        var path = MainRoomBGMManager.LastSongPath(folder);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// Takes the mixer's sample rate so that clip and output agree. The length is 240,000 samples,
    /// five seconds at 48 kHz, enough to outlast the stepped frames.
    /// </summary>
    private AudioClip Clip(string name) => AudioClip.Silence(name, 48_000 * 5, AudioMixer.For(foundation.Host.Loop).SampleRate);

    /// <summary>Turns the loop without moving its clock until the decode on the worker has answered (30 s at most on a busy machine).</summary>
    private void Pump(Task task)
    {
        // The deadline uses real time because Step(0f) leaves the host's clock standing; a decode
        // that hangs ends in the failed assertion below and not in an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            foundation.Host.Step(0f);
            Thread.Yield();
        }

        // One more turn runs work that the finished task may have queued on the loop, before the
        // caller looks at the player.
        foundation.Host.Step(0f);
        Assert.True(task.IsCompleted);
    }
}
