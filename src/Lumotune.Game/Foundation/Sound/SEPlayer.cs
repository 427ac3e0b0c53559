/*
 * Starts sound effects by clip name from a table that LoadAudioClip or AddClip has to fill first;
 * an unknown name plays nothing. One-shots go to a small set of layered sources. A continuous
 * sound takes a voice from the pool and is tracked under its name until it is stopped, its fade
 * ends or Update sees its end time pass; Release then returns the voice. OnCreated builds the
 * voices and ties the sound-effect switch to the mute section, which is checked when a sound is
 * started.
 */
using Lumotune.Engine.Audio;
using Lumotune.Engine.Core;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Sections;
using Lumotune.Game.Foundation.Singletons;
using R3;

namespace Lumotune.Game.Foundation.Sound;

/// <summary>
/// Plays interface and game sound effects by name: one-shots on a shared voice, and named continuous
/// effects (looping or play-once) on pooled voices that stop or fade out one by one. Silent while any
/// mute scope is open; the sound-effect switch holds one such scope while it is off.
/// </summary>
public sealed class SEPlayer : SingletonMono<SEPlayer>
{
    public const string SOUND_LABEL = "Sound";

    private const int InitialContinuousVoices = 2;

    private readonly Dictionary<string, AudioClip> seDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Between calls a voice is either queued here or listed in the active table, not both;
    /// otherwise two names could share one source.
    /// </summary>
    private readonly Queue<ContinuousAudioSource> continuousAudioSourcePool = new();
    private readonly Dictionary<string, ContinuousAudioSource> activeContinuousAudioSources = new(StringComparer.Ordinal);
    private readonly List<string> finished = [];
    private readonly BoolSection muteSection = new(false);
    private OneShotVoice oneShotAudioSource = null!;
    private BoolSectionProperty muteInSettings = null!;
    private IDisposable? settingSubscription;
    private int createdVoices;

    public bool IsMute => muteSection.Value;

    /// <summary>Voices made for continuous sounds so far (the two made up front included).</summary>
    public int ContinuousVoiceCount => createdVoices;

    public int ActiveContinuousCount => activeContinuousAudioSources.Count;

    public IReadOnlyCollection<string> LoadedNames => seDict.Keys;

    public static float GetVolumeBySoundEffectType(SoundEffectType type) => 1f;

    /// <summary>Loads every clip labelled "Sound" from the built-in catalogue.</summary>
    public void LoadAudioClip() => LoadAudioClipWithLabel(SOUND_LABEL, seDict);

    /// <summary>
    /// A clip whose name is already in the table replaces the earlier one; an empty label leaves
    /// the table untouched.
    /// </summary>
    public static void LoadAudioClipWithLabel(string label, IDictionary<string, AudioClip> dict)
    {
        if (string.IsNullOrEmpty(label))
        {
            return;
        }

        foreach (var clip in BuiltInAssets.Require().LoadAll<AudioClip>(label))
        {
            dict[clip.Name] = clip;
        }
    }

    /// <summary>Adds or replaces one clip (for clips that do not come from the catalogue).</summary>
    public void AddClip(string name, AudioClip clip) => seDict[name] = clip;

    public AudioClip? GetAudioClip(string name) => seDict.GetValueOrDefault(name);

    /// <summary>
    /// Scopes are counted: with two open, closing one keeps the player muted. The caller has to
    /// dispose the handle to end its request.
    /// </summary>
    public IDisposable AcquireMuteSection() => muteSection.AcquireScope();

    public void PlayOneShot(SoundEffectType type)
    {
        if (type != SoundEffectType.None)
        {
            PlayOneShotByName(type.EffectName(), GetVolumeBySoundEffectType(type));
        }
    }

    public void PlayOneShotByName(string name, float volume)
    {
        if (IsMute || name == null || !seDict.TryGetValue(name, out var clip))
        {
            return;
        }

        oneShotAudioSource.Play(clip, volume);
    }

    /// <summary>True while a one-shot is being heard.</summary>
    public bool IsOneShotPlaying => oneShotAudioSource.IsPlaying;

    public void PlayContinuousSound(SoundEffectType type, bool loop) =>
        PlayContinuousSound(type.EffectName(), GetVolumeBySoundEffectType(type), loop);

    /// <summary>
    /// Starting a name that is already active restarts it on the same voice, so it does not overlap
    /// itself.
    /// </summary>
    public void PlayContinuousSound(string name, float volume, bool loop)
    {
        if (name == null || IsMute || !seDict.TryGetValue(name, out var clip))
        {
            return;
        }

        if (!activeContinuousAudioSources.TryGetValue(name, out var voice))
        {
            // The pool grows on demand: with both initial voices busy, a third name creates a
            // third voice, which joins the pool once released.
            voice = continuousAudioSourcePool.Count > 0 ? continuousAudioSourcePool.Dequeue() : CreateContinuousVoice();
            activeContinuousAudioSources[name] = voice;
        }
        else if (voice.HaveTween)
        {
            // Without this, the old fade would go on lowering the restarted sound's volume and
            // then stop it.
            voice.CancelFade();
        }

        if (!SettingManager.Instance.IsSoundEffectOpen.Value)
        {
            return;
        }

        var source = voice.AudioSource;
        source.Stop();
        source.Clip = clip;
        // Needed on each start, since a pooled voice that faded out still has volume 0.
        source.Volume = volume;
        source.Loop = loop;
        // A 1.5 second clip started at 12.0 gets end time 13.5; a loop gets -1 and runs until it
        // is stopped or faded out.
        voice.EndTime = loop ? -1 : Now + clip.Length;
        source.Time = 0f;
        source.Play();
    }

