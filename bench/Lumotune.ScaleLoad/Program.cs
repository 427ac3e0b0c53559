/*
 * Registers the devices one after another, reads the stage ids with the first of them, then runs
 * one worker task per connection until the time is up. Workers share the device list, the stage
 * ids, one HTTP client, the counters in Stats and the journal bag. Client builds and signs each
 * request, retries writes and feeds Stats; a write it returns an answer for is journalled. Only
 * when every worker has ended does Verifier compare the journal with two database tables. The
 * result is one JSON line on stdout and an exit code that depends on that comparison alone.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Lumotune.Content.Protocol;
using Npgsql;

// The load of bench/server/scale-out.sh: devices playing as the game does (stage list reads, favourites, unlocks,
// result reports with client ids) through the balancer, for a bounded time and number of connections. A write that
// fails in transport or with a server error is sent again, same body and client id, straight to another instance than
// the one tried last. Every acknowledged write goes to a journal, which is checked against the database at the end:
// stored exactly once, and a retried write answered as it was stored.
//
//   Lumotune.ScaleLoad --balancer URL --instances URL,URL,... --database CONN --secret S --jmo N
//                      [--devices 100] [--connections 192] [--seconds 20]
var arguments = Arguments.Parse(args);
var balancer = new Uri(arguments.Required("balancer"));
var instances = arguments.Required("instances").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(url => new Uri(url)).ToArray();
var database = arguments.Required("database");
var signature = new RequestSignature(arguments.Required("secret"));
var jmo = long.Parse(arguments.Required("jmo"), CultureInfo.InvariantCulture);
var deviceCount = int.Parse(arguments.Optional("devices", "100"), CultureInfo.InvariantCulture);
// Sets both the number of workers and the connection limit per server below. A worker has one
// request in flight at a time, so workers do not queue for a pooled connection.
var connections = int.Parse(arguments.Optional("connections", "192"), CultureInfo.InvariantCulture);
var seconds = int.Parse(arguments.Optional("seconds", "20"), CultureInfo.InvariantCulture);

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{
    // A request that exceeds this surfaces as TaskCanceledException, which Client counts as a
    // transport failure and, for a write, answers with another try.
    Timeout = TimeSpan.FromSeconds(15),
};
var stats = new Stats();
var client = new Client(http, signature, jmo, stats);

var devices = new List<Device>();
// Registration is sequential, and a failure here ends the run before any load starts. The list is
// not changed afterwards, so the workers can read it without a lock.
foreach (var _ in Enumerable.Range(0, deviceCount))
{
    devices.Add(await client.RegisterAsync(balancer));
}

// Needs at least one registered device, and the workers need at least one stage id to pick from.
var sids = await client.StageIdsAsync(balancer, devices[0]);
Console.Error.WriteLine($"scale-load: {devices.Count} devices, {sids.Count} stages, {connections} connections, {seconds} s");

var journal = new ConcurrentBag<Acknowledged>();
// Counts up from before the first worker starts. Workers look at it only between operations, so a
// write begun just before the limit still runs through its retries.
var deadline = Stopwatch.StartNew();
var workers = Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
{
    // Seeding with the worker number repeats the same rolls from run to run; the client ids come
    // from new GUIDs instead, so they do not collide with rows an earlier run stored.
    var random = new Random(worker);
    // With 192 workers and 100 devices, workers 0 and 100 share device 0: devices 0 to 91 get two
    // workers and the last eight get one, so one account also sees concurrent requests.
    var device = devices[worker % devices.Count];
    while (deadline.Elapsed < TimeSpan.FromSeconds(seconds))
    {
        // A roll from 0 to 99 gives the mix: 50% stage list reads, 15% favourites, 10% unlocks and
        // 25% result reports.
        var roll = random.Next(100);
        if (roll < 50)
        {
            await client.ReadAsync(balancer, device);
            continue;
        }

        var sid = sids[random.Next(sids.Count)];
        // Made once per write, outside the retry loop, because it is what ties all tries of one
        // write to a single stored row.
        var clientId = Guid.NewGuid().ToString("N");
        var (path, body) = roll switch
        {
            < 65 => ("/songbox/favorite/add", new JsonObject { ["client_id"] = clientId, ["sids"] = new JsonArray(sid) }),
            < 75 => ("/songbox/stage/unlocking", new JsonObject { ["client_id"] = clientId, ["sid"] = sid, ["reason"] = "ad" }),
            _ => ("/songbox/result/report", Report(clientId, sid, random)),
        };
        // Reports alone carry this token. It is computed from the score, client id and stage id
        // that are in the body, so changing one of them later would make the two disagree.
        var extra = path == "/songbox/result/report"
            ? ResultReportToken.Compute(body["score"]!.GetValue<long>(), device.DeviceId, device.AccountId, clientId, sid)
            : null;
        // The body is turned into bytes once, so retries send identical content. A null answer
        // (refused or never answered) stays out of the journal, since nothing was acknowledged
        // that could be checked.
        if (await client.WriteAsync(balancer, instances, worker, device, path, Encoding.UTF8.GetBytes(body.ToJsonString()), extra) is { } answer)
        {
            journal.Add(new Acknowledged(device.AccountId, clientId, path, answer.Data, answer.Attempts));
        }
    }
})).ToArray();
await Task.WhenAll(workers);
// Taken after the last worker ends, so the request rate is divided by the real duration, including
// retries that ran past the limit.
var elapsed = deadline.Elapsed.TotalSeconds;

var check = await Verifier.CheckAsync(database, journal.ToArray());
var latencies = stats.Latencies.ToArray();
Array.Sort(latencies);
// Picks from the sorted latencies by index: with 1000 of them, 0.50 takes index 500. The Min keeps
// p = 1 inside the array, and an empty array gives 0.
double Percentile(double p) => latencies.Length == 0 ? 0 : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
var summary = new JsonObject
{
    ["seconds"] = Math.Round(elapsed, 1),
    ["requests"] = stats.Requests,
    ["requests_per_second"] = Math.Round(stats.Requests / elapsed),
    ["p50_ms"] = Math.Round(Percentile(0.50), 2),
    ["p99_ms"] = Math.Round(Percentile(0.99), 2),
    ["http_5xx"] = stats.ServerErrors,
    ["http_500"] = stats.Http500,
    ["transport_failures"] = stats.TransportFailures,
    ["retries"] = stats.Retries,
    ["refusals"] = new JsonObject(stats.Refusals.OrderBy(pair => pair.Key).Select(pair =>
        KeyValuePair.Create<string, JsonNode?>(pair.Key.ToString(CultureInfo.InvariantCulture), pair.Value))),
    ["acknowledged_writes"] = journal.Count,
    ["acknowledged_after_retry"] = journal.Count(entry => entry.Attempts > 1),
    ["stored_exactly_once"] = check.StoredOnce,
    ["missing"] = check.Missing,
    ["duplicated"] = check.Duplicated,
    ["answered_otherwise"] = check.AnsweredOtherwise,
    ["unfinished_writes"] = stats.Unfinished,
};
Console.WriteLine(summary.ToJsonString());
// Refusals, server errors and unfinished writes are reported but do not fail the run by
// themselves.
return check.Missing + check.Duplicated + check.AnsweredOtherwise == 0 ? 0 : 1;

static JsonObject Report(string clientId, string sid, Random random)
{
    var notes = 200;
    // Gives 100 to 199 perfect notes and the rest great, so the counts add up to 200. For 150
    // perfect and 50 great the score is 450 + 100 = 550 out of a full score of 600. The L factors
    // make the score a long, the type the caller reads back for the token.
    var perfect = random.Next(100, notes);
    var great = notes - perfect;
    return new JsonObject
    {
        ["client_id"] = clientId, ["sid"] = sid, ["aid"] = "", ["progress"] = 100, ["score"] = (perfect * 3L) + (great * 2L),
        ["perfect"] = perfect, ["great"] = great, ["good"] = 0, ["miss"] = 0, ["has_full_combo"] = true, ["blood"] = 20,
        ["full_score"] = notes * 3L, ["rsids"] = new JsonArray(), ["game_mode"] = "free",
    };
}

internal sealed record Device(string InstallId, string DeviceId, string AccountId);

/// <summary>
/// Attempts is the number of the try that was answered, so 1 means no retry was needed.
/// </summary>
internal sealed record Answer(JsonNode Data, int Attempts);

/// <summary>
/// AccountId and ClientId together form the key under which Verifier looks the write up in both
/// tables.
/// </summary>
internal sealed record Acknowledged(string AccountId, string ClientId, string Path, JsonNode Data, int Attempts);

/// <summary>
/// All workers write here at once, so the counters change only through Interlocked and the
/// collections are concurrent ones.
/// </summary>
internal sealed class Stats
{
    private long requests;
    private long serverErrors;
    private long http500;
    private long transportFailures;
    private long retries;
    private long unfinished;

    public ConcurrentDictionary<int, long> Refusals { get; } = new();

    public ConcurrentBag<double> Latencies { get; } = [];

    public long Requests => Interlocked.Read(ref requests);

    public long ServerErrors => Interlocked.Read(ref serverErrors);

    public long Http500 => Interlocked.Read(ref http500);

    public long TransportFailures => Interlocked.Read(ref transportFailures);

    public long Retries => Interlocked.Read(ref retries);

    public long Unfinished => Interlocked.Read(ref unfinished);

    /// <summary>
    /// Called once a response has been read in full, server errors included. Timeouts and broken
    /// connections go to TransportFailure instead and so do not appear in the latencies.
    /// </summary>
    public void Request(double milliseconds)
    {
        Interlocked.Increment(ref requests);
        Latencies.Add(milliseconds);
    }

    /// <summary>
    /// A status of 500 is counted twice, in the total and in its own counter, so Http500 is a part
    /// of ServerErrors.
    /// </summary>
    public void ServerError(int status)
    {
        Interlocked.Increment(ref serverErrors);
        if (status == 500)
        {
            Interlocked.Increment(ref http500);
        }
    }

    public void TransportFailure() => Interlocked.Increment(ref transportFailures);

    public void Retry() => Interlocked.Increment(ref retries);

    public void Unfinish() => Interlocked.Increment(ref unfinished);

    /// <summary>
    /// Under contention the update function may run again, but only the result that wins is stored,
    /// so no count is lost.
    /// </summary>
    public void Refusal(int code) => Refusals.AddOrUpdate(code, 1, (_, count) => count + 1);
}

internal sealed class Client(HttpClient http, RequestSignature signature, long jmo, Stats stats)
{
    /// <summary>
    /// Includes the first try. The pauses before tries 2 to 6 are 100, 150, 200, 250 and 300 ms,
    /// one second in all.
    /// </summary>
    private const int MaxAttempts = 6;

    public async Task<Device> RegisterAsync(Uri server)
    {
        var install = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
        var ts = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        // Sent without a signature, as the device and account ids that Url puts into a signed
        // request are only known from this answer.
        var text = await http.GetStringAsync(new Uri(server, $"/common/unique_device_id?install_id={install}&ts={ts}&lts={ts}"));
        var data = JsonNode.Parse(text)!["data"] ?? throw new InvalidOperationException("registration refused: " + text);
        return new Device(install, data["unique_device_id"]!.GetValue<string>(), data["auid"]!.GetValue<string>());
    }

    public async Task<IReadOnlyList<string>> StageIdsAsync(Uri server, Device device)
    {
        var text = await http.GetStringAsync(Url(server, "GET", "/songbox/stage/list", device, [], null));
        var ids = new List<string>();
        foreach (var item in JsonNode.Parse(text)!["data"]!["items"]!.AsArray())
        {
            ids.Add(item!["stage"]!["sid"]!.GetValue<string>());
        }

        return ids;
    }

    /// <summary>
    /// Makes a single try and never throws for a transport error, so a worker carries on with its
    /// next roll. Only the status is examined, not the content of the answer.
    /// </summary>
    public async Task ReadAsync(Uri server, Device device)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var response = await http.GetAsync(Url(server, "GET", "/songbox/stage/list", device, [], null));
            await response.Content.ReadAsByteArrayAsync();
            stats.Request(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if ((int)response.StatusCode >= 500)
            {
                stats.ServerError((int)response.StatusCode);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            stats.TransportFailure();
        }
    }

    /// <summary>Sends the write until it is answered; null when it was refused or never answered.</summary>
    public async Task<Answer?> WriteAsync(Uri balancer, Uri[] instances, int worker, Device device, string path, byte[] body, string? rjm)
    {
        // With three instances, worker 5 retries at index 1, then 2, then 0. Adding the worker
        // number spreads the retries of different workers over the instances.
        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            // The first try goes through the balancer; each retry straight to the next instance in turn.
            var server = attempt == 1 ? balancer : instances[(worker + attempt) % instances.Length];
            if (attempt > 1)
            {
                stats.Retry();
                await Task.Delay(50 * attempt);
            }

            // Started after the pause, so each try is timed alone and the waiting does not count
            // as latency.
            var started = Stopwatch.GetTimestamp();
            try
            {
                // A request message can be sent only once, so each try builds its own. The URL is
                // rebuilt too, with a new timestamp and signature, while body, client id and token
                // stay the same.
                using var request = new HttpRequestMessage(HttpMethod.Post, Url(server, "POST", path, device, body, rjm)) { Content = new ByteArrayContent(body) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                stats.Request(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if ((int)response.StatusCode >= 500)
                {
                    stats.ServerError((int)response.StatusCode);
                    // The server may have stored the write before failing, which is why the next
                    // try must repeat the client id.
                    continue;
                }

                var root = JsonNode.Parse(text)!;
                // A refusal is a final answer below status 500: it is counted by its code and not
                // retried.
                if (root["err_code"] is { } code)
                {
                    stats.Refusal(code.GetValue<int>());
                    return null;
                }

                return new Answer(root["data"]!, attempt);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                // Falls through to the next try. The outcome of this one is unknown, as the write
                // may have been stored and only the answer lost.
                stats.TransportFailure();
            }
        }

        stats.Unfinish();
        return null;
    }

    /// <summary>
    /// Builds the signed address for both reads and writes. Everything the signature covers, the
    /// report token included, must be in the parameter list before the target is made; the
    /// signature itself is appended last because it cannot cover itself.
    /// </summary>
    private Uri Url(Uri server, string method, string path, Device device, byte[] body, string? rjm)
    {
        var ts = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var parameters = new List<KeyValuePair<string, string?>>
        {
            new("appid", "com.lumotune.bench"),
            new("install_id", device.InstallId),
            new("ts", ts.ToString(CultureInfo.InvariantCulture)),
            new("lts", ts.ToString(CultureInfo.InvariantCulture)),
            new("auid", device.AccountId),
            new("unique_device_id", device.DeviceId),
        };
        if (rjm is not null)
        {
            parameters.Add(new("rjm", rjm));
        }

        var target = SignedTarget.Of(method, path, parameters, body);
        // Uses the same timestamp as the ts and lts parameters, so the query and the signature
        // agree.
        var jms = signature.Sign((uint)Random.Shared.Next(0, int.MaxValue), device.DeviceId, device.DeviceId.Length, ts, jmo, target);
        var query = string.Join("&", parameters.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value!)));
        return new Uri(server, path + "?" + query + "&jms=" + Uri.EscapeDataString(jms));
    }
}

/// <summary>The journal against the database: every acknowledged write stored once, answered as stored.</summary>
internal static class Verifier
{
    /// <summary>
    /// Reads both tables whole into dictionaries, then walks the journal in memory, which avoids a
    /// query per write. Each entry ends up in exactly one of stored once, missing or answered
    /// otherwise.
    /// </summary>
    public static async Task<(int StoredOnce, int Missing, int Duplicated, int AnsweredOtherwise)> CheckAsync(string database, Acknowledged[] journal)
    {
        await using var source = NpgsqlDataSource.Create(database);
        var stored = new Dictionary<(string, string), (string Endpoint, string? Response)>();
        await using (var command = source.CreateCommand("SELECT caller, client_id, endpoint, response FROM client_requests"))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                stored[(reader.GetString(0), reader.GetString(1))] = (reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3));
            }
        }

        // Grouping leaves one row per account and client id, whose count shows whether a report
        // was stored more than once.
        var reports = new Dictionary<(string, string), (long Count, bool NewRecord)>();
        await using (var command = source.CreateCommand(
            "SELECT account_id, client_id, COUNT(*), MAX(new_record) FROM result_reports GROUP BY account_id, client_id"))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                reports[(reader.GetString(0), reader.GetString(1))] = (reader.GetInt64(2), reader.GetInt64(3) != 0);
            }
        }

        int once = 0, missing = 0, answeredOtherwise = 0;
        foreach (var entry in journal)
        {
            // A row without a response, or one stored for another endpoint, counts as missing just
            // like no row at all.
            if (!stored.TryGetValue((entry.AccountId, entry.ClientId), out var row) || row.Response is null || row.Endpoint != entry.Path)
            {
                missing++;
                continue;
            }

            // A report needs a row in both tables. Its new_record flag is the one part of an
            // answer that is compared; favourites and unlocks pass on the first check alone.
            if (entry.Path == "/songbox/result/report")
            {
                if (!reports.TryGetValue((entry.AccountId, entry.ClientId), out var report))
                {
                    missing++;
                    continue;
                }

                if (report.NewRecord != entry.Data["new_record"]!.GetValue<bool>())
                {
                    answeredOtherwise++;
                    continue;
                }
            }

            once++;
        }

        // Stored twice is a fault whether or not its answer arrived.
        var duplicated = reports.Values.Count(report => report.Count > 1);
        // The duplicate count covers all rows of result_reports, not only journalled ones, so it
        // stands apart from the other three, which add up to the journal's length.
        return (once, missing, duplicated, answeredOtherwise);
    }
}

internal sealed class Arguments(Dictionary<string, string> values)
{
    public static Arguments Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Reads the arguments as name and value pairs, so "--devices 100" becomes devices = 100. A
        // last name without a value is ignored, and a repeated name keeps its last value.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            values[args[i].TrimStart('-')] = args[i + 1];
        }

        return new Arguments(values);
    }

    public string Required(string name) => values.TryGetValue(name, out var value) ? value : throw new ArgumentException($"--{name} is required");

    public string Optional(string name, string fallback) => values.GetValueOrDefault(name, fallback);
}
