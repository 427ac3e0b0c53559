/*
 * Runs the store's SQL over connections from the dialect: a lease for data changes, a plain
 * connection for lookups. MigrateAsync comes first, since it applies the schema migrations. Client
 * writes that may be retried go through OnceInOneAsync, which claims a caller and client id in
 * client_requests, does the work and stores the answer in one transaction; a repeat gets that
 * answer from FindStoredOutcomeAsync. Event uploads are claimed by an upload key instead, and
 * their size is tracked in event_log_size, which the trimming and day-dropping code must lower
 * with what it deletes.
 */
using System.Data.Common;
using System.Text.Json;

namespace Lumotune.Server.Storage;

/// <summary>
/// The store over either database. Every statement is parameterized; table and column names come only from
/// constants in this file.
/// </summary>
internal sealed partial class SqlStore(SqlDialect dialect) : ILumotuneStore
{
    public string Kind => dialect.Kind;

    public int? MaxPoolSize => dialect.MaxPoolSize;

    /// <summary>
    /// The query reads pg_settings, a PostgreSQL view, so a dialect without a pool size gets null
    /// before any connection is opened. Text that does not parse as a number gives null as well.
    /// </summary>
    public async Task<long?> MaxConnectionsAsync(CancellationToken cancellationToken)
    {
        if (dialect.MaxPoolSize is null)
        {
            return null;
        }

        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT setting FROM pg_settings WHERE name = 'max_connections'");
        return await command.ExecuteScalarAsync(cancellationToken) is string text
            && long.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    /// <summary>
    /// Applies the migrations in the order of the list, one transaction per migration. If one
    /// fails, its own statements are rolled back and the exception ends the run, while the earlier
    /// ones stay committed; the next run skips those and starts again at the one that failed.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await dialect.PrepareAsync(cancellationToken);
        // A step without a Kind is for both databases; one with a Kind runs on that database
        // alone.
        foreach (var migration in Migrations.All.Where(step => step.Kind is null || step.Kind == dialect.Kind))
        {
            await using var lease = await dialect.OpenWriteAsync(cancellationToken);
            var connection = lease.Connection;
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            // The lock has to come before the version check. Taken later, two instances starting
            // together could both count zero and both run the statements.
            if (dialect.MigrationLockSql is { } lockSql)
            {
                await ExecuteAsync(connection, transaction, lockSql, cancellationToken);
            }

            // Runs in each pass, ahead of the count below, which needs the version table to exist.
            await ExecuteAsync(connection, transaction, Migrations.CreateTableSql, cancellationToken);
            var applied = await ScalarAsync(connection, transaction,
                $"SELECT COUNT(*) FROM {Migrations.TableName} WHERE version = @version", cancellationToken,
                ("version", (long)migration.Version));
            if (applied > 0)
            {
                await transaction.RollbackAsync(cancellationToken);
                continue;
            }

            foreach (var statement in migration.Statements)
            {
                await ExecuteAsync(connection, transaction, dialect.Render(statement), cancellationToken);
            }

            // The version row commits together with the schema change, so a recorded version means
            // that its statements went through.
            await ExecuteAsync(connection, transaction,
                $"INSERT INTO {Migrations.TableName} (version, name, applied_ms) VALUES (@version, @name, @now)",
                cancellationToken, ("version", (long)migration.Version), ("name", migration.Name), ("now", NowMs()));
            await transaction.CommitAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Needs the version table, so it fails on a database where MigrateAsync has not run.
    /// </summary>
    public async Task<IReadOnlyList<int>> AppliedMigrationsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null,
            $"SELECT version FROM {Migrations.TableName} ORDER BY version");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var versions = new List<int>();
        while (await reader.ReadAsync(cancellationToken))
        {
            versions.Add((int)reader.GetInt64(0));
        }

        return versions;
    }

    public Task<DeviceRecord?> FindDeviceByInstallAsync(string installId, CancellationToken cancellationToken) =>
        FindDeviceWhereAsync("install_id", installId, cancellationToken);

    public Task<DeviceRecord?> FindDeviceAsync(string deviceId, CancellationToken cancellationToken) =>
        FindDeviceWhereAsync("device_id", deviceId, cancellationToken);

    /// <summary>
    /// Returns the stored row, which may not be the candidate: if the install id is already known,
    /// the device id, account id and creation time of the first insert win. Racing calls for one
    /// install therefore agree on a single device. The lease is given back before the lookup opens
    /// its own connection.
    /// </summary>
    public async Task<DeviceRecord> GetOrCreateDeviceAsync(DeviceRecord candidate, CancellationToken cancellationToken)
    {
        await using (var lease = await dialect.OpenWriteAsync(cancellationToken))
        {
            await ExecuteAsync(lease.Connection, null,
                """
                INSERT INTO devices (install_id, device_id, account_id, created_ms)
                VALUES (@install, @device, @account, @created)
                ON CONFLICT (install_id) DO NOTHING
                """,
                cancellationToken,
                ("install", candidate.InstallId), ("device", candidate.DeviceId),
                ("account", candidate.AccountId), ("created", candidate.CreatedMs));
        }

        return await FindDeviceByInstallAsync(candidate.InstallId, cancellationToken)
            ?? throw new InvalidOperationException("the device row vanished right after it was written");
    }

