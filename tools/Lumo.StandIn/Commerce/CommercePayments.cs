using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// The simulated providers' side of the shop: a payment whose signed reference names one of the
/// server's open orders settles it on the paid verdict and cancels it on any other. A reference the
/// server did not sign settles nothing. A QR code's address is a page of the simulated WeChat: opened
/// ("GET /sim/pay/wechat/qr/{ref}") it shows the order and a confirm button, whose form post pays it;
/// a post that is not a form (a phone's scanner) answers {"result": verdict}.
/// </summary>
internal static class CommercePayments
{
    public static void Map(WebApplication app, StandInServer server)
    {
        app.MapGet(ProviderPaths.WechatQrPrefix + "{payRef}", (string payRef) => QrPage(server, payRef));
        app.MapPost(ProviderPaths.WechatQrPrefix + "{payRef}", (HttpRequest request, string payRef) =>
        {
            var verdict = server.Providers.WechatPayVerdict;
            var settled = server.Commerce.ProviderVerdict(payRef, verdict, "0");
            if (!request.HasFormContentType) return Results.Json(new { result = verdict });
            var (title, text) = !settled ? ("无法支付", "这笔订单已支付、已关闭或不存在，请回到柚宝查看。")
                : verdict == "0" ? ("支付成功", "已付款，请回到柚宝继续使用吧。")
                : ("支付未完成", "这次付款没有完成，订单已取消，可以回到柚宝重新下单。");
            return Page(title, "<p>" + text + "</p>");
        });
    }

    /// <summary>What the phone shows at the code's address: the order to pay and the button that confirms it.</summary>
    private static IResult QrPage(StandInServer server, string payRef)
    {
        server.State.Commerce.ExpireOpenOrders(server.Commerce.NowMs());
        if (server.State.Commerce.FindOrderByPayRef(payRef) is not { State: CommerceStore.OrderOpen } order)
            return Page("无法支付", "<p>这笔订单已支付、已关闭或不存在，请回到柚宝查看。</p>");
        var name = server.Commerce.Products.Find(order.SkuId)?.Name ?? "柚宝订单";
        var amount = (order.AmountFen / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        return Page("微信支付",
            "<p class=\"name\">" + WebUtility.HtmlEncode(name) + "</p><p class=\"amount\">￥" + amount + "</p>"
            + "<form method=\"post\"><button type=\"submit\">确认支付</button></form>");
    }

    private static IResult Page(string title, string body) => Results.Content(
        "<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\"><title>" + title + "</title>"
        + "<style>body{font-family:sans-serif;text-align:center;padding:48px 24px;color:#333}.amount{font-size:40px;font-weight:bold}"
        + "button{background:#07c160;color:#fff;border:0;border-radius:8px;font-size:18px;padding:12px 64px}</style></head>"
        + "<body><h1>" + title + "</h1>" + body + "</body></html>", "text/html; charset=utf-8");

    public static void OnProviderPay(StandInServer server, string provider, IReadOnlyDictionary<string, string> fields, string verdict)
    {
        var shop = server.Commerce;
        string Field(string name) => fields.TryGetValue(name, out var v) ? v : "";
        if (provider == StandInProviders.Wechat)
        {
            var payRef = Field("prepayid");
            if (shop.SignatureHolds(Field("sign"), payRef, Field("noncestr"), Field("timestamp"))) shop.ProviderVerdict(payRef, verdict, "0");
        }
        else if (provider == StandInProviders.Alipay)
        {
            var parts = Field("orderInfo").Split('&').Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
            var payRef = parts.GetValueOrDefault("out_trade_no", "");
            if (shop.SignatureHolds(parts.GetValueOrDefault("sign", ""), payRef, parts.GetValueOrDefault("total_amount", "")))
                shop.ProviderVerdict(payRef, verdict, "true");
        }
    }
}
