namespace Lumotune.Engine.Audio;

/// <summary>
/// One playing sound (main thread). It keeps its own copy of the voice's timeline, built from the
/// same commands it sends to the mixer, so <see cref="Time"/> and <see cref="IsPlaying"/> answer at
/// once from the DSP clock without waiting for the audio thread.
/// </summary>
public sealed class AudioVoice : IDisposable
{
    private readonly AudioMixer mixer;
    private readonly VoiceSlot slot = new();
    private AudioClip? clip;
    private AudioClip? playable;
    private VoiceState state;
    private long anchor;
    private long pausedPosition;
    private long startPosition;
    private int pendingSequence;
    private bool disposed;

    internal AudioVoice(AudioMixer mixer)
    {
        this.mixer = mixer;
        mixer.Send(new MixerCommand(MixerCommandKind.Add, slot, null, 0, 0, 0));
    }

    /// <summary>The clip to play. Changing it stops the voice.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            Stop();
            clip = value;
            playable = value is null ? null : mixer.Playable(value);
        }
    }

    /// <summary>Gain of this voice, 0..1.</summary>
    public float Volume
    {
        get => slot.TargetVolume;
        set => slot.TargetVolume = Math.Max(0f, float.IsFinite(value) ? value : 0f);
    }

    public bool Loop
    {
        get => slot.Loop;
        set => slot.Loop = value;
    }

    /// <summary>Playing, or scheduled to start; false once a non-looping clip has been heard to its end.</summary>
    public bool IsPlaying => CurrentState == VoiceState.Playing;

    /// <summary>Paused with its position kept.</summary>
    public bool IsPaused => CurrentState == VoiceState.Paused;

    /// <summary>
    /// The position being heard now, in frames of the clip (0 while a scheduled start is still ahead).
    /// Setting it seeks; on a stopped voice it is where the next <see cref="Play"/> starts.
    /// </summary>
    public long TimeSamples
    {
        get
        {
            switch (CurrentState)
            {
                case VoiceState.Playing:
                    return Wrap(mixer.Clock.DspFrame - ResolvedAnchor());
                case VoiceState.Paused:
                    return pausedPosition;
                default:
                    return startPosition;
            }
        }

        set
        {
            var length = playable?.Samples ?? 0;
            var position = Math.Clamp(value, 0, Math.Max(0, length - 1));
            switch (CurrentState)
            {
                case VoiceState.Playing:
                    var now = mixer.Clock.DspFrame;
                    anchor = now - position;
                    pendingSequence = 0;
                    mixer.Send(new MixerCommand(MixerCommandKind.Seek, slot, null, now, position, 0));
                    break;
                case VoiceState.Paused:
                    pausedPosition = position;
                    mixer.Send(new MixerCommand(MixerCommandKind.Seek, slot, null, 0, position, 0));
                    break;
                default:
                    startPosition = position;
                    break;
            }
        }
    }

    /// <summary>The position being heard now, in seconds of the clip.</summary>
    public float Time
    {
        get => playable is null ? 0f : (float)((double)TimeSamples / playable.Frequency);
        set => TimeSamples = playable is null ? 0 : (long)Math.Round(value * (double)playable.Frequency);
    }

    /// <summary>The DSP frame at which the clip's first frame is (or was) heard while playing.</summary>
    public long StartDspFrame => ResolvedAnchor();

    private VoiceState CurrentState
    {
        get
        {
            if (state == VoiceState.Playing && !slot.Loop && playable is not null
                && mixer.Clock.DspFrame - ResolvedAnchor() >= playable.Samples)
            {
                state = VoiceState.Stopped;
                startPosition = 0;
            }

            return state;
        }
    }

    /// <summary>Starts the clip from the beginning (or the position set while stopped) on the next buffer.</summary>
    public void Play()
    {
        if (!CanPlay())
        {
            return;
        }

        var sequence = mixer.NextSequence();
        pendingSequence = sequence;
        anchor = mixer.Clock.DspFrame - startPosition;
        state = VoiceState.Playing;
        mixer.Send(new MixerCommand(MixerCommandKind.PlayAsap, slot, playable, 0, startPosition, sequence));
        startPosition = 0;
    }

    /// <summary>
    /// Starts the clip so that its first frame is heard at <paramref name="dspTime"/> (seconds of the
    /// audio clock). A time already past starts at once, part-way into the clip, so the clip stays on
    /// the timeline the caller asked for.
    /// </summary>
    public void PlayScheduled(double dspTime)
    {
        if (!CanPlay() || !double.IsFinite(dspTime))
        {
            return;
        }

        var frame = (long)Math.Round(dspTime * mixer.SampleRate);
        pendingSequence = 0;
        anchor = frame - startPosition;
        state = VoiceState.Playing;
        mixer.Send(new MixerCommand(MixerCommandKind.Play, slot, playable, frame, startPosition, 0));
        startPosition = 0;
    }

    /// <summary>Pauses, keeping the position heard at this moment.</summary>
    public void Pause()
    {
        if (CurrentState != VoiceState.Playing)
        {
            return;
        }

        var now = mixer.Clock.DspFrame;
        pausedPosition = Wrap(now - ResolvedAnchor());
        state = VoiceState.Paused;
        mixer.Send(new MixerCommand(MixerCommandKind.Pause, slot, null, now, 0, 0));
    }

    /// <summary>Resumes a paused voice from where it was paused; the position continues from now on the audio clock.</summary>
    public void UnPause()
    {
        if (CurrentState != VoiceState.Paused)
        {
            return;
        }

        var now = mixer.Clock.DspFrame;
        anchor = now - pausedPosition;
        pendingSequence = 0;
        state = VoiceState.Playing;
        mixer.Send(new MixerCommand(MixerCommandKind.Resume, slot, null, now, 0, 0));
    }

    public void Stop()
    {
        if (state == VoiceState.Stopped)
        {
            startPosition = 0;
            return;
        }

        state = VoiceState.Stopped;
        pausedPosition = 0;
        startPosition = 0;
        mixer.Send(new MixerCommand(MixerCommandKind.Stop, slot, null, 0, 0, 0));
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        state = VoiceState.Stopped;
        mixer.Send(new MixerCommand(MixerCommandKind.Remove, slot, null, 0, 0, 0));
    }

    private bool CanPlay()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return playable is not null;
    }

    private long ResolvedAnchor()
    {
        if (pendingSequence != 0 && slot.TryReadAnchor(pendingSequence, out var resolved))
        {
            anchor = resolved;
            pendingSequence = 0;
        }

        return anchor;
    }

    private long Wrap(long position)
    {
        var length = playable?.Samples ?? 0;
        if (position <= 0 || length == 0)
        {
            return 0;
        }

        return slot.Loop ? position % length : Math.Min(position, length);
    }
}
