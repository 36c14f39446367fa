using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>The resource and content CDN: static files of the content folder, with byte ranges.</summary>
internal static class CdnHandlers
{
    /// <summary>URL prefixes the CDN serves; the URL path is the file's path below the content folder.</summary>
    public static readonly string[] Prefixes = ["lumo/OnLine/BundleAssets", "lumo/OnLine/Apk", "lumo/Assets"];

    public static void Map(WebApplication app, StandInServer server)
    {
        foreach (var prefix in Prefixes)
            app.MapMethods("/" + prefix + "/{**rest}", [HttpMethods.Get, HttpMethods.Head], ctx => Serve(ctx, server));
    }

    private static Task Serve(HttpContext ctx, StandInServer server)
    {
        var relative = (ctx.Request.Path.Value ?? "").TrimStart('/');
        var path = SafePath.Resolve(server.Options.ContentDir, relative);
        if (path is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }
        return FileResponder.SendAsync(ctx, path, FileResponder.ContentTypeFor(path));
    }
}
