/*
 * Gives a device its push token and holds the messages queued under that token until they are
 * acknowledged. GetOrCreatePushGrantAsync writes push_grants, and FindReportedPushTargetAsync
 * joins it with the token the device reported, which SetPushTokenAsync stores in push_tokens.
 * QueuePushMessageAsync adds to a bounded queue, and TakePushMessagesAsync reads it in id order
 * and deletes what an earlier call delivered.
 */
namespace Lumotune.Server.Storage;

/// <summary>Push tokens and their message queues.</summary>
internal sealed partial class SqlStore
{
    /// <summary>
    /// The first token stored for a device wins, so the result may differ from candidate; callers
    /// have to use the returned one. Two racing calls both insert, one row stays, and both read it
    /// back.
    /// </summary>
    public async Task<string> GetOrCreatePushGrantAsync(string deviceId, string candidate, long nowMs, CancellationToken cancellationToken)
    {
        await using (var lease = await dialect.OpenWriteAsync(cancellationToken))
        {
            await ExecuteAsync(lease.Connection, null,
                "INSERT INTO push_grants (device_id, token, created_ms) VALUES (@device, @token, @now) ON CONFLICT (device_id) DO NOTHING",
                cancellationToken, ("device", deviceId), ("token", candidate), ("now", nowMs));
        }

        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT token FROM push_grants WHERE device_id = @device", ("device", deviceId));
        return await command.ExecuteScalarAsync(cancellationToken) as string
            ?? throw new InvalidOperationException("the push grant vanished right after it was written");
    }

    public async Task<string?> FindPushGrantDeviceAsync(string token, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT device_id FROM push_grants WHERE token = @token", ("token", token));
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// Null when the device has reported no token, or when the reported one is not in push_grants.
    /// A disabled target is still returned, with its flag false, so the caller has to check it.
    /// </summary>
    public async Task<PushTarget?> FindReportedPushTargetAsync(string deviceId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null,
            """
            SELECT t.token, t.enabled FROM push_tokens t JOIN push_grants g ON g.token = t.token
             WHERE t.device_id = @device
            """,
            ("device", deviceId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new PushTarget(deviceId, reader.GetString(0), reader.GetInt64(1) != 0) : null;
    }

    /// <summary>
    /// The count is tested inside the insert itself. With maxPending at 3, a queue of 2 takes the
    /// message and returns its id, while a queue of 3 inserts nothing, returns no row and gives
    /// null. A full queue keeps its old messages and refuses the new one.
    /// </summary>
    public async Task<long?> QueuePushMessageAsync(
        string token, string title, string body, string? openUrl, long nowMs, int maxPending, CancellationToken cancellationToken)
    {
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        var connection = lease.Connection;
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using var command = Command(connection, transaction,
            """
            INSERT INTO push_messages (token, title, body, open_url, queued_ms)
            SELECT @token, @title, @body, @url, @now
             WHERE (SELECT COUNT(*) FROM push_messages WHERE token = @token) < @max
            RETURNING id
            """,
            ("token", token), ("title", title), ("body", body), ("url", openUrl), ("now", nowMs), ("max", (long)maxPending));
        var id = await command.ExecuteScalarAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return id is null or DBNull ? null : Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reading does not remove messages; the next call's acknowledgement does, so a lost reply is
    /// simply read again. With ids 5, 6 and 7 queued, an acknowledgedId of 5 deletes 5 and returns
    /// 6 and 7. A value of 0 deletes nothing and reads from the start.
    /// </summary>
    public async Task<IReadOnlyList<PushMessageRecord>> TakePushMessagesAsync(
        string token, long acknowledgedId, int max, CancellationToken cancellationToken)
    {
        if (acknowledgedId > 0)
        {
            await using var lease = await dialect.OpenWriteAsync(cancellationToken);
            await ExecuteAsync(lease.Connection, null, "DELETE FROM push_messages WHERE token = @token AND id <= @ack",
                cancellationToken, ("token", token), ("ack", acknowledgedId));
        }

        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null,
            """
            SELECT id, title, body, open_url, queued_ms FROM push_messages
             WHERE token = @token AND id > @ack ORDER BY id LIMIT @max
            """,
            ("token", token), ("ack", acknowledgedId), ("max", (long)max));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var messages = new List<PushMessageRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            messages.Add(new PushMessageRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                await reader.IsDBNullAsync(3, cancellationToken) ? null : reader.GetString(3), reader.GetInt64(4)));
        }

        return messages;
    }

    public async Task<long> PendingPushMessagesAsync(string token, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        return await ScalarAsync(connection, null, "SELECT COUNT(*) FROM push_messages WHERE token = @token", cancellationToken, ("token", token));
    }
}
