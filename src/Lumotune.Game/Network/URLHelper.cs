using System.Globalization;
using Lumotune.Content.Protocol;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Startup;

namespace Lumotune.Game.Network;

/// <summary>
/// The API host, the framework's paths, and every request URL: host + path + "?" + the common
/// parameters (those fixed for the process, then those of this moment) with the caller's merged in.
/// Read on the main thread.
/// </summary>
public static partial class URLHelper
{
    public const string INIT_CONFIG = "/common/init/config";
    public const string APP_CONFIG = "/app_config";
    public const string AD_CONFIG = "/app_config/advertise";
    public const string DYNAMIC_CONFIG = "/app_config/dynamic";
    public const string TIME_SYNC = "/common/time/sync";
    public const string UDID = "/common/unique_device_id";
    public const string COMMON_PROMPT = "/common/prompt";
    public const string PUSH_TOKEN = "/common/push/token";
    public const string SEND_FEEDBACK_API = "/common/feedback";
    public const string APP_LOG = "/service/log/event";

    private static UrlState S => App.GameApp.Current.State<UrlState>();

    /// <summary>Whether the advertising id is sent and may stand in for the identity (set by app initialization; on from the start).</summary>
    public static bool UseIDFAAvailable
    {
        get => S.UseIDFAAvailable;
        set => S.UseIDFAAvailable = value;
    }

    public static string POLICY => S.Settings.PolicyUrl;

    public static string TERMS => S.Settings.TermsUrl;

    public static string FEEDBACK_EMAIL => S.Settings.FeedbackEmail;

    /// <summary>
    /// Takes the client's settings. An API host that is not https (or http to a loopback address)
    /// is refused here, before any request could go out.
    /// </summary>
    public static void Configure(NetworkSettings networkSettings)
    {
        ArgumentNullException.ThrowIfNull(networkSettings);
        var normalized = ApiHostPolicy.Normalize(networkSettings.ApiHost);
        var state = S;
        state.Settings = networkSettings;
        state.Host = normalized;
        RequestSigner.Configure(networkSettings);
        state.StoredInvariableCommonParams = null;
        ResetAlternativeAddress();
    }

    /// <summary>The API base URL without a trailing slash.</summary>
    public static string Host() =>
        S.Host is { Length: > 0 } host ? host : throw new InvalidOperationException("The API host is not set up; call URLHelper.Configure first.");

    /// <summary>A fresh copy of the fixed parameters followed by this moment's parameters.</summary>
    public static OrderedDictionary<string, string?> CommonParams()
    {
        var parms = new OrderedDictionary<string, string?>(StoredInvariable(), StringComparer.Ordinal);
        AddPerRequestParams(parms);
        return parms;
    }

    /// <summary>The URL of a GET of <paramref name="path"/>, signed as such.</summary>
    public static string AssembleGetURLStr(string path, IEnumerable<KeyValuePair<string, string?>>? parms) =>
        AssembleSignedURLStr("GET", path, parms, ReadOnlySpan<byte>.Empty);

    /// <summary>
    /// The URL of a request of <paramref name="method"/> to <paramref name="path"/> whose body is <paramref name="body"/>:
    /// the signature covers all of them, so it is made last, over the query as sent.
    /// </summary>
    public static string AssembleSignedURLStr(
        string method, string path, IEnumerable<KeyValuePair<string, string?>>? parms, ReadOnlySpan<byte> body)
    {
        var map = CommonParams();
        Merge(map, parms);
        Sign(map, method, path, body);
        var baseUrl = GenURLWithHost() ? Host() : IP() ?? Host();
        return baseUrl + path + "?" + ParmsDictToString(map);
    }

    public static string ParmsDictToString(IEnumerable<KeyValuePair<string, string?>>? parms) => QueryEncoding.Encode(parms);

    /// <summary>
    /// Merges A/B values into the fixed parameters, where they stay until the process ends. Each pair
    /// is (query key, value) as the A/B manager serves them, in its key order.
    /// </summary>
    public static void RefreshABCommonParams(IEnumerable<KeyValuePair<string?, string?>> abParams)
    {
        var stored = StoredInvariable();
        foreach (var (key, value) in abParams)
        {
            if (string.IsNullOrEmpty(key) || value == null)
            {
                continue;
            }

            stored[key] = value switch
            {
                "True" or "true" => "True",
                "False" or "false" => "False",
                _ => value,
            };
        }
    }

    /// <summary>
    /// Re-assembles an absolute URL: its scheme, authority and path, its own query, the common
    /// parameters and <paramref name="prams"/> merged in that order.
    /// </summary>
    public static string AssembleWebSocketURLStr(string url, IEnumerable<KeyValuePair<string, string?>>? prams)
    {
        var uri = new Uri(url, UriKind.Absolute);
        var baseUrl = uri.GetLeftPart(UriPartial.Path);
        // The query comes back escaped; its values are decoded so that encoding them again does not escape them twice.
        var map = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in ParseQueryString(uri.Query))
        {
            map[key] = Uri.UnescapeDataString((value ?? string.Empty).Replace('+', ' ')).Trim();
        }

