namespace Lumotune.Engine.Audio;

/// <summary>
/// Where every frame of an MPEG audio stream starts, read from the frame headers alone (no decoding),
/// for streams whose frames all share one version, layer, sample rate and channel count. Anything
/// else (free-format bit rates, lost sync, a cut-off last frame, junk between frames) gives no index,
/// and such a stream is decoded in one piece instead.
/// </summary>
internal sealed class MpegFrameIndex
{
    private MpegFrameIndex(int[] offsets, int samplesPerFrame, int sampleRate, int channels)
    {
        Offsets = offsets;
        SamplesPerFrame = samplesPerFrame;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Byte offset of each frame's header.</summary>
    public int[] Offsets { get; }

    public int Count => Offsets.Length;

    public int SamplesPerFrame { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public static MpegFrameIndex? Scan(ReadOnlySpan<byte> data)
    {
        var position = MpegFrameHeader.AudioStart(data);

        var offsets = new List<int>(data.Length / 400);
        var first = -1;
        int samplesPerFrame = 0, sampleRate = 0, channels = 0;
        while (position + 4 <= data.Length)
        {
            if (!MpegFrameHeader.TryRead(data, position, out var frame))
            {
                break;
            }

            var header = data.Slice(position, 4);
            var (length, spf, rate, chans) = frame;

            // Version, layer and sample rate bits, and mono or not: the same in every frame of one stream.
            var shape = ((header[1] >> 1) & 0x0F) | ((header[2] & 0x0C) << 2) | ((header[3] >> 6 == 3 ? 1 : 0) << 6);
            if (first < 0)
            {
                (first, samplesPerFrame, sampleRate, channels) = (shape, spf, rate, chans);
            }
            else if (shape != first)
            {
                return null;
            }

            if (position + length > data.Length)
            {
                return null;
            }

            offsets.Add(position);
            position += length;
        }

        var rest = data[position..];
        var tagOnly = rest.IsEmpty || MpegFrameHeader.IsTrailingTag(rest);
        return offsets.Count == 0 || !tagOnly ? null : new MpegFrameIndex([.. offsets], samplesPerFrame, sampleRate, channels);
    }
}
