namespace Lumotune.Engine.Audio;

/// <summary>
/// Where the song lies in a layer III stream's decoded samples. A layer III decoder puts out
/// <see cref="DecoderDelay"/> samples of its own filter bank before the stream's first sample, and the
/// encoder put its own delay and padding around the song; an encoder that writes an Info/Xing frame with
/// an encoder tag (LAME, and ffmpeg's libmp3lame) records both there. The decoder we use honours the tag's
/// figures but not its own delay, and reads only some encoders' tags, so the tag frame is read here and
/// kept from the decoder, which then decodes every frame and this trims.
/// </summary>
internal readonly record struct MpegGapless(int AudioOffset, int SkipFrames, long? SongFrames)
{
    /// <summary>Samples a layer III decoder's synthesis puts out before the first sample that was encoded.</summary>
    public const int DecoderDelay = 529;

    private static readonly int[] Mpeg1Layer3Bitrates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mpeg2Layer3Bitrates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] SampleRates = [44100, 48000, 32000];

    /// <summary>
    /// Reads the stream's start: null when it is not layer III (layers I and II keep what the decoder gives).
    /// Without a tag frame the whole stream is decoded and only the decoder's delay is dropped; the
    /// encoder's own delay is then unknown.
    /// </summary>
    public static MpegGapless? Read(ReadOnlySpan<byte> data)
    {
        var at = SkipId3(data);
        if (!TryHeader(data, at, out var header))
        {
            return null;
        }

        if (header.Layer != 3)
        {
            return null;
        }

        var frameEnd = at + header.Length;
        var crc = (data[at + 1] & 1) == 0 ? 2 : 0;
        var xing = at + 4 + crc + header.SideInfoLength;
        if (frameEnd > data.Length || xing + 8 > frameEnd)
        {
            return new MpegGapless(0, DecoderDelay, null);
        }

        var tag = data.Slice(xing, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8))
        {
            return new MpegGapless(0, DecoderDelay, null);
        }

        var flags = ReadInt32(data, xing + 4);
        var p = xing + 8;
        long? frames = null;
        if ((flags & 1) != 0 && p + 4 <= frameEnd)
        {
            frames = (uint)ReadInt32(data, p);
            p += 4;
        }

        p += (flags & 2) != 0 ? 4 : 0;
        p += (flags & 4) != 0 ? 100 : 0;
        p += (flags & 8) != 0 ? 4 : 0;

        // The encoder tag: 9 bytes naming the encoder, 12 more of settings, then delay and padding, 12 bits each.
        if (p + 24 > frameEnd || !IsEncoderName(data.Slice(p, 4)))
        {
            return new MpegGapless(frameEnd, DecoderDelay, null);
        }

        var delay = (data[p + 21] << 4) | (data[p + 22] >> 4);
        var padding = ((data[p + 22] & 0x0F) << 8) | data[p + 23];
        long? song = frames is { } f ? Math.Max(0, (f * header.SamplesPerFrame) - delay - padding) : null;
        return new MpegGapless(frameEnd, delay + DecoderDelay, song);
    }

    private static bool IsEncoderName(ReadOnlySpan<byte> name)
    {
        foreach (var b in name)
        {
            if (b is not ((>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9') or (byte)'.'))
            {
                return false;
            }
        }

        return true;
    }

    private static int SkipId3(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || !data[..3].SequenceEqual("ID3"u8))
        {
            return 0;
        }

        // The size is four 7-bit bytes; a footer adds ten more.
        var size = (data[6] << 21) | (data[7] << 14) | (data[8] << 7) | data[9];
        var footer = (data[5] & 0x10) != 0 ? 10 : 0;
        return (int)Math.Min(data.Length, 10L + size + footer);
    }

    private static bool TryHeader(ReadOnlySpan<byte> data, int at, out FrameHeader header)
    {
        header = default;
        if (at + 4 > data.Length || data[at] != 0xFF || (data[at + 1] & 0xE0) != 0xE0)
        {
            return false;
        }

        var version = (data[at + 1] >> 3) & 3; // 3 MPEG-1, 2 MPEG-2, 0 MPEG-2.5
        var layer = 4 - ((data[at + 1] >> 1) & 3);
        var bitrateIndex = data[at + 2] >> 4;
        var rateIndex = (data[at + 2] >> 2) & 3;
        if (version == 1 || layer == 4 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }

        var mono = (data[at + 3] >> 6) == 3;
        var padded = (data[at + 2] >> 1) & 1;
        var mpeg1 = version == 3;
        var rate = SampleRates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        if (layer != 3)
        {
            header = new FrameHeader(layer, 0, 0, 0);
            return true;
        }

        var bitrate = (mpeg1 ? Mpeg1Layer3Bitrates : Mpeg2Layer3Bitrates)[bitrateIndex] * 1000;
        var samples = mpeg1 ? 1152 : 576;
        var length = (samples / 8 * bitrate / rate) + padded;
        var sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        header = new FrameHeader(layer, length, sideInfo, samples);
        return true;
    }

    private static int ReadInt32(ReadOnlySpan<byte> data, int at) =>
        (data[at] << 24) | (data[at + 1] << 16) | (data[at + 2] << 8) | data[at + 3];

    private readonly record struct FrameHeader(int Layer, int Length, int SideInfoLength, int SamplesPerFrame);
}
