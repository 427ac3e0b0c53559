using System.Text.Json;

namespace Lumotune.Game.Foundation.Persistence;

/// <summary>A typed preference key that stores one object as its JSON text.</summary>
public readonly struct SaveKey<T> : IEquatable<SaveKey<T>>
{
    public const string EMPTY_KEY_ERROR = "Key为null或空";

    private readonly string? key;

    public SaveKey(string key) => this.key = key;

    public string Key => key ?? string.Empty;

    public static implicit operator string(SaveKey<T> saveKey) => saveKey.Key;

    /// <summary>
    /// The stored object, or <paramref name="defaultValue"/> when nothing (or an empty text) is
    /// stored, when the text does not parse as a <typeparamref name="T"/>, or when it parses to null.
    /// </summary>
    public T Load(T defaultValue)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException(EMPTY_KEY_ERROR);
        }

        var text = PlayerPrefs.Store.HasKey(key) ? PlayerPrefs.Store.GetString(key, string.Empty) : null;
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        try
        {
            var value = JsonSerializer.Deserialize<T>(text, SaveKeyJson.Options);
            return value is null ? defaultValue : value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return defaultValue;
        }
    }

    public void Save(T model)
    {
        if (string.IsNullOrEmpty(key) || model is null)
        {
            return;
        }

        PlayerPrefs.Store.SetString(key, JsonSerializer.Serialize(model, SaveKeyJson.Options));
    }

    public void DeleteKey()
    {
        if (!string.IsNullOrEmpty(key))
        {
            PlayerPrefs.Store.DeleteKey(key);
        }
    }

    public bool HasSavedData() => !string.IsNullOrEmpty(key) && PlayerPrefs.Store.HasKey(key);

    public override string ToString() => Key;

    public bool Equals(SaveKey<T> other) => string.Equals(Key, other.Key, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is SaveKey<T> other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Key);

    public static bool operator ==(SaveKey<T> left, SaveKey<T> right) => left.Equals(right);

    public static bool operator !=(SaveKey<T> left, SaveKey<T> right) => !left.Equals(right);
}

internal static class SaveKeyJson
{
    /// <summary>Public fields and properties under their JSON names, as the stored records are written.</summary>
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
}
