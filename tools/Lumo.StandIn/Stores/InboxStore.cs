using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Protocol;

namespace Lumo.StandIn;

/// <summary>An alert kept for its user: pending until a connection of the user took it.</summary>
public sealed record KeptAlert(long Id, long UserId, ProtoId ProtoId, Msg_S2C Message, long CreatedMs, long? DeliveredMs)
{
    public bool Pending => DeliveredMs is null;
}

/// <summary>One feedback as stored.</summary>
public sealed record FeedbackEntry(long Id, long UserId, string Content, IReadOnlyList<string> ImgUrls, string Phone, FeedbackType Type, string RemoteAddress);

/// <summary>The message box, the alerts kept for each user until a connection takes them, and feedback with its replies.</summary>
public sealed class InboxStore(StandInDb db)
{
    // Alerts (purchases, new mail): each is stored before it is handed to a live connection, so one sent while the user
    // has none waits for the socket to take it when the user connects.
    public long AddAlert(long userId, Msg_S2C message, long nowMs)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO pending_alerts (user_id, proto_id, envelope, created_ms, delivered_ms) VALUES ($u, $p, $e, $now, NULL) RETURNING id;";
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$p", (int)message.ProtoId);
        command.Parameters.AddWithValue("$e", message.ToByteArray());
        command.Parameters.AddWithValue("$now", nowMs);
        return (long)command.ExecuteScalar()!;
    }

    public void MarkAlertDelivered(long alertId, long nowMs)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE pending_alerts SET delivered_ms = $now WHERE id = $id AND delivered_ms IS NULL;";
        command.Parameters.AddWithValue("$id", alertId);
        command.Parameters.AddWithValue("$now", nowMs);
        command.ExecuteNonQuery();
    }

    /// <summary>A user's alerts, oldest first (pending ones only when asked).</summary>
    public IReadOnlyList<KeptAlert> Alerts(long userId, bool pendingOnly = false)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, user_id, proto_id, envelope, created_ms, delivered_ms FROM pending_alerts WHERE user_id = $u"
            + (pendingOnly ? " AND delivered_ms IS NULL" : "") + " ORDER BY id;";
        command.Parameters.AddWithValue("$u", userId);
        using var reader = command.ExecuteReader();
        var list = new List<KeptAlert>();
        while (reader.Read())
            list.Add(new KeptAlert(reader.Long("id"), reader.Long("user_id"), (ProtoId)reader.Int("proto_id"), Msg_S2C.Parser.ParseFrom((byte[])reader["envelope"]),
                reader.Long("created_ms"), reader.LongOrNull("delivered_ms")));
        return list;
    }

    /// <summary>
    /// The user's pending alerts, oldest first, marked delivered in the same transaction: what a socket
    /// writes to a user who just connected. A second call answers nothing for the same alerts.
    /// </summary>
    public IReadOnlyList<Msg_S2C> TakePendingAlerts(long userId, long nowMs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        var list = new List<(long id, Msg_S2C message)>();
        using (var read = connection.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT id, envelope FROM pending_alerts WHERE user_id = $u AND delivered_ms IS NULL ORDER BY id;";
            read.Parameters.AddWithValue("$u", userId);
            using var reader = read.ExecuteReader();
            while (reader.Read()) list.Add((reader.Long("id"), Msg_S2C.Parser.ParseFrom((byte[])reader["envelope"])));
        }
        foreach (var (id, _) in list)
        {
            using var mark = connection.CreateCommand();
            mark.Transaction = tx;
            mark.CommandText = "UPDATE pending_alerts SET delivered_ms = $now WHERE id = $id;";
            mark.Parameters.AddWithValue("$id", id);
            mark.Parameters.AddWithValue("$now", nowMs);
            mark.ExecuteNonQuery();
        }
        tx.Commit();
        return list.Select(a => a.message).ToList();
    }

    // The message box's deliveries, feedback and its replies.
    /// <summary>
    /// Puts a message into a user's box and answers its id; the new-message alert for the user's socket is
    /// kept as pending (see <see cref="TakePendingAlerts"/>).
    /// </summary>
    public long PutMessage(long userId, MessageType box, SystemMessageType kind, string title, IEnumerable<ContentItem> content, long timeMs)
    {
        var body = new MessageNature { Title = title, Time = timeMs, IsRead = false, Type = box, MessageType = kind };
        body.Content.AddRange(content);
        var id = (long)db.Scalar("INSERT INTO mailbox (user_id, box, kind, title, body, time_ms, is_read, deleted) VALUES ($u, $b, $k, $t, $body, $ms, 0, 0) RETURNING id;",
            ("$u", userId), ("$b", (int)box), ("$k", (int)kind), ("$t", title), ("$body", body.ToByteArray()), ("$ms", timeMs))!;
        body.Id = id;
        var alert = new Msg_S2C { ProtoId = ProtoId.AlertNewMessage, Result = true, AlertNewMessage = new AlertNewMessage_S2C { MessageType = box, MessageNature = body } };
        AddPendingAlert(userId, alert, timeMs);
        return id;
    }

    /// <summary>Raised with the user's id after an alert was kept for them (the socket side delivers it).</summary>
    public event Action<long>? AlertQueued;

    /// <summary>Keeps an alert for a user until the socket side takes it, and tells the socket side.</summary>
    public void AddPendingAlert(long userId, Msg_S2C alert, long nowMs)
    {
        AddAlert(userId, alert, nowMs);
        AlertQueued?.Invoke(userId);
    }

    /// <summary>The alerts waiting for a user, oldest first, marked as taken.</summary>
    public IReadOnlyList<Msg_S2C> TakePendingAlerts(long userId) => TakePendingAlerts(userId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    /// <summary>The service's answer to a feedback; answers the reply's id, or null when there is no such feedback.</summary>
    public long? WriteFeedbackReply(long feedbackId, string content, long replyMs) =>
        db.Scalar("SELECT 1 FROM feedbacks WHERE id = $f;", ("$f", feedbackId)) is null
            ? null
            : (long?)db.Scalar("INSERT INTO feedback_replies (feedback_id, content, is_read, reply_ms) VALUES ($f, $c, 0, $ms) RETURNING reply_id;",
                ("$f", feedbackId), ("$c", content), ("$ms", replyMs));

    public IReadOnlyList<FeedbackEntry> Feedbacks() =>
        db.Query("SELECT id, user_id, content, img_urls, phone, feedback_type, remote_address FROM feedbacks ORDER BY id;",
            r => new FeedbackEntry(r.Long("id"), r.Long("user_id"), r.Text("content"),
                r.Text("img_urls").Split('\n', StringSplitOptions.RemoveEmptyEntries), r.Text("phone"), (FeedbackType)r.Int("feedback_type"), r.Text("remote_address")));

    // ---- what the gate asks of the box ----

    public void MarkAllRead(long userId) =>
        db.Execute("UPDATE mailbox SET is_read = 1 WHERE user_id = $u AND deleted = 0;", ("$u", userId));

    /// <summary>A message of the user's box, or null when there is none (or it is deleted).</summary>
    public MessageNature? FindMessage(long userId, long id, MessageType box) =>
        db.Query("SELECT body, id, is_read FROM mailbox WHERE id = $id AND user_id = $u AND box = $b AND deleted = 0;",
            ReadMessage, ("$id", id), ("$u", userId), ("$b", (int)box)).FirstOrDefault();

    /// <summary>The box's messages, newest first.</summary>
    public IReadOnlyList<MessageNature> Messages(long userId, MessageType box) =>
        db.Query("SELECT body, id, is_read FROM mailbox WHERE user_id = $u AND box = $b AND deleted = 0 ORDER BY time_ms DESC, id DESC;",
            ReadMessage, ("$u", userId), ("$b", (int)box));

    /// <summary>Deletes a message of the user's box; false when there was none.</summary>
    public bool DeleteMessage(long userId, long id, MessageType box) =>
        db.Execute("UPDATE mailbox SET deleted = 1 WHERE id = $id AND user_id = $u AND box = $b AND deleted = 0;",
            ("$id", id), ("$u", userId), ("$b", (int)box)) > 0;

    /// <summary>Marks a message of the user's box read; false when there was none.</summary>
    public bool MarkMessageRead(long userId, long id, MessageType box) =>
        db.Execute("UPDATE mailbox SET is_read = 1 WHERE id = $id AND user_id = $u AND box = $b AND deleted = 0;",
            ("$id", id), ("$u", userId), ("$b", (int)box)) > 0;

    public long UnreadCount(long userId, MessageType box) =>
        (long)db.Scalar("SELECT COUNT(*) FROM mailbox WHERE user_id = $u AND box = $b AND deleted = 0 AND is_read = 0;", ("$u", userId), ("$b", (int)box))!;

    private static MessageNature ReadMessage(SqliteDataReader r)
    {
        var m = MessageNature.Parser.ParseFrom((byte[])r["body"]);
        m.Id = r.Long("id");
        m.IsRead = r.Flag("is_read");
        return m;
    }

    public void AddFeedback(long userId, string content, IEnumerable<string> imgUrls, string phone, FeedbackType type, string remoteAddress, long nowMs) =>
        db.Execute("INSERT INTO feedbacks (user_id, content, img_urls, phone, feedback_type, remote_address, created_ms) VALUES ($u, $c, $img, $ph, $t, $remote, $ms);",
            ("$u", userId), ("$c", content), ("$img", string.Join('\n', imgUrls.Where(u => u.Length > 0 && !u.Contains('\n')))), ("$ph", phone),
            ("$t", (int)type), ("$remote", remoteAddress), ("$ms", nowMs));

    /// <summary>A page of the replies to the user's feedback, newest first, and how many there are; the page's unread ones are read then.</summary>
    public (IReadOnlyList<FeedbackReply> page, int count) TakeFeedbackReplies(long userId, int limit, int offset)
    {
        var page = db.Query("SELECT r.feedback_id, r.reply_id, f.content AS title, r.content, r.is_read, r.reply_ms FROM feedback_replies r JOIN feedbacks f ON f.id = r.feedback_id "
            + "WHERE f.user_id = $u ORDER BY r.reply_ms DESC, r.reply_id DESC LIMIT $limit OFFSET $offset;",
            x => new FeedbackReply { FeedbackId = x.Long("feedback_id"), ReplyId = x.Long("reply_id"), FeedbackTitle = x.Text("title"), Content = x.Text("content"), IsRead = x.Flag("is_read"), ReplyTime = x.Long("reply_ms") },
            ("$u", userId), ("$limit", limit), ("$offset", offset));
        var count = Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM feedback_replies r JOIN feedbacks f ON f.id = r.feedback_id WHERE f.user_id = $u;", ("$u", userId)),
            System.Globalization.CultureInfo.InvariantCulture);
        foreach (var seen in page.Where(p => !p.IsRead)) db.Execute("UPDATE feedback_replies SET is_read = 1 WHERE reply_id = $r;", ("$r", seen.ReplyId));
        return (page, count);
    }

    /// <summary>Deletes what this store keeps of a user, inside the account deletion's transaction.</summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            DELETE FROM feedback_replies WHERE feedback_id IN (SELECT id FROM feedbacks WHERE user_id = $id);
            DELETE FROM feedbacks WHERE user_id = $id;
            DELETE FROM mailbox WHERE user_id = $id;
            DELETE FROM pending_alerts WHERE user_id = $id;
            """, ("$id", userId));
}
