/*
 * XORs a buffer in place with one repeated byte, so a second call with the same mask restores it.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Lumotune.Content.Crypto;

internal static class ByteMask
{
    /// <summary>XORs every byte with <paramref name="mask"/>, a vector at a time.</summary>
    public static void XorInPlace(Span<byte> data, byte mask)
    {
        if (mask == 0)
        {
            return;
        }

        var vectors = MemoryMarshal.Cast<byte, Vector<byte>>(data);
        var maskVector = new Vector<byte>(mask);
        for (var i = 0; i < vectors.Length; i++)
        {
            vectors[i] ^= maskVector;
        }

        // The cast drops an incomplete last vector; with 32-byte vectors, 70 bytes leave indexes
        // 64 to 69 for this loop.
        for (var i = vectors.Length * Vector<byte>.Count; i < data.Length; i++)
        {
            data[i] ^= mask;
        }
    }
}
