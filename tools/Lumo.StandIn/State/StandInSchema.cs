using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

/// <summary>
/// The database layout as ordered steps; the database records how many ran (user_version).
/// An area adds its tables by appending a step; a step that shipped is never edited.
/// </summary>
internal static class StandInSchema
{
    private static readonly string[] Steps =
    [
        // 1: object storage
        """
        CREATE TABLE objects (
            bucket       TEXT    NOT NULL,
            key          TEXT    NOT NULL,
            content_type TEXT    NOT NULL,
            length       INTEGER NOT NULL,
            md5          TEXT    NOT NULL,
            stored_path  TEXT    NOT NULL,
            PRIMARY KEY (bucket, key)
        );
        """,
        // 2: gate sessions (tokens handed out at login), error-log registrations, and the server-status switches (one row)
        """
        CREATE TABLE sessions (
            token      TEXT    NOT NULL PRIMARY KEY,
            user_id    INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE error_logs (
            id             INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            file_url       TEXT    NOT NULL,
            phone_model    TEXT    NOT NULL,
            system_version TEXT    NOT NULL,
            version        TEXT    NOT NULL,
            created_ms     INTEGER NOT NULL
        );
        CREATE TABLE server_status (
            id              INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
            android_running INTEGER NOT NULL,
            ios_running     INTEGER NOT NULL,
            android_review  INTEGER NOT NULL,
            ios_review      INTEGER NOT NULL,
            notice          TEXT    NOT NULL,
            failure_status  INTEGER NOT NULL,
            failure_message TEXT    NOT NULL
        );
        INSERT INTO server_status VALUES (1, 1, 1, 0, 0, '', 1, '');
        """,
        // 3: published app packages, the newest per channel and platform
        """
        CREATE TABLE app_releases (
            channel      TEXT    NOT NULL,
            platform     INTEGER NOT NULL,
            version      TEXT    NOT NULL,
            size         TEXT    NOT NULL,
            force_update INTEGER NOT NULL,
            update_info  TEXT    NOT NULL,
            PRIMARY KEY (channel, platform)
        );
        """,
        // 4: the simulated sign-in providers' one-time codes, the push service's batches and deliveries, and share reports
        """
        CREATE TABLE provider_grants (
            code      TEXT    NOT NULL PRIMARY KEY,
            provider  TEXT    NOT NULL,
            open_id   TEXT    NOT NULL,
            issued_ms INTEGER NOT NULL,
            redeemed  INTEGER NOT NULL
        );
        CREATE TABLE push_batches (
            batch_id     TEXT    NOT NULL PRIMARY KEY,
            target       INTEGER NOT NULL,
            alias        TEXT    NOT NULL,
            tags         TEXT    NOT NULL,
            rids         TEXT    NOT NULL,
            content      TEXT    NOT NULL,
            title        TEXT,
            extras       TEXT    NOT NULL,
            task_time_ms INTEGER NOT NULL,
            created_ms   INTEGER NOT NULL,
            recalled     INTEGER NOT NULL
        );
        CREATE TABLE push_deliveries (
            batch_id TEXT NOT NULL,
            rid      TEXT NOT NULL,
            PRIMARY KEY (batch_id, rid)
        );
        CREATE TABLE share_reports (
            id         INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id    INTEGER,
            page_name  TEXT    NOT NULL,
            created_ms INTEGER NOT NULL
        );
        """,
        // 5: the synced per-user store, the AI companion's chat records and ratings, and the AI turns used per day
        """
        CREATE TABLE user_saves (
            user_id INTEGER NOT NULL,
            key     TEXT    NOT NULL,
            value   TEXT    NOT NULL,
            PRIMARY KEY (user_id, key)
        );
        CREATE TABLE script_records (
            id          INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL,
            script_id   INTEGER NOT NULL,
            date        TEXT    NOT NULL,
            step_id     INTEGER NOT NULL,
            create_time TEXT    NOT NULL,
            data        BLOB    NOT NULL,
            UNIQUE (user_id, script_id, date, step_id, create_time)
        );
        CREATE TABLE script_stars (
            id         INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id    INTEGER NOT NULL,
            script_id  INTEGER NOT NULL,
            star       INTEGER NOT NULL,
            content    TEXT    NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE ai_turns (
            user_id INTEGER NOT NULL,
            day     TEXT    NOT NULL,
            used    INTEGER NOT NULL,
            PRIMARY KEY (user_id, day)
        );
        """,
        // 6: accounts (profile, account state, how each way finds the user), SMS codes, device reports and page tracks
        """
        CREATE TABLE users (
            id              INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            profile         BLOB    NOT NULL,
            guest_code_hash TEXT    UNIQUE,
            phone           TEXT    UNIQUE,
            wechat_open_id  TEXT    UNIQUE,
            wechat_union_id TEXT,
            qq_open_id      TEXT    UNIQUE,
            apple_open_id   TEXT    UNIQUE,
            vip_end_ms      INTEGER NOT NULL DEFAULT 0,
            lifelong_vip    INTEGER NOT NULL DEFAULT 0,
            app_coin        INTEGER NOT NULL DEFAULT 0,
            guardian        INTEGER NOT NULL DEFAULT 0,
            guardian_status INTEGER NOT NULL DEFAULT 0,
            last_device     TEXT    NOT NULL DEFAULT '',
            login_days      INTEGER NOT NULL DEFAULT 0,
            last_login_day  TEXT    NOT NULL DEFAULT '',
            created_ms      INTEGER NOT NULL
        );
        INSERT INTO sqlite_sequence (name, seq) VALUES ('users', 100000);
        CREATE TABLE phone_codes (
            phone     TEXT    NOT NULL PRIMARY KEY,
            code      TEXT    NOT NULL,
            issued_ms INTEGER NOT NULL,
            tries     INTEGER NOT NULL
        );
        CREATE TABLE device_reports (
            id           INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            kind         INTEGER NOT NULL,
            user_id      INTEGER,
            machine_code TEXT    NOT NULL,
            longitude    TEXT    NOT NULL,
            latitude     TEXT    NOT NULL,
            city         TEXT    NOT NULL,
            channel      TEXT    NOT NULL,
            download_key TEXT    NOT NULL,
            created_ms   INTEGER NOT NULL
        );
        CREATE TABLE page_tracks (
            id           INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id      INTEGER,
            machine_code TEXT,
            page_name    TEXT    NOT NULL,
            param_json   TEXT    NOT NULL,
            created_ms   INTEGER NOT NULL
        );
        """,
    ];

    public static int Version => Steps.Length;

    public static void Apply(SqliteConnection connection)
    {
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        using var read = connection.CreateCommand();
        read.CommandText = "PRAGMA user_version;";
        var current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        for (var i = current; i < Steps.Length; i++)
        {
            using var tx = connection.BeginTransaction();
            using var step = connection.CreateCommand();
            step.Transaction = tx;
            step.CommandText = Steps[i] + $"\nPRAGMA user_version = {i + 1};";
            step.ExecuteNonQuery();
            tx.Commit();
        }
    }
}
