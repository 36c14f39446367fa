using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>"/echo/…" answers 200 with the body and content type it was sent (a target for posts in tests).</summary>
internal static class EchoHandlers
{
    public static void Map(WebApplication app) =>
        app.MapMethods("/echo/{**rest}", [HttpMethods.Get, HttpMethods.Post, HttpMethods.Put], Echo);

    private static async Task Echo(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = ctx.Request.ContentType ?? "application/octet-stream";
        await ctx.Request.Body.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
    }
}
