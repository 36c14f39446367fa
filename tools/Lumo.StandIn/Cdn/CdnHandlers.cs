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
        if (StandInMedia.IsVipAudio(relative) || StandInMedia.IsVipVideo(relative))
        {
            var token = ctx.Request.Headers[StandInMedia.TokenHeader].ToString();
            if (server.State.Accounts.FindSessionUser(token) is not { } user || !server.State.IsVip(user))
            {
                ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
                return Task.CompletedTask;
            }
        }
        if (StandInMedia.IsVipArticleBody(relative) || StandInMedia.FmProgramme(relative) is not null)
        {
            var token = ctx.Request.Headers[StandInMedia.TokenHeader].ToString();
            var user = server.State.Accounts.FindSessionUser(token);
            var allowed = user is { } u && (StandInMedia.FmProgramme(relative) is { } fm
                ? server.State.Content.ServeFmProgramme(u, fm.channel, fm.programme, server.Clock())
                : server.State.IsVip(u));
            if (!allowed)
            {
                ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
                return Task.CompletedTask;
            }
        }
        // Content the app ships with on every server (the chat's pictures) when the folder has no copy.
        if (!File.Exists(path) && SafePath.Resolve(SeedDir, relative) is { } seeded && File.Exists(seeded)) path = seeded;
        if (ResizeHeight(ctx.Request.Query[ProcessQuery].ToString()) is { } height && File.Exists(path)) return SendResized(ctx, path, height);
        return FileResponder.SendAsync(ctx, path, FileResponder.ContentTypeFor(path));
    }

    /// <summary>The object store's image-processing query, as the wallpaper thumbnails ask for it.</summary>
    public const string ProcessQuery = "x-oss-process";

    /// <summary>The height of "image/resize,h_{n}[,m_lfit]"; anything else is served unprocessed.</summary>
    public static int? ResizeHeight(string process)
    {
        if (!process.StartsWith("image/resize,", StringComparison.Ordinal)) return null;
        foreach (var part in process["image/resize,".Length..].Split(','))
            if (part.StartsWith("h_", StringComparison.Ordinal) && int.TryParse(part[2..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h) && h is > 0 and <= 4096)
                return h;
        return null;
    }

    /// <summary>A copy scaled to the height, the aspect kept (the store's m_lfit), as a JPEG.</summary>
    private static async Task SendResized(HttpContext ctx, string path, int height)
    {
        using var picture = Media.Pictures.Decode(await File.ReadAllBytesAsync(path, ctx.RequestAborted));
        if (picture is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }
        using var scaled = Media.Pictures.Resized(picture, Math.Max(1f, picture.Width * (float)height / picture.Height), height);
        var bytes = Media.Pictures.Jpeg(scaled, 85);
        ctx.Response.ContentType = "image/jpeg";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    /// <summary>The seed content beside the server's assembly.</summary>
    public static string SeedDir => Path.Combine(Path.GetDirectoryName(typeof(CdnHandlers).Assembly.Location) ?? AppContext.BaseDirectory, "Seed");
}
