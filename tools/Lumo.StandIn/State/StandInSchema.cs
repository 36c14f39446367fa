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
