/*
 * Turns a file path into an HTTP answer: SendAsync sets the headers and sends the bytes, and
 * RangeRequest.Parse decides which bytes those are. Parse has three outcomes: no usable range (the
 * whole file is sent), a range with inclusive ends that lie inside the file, or one that can't be
 * satisfied (416). A fault that ignores ranges skips the parsing and the Accept-Ranges header.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace Lumo.StandIn;

/// <summary>Answers GET and HEAD with a file: whole (200) or one byte range (206), as a CDN does.</summary>
public static class FileResponder
{
    private static readonly FileExtensionContentTypeProvider Types = new();

    public static string ContentTypeFor(string path) =>
        Types.TryGetContentType(path, out var type) ? type : "application/octet-stream";

    public static async Task SendAsync(HttpContext ctx, string path, string contentType)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Taken once, so the range, Content-Range and Content-Length all agree on one size.
        var length = info.Length;
        var ignoreRange = FaultMiddleware.IgnoresRange(ctx);
        var response = ctx.Response;
        response.ContentType = contentType;
        if (!ignoreRange) response.Headers.AcceptRanges = "bytes";

        long from = 0, count = length;
        var range = ignoreRange ? RangeRequest.None : RangeRequest.Parse(ctx.Request.Headers.Range.ToString(), length);
        if (range.Unsatisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes */{length}");
            response.ContentLength = 0;
            return;
        }
        if (range.Present)
        {
            from = range.From;
            // Both ends are inclusive: 0-99 is 100 bytes.
            count = range.To - range.From + 1;
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {range.From}-{range.To}/{length}");
        }
        // Set before the HEAD return so that HEAD announces the same length as GET, and so that a
        // truncated body falls short of it.
        response.ContentLength = count;
        if (HttpMethods.IsHead(ctx.Request.Method) || count == 0) return;
        // A client that goes away ends the send quietly; a cancellation from elsewhere still
        // surfaces.
        try { await response.SendFileAsync(path, from, count, ctx.RequestAborted); }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
    }
}

/// <summary>One "bytes=" range of a Range header, resolved against the file length. Several ranges are served as the whole file.</summary>
public readonly record struct RangeRequest(bool Present, bool Unsatisfiable, long From, long To)
{
    public static readonly RangeRequest None = default;

    /// <summary>
    /// For a 1000-byte file, "bytes=900-" gives 900-999, "bytes=-200" gives 800-999 and
    /// "bytes=500-2000" is clamped to 500-999.
    /// </summary>
    public static RangeRequest Parse(string header, long length)
    {
        if (string.IsNullOrWhiteSpace(header)) return None;
        header = header.Trim();
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return None;
        var spec = header["bytes=".Length..].Trim();
        if (spec.Contains(',')) return None;
        var dash = spec.IndexOf('-');
        if (dash < 0) return None;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        // Digits only: a sign, an inner space or a number too big for long fails to parse, and the
        // header is then ignored.
        const NumberStyles digits = NumberStyles.None;
        if (first.Length == 0)
        {
            // "bytes=-N": the last N bytes.
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var suffix)) return None;
            // An empty file has no last byte, so To would come out as -1.
            if (suffix == 0 || length == 0) return new(false, true, 0, 0);
            return new(true, false, System.Math.Max(0, length - suffix), length - 1);
        }
        if (!long.TryParse(first, digits, CultureInfo.InvariantCulture, out var from)) return None;
        var to = length - 1;
        if (last.Length > 0)
        {
            // A reversed range such as "5-2" counts as malformed and yields the whole file, even
            // when its start is past the end of the file.
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var end) || end < from) return None;
            to = System.Math.Min(end, length - 1);
        }
        // Also catches every start on an empty file, and keeps From at or below To: "1000-2000" of
        // 1000 bytes has To clamped to 999.
        if (from >= length) return new(false, true, 0, 0);
        return new(true, false, from, to);
    }
}
