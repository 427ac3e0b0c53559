using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Lumotune.Engine.Core;

namespace Lumotune.Engine.Audio;

/// <summary>
/// Mixes every playing voice into the output's buffer on the audio thread.
/// </summary>
/// <remarks>
/// The main thread never touches the audio thread's state: it queues commands (lock-free) that the
/// next render applies before mixing, so a render never blocks and, in steady state, never allocates.
/// Every voice is placed on the DSP timeline by an anchor (the DSP frame at which its clip's frame 0
/// is heard); rendered frame n is heard at DSP frame n. A start scheduled for a frame the mixer has
/// not rendered yet begins exactly on that sample; one scheduled for a frame already rendered (the
/// output runs a little ahead of what is heard) begins part-way into the clip, so the sound stays on
/// its timeline and a clock derived from the start time matches what the listener hears.
/// </remarks>
public sealed class AudioMixer : IAudioRenderer
{
    /// <summary>Voices mixed at most; more are accepted but stay silent.</summary>
    public const int MaxVoices = 256;

    private readonly ConcurrentQueue<MixerCommand> commands = new();
    private readonly ConditionalWeakTable<AudioClip, AudioClip> converted = [];
    private readonly VoiceSlot[] active = new VoiceSlot[MaxVoices];
    private int activeCount;
    private long renderedFrames;
    private volatile float volume = 1f;
    private int sequence;
    private bool aligned;

    public AudioMixer(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Output = output;
        SampleRate = output.SampleRate;
        Clock = new AudioClock(output);
        output.Attach(this);
    }

    public IAudioOutput Output { get; }

    public AudioClock Clock { get; }

    public int SampleRate { get; }

