using System.Globalization;
using System.Text.Json.Serialization;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Network;

namespace Lumotune.Game.Startup;

/// <summary>
/// The device id and account id the server gives this install, asked for once and kept in the
/// preferences (and mirrored into a reinstall-proof store where the platform has one).
/// </summary>
public sealed class UDIDManager : Singleton<UDIDManager>
{
    private string? udid;
    private string? auid;
    private IReinstallProofStore reinstallProofStore = NoReinstallProofStore.Instance;
    private Action<bool>? shmsReceived;
    private NewUserStatus userStatus = NewUserStatus.NewUser;

    private Task<bool>? registrationAgain;

    public enum NewUserStatus
    {
        NewUser = 1,
        ProbablyOldUser = 2,
        ReinstallUser = 3,
    }

    /// <summary>The reinstall-proof store; none on the desktop.</summary>
    public static IReinstallProofStore ReinstallProofStore
    {
        get => Instance.reinstallProofStore;
        set => Instance.reinstallProofStore = value;
    }

    /// <summary>Receives the answer's "shms" (the app configuration plugs in here).</summary>
    public static Action<bool>? ShmsReceived
    {
        get => Instance.shmsReceived;
        set => Instance.shmsReceived = value;
    }

    public static NewUserStatus UserStatus
    {
        get => Instance.userStatus;
        private set => Instance.userStatus = value;
    }

    public static string UDID_KEYCHAIN_KEY => BaseUtilities.AppId() + ".ios.shared." + BaseUtilities.AppName() + "_UDID";

    public static string UDID()
    {
        if (!string.IsNullOrEmpty(Instance.udid))
        {
            return Instance.udid;
        }

        var stored = ReadPreference(Keys.UDID_KEY);
        if (string.IsNullOrEmpty(stored))
        {
            stored = ReinstallProofStore.Read(UDID_KEYCHAIN_KEY) ?? string.Empty;
        }

        Instance.udid = stored;
        return stored;
    }

    public static string AUID()
    {
        if (!string.IsNullOrEmpty(Instance.auid))
        {
            return Instance.auid;
        }

        Instance.auid = ReadPreference(Keys.AUID_KEY);
        return Instance.auid;
    }

