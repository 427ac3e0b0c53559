namespace Lumotune.Engine.Audio;

/// <summary>
/// Where every frame of an MPEG audio stream starts, read from the frame headers alone (no decoding),
/// for streams whose frames all share one version, layer, sample rate and channel count. Anything
/// else (free-format bit rates, lost sync, a cut-off last frame, junk between frames) gives no index,
/// and such a stream is decoded in one piece instead.
/// </summary>
internal sealed class MpegFrameIndex
{
    private static readonly int[][] BitRates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG-1 layer I
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384], // MPEG-1 layer II
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320], // MPEG-1 layer III
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256], // MPEG-2/2.5 layer I
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160], // MPEG-2/2.5 layers II and III
    ];

    private static readonly int[][] SampleRates = [[11025, 12000, 8000], [], [22050, 24000, 16000], [44100, 48000, 32000]];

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
        var position = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            var size = ((data[6] & 0x7F) << 21) | ((data[7] & 0x7F) << 14) | ((data[8] & 0x7F) << 7) | (data[9] & 0x7F);
            position = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
        }

        var offsets = new List<int>(data.Length / 400);
        var first = -1;
        int samplesPerFrame = 0, sampleRate = 0, channels = 0;
        while (position + 4 <= data.Length)
        {
            var header = data.Slice(position, 4);
            if (!TryReadHeader(header, out var length, out var spf, out var rate, out var chans))
            {
                break;
            }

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
        var tagOnly = rest.IsEmpty || rest.StartsWith("TAG"u8) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("LYRICS"u8);
        return offsets.Count == 0 || !tagOnly ? null : new MpegFrameIndex([.. offsets], samplesPerFrame, sampleRate, channels);
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> h, out int length, out int samplesPerFrame, out int sampleRate, out int channels)
    {
        length = samplesPerFrame = sampleRate = channels = 0;
        var version = (h[1] >> 3) & 3; // 0 = 2.5, 2 = 2, 3 = 1
        var layer = 4 - ((h[1] >> 1) & 3); // 1..3; 4 is reserved
        var bitRateIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0 || version == 1 || layer == 4 || bitRateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }

        var mpeg1 = version == 3;
        var bitRate = BitRates[mpeg1 ? layer - 1 : (layer == 1 ? 3 : 4)][bitRateIndex] * 1000;
        sampleRate = SampleRates[version][rateIndex];
        var padding = (h[2] >> 1) & 1;
        channels = h[3] >> 6 == 3 ? 1 : 2;
        (samplesPerFrame, length) = layer switch
        {
            1 => (384, ((12 * bitRate / sampleRate) + padding) * 4),
            2 => (1152, (144 * bitRate / sampleRate) + padding),
            _ => mpeg1 ? (1152, (144 * bitRate / sampleRate) + padding) : (576, (72 * bitRate / sampleRate) + padding),
        };
        return length > 4;
    }
}
