/*
 * Keeps the ad tables: units with running totals, creatives, and one impression row per filled
 * request. Units have to be seeded first, because RecordAdRequestAsync and MarkAdEventAsync update
 * a row in ad_unit_counts and do not create it. A filled request stores an impression under its
 * token, and MarkAdEventAsync later stamps that row as displayed, clicked or rewarded and raises
 * the matching total in the same transaction. The totals are stored, not summed from the
 * impressions, so a change to a write path has to keep both in step.
 */
using System.Data.Common;

namespace Lumotune.Server.Storage;

/// <summary>The house ad network's tables.</summary>
internal sealed partial class SqlStore
{
    /// <summary>
    /// The order is a contract: RecordAdRequestAsync lists its values in it, and
    /// FindImpressionAsync reads the columns back by position, 0 to 9.
    /// </summary>
    private const string ImpressionColumns =
        "token, unit_id, creative_id, device_id, revenue_micros, filled_ms, expires_ms, displayed_ms, clicked_ms, rewarded_ms";

    /// <summary>
    /// Inserts the unit and its zeroed totals together. A unit that is already stored keeps its
    /// format, name and ecpm_micros, whatever the record passed now says.
    /// </summary>
    public async Task SeedAdUnitAsync(AdUnitRecord unit, CancellationToken cancellationToken)
    {
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        await using var transaction = await lease.Connection.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(lease.Connection, transaction,
            """
            INSERT INTO ad_units (unit_id, format, name, ecpm_micros, created_ms)
            VALUES (@unit, @format, @name, @ecpm, @created)
            ON CONFLICT (unit_id) DO NOTHING
            """,
            cancellationToken, ("unit", unit.UnitId), ("format", unit.Format), ("name", unit.Name),
            ("ecpm", unit.EcpmMicros), ("created", unit.CreatedMs));
        // Has its own conflict clause, so a unit without a totals row still gains one. Without
        // that row the later updates would match nothing, and the counts would be lost with no
        // error.
        await ExecuteAsync(lease.Connection, transaction,
            """
            INSERT INTO ad_unit_counts (unit_id, requests, fills, impressions, clicks, rewards, revenue_micros)
            VALUES (@unit, 0, 0, 0, 0, 0, 0)
            ON CONFLICT (unit_id) DO NOTHING
            """,
            cancellationToken, ("unit", unit.UnitId));
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// A stored creative stays as it is, its active flag included: a conflict on creative_id drops
    /// the new values.
    /// </summary>
    public async Task SeedAdCreativeAsync(AdCreativeRecord creative, CancellationToken cancellationToken)
    {
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        await ExecuteAsync(lease.Connection, null,
            """
            INSERT INTO ad_creatives (creative_id, unit_id, sid, title, subtitle, image_path, click_url, call_to_action, active, created_ms)
            VALUES (@creative, @unit, @sid, @title, @subtitle, @image, @click, @cta, @active, @created)
            ON CONFLICT (creative_id) DO NOTHING
            """,
            cancellationToken, ("creative", creative.CreativeId), ("unit", creative.UnitId), ("sid", creative.Sid),
            ("title", creative.Title), ("subtitle", creative.Subtitle), ("image", creative.ImagePath),
            ("click", creative.ClickUrl), ("cta", creative.CallToAction), ("active", Flag(creative.Active)),
            ("created", creative.CreatedMs));
    }

    public async Task<AdUnitRecord?> FindAdUnitAsync(string unitId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT unit_id, format, name, ecpm_micros, created_ms FROM ad_units WHERE unit_id = @unit", ("unit", unitId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken)
            ? new AdUnitRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4))
            : null;
    }

    /// <summary>
    /// The order by creative_id makes the list the same on repeated calls over equal data. An
    /// unknown unit and a unit with nothing active both give an empty list.
    /// </summary>
    public async Task<IReadOnlyList<AdCreativeRecord>> ActiveAdCreativesAsync(string unitId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null,
            """
            SELECT creative_id, unit_id, sid, title, subtitle, image_path, click_url, call_to_action, active, created_ms
              FROM ad_creatives WHERE unit_id = @unit AND active = 1 ORDER BY creative_id
            """,
            ("unit", unitId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var creatives = new List<AdCreativeRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            creatives.Add(new AdCreativeRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetInt64(8) != 0,
                reader.GetInt64(9)));
        }

        return creatives;
    }

    /// <summary>
    /// Counts the request and stores the impression in one transaction, so fills and impression
    /// rows cannot drift apart. Totals of 10 requests and 7 fills become 11 and 7 when filled is
    /// null, and 11 and 8 otherwise. Later marks count under filled.UnitId, so it has to name the
    /// same unit as unitId.
    /// </summary>
    public async Task RecordAdRequestAsync(string unitId, AdImpressionRecord? filled, CancellationToken cancellationToken)
    {
        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        await using var transaction = await lease.Connection.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(lease.Connection, transaction,
            $"UPDATE ad_unit_counts SET requests = requests + 1, fills = fills + @filled WHERE unit_id = @unit",
            cancellationToken, ("unit", unitId), ("filled", filled is null ? 0L : 1L));
        if (filled is not null)
        {
            // The three NULLs are the display, click and reward times: an empty column means that
            // the event has not happened, and MarkAdEventAsync relies on that.
            await ExecuteAsync(lease.Connection, transaction,
                $"INSERT INTO ad_impressions ({ImpressionColumns}) VALUES (@token, @unit, @creative, @device, @revenue, @filled, @expires, NULL, NULL, NULL)",
                cancellationToken, ("token", filled.Token), ("unit", filled.UnitId), ("creative", filled.CreativeId),
                ("device", filled.DeviceId), ("revenue", filled.RevenueMicros), ("filled", filled.FilledMs), ("expires", filled.ExpiresMs));
        }

        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Stamps one event on an impression, at most once per kind. The checks run in a fixed order:
    /// unknown, already marked, not displayed, expired. A repeated display report that arrives
    /// after the expiry thus gets AlreadyMarked, not Expired. Nothing is written unless the outcome
    /// is Marked.
    /// </summary>
    public async Task<(AdMarkOutcome Outcome, AdImpressionRecord? Impression)> MarkAdEventAsync(
        string token, string deviceId, AdEventKind kind, long nowMs, CancellationToken cancellationToken)
    {
        // Column names come from this switch only.
        var (column, counter) = kind switch
        {
            AdEventKind.Displayed => ("displayed_ms", "impressions = impressions + 1, revenue_micros = revenue_micros + @revenue"),
            AdEventKind.Clicked => ("clicked_ms", "clicks = clicks + 1"),
            _ => ("rewarded_ms", "rewards = rewards + 1"),
        };

        await using var lease = await dialect.OpenWriteAsync(cancellationToken);
        await using var transaction = await lease.Connection.BeginTransactionAsync(cancellationToken);
        var impression = await FindImpressionAsync(lease.Connection, transaction, token, deviceId, cancellationToken);
        // Token and device are matched together, so a known token sent with another device id ends
        // here too. The early returns leave the transaction uncommitted, and disposing it rolls it
        // back.
        if (impression is null)
        {
            return (AdMarkOutcome.Unknown, null);
        }

        // Has to pair kinds and columns as the switch above does, or the check would look at one
        // event while the update stamps another.
        var already = kind switch
        {
            AdEventKind.Displayed => impression.DisplayedMs,
            AdEventKind.Clicked => impression.ClickedMs,
            _ => impression.RewardedMs,
        };
        if (already is not null)
        {
            return (AdMarkOutcome.AlreadyMarked, impression);
        }

        if (kind != AdEventKind.Displayed && impression.DisplayedMs is null)
        {
            return (AdMarkOutcome.NotDisplayed, impression);
        }

        // The expiry limits the display alone: once shown, an impression still takes a click or
        // reward later. With ExpiresMs at 5000, a display at 5000 counts and one at 5001 is
        // Expired.
        if (kind == AdEventKind.Displayed && nowMs > impression.ExpiresMs)
        {
            return (AdMarkOutcome.Expired, impression);
        }

        // Guarded by the column still being empty: of two racing marks, one counts.
        var changed = await ExecuteAsync(lease.Connection, transaction,
            $"UPDATE ad_impressions SET {column} = @now WHERE token = @token AND device_id = @device AND {column} IS NULL",
            cancellationToken, ("now", nowMs), ("token", token), ("device", deviceId));
        // Another call stamped the column after the read above. The impression returned is the one
        // read then, so its time for this kind is still null.
        if (changed == 0)
        {
            await transaction.RollbackAsync(cancellationToken);
            return (AdMarkOutcome.AlreadyMarked, impression);
        }

        // Revenue is booked at display, not at fill: an impression with RevenueMicros of 2500 adds
        // 1 to impressions and 2500 to revenue_micros, and a later click adds 1 to clicks alone.
        await ExecuteAsync(lease.Connection, transaction,
            $"UPDATE ad_unit_counts SET {counter} WHERE unit_id = @unit",
            cancellationToken, ("unit", impression.UnitId), ("revenue", impression.RevenueMicros));
        await transaction.CommitAsync(cancellationToken);
        return (AdMarkOutcome.Marked, kind switch
        {
            AdEventKind.Displayed => impression with { DisplayedMs = nowMs },
            AdEventKind.Clicked => impression with { ClickedMs = nowMs },
            _ => impression with { RewardedMs = nowMs },
        });
    }

    public async Task<AdImpressionRecord?> FindAdImpressionAsync(string token, string deviceId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        return await FindImpressionAsync(connection, null, token, deviceId, cancellationToken);
    }

    /// <summary>
    /// Null for a unit that has no totals row; a seeded unit without traffic gives zeros.
    /// </summary>
    public async Task<AdUnitCounts?> AdUnitCountsAsync(string unitId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenReadAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT unit_id, requests, fills, impressions, clicks, rewards, revenue_micros FROM ad_unit_counts WHERE unit_id = @unit",
            ("unit", unitId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken)
            ? new AdUnitCounts(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4),
                reader.GetInt64(5), reader.GetInt64(6))
            : null;
    }

    /// <summary>
    /// Runs inside the caller's transaction when one is given, so MarkAdEventAsync checks the row
    /// through the same transaction that stamps it.
    /// </summary>
    private static async Task<AdImpressionRecord?> FindImpressionAsync(
        DbConnection connection, DbTransaction? transaction, string token, string deviceId, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction,
            $"SELECT {ImpressionColumns} FROM ad_impressions WHERE token = @token AND device_id = @device",
            ("token", token), ("device", deviceId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }

        long? Nullable(int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetInt64(ordinal);
        return new AdImpressionRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6), Nullable(7), Nullable(8), Nullable(9));
    }
}
