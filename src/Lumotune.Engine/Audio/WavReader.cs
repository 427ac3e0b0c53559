/*
 * Turns a WAVE file held in memory into a PcmBuffer of interleaved floats. Read walks the chunks
 * in file order, keeps the fields of the format chunk and hands the first data chunk to Decode, so
 * the format has to come before the data. Decode checks the encoding and layout, then converts
 * sample by sample at the file's own rate and channel count. Bad input ends in an
 * AudioDecodeException.
 */
using System.Buffers.Binary;

namespace Lumotune.Engine.Audio;

/// <summary>
/// RIFF/WAVE reader: integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and 64 bits, plain or
/// in the extensible wrapper. Chunks it does not need are skipped.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static PcmBuffer Read(ReadOnlySpan<byte> data, long maxSeconds)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException("not a RIFF/WAVE file");
        }

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        var sampleRate = 0;
        var haveFormat = false;
        var offset = 12;
        // At least 8 bytes must remain for a chunk's id and size, which also keeps the available
        // count from going negative.
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var bodyStart = offset + 8;

            // Streaming writers leave the size at 0 or all ones; take what the file really holds.
            var available = data.Length - bodyStart;
            // The comparison is made unsigned, so a size above int.MaxValue is cut to what is left
            // before any cast: 0xFFFFFFFF with 1000 bytes left gives 1000.
            var bodyLength = size > (uint)available ? available : (int)size;
            var body = data.Slice(bodyStart, bodyLength);

            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    throw new AudioDecodeException("the WAVE format chunk is truncated");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    if (body.Length < 26)
                    {
                        throw new AudioDecodeException("the WAVE extensible format chunk is truncated");
                    }

                    // The sub-format GUID starts with the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new AudioDecodeException("the WAVE data chunk comes before its format chunk");
                }

                return Decode(body, format, channels, sampleRate, bits, blockAlign, maxSeconds);
            }

            // Chunks are padded to an even length and the size leaves the pad byte out, so a
            // 5-byte body moves the offset by 6.
            offset = bodyStart + bodyLength + (bodyLength & 1);
        }

        throw new AudioDecodeException(haveFormat ? "the WAVE file has no data chunk" : "the WAVE file has no format chunk");
    }

    private static PcmBuffer Decode(ReadOnlySpan<byte> body, ushort format, ushort channels, int sampleRate, ushort bits, ushort blockAlign, long maxSeconds)
    {
        var bytesPerSample = bits / 8;
        var valid = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!valid)
        {
            throw new AudioDecodeException($"unsupported WAVE encoding (format {format}, {bits} bits)");
        }

        // Past this check blockAlign is at least 1, so the division below cannot fail, and each
        // channel's slice fits in its frame. A larger block is accepted and its surplus bytes are
        // skipped.
        if (channels == 0 || blockAlign < channels * bytesPerSample)
        {
            throw new AudioDecodeException($"inconsistent WAVE layout ({channels} channels, block of {blockAlign} bytes)");
        }

        // Rounds down, so an incomplete last frame is dropped: 10 bytes in blocks of 4 give 2
        // frames.
        var frames = body.Length / blockAlign;
        var pcm = new PcmBuffer(channels, sampleRate, maxSeconds * sampleRate, frames * channels);
        // Reserve throws when the clip exceeds maxSeconds. It does not advance Count, so the
        // samples belong to the buffer only after the Commit below.
        var output = pcm.Reserve(frames * channels);
        var o = 0;
        for (var f = 0; f < frames; f++)
        {
            var frame = body.Slice(f * blockAlign, blockAlign);
            for (var c = 0; c < channels; c++)
            {
                var s = frame.Slice(c * bytesPerSample, bytesPerSample);
                // Integer samples are scaled to -1 up to just under 1. 8-bit ones are unsigned
                // around 128, so 0 gives -1 and 255 gives 127/128. For 24 bits, the shift up and
                // back down extends the sign: FF FF FF becomes -1, not 16777215. Floats are not
                // clamped, but a double too large for a float turns infinite in the cast and so
                // ends as 0.
                output[o++] = (format, bits) switch
                {
                    (FormatPcm, 8) => (s[0] - 128) / 128f,
                    (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                    (_, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s)),
                    _ => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
                };
            }
        }

        pcm.Commit(o);
        return pcm;
    }

    // A NaN in a float file would poison the whole mix; treat it as silence.
    private static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;
}