    /// <summary>When the identity arrived (server-corrected milliseconds); stamped now when not yet known.</summary>
    public static long AUIDCreatedTs()
    {
        var text = ReadPreference(Keys.AUID_CREATED_TIME_KEY);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var created) && created != 0)
        {
            return created;
        }

        var now = TimeCorrectionManager.CurrentServerTimestamp();
        PlayerPrefs.Store.SetString(Keys.AUID_CREATED_TIME_KEY, now.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Flush();
        return now;
    }

    public static bool IsReady() => !string.IsNullOrEmpty(UDID()) && !string.IsNullOrEmpty(AUID());

    public static NewUserStatus GetNewUserStatus()
    {
        if (!string.IsNullOrEmpty(ReadPreference(Keys.UDID_KEY)))
        {
            return NewUserStatus.ProbablyOldUser;
        }

        return string.IsNullOrEmpty(ReinstallProofStore.Read(UDID_KEYCHAIN_KEY)) ? NewUserStatus.NewUser : NewUserStatus.ReinstallUser;
    }

    /// <summary>Forgets the in-memory copies (a new run reads the preferences again).</summary>
    public static void ResetCache()
    {
        Instance.udid = null;
        Instance.auid = null;
    }

    /// <summary>
    /// Asks the server for the identity unless both ids are known. Fails with the answer's error, or
    /// with the no-response error when the answer lacks either id; nothing is stored then.
    /// </summary>
    public async Task TryFetchAsyncIfNeeded(float delay = 0)
    {
        _ = delay;
        UserStatus = GetNewUserStatus();
        if (IsReady())
        {
            CheckUDID();
            return;
        }

        var response = await NetworkHelper.SimpleGetResponseAsync<UDIDResponseModel>(
            URLHelper.UDID, null, default, timeoutInterval: 5, maxRetryCount: 2);
        if (response.HasError())
        {
            throw (Exception?)response.CurrentErrorInfo?.BaseException ?? ErrorInfo.NoResponseErrorInfo;
        }

        var data = response.Data!;
        if (string.IsNullOrEmpty(data.Udid) || string.IsNullOrEmpty(data.Auid))
        {
            throw ErrorInfo.NoResponseErrorInfo;
        }

        var store = PlayerPrefs.Store;
        store.SetString(Keys.AUID_KEY, data.Auid);
        store.SetString(Keys.UDID_KEY, data.Udid);
        store.SetString(Keys.AUID_CREATED_TIME_KEY, TimeCorrectionManager.CurrentServerTimestamp().ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Flush();
        ReinstallProofStore.Write(UDID_KEYCHAIN_KEY, data.Udid);
        ShmsReceived?.Invoke(data.Shms);
        Instance.udid = data.Udid;
        Instance.auid = data.Auid;
        CheckUDID();
    }

    /// <summary>
    /// The server no longer knows the stored identity (its database was reset, or the store holds garbage):
    /// forget it and register again, at most once per run while that succeeds; callers that meet the refusal
    /// at the same time share the one attempt. True when a new identity is ready.
    /// </summary>
    public Task<bool> RegisterAgainOnceAsync() => registrationAgain ??= RegisterAgainAsync();

    private async Task<bool> RegisterAgainAsync()
    {
        if (PlayerPrefs.IsReady)
        {
            var store = PlayerPrefs.Store;
            store.DeleteKey(Keys.UDID_KEY);
            store.DeleteKey(Keys.AUID_KEY);
            store.DeleteKey(Keys.AUID_CREATED_TIME_KEY);
            store.DeleteKey(Keys.UDID_HAS_SET_KEYCHAIN);
        }

        // The mirror would hand the stale id straight back.
        ReinstallProofStore.Remove(UDID_KEYCHAIN_KEY);
        ResetCache();
        try
        {
            await TryFetchAsyncIfNeeded(0);
            FoundationLog.Debug(nameof(UDIDManager), "the server did not know the stored device; registered again");
            return IsReady();
        }
        catch (Exception e)
        {
            FoundationLog.Debug(nameof(UDIDManager), $"registering again failed: {e.Message}");
            // A later refusal may try again: nothing was gained by this attempt.
            registrationAgain = null;
            return false;
        }
    }

    public void CheckUDID()
    {
        var store = PlayerPrefs.Store;
        if (store.GetInt(Keys.UDID_HAS_SET_KEYCHAIN, 0) == 0 && UDID() is { Length: > 0 } id)
        {
            ReinstallProofStore.Write(UDID_KEYCHAIN_KEY, id);
            store.SetInt(Keys.UDID_HAS_SET_KEYCHAIN, 1);
            PlayerPrefs.Flush();
        }
    }

    private static string ReadPreference(string key) =>
        PlayerPrefs.IsReady ? PlayerPrefs.Store.GetString(key, string.Empty) ?? string.Empty : string.Empty;

    public static class Keys
    {
        public const string UDID_KEY = "VX.SH.UM.U";
        public const string AUID_KEY = "VX.SH.UM.A";
        public const string AUID_CREATED_TIME_KEY = "VX.SH.UM.ACTK";
        public const string UDID_HAS_SET_KEYCHAIN = "UDID_HAS_SET_KEYCHAIN";
    }

    /// <summary>The "data" of the identity answer.</summary>
    public sealed class UDIDResponseModel
    {
        [JsonPropertyName("unique_device_id")]
        public string? Udid { get; set; }

        [JsonPropertyName("auid")]
        public string? Auid { get; set; }

        [JsonPropertyName("user_ts")]
        public long UserTs { get; set; }

        [JsonPropertyName("shms")]
        public bool Shms { get; set; }
    }
}
