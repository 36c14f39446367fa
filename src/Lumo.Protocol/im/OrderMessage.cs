using System.Text.Json;

namespace Lumo.App.IM;

/// <summary>The payload of an order message: the order the chat offers or the user bought.</summary>
public sealed class OrderMessage
{
    /// <summary>The body text that marks a custom message as an order.</summary>
    public const string Marker = "[订单消息]";

    /// <summary>Length of the service in seconds.</summary>
    public int OrderTime;
    /// <summary>Price in yuan.</summary>
    public float OrderMoney;
    public int SkuId;
    public int Num;
    /// <summary>The payer's user id; 0 for an order a guardian composed.</summary>
    public long OrderUid;

    public string ToJson() => ImJson.Write(w =>
    {
        w.WriteNumber("OrderTime", OrderTime);
        // A float price times units carries float noise (3 × 9.9 = 29.699999); the money is whole cents.
        w.WriteNumber("OrderMoney", Cents(OrderMoney));
        w.WriteNumber("SkuId", SkuId);
        w.WriteNumber("Num", Num);
        w.WriteNumber("OrderUid", OrderUid);
    });

    internal static double Cents(float money) =>
        float.IsFinite(money) ? Math.Round((double)money, 2, MidpointRounding.AwayFromZero) : 0;

    /// <summary>Reads a payload; null when the text is not a JSON object.</summary>
    public static OrderMessage? FromJson(string? json)
    {
        if (ImJson.Object(json) is not { } o) return null;
        return new OrderMessage
        {
            OrderTime = ImJson.Int(o, "OrderTime"),
            OrderMoney = (float)ImJson.Double(o, "OrderMoney"),
            SkuId = ImJson.Int(o, "SkuId"),
            Num = ImJson.Int(o, "Num"),
            OrderUid = ImJson.Long(o, "OrderUid"),
        };
    }

    /// <summary>A custom message whose serialised form holds the order marker.</summary>
    public static bool IsOrderMessage(NIMIMMessage? msg) =>
        msg is { MessageType: NIMMessageType.Custom } && msg.ToJson().Contains(Marker, StringComparison.Ordinal);
}
