using Lumotune.Engine.Audio;

namespace Lumotune.Game.Foundation.Sound;

/// <summary>A pooled voice for a named continuous effect, with its automatic end and its fade-out.</summary>
public sealed class ContinuousAudioSource
{
    public ContinuousAudioSource(AudioSource audioSource) => AudioSource = audioSource;

    public AudioSource AudioSource { get; }

    /// <summary>Game-clock second at which a play-once sound is released; -1 for none (a loop).</summary>
    public double EndTime { get; set; } = -1;

    /// <summary>A fade-out is running.</summary>
    public bool HaveTween { get; private set; }

    private float fadeStartVolume;
    private float fadeDuration;
    private float fadeElapsed;

    public void StartFade(float duration)
    {
        HaveTween = true;
        fadeStartVolume = AudioSource.Volume;
        fadeDuration = Math.Max(0f, duration);
        fadeElapsed = 0f;
    }

    public void CancelFade() => HaveTween = false;

    /// <summary>Advances a running fade; true when it has just reached silence.</summary>
    public bool AdvanceFade(float deltaTime)
    {
        if (!HaveTween)
        {
            return false;
        }

        fadeElapsed += deltaTime;
        var progress = fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
        AudioSource.Volume = fadeStartVolume * (1f - progress);
        if (progress < 1f)
        {
            return false;
        }

        HaveTween = false;
        return true;
    }
}
