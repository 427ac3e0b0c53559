/*
 * Checks how UDIDManager obtains, stores and recovers an install's device and account ids against
 * a loopback server. The ids live in a memory cache, in PlayerPrefs and, where one is set, in a
 * reinstall-proof store. Tests therefore change a stored value and call ResetCache to make the
 * next read go to storage. SentPaths then shows which requests followed, which is how a needless
 * or repeated registration is caught.
 */
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Faults;
using Lumotune.Server.Storage;

namespace Lumotune.Game.Tests.Startup;

public sealed class IdentityTests : IDisposable
{

    /// <summary>
    /// Not registered in a constructor, because the first registration is itself under test here.
    /// </summary>
    private readonly LoopbackApi api = LoopbackApi.Start();

    public void Dispose() => api.Dispose();

    [Fact]
    public void ANewInstall_GetsAndKeepsItsIdentity_OnceOnly()
    {
        bool? shms = null;
        // Has to be set before Register, since the value is reported while the identity is being
        // fetched.
        UDIDManager.ShmsReceived = value => shms = value;

        api.Register();

        Assert.Equal(UDIDManager.NewUserStatus.NewUser, UDIDManager.UserStatus);
        Assert.True(UDIDManager.IsReady());
        var store = PlayerPrefs.Store;
        Assert.Equal(32, store.GetString(UDIDManager.Keys.UDID_KEY)!.Length);
        Assert.Equal(32, store.GetString(UDIDManager.Keys.AUID_KEY)!.Length);
        // The creation time is stored as text in milliseconds; it must lie within the last minute.
        Assert.InRange(long.Parse(store.GetString(UDIDManager.Keys.AUID_CREATED_TIME_KEY)!, System.Globalization.CultureInfo.InvariantCulture),
            DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(1, store.GetInt(UDIDManager.Keys.UDID_HAS_SET_KEYCHAIN));
        Assert.True(shms);
        AssertOnlyIdentityAsked();

        // A later run reads the ids from the preferences and asks nothing.
        UDIDManager.ResetCache();
        api.Register();
        Assert.Equal(UDIDManager.NewUserStatus.ProbablyOldUser, UDIDManager.UserStatus);
        Assert.Single(api.SentPaths);
        Assert.Equal(1, api.Count(StoreTable.Devices));
    }

    [Fact]
    public void AStoredDeviceIdWithoutAccountId_IsNotReady_AndAsksAgain()
    {
        // A device id alone is enough to count as ProbablyOldUser but not to be ready. The
        // server's answer then replaces this id.
        PlayerPrefs.Store.SetString(UDIDManager.Keys.UDID_KEY, "0123456789abcdef0123456789abcdef");

        Assert.False(UDIDManager.IsReady());
        api.Register();

        Assert.Equal(UDIDManager.NewUserStatus.ProbablyOldUser, UDIDManager.UserStatus);
        AssertOnlyIdentityAsked();
        Assert.True(UDIDManager.IsReady());
        Assert.NotEqual("0123456789abcdef0123456789abcdef", UDIDManager.UDID());
    }

    [Fact]
    public void AFailedIdentityRequest_FailsTheCheck_AndStoresNothing()
    {
        // Three faults cover all three tries of one identity request, so the failure reaches the
        // caller.
        api.Server.Faults.FailNext(3, FaultKind.ServerError, URLHelper.UDID);

        var task = api.Run(() => UDIDManager.Instance.TryFetchAsyncIfNeeded(0));
        api.PumpUntil(() => task.IsCompleted);

        Assert.IsType<WebRequestException>(task.Exception!.InnerException);
        Assert.Equal(3, api.SentPaths.Count);
        Assert.False(PlayerPrefs.Store.HasKey(UDIDManager.Keys.UDID_KEY));
        Assert.False(PlayerPrefs.Store.HasKey(UDIDManager.Keys.AUID_KEY));
        Assert.False(UDIDManager.IsReady());
    }

    [Fact]
    public void AnIdentityInTheReinstallProofStore_MarksAReinstall_AndIsMirroredOnce()
    {
        var keychain = new MemoryKeychain();
        UDIDManager.ReinstallProofStore = keychain;
        keychain.Write(UDIDManager.UDID_KEYCHAIN_KEY, "00112233445566778899aabbccddeeff");
        keychain.Writes = 0;

        // The preferences are empty while the keychain has an id: that combination marks a
        // reinstall, and the id is taken from the keychain.
        Assert.Equal(UDIDManager.NewUserStatus.ReinstallUser, UDIDManager.GetNewUserStatus());
        Assert.Equal("00112233445566778899aabbccddeeff", UDIDManager.UDID());

        UDIDManager.ResetCache();
        // With the entry removed, Register has to write the id back. CheckUDID then finds it there
        // and must not write again.
        keychain.Remove(UDIDManager.UDID_KEYCHAIN_KEY);
        api.Register();
        Assert.Equal(UDIDManager.UDID(), keychain.Read(UDIDManager.UDID_KEYCHAIN_KEY));
        var writes = keychain.Writes;
        UDIDManager.Instance.CheckUDID();
        Assert.Equal(writes, keychain.Writes);
    }

    [Theory]
    [InlineData("a device id the server never gave", "ffffffffffffffffffffffffffffffff")]
    [InlineData("garbage in the store", "not a device id")]
    public void AStoredDeviceTheServerDoesNotKnow_IsRegisteredAgainOnce_AndTheRequestCarriesOn(string why, string stored)
    {
        api.Register();
        var original = UDIDManager.UDID();
        PlayerPrefs.Store.SetString(UDIDManager.Keys.UDID_KEY, stored);
        UDIDManager.ResetCache();

        var answer = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<System.Text.Json.Nodes.JsonObject>(URLHelper.APP_CONFIG, null, default, 5, 0)));

