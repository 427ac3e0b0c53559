using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Lumotune.Game.Ads;

/// <summary>Tells whether an ad unit id's check id was issued for it; an id that fails is never used.</summary>
public interface IAdIdVerifier
{
    bool VerifyId(string? id, string? checkId);
}

/// <summary>
/// The check the configuration's check ids are issued with: the MD5 of the upper-cased MD5 of the id
/// followed by the verification text, upper case. The text is a setting shared with the server.
/// </summary>
public sealed class Md5CheckIdVerifier(string verificationText) : IAdIdVerifier
{
    public bool VerifyId(string? id, string? checkId)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(checkId))
        {
            return false;
        }

        var inner = AdConfigHelper.MD5Str(id + verificationText).ToUpperInvariant();
        return string.Equals(AdConfigHelper.MD5Str(inner).ToUpperInvariant(), checkId, StringComparison.Ordinal);
    }
}

public static class AdConfigHelper
{
    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
#pragma warning disable CA5351 // The check ids in circulation are MD5 digests; the issuing rule decides the hash.
    public static string MD5Str(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351

    public static JsonNode? GetConfigValueSafe(JsonObject? map, string key) =>
        map is not null && map.TryGetPropertyValue(key, out var value) ? value : null;
}
