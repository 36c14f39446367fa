/*
 * Keeps chat messages and read receipts in one SQLite file, over a single connection that stays
 * open from construction to Dispose. The constructor opens and checks the file, moving a damaged
 * one aside before it starts a new one. Put stores each message as JSON beside the columns the
 * queries filter and sort on, and Query rebuilds messages from that JSON. Receipt records how far
 * a peer has read and rewrites the affected messages, so column and JSON agree. Public methods
 * take the same lock, because they share the connection and two cached commands.
 */
using Lumo.App.IM;
using Lumo.Host;
using Microsoft.Data.Sqlite;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The account's local message log and the read receipts it was told, in SQLite under the data folder's
/// account folder. Used from the main thread and the client's thread, under one lock.
/// </summary>
internal sealed class ImLocalLog : IDisposable
{
    /// <summary>
    /// Guards the connection, the cached commands and their parameter values, which a second caller
    /// would otherwise overwrite between binding and execution.
    /// </summary>
    private readonly object gate = new();
    private readonly SqliteConnection db;

    public string Account { get; init; } = "";

    public const string FileName = "msglog.db";

    /// <summary>
    /// SQLite's primary result codes for a malformed database and for a file that is no database;
    /// only these two lead to moving the file aside.
    /// </summary>
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <param name="log">Told when a damaged log was moved aside.</param>
    public ImLocalLog(string folder, Action<string>? log = null)
    {
        // The log holds the account's chats: its folder and files are the user's alone from the start.
        PrivateFiles.CreateFolder(folder);
        var path = Path.Combine(folder, FileName);
        try { db = OpenChecked(path); }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            // A damaged file (cut short, overwritten) would refuse every later start: keep it aside and begin anew.
            // A file that only cannot be opened now (locked, disk full, no access) stays where it is.
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside);
            // The write-ahead log and shared-memory files belong to the old database by name; left
            // behind, they would sit beside the new file under the names it uses itself.
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(path + side)) File.Move(path + side, aside + side);
            log?.Invoke("IM local message log damaged (" + e.SqliteErrorCode + "), moved aside as " + Path.GetFileName(aside) + "; the local chat history on this device was lost, a new log begins");
            db = OpenChecked(path);
        }
    }

    private static SqliteConnection OpenChecked(string path)
    {
        if (!File.Exists(path))
        {
            // SQLite gives its journal files the mode of the database file.
            using (PrivateFiles.Create(path, FileMode.CreateNew)) { }
        }
        // Without pooling, Dispose really closes the file, so it can be moved right after a failed
        // open.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            // The key is the sender with the client's own message id, so the same message arriving
            // again meets its existing row. The index serves Query, which reads one conversation
            // by stamp.
            Exec(db, """
                PRAGMA journal_mode=WAL;
                PRAGMA synchronous=NORMAL;
                CREATE TABLE IF NOT EXISTS msgs (
                    talk_id   TEXT    NOT NULL,
                    sender    TEXT    NOT NULL,
                    client_id TEXT    NOT NULL,
                    stamp     INTEGER NOT NULL,
                    status    INTEGER NOT NULL,
                    json      TEXT    NOT NULL,
                    PRIMARY KEY (sender, client_id)
                );
                CREATE INDEX IF NOT EXISTS msgs_talk ON msgs (talk_id, stamp);
                CREATE TABLE IF NOT EXISTS receipts (talk_id TEXT NOT NULL PRIMARY KEY, stamp INTEGER NOT NULL);
                """);
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            // A healthy database answers with the single text "ok". Anything else is raised under
            // the corrupt code, so the constructor's filter treats it like damage SQLite reported
            // itself.
            if (check.ExecuteScalar() as string != "ok") throw new SqliteException("the message log fails its check", SqliteCorrupt);
            return db;
        }
        catch
        {
            // The handle has to be released before the constructor moves the file, and the rethrow
            // keeps the error code its filter looks at.
            db.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    // Every message sent or received passes these two: prepared once, used under the gate.
    private SqliteCommand? put, has;

    /// <summary>Writes or replaces a message under a conversation.</summary>
    public void Put(string talkId, NIMIMMessage msg)
    {
        // Serialised before the lock is taken, so other callers don't wait for it.
        var json = msg.ToJson();
        lock (gate)
        {
            if (put is null)
            {
                put = db.CreateCommand();
                // An update in place keeps the row's rowid, which Query uses to order equal
                // stamps; deleting and inserting again could reorder them.
                put.CommandText = """
                    INSERT INTO msgs (talk_id, sender, client_id, stamp, status, json) VALUES ($t, $s, $c, $st, $ls, $j)
                    ON CONFLICT (sender, client_id) DO UPDATE SET talk_id = excluded.talk_id, stamp = excluded.stamp, status = excluded.status, json = excluded.json;
                    """;
                foreach (var name in new[] { "$t", "$s", "$c", "$st", "$ls", "$j" }) put.Parameters.Add(new SqliteParameter { ParameterName = name });
            }
            put.Parameters["$t"].Value = talkId;
            put.Parameters["$s"].Value = msg.SenderID;
            put.Parameters["$c"].Value = msg.ClientMsgID;
            put.Parameters["$st"].Value = msg.TimeStamp;
            put.Parameters["$ls"].Value = (int)msg.LogStatus;
            put.Parameters["$j"].Value = json;
            put.ExecuteNonQuery();
        }
    }

    public bool Has(string sender, string clientId)
    {
        lock (gate)
        {
            if (has is null)
            {
                has = db.CreateCommand();
                has.CommandText = "SELECT 1 FROM msgs WHERE sender = $s AND client_id = $c;";
                has.Parameters.Add(new SqliteParameter { ParameterName = "$s" });
                has.Parameters.Add(new SqliteParameter { ParameterName = "$c" });
            }
            has.Parameters["$s"].Value = sender;
            has.Parameters["$c"].Value = clientId;
            return has.ExecuteScalar() is not null;
        }
    }

    /// <summary>Up to <paramref name="limit"/> messages strictly older than the anchor (0: from the newest), newest first.</summary>
    public List<NIMIMMessage> Query(string talkId, int limit, long anchor)
    {
        lock (gate)
        {
            using var c = db.CreateCommand();
            // With stamps 10, 20 and 30, anchor 30 and limit 1 give the message at 20; passing 20
            // next gives the one at 10. Equal stamps come latest inserted first.
            c.CommandText = "SELECT json FROM msgs WHERE talk_id = $t AND ($a = 0 OR stamp < $a) ORDER BY stamp DESC, rowid DESC LIMIT $l;";
            c.Parameters.AddWithValue("$t", talkId);
            c.Parameters.AddWithValue("$a", anchor);
            // SQLite reads a negative LIMIT as no limit, so a negative request becomes zero rows
            // instead of the whole conversation.
            c.Parameters.AddWithValue("$l", Math.Max(0, limit));
            var list = new List<NIMIMMessage>();
            using var r = c.ExecuteReader();
            // A row whose JSON yields no message is skipped, so the list can be shorter than the
            // limit while older messages remain.
            while (r.Read())
                if (NIMIMMessage.FromJson(r.GetString(0)) is { } m) list.Add(m);
            return list;
        }
    }

    /// <summary>
    /// Removes the messages only; the conversation's receipt stamp stays and ReceiptStamp still
    /// answers it.
    /// </summary>
    public void DeleteTalk(string talkId)
    {
        lock (gate)
        {
            using var c = db.CreateCommand();
            c.CommandText = "DELETE FROM msgs WHERE talk_id = $t;";
            c.Parameters.AddWithValue("$t", talkId);
            c.ExecuteNonQuery();
        }
    }

    /// <summary>The peer read up to a stamp: own messages to it up to there take the receipt status.</summary>
    public void Receipt(string talkId, string self, long stamp)
    {
        lock (gate)
        {
            using (var c = db.CreateCommand())
            {
                // MAX keeps the stamp from going back when receipts arrive out of order: 50
                // followed by 40 leaves 50.
                c.CommandText = "INSERT INTO receipts (talk_id, stamp) VALUES ($t, $s) ON CONFLICT (talk_id) DO UPDATE SET stamp = MAX(stamp, excluded.stamp);";
                c.Parameters.AddWithValue("$t", talkId);
                c.Parameters.AddWithValue("$s", stamp);
                c.ExecuteNonQuery();
            }
            using var u = db.CreateCommand();
            // Rows already at the receipt status are left out, so a repeated receipt rewrites
            // nothing.
            u.CommandText = "SELECT sender, client_id, json FROM msgs WHERE talk_id = $t AND sender = $me AND stamp <= $s AND status <> $r;";
            u.Parameters.AddWithValue("$t", talkId);
            u.Parameters.AddWithValue("$me", self);
            u.Parameters.AddWithValue("$s", stamp);
            u.Parameters.AddWithValue("$r", (int)NIMMsgLogStatus.Receipt);
            // Collected first, so the reader is closed before the same table is updated.
            var marked = new List<NIMIMMessage>();
            using (var r = u.ExecuteReader())
                while (r.Read())
                    if (NIMIMMessage.FromJson(r.GetString(2)) is { } m) marked.Add(m);
            foreach (var m in marked)
            {
                // The status lives in the column and inside the JSON; both are written together,
                // since Query returns what the JSON says and the filter above reads the column.
                m.LogStatus = NIMMsgLogStatus.Receipt;
                using var w = db.CreateCommand();
                w.CommandText = "UPDATE msgs SET status = $ls, json = $j WHERE sender = $s AND client_id = $c;";
                w.Parameters.AddWithValue("$ls", (int)m.LogStatus);
                w.Parameters.AddWithValue("$j", m.ToJson());
                w.Parameters.AddWithValue("$s", m.SenderID);
                w.Parameters.AddWithValue("$c", m.ClientMsgID);
                w.ExecuteNonQuery();
            }
        }
    }

    public long ReceiptStamp(string talkId)
    {
        lock (gate)
        {
            using var c = db.CreateCommand();
            c.CommandText = "SELECT stamp FROM receipts WHERE talk_id = $t;";
            c.Parameters.AddWithValue("$t", talkId);
            // With no receipt stored the answer is the lowest long, so no real stamp counts as
            // read.
            return c.ExecuteScalar() is long s ? s : long.MinValue;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            // The commands belong to the connection and go before it; clearing the fields drops
            // the references to disposed commands.
            put?.Dispose();
            has?.Dispose();
            put = has = null;
            db.Dispose();
        }
    }
}
