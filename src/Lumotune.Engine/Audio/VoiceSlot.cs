namespace Lumotune.Engine.Audio;

/// <summary>
/// The audio thread's half of a voice. Only the mixer's render call touches the plain fields; the
/// main thread writes the volatile settings and reads what the audio thread publishes.
/// </summary>
internal sealed class VoiceSlot
{
    // Audio thread only.
    public AudioClip? Clip;
    public VoiceState State;
    public long Anchor;
    public long PausedPosition;
    public float CurrentGain;
    public int Index = -1;

    // Written by the main thread, read by the audio thread.
    public volatile float TargetVolume = 1f;
    public volatile bool Loop;

    // Published by the audio thread: the frame an as-soon-as-possible start resolved to.
    private long resolvedAnchor;
    private int resolvedSequence;

    public void PublishAnchor(long anchor, int sequence)
    {
        Volatile.Write(ref resolvedAnchor, anchor);
        Volatile.Write(ref resolvedSequence, sequence);
    }

    public bool TryReadAnchor(int sequence, out long anchor)
    {
        if (Volatile.Read(ref resolvedSequence) == sequence)
        {
            anchor = Volatile.Read(ref resolvedAnchor);
            return true;
        }

        anchor = 0;
        return false;
    }
}

public enum VoiceState : byte
{
    Stopped,
    Playing,
    Paused,
}

internal enum MixerCommandKind : byte
{
    Add,
    Remove,
    Play,
    PlayAsap,
    Pause,
    Resume,
    Stop,
    Seek,
}

/// <summary>
/// One instruction from the main thread. Frame stamps are DSP frames: positions on the output's
/// playback timeline, where frame n of the rendered stream is heard.
/// </summary>
internal readonly record struct MixerCommand(MixerCommandKind Kind, VoiceSlot Slot, AudioClip? Clip, long Frame, long Position, int Sequence);
