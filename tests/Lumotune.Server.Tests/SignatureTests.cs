/*
 * Pins the text that a request signature covers, the signature's own form, and the token that
 * accompanies a result report. One sample request is signed, then single inputs are altered to
 * show that verification fails, or reordered to show that it still holds. Client and server must
 * agree on these forms to the byte, so a change that breaks an expected value here also breaks
 * clients that sign the old way.
 */
using Lumotune.Content.Protocol;

namespace Lumotune.Server.Tests;

public sealed class SignatureTests
{
    private const string Secret = "test-secret";
    private const string Device = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The parameters are out of order, include jms and contain characters that need escaping, so
    /// the canonical text has to sort by key (appid, langes, ts), leave jms out and turn "a b/c"
    /// into a%20b%2Fc.
    /// </summary>
    private static readonly SignedTarget Target = SignedTarget.Of("GET", "/songbox/stage/list",
        [new("ts", "1700000000000"), new("langes", "de-at,en"), new("jms", "ignored"), new("appid", "a b/c")], []);

    [Fact]
    public void Canonical_text_is_the_documented_form()
    {
        var emptySha = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";
        // The fields stand one to a line in a fixed order, with the body's hash last. The 32 is
        // the length of the device id, which other tests pass as Device.Length.
        Assert.Equal($"lumotune-jms-v2\n42\n{Device}\n32\n1700000000123\n-7\nGET\n/songbox/stage/list\nappid=a%20b%2Fc&langes=de-at%2Cen&ts=1700000000000\n{emptySha}",
            RequestSignature.CanonicalText(42, Device, 32, 1700000000123, -7, Target));
    }

    [Fact]
    public void Signature_is_the_random_number_and_the_hmac_of_the_canonical_text()
    {
        // The expected value is worked out with the platform's HMAC, keyed with the secret's UTF-8
        // bytes. The random number goes in front of the dot in clear, since the verifier needs it
        // to rebuild the text.
        var text = RequestSignature.CanonicalText(42, Device, 32, 1700000000123, 99, Target);
        var mac = System.Security.Cryptography.HMACSHA256.HashData("test-secret"u8, System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal("42." + Convert.ToHexStringLower(mac), new RequestSignature(Secret).Sign(42, Device, 32, 1700000000123, 99, Target));
    }

    [Fact]
    public void A_signature_verifies_only_for_its_own_inputs()
    {
        var signer = new RequestSignature(Secret);
        var jms = signer.Sign(12345, Device, Device.Length, 1700000000000, 99, Target);
        // Verify takes neither the random number nor the id's length: the first is read from the
        // signature. The calls after this one change a single input each: time, the next number,
        // device and secret.
        Assert.True(signer.Verify(jms, Device, 1700000000000, 99, Target));
        Assert.False(signer.Verify(jms, Device, 1700000000001, 99, Target));
        Assert.False(signer.Verify(jms, Device, 1700000000000, 98, Target));
        // Replaces one character and keeps the length of 32, so it is the id's content that makes
        // the check fail.
        Assert.False(signer.Verify(jms, "f" + Device[1..], 1700000000000, 99, Target));
        Assert.False(new RequestSignature("other-secret").Verify(jms, Device, 1700000000000, 99, Target));
    }

    /// <summary>
    /// Each entry alters one signed part of the sample request. The changed-parameter entry also
    /// lacks jms, which has no effect because jms is not signed; the different appid is what must
    /// fail.
    /// </summary>
    public static TheoryData<string, SignedTarget> OtherRequests => new()
    {
        { "another method", Target with { Method = "POST" } },
        { "another path", Target with { Path = "/songbox/favorite/add" } },
        { "a parameter changed", Target with { Query = [new("ts", "1700000000000"), new("langes", "de-at,en"), new("appid", "other")] } },
        { "a parameter added", Target with { Query = [.. Target.Query, new("sid", "x")] } },
        { "a parameter left out", Target with { Query = Target.Query.Where(pair => pair.Key != "langes").ToArray() } },
        { "a body", SignedTarget.Of("GET", "/songbox/stage/list", Target.Query, "{}"u8) },
    };

    [Theory]
    [MemberData(nameof(OtherRequests))]
    public void A_signature_does_not_sign_another_request(string why, SignedTarget other)
    {
        var signer = new RequestSignature(Secret);
        var jms = signer.Sign(7, Device, Device.Length, 1700000000000, 99, Target);

        Assert.False(signer.Verify(jms, Device, 1700000000000, 99, other), why);
    }

    [Fact]
    public void Query_order_and_the_jms_parameter_do_not_change_what_is_signed()
    {
        var reordered = Target with { Query = Target.Query.Reverse().Where(pair => pair.Key != "jms").ToArray() };
        var signer = new RequestSignature(Secret);

        Assert.True(signer.Verify(signer.Sign(7, Device, 32, 1, 99, Target), Device, 1, 99, reordered));
    }

    /// <summary>
    /// The cases show the decoding rules: a leading question mark is dropped, a plus becomes a
    /// space, escapes are read as UTF-8, a name without an equals sign gets an empty value, and an
    /// invalid escape such as %zz stays as it is.
    /// </summary>
    [Theory]
    [InlineData("?a=1&b=x+y%2Fz", "a", "1", "b", "x y/z")]
    [InlineData("k=%e4%b8%ad&e=", "k", "中", "e", "")]
    [InlineData("solo&v=%zz", "solo", "", "v", "%zz")]
    public void A_raw_query_parses_to_the_text_the_client_signed(string raw, string k1, string v1, string k2, string v2)
    {
        Assert.Equal([new(k1, v1), new(k2, v2)], RequestSignature.ParseQuery(raw));
    }

    /// <summary>
    /// Covers a missing value, no dot, no number, a negative number, a wrong digest in the right
    /// form, characters that are not hex, and digests of the wrong length. Verify must return false
    /// for them and not throw, null included.
    /// </summary>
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
        Assert.False(new RequestSignature(Secret).Verify(jms, Device, 1, 1, Target));
    }

    [Fact]
    public void Result_token_is_the_last_twelve_hex_digits_of_the_md5_in_decimal()
    {
        // The parts are joined without separators in this order, the number in decimal.
        var text = "1234" + "dev" + "acc" + "client" + "sid";
        var hex = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        // Twelve hex digits are 48 bits, so they fit a ulong. Leading zeros vanish in the decimal
        // form: an ending of 00000000000a gives "10".
        var expected = Convert.ToUInt64(hex[^12..], 16).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, ResultReportToken.Compute(1234, "dev", "acc", "client", "sid"));
        Assert.True(ResultReportToken.Verify(expected, 1234, "dev", "acc", "client", "sid"));
        Assert.False(ResultReportToken.Verify(expected, 1235, "dev", "acc", "client", "sid"));
        Assert.False(ResultReportToken.Verify("", 1234, "dev", "acc", "client", "sid"));
    }
}