    /// <summary>Master gain applied after all voices, 0..1 (more boosts and may clip).</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Max(0f, value);
    }

    /// <summary>The DSP frame of the next buffer's first sample (frames rendered, plus where the stream was when the mixer joined it).</summary>
    public long RenderedFrames => Volatile.Read(ref renderedFrames);

    /// <summary>The mixer of <paramref name="loop"/>'s audio output, created and attached on first use.</summary>
    public static AudioMixer For(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.Services.GetOrAdd(loop, static l => new AudioMixer(l.Host.Audio));
    }

    /// <summary>A new voice for this mixer (main thread). Dispose it to release its slot.</summary>
    public AudioVoice CreateVoice() => new(this);

    /// <summary>Decodes with this mixer's sample rate.</summary>
    public AudioClip Decode(byte[] data, string name = "") => AudioDecoder.Decode(data, SampleRate, name);

    /// <summary>
    /// The clip at this mixer's rate. Clips decoded for another rate are converted once (on the calling
    /// thread) and the copy is kept as long as the original lives; decoding at <see cref="SampleRate"/>
    /// avoids the cost.
    /// </summary>
    public AudioClip Playable(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return clip.Frequency == SampleRate ? clip : converted.GetValue(clip, c => c.AtRate(SampleRate));
    }

    internal int NextSequence() => Interlocked.Increment(ref sequence);

    internal void Send(in MixerCommand command) => commands.Enqueue(command);

    /// <summary>Audio thread: apply queued commands, then mix.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        if (!aligned)
        {
            // The device may have played (silence) before this mixer was attached: start counting where the stream is.
            aligned = true;
            Volatile.Write(ref renderedFrames, Math.Max(0, Output.RenderFrame));
        }

        var start = Volatile.Read(ref renderedFrames);
        while (commands.TryDequeue(out var command))
        {
            Apply(command, start);
        }

        interleavedStereo.Clear();
        var frames = interleavedStereo.Length / 2;
        var master = volume;
        for (var i = 0; i < activeCount; i++)
        {
            var slot = active[i];
            if (slot.State == VoiceState.Playing)
            {
                MixVoice(slot, interleavedStereo, start, frames, master);
            }
        }

        for (var i = 0; i < interleavedStereo.Length; i++)
        {
            interleavedStereo[i] = Math.Clamp(interleavedStereo[i], -1f, 1f);
        }

        Volatile.Write(ref renderedFrames, start + frames);
    }

    private void Apply(in MixerCommand command, long bufferStart)
    {
        var slot = command.Slot;
        switch (command.Kind)
        {
            case MixerCommandKind.Add:
                if (slot.Index < 0 && activeCount < MaxVoices)
                {
                    slot.Index = activeCount;
                    active[activeCount++] = slot;
                }

                break;
            case MixerCommandKind.Remove:
                if (slot.Index >= 0)
                {
                    var last = active[--activeCount];
                    active[slot.Index] = last;
                    last.Index = slot.Index;
                    active[activeCount] = null!;
                    slot.Index = -1;
                    slot.Clip = null;
                    slot.State = VoiceState.Stopped;
                }

                break;
            case MixerCommandKind.Play:
                slot.Clip = command.Clip;
                slot.Anchor = command.Frame - command.Position;
                slot.State = VoiceState.Playing;
                slot.CurrentGain = slot.TargetVolume;
                break;
            case MixerCommandKind.PlayAsap:
                slot.Clip = command.Clip;
                slot.Anchor = bufferStart - command.Position;
                slot.State = VoiceState.Playing;
                slot.CurrentGain = slot.TargetVolume;
                slot.PublishAnchor(slot.Anchor, command.Sequence);
                break;
            case MixerCommandKind.Pause:
                if (slot.State == VoiceState.Playing)
                {
                    slot.PausedPosition = Wrap(slot, command.Frame - slot.Anchor);
                    slot.State = VoiceState.Paused;
                }

                break;
            case MixerCommandKind.Resume:
                if (slot.State == VoiceState.Paused)
                {
                    slot.Anchor = command.Frame - slot.PausedPosition;
                    slot.State = VoiceState.Playing;
                    slot.CurrentGain = slot.TargetVolume;
                }

                break;
            case MixerCommandKind.Stop:
                slot.State = VoiceState.Stopped;
                slot.PausedPosition = 0;
                break;
            case MixerCommandKind.Seek:
                if (slot.State == VoiceState.Playing)
                {
                    slot.Anchor = command.Frame - command.Position;
                }
                else
                {
                    slot.PausedPosition = command.Position;
                }

                break;
        }
    }

    private static long Wrap(VoiceSlot slot, long position)
    {
        var length = slot.Clip?.Samples ?? 0;
        if (position <= 0 || length == 0)
        {
            return 0;
        }

        return slot.Loop ? position % length : Math.Min(position, length);
    }

    private static void MixVoice(VoiceSlot slot, Span<float> output, long bufferStart, int frames, float master)
    {
        var clip = slot.Clip;
        if (clip is null || clip.Samples == 0)
        {
            slot.State = VoiceState.Stopped;
            return;
        }

        var data = clip.Buffer;
        var compact = clip.Compact;
        long length = clip.Samples;
        var from = slot.CurrentGain * master;
        var to = slot.TargetVolume * master;
        slot.CurrentGain = slot.TargetVolume;

        // The gain ramps across the buffer so volume changes and fades do not click.
        var step = frames > 0 ? (to - from) / frames : 0f;

        var j = 0;
        var position = bufferStart - slot.Anchor;
        if (position < 0)
        {
            var wait = (int)Math.Min(frames, -position);
            j = wait;
            position += wait;
        }

        while (j < frames)
        {
            if (position >= length)
            {
                if (!slot.Loop)
                {
                    slot.State = VoiceState.Stopped;
                    return;
                }

                position %= length;
            }

            var run = (int)Math.Min(frames - j, length - position);
            var src = (int)position * 2;
            var dst = j * 2;
            var gain = from + (step * j);
            if (compact is not null)
            {
                for (var k = 0; k < run; k++)
                {
                    var scaled = gain * AudioClip.Pcm16Scale;
                    output[dst] += compact[src] * scaled;
                    output[dst + 1] += compact[src + 1] * scaled;
                    dst += 2;
                    src += 2;
                    gain += step;
                }
            }
            else
            {
                for (var k = 0; k < run; k++)
                {
                    output[dst] += data[src] * gain;
                    output[dst + 1] += data[src + 1] * gain;
                    dst += 2;
                    src += 2;
                    gain += step;
                }
            }

            j += run;
            position += run;
        }
    }
}
