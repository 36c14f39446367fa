/*
 * Answers the simulated sign-in and payment calls with outcomes scripted on server.Providers. Map
 * routes each path through Answer, which parses the body and writes whatever JSON object the
 * handler returns. A sign-in looks for a scripted refusal first, then derives the account and has
 * the account state issue a code for the login to check. A payment is logged and passed to
 * CommercePayments before its verdict goes back to the caller.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// The simulated providers' endpoints, JSON in and out:
/// "/sim/oauth/wechat" and "/sim/oauth/qq" ({"appId", "device"}: the profile and "code", or the refusal),
/// "/sim/pay/wechat" (the seven pay fields) and "/sim/pay/alipay" ({"orderInfo"}): {"result": verdict}.
/// </summary>
internal static class ProviderHandlers
{
    public const string WechatAuthPath = "/sim/oauth/wechat";
    public const string QQAuthPath = "/sim/oauth/qq";
    public const string WechatPayPath = "/sim/pay/wechat";
    public const string AliPayPath = "/sim/pay/alipay";

    public static void Map(WebApplication app, StandInServer server)
    {
        app.MapPost(WechatAuthPath, ctx => Answer(ctx, body => WechatSignIn(server, body)));
        app.MapPost(QQAuthPath, ctx => Answer(ctx, body => QQSignIn(server, body)));
        // The verdict is read inside the lambda, on each request, so a change to the script takes
        // effect with the next payment without mapping again.
        app.MapPost(WechatPayPath, ctx => Answer(ctx, body => Pay(server, StandInProviders.Wechat, body, server.Providers.WechatPayVerdict)));
        app.MapPost(AliPayPath, ctx => Answer(ctx, body => Pay(server, StandInProviders.Alipay, body, server.Providers.AliPayVerdict)));
        CommercePayments.Map(app, server);
    }

    private static JsonObject WechatSignIn(StandInServer server, JsonObject body)
    {
        // A scripted refusal leaves before IssueProviderCode, so no code is recorded for a sign-in
        // that did not happen. The HTTP status is still 200.
        if (server.Providers.WechatRefusal is { } refusal) return new JsonObject { ["errcode"] = refusal };
        var openId = Account(StandInProviders.Wechat, body);
        // Four characters are there to take: an OpenId is the provider, a dash and 24 hex digits.
        var tail = openId[^4..];
        return new JsonObject
        {
            ["code"] = server.State.Accounts.IssueProviderCode(StandInProviders.Wechat, openId),
            ["openid"] = openId,
            ["unionid"] = "union-" + openId[(StandInProviders.Wechat.Length + 1)..],
            ["nickname"] = "微信用户" + tail,
            ["headimgurl"] = "",
            ["sex"] = 1,
        };
    }

    private static JsonObject QQSignIn(StandInServer server, JsonObject body)
    {
        if (server.Providers.QQCancel) return new JsonObject { ["cancel"] = true };
        var openId = Account(StandInProviders.QQ, body);
        return new JsonObject
        {
            ["code"] = server.State.Accounts.IssueProviderCode(StandInProviders.QQ, openId),
            ["openid"] = openId,
            ["nickname"] = "QQ用户" + openId[^4..],
            ["figureurl_qq_1"] = "",
            ["sex"] = "男",
        };
    }

    /// <summary>
    /// The same app id and device give the same account each time. A missing or non-string field
    /// counts as "", so requests lacking a device share one account per app id.
    /// </summary>
    private static string Account(string provider, JsonObject body) =>
        StandInProviders.OpenId(provider, Text(body, "appId"), Text(body, "device"));

    private static JsonObject Pay(StandInServer server, string provider, JsonObject body, string verdict)
    {
        // Flattens the body to strings: "a" stays a without quotes, the number 1 becomes "1", an
        // object becomes its JSON text and null becomes "".
        var fields = body.ToDictionary(p => p.Key, p => p.Value is JsonValue v && v.TryGetValue<string>(out var s) ? s : p.Value?.ToJsonString() ?? "");
        // The order is queued and reported whatever the verdict says, so failed and cancelled
        // payments show up in Orders too.
        server.Providers.Orders.Enqueue(new ProviderOrder(provider, fields, verdict));
        CommercePayments.OnProviderPay(server, provider, fields, verdict);
        return new JsonObject { ["result"] = verdict };
    }

    private static string Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private static async Task Answer(HttpContext ctx, Func<JsonObject, JsonObject> reply)
    {
        JsonObject? body;
        // Malformed or empty input throws JsonException, while valid JSON that is no object, such
        // as [] or null, fails the cast. Both end as null and get a 400 without the handler
        // running.
        try { body = await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject; }
        catch (JsonException) { body = null; }
        if (body is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(reply(body).ToJsonString(), ctx.RequestAborted);
    }
}
