using System.Buffers;
using NLayer;

namespace Lumotune.Engine.Audio;

/// <summary>
/// Decodes a long MPEG stream in segments on several threads, straight into the finished clip's
/// stereo samples at the mixer's rate (converted as the segments stream, never held whole at the
/// source's rate), and gives exactly the samples a decode in one piece gives, cut to the song where
/// the stream says where the song lies (see <see cref="MpegGapless"/>).
/// </summary>
/// <remarks>
/// A decoder started in the middle of a stream lacks the bit reservoir and the overlap of the frames
/// before: each segment after the first starts a few frames early and throws their output away. How
/// many of those frames the decoder leaves out varies with the stream, so a short probe decode of the
/// same start tells where its output begins. Anything unexpected gives null, and the caller decodes in
/// one piece.
/// </remarks>
internal static class MpegSegmentDecoder
{
    private const int MinFramesPerSegment = 256;
    private const int MaxSegments = 8;

    /// <summary>Frames decoded ahead of a segment: the reservoir reaches at most 511 bytes back, and the first granule's overlap.</summary>
    private const int WarmUpFrames = 6;

    private const int ProbeFrames = WarmUpFrames + 2;
    private const int ChunkFrames = 8192;

    /// <summary>
    /// The clip's stereo samples, or null when the stream is not one the segments can decode exactly.
    /// </summary>
    /// <param name="gapless">Where the song lies; null decodes the whole stream.</param>
    public static float[]? TryDecode(byte[] data, MpegGapless? gapless, int targetRate, int maxSeconds) =>
        TryDecode(data, gapless, targetRate, maxSeconds, pcm16: false) is { } samples ? (float[])samples : null;

    /// <summary>
    /// The clip's stereo samples as floats, or with <paramref name="pcm16"/> as 16-bit samples written as
    /// the segments stream (the float samples rounded as <see cref="AudioClip.ToPcm16"/> rounds them,
    /// never held whole); null when the stream is not one the segments can decode exactly.
    /// </summary>
    public static Array? TryDecode(byte[] data, MpegGapless? gapless, int targetRate, int maxSeconds, bool pcm16)
    {
        var window = new Window(gapless?.AudioOffset ?? 0, gapless?.SkipFrames ?? 0, gapless?.SongFrames);
        var index = MpegFrameIndex.Scan(data.AsSpan(window.Origin));
        if (index is null)
        {
            return null;
        }

        var segments = Math.Min(Math.Min(MaxSegments, Environment.ProcessorCount), index.Count / MinFramesPerSegment);
        if (segments < 2)
        {
            return null;
        }

        try
        {
            return Decode(data, window, index, segments, targetRate, maxSeconds, pcm16);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Damage the one-piece decode reports with its own message.
            return null;
        }
    }

