/*
 * Drives the sound-effect player on a headless host: the shape of its clips, one-shots, continuous
 * sounds, fades and muting. The constructor initialises the settings, takes the player and loads
 * its clips, and every test starts from that state. Tests move time on with StepFrames or
 * StepSeconds, which lets them look just before and just after a sound should end. What is really
 * mixed is read through the host's audio Capture callback.
 */
using Lumotune.Engine.Audio;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Sound;

namespace Lumotune.Game.Tests.Foundation;

public sealed class SoundEffectTests : IDisposable
{
    private readonly HeadlessFoundation foundation = new();
    private readonly SEPlayer player;

    public SoundEffectTests()
    {
        // The player's mute state follows a setting, so the settings are initialised before the
        // player is taken.
        SettingManager.Instance.Init();
        player = SEPlayer.Instance!;
        player.LoadAudioClip();
    }

    public void Dispose() => foundation.Dispose();

    /// <summary>
    /// None is left out because it stands for playing nothing and has no clip to check.
    /// </summary>
    public static TheoryData<SoundEffectType> Effects => new(Enum.GetValues<SoundEffectType>().Where(t => t != SoundEffectType.None));

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffect_IsAShortNormalizedClipLabelledSound(SoundEffectType type)
    {
        var clip = player.GetAudioClip(type.EffectName());

        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.03f, 2f);
        var peak = 0f;
        foreach (var sample in clip.Data)
        {
            peak = MathF.Max(peak, MathF.Abs(sample));
        }

