using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumotune.Game.Foundation.Persistence;

/// <summary>Encrypted preference strings, the store's key prefixes and the login-day counter.</summary>
public static class GameHelper
{
    public const string STORAGE_KEY_PREFIX = "QY.SH.";

    /// <summary>The suffix of the companion entry that tells whether a value is encrypted.</summary>
    public const string MARKER_SUFFIX = ".sk";

    /// <summary>AES (128-bit block, ECB, PKCS#7) of the UTF-8 text under the UTF-8 bytes of <paramref name="sKey"/>, as Base64.</summary>
    public static string Encrypt(string text, string sKey)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(sKey);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; throws on bad Base64, a wrong key or bad padding.</summary>
    public static string Decrypt(string text, string sKey)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(sKey);
        var plain = aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7);
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(plain);
    }

    /// <summary>Stores the text encrypted with the cipher key; when encryption fails, in the clear with an empty marker.</summary>
    public static void SetPlayerPrefForString(string key, string strData)
    {
        var store = PlayerPrefs.Store;
        string encrypted;
        try
        {
            encrypted = Encrypt(strData, PlayerPrefs.CipherKey);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            store.SetString(key, strData);
            store.SetString(key + MARKER_SUFFIX, string.Empty);
            return;
        }

        store.SetString(key, encrypted);
        store.SetString(key + MARKER_SUFFIX, PlayerPrefs.EncryptedMarker);
    }

    /// <summary>
    /// The stored text, decrypted when its marker says so. A value that does not decrypt is returned
    /// as stored rather than lost.
    /// </summary>
    public static string GetPlayerPrefForString(string key, string defaultValue)
    {
        var store = PlayerPrefs.Store;
        var marker = store.GetString(key + MARKER_SUFFIX, string.Empty);
        var value = store.HasKey(key) ? store.GetString(key, defaultValue) : defaultValue;
        if (string.IsNullOrEmpty(marker))
        {
            return value;
        }

        try
        {
            return Decrypt(value, PlayerPrefs.CipherKey);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return value;
        }
    }

    /// <summary>Counts today's local date once towards the number of days the app was started on.</summary>
    public static void RefreshTotalLoginDayCount() => RefreshTotalLoginDayCount(DateTime.Now);

    public static void RefreshTotalLoginDayCount(DateTime localNow)
    {
        var store = PlayerPrefs.Store;
        var today = string.Create(CultureInfo.InvariantCulture, $"{localNow.Year}/{localNow.Month}/{localNow.Day}");
        if (store.GetString(Keys.LATEST_LOGIN_DAY_KEY, string.Empty) == today)
        {
            return;
        }

        store.SetInt(Keys.TOTAL_LOGIN_DAY_COUNT, store.GetInt(Keys.TOTAL_LOGIN_DAY_COUNT, 0) + 1);
        store.SetString(Keys.LATEST_LOGIN_DAY_KEY, today);
    }

    public static int TotalLoginDayCount => PlayerPrefs.Store.GetInt(Keys.TOTAL_LOGIN_DAY_COUNT, 0);

    public static class StoragePathKey
    {
        public const string DEBUG_OPTIONAL = "DO.";
        public const string AB_MANAGER = "AB.";
        public const string PUSH_NOTIFICATION_MANAGER = "PNM.";
        public const string GAME_HELPER = "GH.";
    }

    public static class Keys
    {
        public const string LATEST_LOGIN_DAY_KEY = STORAGE_KEY_PREFIX + StoragePathKey.GAME_HELPER + "LLDK";
        public const string TOTAL_LOGIN_DAY_COUNT = STORAGE_KEY_PREFIX + StoragePathKey.GAME_HELPER + "TLDC";
    }
}
