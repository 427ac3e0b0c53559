using Lumotune.Content.Protocol;

namespace Lumotune.Server.Tests;

public sealed class SignatureTests
{
    private const string Secret = "test-secret";
    private const string Device = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Canonical_text_is_the_documented_form()
    {
        Assert.Equal($"lumotune-jms-v1\n42\n{Device}\n32\n1700000000123\n-7",
            RequestSignature.CanonicalText(42, Device, 32, 1700000000123, -7));
    }

    [Fact]
    public void Signature_is_the_random_number_and_the_hmac_of_the_canonical_text()
    {
        var text = RequestSignature.CanonicalText(42, Device, 32, 1700000000123, 99);
        var mac = System.Security.Cryptography.HMACSHA256.HashData("test-secret"u8, System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal("42." + Convert.ToHexStringLower(mac), new RequestSignature(Secret).Sign(42, Device, 32, 1700000000123, 99));
    }

    [Fact]
    public void A_signature_verifies_only_for_its_own_inputs()
    {
        var signer = new RequestSignature(Secret);
        var jms = signer.Sign(12345, Device, Device.Length, 1700000000000, 99);
        Assert.True(signer.Verify(jms, Device, 1700000000000, 99));
        Assert.False(signer.Verify(jms, Device, 1700000000001, 99));
        Assert.False(signer.Verify(jms, Device, 1700000000000, 98));
        Assert.False(signer.Verify(jms, "f" + Device[1..], 1700000000000, 99));
        Assert.False(new RequestSignature("other-secret").Verify(jms, Device, 1700000000000, 99));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData(".00")]
    [InlineData("-1.0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("2147483647.0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("12.ZZ00000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("12.00000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("12.0000000000000000000000000000000000000000000000000000000000000000AA")]
    public void Malformed_signatures_do_not_verify(string? jms)
    {
        Assert.False(new RequestSignature(Secret).Verify(jms, Device, 1, 1));
    }

    [Fact]
    public void Result_token_is_the_last_twelve_hex_digits_of_the_md5_in_decimal()
    {
        var text = "1234" + "dev" + "acc" + "client" + "sid";
        var hex = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        var expected = Convert.ToUInt64(hex[^12..], 16).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, ResultReportToken.Compute(1234, "dev", "acc", "client", "sid"));
        Assert.True(ResultReportToken.Verify(expected, 1234, "dev", "acc", "client", "sid"));
        Assert.False(ResultReportToken.Verify(expected, 1235, "dev", "acc", "client", "sid"));
        Assert.False(ResultReportToken.Verify("", 1234, "dev", "acc", "client", "sid"));
    }
}
