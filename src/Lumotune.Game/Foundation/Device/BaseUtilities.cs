/*
 * Answers questions about the running app, the device, the clock and the install id, and opens
 * links outside the game. Static methods read a DeviceState that belongs to the current app, which
 * holds the settings, the device source, the clock and the cached answers. Configure fills in the
 * settings and source and drops the caches, so it should run before answers are relied on.
 * Language, OS version, CPU and build number are worked out once and kept; model, OS name and
 * resolution go through Query and ask the source on each call. Link methods build a URL and pass
 * it to Open, which hands it to the app's opener.
 */
using System.Globalization;
using System.Reflection;
using Lumotune.Game.Foundation.Persistence;

namespace Lumotune.Game.Foundation.Device;

/// <summary>
/// Every question about the app, the machine and the clock that the other subsystems ask. Platform
/// queries are wrapped: a failure gives the documented fallback, never an exception.
/// </summary>
public static partial class BaseUtilities
{
    /// <summary>
    /// Looked up again on each access, so settings and caches follow whichever app is current.
    /// Configure keeps the result in a local so that its writes land in one state.
    /// </summary>
    private static DeviceState S => App.GameApp.Current.State<DeviceState>();

    /// <summary>The server-corrected clock in Unix milliseconds, supplied by the time-sync service of the current app.</summary>
    public static Func<long>? ServerMillisecondClock
    {
        get => S.ServerMillisecondClock;
        set => S.ServerMillisecondClock = value;
    }

    /// <summary>Where caught platform-query failures are reported (the game's exception helper).</summary>
    public static Action<Exception>? ReportException
    {
        get => S.ReportException;
        set => S.ReportException = value;
    }

    /// <summary>
    /// The four cached answers come from the old settings or source, so they must be cleared with
    /// them; an OS version of "-1" cached before a source was set would otherwise stick. The clock,
    /// the exception reporter and the vibrator are left as they were.
    /// </summary>
    public static void Configure(FoundationSettings foundationSettings, IDeviceInfoSource deviceInfo)
    {
        var state = S;
        state.Settings = foundationSettings;
        state.Source = deviceInfo;
        state.LangStr = state.CpuInfo = state.OsVersion = state.BuildVersion = null;
    }

    public static string Channel() => "Google Play";

    public static string AppId() => S.Settings.AppId;

    public static string AppName() => S.Settings.ProductName;

    public static string CommonParamAppName() => "lumotune";

