using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumotune.Content.Crypto;

namespace Lumotune.Benchmarks;

/// <summary>
/// Stage file encryption and decryption (decryption is on the game's loading path) on a 64 MB buffer, next to
/// `openssl enc -aes-256-ecb` on the same bytes with the same key as the reference. The openssl runs include
/// starting the process and reading its input file; <see cref="OpensslStartOnly"/> measures that fixed cost
/// on a one-block file so it can be subtracted. Run with
/// <c>dotnet run -c Release --project bench/Lumotune.Benchmarks -- --filter *ContentCrypto* --job short</c>
/// (add <c>--inProcess</c> when building into a private tree with LUMOTUNE_BUILD_ROOT).
/// </summary>
[MemoryDiagnoser]
public class ContentCryptoBenchmarks
{
    private const int Size = 64 << 20;
    private const string FileName = "0123456789abcdef0123456789abcdef.bpmd";

    private byte[] plain = [];
    private byte[] encrypted = [];
    private string folder = "";
    private string keyHex = "";

    [GlobalSetup]
    public void Setup()
    {
        plain = new byte[Size];
        new Random(42).NextBytes(plain);
        encrypted = StageFileCipher.Encrypt(FileName, plain);
        folder = Path.Combine(Path.GetTempPath(), "lumotune-crypto-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "plain.bin"), plain);
        File.WriteAllBytes(Path.Combine(folder, "encrypted.bin"), encrypted);
        File.WriteAllBytes(Path.Combine(folder, "block.bin"), plain[..16]);
        keyHex = Convert.ToHexString(StageFileKey.FromFileName(FileName).Key);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public byte[] Encrypt() => StageFileCipher.Encrypt(FileName, plain);

    [Benchmark]
    public byte[] Decrypt() => StageFileCipher.Decrypt(FileName, encrypted);

    /// <summary>The reference for <see cref="Decrypt"/>: .NET's own one-shot ECB decryption of the same bytes, without the mask.</summary>
    [Benchmark]
    public byte[] AesDecryptEcb()
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = StageFileKey.FromFileName(FileName).Key.ToArray();
        return aes.DecryptEcb(encrypted, System.Security.Cryptography.PaddingMode.PKCS7);
    }

    [Benchmark]
    public void DecryptStreamed() => StageFileCipher.Decrypt(FileName, new MemoryStream(encrypted, writable: false), Stream.Null);

    [Benchmark(Baseline = true)]
    public int OpensslEncrypt() => Openssl("-e", "plain.bin");

    [Benchmark]
    public int OpensslDecrypt() => Openssl("-d", "encrypted.bin");

    [Benchmark]
    public int OpensslStartOnly() => Openssl("-e", "block.bin");

    private int Openssl(string direction, string input)
    {
        var start = new ProcessStartInfo("openssl", ["enc", direction, "-aes-256-ecb", "-K", keyHex, "-in", Path.Combine(folder, input), "-out", "/dev/null"])
        {
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode == 0 ? 0 : throw new InvalidOperationException(process.StandardError.ReadToEnd());
    }
}
