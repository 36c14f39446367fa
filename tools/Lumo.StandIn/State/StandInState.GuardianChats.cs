using Lumo.App.IM;
using Protocol;

namespace Lumo.StandIn;

/// <summary>An order message as the relay carried it: the pair, what it offers, who made it and when.</summary>
public sealed record CarriedOrder(string MessageId, long GuardianId, long UserId, long SkuId, int Num, bool ByGuardian, long CarriedMs);

// What the relay saw of a guardian's chats that the order side needs: the order messages and the guardian's replies.
public sealed partial class StandInState
{
    /// <summary>
    /// Notes a message the relay carried between a guardian and a user: the guardian's last word to the
    /// user, and an order message with its terms (the first carrier of an id keeps it).
    /// </summary>
    public void RecordCarried(string sender, string receiver, NIMIMMessage msg, long nowMs)
    {
        if (Im.FindImAccount(sender) is not { } from || Im.FindImAccount(receiver) is not { } to) return;
        var senderIsGuardian = Im.FindImProfile(from.userId)?.GuardianId is not null;
        var receiverIsGuardian = Im.FindImProfile(to.userId)?.GuardianId is not null;
        if (senderIsGuardian == receiverIsGuardian) return;
        var (guardian, user) = senderIsGuardian ? (from.userId, to.userId) : (to.userId, from.userId);
        // A user's word opens a wait unless one is open; the guardian's next word closes it.
        if (senderIsGuardian)
            Execute("UPDATE guardian_waits SET replied_ms = $t WHERE guardian_id = $g AND user_id = $u AND replied_ms IS NULL;",
                ("$g", guardian), ("$u", user), ("$t", nowMs));
        else if (Scalar("SELECT 1 FROM guardian_waits WHERE guardian_id = $g AND user_id = $u AND replied_ms IS NULL;", ("$g", guardian), ("$u", user)) is null)
            Execute("INSERT INTO guardian_waits (guardian_id, user_id, asked_ms) VALUES ($g, $u, $t);", ("$g", guardian), ("$u", user), ("$t", nowMs));
        if (senderIsGuardian)
            Execute("INSERT INTO guardian_replies VALUES ($g, $u, $t) ON CONFLICT (guardian_id, user_id) DO UPDATE SET last_ms = MAX(last_ms, $t);",
                ("$g", guardian), ("$u", user), ("$t", nowMs));
        if (!OrderMessage.IsOrderMessage(msg) || msg is not NIMCustomMessage custom || OrderMessage.FromJson(custom.CustomAttachment) is not { } order) return;
        Execute("INSERT OR IGNORE INTO guardian_order_messages VALUES ($m, $g, $u, $sku, $n, $by, $t);",
            ("$m", msg.ClientMsgID), ("$g", guardian), ("$u", user), ("$sku", order.SkuId), ("$n", order.Num), ("$by", senderIsGuardian ? 1 : 0), ("$t", nowMs));
    }

    public CarriedOrder? FindCarriedOrder(string messageId) =>
        Query("SELECT message_id, guardian_id, user_id, sku_id, num, by_guardian, carried_ms FROM guardian_order_messages WHERE message_id = $m;",
            x => new CarriedOrder(x.GetString(0), x.GetInt64(1), x.GetInt64(2), x.GetInt64(3), x.GetInt32(4), x.GetInt32(5) != 0, x.GetInt64(6)),
            ("$m", messageId)).FirstOrDefault();

    /// <summary>When the guardian last wrote to the user through the relay; 0 never.</summary>
    public long LastGuardianReply(long guardianId, long userId) =>
        Scalar("SELECT last_ms FROM guardian_replies WHERE guardian_id = $g AND user_id = $u;", ("$g", guardianId), ("$u", userId)) is long t ? t : 0;

    /// <summary>Whether a guardian order already pays the message with this id.</summary>
    public bool IsMessageBound(string messageId) =>
        Scalar("SELECT 1 FROM guardian_orders WHERE message_id = $m LIMIT 1;", ("$m", messageId)) is not null;

    /// <summary>A guardian's ratings as stored: order, star and the (masked) comment, oldest first.</summary>
    public IReadOnlyList<(long orderId, int star, string content)> GuardianFeedbacks(long guardianId) =>
        Query("SELECT order_id, star, content FROM guardian_feedbacks WHERE guardian_id = $g ORDER BY id;", x => (x.GetInt64(0), x.GetInt32(1), x.GetString(2)), ("$g", guardianId));

    /// <summary>The guardian order paying a message and its service as stored: ids, status, whether the service ended (null: none started).</summary>
    public (long orderId, OrderStatusEnum status, bool? finished)? GuardianOrderOf(string messageId) =>
        Query("SELECT o.order_id, o.status, s.finished FROM guardian_orders o LEFT JOIN guardian_services s ON s.order_id = o.order_id WHERE o.message_id = $m ORDER BY o.order_id LIMIT 1;",
            x => ((long, OrderStatusEnum, bool?)?)(x.GetInt64(0), (OrderStatusEnum)x.GetInt32(1), x.IsDBNull(2) ? null : x.GetInt32(2) != 0), ("$m", messageId)).FirstOrDefault();
}
