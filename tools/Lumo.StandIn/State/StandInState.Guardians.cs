using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// One guardian order as stored: who sold and bought it, the SKU and its units (a live call when
/// <paramref name="VoiceOnline"/>, which has no length), the minutes one unit buys, the guardian's
/// earning and the amount paid, its status, the IM message that carried it and when it was made.
/// </summary>
public sealed record GuardianOrderSeed(long GuardianId, long UserId, long SkuId, int SkuCount, bool VoiceOnline, int MinutesPerUnit,
    string Price, string RealPrice, OrderStatusEnum Status, string MessageId, long CreatedMs)
{
    /// <summary>Given by the server when the order is stored.</summary>
    public long OrderId { get; init; }
    public string OrderNo { get; init; } = "";
}

// Guardian orders as the payment side leaves them, and a guardian's chat settings: what the server's
// operators (and tests) do from outside the gate.
public sealed partial class StandInState
{
    /// <summary>Stores an order and answers its id; its number is made from the day and the id.</summary>
    public long AddGuardianOrder(GuardianOrderSeed o)
    {
        var id = (long)Scalar("INSERT INTO guardian_orders (order_no, guardian_id, user_id, sku_id, sku_count, sku_voice, minutes, price, real_price, status, message_id, created_ms, month) "
            + "VALUES ('', $g, $u, $sku, $n, $voice, $min, $price, $real, $status, $m, $ms, $month) RETURNING order_id;",
            ("$g", o.GuardianId), ("$u", o.UserId), ("$sku", o.SkuId), ("$n", o.SkuCount), ("$voice", o.VoiceOnline ? 1 : 0), ("$min", o.MinutesPerUnit),
            ("$price", o.Price), ("$real", o.RealPrice), ("$status", (int)o.Status), ("$m", o.MessageId), ("$ms", o.CreatedMs), ("$month", StandInDays.Month(o.CreatedMs)))!;
        var day = DateTimeOffset.FromUnixTimeMilliseconds(o.CreatedMs).ToOffset(StandInDays.Zone).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        Execute("UPDATE guardian_orders SET order_no = $no WHERE order_id = $o;", ("$no", "GO" + day + id.ToString("D6", CultureInfo.InvariantCulture)), ("$o", id));
        return id;
    }

    /// <summary>Test hook: the buyer started the service of a paid order, running until the given time.</summary>
    public long StartGuardianService(long orderId, long startedMs, long endMs) =>
        (long)Scalar("INSERT INTO guardian_services (order_id, param, started_ms, end_ms, finished) VALUES ($o, '', $s, $e, 0) RETURNING service_id;",
            ("$o", orderId), ("$s", startedMs), ("$e", endMs))!;

    /// <summary>The payment side's change of an order's status (paid, void, expired).</summary>
    public bool SetGuardianOrderStatus(long orderId, OrderStatusEnum status) =>
        Execute("UPDATE guardian_orders SET status = $s WHERE order_id = $o;", ("$s", (int)status), ("$o", orderId)) > 0;

    /// <summary>A guardian's price of a live call (coins per minute) and the service forms offered.</summary>
    public void SetGuardianChat(long guardianId, int voiceUnitPrice, IEnumerable<GuardianServiceParentTypeEnum> pTypes) =>
        Execute("INSERT OR REPLACE INTO guardian_chat_settings VALUES ($g, $p, $t);",
            ("$g", guardianId), ("$p", voiceUnitPrice), ("$t", string.Join(',', pTypes.Select(t => ((int)t).ToString(CultureInfo.InvariantCulture)))));
}
