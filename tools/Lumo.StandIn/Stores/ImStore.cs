using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Protocol;
using System.Security.Cryptography;

namespace Lumo.StandIn;

public sealed record ImProfile(long UserId, string Nick, string Icon, int Gender, long? GuardianId);

public sealed record ImSessionRow(string Owner, string Peer, int MsgType, string Content, long Stamp, int Unread, int Status);

/// <summary>The IM relay's accounts, name cards, messages, conversations, receipts and uploads, and the free-message budgets between users and guardians.</summary>
public sealed class ImStore(StandInDb db)
{
    // The IM relay's records. Accounts hold no "_": room names are split at it.
    /// <summary>The IM account of a user, or null when the relay never made one.</summary>
    public string? FindImAccountOf(long userId)
    {
        using var connection = OpenIm();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT account FROM im_accounts WHERE user_id = $user;";
        find.Parameters.AddWithValue("$user", userId);
        return find.ExecuteScalar() as string;
    }

    /// <summary>Tokens a user's IM account accepts: the newest this many handed out.</summary>
    public const int ImTokensKept = 16;

    /// <summary>
    /// The user's IM account (made on first use) and a new token for it. Only the tokens' hashes are kept,
    /// so each call hands out a fresh one; the newest <see cref="ImTokensKept"/> stay good.
    /// </summary>
    public (string account, string token) ImAccountFor(long userId)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        using var connection = OpenIm();
        using var tx = connection.BeginTransaction();
        var account = "lumo" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture).Replace('-', 'n');
        StandInDb.Execute(connection, tx, "INSERT OR IGNORE INTO im_accounts (user_id, account, token) VALUES ($user, $account, '');", ("$user", userId), ("$account", account));
        account = (string)StandInDb.Scalar(connection, tx, "SELECT account FROM im_accounts WHERE user_id = $user;", ("$user", userId))!;
        var seq = Convert.ToInt64(StandInDb.Scalar(connection, tx, "SELECT COALESCE(MAX(seq), 0) + 1 FROM im_tokens WHERE user_id = $user;", ("$user", userId)),
            System.Globalization.CultureInfo.InvariantCulture);
        StandInDb.Execute(connection, tx, "INSERT INTO im_tokens (user_id, seq, token_hash) VALUES ($user, $seq, $hash);",
            ("$user", userId), ("$seq", seq), ("$hash", StandInDb.Hash(token)));
        StandInDb.Execute(connection, tx, "DELETE FROM im_tokens WHERE user_id = $user AND seq <= $old;", ("$user", userId), ("$old", seq - ImTokensKept));
        tx.Commit();
        return (account, token);
    }

    /// <summary>Ends every IM token the user holds (a banned or deleted account); the account itself stays.</summary>
    public void EndImTokensOf(long userId) => db.Execute("DELETE FROM im_tokens WHERE user_id = $user;", ("$user", userId));

    /// <summary>The user of an IM account, or null.</summary>
    public (long userId, string account)? FindImAccount(string account)
    {
        using var connection = OpenIm();
        return FindImAccount(connection, null, account);
    }

    internal static (long userId, string account)? FindImAccount(SqliteConnection connection, SqliteTransaction? tx, string account)
    {
        using var find = Command(connection, tx, "SELECT user_id FROM im_accounts WHERE account = $account;").Set("$account", account);
        return find.Sql.ExecuteScalar() is long user ? (user, account) : null;
    }

    /// <summary>Whether a token is one the account was handed (compared by hash).</summary>
    public bool ImTokenMatches(string account, string token) =>
        !string.IsNullOrEmpty(token) && db.Scalar("SELECT 1 FROM im_tokens t JOIN im_accounts a ON a.user_id = t.user_id WHERE a.account = $account AND t.token_hash = $hash;",
            ("$account", account), ("$hash", StandInDb.Hash(token))) is not null;

    public void SetImProfile(long userId, string nick, string icon, int gender)
    {
        using var connection = OpenIm();
        using var c = connection.CreateCommand();
        c.CommandText = """
            INSERT INTO im_profiles (user_id, nick, icon, gender, guardian_id) VALUES ($user, $nick, $icon, $gender, NULL)
            ON CONFLICT (user_id) DO UPDATE SET nick = excluded.nick, icon = excluded.icon, gender = excluded.gender;
            """;
        c.Parameters.AddWithValue("$user", userId);
        c.Parameters.AddWithValue("$nick", nick);
        c.Parameters.AddWithValue("$icon", icon);
        c.Parameters.AddWithValue("$gender", gender);
        c.ExecuteNonQuery();
    }

    /// <summary>Makes a user a confirmed guardian with the given guardian id.</summary>
    public void ConfirmImGuardian(long userId, long guardianId)
    {
        using var connection = OpenIm();
        using var c = connection.CreateCommand();
        c.CommandText = """
            INSERT INTO im_profiles (user_id, nick, icon, gender, guardian_id) VALUES ($user, '', '', 0, $g)
            ON CONFLICT (user_id) DO UPDATE SET guardian_id = excluded.guardian_id;
            """;
        c.Parameters.AddWithValue("$user", userId);
        c.Parameters.AddWithValue("$g", guardianId);
        c.ExecuteNonQuery();
    }

    public ImProfile? FindImProfile(long userId)
    {
        using var connection = OpenIm();
        return FindImProfile(connection, null, userId);
    }

    internal static ImProfile? FindImProfile(SqliteConnection connection, SqliteTransaction? tx, long userId)
    {
        using var c = Command(connection, tx, "SELECT nick, icon, gender, guardian_id FROM im_profiles WHERE user_id = $user;").Set("$user", userId);
        using var r = c.Sql.ExecuteReader();
        return r.Read() ? new ImProfile(userId, r.Text("nick"), r.Text("icon"), r.Int("gender"), r.LongOrNull("guardian_id")) : null;
    }

    /// <summary>
    /// Keeps a message once per sender and client id. A new one is stamped after every earlier message of
    /// the pair (at least <paramref name="now"/>); a known one answers its first stamp and false.
    /// </summary>
    public (long stamp, bool isNew) StoreImMessage(string sender, string receiver, string clientId, long now, Func<long, string> json)
    {
        using var connection = OpenIm();
        using var tx = connection.BeginTransaction(deferred: false);
        var r = StoreImMessage(connection, tx, sender, receiver, clientId, now, json);
        tx.Commit();
        return r;
    }

    private static (long stamp, bool isNew) StoreImMessage(SqliteConnection connection, SqliteTransaction tx, string sender, string receiver, string clientId, long now, Func<long, string> json)
    {
        // The message's first stamp when it is known, and the pair's last stamp, in one step.
        long last;
        using (var find = Command(connection, tx, """
                SELECT (SELECT stamp FROM im_messages WHERE sender = $a AND client_id = $c) AS known,
                  (SELECT MAX(m) FROM (
                    SELECT MAX(stamp) AS m FROM im_messages WHERE sender = $a AND receiver = $b
                    UNION ALL SELECT MAX(stamp) FROM im_messages WHERE sender = $b AND receiver = $a)) AS last;
                """).Set("$a", sender).Set("$b", receiver).Set("$c", clientId))
        {
            using var r = find.Sql.ExecuteReader();
            r.Read();
            if (r.LongOrNull("known") is { } known) return (known, false);
            last = r.LongOrNull("last") ?? long.MinValue;
        }
        var stamp = Math.Max(now, last == long.MinValue ? now : last + 1);
        using (var insert = Command(connection, tx, "INSERT INTO im_messages (sender, receiver, client_id, stamp, json, delivered) VALUES ($s, $r, $c, $t, $j, 0);")
            .Set("$s", sender).Set("$r", receiver).Set("$c", clientId).Set("$t", stamp).Set("$j", json(stamp)))
            insert.Sql.ExecuteNonQuery();
        return (stamp, true);
    }

    /// <summary>What one new message changed: its stamp, both owners' conversations and their unread totals.</summary>
    public sealed record ImSendResult(long Stamp, bool IsNew, ImSessionRow? SenderSession, int SenderUnread, ImSessionRow? ReceiverSession, int ReceiverUnread);

    /// <summary>
    /// Keeps a message and updates both conversations in one transaction; a known (sender, client id)
    /// changes nothing and answers its first stamp.
    /// </summary>
    public ImSendResult RecordImSend(string sender, string receiver, string clientId, long now, Func<long, string> json, int msgType, string preview) =>
        InTransaction((connection, tx) => RecordImSend(connection, tx, sender, receiver, clientId, now, json, msgType, preview));

    internal static ImSendResult RecordImSend(SqliteConnection connection, SqliteTransaction tx, string sender, string receiver, string clientId, long now, Func<long, string> json, int msgType, string preview)
    {
        var (stamp, isNew) = StoreImMessage(connection, tx, sender, receiver, clientId, now, json);
        if (!isNew) return new ImSendResult(stamp, false, null, 0, null, 0);
        var mine = UpsertImSession(connection, tx, sender, receiver, msgType, preview, stamp, false, 6);
        var theirs = UpsertImSession(connection, tx, receiver, sender, msgType, preview, stamp, true, 1);
        using var totals = Command(connection, tx, """
            SELECT COALESCE(SUM(CASE WHEN owner = $a THEN unread END), 0) AS a, COALESCE(SUM(CASE WHEN owner = $b THEN unread END), 0) AS b
            FROM im_sessions WHERE owner IN ($a, $b);
            """).Set("$a", sender).Set("$b", receiver);
        using var t = totals.Sql.ExecuteReader();
        t.Read();
        return new ImSendResult(stamp, true, mine, t.Int("a"), theirs, t.Int("b"));
    }

    /// <summary>
    /// Runs the relay's writes in one transaction of their own (taken at once, so no other writer slips between
    /// its reads and writes); the relay's writer puts many sends behind one commit this way.
    /// </summary>
    internal T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = OpenIm();
        return InTransaction(connection, work);
    }

    internal static T InTransaction<T>(SqliteConnection connection, Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        var r = work(connection, tx);
        tx.Commit();
        return r;
    }

    // The relay's writer sends the same few commands all day: on its own connection they are prepared once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> prepared = new();

    /// <summary>A connection of the relay's writer or readers, kept open, whose hot commands stay prepared until <see cref="CloseKept"/>.</summary>
    internal SqliteConnection OpenKept()
    {
        var connection = OpenIm();
        prepared.Add(connection, new Dictionary<string, SqliteCommand>(StringComparer.Ordinal));
        return connection;
    }

    // The relay reads accounts and cards on every send: on kept connections, each used by one reader at a time, rather
    // than a pooled one per read, whose one lock queues every connection's reads behind each other under load.
    private readonly ConcurrentQueue<SqliteConnection> readers = new();
    private int readersIdle;
    private volatile bool readersClosed;

    /// <summary>The most idle reading connections kept.</summary>
    internal const int ReadersKept = 64;

    /// <summary>Runs a read of the relay on a kept connection (outside any transaction: it sees what was committed).</summary>
    internal T Read<T>(Func<SqliteConnection, T> read)
    {
        SqliteConnection? connection;
        if (readers.TryDequeue(out connection)) Interlocked.Decrement(ref readersIdle);
        else connection = OpenKept();
        T result;
        try { result = read(connection); }
        catch
        {
            CloseKept(connection);
            throw;
        }
        if (readersClosed || Interlocked.Increment(ref readersIdle) > ReadersKept)
        {
            if (!readersClosed) Interlocked.Decrement(ref readersIdle);
            CloseKept(connection);
        }
        else
        {
            readers.Enqueue(connection);
            if (readersClosed) CloseReaders();
        }
        return result;
    }

    /// <summary>Closes the kept reading connections (the relay stops); a later read opens and closes its own.</summary>
    internal void CloseReaders()
    {
        readersClosed = true;
        while (readers.TryDequeue(out var c)) CloseKept(c);
    }

    internal static void CloseKept(SqliteConnection connection)
    {
        if (prepared.TryGetValue(connection, out var kept))
            foreach (var c in kept.Values) c.Dispose();
        prepared.Remove(connection);
        connection.Dispose();
    }

    /// <summary>A command for one call, or on a writer's connection its prepared one (which outlives the call).</summary>
    private static PreparedCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        var owned = !prepared.TryGetValue(connection, out var kept);
        if (owned || !kept!.TryGetValue(sql, out var c))
        {
            c = connection.CreateCommand();
            c.CommandText = sql;
            if (!owned) kept![sql] = c;
        }
        c.Transaction = tx;
        return new PreparedCommand(c, owned);
    }

    private readonly struct PreparedCommand(SqliteCommand command, bool owned) : IDisposable
    {
        public SqliteCommand Sql => command;

        public PreparedCommand Set(string name, object value)
        {
            if (command.Parameters.Contains(name)) command.Parameters[name].Value = value;
            else command.Parameters.AddWithValue(name, value);
            return this;
        }

        public void Dispose()
        {
            if (owned) command.Dispose();
        }
    }

    // The relay's many small writes need not wait for the disk each time; WAL keeps the file consistent.
    private SqliteConnection OpenIm()
    {
        var connection = db.Open();
        using var c = connection.CreateCommand();
        c.CommandText = "PRAGMA synchronous=NORMAL;";
        c.ExecuteNonQuery();
        return connection;
    }

    public int TotalImUnread(string owner)
    {
        using var connection = OpenIm();
        return TotalImUnread(connection, null, owner);
    }

    private static int TotalImUnread(SqliteConnection connection, SqliteTransaction? tx, string owner)
    {
        using var c = connection.CreateCommand();
        c.Transaction = tx;
        c.CommandText = "SELECT COALESCE(SUM(unread), 0) FROM im_sessions WHERE owner = $o;";
        c.Parameters.AddWithValue("$o", owner);
        return Convert.ToInt32(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The messages a receiver has not acknowledged, oldest first.</summary>
    public IReadOnlyList<string> PendingImMessages(string receiver)
    {
        using var connection = OpenIm();
        using var c = connection.CreateCommand();
        c.CommandText = "SELECT json FROM im_messages WHERE receiver = $r AND delivered = 0 ORDER BY stamp, id;";
        c.Parameters.AddWithValue("$r", receiver);
        var list = new List<string>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(r.Text("json"));
        return list;
    }

    public void MarkImDelivered(string sender, string clientId, string receiver)
    {
        using var connection = OpenIm();
        MarkImDelivered(connection, null, sender, clientId, receiver);
    }

    internal static void MarkImDelivered(SqliteConnection connection, SqliteTransaction? tx, string sender, string clientId, string receiver)
    {
        using var c = Command(connection, tx, "UPDATE im_messages SET delivered = 1 WHERE sender = $s AND client_id = $c AND receiver = $r;")
            .Set("$s", sender).Set("$c", clientId).Set("$r", receiver);
        c.Sql.ExecuteNonQuery();
    }

    /// <summary>Records the last message of a conversation for its owner; <paramref name="addUnread"/> counts one more unread.</summary>
    public ImSessionRow UpsertImSession(string owner, string peer, int msgType, string content, long stamp, bool addUnread, int status)
    {
        using var connection = OpenIm();
        return UpsertImSession(connection, null, owner, peer, msgType, content, stamp, addUnread, status);
    }

    private static ImSessionRow UpsertImSession(SqliteConnection connection, SqliteTransaction? tx, string owner, string peer, int msgType, string content, long stamp, bool addUnread, int status)
    {
        using var c = Command(connection, tx, """
            INSERT INTO im_sessions (owner, peer, msg_type, content, stamp, unread, status) VALUES ($o, $p, $t, $c, $s, $u, $st)
            ON CONFLICT (owner, peer) DO UPDATE SET msg_type = excluded.msg_type, content = excluded.content,
              stamp = excluded.stamp, unread = unread + excluded.unread, status = excluded.status
            RETURNING msg_type, content, stamp, unread, status;
            """).Set("$o", owner).Set("$p", peer).Set("$t", msgType).Set("$c", content).Set("$s", stamp).Set("$u", addUnread ? 1 : 0).Set("$st", status);
        using var r = c.Sql.ExecuteReader();
        r.Read();
        return new ImSessionRow(owner, peer, r.Int("msg_type"), r.Text("content"), r.Long("stamp"), r.Int("unread"), r.Int("status"));
    }

    public IReadOnlyList<ImSessionRow> ImSessions(string owner)
    {
        using var connection = OpenIm();
        using var c = connection.CreateCommand();
        c.CommandText = "SELECT peer, msg_type, content, stamp, unread, status FROM im_sessions WHERE owner = $o ORDER BY stamp DESC;";
        c.Parameters.AddWithValue("$o", owner);
        var list = new List<ImSessionRow>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new ImSessionRow(owner, r.Text("peer"), r.Int("msg_type"), r.Text("content"), r.Long("stamp"), r.Int("unread"), r.Int("status")));
        return list;
    }

    /// <summary>Zeroes a conversation's unread count; null when the owner has no such conversation.</summary>
    public ImSessionRow? ZeroImUnread(string owner, string peer)
    {
        using var connection = OpenIm();
        using (var c = connection.CreateCommand())
        {
            c.CommandText = "UPDATE im_sessions SET unread = 0, status = CASE status WHEN 1 THEN 2 ELSE status END WHERE owner = $o AND peer = $p;";
            c.Parameters.AddWithValue("$o", owner);
            c.Parameters.AddWithValue("$p", peer);
            c.ExecuteNonQuery();
        }
        return FindImSession(connection, owner, peer);
    }

    /// <summary>Sets the status of a conversation's last message (a receipt) without other change.</summary>
    public ImSessionRow? SetImSessionStatus(string owner, string peer, int status)
    {
        using var connection = OpenIm();
        using (var c = connection.CreateCommand())
        {
            c.CommandText = "UPDATE im_sessions SET status = $st WHERE owner = $o AND peer = $p;";
            c.Parameters.AddWithValue("$o", owner);
            c.Parameters.AddWithValue("$p", peer);
            c.Parameters.AddWithValue("$st", status);
            c.ExecuteNonQuery();
        }
        return FindImSession(connection, owner, peer);
    }

    private static ImSessionRow? FindImSession(SqliteConnection connection, string owner, string peer) => FindImSession(connection, null, owner, peer);

    private static ImSessionRow? FindImSession(SqliteConnection connection, SqliteTransaction? tx, string owner, string peer)
    {
        using var c = connection.CreateCommand();
        c.Transaction = tx;
        c.CommandText = "SELECT msg_type, content, stamp, unread, status FROM im_sessions WHERE owner = $o AND peer = $p;";
        c.Parameters.AddWithValue("$o", owner);
        c.Parameters.AddWithValue("$p", peer);
        using var r = c.ExecuteReader();
        return r.Read() ? new ImSessionRow(owner, peer, r.Int("msg_type"), r.Text("content"), r.Long("stamp"), r.Int("unread"), r.Int("status")) : null;
    }

    /// <summary>Records that a reader read a writer's messages up to a stamp, to be told to the writer.</summary>
    public void SetImReceipt(string writer, string reader, long stamp)
    {
        using var connection = OpenIm();
        using var c = connection.CreateCommand();
        c.CommandText = """
            INSERT INTO im_receipts (writer, reader, stamp, notified) VALUES ($w, $r, $s, 0)
            ON CONFLICT (writer, reader) DO UPDATE SET stamp = MAX(stamp, excluded.stamp), notified = 0;
            """;
        c.Parameters.AddWithValue("$w", writer);
        c.Parameters.AddWithValue("$r", reader);
        c.Parameters.AddWithValue("$s", stamp);
        c.ExecuteNonQuery();
    }

    /// <summary>Receipts not yet told to their writer: (reader, stamp).</summary>
    public IReadOnlyList<(string reader, long stamp)> PendingImReceipts(string writer)
    {
        using var connection = OpenIm();
        using var c = connection.CreateCommand();
        c.CommandText = "SELECT reader, stamp FROM im_receipts WHERE writer = $w AND notified = 0;";
        c.Parameters.AddWithValue("$w", writer);
        var list = new List<(string, long)>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add((r.Text("reader"), r.Long("stamp")));
        return list;
    }

    public void MarkImReceiptNotified(string writer, string reader, long stamp)
    {
        using var connection = OpenIm();
        using var c = connection.CreateCommand();
        c.CommandText = "UPDATE im_receipts SET notified = 1 WHERE writer = $w AND reader = $r AND stamp <= $s;";
        c.Parameters.AddWithValue("$w", writer);
        c.Parameters.AddWithValue("$r", reader);
        c.Parameters.AddWithValue("$s", stamp);
        c.ExecuteNonQuery();
    }

    public void RecordImUpload(string account, string clientId, string url, string path)
    {
        using var connection = OpenIm();
        using var c = connection.CreateCommand();
        c.CommandText = """
            INSERT INTO im_uploads (account, client_id, url, path) VALUES ($a, $c, $u, $p)
            ON CONFLICT (account, client_id) DO UPDATE SET url = excluded.url, path = excluded.path;
            """;
        c.Parameters.AddWithValue("$a", account);
        c.Parameters.AddWithValue("$c", clientId);
        c.Parameters.AddWithValue("$u", url);
        c.Parameters.AddWithValue("$p", path);
        c.ExecuteNonQuery();
    }

    /// <summary>The address the relay issued for a message's attachment, or null.</summary>
    public string? FindImUpload(string account, string clientId)
    {
        using var connection = OpenIm();
        using var c = connection.CreateCommand();
        c.CommandText = "SELECT url FROM im_uploads WHERE account = $a AND client_id = $c;";
        c.Parameters.AddWithValue("$a", account);
        c.Parameters.AddWithValue("$c", clientId);
        return c.ExecuteScalar() as string;
    }

    // The free-message budgets the relay enforces between a user and a guardian, whatever the apps count.
    public const int ImUserFreeMessages = 5;
    public const int ImGuardianFreeMessages = 1;
    public const int ImGuardianGreetingsPerDay = 10;
    public const long TextUnitSkuId = 70001;

    /// <summary>
    /// Whether this message may go from <paramref name="sender"/> to <paramref name="receiver"/>: only a message the
    /// apps send, and each from the side that sends it (the service tip from a user whose service with the guardian
    /// runs, a guardian's order message unpaid, a user's paid by that user, a call record between a user and a guardian);
    /// then its free-message budget.
    /// </summary>
    public bool AllowImMessage(string sender, string receiver, Lumo.App.IM.NIMIMMessage msg, long now) =>
        InTransaction((connection, tx) => AllowImMessage(connection, tx, PairOf(connection, tx, sender, receiver), sender, receiver, msg, now));

    /// <summary>The two sides of a message: their users and which of them is a guardian; null when either account is unknown.</summary>
    public sealed record ImPair(long SenderId, long ReceiverId, bool SenderIsGuardian, bool ReceiverIsGuardian);

    public ImPair? PairOf(string sender, string receiver)
    {
        using var connection = OpenIm();
        return PairOf(connection, null, sender, receiver);
    }

    internal static ImPair? PairOf(SqliteConnection connection, SqliteTransaction? tx, string sender, string receiver) =>
        FindImAccount(connection, tx, sender) is not { } from || FindImAccount(connection, tx, receiver) is not { } to ? null
            : new ImPair(from.userId, to.userId, FindImProfile(connection, tx, from.userId)?.GuardianId is not null, FindImProfile(connection, tx, to.userId)?.GuardianId is not null);

    /// <summary>The same inside the caller's transaction, with the pair read before (the relay reads it outside its writer).</summary>
    internal static bool AllowImMessage(SqliteConnection connection, SqliteTransaction tx, ImPair? pair, string sender, string receiver, Lumo.App.IM.NIMIMMessage msg, long now)
    {
        if (ImMessageRules.ShapeOf(msg) is not { } shape) return false;
        if (shape != ImMessageRules.Shape.Counted)
        {
            if (pair is null || pair.SenderIsGuardian == pair.ReceiverIsGuardian) return false;
            var senderIsGuardian = pair.SenderIsGuardian;
            var (userId, guardianId) = senderIsGuardian ? (pair.ReceiverId, pair.SenderId) : (pair.SenderId, pair.ReceiverId);
            var fits = shape switch
            {
                ImMessageRules.Shape.ServiceTip => !senderIsGuardian && GuardianStore.ServiceRunning(connection, tx, guardianId, userId, now),
                ImMessageRules.Shape.Order => ImMessageRules.OrderPayload(((Lumo.App.IM.NIMCustomMessage)msg).CustomAttachment) is { } payer
                    && (senderIsGuardian ? payer == 0 : payer == userId),
                _ => true,
            };
            if (!fits) return false;
        }
        return AllowImSend(connection, tx, pair, sender, receiver, msg.ClientMsgID, (int)msg.MessageType, now);
    }

    /// <summary>
    /// The budget step of a message whose kind and body passed <see cref="AllowImMessage"/>: whether it may go
    /// from <paramref name="sender"/> to <paramref name="receiver"/>, counting
    /// it when it uses a budget. Texts, pictures and voice notes are limited: a user's to a guardian to 5
    /// while no text order or text service of the pair is open (messages while any order waits or any
    /// service runs are not counted), a guardian's to a user to 1 until the user has written. A message
    /// already kept (a re-send) passes uncounted.
    /// </summary>
    public bool AllowImSend(string sender, string receiver, string clientId, int msgType, long now) =>
        InTransaction((connection, tx) => AllowImSend(connection, tx, PairOf(connection, tx, sender, receiver), sender, receiver, clientId, msgType, now));

    private static bool AllowImSend(SqliteConnection connection, SqliteTransaction tx, ImPair? pair, string sender, string receiver, string clientId, int msgType, long now)
    {
        if (pair is null || pair.SenderIsGuardian == pair.ReceiverIsGuardian) return true;
        var senderIsGuardian = pair.SenderIsGuardian;
        if (StandInDb.Scalar(connection, tx, "SELECT 1 FROM im_messages WHERE sender = $s AND client_id = $c;", ("$s", sender), ("$c", clientId)) is not null) return true;
        var (user, guardian, userId, guardianId) = senderIsGuardian ? (receiver, sender, pair.ReceiverId, pair.SenderId) : (sender, receiver, pair.SenderId, pair.ReceiverId);
        StandInDb.Execute(connection, tx, "INSERT OR IGNORE INTO im_budgets (user_account, guardian_account, user_sent, guardian_sent, user_wrote) VALUES ($u, $g, 0, 0, 0);", ("$u", user), ("$g", guardian));
        var counted = msgType is 0 or 1 or 2;
        var allowed = true;
        if (!senderIsGuardian)
        {
            if (counted && !GuardianStore.TextOrderOpen(connection, tx, guardianId, userId, now))
            {
                var sent = Convert.ToInt32(StandInDb.Scalar(connection, tx, "SELECT user_sent FROM im_budgets WHERE user_account = $u AND guardian_account = $g;", ("$u", user), ("$g", guardian)),
                    System.Globalization.CultureInfo.InvariantCulture);
                if (sent >= ImUserFreeMessages) allowed = false;
                else if (!GuardianStore.AnyOrderOpen(connection, tx, guardianId, userId, now))
                    StandInDb.Execute(connection, tx, "UPDATE im_budgets SET user_sent = user_sent + 1 WHERE user_account = $u AND guardian_account = $g;", ("$u", user), ("$g", guardian));
            }
            if (allowed) StandInDb.Execute(connection, tx, "UPDATE im_budgets SET user_wrote = 1 WHERE user_account = $u AND guardian_account = $g;", ("$u", user), ("$g", guardian));
        }
        else if (counted)
        {
            var row = StandInDb.Query(connection, tx, "SELECT guardian_sent, user_wrote FROM im_budgets WHERE user_account = $u AND guardian_account = $g;",
                r => (sent: r.Int("guardian_sent"), wrote: r.Flag("user_wrote")), ("$u", user), ("$g", guardian)).First();
            if (!row.wrote)
            {
                var day = DateTimeOffset.FromUnixTimeMilliseconds(now).ToOffset(StandInDays.Zone).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                // A guardian greets at most 10 users a day who have not written yet.
                var greeted = Convert.ToInt32(StandInDb.Scalar(connection, tx, "SELECT COUNT(*) FROM im_budgets WHERE guardian_account = $g AND greeted_day = $d AND user_wrote = 0;",
                    ("$g", guardian), ("$d", day)), System.Globalization.CultureInfo.InvariantCulture);
                if (row.sent >= ImGuardianFreeMessages || greeted >= ImGuardianGreetingsPerDay) allowed = false;
                else StandInDb.Execute(connection, tx, "UPDATE im_budgets SET guardian_sent = guardian_sent + 1, greeted_day = $d WHERE user_account = $u AND guardian_account = $g;",
                    ("$u", user), ("$g", guardian), ("$d", day));
            }
        }
        return allowed;
    }

    /// <summary>The relay knows the user by an account name: their messages, conversations, receipts, uploads, card and account go.</summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            DELETE FROM im_messages WHERE sender IN (SELECT account FROM im_accounts WHERE user_id = $id)
                OR receiver IN (SELECT account FROM im_accounts WHERE user_id = $id);
            DELETE FROM im_sessions WHERE owner IN (SELECT account FROM im_accounts WHERE user_id = $id)
                OR peer IN (SELECT account FROM im_accounts WHERE user_id = $id);
            DELETE FROM im_receipts WHERE writer IN (SELECT account FROM im_accounts WHERE user_id = $id)
                OR reader IN (SELECT account FROM im_accounts WHERE user_id = $id);
            DELETE FROM im_uploads WHERE account IN (SELECT account FROM im_accounts WHERE user_id = $id);
            DELETE FROM im_profiles WHERE user_id = $id;
            DELETE FROM im_tokens WHERE user_id = $id;
            DELETE FROM im_accounts WHERE user_id = $id;
            """, ("$id", userId));
}
