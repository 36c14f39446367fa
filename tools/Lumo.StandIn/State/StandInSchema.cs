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
        // 5: commerce: each user's VIP time, AI pack time and coins, orders, coupons, redeem codes, the coin ledger, and the purchase alerts waiting for the user's connection
        """
        CREATE TABLE commerce_wallets (
            user_id     INTEGER NOT NULL PRIMARY KEY,
            vip_end_ms  INTEGER NOT NULL,
            lifelong    INTEGER NOT NULL,
            ai_end_ms   INTEGER NOT NULL,
            coins       INTEGER NOT NULL
        );
        CREATE TABLE commerce_orders (
            id            INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            order_id      TEXT    NOT NULL UNIQUE,
            user_id       INTEGER NOT NULL,
            sku_id        INTEGER NOT NULL,
            sku_type      INTEGER NOT NULL,
            payment       INTEGER NOT NULL,
            amount_fen    INTEGER NOT NULL,
            num           INTEGER NOT NULL,
            coupon_id     INTEGER NOT NULL,
            guardian_id   INTEGER NOT NULL,
            message_id    TEXT    NOT NULL,
            pay_ref       TEXT    NOT NULL UNIQUE,
            state         TEXT    NOT NULL,
            created_ms    INTEGER NOT NULL,
            settled_ms    INTEGER NOT NULL
        );
        CREATE TABLE commerce_coupons (
            id          INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL,
            off_fen     INTEGER NOT NULL,
            end_ms      INTEGER NOT NULL,
            used        INTEGER NOT NULL
        );
        CREATE TABLE commerce_cdks (
            cdk         TEXT    NOT NULL PRIMARY KEY,
            cdk_type    INTEGER NOT NULL,
            parameter   TEXT    NOT NULL,
            sku_id      INTEGER NOT NULL,
            used_by     INTEGER
        );
        CREATE TABLE coin_ledger (
            id           INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id      INTEGER NOT NULL,
            month        TEXT    NOT NULL,
            mark         TEXT    NOT NULL,
            time_ms      INTEGER NOT NULL,
            value        TEXT    NOT NULL,
            finish_value TEXT    NOT NULL
        );
        CREATE INDEX coin_ledger_month ON coin_ledger (user_id, month, id);
        CREATE TABLE commerce_alerts (
            id           INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id      INTEGER NOT NULL,
            proto_id     INTEGER NOT NULL,
            envelope     BLOB    NOT NULL,
            created_ms   INTEGER NOT NULL,
            delivered_ms INTEGER
        );
        CREATE INDEX commerce_alerts_pending ON commerce_alerts (user_id, delivered_ms, id);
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