    public bool IsPlaying(SoundEffectType type) => IsPlaying(type.EffectName());

    public bool IsPlaying(string name) =>
        name != null && activeContinuousAudioSources.TryGetValue(name, out var voice) && voice.AudioSource.IsPlaying;

    public void StopContinuousSound(SoundEffectType type) => StopContinuousSound(type.EffectName());

    public void StopContinuousSound(string name)
    {
        if (name != null && activeContinuousAudioSources.Remove(name, out var voice))
        {
            Release(voice);
        }
    }

    /// <summary>
    /// Only begins the fade; Update lowers the volume and releases the voice at silence. A zero or
    /// negative duration goes silent at the next Update.
    /// </summary>
    public void FadeOutContinuousSound(string name, float duration)
    {
        if (name != null && activeContinuousAudioSources.TryGetValue(name, out var voice))
        {
            voice.StartFade(duration);
        }
    }

    /// <summary>Restarts a voice of the caller's from the beginning, unless muted.</summary>
    public void PlayExternalAudioSource(AudioSource? source)
    {
        if (IsMute || source?.Clip == null)
        {
            return;
        }

        source.Stop();
        source.Time = 0f;
        source.Play();
    }

    public void StopAll()
    {
        // Release leaves the table alone, so it can be walked here and cleared afterwards.
        foreach (var voice in activeContinuousAudioSources.Values)
        {
            Release(voice);
        }

        activeContinuousAudioSources.Clear();
        oneShotAudioSource.Stop();
    }

    protected override void OnCreated()
    {
        oneShotAudioSource = new OneShotVoice(SceneObject);
        for (var i = 0; i < InitialContinuousVoices; i++)
        {
            continuousAudioSourcePool.Enqueue(CreateContinuousVoice());
        }

        muteInSettings = muteSection.AcquireProperty();
        // Subscribing delivers the current value at once, so muteInSettings has to exist by now; a
        // switch that is already off mutes the player right here.
        settingSubscription = SettingManager.Instance.IsSoundEffectOpen.Subscribe(open => muteInSettings.Value = !open);
    }

    protected override void Update()
    {
        if (activeContinuousAudioSources.Count == 0)
        {
            return;
        }

        var now = Now;
        var deltaTime = Time.DeltaTime;
        foreach (var (name, voice) in activeContinuousAudioSources)
        {
            var faded = voice.AdvanceFade(deltaTime);
            // The test for zero or more keeps a loop's -1 from counting as an end time already
            // past.
            if (faded || (voice.EndTime >= 0 && voice.EndTime <= now))
            {
                finished.Add(name);
            }
        }

        // Stopping removes entries from the active table, so it waits until the walk over that
        // table is done.
        foreach (var name in finished)
        {
            StopContinuousSound(name);
        }

        finished.Clear();
    }

    protected override void OnDestroy()
    {
        // The subscription goes first, so a later switch change cannot set a disposed property.
        // The property then closes its scope while the section still exists.
        settingSubscription?.Dispose();
        muteInSettings?.Dispose();
        muteSection.Dispose();
    }

    private double Now => SceneObject.Loop?.Time.Time ?? 0;

    private ContinuousAudioSource CreateContinuousVoice()
    {
        createdVoices++;
        var holder = new SceneObject("ContinuousVoice" + createdVoices, SceneObject);
        return new ContinuousAudioSource(holder.AddComponent<AudioSource>());
    }

    private void Release(ContinuousAudioSource voice)
    {
        // Clears the fade and end time so the next sound on this voice does not inherit them.
        voice.CancelFade();
        voice.AudioSource.Stop();
        voice.EndTime = -1;
        continuousAudioSourcePool.Enqueue(voice);
    }

    /// <summary>
    /// The one-shot voice. Like a single source that layers its one-shots, it keeps a few sources and
    /// starts each effect on an idle one (or on the oldest), so quick clicks do not cut each other off.
    /// </summary>
    private sealed class OneShotVoice
    {
        private const int Layers = 4;
        private readonly AudioSource[] layers = new AudioSource[Layers];
        private int next;

        public OneShotVoice(SceneObject owner)
        {
            var holder = new SceneObject("OneShotVoice", owner);
            for (var i = 0; i < Layers; i++)
            {
                layers[i] = holder.AddComponent<AudioSource>();
            }
        }

        public bool IsPlaying => layers.Any(l => l.IsPlaying);

        public void Play(AudioClip clip, float volume)
        {
            // Takes the first idle layer, else the one after the layer started last. With layers 0
            // to 3 started in turn and all still playing, next is 0, so a fifth effect replaces
            // the sound on layer 0.
            var source = layers.FirstOrDefault(l => !l.IsPlaying) ?? layers[next];
            next = (Array.IndexOf(layers, source) + 1) % Layers;
            source.Stop();
            source.Clip = clip;
            source.Volume = volume;
            source.Loop = false;
            source.Time = 0f;
            source.Play();
        }

        public void Stop()
        {
            foreach (var layer in layers)
            {
                layer.Stop();
            }
        }
    }
}
