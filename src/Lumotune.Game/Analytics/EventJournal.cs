using System.Buffers;
using System.Text.Json;

namespace Lumotune.Game.Analytics;

/// <summary>
/// One local service's journal: JSON lines appended to <c>&lt;folder&gt;/&lt;service&gt;.jsonl</c>, one event a
/// line, rotated to <c>&lt;service&gt;.1.jsonl</c> ... when the next line would pass the size limit, so the
/// folder never holds more than (kept files + 1) x the limit. Without a folder the lines are only kept in
/// memory. The latest lines are always kept in memory as well (the last <see cref="RecentCapacity"/>).
/// A disk that refuses a write costs that line and one log line, never the caller. Thread-safe.
/// </summary>
public sealed class EventJournal
{
    public const int RecentCapacity = 500;

    private readonly Queue<string> recent = new();
    private readonly Lock gate = new();
    private readonly Action<string>? report;
    private bool reportedFailure;

    public EventJournal(string service, string? folder, long maxBytes, int keptFiles, Action<string>? report = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(service);
        Service = service;
        MaxBytes = Math.Max(1024, maxBytes);
        KeptFiles = Math.Max(1, keptFiles);
        this.report = report;
        FilePath = folder is null ? null : Path.Combine(folder, service + ".jsonl");
    }

    public string Service { get; }

    /// <summary>The current file; null when the journal keeps its lines in memory only.</summary>
    public string? FilePath { get; }

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyList<string> RecentLines
    {
        get
        {
            lock (gate)
            {
                return [.. recent];
            }
        }
    }

    /// <summary>The file of the <paramref name="generation"/>-th older rotation (1 is the newest).</summary>
    public string? RotatedPath(int generation) =>
        FilePath is null ? null : Path.Combine(Path.GetDirectoryName(FilePath)!, $"{Service}.{generation}.jsonl");

    /// <summary>Appends {"ts": <paramref name="ts"/>, "name": <paramref name="name"/>, "data": {what <paramref name="data"/> writes}}.</summary>
    public void Append(long ts, string name, Action<Utf8JsonWriter> data)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("ts", ts);
            writer.WriteString("name", SignatureScrub.Text(name));
            writer.WriteStartObject("data");
            data(writer);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        var line = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        lock (gate)
        {
            if (recent.Count == RecentCapacity)
            {
                recent.Dequeue();
            }

            recent.Enqueue(line);
            if (FilePath is not null)
            {
                Write(line);
            }
        }
    }

    private void Write(string line)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath!);
            if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes)
            {
                Rotate();
            }

            using var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
            stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!reportedFailure)
            {
                reportedFailure = true;
                report?.Invoke($"analytics: the {Service} journal cannot be written ({e.Message}); its lines stay in memory only");
            }
        }
    }

    private void Rotate()
    {
        File.Delete(RotatedPath(KeptFiles)!);
        for (var generation = KeptFiles - 1; generation >= 1; generation--)
        {
            if (File.Exists(RotatedPath(generation)))
            {
                File.Move(RotatedPath(generation)!, RotatedPath(generation + 1)!, overwrite: true);
            }
        }

        File.Move(FilePath!, RotatedPath(1)!, overwrite: true);
    }
}

/// <summary>Writes the strings and numbers of a map as a JSON object's fields, each text without a request signature.</summary>
internal static class JournalFields
{
    public static void Write(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, string>>? values)
    {
        foreach (var (key, value) in values ?? [])
        {
            writer.WriteString(SignatureScrub.Text(key), SignatureScrub.Text(value ?? string.Empty));
        }
    }

    public static void Write(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>>? values)
    {
        foreach (var (key, value) in values ?? [])
        {
            var name = SignatureScrub.Text(key);
            switch (value)
            {
                case null:
                    writer.WriteNull(name);
                    break;
                case double d when double.IsFinite(d):
                    writer.WriteNumber(name, d);
                    break;
                case float f when float.IsFinite(f):
                    writer.WriteNumber(name, f);
                    break;
                case int i:
                    writer.WriteNumber(name, i);
                    break;
                case long l:
                    writer.WriteNumber(name, l);
                    break;
                case bool b:
                    writer.WriteBoolean(name, b);
                    break;
                default:
                    writer.WriteString(name, SignatureScrub.Text(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty));
                    break;
            }
        }
    }
}