    private static Array? Decode(byte[] data, Window window, MpegFrameIndex index, int segments, int targetRate, int maxSeconds, bool pcm16)
    {
        long decodedFrames;
        var origin = window.Origin;
        using (var whole = new MpegFile(new MemoryStream(data, origin, data.Length - origin, writable: false)))
        {
            if (whole.Channels != index.Channels || whole.SampleRate != index.SampleRate)
            {
                return null;
            }

            decodedFrames = whole.Length / sizeof(float) / whole.Channels;
        }

        var rate = index.SampleRate;
        if (decodedFrames <= 0 || decodedFrames > (long)maxSeconds * rate)
        {
            return null;
        }

        // The song: the decode's frames skip .. skip + inFrames. A song said to run past the decode's
        // end is filled with silence by the one-piece decode; such a stream is left to it.
        var skip = window.SkipFrames;
        var inFrames = window.SongFrames ?? (decodedFrames - skip);
        if (skip < 0 || inFrames <= 0 || skip + inFrames > decodedFrames)
        {
            return null;
        }

        var spf = index.SamplesPerFrame;
        // What a whole decode leaves out at the start (an information frame, the encoder's delay):
        // frame f's first sample is then sample f * spf - lead of the whole decode.
        var lead = ((long)ProbeFrames * spf) - Emitted(data, origin, origin + index.Offsets[ProbeFrames], index.Channels);
        var outFrames = rate == targetRate ? inFrames : (long)Math.Max(1, Math.Round((double)inFrames * targetRate / rate));
        if (lead < 0 || outFrames * 2 > Array.MaxLength)
        {
            return null;
        }

        var plan = new Segment[segments];
        for (var k = 0; k < segments; k++)
        {
            var firstFrame = (int)((long)k * index.Count / segments);
            var endFrame = (int)((long)(k + 1) * index.Count / segments);
            plan[k] = new Segment(firstFrame, endFrame, k == 0 ? 0 : (firstFrame * (long)spf) - lead - skip, k == segments - 1);
            if (k > 0 && (plan[k].From <= plan[k - 1].From || plan[k].From >= inFrames))
            {
                // The song's cut leaves a segment without samples of its own.
                return null;
            }
        }

        for (var k = 0; k < segments - 1; k++)
        {
            plan[k] = plan[k] with { To = plan[k + 1].From };
        }

        plan[^1] = plan[^1] with { To = inFrames };
        var output = pcm16 ? null : GC.AllocateUninitializedArray<float>((int)(outFrames * 2));
        var compact = pcm16 ? GC.AllocateUninitializedArray<short>((int)(outFrames * 2)) : null;
        var job = new Job(data, origin, index, lead, skip, inFrames, outFrames, (double)rate / targetRate, output, compact);
        var written = new long[segments];
        Parallel.For(0, segments, k => written[k] = job.Run(plan[k]));
        return written.Sum() == outFrames ? (Array?)output ?? compact : null;
    }

    /// <summary>Sample frames a decode of <c>data[start..end]</c> gives.</summary>
    private static long Emitted(byte[] data, int start, int end, int channels)
    {
        using var mpeg = new MpegFile(new MemoryStream(data, start, end - start, writable: false));
        var buffer = ArrayPool<float>.Shared.Rent(ChunkFrames * channels);
        try
        {
            long total = 0;
            int read;
            while ((read = mpeg.ReadSamples(buffer, 0, ChunkFrames * channels)) > 0)
            {
                total += read;
            }

            return total / channels;
        }
        finally
        {
            ArrayPool<float>.Shared.Return(buffer);
        }
    }

    /// <param name="FirstFrame">The segment's first MPEG frame.</param>
    /// <param name="EndFrame">The next segment's first MPEG frame.</param>
    /// <param name="From">The song's first sample frame that this segment supplies.</param>
    /// <param name="To">Its end (the next segment's first; the segment reads one more to interpolate towards it).</param>
    private readonly record struct Segment(int FirstFrame, int EndFrame, long From, bool Last, long To = 0);

    /// <param name="Origin">Where the frames the decoder reads start in the data (after a tag frame kept from it).</param>
    /// <param name="SkipFrames">Decoded frames before the song's first.</param>
    /// <param name="SongFrames">The song's length in frames; null runs to the decode's end.</param>
    private readonly record struct Window(int Origin, int SkipFrames, long? SongFrames);

    /// <param name="lead">What a whole decode leaves out at its start.</param>
    /// <param name="skip">The whole decode's frames before the song.</param>
    /// <param name="inFrames">The song's frames.</param>
    /// <param name="output">Float samples, or null when they go to <paramref name="compact"/> as 16-bit ones.</param>
    private sealed class Job(byte[] data, int origin, MpegFrameIndex index, long lead, long skip, long inFrames, long outFrames, double step, float[]? output, short[]? compact)
    {
        private void Put(long o, float left, float right)
        {
            if (output is not null)
            {
                output[o * 2] = left;
                output[(o * 2) + 1] = right;
            }
            else
            {
                compact![o * 2] = AudioClip.Pcm16Sample(left);
                compact[(o * 2) + 1] = AudioClip.Pcm16Sample(right);
            }
        }

