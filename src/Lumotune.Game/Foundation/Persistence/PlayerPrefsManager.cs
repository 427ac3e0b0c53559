using System.Text.Json;
using System.Text.Json.Nodes;
using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Foundation.Persistence;

/// <summary>
/// Many small values in one JSON object under one preference key, each with a change count so
/// cached handles (<see cref="PlayerPrefValue{T}"/>) know when to re-read. Writes reach the store
/// only on <see cref="Save"/>.
/// </summary>
public sealed class PlayerPrefsManager : Singleton<PlayerPrefsManager>
{
    public const string KEY = "PlayerPrefsManager.savedPrefs";

    private static readonly SaveKey<Dictionary<string, JsonNode?>> SavedPrefsKey = new(KEY);

    private readonly Dictionary<string, int> versions = new(StringComparer.Ordinal);
    private Dictionary<string, JsonNode?> savedPrefs = new(StringComparer.Ordinal);

    public void Load()
    {
        savedPrefs = new Dictionary<string, JsonNode?>(SavedPrefsKey.Load([]), StringComparer.Ordinal);
        foreach (var key in savedPrefs.Keys)
        {
            BumpVersion(key);
        }
    }

    public void Save() => SavedPrefsKey.Save(savedPrefs);

    /// <summary>The entry as a <typeparamref name="T"/>; a missing, unconvertible or null entry gives the default.</summary>
    public T GetObject<T>(string key, T defaultValue)
    {
        // A JSON null is no value for a value type and a null result for a reference type: both read as the default.
        if (!savedPrefs.TryGetValue(key, out var node) || node is null)
        {
            return defaultValue;
        }

        try
        {
            var value = node.Deserialize<T>(SaveKeyJson.Options);
            return value is null ? defaultValue : value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            return defaultValue;
        }
    }

    /// <summary>Stores the value in memory and returns the key's new version.</summary>
    public int SetObject<T>(string key, T value)
    {
        savedPrefs[key] = value is null ? null : JsonSerializer.SerializeToNode(value, SaveKeyJson.Options);
        return BumpVersion(key);
    }

    public int GetVersion(string key) => versions.GetValueOrDefault(key);

    public void Clear()
    {
        savedPrefs.Clear();
        versions.Clear();
    }

    private int BumpVersion(string key)
    {
        var version = versions.GetValueOrDefault(key) + 1;
        versions[key] = version;
        return version;
    }
}
