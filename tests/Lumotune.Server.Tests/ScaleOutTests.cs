/*
 * Runs several servers on one database and checks what they share and what each keeps for itself:
 * rate budgets, replay refusals, cached account state and stored answers. Tests of the shared
 * store give their instances the same Redis address and one new key prefix, so the instances of a
 * test meet in the same keys while separate tests stay apart. A device registered at one server is
 * used at another through SameDevice, which works because both read the same database. The later
 * tests cover rules of the stored data itself, such as event log retention and the purge of client
 * ids, and the readiness path.
 */
using System.Diagnostics;
using System.Net;
using Lumotune.Server.Hosting;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>Several instances on one database: shared budgets and replays, caches that writes drop, retries to a fresh instance.</summary>
public sealed class ScaleOutTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string Unlock = "/songbox/stage/unlocking";

    /// <summary>
    /// The client id is a parameter because it decides what a request means: the same id again is a
    /// retry of the earlier write, a new id is a new write.
    /// </summary>
    private static Dictionary<string, object?> UnlockBody(string clientId) =>
        new() { ["client_id"] = clientId, ["sid"] = TestCatalogue.Locked, ["reason"] = "ad" };

    /// <summary>
    /// Starts the instances one after another with the same options. The backend is taken from the
    /// database, so the two cannot disagree. The caller owns the returned servers and disposes them
    /// before the database goes.
    /// </summary>
    private static async Task<TestServer[]> StartInstancesAsync(int count, TestDatabase database, Action<LumotuneServerOptions> configure)
    {
        var servers = new TestServer[count];
        for (var i = 0; i < count; i++)
        {
            servers[i] = await TestServer.StartAsync(database.Backend, configure, database);
        }

        return servers;
    }

    /// <summary>
    /// The replay test disposes one instance itself and then passes the whole array here, so a
    /// server's DisposeAsync has to tolerate a second call.
    /// </summary>
    private static async Task DisposeAllAsync(IEnumerable<TestServer> servers)
    {
        foreach (var server in servers)
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// One device sends 240 writes at once, round-robin over three instances. With the shared store the instances
    /// spend one budget (the burst, plus what refills while the burst lasts); without it each has its own.
    /// </summary>
    [RedisFact]
    public async Task One_devices_burst_across_three_instances_is_held_to_one_budget_with_the_shared_store()
    {
        // The two bursts run one after the other, each with its own database and key prefix, so
        // neither spends the other's budget or slows it down.
        var (sharedAccepted, sharedSeconds) = await BurstAsync(shared: true);
        var (localAccepted, _) = await BurstAsync(shared: false);

        output.WriteLine($"240 writes over 3 instances: {sharedAccepted} accepted with the shared store ({sharedSeconds:F2} s), {localAccepted} without");
        // These figures must match the options set in BurstAsync: a burst of 60, and 240 permits a
        // minute, which is 4 a second.
        const int Burst = 60;
        const double PerSecond = 240 / 60.0;
        // The lower bound is the full burst and the upper one adds what refills meanwhile. A run
        // of 1.5 s may accept from 60 to 60 + 6 + 1 = 67 writes; the final 1 leaves room for a
        // permit at the edge of the measured time.
        Assert.InRange(sharedAccepted, Burst, Burst + (int)Math.Ceiling(sharedSeconds * PerSecond) + 1);
        // Per process, as documented: every instance grants its own burst.
        Assert.True(localAccepted >= 2 * Burst, $"without the shared store {localAccepted} writes went through");
    }

    /// <summary>
    /// Sends the burst on a database of its own and returns how many writes were accepted and how
    /// long it lasted, which the caller needs to work out the refill.
    /// </summary>
    private static async Task<(int Accepted, double Seconds)> BurstAsync(bool shared)
    {
        await using var database = await TestDatabase.CreateAsync(Backends.PostgresEnabled ? Backends.Postgres : Backends.Sqlite);
        var prefix = SharedStores.NewPrefix();
        var servers = await StartInstancesAsync(3, database, options =>
        {
            options.RateLimits.WriteBurst = 60;
            options.RateLimits.WritePermitsPerMinute = 240;
            // Without these two settings the instances have no common store, and the burst
            // measures budgets kept per instance.
            if (shared)
            {
                options.SharedStore.Redis = SharedStores.Redis!;
                options.SharedStore.KeyPrefix = prefix;
            }
        });
        try
        {
            var first = await servers[0].NewDeviceAsync();
            var clients = servers.Select(server => server.SameDevice(first)).ToArray();
            var started = Stopwatch.StartNew();
            // Each instance gets 80 of the 240 requests, more than its burst of 60, so a budget of
            // its own would be used up too. The client ids differ, so no request is a retry of
            // another; they all unlock the same stage, so unlocking it again has to succeed for
            // the count to mean anything.
            var answers = await Task.WhenAll(Enumerable.Range(0, 240).Select(i =>
                clients[i % 3].PostAsync(Unlock, UnlockBody(ApiClient.NewClientId()))));
            // Read after the last answer, so the time covers the whole period in which permits
            // could refill.
            var seconds = started.Elapsed.TotalSeconds;
            // A failure has to carry code 7, the rate limit refusal; otherwise a server error
            // would lower the accepted count and pass for a working limit.
            Assert.All(answers, answer => Assert.True(answer.IsSuccess || answer.ErrorCode == 7, answer.ToString()));
            return (answers.Count(answer => answer.IsSuccess), seconds);
        }
        finally
        {
            await DisposeAllAsync(servers);
        }
    }

    /// <summary>
    /// Ten requests alternate over two instances, five to each. With separate budgets of 5 all ten
    /// would pass, so exactly five successes show that one budget is shared. The count is exact, so
    /// the loop has to end before the budget grants a further permit.
    /// </summary>
    [RedisFact]
    public async Task The_identity_budget_of_an_address_holds_across_instances_with_the_shared_store()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        var prefix = SharedStores.NewPrefix();
        var servers = await StartInstancesAsync(2, database, options =>
        {
            options.RateLimits.IdentityPermitsPerMinute = 5;
            options.SharedStore.Redis = SharedStores.Redis!;
            options.SharedStore.KeyPrefix = prefix;
        });
        try
        {
            var answers = new List<ApiAnswer>();
            for (var i = 0; i < 10; i++)
            {
                // A new client for each request leaves no device in common, so the limit has to
                // work by address.
                answers.Add(await servers[i % 2].NewClient().GetAsync("/common/unique_device_id"));
            }

            Assert.Equal(5, answers.Count(answer => answer.IsSuccess));
            Assert.All(answers.Where(answer => !answer.IsSuccess), answer => answer.AssertRefused(7));
        }
        finally
        {
            await DisposeAllAsync(servers);
        }
    }

    [RedisFact]
    public async Task A_write_accepted_by_one_instance_is_a_replay_at_another_and_after_a_restart()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        var prefix = SharedStores.NewPrefix();
        // A local function, so that the instance started later in the test gets the same prefix as
        // the first two; with another prefix it would look in other keys and accept the replay.
        void Shared(LumotuneServerOptions options)
        {
            options.SharedStore.Redis = SharedStores.Redis!;
            options.SharedStore.KeyPrefix = prefix;
        }

        var servers = await StartInstancesAsync(2, database, Shared);
        try
        {
            var player = await servers[0].NewDeviceAsync();
            // The body is serialized once and kept as bytes, because the signature in the URL
            // covers the body: each send must repeat it byte for byte.
            var body = System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(UnlockBody(ApiClient.NewClientId())));
            var url = player.Url("POST", Unlock, body);

            // Sends the signed request to the given server: path and query, signature included,
            // stay as they were and just the host and port change. A new message is built per call
            // because HttpClient refuses to send the same HttpRequestMessage twice.
            async Task<ApiAnswer> SendTo(TestServer server)
            {
                var target = new Uri(server.BaseUrl, new Uri(url).PathAndQuery);
                var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new ByteArrayContent(body) };
                request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                return await server.NewClient().SendAsync(request);
            }

            // The order matters: the first instance has to accept the request before the second
            // can know it as a replay, which is refused with code 13.
            Assert.True((await SendTo(servers[0])).IsSuccess);
            (await SendTo(servers[1])).AssertRefused(13);
            await servers[1].DisposeAsync();
            // This instance starts after the write and has seen no request yet, so its refusal has
            // to come from what the shared store remembers.
            await using var restarted = await TestServer.StartAsync(database.Backend, Shared, database);
            (await SendTo(restarted)).AssertRefused(13);
        }
        finally
        {
            await DisposeAllAsync(servers);
        }
    }

    [RedisFact]
    public async Task An_accounts_write_on_one_instance_shows_in_the_stage_list_of_another_at_once()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        var prefix = SharedStores.NewPrefix();
        var servers = await StartInstancesAsync(2, database, options =>
        {
            options.SharedStore.Redis = SharedStores.Redis!;
            options.SharedStore.KeyPrefix = prefix;
            // Long enough that only the invalidation can explain a fresh answer.
            options.Caches.AccountSeconds = 600;
        });
        try
        {
            var writer = await servers[0].NewDeviceAsync();
            var reader = servers[1].SameDevice(writer);
            // Besides checking the start state, this read fills the second instance's cache for
            // the account. Without it the later read could be fresh simply because nothing was
            // cached.
            Assert.DoesNotContain("favorite_ts", (await reader.GetAsync("/songbox/stage/list")).Text);

            var added = await writer.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } });
            Assert.True(added.IsSuccess, added.ToString());

            // The news travels through the shared store's messages: wait for it, bounded.
            var deadline = Stopwatch.StartNew();
            string list;
            // Asks at least once and stops at the first list that shows the favourite or after 10
            // s, far below the 600 s cache lifetime. On a timeout the last answer stays in the
            // variable, so the assertion below fails with its text.
            do
            {
                list = (await reader.GetAsync("/songbox/stage/list")).Text;
            }
            while (!list.Contains("favorite_ts", StringComparison.Ordinal) && deadline.Elapsed < TimeSpan.FromSeconds(10));

            Assert.Contains("favorite_ts", list);
        }
        finally
        {
            await DisposeAllAsync(servers);
        }
    }

    [Theory, BackendData]
    public async Task An_accounts_own_write_shows_in_its_next_stage_list_on_the_same_instance(string backend)
    {
        // With a lifetime of 600 s the cached state cannot expire during the test, so the second
        // list is fresh only if the write dropped it.
        await using var server = await TestServer.StartAsync(backend, options => options.Caches.AccountSeconds = 600);
        var player = await server.NewDeviceAsync();
        // Puts the account's state without favourites into the cache, so that the write has
        // something to drop.
        Assert.DoesNotContain("favorite_ts", (await player.GetAsync("/songbox/stage/list")).Text);

        Assert.True((await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } })).IsSuccess);

        Assert.Contains("favorite_ts", (await player.GetAsync("/songbox/stage/list")).Text);
    }

    /// <summary>
    /// A write stored by one instance and retried to another whose catalogue lacks the stage (a fresh instance, a
    /// catalogue being re-packed) is answered as the first time, not refused.
    /// </summary>
    [Theory, BackendData]
    public async Task A_stored_write_retried_to_an_instance_without_the_stage_is_replayed(string backend)
    {
        // Declared before both servers, so it is disposed after them; await using releases in
        // reverse order.
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var full = await TestServer.StartAsync(backend, database: database);
        var empty = Path.Combine(Path.GetTempPath(), "lumotune-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        // A valid catalogue with no items: this instance loads normally but knows no stage.
        await File.WriteAllTextAsync(Path.Combine(empty, "catalogue.json"), """{"content_version":"empty","items":[],"filters":[]}""");
        await using var fresh = await TestServer.StartAsync(backend, database: database, contentDirectory: empty);

        var player = await full.NewDeviceAsync();
        var clientId = ApiClient.NewClientId();
        var first = await player.PostAsync(Unlock, UnlockBody(clientId));
        // Same client id and body as the first write, so the stored answer must be found before
        // the stage is looked up in the catalogue, where it is missing.
        var retried = await fresh.SameDevice(player).PostAsync(Unlock, UnlockBody(clientId));
        // The control case: a new client id has no stored answer, so the missing stage is noticed
        // and the write is refused with code 4. It proves that the retry did not pass because the
        // stage was known.
        var someOther = await fresh.SameDevice(player).PostAsync(Unlock, UnlockBody(ApiClient.NewClientId()));

        Assert.True(first.IsSuccess, first.ToString());
        Assert.True(retried.IsSuccess, retried.ToString());
        // The raw JSON text is compared, so the replay has to repeat the first answer exactly,
        // with any times in it.
        Assert.Equal(first.Data.GetRawText(), retried.Data.GetRawText());
        someOther.AssertRefused(4);
        // The retry was answered without storing a second unlock, and the refused write stored
        // none.
        Assert.Equal(1, await full.CountAsync(StoreTable.Unlocks));
    }

    [Theory, BackendData]
    public async Task Two_devices_with_the_same_log_id_both_keep_their_records(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // Both devices send the same 300 ids. Uniqueness must therefore include the device: if it
        // rested on the id alone, the second upload would store 0 and the table would hold 300
        // rows, not 600.
        var ids = Enumerable.Range(0, 300).Select(i => $"shared-{i:D5}").ToArray();
        var one = await server.NewDeviceAsync();
        var two = await server.NewDeviceAsync();

        var first = await one.PostRawAsync("/service/log/event", EventLogTests.Gzip(EventLogTests.Batch(ids)), "gzip");
        var second = await two.PostRawAsync("/service/log/event", EventLogTests.Gzip(EventLogTests.Batch(ids)), "gzip");

        Assert.Equal(300, first.Data.GetProperty("stored").GetInt32());
        Assert.Equal(300, second.Data.GetProperty("stored").GetInt32());
        Assert.Equal(600, await server.CountAsync(StoreTable.Events));
    }

    [Theory, BackendData]
    public async Task Event_log_retention_drops_the_old_days_and_keeps_the_recent(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = StoreFactory.Create(database.ConnectionString);
        await store.MigrateAsync(CancellationToken.None);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        const long Day = 86_400_000;
        // Four uploads of three records, two on each side of the 30-day limit. Ages 31 and 29 lie
        // close to it, so a cutoff that is wrong by a couple of days shows up.
        foreach (var (age, name) in new[] { (45L, "old"), (31L, "older-than-thirty"), (29L, "recent"), (0L, "today") })
        {
            var records = Enumerable.Range(0, 3).Select(i => new EventRecord($"{name}-{i:D4}", "e", "l", 0, $"{{\"n\":{i}}}")).ToArray();
            // The age is subtracted in whole days from one fixed now, so the time of day is the
            // same for all four uploads and cannot move one across a day boundary.
            await store.AddEventLogAsync("d1", "{}", records, name, long.MaxValue, now - (age * Day), CancellationToken.None);
        }

        var before = await store.StoredEventLogBytesAsync(CancellationToken.None);
        // The cutoff is a day number, not a time: integer division gives whole UTC days since the
        // epoch. If today is day 20000 the cutoff is 19970; the uploads of days 19955 and 19969
        // go, those of 19971 and 20000 stay.
        var dropped = await store.DropEventLogBeforeAsync((now / Day) - 30, CancellationToken.None);

        Assert.Equal(6, await store.CountAsync(StoreTable.Events, CancellationToken.None));
        Assert.Equal(2, await store.CountAsync(StoreTable.EventUploads, CancellationToken.None));
        // An upload counts 2 bytes for its "{}" and 7 for each of its three records, such as
        // {"n":0}, which makes 23. Two uploads are dropped, so the total falls by 46. The numbers
        // 0 to 2 have one digit, so the records are equally long.
        Assert.Equal(before - (2 * (2 + (3 * "{\"n\":0}".Length))), await store.StoredEventLogBytesAsync(CancellationToken.None));
        // The unit of the returned number depends on the backend: partitions on PostgreSQL, event
        // rows elsewhere, where two uploads of three records make 6.
        if (backend == Backends.Postgres)
        {
            // Whole days went as tables: two partitions dropped, two left.
            Assert.Equal(2, dropped);
            Assert.Equal(2, await PartitionCountAsync(database.ConnectionString));
        }
        else
        {
            Assert.Equal(6, dropped);
        }
    }

    /// <summary>
    /// Counts the child tables of events, for which pg_inherits holds one row each. COUNT(*) is a
    /// bigint in PostgreSQL, so the scalar arrives as a long and the cast must be to that type.
    /// </summary>
    private static async Task<long> PartitionCountAsync(string connectionString)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pg_inherits WHERE inhparent = 'events'::regclass";
        return (long)(await command.ExecuteScalarAsync())!;
    }

    [Theory, BackendData]
    public async Task Client_ids_past_their_retention_are_forgotten(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();
        Assert.True((await player.PostAsync(Unlock, UnlockBody(ApiClient.NewClientId()))).IsSuccess);

        // A cutoff of 0 lies before any real write, so nothing goes; the next call sets it one
        // millisecond ahead, so that a write stored in this very millisecond still counts as
        // older. The returned number is that of the ids removed.
        Assert.Equal(0, await server.Store.PurgeClientRequestsAsync(0, CancellationToken.None));
        Assert.Equal(1, await server.Store.PurgeClientRequestsAsync(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1, CancellationToken.None));
        Assert.Equal(0, await server.CountAsync(StoreTable.ClientRequests));
    }

    [Fact]
    public async Task The_readiness_path_answers_once_the_catalogue_is_loaded_and_503_without_one()
    {
        await using var ready = await TestServer.StartAsync(Backends.Sqlite);
        // The directory exists but holds no catalogue.json, so this server starts and answers
        // requests while it stays not ready.
        var missing = Path.Combine(Path.GetTempPath(), "lumotune-none-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(missing);
        await using var notReady = await TestServer.StartAsync(Backends.Sqlite, contentDirectory: missing);

        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(ready.BaseUrl, "/health/ready"))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(new Uri(notReady.BaseUrl, "/health/ready"))).StatusCode);
    }
}
