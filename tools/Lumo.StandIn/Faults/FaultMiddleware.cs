/*
 * Looks up the fault set for a request path and plays it out around the rest of the pipeline. A
 * wait comes first, then a fixed status that ends the request, and only then do the range flag and
 * the body limit go in place before the handler runs. The range flag travels in the request's
 * Items, where the file code reads it back through IgnoresRange. The body limit is a counting
 * stream put in place of the response body; once the handler returns, its Cut flag decides whether
 * the answer must be aborted.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;

namespace Lumo.StandIn;

/// <summary>Applies the fault of a request around its handler: delay, status, and the body cuts.</summary>
internal sealed class FaultMiddleware
{
    /// <summary>
    /// Compared by reference, so no other entry in Items can collide with it; only the key's
    /// presence counts.
    /// </summary>
    private static readonly object IgnoreRangeKey = new();
    private readonly RequestDelegate next;
    private readonly Faults faults;
    private readonly IHostApplicationLifetime lifetime;

    public FaultMiddleware(RequestDelegate next, StandInServer server, IHostApplicationLifetime lifetime)
    {
        this.next = next;
        faults = server.Faults;
        this.lifetime = lifetime;
    }

    /// <summary>The handler should serve whole files only.</summary>
    public static bool IgnoresRange(HttpContext ctx) => ctx.Items.ContainsKey(IgnoreRangeKey);

    public async Task InvokeAsync(HttpContext ctx)
    {
        // Read once per request: a switch changed while this request waits or sends affects later
        // requests only.
        var fault = faults.For(ctx.Request.Path.Value ?? "/");
        if (fault is null)
        {
            await next(ctx);
            return;
        }
        if (fault.DelayMs > 0 || fault.HeldUntil is not null)
        {
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, lifetime.ApplicationStopping);
            try
            {
                // The two waits run one after the other, so a delay adds to a hold. A held task
                // that is itself cancelled also ends in the abort below, while one that fails
                // throws out of the middleware.
                if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, stop.Token);
                if (fault.HeldUntil is { } held) await held.WaitAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                ctx.Abort();
                return;
            }
        }
        if (fault.Status is int status)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync($"stand-in fault: status {status}");
            return;
        }
        if (fault.IgnoreRange) ctx.Items[IgnoreRangeKey] = true;
        // With both limits set the drop wins: its count is used and TruncateTo is ignored.
        var limit = fault.DropAfterBytes ?? fault.TruncateTo;
        FaultBodyStream? cutter = null;
        if (limit is long bytes)
            ctx.Response.Body = cutter = new FaultBodyStream(ctx, ctx.Response.Body, bytes, drop: fault.DropAfterBytes is not null);
        await next(ctx);
        // Without an announced length a cut answer would end cleanly, a shorter success to the
        // client: it must end unfinished, as a cut one does.
        if (cutter is { Cut: true } && ctx.Response.ContentLength is null) ctx.Abort();
    }
}

/// <summary>Passes the first N body bytes, then cuts the connection (drop) or swallows the rest (truncate).</summary>
internal sealed class FaultBodyStream : Stream
{
    private readonly HttpContext ctx;
    private readonly Stream inner;
    private readonly bool drop;
    /// <summary>
    /// Body bytes that may still pass; never negative, as a write takes at most this many.
    /// </summary>
    private long left;
    private bool cut;

    /// <summary>Bytes past the limit were asked for, so the answer was cut.</summary>
    public bool Cut => cut;

    public FaultBodyStream(HttpContext ctx, Stream inner, long limit, bool drop)
    {
        this.ctx = ctx;
        this.inner = inner;
        this.drop = drop;
        left = System.Math.Max(0, limit);
    }

    /// <summary>
    /// With a limit of 10 and two writes of 6, the first passes whole and leaves 4; the second
    /// passes 4 bytes and cuts. Later writes return as if they had succeeded, so in truncate mode
    /// the handler runs to its end unaware.
    /// </summary>
    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cut) return;
        var pass = (int)System.Math.Min(left, buffer.Length);
        if (pass > 0)
        {
            await inner.WriteAsync(buffer[..pass], cancellationToken);
            left -= pass;
        }
        // A body that ends exactly on the limit is complete, not cut; only a further byte triggers
        // the cut.
        if (pass == buffer.Length) return;
        // Bytes past the limit were asked for: the answer is cut here.
        cut = true;
        // Pushes the passed bytes out before the abort; it calls the inner stream directly because
        // FlushAsync here does nothing once cut is set.
        await inner.FlushAsync(cancellationToken);
        if (drop) ctx.Abort();
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks on the async path so that the counting and cutting live in one place.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => cut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);
    public override void Flush() => FlushAsync(default).GetAwaiter().GetResult();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