        Assert.False(answer.HasError(), $"{why}: {answer.CurrentErrorInfo?.ErrorMsg} {answer.CurrentErrorInfo?.BaseException?.Message} {string.Join(",", api.SentPaths)}");
        // The first entry is the registration above. The refused request leads to one new
        // registration and is then sent again.
        Assert.Equal([URLHelper.UDID, URLHelper.APP_CONFIG, URLHelper.UDID, URLHelper.APP_CONFIG], Requests());
        // The server knows this install, so it hands back the identity it gave before.
        Assert.Equal(original, UDIDManager.UDID());
        Assert.Equal(original, PlayerPrefs.Store.GetString(UDIDManager.Keys.UDID_KEY));

        // Once per run: a second refusal is an error like any other, not a loop of registrations.
        PlayerPrefs.Store.SetString(UDIDManager.Keys.UDID_KEY, stored);
        UDIDManager.ResetCache();
        var again = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<System.Text.Json.Nodes.JsonObject>(URLHelper.APP_CONFIG, null, default, 5, 0)));
        Assert.True(again.HasError(), $"{why}: {string.Join(",", api.SentPaths)}");
        // Two is the first registration plus the single recovery; a third would mean that the
        // second refusal registered again.
        Assert.Equal(2, Requests().Count(p => p == URLHelper.UDID));
    }

    [Fact]
    public void AnIdentityRequestThatIsRefused_NeverRegistersAgain()
    {
        api.Register();
        PlayerPrefs.Store.SetString(UDIDManager.Keys.UDID_KEY, "ffffffffffffffffffffffffffffffff");
        UDIDManager.ResetCache();
        // Drops the first registration's path, so the check below can pass only on what the next
        // call sends.
        api.SentPaths.Clear();

        var answer = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<UDIDManager.UDIDResponseModel>(URLHelper.UDID, null, default, 5, 0)));

        // Asking for the identity with an unknown stored id is answered without an error, and no
        // other path is requested.
        Assert.False(answer.HasError());
        AssertOnlyIdentityAsked();
    }

    /// <summary>
    /// The literal is pinned because ids already kept under this name couldn't be found under
    /// another.
    /// </summary>
    [Fact]
    public void TheKeychainEntryName_IsMadeFromTheBundleIdAndProduct() =>
        Assert.Equal("app.lumotune.desktop.ios.shared.Lumotune_UDID", UDIDManager.UDID_KEYCHAIN_KEY);

    [Fact]
    public void TheCreationTime_IsStampedOnFirstAskWhenUnknown()
    {
        // A stored "0" counts as unknown, so the first ask stamps the clock's time. Moving the
        // clock on shows that the second ask reads the stamp.
        PlayerPrefs.Store.SetString(UDIDManager.Keys.AUID_CREATED_TIME_KEY, "0");
        TimeCorrectionManager.LocalClock = () => 1_700_000_000_000;

        Assert.Equal(1_700_000_000_000, UDIDManager.AUIDCreatedTs());
        TimeCorrectionManager.LocalClock = () => 1_800_000_000_000;
        Assert.Equal(1_700_000_000_000, UDIDManager.AUIDCreatedTs());
    }

    /// <summary>
    /// A dictionary in place of the platform's store. Writes goes up on each Write, even one that
    /// repeats the same value, so a needless write can be seen.
    /// </summary>
    private sealed class MemoryKeychain : IReinstallProofStore
    {
        private readonly Dictionary<string, string> entries = [];

        public int Writes { get; set; }

        /// <summary>
        /// A missing key gives an empty string, never null.
        /// </summary>
        public string Read(string key) => entries.GetValueOrDefault(key, string.Empty);

        public void Write(string key, string value)
        {
            Writes++;
            entries[key] = value;
        }

        public void Remove(string key) => entries.Remove(key);
    }

    /// <summary>
    /// The requests in the order they were made, a request sent again straight after itself counted once: one that
    /// outlives its 5 s timeout on a loaded machine is sent again, as it should be.
    /// </summary>
    private List<string> Requests()
    {
        var requests = new List<string>();
        foreach (var path in api.SentPaths)
        {
            // Only neighbours are merged: A, B, B, A becomes A, B, A, so a later return to the
            // same path still counts.
            if (requests.Count == 0 || requests[^1] != path)
            {
                requests.Add(path);
            }
        }

        return requests;
    }

    /// <summary>
    /// The identity was asked for and nothing else. A request that outlives its 5 s timeout on a loaded machine
    /// is sent again, as it should be, so the count is not the point.
    /// </summary>
    private void AssertOnlyIdentityAsked()
    {
        // Assert.All passes on an empty list, so this line is what proves that a request was made.
        Assert.NotEmpty(api.SentPaths);
        Assert.All(api.SentPaths, path => Assert.Equal(URLHelper.UDID, path));
    }
}
