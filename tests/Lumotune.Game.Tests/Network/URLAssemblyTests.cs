/*
 * Checks how URLHelper builds request addresses: the host, the common parameters in a fixed order,
 * the caller's own parameters, A/B values and the signature. It also covers the host policy, query
 * escaping, file names cut from URLs, alternative IP addresses and the stored cookie. URLHelper is
 * static, so the constructor configures it anew for each test, and identity values are planted
 * through PlayerPrefs.Store. Most assembly tests compare only the keys, taken from the URL by
 * Keys, because many values depend on the machine or the time.
 */
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Foundation;

namespace Lumotune.Game.Tests.Network;

public sealed class URLAssemblyTests : IDisposable
{
    /// <summary>
    /// Has no trailing slash, while the constructor passes one; the expected URLs therefore also
    /// show that the slash is dropped.
    /// </summary>
    private const string Host = "https://api.example.com";
    /// <summary>
    /// Field initializers run before the constructor body, so the foundation exists by the time
    /// URLHelper is configured.
    /// </summary>
    private readonly HeadlessFoundation foundation = new("en-us");

    public URLAssemblyTests()
    {
        URLHelper.Configure(new NetworkSettings { ApiHost = Host + "/", SignatureSecret = "test-secret", DefaultJmo = 77 });
    }

    public void Dispose()
    {
        foundation.Dispose();
    }

    [Fact]
    public void WithoutOwnParameters_TheURLIsHostPathAndTheCommonParametersInTheirOrder()
    {
        var url = URLHelper.AssembleGetURLStr(APIHelper.STAGE_LIST, null);

        Assert.StartsWith(Host + "/songbox/stage/list?appid=", url, StringComparison.Ordinal);
        // With no identity stored, auid, unique_device_id and jms are missing from the list. The
        // order is part of the check, so a new common parameter has to be added here at its exact
        // place.
        var keys = Keys(url);
        Assert.Equal(
            ["appid", "appname", "v", "langes", "phonetype", "model", "device_type", "osn", "osv", "channel", "build", "resolution",
             "install_id", "jb", "afuid", "ac", "timezone", "lts", "ts", "idfa"],
            keys);
        Assert.Contains("appname=lumotune&", url, StringComparison.Ordinal);
        Assert.Contains("&channel=Google+Play&", url, StringComparison.Ordinal);
        Assert.Contains("&resolution=540x960&", url, StringComparison.Ordinal);
    }

    [Fact]
    public void ARequestParameterWithACommonKey_ReplacesItsValueInPlace()
    {
        // ts is already a common key, so its value changes where it stands, right after lts; sid
        // is new and goes to the end.
        var url = URLHelper.AssembleGetURLStr("/p", [new("ts", "123"), new("sid", "s1")]);

        var keys = Keys(url);
        Assert.Equal(keys.IndexOf("lts") + 1, keys.IndexOf("ts"));
        Assert.Equal("sid", keys[^1]);
        Assert.Contains("&ts=123&", url, StringComparison.Ordinal);
    }

    [Fact]
    public void IdentityParametersAndTheSignature_AppearOnlyOnceTheServerGaveThem()
    {
        Assert.DoesNotContain("unique_device_id", Keys(URLHelper.AssembleGetURLStr("/p", null)));
        Assert.DoesNotContain("jms", Keys(URLHelper.AssembleGetURLStr("/p", null)));

        // The assemblies above may have cached the missing id, so ResetCache is needed before the
        // stored value can be seen.
        PlayerPrefs.Store.SetString(UDIDManager.Keys.UDID_KEY, "0123456789abcdef0123456789abcdef");
        UDIDManager.ResetCache();
        var keys = Keys(URLHelper.AssembleGetURLStr("/p", null));
        Assert.DoesNotContain("auid", keys);
        // The device id alone is enough to bring the signature; auid is not required for it. jms
        // comes last, after the parameters it follows.
        Assert.Equal(["unique_device_id", "idfa", "jms"], keys[^3..]);

        PlayerPrefs.Store.SetString(UDIDManager.Keys.AUID_KEY, "fedcba9876543210fedcba9876543210");
        UDIDManager.ResetCache();
        keys = Keys(URLHelper.AssembleGetURLStr("/p", null));
        Assert.Equal(["auid", "unique_device_id", "idfa", "jms"], keys[^4..]);
    }

