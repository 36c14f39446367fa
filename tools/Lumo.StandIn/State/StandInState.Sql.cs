using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

// Short forms of the parameterised commands the feature tables use.
public sealed partial class StandInState
{
    internal int Execute(string sql, params (string name, object? value)[] args)
    {
        using var connection = Open();
        using var command = Command(connection, sql, args);
        return command.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row, or null.</summary>
    internal object? Scalar(string sql, params (string name, object? value)[] args)
    {
        using var connection = Open();
        using var command = Command(connection, sql, args);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    internal List<T> Query<T>(string sql, Func<SqliteDataReader, T> row, params (string name, object? value)[] args)
    {
        using var connection = Open();
        using var command = Command(connection, sql, args);
        using var reader = command.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(row(reader));
        return list;
    }

    internal static SqliteCommand Command(SqliteConnection connection, string sql, (string name, object? value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
    // The same inside a transaction of the caller's connection.
    internal static int Execute(SqliteConnection c, SqliteTransaction tx, string sql, params (string name, object? value)[] args)
    {
        using var command = Command(c, sql, args);
        command.Transaction = tx;
        return command.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection c, SqliteTransaction tx, string sql, params (string name, object? value)[] args)
    {
        using var command = Command(c, sql, args);
        command.Transaction = tx;
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    internal static List<T> Query<T>(SqliteConnection c, SqliteTransaction tx, string sql, Func<SqliteDataReader, T> row, params (string name, object? value)[] args)
    {
        using var command = Command(c, sql, args);
        command.Transaction = tx;
        using var reader = command.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(row(reader));
        return list;
    }
}
