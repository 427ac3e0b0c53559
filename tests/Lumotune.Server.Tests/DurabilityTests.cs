/*
 * Runs the server as a separate process, loads it with parallel writers and kills it, round after
 * round on the same database. Clients note a write only once its success answer has arrived, and
 * these notes are kept across all rounds. After a last start that proves the database still
 * serves, the test reads the tables directly and compares them with the notes. The comparison runs
 * one way: stored rows without an acknowledgement are allowed, acknowledged ones without a row are
 * not.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using Lumotune.Server.Tests.Support;
using Xunit.Abstractions;

namespace Lumotune.Server.Tests;

/// <summary>
/// The server process killed with SIGKILL while devices write, again and again: every write it acknowledged must
/// be in the database afterwards, and the database must still open and serve. LUMOTUNE_DURABILITY_ROUNDS sets
/// the number of kills per database (4 unless set).
/// </summary>
public sealed class DurabilityTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The server's command line and the clients both take this value and Jmo, because requests are
    /// signed with them.
    /// </summary>
    private const string Secret = "durability-secret";
    private const long Jmo = 5;
    private const int Writers = 8;

    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-durability-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A missing, unreadable, zero or negative setting falls back to 4.
    /// </summary>
    private static int Rounds =>
        int.TryParse(Environment.GetEnvironmentVariable("LUMOTUNE_DURABILITY_ROUNDS"), out var rounds) && rounds > 0 ? rounds : 4;

    [Theory, BackendData]
    public async Task Acknowledged_writes_survive_kill_9_under_write_load(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        var content = TestCatalogue.Write(Path.Combine(root, "content"));
        // SQLite gets a file path under this test's own folder, while the other backend uses the
        // connection string of the created database.
        var connection = backend == Backends.Sqlite ? Path.Combine(root, "server.db") : database.ConnectionString;
        // Eight writer tasks add to this at once, hence the concurrent collection.
        var acknowledged = new ConcurrentBag<string>();
        var feedbackAcknowledged = 0;
        var identities = new List<(string Install, string Device, string Account)>();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        for (var round = 0; round < Rounds; round++)
        {
            // Each round starts a new process on a port the system picks, so the base address and
            // the clients built on it are made anew.
            using var server = StartServer(content, connection);
            var baseUrl = await server.WaitUntilServingAsync(http);
            // Devices register only in the first round. Later rounds write as the same devices, so
            // they also rely on registrations made before the earlier kills.
            if (identities.Count == 0)
            {
                for (var i = 0; i < Writers; i++)
                {
                    var registered = await new ApiClient(http, baseUrl, Secret, Jmo).RegisterAsync();
                    identities.Add((registered.InstallId, registered.DeviceId!, registered.AccountId!));
                }
            }

            using var stop = new CancellationTokenSource();
            // Select is lazy, so ToArray is what starts the writers here. Without it they would
            // start only in WhenAll, after the server was already dead.
            var writers = identities.Select(identity => Task.Run(async () =>
            {
                var client = new ApiClient(http, baseUrl, Secret, Jmo)
                {
                    InstallId = identity.Install,
                    DeviceId = identity.Device,
                    AccountId = identity.Account,
                };
                var written = 0;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        // The id is made before sending so that the same value can be looked up in
                        // the client_id column later.
                        var clientId = ApiClient.NewClientId();
                        var answer = await ResultReportTests.ReportAsync(client, TestCatalogue.Open, score: 100 + written, clientId: clientId);
                        // A report may be stored while its answer is lost in the kill. Such an id
                        // is not noted, so it cannot count as lost.
                        if (answer.IsSuccess)
                        {
                            acknowledged.Add(clientId);
                        }

                        // The counter is read before it is raised, so feedback follows the 1st,
                        // 6th, 11th report and so on, and the next report's score is one higher.
                        if (written++ % 5 == 0 && (await client.PostAsync("/common/feedback", new() { ["content"] = "still here" })).IsSuccess)
                        {
                            Interlocked.Increment(ref feedbackAcknowledged);
                        }
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or IOException)
                    {
                        // The server is gone: what it acknowledged before is what counts.
                        return;
                    }
                }
            })).ToArray();

            // The kill comes at a moment nobody picks, in the middle of the writes.
            await Task.Delay(TimeSpan.FromMilliseconds(400 + Random.Shared.Next(600)));
            // The kill comes before the stop signal so that requests are still in flight when the
            // process dies. Stopping the writers first would let them finish and test nothing.
            await server.KillAsync();
            await stop.CancelAsync();
            // Waits until nobody can add to the notes any more, and brings up any exception the
            // writers did not expect.
            await Task.WhenAll(writers);
        }

        // The rounds only show restarts after earlier kills; this start covers the last one, and
        // its read goes through a device registered in round one.
        using (var last = StartServer(content, connection))
        {
            var baseUrl = await last.WaitUntilServingAsync(http);
            var client = new ApiClient(http, baseUrl, Secret, Jmo)
            {
                InstallId = identities[0].Install,
                DeviceId = identities[0].Device,
                AccountId = identities[0].Account,
            };
            Assert.True((await client.GetAsync("/songbox/stage/list")).IsSuccess, "the database serves after the kills");
            await last.KillAsync();
        }

        var stored = await ReadAsync(backend, connection, "SELECT client_id FROM result_reports");
        var feedback = (await ReadAsync(backend, connection, "SELECT COUNT(*) FROM feedback")).Single();
        // The stored ids are a set, so each lookup is cheap however many reports were written.
        var lost = acknowledged.Where(id => !stored.Contains(id)).ToList();
        output.WriteLine($"{backend}: {Rounds} kills, {acknowledged.Count} acknowledged reports ({stored.Count} stored), " +
            $"{feedbackAcknowledged} acknowledged feedback ({feedback} stored), {lost.Count} lost");
        // Guards against an empty pass: with 4 rounds at least 5 reports must have been
        // acknowledged.
        Assert.True(acknowledged.Count > Rounds, "the writers wrote");
        Assert.Empty(lost);
        // Feedback has no id to match, so only the counts are compared, and extra stored rows are
        // allowed for answers lost in a kill.
        Assert.True(long.Parse(feedback, System.Globalization.CultureInfo.InvariantCulture) >= feedbackAcknowledged);
        if (backend == Backends.Sqlite)
        {
            // SQLite answers with the single row "ok" when it finds no damage, and with
            // descriptions of the problems otherwise.
            Assert.Equal("ok", (await ReadAsync(backend, connection, "PRAGMA integrity_check")).Single());
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, and the very high write limits keep rate limiting
    /// from refusing the load.
    /// </summary>
    private static ServerProcess StartServer(string content, string database) => ServerProcess.Start(
        "--urls", "http://127.0.0.1:0", "--content", content, "--database", database,
        "--Server:Signature:Secret", Secret, "--Server:Signature:Jmo", Jmo.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--Server:RateLimits:WriteBurst", "1000000", "--Server:RateLimits:WritePermitsPerMinute", "60000000");

    /// <summary>
    /// Returns the first column of each row as culture-independent text. Equal values collapse into
    /// one, which suits unique ids and single-row answers but not counting rows.
    /// </summary>
    private static async Task<HashSet<string>> ReadAsync(string backend, string connectionString, string sql)
    {
        await using DbConnection connection = backend == Backends.Sqlite
            ? new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = connectionString }.ToString())
            : new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var values = new HashSet<string>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
        {
            values.Add(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        }

        return values;
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
