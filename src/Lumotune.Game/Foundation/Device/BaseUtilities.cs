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
    private static FoundationSettings settings = new();
    private static IDeviceInfoSource? source;
    private static string? langStr;
    private static string? cpuInfo;
    private static string? osVersion;
    private static string? buildVersion;

    /// <summary>The server-corrected clock in Unix milliseconds, supplied by the time-sync service.</summary>
    public static Func<long>? ServerMillisecondClock { get; set; }

    /// <summary>Where caught platform-query failures are reported (the game's exception helper).</summary>
    public static Action<Exception>? ReportException { get; set; }

    /// <summary>Opens a URL outside the game (the desktop's browser or mail program).</summary>
    public static Action<string>? OpenUrl { get; set; }

    public static void Configure(FoundationSettings foundationSettings, IDeviceInfoSource deviceInfo)
    {
        settings = foundationSettings;
        source = deviceInfo;
        langStr = cpuInfo = osVersion = buildVersion = null;
    }

    public static string Channel() => "Google Play";

    public static string AppId() => settings.AppId;

    public static string AppName() => settings.ProductName;

    public static string CommonParamAppName() => "lumotune";

    public static string GetVersionName()
    {
        if (!string.IsNullOrEmpty(settings.VersionName))
        {
            return settings.VersionName;
        }

        var assembly = Assembly.GetEntryAssembly() ?? typeof(BaseUtilities).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // The SDK appends "+<commit>"; the version players see stops before it.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? informational[..plus] : informational;
        }

        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>The integer build number as decimal text; "Exception" when it cannot be made (then cached).</summary>
    public static string GetBuildVersion()
    {
        if (buildVersion != null)
        {
            return buildVersion;
        }

        try
        {
            if (!string.IsNullOrEmpty(settings.VersionCode))
            {
                buildVersion = long.Parse(settings.VersionCode, NumberStyles.None, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                var version = (Assembly.GetEntryAssembly() ?? typeof(BaseUtilities).Assembly).GetName().Version ?? new Version(1, 0, 0);
                buildVersion = ((version.Major * 10000L) + (Math.Max(0, version.Minor) * 100L) + Math.Max(0, version.Build)).ToString(CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            buildVersion = "Exception";
        }

        return buildVersion;
    }

    /// <summary>The preferred-language list, lower-case; cached after the first non-empty answer.</summary>
    public static string GetSystemPreferedLanguages()
    {
        if (!string.IsNullOrEmpty(langStr))
        {
            return langStr;
        }

        try
        {
            var answer = (source?.PreferredLanguages() ?? string.Empty).ToLowerInvariant();
            if (answer.Length > 0)
            {
                langStr = answer;
            }
        }
        catch (Exception e)
        {
            ReportException?.Invoke(e);
        }

        return langStr ?? string.Empty;
    }

    public static string GetLangBeforeUnderline()
    {
        var first = GetSystemPreferedLanguages().Split(',')[0];
        return first.Split('-')[0];
    }

    public static string GetSystemCountry()
    {
        var parts = GetSystemPreferedLanguages().Split(',')[0].Split('-');
        return parts.Length >= 2 ? parts[^1] : string.Empty;
    }

    public static string GetPhoneType() => "android";

    public static string GetDeviceType() => "android";

    public static string GetModel() => Query(s => s.Model(), string.Empty);

    public static string GetOSN() => Query(s => s.OperatingSystemDescription(), string.Empty);

    /// <summary>The OS version as text; "-1" after a failed query (cached).</summary>
    public static string GetOSV()
    {
        if (osVersion != null)
        {
            return osVersion;
        }

        try
        {
            osVersion = source?.OperatingSystemVersion() ?? "-1";
        }
        catch (Exception e)
        {
            ReportException?.Invoke(e);
            osVersion = "-1";
        }

        return osVersion;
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
        if (cpuInfo != null)
        {
            return cpuInfo;
        }

        try
        {
            var answer = source?.CpuDescription() ?? string.Empty;
            cpuInfo = string.IsNullOrEmpty(answer) ? "Null" : answer;
        }
        catch (Exception)
        {
            cpuInfo = string.Empty;
        }

        return cpuInfo;
    }

    public static bool IsRootedOrJB() => false;

    public static string GetPushData() => string.Empty;

    /// <summary>The local base UTC offset in hours, with ".5" for a half hour ("5.5", "-3.5", "-0.5").</summary>
    public static string GetTimeZone() => FormatTimeZone(TimeZoneInfo.Local.BaseUtcOffset);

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

    public static string GetResolution()
    {
        var (width, height) = Query(s => s.Resolution(), (0, 0));
        return string.Format(CultureInfo.InvariantCulture, "{0}x{1}", width, height);
    }

    public static long GetMillisecondTimestamp() => ServerMillisecondClock?.Invoke() ?? GetClientMillisecondTimestamp();

    public static long GetSecondTimestamp() => GetMillisecondTimestamp() / 1000;

    public static long GetClientMillisecondTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static DateTime UtcTimeStampToLocalDateTime(long milliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).LocalDateTime;

    public static DateTime GetCurrentZoneDateTime(long timestamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local).AddTicks(timestamp * TimeSpan.TicksPerMillisecond);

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
            store.Save();
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return string.Empty;
        }
    }

    public static string UUID() => Guid.NewGuid().ToString();

    public static string UUIDForNewGameID() => Guid.NewGuid().ToString()[..5] + Guid.NewGuid().ToString();

    public static string AppStoreUrl() => "market://details?id=" + settings.AppId;

    public static void JumpToAppStore() => Open(AppStoreUrl());

    public static void JumpToGooglePlay() => Open(AppStoreUrl());

    public static void JumpToAppleAppStore() =>
        Open(string.Format(CultureInfo.InvariantCulture, "itms-apps://itunes.apple.com/app/apple-store/id{0}?mt=8", settings.StoreId));

    /// <summary>
    /// The mailto address for a message; every part is escaped, so a subject or body cannot add
    /// header fields of its own.
    /// </summary>
    public static string MailtoUrl(string to, string subject, string cc, string bcc, string body)
    {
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

    public static void SendEmail(string to, string subject, string cc, string bcc, string body) =>
        Open(MailtoUrl(to, subject, cc, bcc, body));

    private static void Open(string url)
    {
        if (OpenUrl is { } open)
        {
            open(url);
        }
        else
        {
            FoundationLog.Debug(nameof(BaseUtilities), "no URL opener for " + url);
        }
    }

    private static T Query<T>(Func<IDeviceInfoSource, T> query, T fallback)
    {
        if (source == null)
        {
            return fallback;
        }

        try
        {
            return query(source);
        }
        catch (Exception)
        {
            return fallback;
        }
    }

    public static class Keys
    {
        public const string INSTALL_ID_KEY = "VX.SH.BU.IIK";
        public const string LAST_VERSION_VALUE_KEY = "VX.SH.BU.LVVK";
        public const string CURRENT_VERSION_VALUE_KEY = "VX.SH.BU.CVVK";
    }
}
