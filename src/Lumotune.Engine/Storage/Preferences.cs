using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Lumotune.Engine.Storage;

/// <summary>
/// Persistent key/value store of strings, ints and floats, kept in one JSON file.
/// </summary>
/// <remarks>
/// Values live in memory until <see cref="Save"/>, which writes a temporary file beside the store,
/// flushes it to the disk and renames it over the old file. A rename within one folder is atomic, so
/// a crash at any moment leaves either the old or the new content, never a mix. A file that cannot be
/// read is moved aside as <c>.corrupt</c> (with a line on the error log) and the store starts empty:
/// the user's data is never dropped without a trace. A value read with the wrong type's getter
/// answers the default, like a missing key. Thread-safe.
/// </remarks>
public sealed class Preferences
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> buffer = new(16 * 1024);
    private readonly TextWriter errorLog;
    private readonly Lock gate = new();

    /// <param name="filePath">The store's file; its folder is created on the first save.</param>
    /// <param name="errorLog">Where problems with the file are reported; standard error by default.</param>
    public Preferences(string filePath, TextWriter? errorLog = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        this.errorLog = errorLog ?? Console.Error;
        Load();
    }

    /// <summary>The file name the store uses inside the persistent data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    public string FilePath { get; }

    /// <summary>True when values changed since the last load or save.</summary>
    public bool IsDirty { get; private set; }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return values.Count;
            }
        }
    }

    /// <summary>The store kept in the persistent data folder of <paramref name="paths"/>.</summary>
    public static Preferences Open(AppPaths paths, TextWriter? errorLog = null) =>
        new(Path.Combine(paths.PersistentData, DefaultFileName), errorLog);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> (which may be null) when there is none.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new PreferenceValue(PreferenceKind.String, value, 0, 0f));
    }

    public void SetInt(string key, int value) => Put(key, new PreferenceValue(PreferenceKind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Put(key, new PreferenceValue(PreferenceKind.Float, null, 0, value));

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key))
            {
                IsDirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0)
            {
                values.Clear();
                IsDirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the store to disk atomically. Throws <see cref="IOException"/> (or
    /// <see cref="UnauthorizedAccessException"/>) when the disk refuses; the old file is then untouched.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            buffer.Clear();
            WriteJson(buffer);

            var folder = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(folder);
            var temp = FilePath + ".tmp";
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                {
                    stream.Write(buffer.WrittenSpan);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(temp, FilePath, overwrite: true);
                DirectorySync.Flush(folder);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }

            IsDirty = false;
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            IsDirty = true;
        }
    }

    private void Load()
    {
        // A leftover temporary file is a save that never reached its rename: the main file is the truth.
        TryDelete(FilePath + ".tmp");

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not the same as corrupt: leave the file alone, start empty for this run.
            errorLog.WriteLine($"preferences: cannot read {FilePath}: {e.Message}; starting with no saved values");
            return;
        }

        try
        {
            ParseInto(bytes, values);
        }
        // Text that is not valid UTF-8, or an escaped lone surrogate, parses as JSON and fails only when
        // the key or value is read as a string (InvalidOperationException): the same corruption as the rest.
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            values.Clear();
            var aside = SetAside();
            errorLog.WriteLine(
                $"preferences: {FilePath} is corrupt ({e.Message}); kept as {aside ?? "(could not move it)"}, starting with no saved values");
        }
    }

    private string? SetAside()
    {
        var aside = FilePath + ".corrupt";
        if (File.Exists(aside))
        {
            aside = FilePath + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + ".corrupt";
        }

        try
        {
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void WriteJson(IBufferWriter<byte> output)
    {
        using var writer = new Utf8JsonWriter(output, new JsonWriterOptions { SkipValidation = true });
        writer.WriteStartObject();
        writer.WriteNumber("format", FormatVersion);
        writer.WriteStartObject("values");
        foreach (var (key, value) in values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.String:
                    writer.WriteString("s", value.Text);
                    break;
                case PreferenceKind.Int:
                    writer.WriteNumber("i", value.Int);
                    break;
                default:
                    if (float.IsFinite(value.Float))
                    {
                        writer.WriteNumber("f", value.Float);
                    }
                    else
                    {
                        // JSON has no NaN or infinity; keep them as their invariant names.
                        writer.WriteString("f", value.Float.ToString(CultureInfo.InvariantCulture));
                    }

                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static void ParseInto(byte[] bytes, Dictionary<string, PreferenceValue> into)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("values", out var entries)
            || entries.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("no \"values\" object");
        }

        if (root.TryGetProperty("format", out var format) && (format.ValueKind != JsonValueKind.Number || format.GetInt32() > FormatVersion))
        {
            throw new InvalidDataException("unknown format version");
        }

        foreach (var entry in entries.EnumerateObject())
        {
            into[entry.Name] = ParseValue(entry.Value) ?? throw new InvalidDataException($"bad value for key \"{entry.Name}\"");
        }
    }

    private static PreferenceValue? ParseValue(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        if (element.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String)
        {
            return new PreferenceValue(PreferenceKind.String, s.GetString(), 0, 0f);
        }

        if (element.TryGetProperty("i", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv))
        {
            return new PreferenceValue(PreferenceKind.Int, null, iv, 0f);
        }

        if (element.TryGetProperty("f", out var f))
        {
            if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var fv))
            {
                return new PreferenceValue(PreferenceKind.Float, null, 0, fv);
            }

            if (f.ValueKind == JsonValueKind.String
                && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special))
            {
                return new PreferenceValue(PreferenceKind.Float, null, 0, special);
            }
        }

        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless; the next save replaces it.
        }
    }

    private enum PreferenceKind : byte
    {
        String,
        Int,
        Float,
    }

    private readonly record struct PreferenceValue(PreferenceKind Kind, string? Text, int Int, float Float);
}
