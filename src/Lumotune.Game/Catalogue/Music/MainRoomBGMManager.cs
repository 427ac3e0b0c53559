using Lumotune.Engine.Audio;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Sections;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Foundation.Sound;
using Lumotune.Game.Foundation.Vibration;
using R3;

namespace Lumotune.Game.Catalogue.Music;

/// <summary>
/// The music outside a play: the song of the stage played last, silent while any mute scope is held (the
/// music switch, a running play, an ad on screen). A clip given while muted waits, and starts from its
/// beginning at the next unmute.
/// </summary>
public sealed class MainRoomBGMManager : SingletonMono<MainRoomBGMManager>
{
    public const string BGM_AVAILABLE_KEY = "MainRoomBGMManager.hasBGMAvailable";

    private readonly BoolSection muteSection = new(false);

    /// <summary>Where the loading flow leaves the decrypted song of the last play, in <paramref name="dataFolder"/>.</summary>
    public static string LastSongPath(string dataFolder) => dataFolder + Delivery.BeatmapFetcher.BPMDPATH;
    private readonly PlayerPrefValue<bool> hasBGMAvailable = new(BGM_AVAILABLE_KEY, false);
    private readonly CompositeDisposable disposables = [];
    private BoolSectionProperty muteInSettings = null!;
    private AudioSource audioSource = null!;
    private AudioClip? currentPlayingAudioClip;
    private bool hasStartedPlay;

    public bool IsMuted => muteSection.Value;

    public bool HasStartedPlay => hasStartedPlay;

    public bool HasBGMAvailable => hasBGMAvailable.Value;

    public AudioSource Player => audioSource;

    public AudioClip? CurrentPlayingAudioClip
    {
        get => currentPlayingAudioClip;
        set
        {
            currentPlayingAudioClip = value;
            if (value is not null)
            {
                hasBGMAvailable.Value = true;
            }

            UpdateClip();
        }
    }

    public IDisposable AcquireMuteSection() => muteSection.AcquireScope();

    /// <summary>
    /// At start: the song the last play left on disk, when one was ever set. A missing or unreadable file
    /// (or a cancel) leaves the main room silent until the next play sets a song.
    /// </summary>
    public async Task TryLoadBGMAndPlay(string dataFolder, CancellationToken cancellationToken)
    {
        if (!hasBGMAvailable.Value)
        {
            return;
        }

        try
        {
            // The decrypted song of the last play, which the loading flow leaves in the data folder.
            var path = LastSongPath(dataFolder);
            var mixer = AudioMixer.For(SceneObject.Loop!);
            var clip = await AudioDecoder.DecodeFileForPlayingAsync(path, mixer.SampleRate, cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
            CurrentPlayingAudioClip = clip;
            if (!IsMuted && !hasStartedPlay)
            {
                StartPlayer();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or OperationCanceledException or FormatException)
        {
            currentPlayingAudioClip = null;
            UpdateClip();
        }
    }

    protected override void OnCreated()
    {
        audioSource = SceneObject.AddComponent<AudioSource>();
        audioSource.PlayOnEnable = false;
        audioSource.Loop = true;
        muteInSettings = muteSection.AcquireProperty();
        SettingManager.Instance.IsMusicOpen.Subscribe(open => muteInSettings.Value = !open).AddTo(disposables);
        muteSection.Subscribe(muted =>
        {
            if (muted)
            {
                Mute();
            }
            else
            {
                Unmute();
            }
        }).AddTo(disposables);
    }

    protected override void OnDestroy()
    {
        disposables.Dispose();
        muteInSettings.Dispose();
        muteSection.Dispose();
    }

    private void Mute()
    {
        if (hasStartedPlay)
        {
            audioSource.Pause();
        }
    }

    private void Unmute()
    {
        if (hasStartedPlay)
        {
            audioSource.UnPause();
        }
        else
        {
            StartPlayer();
        }
    }

    private void StartPlayer()
    {
        if (audioSource.Clip is null)
        {
            return;
        }

        hasStartedPlay = true;
        audioSource.Play();
    }

    private void UpdateClip()
    {
        if (hasStartedPlay && !IsMuted)
        {
            audioSource.Stop();
            audioSource.Clip = null;
            if (hasBGMAvailable.Value && currentPlayingAudioClip is not null)
            {
                audioSource.Clip = currentPlayingAudioClip;
                audioSource.Play();
            }
            else
            {
                hasStartedPlay = false;
            }
        }
        else
        {
            audioSource.Stop();
            audioSource.Clip = hasBGMAvailable.Value ? currentPlayingAudioClip : null;
            hasStartedPlay = false;
        }
    }
}

/// <summary>Silences the music, the sound effects and vibration while an ad is on screen.</summary>
public sealed class ADEffectPauser
{
    private CompositeDisposable? disposable;

    public bool IsPausing => disposable is not null;

    /// <summary>The ad layer's handler: true takes the three mute scopes (once), false gives them back.</summary>
    public void OnBgmNeedPause(bool needPause)
    {
        disposable?.Dispose();
        disposable = null;
        if (!needPause)
        {
            return;
        }

        var group = new CompositeDisposable();
        if (MainRoomBGMManager.Instance is { } music)
        {
            group.Add(music.AcquireMuteSection());
        }

        if (SEPlayer.Instance is { } sounds)
        {
            group.Add(sounds.AcquireMuteSection());
        }

        group.Add(VibrateManager.Instance.AcquireMuteSection());
        disposable = group;
    }
}
