namespace Lumotune.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved stereo float PCM at the mixer's sample rate, ready to mix without any
/// conversion on the audio thread. Immutable once made, so the audio thread can read it freely.
/// </summary>
public sealed class AudioClip
{
    /// <param name="interleavedStereo">Left/right pairs; the clip keeps the array (do not change it afterwards).</param>
    public AudioClip(string name, float[] interleavedStereo, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if (interleavedStereo.Length % 2 != 0)
        {
            throw new ArgumentException("stereo data needs an even number of samples", nameof(interleavedStereo));
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Name = name ?? "";
        Buffer = interleavedStereo;
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>Sample frames per second (the mixer's rate).</summary>
    public int Frequency { get; }

    /// <summary>Always 2: clips are stored as stereo whatever the source had.</summary>
    public int Channels => 2;

    /// <summary>Number of sample frames (one frame = one left and one right sample).</summary>
    public int Samples => Buffer.Length / 2;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved stereo samples.</summary>
    public ReadOnlySpan<float> Data => Buffer;

    internal float[] Buffer { get; }

    /// <summary>This clip at another rate (itself when it already has that rate); linear interpolation.</summary>
    public AudioClip AtRate(int frequency) =>
        frequency == Frequency ? this : new AudioClip(Name, PcmBuffer.Resample(Buffer, Frequency, frequency), frequency);

    /// <summary>A silent clip, for tests and placeholders.</summary>
    public static AudioClip Silence(string name, int frames, int frequency) => new(name, new float[frames * 2], frequency);

    public override string ToString() => $"{Name} ({Length:0.###} s, {Frequency} Hz)";
}