    /// <summary>
    /// Tries the configured name, then the assembly's informational version, then its three-part
    /// version number, and last "1.0.0".
    /// </summary>
    public static string GetVersionName()
    {
        if (!string.IsNullOrEmpty(S.Settings.VersionName))
        {
            return S.Settings.VersionName;
        }

        // The entry assembly can be null when a native host started the process, hence the
        // fallback to this class's own assembly.
        var assembly = Assembly.GetEntryAssembly() ?? typeof(BaseUtilities).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // The SDK appends "+<commit>"; the version players see stops before it.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            // "1.4.2+abc" gives "1.4.2". A plus at index 0 does not cut, since that would leave an
            // empty version.
            return plus > 0 ? informational[..plus] : informational;
        }

        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>The integer build number as decimal text; "Exception" when it cannot be made (then cached).</summary>
    public static string GetBuildVersion()
    {
        if (S.BuildVersion != null)
        {
            return S.BuildVersion;
        }

        try
        {
            if (!string.IsNullOrEmpty(S.Settings.VersionCode))
            {
                // NumberStyles.None accepts digits only, so a sign, space or dot ends in the catch
                // below. Parsing and printing again also drops leading zeros: "0042" becomes "42".
                S.BuildVersion = long.Parse(S.Settings.VersionCode, NumberStyles.None, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                var version = (Assembly.GetEntryAssembly() ?? typeof(BaseUtilities).Assembly).GetName().Version ?? new Version(1, 0, 0);
                // Version 2.3.4 gives 20304. An undefined part is -1 in Version and counts as 0.
                // Minor and build must stay below 100 for numbers to keep version order: 1.100.0
                // gives 20000, the same as 2.0.0.
                S.BuildVersion = ((version.Major * 10000L) + (Math.Max(0, version.Minor) * 100L) + Math.Max(0, version.Build)).ToString(CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            S.BuildVersion = "Exception";
        }

        return S.BuildVersion;
    }

    /// <summary>The preferred-language list, lower-case; cached after the first non-empty answer.</summary>
    public static string GetSystemPreferredLanguages()
    {
        if (!string.IsNullOrEmpty(S.LangStr))
        {
            return S.LangStr;
        }

        try
        {
            var answer = (S.Source?.PreferredLanguages() ?? string.Empty).ToLowerInvariant();
            // An empty answer is not stored, so the next call asks the source again; a failure
            // likewise leaves the cache unset.
            if (answer.Length > 0)
            {
                S.LangStr = answer;
            }
        }
        catch (Exception e)
        {
            S.ReportException?.Invoke(e);
        }

        return S.LangStr ?? string.Empty;
    }

    /// <summary>
    /// Splits at the hyphen, not an underscore: "zh-hans-cn,en-us" gives "zh". An empty list gives
    /// an empty string, because Split always returns at least one part.
    /// </summary>
    public static string GetLangBeforeUnderline()
    {
        var first = GetSystemPreferredLanguages().Split(',')[0];
        return first.Split('-')[0];
    }

    /// <summary>
    /// Takes the last hyphen-separated part of the first entry, in lower case: "zh-hans-cn" gives
    /// "cn", and a bare "en" gives empty.
    /// </summary>
    public static string GetSystemCountry()
    {
        var parts = GetSystemPreferredLanguages().Split(',')[0].Split('-');
        return parts.Length >= 2 ? parts[^1] : string.Empty;
    }

    public static string GetPhoneType() => "android";

    public static string GetDeviceType() => "android";

    public static string GetModel() => Query(s => s.Model(), string.Empty);

    public static string GetOSN() => Query(s => s.OperatingSystemDescription(), string.Empty);

    /// <summary>The OS version as text; "-1" after a failed query (cached).</summary>
    public static string GetOSV()
    {
        if (S.OsVersion != null)
        {
            return S.OsVersion;
        }

        try
        {
            // A missing source also yields "-1", and that answer stays cached until Configure
            // runs.
            S.OsVersion = S.Source?.OperatingSystemVersion() ?? "-1";
        }
        catch (Exception e)
        {
            S.ReportException?.Invoke(e);
            S.OsVersion = "-1";
        }

        return S.OsVersion;
    }

    public static string GetIDFA() => string.Empty;

    public static string GetCarrier() => string.Empty;

    public static string GetCarrierCode() => string.Empty;

    public static bool IsATTrackingAuthorized() => true;

    /// <summary>A desktop has no telephony operator.</summary>
    public static string GetNetworkType() => string.Empty;

    /// <summary>The CPU description; "Null" when the machine gives none, empty after a failure. Cached.</summary>
    public static string GetCPUInfo()
    {
        if (S.CpuInfo != null)
        {
            return S.CpuInfo;
        }

        try
        {
            var answer = S.Source?.CpuDescription() ?? string.Empty;
            S.CpuInfo = string.IsNullOrEmpty(answer) ? "Null" : answer;
        }
        catch (Exception)
        {
            // Empty text is not null, so the failure is cached too and the query is not repeated
            // before the next Configure.
            S.CpuInfo = string.Empty;
        }

        return S.CpuInfo;
    }

    public static bool IsRootedOrJB() => false;

    public static string GetPushData() => string.Empty;

    /// <summary>The local base UTC offset in hours, with ".5" for a half hour ("5.5", "-3.5", "-0.5").</summary>
    public static string GetTimeZone() => FormatTimeZone(TimeZoneInfo.Local.BaseUtcOffset);

    /// <summary>
    /// Hours and Minutes are truncated toward zero and both carry the sign, so -3:30 is -3 and -30,
    /// hence the Abs. Offsets with other minutes lose them: 5:45 gives "5".
    /// </summary>
    public static string FormatTimeZone(TimeSpan offset)
    {
        var hours = offset.Hours.ToString(CultureInfo.InvariantCulture);
        if (Math.Abs(offset.Minutes) != 30)
        {
            return hours;
        }

        // An offset of minus half an hour has 0 whole hours; keep its sign.
        return (offset < TimeSpan.Zero && offset.Hours == 0 ? "-0" : hours) + ".5";
    }

    /// <summary>
    /// Gives "0x0" when there is no source or the query fails.
    /// </summary>
    public static string GetResolution()
    {
        var (width, height) = Query(s => s.Resolution(), (0, 0));
        return string.Format(CultureInfo.InvariantCulture, "{0}x{1}", width, height);
    }

    /// <summary>
    /// Uses TryCurrent instead of S so that a timestamp can be had with no current app; then, or
    /// when no server clock is set, the machine's clock answers.
    /// </summary>
    public static long GetMillisecondTimestamp() =>
        App.GameApp.TryCurrent?.State<DeviceState>().ServerMillisecondClock?.Invoke() ?? GetClientMillisecondTimestamp();

    public static long GetSecondTimestamp() => GetMillisecondTimestamp() / 1000;

    public static long GetClientMillisecondTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Applies the local offset in force at that instant, daylight saving included.
    /// </summary>
    public static DateTime UtcTimeStampToLocalDateTime(long milliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).LocalDateTime;

    /// <summary>
    /// Adds the elapsed time to the local time of the Unix epoch, so the offset is the one in force
    /// in 1970 whatever the timestamp. DateTimeTimestamp subtracts the same base, so the two must
    /// change together to stay inverse.
    /// </summary>
    public static DateTime GetCurrentZoneDateTime(long timestamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local).AddTicks(timestamp * TimeSpan.TicksPerMillisecond);

    /// <summary>
    /// Inverse of GetCurrentZoneDateTime. The subtraction ignores the Kind of the argument, which
    /// is taken as local time, and the cast drops fractions of a millisecond.
    /// </summary>
    public static long DateTimeTimestamp(DateTime dateTime) =>
        (long)(dateTime - TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local)).TotalMilliseconds;

    /// <summary>The persisted install id (32 hex digits); made and saved on first use; empty when the store fails.</summary>
    public static string GetInstallId()
    {
        try
        {
            var store = PlayerPrefs.Store;
            var id = store.GetString(Keys.INSTALL_ID_KEY, string.Empty);
            if (id.Length > 0)
            {
                return id;
            }

            id = Guid.NewGuid().ToString("N");
            store.SetString(Keys.INSTALL_ID_KEY, id);
            // Saved before the id is handed out: if this throws one of the caught types, the
            // caller gets empty text and not an id that was never written.
            store.Save();
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return string.Empty;
        }
    }

    public static string UUID() => Guid.NewGuid().ToString();

    /// <summary>
    /// Five hex digits of one GUID followed by a whole second one, 41 characters in all, so the
    /// result does not parse as a GUID.
    /// </summary>
    public static string UUIDForNewGameID() => Guid.NewGuid().ToString()[..5] + Guid.NewGuid().ToString();

    public static string AppStoreUrl() => "market://details?id=" + S.Settings.AppId;

    public static void JumpToAppStore() => Open(AppStoreUrl());

    public static void JumpToGooglePlay() => Open(AppStoreUrl());

    public static void JumpToAppleAppStore() =>
        Open(string.Format(CultureInfo.InvariantCulture, "itms-apps://itunes.apple.com/app/apple-store/id{0}?mt=8", S.Settings.StoreId));

    /// <summary>
    /// The mailto address for a message; every part is escaped, so a subject or body cannot add
    /// header fields of its own.
    /// </summary>
    public static string MailtoUrl(string to, string subject, string cc, string bcc, string body)
    {
        // Escaping turns "&" in a body into "%26", which keeps it from starting a new field. Only
        // the address fields get their "@" back; a literal "%40" in the input has become "%2540"
        // and is not touched by the replacement. Null parts count as empty, and their field names
        // still appear.
        var text = string.Format(
            CultureInfo.InvariantCulture,
            "mailto:{0}?subject={1}&cc={2}&bcc={3}&body={4}",
            Uri.EscapeDataString(to ?? string.Empty).Replace("%40", "@", StringComparison.Ordinal),
            Uri.EscapeDataString(subject ?? string.Empty),
            Uri.EscapeDataString(cc ?? string.Empty).Replace("%40", "@", StringComparison.Ordinal),
            Uri.EscapeDataString(bcc ?? string.Empty).Replace("%40", "@", StringComparison.Ordinal),
            Uri.EscapeDataString(body ?? string.Empty));
        return new Uri(text, UriKind.Absolute).AbsoluteUri;
    }

    /// <summary>Opens a link outside the game through the app's checked opener (http, https and mailto only).</summary>
    public static void OpenURL(string url) => Open(url);

    public static void SendEmail(string to, string subject, string cc, string bcc, string body) =>
        Open(MailtoUrl(to, subject, cc, bcc, body));

    /// <summary>
    /// Without an opener the link is only logged at debug level, and callers are not told.
    /// </summary>
    private static void Open(string url)
    {
        var app = App.GameApp.Current;
        if (app.UrlOpener is { } open)
        {
            open(url);
        }
        else
        {
            app.Log.Debug(nameof(BaseUtilities), "no URL opener for " + url);
        }
    }

    /// <summary>
    /// Any exception becomes the fallback without being passed to ReportException, and nothing is
    /// cached, so a later call can still succeed.
    /// </summary>
    private static T Query<T>(Func<IDeviceInfoSource, T> query, T fallback)
    {
        if (S.Source == null)
        {
            return fallback;
        }

        try
        {
            return query(S.Source);
        }
        catch (Exception)
        {
            return fallback;
        }
    }

    public static class Keys
    {
        /// <summary>
        /// Names a value already stored on players' machines; with another key GetInstallId would
        /// find nothing and make a new id for existing installs.
        /// </summary>
        public const string INSTALL_ID_KEY = "VX.SH.BU.IIK";
        public const string LAST_VERSION_VALUE_KEY = "VX.SH.BU.LVVK";
        public const string CURRENT_VERSION_VALUE_KEY = "VX.SH.BU.CVVK";
    }

    /// <summary>The answers and caches of one app.</summary>
    internal sealed class DeviceState
    {
        /// <summary>
        /// Starts as a default instance so that the getters can read it before Configure.
        /// </summary>
        public FoundationSettings Settings { get; set; } = new();

        public IDeviceInfoSource? Source { get; set; }

        /// <summary>
        /// Null in this and the next three caches means not answered yet; empty text is a valid
        /// cached CPU answer.
        /// </summary>
        public string? LangStr { get; set; }

        public string? CpuInfo { get; set; }

        public string? OsVersion { get; set; }

        public string? BuildVersion { get; set; }

        public Func<long>? ServerMillisecondClock { get; set; }

        public Action<Exception>? ReportException { get; set; }

        public Vibration.IVibrator Vibrator { get; set; } = new Vibration.DesktopVibrator();
    }
}
