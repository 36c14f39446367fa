namespace Lumo.Host;

/// <summary>
/// GET requests for worker threads (resumable downloads): blocking or task-based, with an optional
/// byte range, usable from any thread without the main thread. Connection failures throw
/// <see cref="HttpRequestException"/>, time-outs <see cref="TimeoutException"/>; an HTTP error
/// status is an answer like any other (see <see cref="HttpWorkerResponse.IsProtocolError"/>).
/// </summary>
public sealed class HttpWorkerClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public HttpWorkerClient() : this(DefaultTimeout) { }

    /// <param name="timeout">The longest wait for the answer's headers, and for each read of its body.</param>
    public HttpWorkerClient(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout));
        Timeout = timeout;
    }

    public TimeSpan Timeout { get; }

    /// <summary>Blocks until the headers arrived; the body is then read from <see cref="HttpWorkerResponse.Body"/>.</summary>
    public HttpWorkerResponse Get(string url, ByteRange? range = null, CancellationToken cancellationToken = default)
    {
        var message = Build(url, range);
        using var headersDue = Deadline(cancellationToken);
        HttpResponseMessage response;
        try { response = HostHttp.Client.Send(message, HttpCompletionOption.ResponseHeadersRead, headersDue.Token); }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested) { message.Dispose(); throw TimedOut(url); }
        catch { message.Dispose(); throw; }
        return new HttpWorkerResponse(message, response, range is not null, Timeout, cancellationToken);
    }

    public async Task<HttpWorkerResponse> GetAsync(string url, ByteRange? range = null, CancellationToken cancellationToken = default)
    {
        var message = Build(url, range);
        using var headersDue = Deadline(cancellationToken);
        HttpResponseMessage response;
        try { response = await HostHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, headersDue.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested) { message.Dispose(); throw TimedOut(url); }
        catch { message.Dispose(); throw; }
        return new HttpWorkerResponse(message, response, range is not null, Timeout, cancellationToken);
    }

    /// <summary>Blocks until the whole body arrived; it is in <see cref="HttpWorkerResponse.Bytes"/>. A short body throws <see cref="IOException"/>.</summary>
    public HttpWorkerResponse GetBytes(string url, ByteRange? range = null, CancellationToken cancellationToken = default)
    {
        var response = Get(url, range, cancellationToken);
        try { response.ReadAllBytes(); }
        catch { response.Dispose(); throw; }
        return response;
    }

    public async Task<HttpWorkerResponse> GetBytesAsync(string url, ByteRange? range = null, CancellationToken cancellationToken = default)
    {
        var response = await GetAsync(url, range, cancellationToken).ConfigureAwait(false);
        try { await response.ReadAllBytesAsync().ConfigureAwait(false); }
        catch { response.Dispose(); throw; }
        return response;
    }

    private static HttpRequestMessage Build(string url, ByteRange? range)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Not an http(s) address: " + url, nameof(url));
        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (range is ByteRange r) message.Headers.TryAddWithoutValidation("Range", r.HeaderValue);
        return message;
    }

    private CancellationTokenSource Deadline(CancellationToken caller)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(caller);
        if (Timeout != System.Threading.Timeout.InfiniteTimeSpan) cts.CancelAfter(Timeout);
        return cts;
    }

    private TimeoutException TimedOut(string url) => new($"No answer from {url} within {Timeout.TotalSeconds:0.###} s.");
}
