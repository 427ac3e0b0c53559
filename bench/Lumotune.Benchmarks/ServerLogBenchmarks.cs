/*
 * Measures two costs of the event log on made-up records. Setup builds a batch of 100 and a queue
 * of 2,000 from the same record shape, plus the header pairs that go into the batch document. One
 * benchmark works purely in memory, while the other writes to a preference file in a temporary
 * folder that cleanup removes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lumotune.Engine.Storage;
using Lumotune.Game.Analytics;

namespace Lumotune.Benchmarks;

/// <summary>
/// The event log's own costs on the loop: one batch of 100 records written as the document and gzip-compressed,
/// and the stored queue at its cap (2,000 records) serialized and saved with the preference file's atomic write.
/// </summary>
[MemoryDiagnoser]
public class ServerLogBenchmarks
{
    private readonly List<KeyValuePair<string, string?>> header = [];
    private List<LogEvent> batch = [];
    private List<LogEvent> queue = [];
    private string folder = "";
    private Preferences prefs = null!;

    [GlobalSetup]
    public void Setup()
    {
        foreach (var key in new[] { "appid", "appname", "v", "langes", "phonetype", "model", "device_type", "osn", "osv", "channel", "build", "resolution", "install_id", "jb", "afuid", "ac", "timezone", "lts", "ts", "unique_device_id", "idfa" })
        {
            header.Add(new(key, key + "-value-0123456789"));
        }

        // Records differ only in their timestamp, one millisecond apart, so the repeated text
        // compresses well.
        LogEvent Record(int i) => new()
        {
            Ts = 1_766_000_000_000 + i,
            Event = "http_get",
            Label = "error",
            Extra = new JsonObject { ["value"] = "connection refused", ["path"] = "/songbox/stage/list", ["url"] = "http://127.0.0.1:5000/songbox/stage/list?appid=a&jms=redacted" },
        };
        batch = [.. Enumerable.Range(0, 100).Select(Record)];
        queue = [.. Enumerable.Range(0, 2000).Select(Record)];
        folder = Directory.CreateTempSubdirectory("lumotune-log-bench-").FullName;
        prefs = new Preferences(Path.Combine(folder, Preferences.DefaultFileName));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returning the length gives the benchmark runner a result to consume, so the work cannot be
    /// optimised away.
    /// </summary>
    [Benchmark]
    public int CompressedBatchOf100() => ServerLogDocument.Compress(ServerLogDocument.Json(batch, header, 1_766_000_000_000)).Length;

    [Benchmark]
    public void SaveQueueOf2000()
    {
        // The serialization is inside the measured call, and the whole queue is stored as one
        // string under one key.
        prefs.SetString(ServerLogManager.KEY_MAIN_QUEUE, JsonSerializer.Serialize(queue));
        prefs.Save();
    }
}