    /// <summary>
    /// Being one statement, the query also reads the three tables as of one moment. Its columns are
    /// shared: the third is a favorite time, an unlock time or the top progress, depending on the
    /// kind. The casts and zeros give the branches of the union the same column types.
    /// </summary>
    public async Task<AccountState> GetAccountStateAsync(string accountId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        // One round trip for the three kinds of standing; the first column tells them apart.
        await using var command = Command(connection, null,
            """
            SELECT CAST(0 AS BIGINT), sid, favorite_ms, CAST(0 AS BIGINT), CAST(0 AS BIGINT), NULL
              FROM favorites WHERE account_id = @account
            UNION ALL
            SELECT CAST(1 AS BIGINT), sid, unlock_ms, CAST(0 AS BIGINT), CAST(0 AS BIGINT), reason
              FROM unlocks WHERE account_id = @account
            UNION ALL
            SELECT CAST(2 AS BIGINT), sid, top_progress, top_score, has_full_combo, NULL
              FROM best_results WHERE account_id = @account
            """,
            ("account", accountId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        Dictionary<string, long>? favorites = null;
        Dictionary<string, UnlockRecord>? unlocks = null;
        Dictionary<string, BestResult>? best = null;
        while (await reader.ReadAsync(cancellationToken))
        {
            var sid = reader.GetString(1);
            // Kind 0 is a favorite, 1 an unlock and 2 a best result. The reason in column 5 is
            // filled for unlocks alone, so the other cases must not read it.
            switch (reader.GetInt64(0))
            {
                case 0:
                    (favorites ??= [])[sid] = reader.GetInt64(2);
                    break;
                case 1:
                    (unlocks ??= [])[sid] = new UnlockRecord(reader.GetString(5), reader.GetInt64(2));
                    break;
                default:
                    (best ??= [])[sid] = new BestResult(reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4) != 0);
                    break;
            }
        }

        if (favorites is null && unlocks is null && best is null)
        {
            return AccountState.Empty;
        }

        // The dictionaries were created on the first row of their kind, so an account with
        // favorites and nothing else takes the other two parts from the shared empty state.
        return new AccountState(
            favorites ?? AccountState.Empty.Favorites,
            unlocks ?? AccountState.Empty.Unlocks,
            best ?? AccountState.Empty.BestResults);
    }

    /// <summary>
    /// Adds or removes all the sids in one claimed write and answers with the same list. Adding one
    /// that is already a favorite keeps its old favorite_ms, and removing one that is absent does
    /// nothing. The list needs at least one sid, since an empty VALUES list is not valid SQL.
    /// </summary>
    public Task<Once<IReadOnlyList<string>>> SetFavoritesAsync(
        OnceKey key, string accountId, IReadOnlyList<string> sids, bool favorite, long nowMs, CancellationToken cancellationToken)
    {
        // One statement for all the sids, whatever their number.
        var names = string.Join(", ", sids.Select((_, i) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"@s{i}")));
        var work = favorite
            ? $"""
              INSERT INTO favorites (account_id, sid, favorite_ms)
              SELECT @account, column1, @now FROM (VALUES {string.Join(", ", sids.Select((_, i) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(@s{i})")))}) AS chosen
              WHERE {Unclaimed} ON CONFLICT (account_id, sid) DO NOTHING
              """
            : $"DELETE FROM favorites WHERE account_id = @account AND sid IN ({names}) AND {Unclaimed}";
        var parameters = new List<(string, object?)> { ("account", accountId), ("now", nowMs), ("response", JsonSerializer.Serialize(sids)) };
        parameters.AddRange(sids.Select((sid, i) => (string.Create(System.Globalization.CultureInfo.InvariantCulture, $"s{i}"), (object?)sid)));
        // The claim is answered last, because Unclaimed holds only while response is NULL; put
        // first, the update would switch off the work after it. Neither statement returns rows, so
        // the reading function ignores the reader.
        return OnceInOneAsync<IReadOnlyList<string>>(key, work + ";\n" + "UPDATE client_requests SET response = @response WHERE " + OwnClaim,
            parameters, _ => Task.FromResult(sids), cancellationToken);
    }

    /// <summary>
    /// An existing unlock keeps its first reason and time, and the answer carries that stored time,
    /// not nowMs. The SQL builds the answer's JSON itself, such as {"Sid":"a1","UnlockMs":5000},
    /// because the time is known only in the database. The property names must go on matching
    /// UnlockOutcome, or a replay in FindStoredOutcomeAsync would not read it back.
    /// </summary>
    public Task<Once<UnlockOutcome>> UnlockAsync(
        OnceKey key, string accountId, string sid, string reason, long nowMs, CancellationToken cancellationToken) =>
        OnceInOneAsync(key, $"""
            INSERT INTO unlocks (account_id, sid, reason, unlock_ms) SELECT @account, @sid, @reason, @now WHERE {Unclaimed}
            ON CONFLICT (account_id, sid) DO NOTHING;
            UPDATE client_requests SET response = (
                SELECT '{"{"}"Sid":' || @sidJson || ',"UnlockMs":' || CAST(unlock_ms AS TEXT) || '{"}"}'
                FROM unlocks WHERE account_id = @account AND sid = @sid)
            WHERE {OwnClaim};
            SELECT unlock_ms FROM unlocks WHERE account_id = @account AND sid = @sid
            """,
            [("account", accountId), ("sid", sid), ("reason", reason), ("now", nowMs), ("sidJson", JsonSerializer.Serialize(sid))],
            async reader => new UnlockOutcome(sid, await reader.ReadAsync(cancellationToken) ? reader.GetInt64(0) : nowMs),
            cancellationToken);

