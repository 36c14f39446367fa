/*
 * Forwards SQL calls to StandInDb in two forms. The instance methods go through the db field and
 * need no connection, while the overloads that take a SqliteTransaction work inside the caller's
 * own, so several statements can succeed or roll back together.
 */
using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

// Short forms of the parameterised commands the feature tables use.
public sealed partial class StandInState
{
    /// <summary>
    /// The result is read as a count of changed rows: OpenVoiceRoom and JoinVoiceRoom take 0 to
    /// mean that their condition matched nothing.
    /// </summary>
    internal int Execute(string sql, params (string name, object? value)[] args) => db.Execute(sql, args);

    /// <summary>The first column of the first row, or null.</summary>
    internal object? Scalar(string sql, params (string name, object? value)[] args) => db.Scalar(sql, args);

    internal List<T> Query<T>(string sql, Func<SqliteDataReader, T> row, params (string name, object? value)[] args) => db.Query(sql, row, args);

    internal static SqliteCommand Command(SqliteConnection connection, string sql, (string name, object? value)[] args) => StandInDb.Command(connection, sql, args);

    /// <summary>
    /// The caller owns the transaction and must commit it, since nothing here does.
    /// </summary>
    internal static int Execute(SqliteConnection c, SqliteTransaction tx, string sql, params (string name, object? value)[] args) => StandInDb.Execute(c, tx, sql, args);

    internal static object? Scalar(SqliteConnection c, SqliteTransaction tx, string sql, params (string name, object? value)[] args) => StandInDb.Scalar(c, tx, sql, args);

    internal static List<T> Query<T>(SqliteConnection c, SqliteTransaction tx, string sql, Func<SqliteDataReader, T> row, params (string name, object? value)[] args) => StandInDb.Query(c, tx, sql, row, args);
}
