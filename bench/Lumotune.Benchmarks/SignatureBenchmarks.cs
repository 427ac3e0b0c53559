using BenchmarkDotNet.Attributes;
using Lumotune.Content.Protocol;

namespace Lumotune.Benchmarks;

/// <summary>
/// The server's check of one signed GET as the stage list receives it (seven query parameters): parsing the raw
/// query, building the signed target and verifying the HMAC. Every signed read pays this, an unsigned one not.
/// </summary>
[MemoryDiagnoser]
public class SignatureBenchmarks
{
    private const string Device = "0123456789abcdef0123456789abcdef";
    private readonly RequestSignature signature = new("bench-signature-secret");
    private string rawQuery = "";
    private string jms = "";
    private long ts;

    [GlobalSetup]
    public void Setup()
    {
        ts = 1_798_000_000_000;
        var query = $"appid=com.lumotune.bench&install_id=fedcba9876543210fedcba9876543210&lts={ts}&ts={ts}&auid=00112233445566778899aabbccddeeff&unique_device_id={Device}";
        jms = signature.Sign(12345, Device, Device.Length, ts, 7, SignedTarget.Of("GET", "/songbox/stage/list", RequestSignature.ParseQuery(query), []));
        rawQuery = "?" + query + "&jms=" + jms;
    }

    [Benchmark]
    public bool VerifySignedGet()
    {
        var target = SignedTarget.Of("GET", "/songbox/stage/list", RequestSignature.ParseQuery(rawQuery), []);
        return signature.Verify(jms, Device, ts, 7, target);
    }
}
