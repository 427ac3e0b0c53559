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

    /// <summary>Work is done a chunk at a time: small enough to stay in the CPU cache between the AES and XOR passes.</summary>
    public const int ChunkSize = 1 << 18;

    /// <summary>Below this size the work is too short to be worth handing to other threads.</summary>
    private const int ParallelThreshold = 4 << 20;

    public static byte[] Encrypt(string fileName, ReadOnlySpan<byte> plain)
    {
        var key = StageFileKey.FromFileName(fileName);
        using var aes = key.CreateAes();
        var whole = plain.Length / BlockSize * BlockSize;
        var encrypted = GC.AllocateUninitializedArray<byte>(whole + BlockSize);
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            for (var offset = 0; offset < whole; offset += ChunkSize)
            {
                var length = Math.Min(ChunkSize, whole - offset);
                var masked = chunk.AsSpan(0, length);
                plain.Slice(offset, length).CopyTo(masked);
                ByteMask.XorInPlace(masked, key.Mask);
                aes.EncryptEcb(masked, encrypted.AsSpan(offset, length), PaddingMode.None);
            }

            Span<byte> last = stackalloc byte[BlockSize];
            var rest = plain.Length - whole;
            plain[whole..].CopyTo(last);
            ByteMask.XorInPlace(last[..rest], key.Mask);
            aes.EncryptEcb(last[..rest], encrypted.AsSpan(whole), PaddingMode.PKCS7);
            return encrypted;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk, clearArray: true);
        }
    }

    /// <summary>The plain bytes of an encrypted file; wrong padding or a length that is not whole blocks raises <see cref="CryptographicException"/>.</summary>
    public static byte[] Decrypt(string fileName, ReadOnlySpan<byte> encrypted)
    {
        if (encrypted.Length == 0 || encrypted.Length % BlockSize != 0)
        {
            throw new CryptographicException($"encrypted data of {encrypted.Length} bytes is not a whole number of {BlockSize}-byte blocks");
        }

        var key = StageFileKey.FromFileName(fileName);
        using var aes = key.CreateAes();
        // ECB blocks stand alone, so the padded last block can be read first: it tells the exact plain length,
        // and the rest decrypts straight into a result of that size with no second copy.
        Span<byte> last = stackalloc byte[BlockSize];
        var whole = encrypted.Length - BlockSize;
        var rest = aes.DecryptEcb(encrypted[whole..], last, PaddingMode.PKCS7);
        var plain = GC.AllocateUninitializedArray<byte>(whole + rest);
        if (whole >= ParallelThreshold)
        {
            DecryptInParallel(key, encrypted[..whole], plain);
        }
        else
        {
            DecryptChunks(aes, key.Mask, encrypted[..whole], plain);
        }

        last[..rest].CopyTo(plain.AsSpan(whole));
        ByteMask.XorInPlace(plain.AsSpan(whole), key.Mask);
        CryptographicOperations.ZeroMemory(last);
        return plain;
    }

    private static void DecryptChunks(Aes aes, byte mask, ReadOnlySpan<byte> encrypted, Span<byte> plain)
    {
        for (var offset = 0; offset < encrypted.Length; offset += ChunkSize)
        {
            var length = Math.Min(ChunkSize, encrypted.Length - offset);
            var target = plain.Slice(offset, length);
            aes.DecryptEcb(encrypted.Slice(offset, length), target, PaddingMode.None);
            ByteMask.XorInPlace(target, mask);
        }
    }

    /// <summary>
    /// ECB blocks stand alone, so a large file is cut into chunk-aligned slices decrypted side by side, each
    /// worker with its own cipher: the mask pass then costs no extra wall time over the decryption itself.
    /// </summary>
    private static unsafe void DecryptInParallel(StageFileKey key, ReadOnlySpan<byte> encrypted, Span<byte> plain)
    {
        var chunks = (encrypted.Length + ChunkSize - 1) / ChunkSize;
        var workers = Math.Clamp(Environment.ProcessorCount, 1, chunks);
        var chunksPerWorker = (chunks + workers - 1) / workers;
        fixed (byte* source = encrypted)
        fixed (byte* target = plain)
        {
            var sourceAddress = (nint)source;
            var targetAddress = (nint)target;
            var total = encrypted.Length;
            Parallel.For(0, workers, worker =>
            {
                var start = (long)worker * chunksPerWorker * ChunkSize;
                if (start >= total)
                {
                    return;
                }

                var length = (int)Math.Min((long)chunksPerWorker * ChunkSize, total - start);
                using var aes = key.CreateAes();
                DecryptChunks(
                    aes,
                    key.Mask,
                    new ReadOnlySpan<byte>((byte*)sourceAddress + start, length),
                    new Span<byte>((byte*)targetAddress + start, length));
            });
        }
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
