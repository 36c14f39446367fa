using System.Text.Json;
using Lumo.App.IM;

namespace Lumo.StandIn;

/// <summary>
/// The messages the apps really send: a text, picture or voice note; the tip "计时开始" a user writes to the
/// guardian when a paid service starts; an order message or a call record with its marker and its payload.
/// Anything else (another kind, another tip line, another body, a payload of other fields) is refused.
/// </summary>
public static class ImMessageRules
{
    public const string ServiceStartedTip = "计时开始";
    public const string OrderMarker = "[订单消息]";
    public const string CallMarker = "[语音通话]";

    /// <summary>The SKUs of an order message: a text unit and a voice unit.</summary>
    public static readonly long[] OrderSkus = [70001, 90001];

    public const int MostOrderUnits = 3, MostCallEndReason = 5;

    /// <summary>What a message is to the budgets, or null when no app sends it.</summary>
    public enum Shape { Counted, ServiceTip, Order, CallRecord }

    /// <summary>The message's shape; null for one the apps never send.</summary>
    public static Shape? ShapeOf(NIMIMMessage msg) => msg switch
    {
        NIMTextMessage or NIMImageMessage or NIMAudioMessage => Shape.Counted,
        NIMTipMessage tip => tip.TextContent == ServiceStartedTip ? Shape.ServiceTip : null,
        NIMCustomMessage { Body: OrderMarker } c => OrderPayload(c.CustomAttachment) is not null ? Shape.Order : null,
        NIMCustomMessage { Body: CallMarker } c => IsCallPayload(c.CustomAttachment) ? Shape.CallRecord : null,
        _ => null,
    };

    /// <summary>The payer of an order message's payload ("OrderUid": 0 for a guardian's own), or null for a payload the apps never write.</summary>
    public static long? OrderPayload(string json)
    {
        if (Fields(json, ["OrderTime", "OrderMoney", "SkuId", "Num", "OrderUid"]) is not { } o) return null;
        if (!Long(o, "OrderTime", out var time) || time <= 0 || !o.GetProperty("OrderMoney").TryGetDouble(out var money) || money < 0
            || !Long(o, "SkuId", out var sku) || !OrderSkus.Contains(sku) || !Long(o, "Num", out var num) || num is < 1 or > MostOrderUnits
            || !Long(o, "OrderUid", out var payer) || payer < 0)
            return null;
        return payer;
    }

    private static bool IsCallPayload(string json) =>
        Fields(json, ["ClosePhoneStatue", "PhoneTime"]) is { } o && Long(o, "ClosePhoneStatue", out var why) && why is >= 0 and <= MostCallEndReason
        && Long(o, "PhoneTime", out var seconds) && seconds >= 0;

    // An object of exactly these fields, each a number.
    private static JsonElement? Fields(string json, string[] names)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            var seen = o.EnumerateObject().Select(p => p.Name).ToList();
            if (seen.Count != names.Length || !names.All(seen.Contains)) return null;
            if (!names.All(n => o.GetProperty(n).ValueKind == JsonValueKind.Number)) return null;
            return o.Clone();
        }
        catch (JsonException) { return null; }
    }

    private static bool Long(JsonElement o, string name, out long value) => o.GetProperty(name).TryGetInt64(out value);
}
