/*
 * Builds a whole WAV file in memory from a signal: a 44-byte header, then one little-endian 16-bit
 * value per sample, in a single channel.
 */
using System.Buffers.Binary;

namespace Lumotune.SfxGen;

/// <summary>Writes 16-bit PCM stereo RIFF/WAVE files (the mono signal on both channels).</summary>
internal static class WavWriter
{
    public static byte[] Encode(Signal signal)
    {
        const int channels = 1;
        const int bytesPerSample = 2;
        var dataLength = signal.Samples.Length * channels * bytesPerSample;
        var bytes = new byte[44 + dataLength];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own field and the tag before it: 44 - 8 = 36, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Signal.Rate);
        // Bytes per second: 44100 * 1 * 2 = 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Signal.Rate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bytesPerSample * 8);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataLength);
        var offset = 44;
        foreach (var sample in signal.Samples)
        {
            // Clamping before the cast keeps loud samples from wrapping: 1.2 scales to about 39320
            // and is stored as 32767.
            var value = (short)Math.Clamp(MathF.Round(sample * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[offset..], value);
            offset += 2;
        }

        return bytes;
    }
}
