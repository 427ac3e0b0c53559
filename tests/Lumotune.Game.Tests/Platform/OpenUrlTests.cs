/*
 * Pins down which links WebAddressOf accepts and what GetQueryPairs returns for awkward query
 * strings. A link yields a Uri only when its scheme, host, path and inner url argument all pass;
 * for the other links in the table the result is null, not an exception. Both methods are called
 * directly, with no server or app running.
 */
using System.Text;
using Lumotune.Game.Platform.Push;

namespace Lumotune.Game.Tests.Platform;

public sealed class OpenUrlTests
{
    [Theory]
    [InlineData("local://open_url?url=https%3A%2F%2Fexample.org%2Fa%3Fb%3D1", "https://example.org/a?b=1")]
    [InlineData("local://open_url/?URL=http%3A%2F%2Fexample.org%2F", "http://example.org/")]
    [InlineData("local://OPEN_URL?x=1&url=https%3A%2F%2Fexample.org%2F&url=https%3A%2F%2Fevil.example%2F", "https://example.org/")]
    [InlineData("local://native_show_app_ad?url=https%3A%2F%2Fexample.org%2F", null)]
    [InlineData("local://open_url?url=file%3A%2F%2F%2Fetc%2Fpasswd", null)]
    [InlineData("local://open_url?url=javascript%3Aalert(1)", null)]
    [InlineData("local://open_url?url=%2Fetc%2Fpasswd", null)]
    [InlineData("local://open_url?url=https%3A%2F%2Fexample.org%2F%0Aevil", null)]
    [InlineData("local://open_url?url=https%3A%2F%2Fuser%3Apw%40example.org%2F", null)]
    [InlineData("local://open_url?url=", null)]
    [InlineData("local://open_url?url", null)]
    [InlineData("local://open_url/elsewhere?url=https%3A%2F%2Fexample.org%2F", null)]
    [InlineData("local://user@open_url?url=https%3A%2F%2Fexample.org%2F", null)]
    [InlineData("local://open_url:8080?url=https%3A%2F%2Fexample.org%2F", null)]
    [InlineData("local://open_url?url=https%3A%2F%2Fexample.org%2F#frag", null)]
    [InlineData("localhost://open_url?url=https%3A%2F%2Fexample.org%2F", null)]
    [InlineData("https://example.org/", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("local://open_url?url=https://example.org/ x", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void OnlyAStrictLocalOpenUrlLink_GivesAWebAddress(string? link, string? expected) =>
        Assert.Equal(expected, OpenUrlManager.WebAddressOf(link)?.AbsoluteUri);

    /// <summary>
    /// The link has the form accepted above, so only its length, over 2100 characters, can cause
    /// the null.
    /// </summary>
    [Fact]
    public void ATooLongLink_IsIgnored() =>
        Assert.Null(OpenUrlManager.WebAddressOf("local://open_url?url=https%3A%2F%2Fexample.org%2F" + new string('a', 2100)));

    [Fact]
    public void QueryPairs_SplitAtTheFirstEquals_CompareNamesWithoutCase_AndDecodeWhenAsked()
    {
        var pairs = OpenUrlManager.GetQueryPairs("?a=1&B=2&c&d=x=y&&A=again&%41%42=%E2%9C%93+z", Encoding.UTF8, isEncoded: true);

        // A repeated name keeps its first value: the later A=again does not replace 1.
        Assert.Equal("1", pairs["a"]);
        Assert.Equal("2", pairs["b"]);
        Assert.True(pairs.ContainsKey("c"));
        // A name without an equals sign is present with a null value, so a lookup alone cannot
        // tell how it was written.
        Assert.Null(pairs["c"]);
        Assert.Equal("x=y", pairs["d"]);
        // The name is decoded as well as the value: %41%42 becomes AB, found here as ab, and the
        // plus becomes a space.
        Assert.Equal("✓ z", pairs["ab"]);
        Assert.Equal("%E2%9C%93+z", OpenUrlManager.GetQueryPairs("AB=%E2%9C%93+z", Encoding.UTF8, isEncoded: false)["ab"]);
        Assert.Empty(OpenUrlManager.GetQueryPairs(null, Encoding.UTF8, isEncoded: true));
    }
}
