using Lumotune.Engine.Core;

namespace Lumotune.Engine.Audio;

/// <summary>
/// A voice of the loop's shared <see cref="AudioMixer"/> attached to a scene object. It does not play
/// by itself unless <see cref="PlayOnEnable"/> is set; disabling or destroying it stops the sound.
/// Settings made before the object is in a loaded scene are kept and applied when it gets there.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice? voice;
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;

    /// <summary>Start the clip whenever the component becomes live.</summary>
    public bool PlayOnEnable { get; set; }

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (voice is not null)
            {
                voice.Clip = value;
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Max(0f, float.IsFinite(value) ? value : 0f);
            if (voice is not null)
            {
                voice.Volume = volume;
            }
        }
    }

    /// <summary>Repeat the clip (hides the component's engine loop on purpose: audio code means looping).</summary>
    public new bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    public bool IsPaused => voice?.IsPaused ?? false;

    /// <summary>Position heard now in seconds of the clip; setting it seeks (the frame time stays at <c>SceneObject.Loop.Time</c>).</summary>
    public new float Time
    {
        get => voice?.Time ?? 0f;
        set => Voice()?.Time = value;
    }

    public long TimeSamples
    {
        get => voice?.TimeSamples ?? 0;
        set => Voice()?.TimeSamples = value;
    }

    /// <summary>The audio clock of the mixer this source plays on (null before the component is on a loop).</summary>
    public AudioClock? Clock => Mixer()?.Clock;

    public void Play() => Voice()?.Play();

    /// <summary>Starts so that the clip's first frame is heard at <paramref name="dspTime"/> on <see cref="Clock"/>.</summary>
    public void PlayScheduled(double dspTime) => Voice()?.PlayScheduled(dspTime);

    public void Pause() => voice?.Pause();

    public void UnPause() => voice?.UnPause();

    public void Stop() => voice?.Stop();

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => voice?.Stop();

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }

    protected override void OnCloned(Component original)
    {
        // A copy gets its own voice on first use.
        voice = null;
    }

    private AudioMixer? Mixer()
    {
        var engine = SceneObject?.Loop ?? EngineLoop.Current;
        return engine is null ? null : AudioMixer.For(engine);
    }

    private AudioVoice? Voice()
    {
        if (voice is null && Mixer() is { } mixer)
        {
            voice = mixer.CreateVoice();
            voice.Volume = volume;
            voice.Loop = loop;
            voice.Clip = clip;
        }

        return voice;
    }
}