    /// <summary>
    /// With a stored best of 900, a score of 1000 becomes the best and counts as a record, while
    /// another 900 does not, since the comparison is strict. Score, progress and full combo are
    /// raised separately, so the best row can combine several reports. The stored answer has only
    /// the record flag, so a replay comes back with a null best. The placeholder {greatest} is left
    /// in the text for dialect.Render.
    /// </summary>
    public Task<Once<ResultOutcome>> ReportResultAsync(OnceKey key, ResultReport report, CancellationToken cancellationToken) =>
        // One upsert raises the best under the row's lock (so concurrent reports of one stage queue on it, and only
        // a report that really beats the committed best counts) and names the report that raised it; a first report
        // is a record when it scored at all. The report row and the answer follow from the row as it now stands.
        OnceInOneAsync(key, dialect.Render($"""
            INSERT INTO best_results (account_id, sid, top_progress, top_score, has_full_combo, updated_ms, record_client)
            SELECT @account, @sid, @progress, @score, @fc, @now, CASE WHEN @score > 0 THEN @client ELSE NULL END WHERE {Unclaimed}
            ON CONFLICT (account_id, sid) DO UPDATE SET
                record_client = CASE WHEN best_results.top_score < excluded.top_score THEN @client ELSE best_results.record_client END,
                top_score = {"{greatest}"}(best_results.top_score, excluded.top_score),
                top_progress = {"{greatest}"}(best_results.top_progress, excluded.top_progress),
                has_full_combo = {"{greatest}"}(best_results.has_full_combo, excluded.has_full_combo),
                updated_ms = excluded.updated_ms;
            INSERT INTO result_reports (account_id, client_id, sid, aid, progress, score, perfect, great, good, miss,
                has_full_combo, blood, full_score, rsids, game_mode, new_record, reported_ms)
            SELECT @account, @client, @sid, @aid, @progress, @score, @perfect, @great, @good, @miss,
                @fc, @blood, @full, @rsids, @mode, CASE WHEN b.record_client = @client THEN 1 ELSE 0 END, @now
            FROM best_results b WHERE b.account_id = @account AND b.sid = @sid AND {Unclaimed};
            UPDATE client_requests SET response = CASE
                WHEN (SELECT record_client FROM best_results WHERE account_id = @account AND sid = @sid) = @client THEN @record
                ELSE @ordinary END
            WHERE {OwnClaim};
            SELECT top_progress, top_score, has_full_combo, record_client FROM best_results WHERE account_id = @account AND sid = @sid
            """),
            [
                ("account", report.AccountId), ("client", report.ClientId), ("sid", report.Sid), ("aid", report.Aid),
                ("progress", (long)report.Progress), ("score", report.Score), ("perfect", (long)report.Perfect),
                ("great", (long)report.Great), ("good", (long)report.Good), ("miss", (long)report.Miss),
                ("fc", Flag(report.HasFullCombo)), ("blood", (long)report.Blood), ("full", report.FullScore),
                ("rsids", JsonSerializer.Serialize(report.RecommendedSids)), ("mode", report.GameMode), ("now", report.ReportedMs),
                ("record", JsonSerializer.Serialize(new ResultOutcome(true, null))),
                ("ordinary", JsonSerializer.Serialize(new ResultOutcome(false, null))),
            ],
            async reader =>
            {
                // The upsert has made sure of a row, so the result of the read is not tested. The
                // record check compares with report.ClientId while the SQL used the key's client
                // id; the two have to be equal for the answer to be right.
                await reader.ReadAsync(cancellationToken);
                var best = new BestResult(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2) != 0);
                return new ResultOutcome(!await reader.IsDBNullAsync(3, cancellationToken) && reader.GetString(3) == report.ClientId, best);
            },
            cancellationToken);

    /// <summary>
    /// Looks up the answer to an earlier request with this caller and client id. Null means that
    /// there is nothing to replay, either because the id is unknown or because its row has no
    /// answer yet. An id that was answered for another endpoint, or for another body, throws
    /// instead of returning an answer to a different question.
    /// </summary>
    public async Task<Once<T>?> FindStoredOutcomeAsync<T>(OnceKey key, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var select = Command(connection, null,
            "SELECT endpoint, response, body_sha256 FROM client_requests WHERE caller = @caller AND client_id = @client",
            ("caller", key.Caller), ("client", key.ClientId));
        await using var reader = await select.ExecuteReaderAsync(cancellationToken);
        // Comes ahead of the endpoint check, so a row without an answer gives null even if its
        // endpoint differs.
        if (!await reader.ReadAsync(cancellationToken) || await reader.IsDBNullAsync(1, cancellationToken))
        {
            return null;
        }

        var endpoint = reader.GetString(0);
        var body = await reader.IsDBNullAsync(2, cancellationToken) ? null : reader.GetString(2);
        if (endpoint != key.Endpoint)
        {
            throw new ClientIdConflictException(endpoint);
        }

        // The bodies are compared only when both hashes are present; a row or a key without one
        // passes on the endpoint alone.
        if (body is not null && key.BodySha256 is not null && body != key.BodySha256)
        {
            throw new ClientIdConflictException(endpoint, otherBody: true);
        }

        return new Once<T>(JsonSerializer.Deserialize<T>(reader.GetString(1))!, Replayed: true);
    }

    /// <summary>
    /// The new row's id is the answer. It is stored as text, so an id of 42 is kept as 42, which
    /// long.Parse reads here and the JSON deserializer reads in a replay. The update has to follow
    /// the feedback insert directly, because LastInsertedId refers to it.
    /// </summary>
    public Task<Once<long>> AddFeedbackAsync(OnceKey key, FeedbackEntry feedback, CancellationToken cancellationToken) =>
        OnceInOneAsync(key, $"""
            INSERT INTO feedback (account_id, device_id, content, email, received_ms)
            SELECT @account, @device, @content, @email, @now WHERE {Unclaimed};
            UPDATE client_requests SET response = CAST({dialect.LastInsertedId("feedback", "id")} AS TEXT) WHERE {OwnClaim}
            RETURNING response
            """,
            [("account", feedback.AccountId), ("device", feedback.DeviceId), ("content", feedback.Content),
                ("email", feedback.Email), ("now", feedback.ReceivedMs)],
            async reader => await reader.ReadAsync(cancellationToken)
                ? long.Parse(reader.GetString(0), System.Globalization.CultureInfo.InvariantCulture)
                : throw new InvalidOperationException("the feedback's answer was not stored"),
            cancellationToken);

    /// <summary>
    /// A device has one row, so a new report replaces its token and enabled flag. The answer is
    /// just the flag, stored as JSON and returned without reading the database.
    /// </summary>
    public Task<Once<bool>> SetPushTokenAsync(
        OnceKey key, string deviceId, string token, bool enabled, long nowMs, CancellationToken cancellationToken) =>
        OnceInOneAsync(key, $"""
            INSERT INTO push_tokens (device_id, token, enabled, updated_ms) SELECT @device, @token, @enabled, @now WHERE {Unclaimed}
            ON CONFLICT (device_id) DO UPDATE SET
                token = excluded.token, enabled = excluded.enabled, updated_ms = excluded.updated_ms;
            UPDATE client_requests SET response = @response WHERE {OwnClaim}
            """,
            [("device", deviceId), ("token", token), ("enabled", Flag(enabled)), ("now", nowMs), ("response", JsonSerializer.Serialize(enabled))],
            _ => Task.FromResult(enabled), cancellationToken);

    /// <summary>
    /// Stores an upload and its new records, then trims the log to maxStoredBytes, all in one
    /// transaction. Returns the number of records that were new, which is 0 for a repeated upload
    /// key and can be below events.Count when some records are already stored.
    /// </summary>
    public async Task<int> AddEventLogAsync(
        string? deviceId, string headerJson, IReadOnlyList<EventRecord> events, string uploadKey, long maxStoredBytes, long nowMs,
        CancellationToken cancellationToken)
    {
        // The partition has to exist before the insert below can place rows in it. Both calls
        // derive the day from nowMs, the time of receipt, and not from the records' own
        // timestamps.
        await EnsureEventDayAsync(DayOf(nowMs), cancellationToken);
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        var connection = lease.Connection;
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // The key claims the upload: a retried one (or a second copy racing it) finds it taken and stores nothing.
        long uploadId;
        await using (var claim = Command(connection, transaction,
            """
            INSERT INTO event_uploads (device_id, header, event_count, received_ms, upload_key, bytes)
            VALUES (@device, @header, @count, @now, @key, 0)
            ON CONFLICT (upload_key) DO NOTHING RETURNING id
            """,
            ("device", deviceId), ("header", headerJson), ("count", (long)events.Count), ("now", nowMs), ("key", uploadKey)))
        {
            var claimed = await claim.ExecuteScalarAsync(cancellationToken);
            // On a conflict the statement returns no row, so an empty scalar means that the key
            // was taken.
            if (claimed is null or DBNull)
            {
                await transaction.RollbackAsync(cancellationToken);
                return 0;
            }

            uploadId = Convert.ToInt64(claimed, System.Globalization.CultureInfo.InvariantCulture);
        }

        // A missing device id goes in as an empty string on the records, though the upload row
        // keeps it as NULL.
        var (added, bytes) = await InsertEventsAsync(connection, transaction, deviceId ?? "", uploadId, DayOf(nowMs), events, cancellationToken);
        bytes += System.Text.Encoding.UTF8.GetByteCount(headerJson);
        // The upload row went in with 0 bytes, since its size is known only after the inserts have
        // told which records were new. Records of 100 and 50 bytes, the second already stored,
        // with a header of 30 give 130. The result is taken as the log's total with this upload
        // included.
        var total = await ScalarAsync(connection, transaction, EventLogCounters.For(dialect.Kind), cancellationToken,
            ("bytes", bytes), ("id", uploadId));
        if (total > maxStoredBytes)
        {
            // With a total of 1050 and a cap of 1000, the excess is 50. The upload just stored is
            // passed as the one to keep, so a single upload above the cap still stays.
            await DropOldestUploadsAsync(connection, transaction, total - maxStoredBytes, uploadId, cancellationToken);
        }

        await transaction.CommitAsync(cancellationToken);
        return added;
    }

    /// <summary>Rows per multi-row insert of records: few round trips, and well under either database's parameter cap.</summary>
    private const int EventsPerStatement = 250;

    /// <summary>
    /// Milliseconds in a day: 24 × 60 × 60 × 1000.
    /// </summary>
    private const long DayMs = 86_400_000;

    /// <summary>
    /// Whole days since time 0: 172,799,999 gives day 1, and 172,800,000 gives day 2.
    /// DropEventLogBeforeAsync multiplies by DayMs to get back to the start of a day.
    /// </summary>
    private static long DayOf(long ms) => ms / DayMs;

    /// <summary>
    /// Days whose partition this instance has already ensured. The keys serve as a set and the
    /// value carries no meaning; it spares a CREATE TABLE on each upload.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, bool> eventDays = new();

    private bool PartitionsEvents => dialect.Kind == "postgresql";

    /// <summary>Inserts the records in multi-row statements; returns how many were new and their size in bytes.</summary>
    private static async Task<(int Added, long Bytes)> InsertEventsAsync(
        DbConnection connection, DbTransaction transaction, string deviceId, long uploadId, long day, IReadOnlyList<EventRecord> events,
        CancellationToken cancellationToken)
    {
        var added = 0;
        long bytes = 0;
        // Steps through the list in blocks: 600 records make statements of 250, 250 and 100. An
        // empty list runs no statement and returns zeros.
        for (var first = 0; first < events.Count; first += EventsPerStatement)
        {
            var count = Math.Min(EventsPerStatement, events.Count - first);
            var sql = new System.Text.StringBuilder(
                "INSERT INTO events (device_id, log_id, upload_id, event, label, ts, record, day) VALUES ");
            // The command starts with no text, because its SQL grows along with the parameters.
            // Three values are shared by the rows and five belong to each one, so a full block
            // carries 250 × 5 + 3 = 1253 parameters.
            await using var insert = Command(connection, transaction, "", ("device", deviceId), ("upload", uploadId), ("day", day));
            // Remembers the size of each record by log id, because the insert returns only the ids
            // of the rows it stored.
            var sizes = new Dictionary<string, long>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var record = events[first + i];
                sql.Append(i == 0 ? "" : ", ").Append(System.Globalization.CultureInfo.InvariantCulture,
                    $"(@device, @l{i}, @upload, @e{i}, @b{i}, @t{i}, @r{i}, @day)");
                AddParameter(insert, $"l{i}", record.LogId);
                AddParameter(insert, $"e{i}", record.Event);
                AddParameter(insert, $"b{i}", record.Label);
                AddParameter(insert, $"t{i}", record.Timestamp);
                AddParameter(insert, $"r{i}", record.Json);
                // A log id twice in one upload: the first is the one stored.
                sizes.TryAdd(record.LogId, System.Text.Encoding.UTF8.GetByteCount(record.Json));
            }

            // Skips records that collide with stored ones instead of failing the block. RETURNING
            // lists the inserted rows alone, and that is what makes the two sums cover new records
            // and nothing else.
            sql.Append(" ON CONFLICT DO NOTHING RETURNING log_id");
            insert.CommandText = sql.ToString();
            await using var reader = await insert.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                added++;
                bytes += sizes.GetValueOrDefault(reader.GetString(0));
            }
        }

        return (added, bytes);
    }

    /// <summary>On PostgreSQL, the partition of <paramref name="day"/> exists afterwards (made by whichever instance came first).</summary>
    private async Task EnsureEventDayAsync(long day, CancellationToken cancellationToken)
    {
        if (!PartitionsEvents || eventDays.ContainsKey(day))
        {
            return;
        }

        // Uses a connection of its own, outside the upload's transaction. If the upload is rolled
        // back later, the partition remains, so the entry in eventDays stays true.
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        try
        {
            // The upper bound of a range partition is exclusive, so events_d20000 covers FROM
            // (20000) TO (20001) and holds day 20000 alone. Names and bounds cannot be parameters
            // here; they are formatted from a long.
            await ExecuteAsync(connection, null, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"CREATE TABLE IF NOT EXISTS events_d{day} PARTITION OF events FOR VALUES FROM ({day}) TO ({day + 1})"), cancellationToken);
        }
        catch (Npgsql.PostgresException ex) when (ex.SqlState is Npgsql.PostgresErrorCodes.DuplicateTable or Npgsql.PostgresErrorCodes.UniqueViolation)
        {
            // Another instance made it at the same moment.
        }

        // Reached also when another instance made the partition; any other error leaves the day
        // unmarked, so the next upload tries again.
        eventDays[day] = true;
    }

    /// <summary>
    /// Removes the log of the days before day; day itself stays. The result counts deleted records
    /// on a database without partitions and dropped partitions on PostgreSQL, so the two are not
    /// comparable.
    /// </summary>
    public async Task<int> DropEventLogBeforeAsync(long day, CancellationToken cancellationToken)
    {
        var dropped = 0;
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        var connection = lease.Connection;
        await using (var transaction = await connection.BeginTransactionAsync(cancellationToken))
        {
            // The counter is lowered first, because the sum reads the very rows that the next
            // statement deletes. For day 3 the limit is 259,200,000 ms, the first moment of that
            // day.
            await ExecuteAsync(connection, transaction,
                """
                UPDATE event_log_size SET bytes = bytes - (SELECT COALESCE(SUM(bytes), 0) FROM event_uploads WHERE received_ms < @before)
                WHERE id = 1
                """, cancellationToken, ("before", day * DayMs));
            await ExecuteAsync(connection, transaction, "DELETE FROM event_uploads WHERE received_ms < @before",
                cancellationToken, ("before", day * DayMs));
            if (!PartitionsEvents)
            {
                dropped = await ExecuteAsync(connection, transaction, "DELETE FROM events WHERE day < @day", cancellationToken, ("day", day));
            }

            await transaction.CommitAsync(cancellationToken);
        }

        if (PartitionsEvents)
        {
            // Whole days go as tables: no row-by-row delete, no bloat left behind.
            var old = new List<long>();
            // The names are collected and the reader closed before anything is dropped, since the
            // drops use this same connection and cannot run while a reader is open on it.
            await using (var select = Command(connection, null,
                "SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid WHERE i.inhparent = 'events'::regclass"))
            await using (var reader = await select.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    var name = reader.GetString(0);
                    // The prefix has 8 characters, so the rest of the name is the day number:
                    // events_d20000 gives 20000. A name such as events_default has the prefix too,
                    // but fails the parse and is left alone.
                    if (name.StartsWith("events_d", StringComparison.Ordinal)
                        && long.TryParse(name.AsSpan(8), System.Globalization.CultureInfo.InvariantCulture, out var partitionDay)
                        && partitionDay < day)
                    {
                        old.Add(partitionDay);
                    }
                }
            }

            foreach (var oldDay in old)
            {
                await ExecuteAsync(connection, null, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"DROP TABLE IF EXISTS events_d{oldDay}"), cancellationToken);
                // Forgets the day, so that a later upload for it would create the partition again
                // instead of trusting the old entry.
                eventDays.TryRemove(oldDay, out _);
                dropped++;
            }
        }

        return dropped;
    }

    /// <summary>
    /// Also ends the protection against repeats: once its row is gone, a client id counts as new
    /// and its work would run again. The cutoff therefore has to lie further back than clients
    /// still retry.
    /// </summary>
    public async Task<int> PurgeClientRequestsAsync(long beforeMs, CancellationToken cancellationToken)
    {
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        return await ExecuteAsync(lease.Connection, null, "DELETE FROM client_requests WHERE created_ms < @before",
            cancellationToken, ("before", beforeMs));
    }

    /// <summary>
    /// Reads the running counter and does not sum the uploads, so it is only as exact as the writes
    /// that keep it up to date.
    /// </summary>
    public async Task<long> StoredEventLogBytesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        return await ScalarAsync(connection, null, "SELECT bytes FROM event_log_size WHERE id = 1", cancellationToken);
    }

    /// <summary>
    /// Deletes the oldest uploads and their records until <paramref name="excess"/> bytes are gone (never
    /// <paramref name="keep"/>). A running sum over the oldest uploads finds the last one that must go, so a trim is
    /// a few set statements however many uploads it takes; the window is bounded so a huge log is not summed whole.
    /// </summary>
    private static async Task DropOldestUploadsAsync(
        DbConnection connection, DbTransaction transaction, long excess, long keep, CancellationToken cancellationToken)
    {
        // The number of uploads looked at in one pass; a larger trim takes more passes.
        const int Window = 4096;
        long removed = 0;
        // Each pass deletes the uploads it counted, so the next one starts with the following ids.
        // If a full window holds less than what is still to go, all of it goes and the loop comes
        // round with the rest.
        while (removed < excess)
        {
            long last;
            long size;
            // The column before is the size of the uploads older than the row, and a row goes
            // while that is still below the excess. Sizes of 40, 50 and 30 with an excess of 60
            // give 0, 40 and 90, so the first two go and 90 bytes are freed. The upload that
            // crosses the limit is included, so the pass frees enough or takes the whole window.
            await using (var select = Command(connection, transaction,
                $"""
                SELECT MAX(id), COALESCE(SUM(bytes), 0) FROM (
                    SELECT id, bytes, SUM(bytes) OVER (ORDER BY id ROWS UNBOUNDED PRECEDING) - bytes AS before
                    FROM (SELECT id, bytes FROM event_uploads WHERE id <> @keep ORDER BY id LIMIT {Window}) oldest
                ) ranked WHERE before < @excess
                """, ("keep", keep), ("excess", excess - removed)))
            await using (var reader = await select.ExecuteReaderAsync(cancellationToken))
            {
                // The aggregate returns a row even over nothing, with a NULL maximum. That means
                // no upload but the kept one is left, and the loop ends though the excess may not
                // be reached.
                if (!await reader.ReadAsync(cancellationToken) || await reader.IsDBNullAsync(0, cancellationToken))
                {
                    break;
                }

                last = reader.GetInt64(0);
                size = reader.GetInt64(1);
            }

            // Records go before their uploads, because the subquery finds them through
            // event_uploads; the other way round they would stay behind with no upload.
            await ExecuteAsync(connection, transaction,
                "DELETE FROM events WHERE upload_id IN (SELECT id FROM event_uploads WHERE id <= @last AND id <> @keep)",
                cancellationToken, ("last", last), ("keep", keep));
            await ExecuteAsync(connection, transaction, "DELETE FROM event_uploads WHERE id <= @last AND id <> @keep",
                cancellationToken, ("last", last), ("keep", keep));
            removed += size;
        }

        // Lowers the counter by what was really removed, which can be more or less than the
        // excess. It shares the caller's transaction, so the counter and the rows change together.
        await ExecuteAsync(connection, transaction, "UPDATE event_log_size SET bytes = bytes - @removed WHERE id = 1",
            cancellationToken, ("removed", removed));
    }

    /// <summary>
    /// Null when no document is stored under the name.
    /// </summary>
    public async Task<string?> GetConfigDocumentAsync(string name, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT document FROM config_documents WHERE name = @name", ("name", name));
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// Replaces a stored document, unlike SeedConfigDocumentAsync, which leaves one alone.
    /// </summary>
    public async Task PutConfigDocumentAsync(string name, string json, long nowMs, CancellationToken cancellationToken)
    {
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        await ExecuteAsync(lease.Connection, null,
            """
            INSERT INTO config_documents (name, document, updated_ms) VALUES (@name, @doc, @now)
            ON CONFLICT (name) DO UPDATE SET document = excluded.document, updated_ms = excluded.updated_ms
            """,
            cancellationToken, ("name", name), ("doc", json), ("now", nowMs));
    }

    /// <summary>
    /// Writes a starting value only where the name is still free, so a document set through
    /// PutConfigDocumentAsync survives a repeated seeding.
    /// </summary>
    public async Task SeedConfigDocumentAsync(string name, string json, long nowMs, CancellationToken cancellationToken)
    {
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        await ExecuteAsync(lease.Connection, null,
            """
            INSERT INTO config_documents (name, document, updated_ms) VALUES (@name, @doc, @now)
            ON CONFLICT (name) DO NOTHING
            """,
            cancellationToken, ("name", name), ("doc", json), ("now", nowMs));
    }

    /// <summary>
    /// Several alerts may be active at once; the newest is returned, and on equal times the one
    /// with the lowest id. Null when none is active.
    /// </summary>
    public async Task<AlertRecord?> GetActiveAlertAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT id, document, active, created_ms FROM alerts WHERE active = 1 ORDER BY created_ms DESC, id LIMIT 1");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        return new AlertRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.GetInt64(3));
    }

    /// <summary>
    /// Saving under an existing id replaces the whole row, created_ms included, which can change
    /// which alert GetActiveAlertAsync picks. An alert is withdrawn by saving it with Active false.
    /// </summary>
    public async Task PutAlertAsync(AlertRecord alert, CancellationToken cancellationToken)
    {
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        await ExecuteAsync(lease.Connection, null,
            """
            INSERT INTO alerts (id, document, active, created_ms) VALUES (@id, @doc, @active, @created)
            ON CONFLICT (id) DO UPDATE SET
                document = excluded.document, active = excluded.active, created_ms = excluded.created_ms
            """,
            cancellationToken, ("id", alert.Id), ("doc", alert.Document), ("active", Flag(alert.Active)),
            ("created", alert.CreatedMs));
    }

    /// <summary>
    /// A table name cannot be a parameter, so it is put into the text, taken from the fixed list in
    /// TableName.
    /// </summary>
    public async Task<long> CountAsync(StoreTable table, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        return await ScalarAsync(connection, null, $"SELECT COUNT(*) FROM {TableName(table)}", cancellationToken);
    }

    /// <summary>
    /// The store closes the dialect it was given, so the dialect must not be used after this.
    /// </summary>
    public ValueTask DisposeAsync() => dialect.DisposeAsync();

    /// <summary>
    /// A new StoreTable value needs an entry here; without one CountAsync throws.
    /// </summary>
    private static string TableName(StoreTable table) => table switch
    {
        StoreTable.Devices => "devices",
        StoreTable.Favorites => "favorites",
        StoreTable.Unlocks => "unlocks",
        StoreTable.BestResults => "best_results",
        StoreTable.ResultReports => "result_reports",
        StoreTable.Feedback => "feedback",
        StoreTable.PushTokens => "push_tokens",
        StoreTable.EventUploads => "event_uploads",
        StoreTable.Events => "events",
        StoreTable.Alerts => "alerts",
        StoreTable.ConfigDocuments => "config_documents",
        StoreTable.ClientRequests => "client_requests",
        _ => throw new ArgumentOutOfRangeException(nameof(table)),
    };

    /// <summary>
    /// The column name is not put into the SQL; it picks one of two fixed statements. Anything but
    /// install_id means a lookup by device_id. Both select the same columns in the same order,
    /// which the positional reads below depend on.
    /// </summary>
    private async Task<DeviceRecord?> FindDeviceWhereAsync(string column, string value, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        var sql = column == "install_id"
            ? "SELECT install_id, device_id, account_id, created_ms FROM devices WHERE install_id = @value"
            : "SELECT install_id, device_id, account_id, created_ms FROM devices WHERE device_id = @value";
        await using var command = Command(connection, null, sql, ("value", value));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        return new DeviceRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3));
    }

    /// <summary>
    /// Runs <paramref name="work"/> once per key. The key is claimed in the same transaction as the work, so a
    /// failed attempt leaves nothing behind and a concurrent duplicate waits for the first and then replays it.
    /// </summary>
    private async Task<Once<T>> OnceAsync<T>(
        OnceKey key, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        var connection = lease.Connection;
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var claimed = await ExecuteAsync(connection, transaction,
            """
            INSERT INTO client_requests (caller, client_id, endpoint, response, created_ms, body_sha256)
            VALUES (@caller, @client, @endpoint, NULL, @now, @body)
            ON CONFLICT (caller, client_id) DO NOTHING
            """,
            cancellationToken, ("caller", key.Caller), ("client", key.ClientId), ("endpoint", key.Endpoint), ("now", NowMs()),
            ("body", key.BodySha256));
        if (claimed == 0)
        {
            string endpoint;
            string? response;
            string? body;
            await using (var select = Command(connection, transaction,
                "SELECT endpoint, response, body_sha256 FROM client_requests WHERE caller = @caller AND client_id = @client",
                ("caller", key.Caller), ("client", key.ClientId)))
            await using (var reader = await select.ExecuteReaderAsync(cancellationToken))
            {
                if (!await reader.ReadAsync(cancellationToken))
                {
                    throw new InvalidOperationException("a claimed client id has no row");
                }

                endpoint = reader.GetString(0);
                response = await reader.IsDBNullAsync(1, cancellationToken) ? null : reader.GetString(1);
                body = await reader.IsDBNullAsync(2, cancellationToken) ? null : reader.GetString(2);
            }

            await transaction.RollbackAsync(cancellationToken);
            if (endpoint != key.Endpoint || response is null)
            {
                throw new ClientIdConflictException(endpoint);
            }

            if (body is not null && key.BodySha256 is not null && body != key.BodySha256)
            {
                throw new ClientIdConflictException(endpoint, otherBody: true);
            }

            return new Once<T>(JsonSerializer.Deserialize<T>(response)!, Replayed: true);
        }

        var value = await work(connection, transaction);
        await ExecuteAsync(connection, transaction,
            "UPDATE client_requests SET response = @response WHERE caller = @caller AND client_id = @client",
            cancellationToken, ("response", JsonSerializer.Serialize(value)), ("caller", key.Caller), ("client", key.ClientId));
        await transaction.CommitAsync(cancellationToken);
        return new Once<T>(value, Replayed: false);
    }

    /// <summary>True in a statement of a write whose client id this transaction has claimed and not yet answered.</summary>
    private const string Unclaimed =
        "EXISTS (SELECT 1 FROM client_requests WHERE caller = @caller AND client_id = @client AND response IS NULL)";

    /// <summary>The claimed client id's row, not yet answered.</summary>
    private const string OwnClaim = "caller = @caller AND client_id = @client AND response IS NULL";

    /// <summary>
    /// As <see cref="OnceAsync{T}"/>, in one command: the claim, then <paramref name="workSql"/>, whose statements
    /// act only while the claim is this transaction's (<see cref="Unclaimed"/>) and which stores the answer itself
    /// (<see cref="OwnClaim"/>); its last result set is read by <paramref name="read"/>. So a write costs one round
    /// trip and the commit. A duplicate's claim waits for the first's commit, finds the answer there, and its
    /// statements change nothing.
    /// </summary>
    private async Task<Once<T>> OnceInOneAsync<T>(
        OnceKey key, string workSql, IReadOnlyList<(string Name, object? Value)> parameters, Func<DbDataReader, Task<T>> read,
        CancellationToken cancellationToken)
    {
        // An exception before the commit disposes the transaction uncommitted. The claim
        // disappears with the work, and the client can retry under the same id.
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        var connection = lease.Connection;
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        T value = default!;
        bool claimed;
        await using (var command = Command(connection, transaction,
            """
            INSERT INTO client_requests (caller, client_id, endpoint, response, created_ms, body_sha256)
            VALUES (@caller, @client, @endpoint, NULL, @created, @body)
            ON CONFLICT (caller, client_id) DO NOTHING RETURNING client_id;
            """ + workSql,
            ("caller", key.Caller), ("client", key.ClientId), ("endpoint", key.Endpoint), ("created", NowMs()), ("body", key.BodySha256)))
        {
            // Names set for the claim win: a parameter called client in the list is skipped,
            // because it already holds the key's client id. ReportResultAsync passes such a one.
            // The work also must not expect its own values under caller, endpoint, created or
            // body.
            foreach (var (name, parameterValue) in parameters)
            {
                if (!command.Parameters.Contains(name))
                {
                    AddParameter(command, name, parameterValue);
                }
            }

            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            // The first result set belongs to the claim, whose RETURNING gives a row only if the
            // insert took place.
            claimed = await reader.ReadAsync(cancellationToken);
            var last = false;
            // Walks through the whole batch, for a duplicate too, so that an error in a later
            // statement comes up before the commit. If several statements return rows, read runs
            // for each of them and the last value stands.
            while (await reader.NextResultAsync(cancellationToken))
            {
                if (reader.FieldCount > 0)
                {
                    last = true;
                    if (claimed)
                    {
                        value = await read(reader);
                    }
                }
            }

            // Work without a result set, as in SetFavoritesAsync and SetPushTokenAsync, still
            // needs its value. Here read is called once with a reader that has nothing left, so
            // such functions must not touch it.
            if (claimed && !last)
            {
                value = await read(reader);
            }
        }

        // The id was claimed before, so the answer comes from the committed row. The lookup throws
        // if the endpoint or body differs, and a row without an answer also ends in a conflict.
        if (!claimed)
        {
            await transaction.RollbackAsync(cancellationToken);
            return await FindStoredOutcomeAsync<T>(key, cancellationToken)
                ?? throw new ClientIdConflictException(key.Endpoint);
        }

        await transaction.CommitAsync(cancellationToken);
        return new Once<T>(value, Replayed: false);
    }

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Booleans are stored as 0 and 1 in number columns, and the reads turn them back with a test
    /// against zero.
    /// </summary>
    private static long Flag(bool value) => value ? 1 : 0;

    /// <summary>
    /// For commands whose parameters are added one at a time, as in the event blocks. A null has to
    /// become DBNull.Value, which is how ADO.NET expresses an SQL NULL.
    /// </summary>
    private static void AddParameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// Builds the command and leaves it to the caller to dispose. A null transaction means that the
    /// statement runs on its own. Names are given without the @ that the SQL text puts before them.
    /// </summary>
    private static DbCommand Command(
        DbConnection connection, DbTransaction? transaction, string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <summary>
    /// Returns the affected rows, which callers use to see whether a conditional write took hold,
    /// as MarkAdEventAsync does.
    /// </summary>
    private static async Task<int> ExecuteAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Convert.ToInt64 turns the null of an empty result into 0, so a missing row reads as zero. An
    /// SQL NULL arrives as DBNull and throws, so queries that may give one need a COALESCE.
    /// </summary>
    private static async Task<long> ScalarAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellationToken);
        return Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
