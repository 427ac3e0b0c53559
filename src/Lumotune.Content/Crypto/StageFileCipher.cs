using System.Buffers;
using System.Security.Cryptography;

namespace Lumotune.Content.Crypto;

/// <summary>
/// Encryption of beatmap (".bpm") and audio (".bpmd") files. A file is made by XOR-ing every plain byte with
/// the name's mask and then encrypting with AES-256-ECB and PKCS#7 padding under the name's key; decryption
/// undoes the two steps in the opposite order. The stream forms work in fixed chunks, so a large audio file
/// never has to be held in memory.
/// </summary>
public static class StageFileCipher
{
    private const int BlockSize = 16;

    // Large enough that AES runs at full speed, small enough to stay out of the large object heap churn.
    private const int ChunkSize = 1 << 20;

    public static byte[] Encrypt(string fileName, ReadOnlySpan<byte> plain)
    {
        var key = StageFileKey.FromFileName(fileName);
        using var aes = key.CreateAes();
        var masked = ArrayPool<byte>.Shared.Rent(Math.Max(plain.Length, 1));
        try
        {
            var span = masked.AsSpan(0, plain.Length);
            plain.CopyTo(span);
            ByteMask.XorInPlace(span, key.Mask);
            return aes.EncryptEcb(span, PaddingMode.PKCS7);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(masked, clearArray: true);
        }
    }

    /// <summary>The plain bytes of an encrypted file; wrong padding or a length that is not whole blocks raises <see cref="CryptographicException"/>.</summary>
    public static byte[] Decrypt(string fileName, ReadOnlySpan<byte> encrypted)
    {
        var key = StageFileKey.FromFileName(fileName);
        using var aes = key.CreateAes();
        var plain = aes.DecryptEcb(encrypted, PaddingMode.PKCS7);
        ByteMask.XorInPlace(plain, key.Mask);
        return plain;
    }

    public static void Encrypt(string fileName, Stream plain, Stream encrypted)
    {
        var key = StageFileKey.FromFileName(fileName);
        using var aes = key.CreateAes();
        var input = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var output = ArrayPool<byte>.Shared.Rent(ChunkSize + BlockSize);
        try
        {
            while (true)
            {
                var filled = Fill(plain, input.AsSpan(0, ChunkSize));
                ByteMask.XorInPlace(input.AsSpan(0, filled), key.Mask);
                if (filled < ChunkSize)
                {
                    // The last chunk (possibly empty) carries the padding block.
                    var written = aes.EncryptEcb(input.AsSpan(0, filled), output, PaddingMode.PKCS7);
                    encrypted.Write(output, 0, written);
                    return;
                }

                var full = aes.EncryptEcb(input.AsSpan(0, filled), output, PaddingMode.None);
                encrypted.Write(output, 0, full);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input, clearArray: true);
            ArrayPool<byte>.Shared.Return(output, clearArray: true);
        }
    }

    public static void Decrypt(string fileName, Stream encrypted, Stream plain)
    {
        var key = StageFileKey.FromFileName(fileName);
        using var aes = key.CreateAes();
        var input = ArrayPool<byte>.Shared.Rent(ChunkSize + BlockSize);
        var output = ArrayPool<byte>.Shared.Rent(ChunkSize + BlockSize);
        try
        {
            // The last block holds the padding, so one block is always kept back until the input ends.
            var held = 0;
            while (true)
            {
                var read = Fill(encrypted, input.AsSpan(held, ChunkSize + BlockSize - held));
                var available = held + read;
                if (available < ChunkSize + BlockSize)
                {
                    var last = aes.DecryptEcb(input.AsSpan(0, available), output, PaddingMode.PKCS7);
                    ByteMask.XorInPlace(output.AsSpan(0, last), key.Mask);
                    plain.Write(output, 0, last);
                    return;
                }

                var written = aes.DecryptEcb(input.AsSpan(0, ChunkSize), output, PaddingMode.None);
                ByteMask.XorInPlace(output.AsSpan(0, written), key.Mask);
                plain.Write(output, 0, written);
                input.AsSpan(ChunkSize, BlockSize).CopyTo(input);
                held = BlockSize;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input, clearArray: true);
            ArrayPool<byte>.Shared.Return(output, clearArray: true);
        }
    }

    private static int Fill(Stream stream, Span<byte> buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var read = stream.Read(buffer[total..]);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total;
    }
}
