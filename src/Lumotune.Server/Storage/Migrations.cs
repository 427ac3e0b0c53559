namespace Lumotune.Server.Storage;

/// <summary>One schema step: its version, a name for the operator, and its statements in the shared SQL.</summary>
/// <summary>One schema step: its version, a name for the operator, and its statements; <paramref name="Kind"/> limits it to one database.</summary>
internal sealed record Migration(int Version, string Name, IReadOnlyList<string> Statements, string? Kind = null);

/// <summary>
/// The schema of both databases, as one list. Statements use "{identity}" for an auto-numbered key and
/// otherwise only SQL that SQLite and PostgreSQL read alike; booleans are stored as 0/1 integers.
/// Append new steps; never change an applied one.
/// </summary>
internal static class Migrations
{
    public const string TableName = "schema_migrations";

    public static string CreateTableSql =>
        $"CREATE TABLE IF NOT EXISTS {TableName} (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_ms BIGINT NOT NULL)";

    private const string PushGrantsTable =
        "CREATE TABLE push_grants (device_id TEXT PRIMARY KEY, token TEXT NOT NULL UNIQUE, created_ms BIGINT NOT NULL)";

    private const string PushMessageColumns =
        "token TEXT NOT NULL, title TEXT NOT NULL, body TEXT NOT NULL, open_url TEXT, queued_ms BIGINT NOT NULL)";

