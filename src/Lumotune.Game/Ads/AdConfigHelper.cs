using System.Text.Json.Nodes;
using Lumotune.Content.Protocol;

namespace Lumotune.Game.Ads;

/// <summary>Tells whether an ad unit id's check id was issued for it; an id that fails is never used.</summary>
public interface IAdIdVerifier
{
    bool VerifyId(string? id, string? checkId);
}

/// <summary>
/// The check the server issues check ids with: a keyed hash of the unit id under the verification
/// text, a setting both sides hold. A configuration edited without the key cannot name other units.
/// </summary>
public sealed class KeyedCheckIdVerifier(string verificationText) : IAdIdVerifier
{
    public bool VerifyId(string? id, string? checkId) => AdUnitCheck.Verify(id, checkId, verificationText);
}

public static class AdConfigHelper
{
    public static JsonNode? GetConfigValueSafe(JsonObject? map, string key) =>
        map is not null && map.TryGetPropertyValue(key, out var value) ? value : null;
}