        // The floor rejects a nearly silent clip, and the ceiling keeps the peak below full scale
        // at 1.
        Assert.InRange(peak, 0.25f, 0.95f);
        // A clip that starts or ends away from zero makes an audible click; 0.01 is the tolerance.
        Assert.Equal(0f, clip.Data[0], 0.01f);
        Assert.Equal(0f, clip.Data[^1], 0.01f);
    }

    [Fact]
    public void TheCountIn_IsThreeDifferentVoicesRisingToTheGo()
    {
        // Listed in the order they are heard. Only the order of the pitches is checked, so the
        // voices can be retuned as long as they keep rising.
        var pitches = new[] { "SE_Intro3", "SE_Intro2", "SE_Intro1" }.Select(n => ZeroCrossingsPerSecond(player.GetAudioClip(n)!)).ToArray();

        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(", ", pitches));
        Assert.True(player.GetAudioClip("SE_IntroGo")!.Length > player.GetAudioClip("SE_Intro1")!.Length);
    }

    [Fact]
    public void OneShot_IsHeard_AndNoneOrAnUnknownNamePlaysNothing()
    {
        player.PlayOneShot(SoundEffectType.None);
        player.PlayOneShotByName("NoSuchEffect", 1f);
        Assert.False(player.IsOneShotPlaying);

        var heard = 0f;
        // Keeps the loudest sample of the chunks the host mixes, which shows real output and not
        // just a playing flag.
        foundation.Host.Audio.Capture = chunk =>
        {
            foreach (var s in chunk)
            {
                heard = MathF.Max(heard, MathF.Abs(s));
            }
        };
        player.PlayOneShot(SoundEffectType.CommonClick);
        // True straight after the call, before any frame; the frames stepped next are what bring
        // samples to Capture.
        Assert.True(player.IsOneShotPlaying);
        foundation.Host.StepFrames(3);

        Assert.True(heard > 0.1f, $"peak heard {heard}");
    }

    [Fact]
    public void SwitchingSoundEffectsOff_Mutes_AndOnAgainAllowsPlays()
    {
        // No frame is stepped between the change and the check, so the player has to react to the
        // setting at once.
        SettingManager.Instance.IsSoundEffectOpen.Value = false;
        Assert.True(player.IsMute);
        player.PlayOneShot(SoundEffectType.CommonClick);
        player.PlayContinuousSound(SoundEffectType.Lightning, loop: true);
        Assert.False(player.IsOneShotPlaying);
        Assert.False(player.IsPlaying(SoundEffectType.Lightning));

        SettingManager.Instance.IsSoundEffectOpen.Value = true;
        Assert.False(player.IsMute);
        player.PlayOneShot(SoundEffectType.CommonClick);
        Assert.True(player.IsOneShotPlaying);
    }

    [Fact]
    public void MuteScopes_SilenceUntilTheLastOneCloses()
    {
        var ad = player.AcquireMuteSection();
        var play = player.AcquireMuteSection();
        // One of two overlapping sections is closed. If muting were a plain flag, this would
        // unmute and "Win" would play while `play` is still open.
        ad.Dispose();
        player.PlayContinuousSound("Win", 1f, loop: false);
        Assert.False(player.IsPlaying("Win"));

        play.Dispose();
        player.PlayContinuousSound("Win", 1f, loop: false);
        Assert.True(player.IsPlaying("Win"));
    }

    [Fact]
    public void PlayOnce_IsReleasedOnTheFirstFrameAfterItsLength_ALoopOnlyByAStop()
    {
        var length = player.GetAudioClip("ScrewUp")!.Length;
        player.PlayContinuousSound("ScrewUp", 1f, loop: false);
        player.PlayContinuousSound("Lightning", 1f, loop: true);
        Assert.Equal(2, player.ActiveContinuousCount);

        // Looks 0.05 s before the end and then 0.05 s after it: for a clip of 1 s, at 0.95 s and
        // at 1.05 s.
        foundation.Host.StepSeconds(length - 0.05);
        Assert.Equal(2, player.ActiveContinuousCount);
        foundation.Host.StepSeconds(0.1);
        Assert.Equal(1, player.ActiveContinuousCount);
        Assert.False(player.IsPlaying("ScrewUp"));

        // Longer than the 2 s allowed for a clip, so the loop has started over at least once.
        foundation.Host.StepSeconds(5);
        Assert.True(player.IsPlaying("Lightning"));
        player.StopContinuousSound(SoundEffectType.Lightning);
        Assert.Equal(0, player.ActiveContinuousCount);
    }

    [Fact]
    public void FadeOut_LowersTheVolumeThenStops_AndARestartCancelsIt()
    {
        player.PlayContinuousSound("Lightning", 1f, loop: true);
        player.FadeOutContinuousSound("Lightning", 0.5f);
        foundation.Host.StepSeconds(0.25);
        Assert.True(player.IsPlaying("Lightning"));

        // Restarted halfway through the fade. The next second outlasts the 0.25 s that were left,
        // so a fade still running would have stopped the sound.
        player.PlayContinuousSound("Lightning", 1f, loop: true);
        foundation.Host.StepSeconds(1);
        Assert.True(player.IsPlaying("Lightning"));
        // Counts idle voices too: one sound is playing but two voices exist, so the restart added
        // none.
        Assert.Equal(2, player.ContinuousVoiceCount);

        player.FadeOutContinuousSound("Lightning", 0.5f);
        foundation.Host.StepSeconds(0.6);
        Assert.False(player.IsPlaying("Lightning"));
        Assert.Equal(0, player.ActiveContinuousCount);
    }

    [Fact]
    public void MoreThanTwoContinuousSounds_MakeVoicesOnDemand_AndStopAllReturnsThem()
    {
        foreach (var name in new[] { "Win", "Lose", "Firework" })
        {
            player.PlayContinuousSound(name, 1f, loop: true);
        }

        Assert.Equal(3, player.ContinuousVoiceCount);
        player.StopAll();
        Assert.Equal(0, player.ActiveContinuousCount);

        foreach (var name in new[] { "Win", "Lose", "Firework" })
        {
            player.PlayContinuousSound(name, 1f, loop: true);
        }

        // Still three: the second round reuses the voices StopAll gave back. Had they not come
        // back, new ones would have been needed.
        Assert.Equal(3, player.ContinuousVoiceCount);
    }

    [Fact]
    public void ExternalSource_RestartsUnlessMuted()
    {
        var holder = foundation.Host.Loop.Scenes.PersistentScene.CreateObject("external");
        var source = holder.AddComponent<AudioSource>();
        // With no clip set the call has to do nothing rather than throw.
        player.PlayExternalAudioSource(source);
        Assert.False(source.IsPlaying);

        source.Clip = player.GetAudioClip("Great");
        using (player.AcquireMuteSection())
        {
            player.PlayExternalAudioSource(source);
            Assert.False(source.IsPlaying);
        }

        player.PlayExternalAudioSource(source);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void EmptyLabel_LoadsNothing()
    {
        var dict = new Dictionary<string, AudioClip>();
        SEPlayer.LoadAudioClipWithLabel(string.Empty, dict);
        Assert.Empty(dict);
    }

    /// <summary>
    /// Measures pitch roughly, as sign changes per second; a pure tone of 440 Hz gives about 880.
    /// It compares samples two apart, which stays on one channel if the data is interleaved stereo.
    /// Zero counts as positive. For example, 0.2, -0.1, -0.3, 0.4 at the even indices make 2
    /// crossings, and in a clip of 0.5 s that is 4 per second.
    /// </summary>
    private static float ZeroCrossingsPerSecond(AudioClip clip)
    {
        var crossings = 0;
        var data = clip.Data;
        for (var i = 2; i < data.Length; i += 2)
        {
            if ((data[i - 2] < 0) != (data[i] < 0))
            {
                crossings++;
            }
        }

        return crossings / clip.Length;
    }
}