    public static IReadOnlyList<Migration> All { get; } =
    [
        new(1, "initial schema",
        [
            """
            CREATE TABLE devices (
                install_id TEXT PRIMARY KEY,
                device_id TEXT NOT NULL UNIQUE,
                account_id TEXT NOT NULL UNIQUE,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE favorites (
                account_id TEXT NOT NULL,
                sid TEXT NOT NULL,
                favorite_ms BIGINT NOT NULL,
                PRIMARY KEY (account_id, sid))
            """,
            """
            CREATE TABLE unlocks (
                account_id TEXT NOT NULL,
                sid TEXT NOT NULL,
                reason TEXT NOT NULL,
                unlock_ms BIGINT NOT NULL,
                PRIMARY KEY (account_id, sid))
            """,
            """
            CREATE TABLE best_results (
                account_id TEXT NOT NULL,
                sid TEXT NOT NULL,
                top_progress BIGINT NOT NULL,
                top_score BIGINT NOT NULL,
                has_full_combo BIGINT NOT NULL,
                updated_ms BIGINT NOT NULL,
                PRIMARY KEY (account_id, sid))
            """,
            """
            CREATE TABLE result_reports (
                id {identity},
                account_id TEXT NOT NULL,
                client_id TEXT NOT NULL,
                sid TEXT NOT NULL,
                aid TEXT,
                progress BIGINT NOT NULL,
                score BIGINT NOT NULL,
                perfect BIGINT NOT NULL,
                great BIGINT NOT NULL,
                good BIGINT NOT NULL,
                miss BIGINT NOT NULL,
                has_full_combo BIGINT NOT NULL,
                blood BIGINT NOT NULL,
                full_score BIGINT NOT NULL,
                rsids TEXT NOT NULL,
                game_mode TEXT NOT NULL,
                new_record BIGINT NOT NULL,
                reported_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX result_reports_account ON result_reports (account_id, sid)",
            """
            CREATE TABLE feedback (
                id {identity},
                account_id TEXT NOT NULL,
                device_id TEXT NOT NULL,
                content TEXT NOT NULL,
                email TEXT,
                received_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE push_tokens (
                device_id TEXT PRIMARY KEY,
                token TEXT NOT NULL,
                enabled BIGINT NOT NULL,
                updated_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE event_uploads (
                id {identity},
                device_id TEXT,
                header TEXT NOT NULL,
                event_count BIGINT NOT NULL,
                received_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE events (
                log_id TEXT PRIMARY KEY,
                upload_id BIGINT NOT NULL,
                device_id TEXT,
                event TEXT,
                label TEXT,
                ts BIGINT NOT NULL,
                record TEXT NOT NULL)
            """,
            """
            CREATE TABLE alerts (
                id TEXT PRIMARY KEY,
                document TEXT NOT NULL,
                active BIGINT NOT NULL,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE config_documents (
                name TEXT PRIMARY KEY,
                document TEXT NOT NULL,
                updated_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE client_requests (
                caller TEXT NOT NULL,
                client_id TEXT NOT NULL,
                endpoint TEXT NOT NULL,
                response TEXT,
                created_ms BIGINT NOT NULL,
                PRIMARY KEY (caller, client_id))
            """,
        ]),
        new(2, "event log size and upload keys, request body digests",
        [
            "ALTER TABLE event_uploads ADD COLUMN upload_key TEXT",
            "ALTER TABLE event_uploads ADD COLUMN bytes BIGINT NOT NULL DEFAULT 0",
            "CREATE UNIQUE INDEX event_uploads_key ON event_uploads (upload_key)",
            "CREATE INDEX events_upload ON events (upload_id)",
            "CREATE TABLE event_log_size (id BIGINT PRIMARY KEY, bytes BIGINT NOT NULL)",
            // The log stored so far counts too (in characters, near enough), so the limit holds from the start.
            """
            UPDATE event_uploads SET bytes = LENGTH(header)
                + COALESCE((SELECT SUM(LENGTH(record)) FROM events WHERE events.upload_id = event_uploads.id), 0)
            """,
            "INSERT INTO event_log_size (id, bytes) SELECT 1, COALESCE(SUM(bytes), 0) FROM event_uploads",
            "ALTER TABLE client_requests ADD COLUMN body_sha256 TEXT",
        ]),
        // The event log keyed by device and log id (two devices may choose the same id), with the day it arrived.
        // SQLite keeps one table; PostgreSQL partitions it by day, so that retention drops whole days.
        new(3, "event log keyed by device, by day; client ids purged by age",
        [
            """
            CREATE TABLE events_v3 (
                device_id TEXT NOT NULL,
                log_id TEXT NOT NULL,
                upload_id BIGINT NOT NULL,
                event TEXT,
                label TEXT,
                ts BIGINT NOT NULL,
                record TEXT NOT NULL,
                day BIGINT NOT NULL,
                PRIMARY KEY (device_id, log_id))
            """,
            """
            INSERT INTO events_v3 (device_id, log_id, upload_id, event, label, ts, record, day)
            SELECT COALESCE(e.device_id, ''), e.log_id, e.upload_id, e.event, e.label, e.ts, e.record,
                   COALESCE((SELECT u.received_ms FROM event_uploads u WHERE u.id = e.upload_id), 0) / 86400000
              FROM events e
            """,
            "DROP TABLE events",
            "ALTER TABLE events_v3 RENAME TO events",
            "CREATE INDEX events_upload ON events (upload_id)",
            "CREATE INDEX events_day ON events (day)",
            "CREATE INDEX event_uploads_received ON event_uploads (received_ms)",
            "CREATE INDEX client_requests_created ON client_requests (created_ms)",
        ], Kind: "sqlite"),
        new(3, "event log keyed by device, partitioned by day; client ids purged by age",
        [
            // The day is part of the key, as a partitioned table's keys must hold the partition key: a log id
            // is stored once per device and day, and a retried upload (same bytes) not at all.
            """
            CREATE TABLE events_v3 (
                device_id TEXT NOT NULL,
                log_id TEXT NOT NULL,
                upload_id BIGINT NOT NULL,
                event TEXT,
                label TEXT,
                ts BIGINT NOT NULL,
                record TEXT NOT NULL,
                day BIGINT NOT NULL,
                PRIMARY KEY (device_id, log_id, day)) PARTITION BY RANGE (day)
            """,
            """
            DO $$
            DECLARE d BIGINT;
            BEGIN
              FOR d IN SELECT DISTINCT COALESCE(u.received_ms, 0) / 86400000
                         FROM events e LEFT JOIN event_uploads u ON u.id = e.upload_id LOOP
                EXECUTE format('CREATE TABLE events_d%s PARTITION OF events_v3 FOR VALUES FROM (%s) TO (%s)', d, d, d + 1);
              END LOOP;
            END $$
            """,
            """
            INSERT INTO events_v3 (device_id, log_id, upload_id, event, label, ts, record, day)
            SELECT COALESCE(e.device_id, ''), e.log_id, e.upload_id, e.event, e.label, e.ts, e.record,
                   COALESCE(u.received_ms, 0) / 86400000
              FROM events e LEFT JOIN event_uploads u ON u.id = e.upload_id
            """,
            "DROP TABLE events",
            "ALTER TABLE events_v3 RENAME TO events",
            "CREATE INDEX events_upload ON events (upload_id)",
            "CREATE INDEX event_uploads_received ON event_uploads (received_ms)",
            "CREATE INDEX client_requests_created ON client_requests (created_ms)",
        ], Kind: "postgresql"),
        // The client id of the report that last raised a best score, so that one upsert both raises the best and
        // tells whether this report did.
        new(4, "best results name the report that set them",
        [
            "ALTER TABLE best_results ADD COLUMN record_client TEXT",
        ]),
        // The house ad network: units with their eCPM, the creatives each may serve, one row per filled ad (the
        // token a device shows, clicks and is rewarded with) and running counts per unit. The stored ad
        // configuration is dropped so that it is seeded again with check ids of the keyed form.
        new(5, "ad network units, creatives, impressions and counts",
        [
            """
            CREATE TABLE ad_units (
                unit_id TEXT PRIMARY KEY,
                format TEXT NOT NULL,
                name TEXT NOT NULL,
                ecpm_micros BIGINT NOT NULL,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE ad_creatives (
                creative_id TEXT PRIMARY KEY,
                unit_id TEXT NOT NULL,
                sid TEXT NOT NULL,
                title TEXT NOT NULL,
                subtitle TEXT NOT NULL,
                image_path TEXT NOT NULL,
                click_url TEXT NOT NULL,
                call_to_action TEXT NOT NULL,
                active BIGINT NOT NULL,
                created_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX ad_creatives_unit ON ad_creatives (unit_id)",
            """
            CREATE TABLE ad_impressions (
                token TEXT PRIMARY KEY,
                unit_id TEXT NOT NULL,
                creative_id TEXT NOT NULL,
                device_id TEXT NOT NULL,
                revenue_micros BIGINT NOT NULL,
                filled_ms BIGINT NOT NULL,
                expires_ms BIGINT NOT NULL,
                displayed_ms BIGINT,
                clicked_ms BIGINT,
                rewarded_ms BIGINT)
            """,
            "CREATE INDEX ad_impressions_filled ON ad_impressions (filled_ms)",
            """
            CREATE TABLE ad_unit_counts (
                unit_id TEXT PRIMARY KEY,
                requests BIGINT NOT NULL,
                fills BIGINT NOT NULL,
                impressions BIGINT NOT NULL,
                clicks BIGINT NOT NULL,
                rewards BIGINT NOT NULL,
                revenue_micros BIGINT NOT NULL)
            """,
            "DELETE FROM config_documents WHERE name = 'ad_config'",
        ]),
        // Push tokens this server hands out (one per device) and the messages queued for each, taken by the device's
        // long poll and deleted once it acknowledges them. Message ids only ever grow (AUTOINCREMENT on SQLite, which
        // otherwise reuses the highest id once it is deleted), as the client acknowledges "everything up to id N".
        new(6, "push tokens handed out and their message queues",
        [
            PushGrantsTable,
            "CREATE TABLE push_messages (id INTEGER PRIMARY KEY AUTOINCREMENT, " + PushMessageColumns,
            "CREATE INDEX push_messages_token ON push_messages (token, id)",
        ], Kind: "sqlite"),
        new(6, "push tokens handed out and their message queues",
        [
            PushGrantsTable,
            "CREATE TABLE push_messages (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, " + PushMessageColumns,
            "CREATE INDEX push_messages_token ON push_messages (token, id)",
        ], Kind: "postgresql"),
    ];
}
