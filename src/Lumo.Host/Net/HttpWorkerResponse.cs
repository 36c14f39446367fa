namespace Lumo.Host;

/// <summary>
/// The answer to a worker GET: status and headers at once, the body as a stream (or read whole
/// into <see cref="Bytes"/>). Dispose it to release the connection.
/// </summary>
public sealed class HttpWorkerResponse : IDisposable
{
    private readonly HttpRequestMessage request;
    private readonly HttpResponseMessage response;
    private readonly TimeSpan timeout;
    private readonly CancellationToken cancellation;
    private WorkerBodyStream? body;

    internal HttpWorkerResponse(HttpRequestMessage request, HttpResponseMessage response, bool rangeRequested, TimeSpan timeout, CancellationToken cancellation)
    {
        this.request = request;
        this.response = response;
        this.timeout = timeout;
        this.cancellation = cancellation;
        RangeRequested = rangeRequested;
        Headers = NetHeaders.Collect(response);
        var range = response.Content.Headers.ContentRange;
        if (range is not null) ContentRange = new ContentRangeInfo(range.From, range.To, range.Length);
    }

    public int StatusCode => (int)response.StatusCode;
    public string ReasonPhrase => response.ReasonPhrase ?? "";
    public bool IsSuccess => StatusCode is >= 200 and <= 299;
    /// <summary>The server answered with an HTTP error status (400 or more).</summary>
    public bool IsProtocolError => StatusCode >= 400;
    /// <summary>206: the body is the part that was asked for.</summary>
    public bool IsPartial => StatusCode == 206;
    public bool RangeRequested { get; }
    /// <summary>A range was asked for and the whole file came (200): a resumable transfer must start over.</summary>
    public bool RangeIgnored => RangeRequested && StatusCode == 200;

    /// <summary>The answer's headers and content headers, names compared ignoring case.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }
    public string? GetHeader(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>The length of this answer's body (the part for a 206).</summary>
    public long? ContentLength => response.Content.Headers.ContentLength;
    public ContentRangeInfo? ContentRange { get; }
    /// <summary>The server says it serves byte ranges of this resource.</summary>
    public bool AcceptRanges => response.Headers.AcceptRanges.Contains("bytes");

    /// <summary>The body as it arrives. Reads time out after the client's time-out without data; a short body throws <see cref="IOException"/>.</summary>
    public Stream Body => body ??= new WorkerBodyStream(response, ContentLength, timeout, cancellation);

    /// <summary>The whole body, once <see cref="ReadAllBytes"/> ran (or the response came from a GetBytes call).</summary>
    public byte[]? Bytes { get; private set; }

    public byte[] ReadAllBytes()
    {
        if (Bytes is not null) return Bytes;
        var buffer = new BodyBuffer(ContentLength);
        var stream = Body;
        while (!buffer.Complete)
        {
            var read = stream.Read(buffer.Free().Span);
            if (read == 0) break;
            buffer.Advance(read);
        }
        return Bytes = buffer.ToArray();
    }

    public async Task<byte[]> ReadAllBytesAsync()
    {
        if (Bytes is not null) return Bytes;
        var buffer = new BodyBuffer(ContentLength);
        var stream = Body;
        while (!buffer.Complete)
        {
            var read = await stream.ReadAsync(buffer.Free()).ConfigureAwait(false);
            if (read == 0) break;
            buffer.Advance(read);
        }
        return Bytes = buffer.ToArray();
    }

    public void Dispose()
    {
        body?.Dispose();
        response.Dispose();
        request.Dispose();
    }
}

/// <summary>
/// The body of a worker answer: each read waits at most the time-out for data (a stalled server
/// fails instead of hanging the worker), and the end is checked against the announced length.
/// </summary>
internal sealed class WorkerBodyStream : Stream
{
    private readonly Stream inner;
    private readonly long? expected;
    private readonly TimeSpan timeout;
    private readonly CancellationToken caller;
    private readonly CancellationTokenSource watch;
    private long total;

    public WorkerBodyStream(HttpResponseMessage response, long? expected, TimeSpan timeout, CancellationToken caller)
    {
        this.expected = expected;
        this.timeout = timeout;
        this.caller = caller;
        inner = response.Content.ReadAsStream(caller);
        watch = CancellationTokenSource.CreateLinkedTokenSource(caller);
        // Blocking reads take no token: closing the answer is what ends a stalled one.
        watch.Token.Register(static s => ((HttpResponseMessage)s!).Dispose(), response);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        Arm();
        int read;
        try { read = inner.Read(buffer); }
        catch (Exception e) when (e is not TimeoutException) { throw Translate(e); }
        finally { Disarm(); }
        return Count(read);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Arm();
        int read;
        try { read = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false); }
        catch (Exception e) when (e is not TimeoutException && !cancellationToken.IsCancellationRequested) { throw Translate(e); }
        finally { Disarm(); }
        return Count(read);
    }

    private void Arm()
    {
        if (watch.IsCancellationRequested) throw Translate(new ObjectDisposedException(nameof(WorkerBodyStream)));
        if (timeout != Timeout.InfiniteTimeSpan) watch.CancelAfter(timeout);
    }

    private void Disarm()
    {
        if (!watch.IsCancellationRequested) watch.CancelAfter(Timeout.InfiniteTimeSpan);
    }

    private Exception Translate(Exception e)
    {
        if (caller.IsCancellationRequested) return new OperationCanceledException("The transfer was cancelled.", e, caller);
        if (watch.IsCancellationRequested) return new TimeoutException($"No data for {timeout.TotalSeconds:0.###} s.", e);
        return e;
    }

    private int Count(int read)
    {
        total += read;
        if (read == 0 && expected is long want && total < want)
            throw new IOException($"The body ended after {total} of {want} bytes.");
        return read;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => total; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            watch.Dispose();
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