        /// <summary>Decodes one segment into its share of the output; gives the output frames written.</summary>
        public long Run(Segment segment)
        {
            var channels = index.Channels;
            var spf = index.SamplesPerFrame;
            int startByte;
            long sample;
            if (segment.FirstFrame == 0)
            {
                startByte = origin;
                sample = -skip;
            }
            else
            {
                var warmUp = segment.FirstFrame - WarmUpFrames;
                startByte = origin + index.Offsets[warmUp];
                var probed = Emitted(data, startByte, origin + index.Offsets[warmUp + ProbeFrames], channels);
                var firstEmitted = warmUp + ProbeFrames - (probed / spf);
                if (probed % spf != 0 || firstEmitted > segment.FirstFrame - 2)
                {
                    // Too few frames came out ahead of the segment to trust its first one.
                    throw new InvalidDataException("the decoder did not settle before the segment");
                }

                sample = (firstEmitted * spf) - lead - skip;
            }

            var endFrame = segment.Last ? index.Count : Math.Min(index.Count, segment.EndFrame + 1);
            var endByte = endFrame < index.Count ? origin + index.Offsets[endFrame] : data.Length;
            using var mpeg = new MpegFile(new MemoryStream(data, startByte, endByte - startByte, writable: false));
            var chunk = ArrayPool<float>.Shared.Rent(ChunkFrames * channels);
            try
            {
                return Convert(mpeg, chunk, sample, segment);
            }
            finally
            {
                ArrayPool<float>.Shared.Return(chunk);
            }
        }

        /// <summary>
        /// Streams the segment's samples through the same linear conversion as <see cref="PcmBuffer.Resample"/>:
        /// output frame o lies between source frames i0 = (int)(o * step) and i0 + 1. The segment writes
        /// every o whose i0 it supplies.
        /// </summary>
        private long Convert(MpegFile mpeg, float[] chunk, long sample, Segment segment)
        {
            var channels = index.Channels;
            var o = FirstOutput(segment.From);
            var firstOutput = o;
            float left = 0, right = 0;
            var havePrevious = false;
            var done = false;
            while (!done)
            {
                var read = mpeg.ReadSamples(chunk, 0, ChunkFrames * channels) / channels;
                if (read <= 0)
                {
                    break;
                }

                for (var i = 0; i < read; i++, sample++)
                {
                    if (sample < segment.From)
                    {
                        continue;
                    }

                    if (sample >= inFrames || sample > segment.To)
                    {
                        done = true;
                        break;
                    }

                    var l = chunk[i * channels];
                    var r = channels == 1 ? l : chunk[(i * channels) + 1];
                    if (havePrevious)
                    {
                        while (o < outFrames)
                        {
                            var position = o * step;
                            var i0 = (long)position;
                            if (i0 != sample - 1 || i0 >= inFrames - 1)
                            {
                                break;
                            }

                            var t = (float)(position - i0);
                            Put(o, left + ((l - left) * t), right + ((r - right) * t));
                            o++;
                        }
                    }

                    (left, right, havePrevious) = (l, r, true);
                }
            }

            if (segment.Last)
            {
                if (sample != inFrames)
                {
                    throw new InvalidDataException("the last segment ended early");
                }

                // Past the last source frame the conversion holds the last frame.
                for (; o < outFrames; o++)
                {
                    Put(o, left, right);
                }
            }
            else if (sample <= segment.To)
            {
                throw new InvalidDataException("a segment ended early");
            }

            return o - firstOutput;
        }

        private long FirstOutput(long from)
        {
            var o = (long)Math.Ceiling(from / step);
            while (o > 0 && (long)((o - 1) * step) >= from)
            {
                o--;
            }

            while ((long)(o * step) < from)
            {
                o++;
            }

            return o;
        }
    }
}
