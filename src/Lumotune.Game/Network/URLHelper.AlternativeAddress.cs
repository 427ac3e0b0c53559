namespace Lumotune.Game.Network;

/// <summary>
/// Alternative addresses from the server configuration's "ip_list", for framework callers that fall
/// back to them; the game itself never switches one on.
/// </summary>
public static partial class URLHelper
{
    /// <summary>The configuration text "ip_list" (comma-separated); the app configuration plugs in here.</summary>
    public static Func<string?>? IPsListSource
    {
        get => S.IPsListSource;
        set => S.IPsListSource = value;
    }

    public static IReadOnlyList<string> UsedIPs => S.UsedIPs;

    /// <summary>The alternative address in use, picking one at random when none is; null when there is none left.</summary>
    public static string? IP()
    {
        var state = S;
        if (state.UsedIP == null)
        {
            var list = state.Candidates ??= LoadCandidates();
            if (list.Count == 0)
            {
                return null;
            }

            var index = Random.Shared.Next(list.Count);
            var picked = list[index];
            list.RemoveAt(index);
            S.UsedIP = string.IsNullOrEmpty(picked) ? null : AsBaseUrl(picked);
        }

        return S.UsedIP;
    }

    public static bool TryUseIP() => IP() != null;

    public static void ClearUsedIP()
    {
        if (S.UsedIP != null)
        {
            S.UsedIPs.Add(S.UsedIP);
        }

        S.UsedIP = null;
    }

    /// <summary>True while requests go to the API host itself.</summary>
    public static bool GenURLWithHost() => S.UsedIP == null;

    /// <summary>The API host without its scheme, for the "Host" header of a request sent to an alternative address.</summary>
    public static string HostHeaderValue() =>
        Host().Replace("http://", string.Empty, StringComparison.Ordinal).Replace("https://", string.Empty, StringComparison.Ordinal);

    private static List<string> LoadCandidates()
    {
        var text = S.IPsListSource?.Invoke();
        return string.IsNullOrEmpty(text) ? [] : [.. text.Split(',')];
    }

    /// <summary>A bare address takes the API host's scheme; the same https rule applies to it as to the host.</summary>
    private static string? AsBaseUrl(string address)
    {
        var trimmed = address.Trim();
        var withScheme = trimmed.Contains("://", StringComparison.Ordinal)
            ? trimmed
            : Host()[..Host().IndexOf("://", StringComparison.Ordinal)] + "://" + trimmed;
        try
        {
            return ApiHostPolicy.Normalize(withScheme);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static void ResetAlternativeAddress()
    {
        S.Candidates = null;
        S.UsedIP = null;
        S.UsedIPs.Clear();
    }
}
