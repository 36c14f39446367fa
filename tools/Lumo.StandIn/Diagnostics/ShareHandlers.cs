using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// "GET /share/{id}": the plain page a share link opens (the app appends the share id to its page base);
/// "GET /privacy": the privacy policy page; "GET /vip/auto-renew-terms": the auto-renewal terms.
/// </summary>
internal static partial class ShareHandlers
{
    public const string Root = "share";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ShareId();

    public static void Map(WebApplication app)
    {
        app.MapGet("/" + Root + "/{id}", Page);
        app.MapGet("/privacy", Privacy);
        app.MapGet("/vip/auto-renew-terms", AutoRenewTerms);
    }

    /// <summary>"GET /vip/auto-renew-terms": the terms of an auto-renewing membership the member centre links to.</summary>
    private static Task AutoRenewTerms(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(
            "<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\"><title>自动续费服务协议</title></head><body><h1>自动续费服务协议</h1>"
            + "<p>开通连续包月会员后，每个周期结束前一天将按开通时的价格自动扣费并延长会员。</p>"
            + "<p>你可以随时在系统的订阅管理中取消自动续费，取消后当前周期内的会员权益不受影响。</p>"
            + "</body></html>", ctx.RequestAborted);
    }

    /// <summary>"GET /privacy": the plain privacy policy page the consent and login pages link to.</summary>
    private static Task Privacy(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(
            "<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\"><title>隐私政策</title></head><body><h1>隐私政策</h1>"
            + "<p>我们只收集提供服务所必需的信息：账号、设备标识与你主动填写的内容。</p>"
            + "<p>这些信息仅用于登录、同步记录和改进服务，不会出售给任何第三方。你可以随时在设置中注销账号，删除全部数据。</p>"
            + "</body></html>", ctx.RequestAborted);
    }

    private static async Task Page(HttpContext ctx)
    {
        var id = ctx.Request.RouteValues["id"] as string ?? "";
        if (!ShareId().IsMatch(id))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var text = WebUtility.HtmlEncode(id);
        await ctx.Response.WriteAsync(
            "<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\"><title>柚宝的分享</title></head>"
            + "<body><h1>柚宝的分享</h1><p>分享编号：" + text + "</p></body></html>", ctx.RequestAborted);
    }
}
