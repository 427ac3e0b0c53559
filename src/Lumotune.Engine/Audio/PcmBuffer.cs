namespace Lumotune.Engine.Audio;

/// <summary>
/// Decoded interleaved samples in the source's layout, grown while a decoder reads, then turned into
/// stereo at the mixer's rate.
/// </summary>
internal sealed class PcmBuffer
{
    private float[] samples;

    public PcmBuffer(int channels, int sampleRate, long maxFrames, int initialCapacity = 1 << 16)
    {
        if (channels <= 0)
        {
            throw new AudioDecodeException($"the stream has {channels} channels");
        }

        // Below a few kHz nothing is music, and a tiny file claiming 1 Hz would expand enormously when resampled.
        if (sampleRate < 4000 || sampleRate > 768_000)
        {
            throw new AudioDecodeException($"the stream has an impossible sample rate of {sampleRate} Hz");
        }

        Channels = channels;
        SampleRate = sampleRate;
        MaxSamples = maxFrames * channels;
        samples = new float[Math.Max(channels, initialCapacity - initialCapacity % channels)];
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long MaxSamples { get; }

    public int Count { get; private set; }

    public int Frames => Count / Channels;

    /// <summary>Space for at least <paramref name="count"/> more samples.</summary>
    public Span<float> Reserve(int count)
    {
        if (Count + (long)count > MaxSamples)
        {
            throw new AudioDecodeException($"the audio is longer than the {MaxSamples / Channels / SampleRate} s a clip may hold");
        }

        if (Count + count > samples.Length)
        {
            var size = (int)Math.Min(Math.Max(samples.Length * 2L, Count + (long)count), Array.MaxLength);
            Array.Resize(ref samples, size);
        }

        return samples.AsSpan(Count, count);
    }

    /// <summary>Space for up to <paramref name="count"/> more samples as an array segment (decoders want arrays).</summary>
    public (float[] Array, int Offset) ReserveArray(int count)
    {
        Reserve(count);
        return (samples, Count);
    }

    public void Commit(int count) => Count += count;

    /// <summary>
    /// Drops the first <paramref name="skipFrames"/> frames and keeps <paramref name="keepFrames"/> (all the
    /// rest when null), filling with silence when fewer are left.
    /// </summary>
    public void Trim(int skipFrames, long? keepFrames)
    {
        var skip = Math.Clamp(skipFrames, 0, Frames);
        var left = Frames - skip;
        var keep = (int)Math.Min(keepFrames ?? left, Math.Min(MaxSamples / Channels, int.MaxValue / Channels));
        var moved = Math.Min(left, keep) * Channels;
        samples.AsSpan(skip * Channels, moved).CopyTo(samples);
        Count = moved;
        if (keep > left)
        {
            Reserve((keep - left) * Channels).Clear();
            Count = keep * Channels;
        }
    }

    /// <summary>Stereo at <paramref name="targetRate"/>: mono is doubled, extra channels are dropped, the rate is converted linearly.</summary>
    public float[] ToStereo(int targetRate)
    {
        var frames = Frames;
        var stereo = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            var i = f * Channels;
            stereo[f * 2] = samples[i];
            stereo[(f * 2) + 1] = Channels == 1 ? samples[i] : samples[i + 1];
        }

        return targetRate == SampleRate ? stereo : Resample(stereo, SampleRate, targetRate);
    }

    /// <summary>Linear interpolation between neighbouring frames; good enough for music played back at 44.1/48 kHz.</summary>
    internal static float[] Resample(float[] stereo, int fromRate, int toRate)
    {
        var inFrames = stereo.Length / 2;
        if (inFrames == 0)
        {
            return stereo;
        }

        var outFrames = (int)Math.Max(1, Math.Round((double)inFrames * toRate / fromRate));
        var output = new float[outFrames * 2];
        var step = (double)fromRate / toRate;
        for (var o = 0; o < outFrames; o++)
        {
            var position = o * step;
            var i0 = (int)position;
            if (i0 >= inFrames - 1)
            {
                output[o * 2] = stereo[(inFrames - 1) * 2];
                output[(o * 2) + 1] = stereo[((inFrames - 1) * 2) + 1];
                continue;
            }

            var t = (float)(position - i0);
            var a = i0 * 2;
            output[o * 2] = stereo[a] + ((stereo[a + 2] - stereo[a]) * t);
            output[(o * 2) + 1] = stereo[a + 1] + ((stereo[a + 3] - stereo[a + 1]) * t);
        }

        return output;
    }
}