        Merge(map, CommonParams());
        Merge(map, prams);
        Sign(map, "GET", uri.AbsolutePath, ReadOnlySpan<byte>.Empty);
        return baseUrl + "?" + ParmsDictToString(map);
    }

    /// <summary>Splits a query text into its pairs; a part without "=" or a repeated key is a <see cref="FormatException"/>.</summary>
    public static OrderedDictionary<string, string?> ParseQueryString(string query)
    {
        var map = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(query))
        {
            return map;
        }

        foreach (var part in query.Split('&'))
        {
            var pieces = part.Split('=');
            if (pieces.Length < 2)
            {
                throw new FormatException($"the query part \"{part}\" has no \"=\"");
            }

            var key = pieces[0].Trim('?', ' ');
            if (!map.TryAdd(key, pieces[1].Trim()))
            {
                throw new FormatException($"the query key \"{key}\" occurs twice");
            }
        }

        return map;
    }

    private static void Merge(OrderedDictionary<string, string?> map, IEnumerable<KeyValuePair<string, string?>>? parms)
    {
        if (parms == null)
        {
            return;
        }

        foreach (var (key, value) in parms)
        {
            map[key] = value;
        }
    }

    private static OrderedDictionary<string, string?> StoredInvariable()
    {
        var state = S;
        if (state.StoredInvariableCommonParams is { Count: > 0 } stored)
        {
            return stored;
        }

        stored = new OrderedDictionary<string, string?>(StringComparer.Ordinal)
        {
            ["appid"] = BaseUtilities.AppId(),
            ["appname"] = BaseUtilities.CommonParamAppName(),
            ["v"] = BaseUtilities.GetVersionName(),
            ["langes"] = BaseUtilities.GetSystemPreferredLanguages(),
            ["phonetype"] = BaseUtilities.GetPhoneType(),
            ["model"] = BaseUtilities.GetModel(),
            ["device_type"] = BaseUtilities.GetDeviceType(),
            ["osn"] = BaseUtilities.GetOSN(),
            ["osv"] = BaseUtilities.GetOSV(),
            ["channel"] = BaseUtilities.Channel(),
            ["build"] = BaseUtilities.GetBuildVersion(),
            ["resolution"] = BaseUtilities.GetResolution(),
            ["install_id"] = BaseUtilities.GetInstallId(),
            ["jb"] = BaseUtilities.IsRootedOrJB() ? "1" : "0",
        };
        state.StoredInvariableCommonParams = stored;
        return stored;
    }

    private static void AddPerRequestParams(OrderedDictionary<string, string?> parms)
    {
        var ts = TimeCorrectionManager.CurrentServerTimestamp();
        parms["afuid"] = Tracker.AppsFlyerId;
        parms["ac"] = BaseUtilities.GetNetworkType();
        parms["timezone"] = BaseUtilities.GetTimeZone();
        parms["lts"] = BaseUtilities.GetClientMillisecondTimestamp().ToString(CultureInfo.InvariantCulture);
        parms["ts"] = ts.ToString(CultureInfo.InvariantCulture);
        AddWhenNotEmpty(parms, "carrier", BaseUtilities.GetCarrier());
        AddWhenNotEmpty(parms, "carrier_code", BaseUtilities.GetCarrierCode());
        AddWhenNotEmpty(parms, "auid", UDIDManager.AUID());
        AddWhenNotEmpty(parms, "unique_device_id", UDIDManager.UDID());
        if (UseIDFAAvailable)
        {
            parms["idfa"] = BaseUtilities.GetIDFA();
        }

    }

    /// <summary>Adds "jms" as the last parameter, signed over the "ts" that is sent (a caller's own "ts" included).</summary>
    private static void Sign(OrderedDictionary<string, string?> map, string method, string path, ReadOnlySpan<byte> body)
    {
        map.Remove(RequestSignature.ParameterName);
        var ts = long.TryParse(map.GetValueOrDefault("ts"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sent)
            ? sent
            : TimeCorrectionManager.CurrentServerTimestamp();
        if (RequestSigner.JiaMuSi(ts, SignedTarget.Of(method, path, map, body)) is { } jms)
        {
            map[RequestSignature.ParameterName] = jms;
        }
    }

    private static void AddWhenNotEmpty(OrderedDictionary<string, string?> parms, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            parms[key] = value;
        }
    }

    /// <summary>The client settings and the fixed parameters of one app.</summary>
    internal sealed class UrlState
    {
        public NetworkSettings Settings { get; set; } = new();

        public string Host { get; set; } = string.Empty;

        public OrderedDictionary<string, string?>? StoredInvariableCommonParams { get; set; }

        public bool UseIDFAAvailable { get; set; } = true;

        public List<string> UsedIPs { get; } = [];

        public List<string>? Candidates { get; set; }

        public string? UsedIP { get; set; }

        public Func<string?>? IPsListSource { get; set; }
    }
}
