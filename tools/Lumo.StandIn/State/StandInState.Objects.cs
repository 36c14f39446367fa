/*
 * Keeps the index of stored objects in the objects table, one row per bucket and key. PutObject
 * writes or replaces a row, while FindObject and ListObjects read rows back through the shared
 * ReadObject. Only metadata passes through here: the bytes under StoredPath are neither written,
 * checked nor deleted. Each call opens its own connection and disposes it on return.
 */
using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

/// <summary>An object in the stand-in's object storage; <see cref="StoredPath"/> is relative to the data folder.</summary>
public sealed record ObjectEntry(string Bucket, string Key, string ContentType, long Length, string Md5, string StoredPath);

// Object-storage entries.
public sealed partial class StandInState
{
    /// <summary>
    /// Relies on a unique key over bucket and key, without which SQLite rejects the ON CONFLICT
    /// clause. A second put of the same pair overwrites the other four columns, and the earlier
    /// stored_path is not reported, so a caller that needs it must call FindObject first.
    /// </summary>
    public void PutObject(ObjectEntry entry)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO objects (bucket, key, content_type, length, md5, stored_path)
            VALUES ($bucket, $key, $type, $length, $md5, $path)
            ON CONFLICT (bucket, key) DO UPDATE SET
                content_type = excluded.content_type, length = excluded.length,
                md5 = excluded.md5, stored_path = excluded.stored_path;
            """;
        command.Parameters.AddWithValue("$bucket", entry.Bucket);
        command.Parameters.AddWithValue("$key", entry.Key);
        command.Parameters.AddWithValue("$type", entry.ContentType);
        command.Parameters.AddWithValue("$length", entry.Length);
        command.Parameters.AddWithValue("$md5", entry.Md5);
        command.Parameters.AddWithValue("$path", entry.StoredPath);
        command.ExecuteNonQuery();
    }

    public ObjectEntry? FindObject(string bucket, string key)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT bucket, key, content_type, length, md5, stored_path FROM objects WHERE bucket = $bucket AND key = $key;";
        command.Parameters.AddWithValue("$bucket", bucket);
        command.Parameters.AddWithValue("$key", key);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadObject(reader) : null;
    }

    /// <summary>
    /// A null bucket drops the WHERE clause and lists all buckets; the parameter is then left out
    /// too, as the text no longer names it.
    /// </summary>
    public IReadOnlyList<ObjectEntry> ListObjects(string? bucket = null)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT bucket, key, content_type, length, md5, stored_path FROM objects"
            + (bucket is null ? "" : " WHERE bucket = $bucket") + " ORDER BY bucket, key;";
        if (bucket is not null) command.Parameters.AddWithValue("$bucket", bucket);
        using var reader = command.ExecuteReader();
        var list = new List<ObjectEntry>();
        while (reader.Read()) list.Add(ReadObject(reader));
        return list;
    }

    /// <summary>
    /// Reads by position, so both SELECT lists must keep this column order.
    /// </summary>
    private static ObjectEntry ReadObject(SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5));
}
