using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// The simulated providers' side of the shop: a payment whose signed reference names one of the
/// server's open orders settles it on the paid verdict and cancels it on any other. A reference the
/// server did not sign settles nothing. "POST /sim/pay/wechat/qr/{ref}" is a phone scanning a QR code.
/// </summary>
internal static class CommercePayments
{
    public static void Map(WebApplication app, StandInServer server) =>
        app.MapPost(ProviderPaths.WechatQrPrefix + "{payRef}", (string payRef) =>
        {
            var verdict = server.Providers.WechatPayVerdict;
            server.Commerce.ProviderVerdict(payRef, verdict, "0");
            return Results.Json(new { result = verdict });
        });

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
