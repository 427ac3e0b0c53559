namespace Lumotune.Engine.Audio;

/// <summary>
/// One MPEG audio frame header (versions 1, 2 and 2.5, layers I to III), read without decoding: the frame's length
/// in bytes and what it holds. Free-format bit rates and reserved values are no header.
/// </summary>
public readonly record struct MpegFrameHeader(int Length, int SamplesPerFrame, int SampleRate, int Channels)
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

    /// <summary>Reads the header at <paramref name="at"/>; false when there is none (or too few bytes for one).</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, int at, out MpegFrameHeader header)
    {
        header = default;
        if (at < 0 || at + 4 > data.Length)
        {
            return false;
        }

        var h = data.Slice(at, 4);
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
        var sampleRate = SampleRates[version][rateIndex];
        var padding = (h[2] >> 1) & 1;
        var channels = h[3] >> 6 == 3 ? 1 : 2;
        var (samplesPerFrame, length) = layer switch
        {
            1 => (384, ((12 * bitRate / sampleRate) + padding) * 4),
            2 => (1152, (144 * bitRate / sampleRate) + padding),
            _ => mpeg1 ? (1152, (144 * bitRate / sampleRate) + padding) : (576, (72 * bitRate / sampleRate) + padding),
        };
        header = new MpegFrameHeader(length, samplesPerFrame, sampleRate, channels);
        return length > 4;
    }

    /// <summary>Where the audio starts: past a leading ID3v2 tag (and its footer), else 0.</summary>
    public static int AudioStart(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || !data.StartsWith("ID3"u8))
        {
            return 0;
        }

        var size = ((data[6] & 0x7F) << 21) | ((data[7] & 0x7F) << 14) | ((data[8] & 0x7F) << 7) | (data[9] & 0x7F);
        return 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
    }

    /// <summary>Whether <paramref name="rest"/> (what follows the last frame) is a trailing tag rather than more audio or junk.</summary>
    public static bool IsTrailingTag(ReadOnlySpan<byte> rest) =>
        rest.StartsWith("TAG"u8) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("LYRICS"u8);
}
