using Microsoft.Data.Sqlite;
using Protocol;

namespace Lumo.StandIn;

// The free-message budgets the relay enforces between a user and a guardian, whatever the apps count.
public sealed partial class StandInState
{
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
    public bool AllowImMessage(string sender, string receiver, Lumo.App.IM.NIMIMMessage msg, long now)
    {
        if (ImMessageRules.ShapeOf(msg) is not { } shape) return false;
        if (shape != ImMessageRules.Shape.Counted)
        {
            if (FindImAccount(sender) is not { } from || FindImAccount(receiver) is not { } to) return false;
            var senderIsGuardian = FindImProfile(from.userId)?.GuardianId is not null;
            if (senderIsGuardian == (FindImProfile(to.userId)?.GuardianId is not null)) return false;
            var (userId, guardianId) = senderIsGuardian ? (to.userId, from.userId) : (from.userId, to.userId);
            var fits = shape switch
            {
                ImMessageRules.Shape.ServiceTip => !senderIsGuardian && ServiceRunning(guardianId, userId, now),
                ImMessageRules.Shape.Order => ImMessageRules.OrderPayload(((Lumo.App.IM.NIMCustomMessage)msg).CustomAttachment) is { } payer
                    && (senderIsGuardian ? payer == 0 : payer == userId),
                _ => true,
            };
            if (!fits) return false;
        }
        return AllowImSend(sender, receiver, msg.ClientMsgID, (int)msg.MessageType, now);
    }

    /// <summary>
    /// The budget step of a message whose kind and body passed <see cref="AllowImMessage"/>: whether it may go
    /// from <paramref name="sender"/> to <paramref name="receiver"/>, counting
    /// it when it uses a budget. Texts, pictures and voice notes are limited: a user's to a guardian to 5
    /// while no text order or text service of the pair is open (messages while any order waits or any
    /// service runs are not counted), a guardian's to a user to 1 until the user has written. A message
    /// already kept (a re-send) passes uncounted.
    /// </summary>
    public bool AllowImSend(string sender, string receiver, string clientId, int msgType, long now)
    {
        if (FindImAccount(sender) is not { } from || FindImAccount(receiver) is not { } to) return true;
        var senderIsGuardian = FindImProfile(from.userId)?.GuardianId is not null;
        var receiverIsGuardian = FindImProfile(to.userId)?.GuardianId is not null;
        if (senderIsGuardian == receiverIsGuardian) return true;
        using var connection = OpenIm();
        using var tx = connection.BeginTransaction(deferred: false);
        if (Scalar(connection, tx, "SELECT 1 FROM im_messages WHERE sender = $s AND client_id = $c;", ("$s", sender), ("$c", clientId)) is not null) return true;
        var (user, guardian, userId, guardianId) = senderIsGuardian ? (receiver, sender, to.userId, from.userId) : (sender, receiver, from.userId, to.userId);
        Execute(connection, tx, "INSERT OR IGNORE INTO im_budgets (user_account, guardian_account, user_sent, guardian_sent, user_wrote) VALUES ($u, $g, 0, 0, 0);", ("$u", user), ("$g", guardian));
        var counted = msgType is 0 or 1 or 2;
        var allowed = true;
        if (!senderIsGuardian)
        {
            if (counted && !TextOrderOpen(connection, tx, guardianId, userId, now))
            {
                var sent = Convert.ToInt32(Scalar(connection, tx, "SELECT user_sent FROM im_budgets WHERE user_account = $u AND guardian_account = $g;", ("$u", user), ("$g", guardian)),
                    System.Globalization.CultureInfo.InvariantCulture);
                if (sent >= ImUserFreeMessages) allowed = false;
                else if (!AnyOrderOpen(connection, tx, guardianId, userId, now))
                    Execute(connection, tx, "UPDATE im_budgets SET user_sent = user_sent + 1 WHERE user_account = $u AND guardian_account = $g;", ("$u", user), ("$g", guardian));
            }
            if (allowed) Execute(connection, tx, "UPDATE im_budgets SET user_wrote = 1 WHERE user_account = $u AND guardian_account = $g;", ("$u", user), ("$g", guardian));
        }
        else if (counted)
        {
            var row = Query(connection, tx, "SELECT guardian_sent, user_wrote FROM im_budgets WHERE user_account = $u AND guardian_account = $g;",
                r => (sent: r.GetInt32(0), wrote: r.GetInt32(1) != 0), ("$u", user), ("$g", guardian)).First();
            if (!row.wrote)
            {
                var day = DateTimeOffset.FromUnixTimeMilliseconds(now).ToOffset(StandInDays.Zone).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                // A guardian greets at most 10 users a day who have not written yet.
                var greeted = Convert.ToInt32(Scalar(connection, tx, "SELECT COUNT(*) FROM im_budgets WHERE guardian_account = $g AND greeted_day = $d AND user_wrote = 0;",
                    ("$g", guardian), ("$d", day)), System.Globalization.CultureInfo.InvariantCulture);
                if (row.sent >= ImGuardianFreeMessages || greeted >= ImGuardianGreetingsPerDay) allowed = false;
                else Execute(connection, tx, "UPDATE im_budgets SET guardian_sent = guardian_sent + 1, greeted_day = $d WHERE user_account = $u AND guardian_account = $g;",
                    ("$u", user), ("$g", guardian), ("$d", day));
            }
        }
        tx.Commit();
        return allowed;
    }

    private const string RunningService = "s.finished = 0 AND (o.sku_voice = 1 OR s.end_ms > $now)";

    // A paid text order not yet started, or a text service running.
    private static bool TextOrderOpen(SqliteConnection c, SqliteTransaction tx, long guardianId, long userId, long now) =>
        Scalar(c, tx, "SELECT 1 FROM guardian_orders o LEFT JOIN guardian_services s ON s.order_id = o.order_id "
            + $"WHERE o.guardian_id = $g AND o.user_id = $u AND o.sku_id = $sku AND o.status = $paid AND (s.service_id IS NULL OR ({RunningService})) LIMIT 1;",
            ("$g", guardianId), ("$u", userId), ("$sku", TextUnitSkuId), ("$paid", (int)OrderStatusEnum.OsFinish), ("$now", now)) is not null;

    private bool ServiceRunning(long guardianId, long userId, long now) =>
        Scalar("SELECT 1 FROM guardian_orders o JOIN guardian_services s ON s.order_id = o.order_id "
            + $"WHERE o.guardian_id = $g AND o.user_id = $u AND {RunningService} LIMIT 1;", ("$g", guardianId), ("$u", userId), ("$now", now)) is not null;

    // Any paid order not yet started, or any service running: the apps do not count then.
    private static bool AnyOrderOpen(SqliteConnection c, SqliteTransaction tx, long guardianId, long userId, long now) =>
        Scalar(c, tx, "SELECT 1 FROM guardian_orders o LEFT JOIN guardian_services s ON s.order_id = o.order_id "
            + $"WHERE o.guardian_id = $g AND o.user_id = $u AND o.status = $paid AND (s.service_id IS NULL OR ({RunningService})) LIMIT 1;",
            ("$g", guardianId), ("$u", userId), ("$paid", (int)OrderStatusEnum.OsFinish), ("$now", now)) is not null;
}