    /// <summary>
    /// Text is escaped as UTF-8 bytes with lower-case hex, so é (C3 A9) becomes %c3%a9. A space
    /// becomes a plus, a real plus becomes %2b, and letters, digits and -_.~*() pass unchanged.
    /// Null and empty text both keep their key, as in k=.
    /// </summary>
    [Theory]
    [InlineData("a b/c", "a+b%2fc")]
    [InlineData("é", "%c3%a9")]
    [InlineData("日", "%e6%97%a5")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("AZaz09-_.~*()", "AZaz09-_.~*()")]
    [InlineData("tab\tnew\nline", "tab%09new%0aline")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void QueryValues_AreEscapedByteByByte(string? value, string expected) =>
        Assert.Equal("k=" + expected + "&n=1", URLHelper.ParmsDictToString([new("k", value), new("n", "1")]));

    [Fact]
    public void TheServer_ReadsTheSentQueryBackAsTheTextThatWasSigned()
    {
        var values = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["model"] = "Pixel 7 Pro+ / ü",
            ["odd"] = "a=b&c%d;e:f\"g'h",
            ["empty"] = null,
            ["emoji"] = "\U0001F3B5",
        };

        // Parses with the protocol's own reader, so the client's escaping and the server's reading
        // are held to each other and not to a copy of the rules.
        var sent = Lumotune.Content.Protocol.RequestSignature.ParseQuery(URLHelper.ParmsDictToString(values));

        // Null cannot be told from empty text once sent, so both sides are brought to empty text
        // before they are compared.
        Assert.Equal(values.Select(pair => (pair.Key, pair.Value ?? "")), sent.Select(pair => (pair.Key, pair.Value ?? "")));
        Assert.Equal(Lumotune.Content.Protocol.RequestSignature.CanonicalQuery(values), Lumotune.Content.Protocol.RequestSignature.CanonicalQuery(sent));
    }

    [Fact]
    public void ANullMap_EncodesAsEmptyText() => Assert.Equal(string.Empty, URLHelper.ParmsDictToString(null));

    [Fact]
    public void ABValues_JoinTheFixedParameters_TruthValuesCapitalized_AndStay()
    {
        // The calls merge: ab_a is set and then overwritten with other, while ab_b and ab_c stay
        // through the second call and the empty third one. false is sent as False and 0 is left
        // alone. The entries with a null key or a null value are dropped.
        URLHelper.RefreshABCommonParams([new("ab_a", "true"), new("ab_b", "0"), new("ab_c", "false"), new(null, "x"), new("ab_d", null)]);
        URLHelper.RefreshABCommonParams([new("ab_a", "other")]);
        URLHelper.RefreshABCommonParams([]);

        var url = URLHelper.AssembleGetURLStr("/p", null);
        Assert.Contains("&jb=0&ab_a=other&ab_b=0&ab_c=False&afuid=", url, StringComparison.Ordinal);
        Assert.DoesNotContain("ab_d", url, StringComparison.Ordinal);
    }

    [Fact]
    public void AbsoluteURLs_AreReassembledWithTheirQueryFirst_AndBadQueriesRefused()
    {
        // The address's own query leads and its room value is trimmed from " 7 " to 7. Its appid=x
        // keeps its place but takes the common value, and the caller's k=v is appended last.
        var url = URLHelper.AssembleWebSocketURLStr("wss://push.example.com/ws?room= 7 &appid=x", [new("k", "v")]);

        Assert.StartsWith("wss://push.example.com/ws?room=7&appid=app.lumotune.desktop&appname=", url, StringComparison.Ordinal);
        Assert.EndsWith("&k=v", url, StringComparison.Ordinal);
        // A part without an equals sign and a repeated key are both refused with a FormatException
        // rather than being skipped or merged.
        Assert.Throws<FormatException>(() => URLHelper.AssembleWebSocketURLStr("wss://h/ws?broken", null));
        Assert.Throws<FormatException>(() => URLHelper.AssembleWebSocketURLStr("wss://h/ws?a=1&a=2", null));
    }

