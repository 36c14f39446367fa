using System.Buffers;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// Object storage: "PUT /oss/{bucket}/{key}" stores the body and answers 200 with the object's public
/// address (body text and the X-Object-Url header, MD5 as the ETag); the address then serves it. A put is
/// signed, dated within 15 minutes of the server's clock, and carries the session of the user whose
/// folder ("…/User/{id}_{shown id}/…") the key lies in, in either bucket (in the private one also their log folder).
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
        app.MapGet("/" + PrivateObjects.SignPath, ctx => PrivateObjects.Sign(ctx, server));
    }

    /// <summary>The public address of an object.</summary>
    public static string PublicUrl(StandInServer server, string bucket, string key) =>
        server.PublicBaseUrl + Root + "/" + bucket + "/" + EscapedKey(key);

    private static string EscapedKey(string key) => string.Join('/', key.Split('/').Select(Uri.EscapeDataString));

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

    /// <summary>The folder of uploads on their way; what a stopped server left there is removed at start.</summary>
    public const string IncomingFolder = ".incoming";

    private static async Task Put(HttpContext ctx, StandInServer server)
    {
        if (Locate(ctx, server) is not var (bucket, key, file))
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var signed = ObjectStoreSignature.Valid(server.Options.ObjectStoreKeys, ctx.Request.Headers.Authorization.ToString(),
            ctx.Request.ContentType ?? "", ctx.Request.Headers.Date.ToString(), bucket, key);
        if (!signed)
        {
            await Refuse(ctx, "the request signature is missing or does not match");
            return;
        }
        // The date is signed too, so a put dated near the server's clock can't be replayed once the window has passed.
        if (!ObjectStoreSignature.DatedNear(ctx.Request.Headers.Date.ToString(), server.Clock()))
        {
            await Refuse(ctx, "the request date is missing or more than 15 minutes from the server's clock");
            return;
        }
        var isPrivate = bucket == server.Options.PrivateBucket;
        if (!PrivateObjects.MayPut(server, ctx.Request.Headers[PrivateObjects.TokenHeader].ToString(), key, logs: isPrivate))
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var incoming = Path.Combine(server.ObjectsDir, IncomingFolder);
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
        // The answer is made before the object is kept, so an answer that can't be sent leaves nothing stored.
        // A private object has no address: its owner gets a reference to ask a signed one for (in the header with
        // the key escaped as a public address is, since a header carries no other characters than ASCII).
        var url = isPrivate ? PrivateObjects.Reference(key) : PublicUrl(server, bucket, key);
        var headerUrl = isPrivate ? PrivateObjects.Reference(EscapedKey(key)) : url;
        // The file and its record change as one step per key, so a read never pairs one upload's body with another's record.
        var gate = server.ObjectLock(bucket, key);
        await gate.WaitAsync(CancellationToken.None);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Move(temp, file, overwrite: true);
            server.State.Objects.PutObject(new ObjectEntry(bucket, key, type, length, md5, Path.GetRelativePath(server.DataDir, file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            ctx.Response.StatusCode = StatusCodes.Status409Conflict;
            return;
        }
        finally { gate.Release(); }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.Headers[UrlHeader] = headerUrl;
        ctx.Response.Headers.ETag = "\"" + md5 + "\"";
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(url);
    }

    private static Task Refuse(HttpContext ctx, string why)
    {
        ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(why, ctx.RequestAborted);
    }

    private static async Task Get(HttpContext ctx, StandInServer server)
    {
        if (Locate(ctx, server) is not var (bucket, key, _))
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (bucket == server.Options.PrivateBucket && !PrivateObjects.SignedGet(server, key, ctx.Request.Query["expires"].ToString(), ctx.Request.Query["signature"].ToString()))
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        // Held while the answer is sent: a put of the same key waits, so body, ETag and type belong together.
        var gate = server.ObjectLock(bucket, key);
        await gate.WaitAsync(ctx.RequestAborted);
        try
        {
            var entry = server.State.Objects.FindObject(bucket, key);
            if (entry is null)
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            ctx.Response.Headers.ETag = "\"" + entry.Md5 + "\"";
            await FileResponder.SendAsync(ctx, Path.Combine(server.DataDir, entry.StoredPath), entry.ContentType);
        }
        finally { gate.Release(); }
    }

    /// <summary>Removes the uploads a stopped server left half-written.</summary>
    internal static void ClearIncoming(StandInServer server)
    {
        var incoming = Path.Combine(server.ObjectsDir, IncomingFolder);
        if (!Directory.Exists(incoming)) return;
        foreach (var file in Directory.GetFiles(incoming)) TryDelete(file);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
    }
}
