using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

/// <summary>
/// The one SQLite file of the server and the short forms of parameterised commands. Each call opens a pooled
/// connection, so stores on several threads may use it at once. It knows no table: the stores do.
/// </summary>
public sealed class StandInDb : IDisposable
{
    private readonly string connectionString;

    public StandInDb(string databasePath)
    {
        DatabasePath = databasePath;
        KeepPrivate(databasePath);
        CodeKey = LoadKey(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, KeyFileName));
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public string DatabasePath { get; }

    /// <summary>The file holds sessions and codes: only the server's own user may read it (0600), made so before SQLite writes a byte.</summary>
    private static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner })) { }
        File.SetUnixFileMode(path, owner);
    }

    /// <summary>The server's secret for keyed hashes, beside the database; a copy of the database alone gives no code.</summary>
    public const string KeyFileName = "standin.key";

    /// <summary>The secret of <see cref="KeyedHash"/>, made once per data folder (32 random bytes, 0600).</summary>
    internal byte[] CodeKey { get; }

    private static byte[] LoadKey(string path)
    {
        if (File.Exists(path))
        {
            var kept = File.ReadAllBytes(path);
            if (kept.Length == 32)
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                return kept;
            }
        }
        var key = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options)) f.Write(key);
        File.Move(temp, path, overwrite: true);
        return key;
    }

    /// <summary>
    /// How a short secret (a 6-digit SMS code) is kept: an HMAC-SHA256 under <see cref="CodeKey"/> of its <see cref="Hash"/>,
    /// as lower-case hex, so the few possible codes can't be tried against a stolen file.
    /// </summary>
    public string KeyedHash(string secret) => KeyedOfHash(CodeKey, Hash(secret));

    /// <summary>The keyed form of a value already kept as its <see cref="Hash"/> (an older file's rows).</summary>
    internal static string KeyedOfHash(byte[] key, string hash) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(hash)));

    internal SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // The schema's steps hash secrets an older file kept in the clear.
        connection.CreateFunction<string?, string?>("sha256hex", v => v is null ? null : Hash(v), isDeterministic: true);
        return connection;
    }

    /// <summary>How a secret (a token, a code) is kept: its SHA-256 as lower-case hex; lookups compare hashes.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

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

    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}

/// <summary>Columns read by their names, so a changed column list can't shift a value into the wrong field.</summary>
internal static class Rows
{
    public static string Text(this SqliteDataReader r, string column) => r.GetString(r.GetOrdinal(column));

    public static string? TextOrNull(this SqliteDataReader r, string column)
    {
        var i = r.GetOrdinal(column);
        return r.IsDBNull(i) ? null : r.GetString(i);
    }

    public static long Long(this SqliteDataReader r, string column) => r.GetInt64(r.GetOrdinal(column));

    public static long? LongOrNull(this SqliteDataReader r, string column)
    {
        var i = r.GetOrdinal(column);
        return r.IsDBNull(i) ? null : r.GetInt64(i);
    }

    public static int Int(this SqliteDataReader r, string column) => r.GetInt32(r.GetOrdinal(column));

    public static double Real(this SqliteDataReader r, string column) => r.GetDouble(r.GetOrdinal(column));

    public static bool Flag(this SqliteDataReader r, string column) => r.GetInt64(r.GetOrdinal(column)) != 0;

    public static bool IsNull(this SqliteDataReader r, string column) => r.IsDBNull(r.GetOrdinal(column));
}