    [Theory]
    [InlineData("https://api.example.com", "https://api.example.com")]
    [InlineData("https://api.example.com:8443/", "https://api.example.com:8443")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000")]
    [InlineData("http://127.200.3.4", "http://127.200.3.4")]
    [InlineData("http://[::1]:81", "http://[::1]:81")]
    public void APIHosts_HttpsOrLoopbackHttp_AreAccepted(string host, string normalized) =>
        Assert.Equal(normalized, ApiHostPolicy.Normalize(host));

    [Theory]
    [InlineData("http://api.example.com", "https")]
    [InlineData("http://localhost:5000", "https")]
    [InlineData("http://10.0.0.1", "https")]
    [InlineData("http://[::ffff:127.0.0.1]", "https")]
    [InlineData("ftp://api.example.com", "https")]
    [InlineData("https://api.example.com/v1", "host only")]
    [InlineData("api.example.com", "https")]
    [InlineData("", "not set")]
    public void OtherAPIHosts_AreRefusedWithTheReason(string host, string reason)
    {
        var error = Assert.Throws<ArgumentException>(() => URLHelper.Configure(new NetworkSettings { ApiHost = host }));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // A refused configuration must leave the previous one in force, here the host set by the
        // constructor.
        Assert.Equal(Host, URLHelper.Host());
    }

    /// <summary>
    /// The query is cut off and %20 is decoded before the name is split. Only the last dot counts,
    /// so archive.tar.gz gives archive.tar and .gz; a name without a dot has an empty extension.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a/b/song%20one.mp3?x=1", "song one.mp3", "song one", ".mp3", "mp3")]
    [InlineData("https://cdn.example.com/files/archive.tar.gz", "archive.tar.gz", "archive.tar", ".gz", "gz")]
    [InlineData("https://cdn.example.com/files/noext", "noext", "noext", "", "")]
    public void FileNames_AreCutFromDownloadURLs(string url, string name, string stem, string extension, string bare)
    {
        Assert.Equal(name, URIHelper.GetFileName(url));
        Assert.Equal(stem, URIHelper.GetFileNameWithoutExtension(url));
        Assert.Equal(extension, URIHelper.GetExtension(url));
        Assert.Equal(bare, URIHelper.GetExtensionWithoutDot(url));
    }

    [Fact]
    public void AlternativeAddresses_ArePickedFromTheList_UsedUntilCleared_AndRemembered()
    {
        // Replaces the list source with a single address, so the pick is predictable.
        URLHelper.IPsListSource = () => "203.0.113.7";

        Assert.True(URLHelper.GenURLWithHost());
        Assert.True(URLHelper.TryUseIP());
        Assert.Equal("https://203.0.113.7", URLHelper.IP());
        Assert.False(URLHelper.GenURLWithHost());
        Assert.StartsWith("https://203.0.113.7/p?appid=", URLHelper.AssembleGetURLStr("/p", null), StringComparison.Ordinal);
        // Requests now go to the bare address, but the Host header value still names the
        // configured host.
        Assert.Equal("api.example.com", URLHelper.HostHeaderValue());

        // Clearing returns assembly to the host name, while the address stays listed in UsedIPs.
        URLHelper.ClearUsedIP();
        Assert.Equal(["https://203.0.113.7"], URLHelper.UsedIPs);
        Assert.True(URLHelper.GenURLWithHost());
        Assert.Null(URLHelper.IP());
        Assert.StartsWith(Host + "/p?", URLHelper.AssembleGetURLStr("/p", null), StringComparison.Ordinal);
    }

    [Fact]
    public void TheStoredCookie_IsReadFromThePreferences_AndCleared()
    {
        PlayerPrefs.Store.SetString(CookieHelper.COOKIE_KEY, "session=abc");

        Assert.Equal("session=abc", CookieHelper.GetCookie());
        CookieHelper.ClearCookies();
        Assert.Null(CookieHelper.GetCookie());
        // Clearing removes the key itself; storing an empty value would still leave HasKey true.
        Assert.False(PlayerPrefs.Store.HasKey(CookieHelper.COOKIE_KEY));
    }

    [Fact]
    public void TheSettingsText_NeverShowsTheSecret() =>
        Assert.DoesNotContain("test-secret", new NetworkSettings { ApiHost = Host, SignatureSecret = "test-secret" }.ToString(), StringComparison.Ordinal);

    /// <summary>
    /// Keeps order and duplicates, so tests can check positions. Each part must contain an equals
    /// sign: without one IndexOf gives -1 and the range throws.
    /// </summary>
    private static List<string> Keys(string url) =>
        [.. url[(url.IndexOf('?', StringComparison.Ordinal) + 1)..].Split('&').Select(pair => pair[..pair.IndexOf('=', StringComparison.Ordinal)])];
}
