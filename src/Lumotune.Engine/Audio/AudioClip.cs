namespace Lumotune.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved stereo float PCM at the mixer's sample rate, ready to mix without any
/// conversion on the audio thread. Immutable once made, so the audio thread can read it freely.
/// A song that is only played can be held as 16-bit samples instead (<see cref="ToPcm16"/>), half the
/// memory, which the mixer scales as it mixes.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The factor that takes a 16-bit sample to the float range.</summary>
    internal const float Pcm16Scale = 1f / 32768f;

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

    /// <param name="interleavedStereo">16-bit left/right pairs; the clip keeps the array.</param>
    internal AudioClip(string name, short[] interleavedStereo, int frequency)
    {
        Name = name;
        Buffer = [];
        Compact = interleavedStereo;
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>Sample frames per second (the mixer's rate).</summary>
    public int Frequency { get; }

    /// <summary>Always 2: clips are stored as stereo whatever the source had.</summary>
    public int Channels => 2;

    /// <summary>Number of sample frames (one frame = one left and one right sample).</summary>
    public int Samples => (Compact?.Length ?? Buffer.Length) / 2;

    /// <summary>True for a clip held as 16-bit samples (<see cref="ToPcm16"/>): it plays, but has no float <see cref="Data"/>.</summary>
    public bool IsPcm16 => Compact is not null;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved stereo samples (a 16-bit clip has none: analyse the clip before making it one).</summary>
    public ReadOnlySpan<float> Data => Compact is null ? Buffer : throw new InvalidOperationException($"{Name} is held as 16-bit samples, which are only played");

    internal float[] Buffer { get; }

    /// <summary>The interleaved stereo samples of a 16-bit clip (a float one has none).</summary>
    public ReadOnlySpan<short> Pcm16Data => Compact ?? throw new InvalidOperationException($"{Name} is held as float samples");

    /// <summary>The samples of a 16-bit clip; null for a float one.</summary>
    internal short[]? Compact { get; }

    /// <summary>This clip at another rate (itself when it already has that rate); linear interpolation.</summary>
    public AudioClip AtRate(int frequency) =>
        frequency == Frequency ? this : new AudioClip(Name, PcmBuffer.Resample(AsFloat(), Frequency, frequency), frequency);

    /// <summary>
    /// The same sound as 16-bit samples (rounded, clipped at full scale): what a decoded song needs
    /// for playing, at half the memory of floats. Itself when it already is one.
    /// </summary>
    public AudioClip ToPcm16()
    {
        if (Compact is not null)
        {
            return this;
        }

        var source = Buffer;
        var pcm = GC.AllocateUninitializedArray<short>(source.Length);
        const int Chunk = 1 << 18;
        Parallel.For(0, (source.Length + Chunk - 1) / Chunk, k =>
        {
            var end = Math.Min(source.Length, (k + 1) * Chunk);
            for (var i = k * Chunk; i < end; i++)
            {
                pcm[i] = Pcm16Sample(source[i]);
            }
        });
        return new AudioClip(Name, pcm, Frequency);
    }

    /// <summary>A float sample as a 16-bit one: rounded, clipped at full scale.</summary>
    internal static short Pcm16Sample(float sample) => (short)Math.Clamp(MathF.Round(sample * 32768f), short.MinValue, short.MaxValue);

    private float[] AsFloat()
    {
        if (Compact is not { } pcm)
        {
            return Buffer;
        }

        var result = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            result[i] = pcm[i] * Pcm16Scale;
        }

        return result;
    }

    /// <summary>A silent clip, for tests and placeholders.</summary>
    public static AudioClip Silence(string name, int frames, int frequency) => new(name, new float[frames * 2], frequency);

    public override string ToString() => $"{Name} ({Length:0.###} s, {Frequency} Hz)";
}
