/*
 * Keeps one database row of metadata per bucket and key, and touches no file itself. Writes go
 * through a single upsert; both lookups select the same column list and turn rows into entries
 * with the same mapper.
 */
namespace Lumo.StandIn;

/// <summary>An object in the stand-in's object storage; <see cref="StoredPath"/> is relative to the data folder.</summary>
public sealed record ObjectEntry(string Bucket, string Key, string ContentType, long Length, string Md5, string StoredPath);

/// <summary>The object storage's entries (`objects`); the bytes are files in the data folder.</summary>
public sealed class ObjectStore(StandInDb db)
{
    /// <summary>
    /// The upsert needs a unique constraint on (bucket, key). Putting the same pair again
    /// overwrites the other four columns, so the old stored path is lost from the row.
    /// </summary>
    public void PutObject(ObjectEntry entry) => db.Execute("""
        INSERT INTO objects (bucket, key, content_type, length, md5, stored_path)
        VALUES ($bucket, $key, $type, $length, $md5, $path)
        ON CONFLICT (bucket, key) DO UPDATE SET
            content_type = excluded.content_type, length = excluded.length,
            md5 = excluded.md5, stored_path = excluded.stored_path;
        """,
        ("$bucket", entry.Bucket), ("$key", entry.Key), ("$type", entry.ContentType),
        ("$length", entry.Length), ("$md5", entry.Md5), ("$path", entry.StoredPath));

    public ObjectEntry? FindObject(string bucket, string key) =>
        db.Query($"SELECT {Columns} FROM objects WHERE bucket = $bucket AND key = $key;", Read, ("$bucket", bucket), ("$key", key))
            .FirstOrDefault();

    /// <summary>
    /// Only null means all buckets; an empty string is matched as a bucket name.
    /// </summary>
    public IReadOnlyList<ObjectEntry> ListObjects(string? bucket = null) => bucket is null
        ? db.Query($"SELECT {Columns} FROM objects ORDER BY bucket, key;", Read)
        : db.Query($"SELECT {Columns} FROM objects WHERE bucket = $bucket ORDER BY bucket, key;", Read, ("$bucket", bucket));

    /// <summary>
    /// Must contain each column that Read looks up by name; their order is free.
    /// </summary>
    private const string Columns = "bucket, key, content_type, length, md5, stored_path";

    private static ObjectEntry Read(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.Text("bucket"), r.Text("key"), r.Text("content_type"), r.Long("length"), r.Text("md5"), r.Text("stored_path"));
}
