/*
 * Covers what the game keeps between runs, from single JSON records to the versioned preference
 * map, encrypted strings, login days and settings. These all end in one preference store, which
 * `FreshFoundation` creates for each test and can reopen from its file to imitate a restart.
 * Writes pass through layers: a manager's `Save` puts its record into the store, and the store's
 * own `Save` writes the file. A common rule runs through the tests: unreadable data gives defaults
 * or the stored text, not an exception.
 */
using System.Text.Json.Serialization;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Persistence;
using R3;

namespace Lumotune.Game.Tests.Foundation;

public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// Built per test, because xUnit makes a new class instance each time, and disposed after it.
    /// Tests therefore do not see each other's stored values.
    /// </summary>
    private readonly FreshFoundation foundation = new();

    public void Dispose() => foundation.Dispose();

    [Fact]
    public void SaveKey_RoundTripsAnObject_AndGivesTheDefaultForMissingEmptyOrBadText()
    {
        var key = new SaveKey<Model>("QY.SH.Test");
        var fallback = new Model { Count = -1 };
        // `Assert.Same` checks the reference: a failed load returns the caller's own fallback
        // object, not a copy or a new empty model.
        Assert.Same(fallback, key.Load(fallback));
        Assert.False(key.HasSavedData());

        key.Save(new Model { Count = 3, Name = "x" });
        // The exact text is pinned because records already stored on a device have to stay
        // readable. Renaming a JSON property would lose them.
        Assert.Equal("{\"count\":3,\"name\":\"x\"}", foundation.Store.GetString("QY.SH.Test"));
        Assert.Equal(3, key.Load(fallback).Count);

        // Goes through empty text, malformed JSON, a JSON null, an array where an object is
        // expected, and a value of the wrong type. Each gives the fallback, so a caller cannot
        // tell a damaged record from a missing one.
        foreach (var stored in new[] { "", "{not json", "null", "[1,2]", "{\"count\":\"three\"}" })
        {
            foundation.Store.SetString("QY.SH.Test", stored);
            Assert.Same(fallback, key.Load(fallback));
        }

        key.DeleteKey();
        Assert.False(key.HasSavedData());
        Assert.Equal("QY.SH.Test", (string)key);
        Assert.Equal("QY.SH.Test", key.ToString());
    }

    [Fact]
    public void SaveKey_WithAnEmptyKey_FailsToLoad_AndIgnoresSave()
    {
        // Loading and saving differ on an empty key: `Load` throws, while `Save` returns quietly
        // and leaves the store with no entries.
        var key = new SaveKey<Model>(string.Empty);

        var error = Assert.Throws<ArgumentException>(() => key.Load(new Model()));
        Assert.Equal("Key为null或空", error.Message);
        key.Save(new Model());
        Assert.Equal(0, foundation.Store.Count);
        // A default `SaveKey` never ran its constructor, so its key is null. It has to be refused
        // in the same way as the empty one.
        Assert.Throws<ArgumentException>(() => default(SaveKey<Model>).Load(new Model()));
    }

    [Fact]
    public void PlayerPrefs_GetObjectOfANeverSetKey_GivesTheDefault_AndSetRaisesTheVersion()
    {
        var manager = PlayerPrefsManager.Instance;
        Assert.True(manager.GetObject("x", true));
        // A version starts at 0 for a key that was never set and rises by one with a set, which is
        // how a holder can notice that its value is out of date.
        Assert.Equal(0, manager.GetVersion("x"));

        Assert.Equal(1, manager.SetObject("x", false));
        Assert.False(manager.GetObject("x", true));
        Assert.Equal(1, manager.GetVersion("x"));

        // A stored null counts as no value, so the default is returned, whichever type is asked
        // for.
        manager.SetObject<string?>("text", null);
        Assert.Equal("fallback", manager.GetObject("text", "fallback"));
        Assert.Equal(7, manager.GetObject("text", 7));
        manager.SetObject("number", 5);
        // Asking for the number 5 as a `Model` gives the default rather than a cast error.
        Assert.Equal(-1, manager.GetObject("number", new Model { Count = -1 }).Count);
    }

    [Fact]
    public void PlayerPrefs_WritesReachTheStoreOnlyOnSave_AndLoadRaisesEveryLoadedVersion()
    {
        var manager = PlayerPrefsManager.Instance;
        var handle = new PlayerPrefValue<string>("StagesData.RECOMMENDED_SIDS_KEY", "none");
        Assert.Equal("none", handle.Value);

        manager.SetObject("StagesData.RECOMMENDED_SIDS_KEY", "s1");
        // Until `Save` runs, the change exists in memory and the store does not even have the
        // map's key.
        Assert.False(foundation.Store.HasKey(PlayerPrefsManager.KEY));
        manager.Save();
        Assert.True(foundation.Store.HasKey(PlayerPrefsManager.KEY));

        // `Clear` empties the map in memory and leaves the store alone. The handle falls back to
        // "none" at once, then shows "s1" after `Load`, so it follows both changes without being
        // recreated.
        manager.Clear();
        Assert.Equal("none", handle.Value);
        manager.Load();
        Assert.Equal(1, manager.GetVersion("StagesData.RECOMMENDED_SIDS_KEY"));
        Assert.Equal("s1", handle.Value);
    }

    [Fact]
    public void PlayerPrefValue_CreatedBeforeLoad_ReadsTheLoadedValue()
    {
        // The whole map is one JSON object under a single store key, with the preference names as
        // its properties.
        foundation.Store.SetString(PlayerPrefsManager.KEY, "{\"MainRoomBGMManager.hasBGMAvailable\":true}");
        var handle = new PlayerPrefValue<bool>("MainRoomBGMManager.hasBGMAvailable", false);
        // The handle is read before loading on purpose. It must not hold on to this default once
        // `Load` brings in the stored true.
        Assert.False(handle.Value);

        PlayerPrefsManager.Instance.Load();

        Assert.True(handle.Value);
        // Assigning to the handle writes through to the manager, so other readers of the same key
        // see false.
        handle.Value = false;
        Assert.False(PlayerPrefsManager.Instance.GetObject("MainRoomBGMManager.hasBGMAvailable", true));
    }

    [Fact]
    public void PlayerPrefs_ACorruptMap_LoadsEmpty()
    {
        // The text is cut off in the middle of a value. The load drops the map as a whole, so "a"
        // has version 0 and reads as its default.
        foundation.Store.SetString(PlayerPrefsManager.KEY, "{\"a\": tru");
        PlayerPrefsManager.Instance.Load();
        Assert.Equal(0, PlayerPrefsManager.Instance.GetVersion("a"));
        Assert.Equal(7, PlayerPrefsManager.Instance.GetObject("a", 7));
    }

    [Fact]
    public void EncryptedString_RoundTrips_WithTheMarkerFromTheSettings_AndNeverTheKey()
    {
        GameHelper.SetPlayerPrefForString("QY.SH.AB.LC", "{\"ab\":\"1\"}");

        var stored = foundation.Store.GetString("QY.SH.AB.LC");
        Assert.NotEqual("{\"ab\":\"1\"}", stored);
        // The companion entry, the key plus ".sk", marks the value as encrypted. It holds the
        // marker from the settings, and reading needs it to know that decryption applies.
        Assert.Equal("enc", foundation.Store.GetString("QY.SH.AB.LC.sk"));
        Assert.Equal("{\"ab\":\"1\"}", GameHelper.GetPlayerPrefForString("QY.SH.AB.LC", "default"));

        // The store has to be written out first, because the check reads the file and not the
        // values in memory.
        foundation.Store.Save();
        Assert.DoesNotContain(FoundationStatics.TestCipherKey, File.ReadAllText(foundation.StoreFile), StringComparison.Ordinal);
    }

    /// <summary>
    /// ECB uses no initialisation vector, so the same text and key give the same result each time
    /// and can be compared with a fixed string. The 5 bytes of "hello" are padded with 11 more to a
    /// 16-byte block, which makes 24 base64 characters. A change of mode, padding or encoding would
    /// make values already stored unreadable.
    /// </summary>
    [Fact]
    public void EncryptedString_KnownVector_MatchesAesEcbPkcs7()
    {
        // openssl enc -aes-256-ecb -K <hex of the test key> -base64 <<< "hello" (without the newline).
        const string expected = "kFr819ujJb/pnEDmLy0LcQ==";
        Assert.Equal(expected, GameHelper.Encrypt("hello", FoundationStatics.TestCipherKey));
        Assert.Equal("hello", GameHelper.Decrypt(expected, FoundationStatics.TestCipherKey));
    }

    /// <summary>
    /// The marker says encrypted in each case, but the value is not base64, is one block that does
    /// not decrypt, or is empty. Reading returns the stored text, not the default and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("")]
    public void AValueThatDoesNotDecrypt_IsReturnedAsStored(string stored)
    {
        foundation.Store.SetString("Quayside.AD.Config.Prefs", stored);
        foundation.Store.SetString("Quayside.AD.Config.Prefs.sk", "enc");

        Assert.Equal(stored, GameHelper.GetPlayerPrefForString("Quayside.AD.Config.Prefs", "default"));
    }

    [Fact]
    public void AValueEncryptedUnderAnotherKey_IsReturnedAsStored()
    {
        // The other key is also 32 characters long, so encryption works and the failure comes when
        // the value is read with the test key.
        var foreign = GameHelper.Encrypt("secret", "another-key-another-key-another-");
        foundation.Store.SetString("k", foreign);
        foundation.Store.SetString("k.sk", "1");

        Assert.Equal(foreign, GameHelper.GetPlayerPrefForString("k", "default"));
    }

    /// <summary>
    /// An empty marker and an absent marker both mean that the value is plain text. The default is
    /// used when the value itself is absent.
    /// </summary>
    [Fact]
    public void ClearValues_WithAnEmptyOrMissingMarker_AreReturnedAsStored()
    {
        foundation.Store.SetString("clear", "plain text");
        foundation.Store.SetString("clear.sk", string.Empty);
        foundation.Store.SetString("unmarked", "as stored");

        Assert.Equal("plain text", GameHelper.GetPlayerPrefForString("clear", "default"));
        Assert.Equal("as stored", GameHelper.GetPlayerPrefForString("unmarked", "default"));
        Assert.Equal("default", GameHelper.GetPlayerPrefForString("absent", "default"));
    }

    [Fact]
    public void AnUnusableCipherKey_StoresTheValueInTheClear_WithAnEmptyMarker()
    {
        // The `with` expression makes a changed copy, so the settings shared by other tests keep
        // their cipher key. Nine characters do not make a valid AES key.
        PlayerPrefs.Use(foundation.Store, FoundationStatics.Settings with { PreferenceCipherKey = "too short" });

        GameHelper.SetPlayerPrefForString("k", "value");

        Assert.Equal("value", foundation.Store.GetString("k"));
        // The default "missing" tells an empty marker from an absent one. The marker has to be
        // written, because one left from an earlier encrypted save would send this plain value to
        // decryption.
        Assert.Equal(string.Empty, foundation.Store.GetString("k.sk", "missing"));
        Assert.Equal("value", GameHelper.GetPlayerPrefForString("k", "default"));
    }

    /// <summary>
    /// Since an empty marker stands for plain text, using it for encrypted values would make the
    /// two impossible to tell apart. The setting is refused when it is put to use, before anything
    /// is stored.
    /// </summary>
    [Fact]
    public void AnEmptyMarkerSetting_IsRefused()
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerPrefs.Use(foundation.Store, FoundationStatics.Settings with { EncryptedValueMarker = "" }));
        Assert.Contains("EncryptedValueMarker", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoginDays_CountEachLocalDateOnce()
    {
        // 9:00 and 19:00 fall on the same date and count once; the next day raises the total to 2.
        // The comparison rests on the stored date text, written without leading zeros as
        // "2024/3/7".
        var day = new DateTime(2024, 3, 7, 9, 0, 0, DateTimeKind.Local);
        GameHelper.RefreshTotalLoginDayCount(day);
        GameHelper.RefreshTotalLoginDayCount(day.AddHours(10));
        Assert.Equal(1, GameHelper.TotalLoginDayCount);
        Assert.Equal("2024/3/7", foundation.Store.GetString(GameHelper.Keys.LATEST_LOGIN_DAY_KEY));

        GameHelper.RefreshTotalLoginDayCount(day.AddDays(1));
        Assert.Equal(2, foundation.Store.GetInt("QY.SH.GH.TLDC"));
    }

    /// <summary>
    /// Properties missing from a record take their own defaults: sound effects on, vibration off. A
    /// setting added later thus loads properly from an older record.
    /// </summary>
    [Fact]
    public void Settings_SavedWithOnlyMusicOff_LoadWithTheOtherDefaults()
    {
        foundation.Store.SetString("QY.SH.SettingManager", "{\"is_music_open\":false}");
        var settings = SettingManager.Instance;

        settings.Init();

        Assert.False(settings.IsMusicOpen.Value);
        Assert.True(settings.IsSoundEffectOpen.Value);
        Assert.False(settings.IsVibrationOpen.Value);
    }

    [Fact]
    public void Settings_ChangesReachTheRecord_AndSurviveARestart()
    {
        SettingManager.Instance.Init();
        var seen = new List<bool>();
        // Subscribing delivers the current value straight away, so the list starts with false
        // before the change adds true.
        using var subscription = SettingManager.Instance.IsVibrationOpen.Subscribe(seen.Add);
        SettingManager.Instance.IsVibrationOpen.Value = true;
        SettingManager.Instance.IsSoundEffectOpen.Value = false;
        // Both saves are needed: the first puts the settings record into the store, the second
        // writes the store to its file, from which `Reopen` reads.
        SettingManager.Instance.Save();
        foundation.Store.Save();

        // Without this reset the singleton would keep its values in memory, and the checks would
        // pass even if nothing had been written.
        FreshFoundation.ResetSingletons();
        foundation.Reopen();
        SettingManager.Instance.Init();

        Assert.Equal([false, true], seen);
        Assert.True(SettingManager.Instance.IsVibrationOpen.Value);
        Assert.False(SettingManager.Instance.IsSoundEffectOpen.Value);
        Assert.True(SettingManager.Instance.IsMusicOpen.Value);
    }

    /// <summary>
    /// Malformed JSON, an array and a text in place of a boolean are treated alike: the defaults
    /// apply and `Init` does not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"is_music_open\": nope")]
    [InlineData("[true]")]
    [InlineData("{\"is_music_open\":\"off\"}")]
    public void Settings_ACorruptRecord_LoadsTheDefaults(string stored)
    {
        foundation.Store.SetString("QY.SH.SettingManager", stored);

        SettingManager.Instance.Init();

        Assert.True(SettingManager.Instance.IsMusicOpen.Value);
        Assert.True(SettingManager.Instance.IsSoundEffectOpen.Value);
        Assert.False(SettingManager.Instance.IsVibrationOpen.Value);
    }

    [Fact]
    public void Settings_ACorruptStoreFile_IsSetAside_AndTheGameStartsWithDefaults()
    {
        foundation.Store.Save();
        // Overwrites the saved file with JSON that stops inside an object, as an interrupted write
        // might leave it. Here the whole store is damaged, not one record in it.
        File.WriteAllText(foundation.StoreFile, "{\"format\":1,\"values\":{\"QY.SH.SettingManager\":{\"s\":");

        foundation.Reopen();
        SettingManager.Instance.Init();

        Assert.True(SettingManager.Instance.IsMusicOpen.Value);
        // The damaged file is kept under a ".corrupt" name instead of being lost, and the problem
        // is reported through the store's error output.
        Assert.True(File.Exists(foundation.StoreFile + ".corrupt"));
        Assert.Contains("corrupt", foundation.StoreErrors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The lower-case JSON names and the order of the two properties both show in the exact text
    /// that the round-trip test expects.
    /// </summary>
    private sealed class Model
    {
        [JsonPropertyName("count")]
        public int Count { get; set; }

        [JsonPropertyName("name")]
        public string? Name { get; set; }
    }
}
