/*
 * Pins down the stage file format by checking StageFileCipher against itself, against a key
 * computed by hand and against openssl. A file's key and its one-byte mask both come from its
 * name, so data decrypts only under the name it was encrypted with. The tests also cover the MD5
 * helper and the rule that a failed decryption leaves existing output alone. RandomBytes and
 * CanRun are internal helpers that other tests in the assembly can use.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Lumotune.Content.Crypto;

namespace Lumotune.Content.Tests;

public sealed class StageFileCipherTests
{
    private const int Chunk = StageFileCipher.ChunkSize;

    /// <summary>
    /// The lengths lie on and around the 16-byte block and the chunk size, where padding and the
    /// hand-over between chunks could go wrong.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(Chunk - 1)]
    [InlineData(Chunk)]
    [InlineData(Chunk + 1)]
    [InlineData(Chunk + 16)]
    [InlineData((3 * Chunk) + 5)]
    public void Streamed_and_whole_forms_agree_and_round_trip(int length)
    {
        var plain = RandomBytes(length, seed: length);
        const string name = "0123456789abcdef0123456789abcdef.bpmd";

        var whole = StageFileCipher.Encrypt(name, plain);
        using var encrypted = new MemoryStream();
        StageFileCipher.Encrypt(name, new MemoryStream(plain), encrypted);

        Assert.Equal(whole, encrypted.ToArray());
        // Padding is added even to whole blocks: 15 bytes give 16, 16 give 32, and 0 give 16.
        Assert.Equal((length / 16 + 1) * 16, whole.Length);
        Assert.Equal(plain, StageFileCipher.Decrypt(name, whole));
        using var decrypted = new MemoryStream();
        StageFileCipher.Decrypt(name, new MemoryStream(whole), decrypted);
        Assert.Equal(plain, decrypted.ToArray());
    }

    [Fact]
    public void Key_and_mask_come_from_the_file_name()
    {
        // Non-ASCII letters hash as UTF-8 for the key but count as "?" (63) for the mask.
        var key = StageFileKey.FromFileName("é.bpm");
        // Worked out: 63 + 46 + 98 + 112 + 109 = 428, and its low byte is 172.
        Assert.Equal((63 + '.' + 'b' + 'p' + 'm') & 0xFF, key.Mask);
        // The key is the 32 hex digits taken as ASCII text, not the 16 raw digest bytes; that
        // makes the 256 bits AES-256 needs.
        Assert.Equal(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("é.bpm")))), key.Key.ToArray());
    }

    [Fact]
    public void Decrypting_under_another_name_fails()
    {
        var encrypted = StageFileCipher.Encrypt("a.bpm", Encoding.UTF8.GetBytes("""{"bpm": 120}"""));
        // A wrong key shows up as bad padding. It can by chance look valid, so the fixed name and
        // text matter: they give the same result on every run.
        Assert.Throws<CryptographicException>(() => StageFileCipher.Decrypt("b.bpm", encrypted));
    }

    /// <summary>
    /// Length 0 fails too, because even an empty file encrypts to one block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(33)]
    public void Encrypted_data_that_is_not_whole_blocks_fails(int length)
    {
        Assert.Throws<CryptographicException>(() => StageFileCipher.Decrypt("a.bpm", new byte[length]));
        Assert.Throws<CryptographicException>(() => StageFileCipher.Decrypt("a.bpm", new MemoryStream(new byte[length]), Stream.Null));
    }

    [Fact]
    public void A_file_that_fails_to_decrypt_leaves_the_previous_output_in_place()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder["song.bpmd"], StageFileCipher.Encrypt("song.bpmd", RandomBytes(3 * StageFileCipher.ChunkSize, 1)));
        File.WriteAllText(folder["play.mp3"], "previous song");

        // The data is intact but the name is wrong. Padding sits in the last block, so the failure
        // comes after the earlier chunks have been read.
        Assert.Throws<CryptographicException>(() => DecryptorUtils.DecryptorFile("other.bpmd", folder["song.bpmd"], folder["play.mp3"]));

        Assert.Equal("previous song", File.ReadAllText(folder["play.mp3"]));
        // The exact listing also shows that no partial file is left behind.
        Assert.Equal(["play.mp3", "song.bpmd"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Openssl_decrypts_what_we_encrypt()
    {
        if (!CanRun("openssl", "version"))
        {
            return; // Only a cross-check; the round trips above stand on their own.
        }

        const string name = "f00dfeedf00dfeedf00dfeedf00dfeed.bpmd";
        var plain = RandomBytes(100_003, seed: 7);
        var key = StageFileKey.FromFileName(name);
        using var folder = new TempFolder();
        File.WriteAllBytes(folder["in"], StageFileCipher.Encrypt(name, plain));

        var start = new ProcessStartInfo("openssl", ["enc", "-d", "-aes-256-ecb", "-K", Convert.ToHexString(key.Key), "-in", folder["in"], "-out", folder["out"]]);
        using (var process = Process.Start(start)!)
        {
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }

        // The mask comes off after AES, so encryption applies it to the plain bytes first.
        var unmasked = File.ReadAllBytes(folder["out"]).Select(b => (byte)(b ^ key.Mask)).ToArray();
        Assert.Equal(plain, unmasked);
    }

    [Fact]
    public void MD5_helper_writes_lower_case_digits()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Helper.GetMD5Hash("abc"));
        Assert.True(MD5Helper.IsDigest("900150983cd24fb0d6963f7d28e17f72"));
        Assert.False(MD5Helper.IsDigest("900150983CD24FB0D6963F7D28E17F72"));
        // Exactly 32 characters long, so it is the characters and not the length that must be
        // refused.
        Assert.False(MD5Helper.IsDigest("../../../../etc/passwd/aaaaaaaaa"));
        // A missing file gives an empty string, not an exception.
        Assert.Equal("", MD5Helper.GetMD5HashFromFile("/nonexistent/file"));
    }

    internal static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    internal static bool CanRun(string file, string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program is not found, which counts as "cannot
            // run".
            return false;
        }
    }
}
