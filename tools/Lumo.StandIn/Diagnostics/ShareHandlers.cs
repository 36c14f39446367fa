using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>"GET /share/{id}": the plain page a share link opens (the app appends the share id to its page base).</summary>
internal static partial class ShareHandlers
{
    public const string Root = "share";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ShareId();

    public static void Map(WebApplication app) => app.MapGet("/" + Root + "/{id}", Page);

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
