using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Protocol;

namespace Lumo.StandIn;

/// <summary>An alert the server sent a user.</summary>
public sealed record SentAlert(long UserId, Msg_S2C Message);

/// <summary>
/// The server's shop: its product list, the merchant key that signs what it hands the simulated
/// providers, the settlement of orders those providers pay, and the alerts a settlement sends.
/// </summary>
public sealed class StandInCommerce
{
    private readonly StandInServer server;
    private readonly byte[] merchantKey = RandomNumberGenerator.GetBytes(32);

    internal StandInCommerce(StandInServer server) => this.server = server;

    public StandInProducts Products { get; set; } = StandInProducts.Shipped();

    /// <summary>The server's clock (tests set it).</summary>
    public Func<long> NowMs { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Coins per yuan of a price paid from the balance, the rate the shipped coin packages sell at (6 yuan for 60).</summary>
    public const long CoinsPerYuan = 10;

    /// <summary>Places of the lifelong membership opened each day.</summary>
    public int DailyLifelongPlaces { get; set; } = 20;

    /// <summary>What a reward coupon takes off a VIP product, in fen, and how long it lasts.</summary>
    public long CouponOffFen { get; set; } = 1000;
    public long CouponLifetimeMs { get; set; } = 7 * CommerceStore.DayMs;

    /// <summary>The login-day counts that give a reward coupon: those the scripts' reward steps (event 19) name.</summary>
    public IReadOnlySet<int> RewardLoginDays { get; set; } = ScriptRewardDays();

    private static HashSet<int> ScriptRewardDays()
    {
        var days = new HashSet<int>();
        var assembly = typeof(StandInCommerce).Assembly;
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith("Lumo.StandIn.Scripts.", StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            if (System.Text.Json.Nodes.JsonNode.Parse(stream) is not System.Text.Json.Nodes.JsonArray steps) continue;
            foreach (var step in steps.OfType<System.Text.Json.Nodes.JsonObject>())
            {
                if (step["EventId"]?.ToString() != "19") continue;
                foreach (var entry in (step["ResultDes"]?.ToString() ?? "").Split(','))
                    if (int.TryParse(entry.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) && count > 0) days.Add(count);
            }
        }
        return days;
    }

    /// <summary>The WeChat merchant's app id written into the payment string.</summary>
    public string WechatAppId { get; set; } = "wx-standin-merchant";

    /// <summary>Every alert sent, oldest first.</summary>
    public BoundedLog<SentAlert> Alerts { get; } = new();

    /// <summary>
    /// Hands an alert on in place of the socket side (tests); answers how many took it, and 0 leaves it
    /// pending. Unset, the alert is kept and the socket side sends it to the user's connections.
    /// </summary>
    public Func<long, Msg_S2C, int>? Deliver { get; set; }

    /// <summary>Raised after each alert, for tests that hand it on themselves.</summary>
    public event Action<SentAlert>? AlertSent;

    /// <summary>Stores the alert for its user, then hands it to a live connection; delivered only once one took it.</summary>
    public void SendAlert(long userId, Msg_S2C message)
    {
        var now = NowMs();
        var alert = new SentAlert(userId, message);
        Alerts.Enqueue(alert);
        if (Deliver is { } deliver)
        {
            var id = server.State.Inbox.AddAlert(userId, message, now);
            if (deliver(userId, message) > 0) server.State.Inbox.MarkAlertDelivered(id, now);
        }
        else server.State.Inbox.AddPendingAlert(userId, message, now);
        AlertSent?.Invoke(alert);
    }

    internal string Sign(params string[] parts) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(merchantKey, Encoding.UTF8.GetBytes(string.Join("\n", parts))));

    internal bool SignatureHolds(string sign, params string[] parts)
    {
        var expected = Encoding.ASCII.GetBytes(Sign(parts));
        var given = Encoding.ASCII.GetBytes(sign ?? "");
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>The QR-code address of an order paid by scanning.</summary>
    public string CodeUrl(CommerceOrder order) => server.BaseUrl + ProviderPaths.WechatQrPrefix.TrimStart('/') + order.PayRef;

    /// <summary>A phone scanned the QR code and paid (or refused, by the WeChat verdict); false when the address names no open order.</summary>
    public bool SettleCodeUrl(string codeUrl, string? verdict = null)
    {
        var marker = ProviderPaths.WechatQrPrefix;
        var at = codeUrl.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return false;
        return ProviderVerdict(codeUrl[(at + marker.Length)..], verdict ?? server.Providers.WechatPayVerdict, "0");
    }

    /// <summary>
    /// A provider's verdict on the order of a payment reference: the paid verdict settles and grants it,
    /// any other cancels it. False when the reference names no open order (an expired one is closed).
    /// </summary>
    internal bool ProviderVerdict(string payRef, string verdict, string paidVerdict)
    {
        server.State.Commerce.ExpireOpenOrders(NowMs());
        if (server.State.Commerce.FindOrderByPayRef(payRef) is not { State: CommerceStore.OrderOpen }) return false;
        if (verdict != paidVerdict) return server.State.Commerce.CancelOrder(payRef);
        return Settle(payRef);
    }

    private bool Settle(string payRef)
    {
        if (server.State.Commerce.SettleOrder(payRef, Products, NowMs()) is not { } settled) return false;
        GuardianUnits.Bind(server, settled.order);
        Announce(settled.order, settled.wallet);
        return true;
    }

    /// <summary>The alert of the purchase's kind: new VIP time, a finished AI pack or a finished coin package.</summary>
    internal void Announce(CommerceOrder order, CommerceWallet wallet)
    {
        if (Products.Find(order.SkuId) is not { } product) return;
        var alert = product.Type switch
        {
            SKUType.Vip => new Msg_S2C
            {
                ProtoId = ProtoId.AlertNewVip, Result = true,
                AlertNewVip = new AlertNewVip_S2C { SkuId = order.SkuId, EndTime = wallet.Lifelong ? -1 : wallet.VipEndMs },
            },
            SKUType.ChatSku => new Msg_S2C
            {
                ProtoId = ProtoId.AlertFinishBuy, Result = true, AlertFinishBuy = new AlertFinishBuy_S2C { SkuId = order.SkuId, EndTime = wallet.AiEndMs },
            },
            SKUType.AppCoin => new Msg_S2C
            {
                ProtoId = ProtoId.AlertFinishBuySku, Result = true,
                AlertFinishBuySKU = new AlertFinishBuySKU_S2C { SkuId = order.SkuId, Param1 = wallet.Coins.ToString(CultureInfo.InvariantCulture) },
            },
            _ => null,
        };
        if (alert is not null) SendAlert(order.UserId, alert);
    }
}

public static class ProviderPaths
{
    /// <summary>Address prefix of a WeChat QR code; the rest is the order's payment reference.</summary>
    public const string WechatQrPrefix = "/sim/pay/wechat/qr/";
}
