using System.Buffers;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// Object storage: "PUT /oss/{bucket}/{key}" stores the body and answers 200 with the object's public
/// address (body text and the X-Object-Url header, MD5 as the ETag); the address then serves it.
/// </summary>
internal static partial class ObjectStoreHandlers
{
    public const string Root = "oss";
    public const string UrlHeader = "X-Object-Url";

    [GeneratedRegex("^[a-z0-9][a-z0-9.-]{1,62}$")]
    private static partial Regex BucketName();

    public static void Map(WebApplication app, StandInServer server)
    {
        app.MapPut("/" + Root + "/{bucket}/{**key}", ctx => Put(ctx, server));
        app.MapMethods("/" + Root + "/{bucket}/{**key}", [HttpMethods.Get, HttpMethods.Head], ctx => Get(ctx, server));
    }

    /// <summary>The public address of an object.</summary>
    public static string PublicUrl(StandInServer server, string bucket, string key) =>
        server.PublicBaseUrl + Root + "/" + bucket + "/" + string.Join('/', key.Split('/').Select(Uri.EscapeDataString));

    /// <summary>Bucket, key and the object's file, or null when the path is not a plain key inside the store.</summary>
    private static (string bucket, string key, string file)? Locate(HttpContext ctx, StandInServer server)
    {
        var rest = (ctx.Request.Path.Value ?? "")[(Root.Length + 2)..];
        var slash = rest.IndexOf('/');
        if (slash <= 0) return null;
        var bucket = rest[..slash];
        var key = rest[(slash + 1)..];
        if (!BucketName().IsMatch(bucket)) return null;
        var file = SafePath.Resolve(Path.Combine(server.ObjectsDir, bucket), key);
        return file is null ? null : (bucket, key, file);
    }

    private static async Task Put(HttpContext ctx, StandInServer server)
    {
        if (Locate(ctx, server) is not var (bucket, key, file))
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var incoming = Path.Combine(server.ObjectsDir, ".incoming");
        Directory.CreateDirectory(incoming);
        var temp = Path.Combine(incoming, Guid.NewGuid().ToString("N"));
        string md5;
        long length = 0;
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = ArrayPool<byte>.Shared.Rent(81920);
            try
            {
                await using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
                int read;
                while ((read = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    await output.WriteAsync(buffer.AsMemory(0, read), ctx.RequestAborted);
                    length += read;
                }
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
            md5 = Convert.ToHexString(hash.GetHashAndReset());
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException or UnauthorizedAccessException)
        {
            // A body that did not arrive whole is not stored.
            TryDelete(temp);
            if (!ctx.RequestAborted.IsCancellationRequested && !ctx.Response.HasStarted)
                ctx.Response.StatusCode = e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status409Conflict;
            return;
        }
        var type = string.IsNullOrWhiteSpace(ctx.Request.ContentType) ? "application/octet-stream" : ctx.Request.ContentType;
        server.State.PutObject(new ObjectEntry(bucket, key, type, length, md5, Path.GetRelativePath(server.DataDir, file)));
        var url = PublicUrl(server, bucket, key);
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.Headers[UrlHeader] = url;
        ctx.Response.Headers.ETag = "\"" + md5 + "\"";
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(url);
    }

    private static Task Get(HttpContext ctx, StandInServer server)
    {
        if (Locate(ctx, server) is not var (bucket, key, _))
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }
        var entry = server.State.FindObject(bucket, key);
        if (entry is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        ctx.Response.Headers.ETag = "\"" + entry.Md5 + "\"";
        return FileResponder.SendAsync(ctx, Path.Combine(server.DataDir, entry.StoredPath), entry.ContentType);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
    }
}
