/*
 * Carries one request from the main thread to a worker and back. SendWebRequest parses the
 * address, then either posts a failure or starts RunAsync on the thread pool, which does the HTTP
 * exchange or reads a local file and packs the findings into a TransferOutcome. That outcome is
 * posted to the main thread, where Complete turns it into result, error text and handler content.
 * Abort and WatchDeadline also call Complete after cancelling the token; the first call wins.
 * While the worker runs, the main thread follows it through the two byte counters and
 * transferEnded.
 */
namespace Lumo.Host;

// The transfer: sending, the worker that exchanges, and the main-thread completion.
public sealed partial class WebRequest
{
    private IReadOnlyDictionary<string, string> responseHeaders = TransferOutcome.NoHeaders;
    private long receivedBytes;
    /// <summary>
    /// Stays 0 when the answer announces no length, and downloadProgress then reports 0 until the
    /// request is done.
    /// </summary>
    private long expectedBytes;
    private HostRuntime? runtime;
    private WebRequestOperation? operation;
    // Not disposed: it holds no timer, and a worker may still register on its token after the end.
    private CancellationTokenSource? cancel;
    private double deadline;
    private volatile bool transferEnded;

    /// <summary>Starts the transfer (main thread). The result is set on the main thread in a later frame.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ThrowIfSent();
        var rt = HostRuntime.Current;
        rt.Scene.AssertMainThread();
        // Set only after both checks passed, so a call from the wrong thread leaves the request
        // unsent.
        sent = true;
        runtime = rt;
        var op = operation = new WebRequestOperation(this);

        var target = RequestTarget.Parse(url);
        if (target.Error is not null)
        {
            // Posted instead of called, so the caller holds the operation before it finishes.
            rt.MainThread.Post(() => Complete(TransferOutcome.Failed(target.Error)));
            return op;
        }
        // No network: fail in the next frame without opening a connection. Local files need none.
        if (target.FilePath is null && rt.Device.Reachability == NetworkReachability.None)
        {
            rt.MainThread.Post(() => Complete(TransferOutcome.Failed(NetErrors.NoNetwork)));
            return op;
        }

        // Built before BeginWork: if this throws, no BeginWork is left without its EndWork.
        var message = target.Http is null ? null : BuildMessage(target.Http);
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        rt.BeginWork();
        if (timeoutSeconds > 0)
        {
            // Sent at clock 12.0 with a time-out of 5, the request fails in the first check at
            // 17.0 or later, unless the transfer has ended by then.
            deadline = rt.Clock.unscaledTime + timeoutSeconds;
            rt.MainThread.Post(WatchDeadline);
        }
        // The token is not given to Task.Run itself: a cancel before the start would then skip
        // RunAsync, and with it the EndWork in its finally block.
        _ = Task.Run(() => RunAsync(rt, target.FilePath, message, token));
        return op;
    }

    /// <summary>Stops a transfer in progress; it ends at once as a connection error.</summary>
    public void Abort()
    {
        // Does nothing before sending or after the end. If only a posted failure is pending,
        // cancel is still null and that later Complete finds isDone set.
        if (!sent || isDone) return;
        runtime?.Scene.AssertMainThread();
        cancel?.Cancel();
        Complete(TransferOutcome.Failed(NetErrors.Aborted));
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            if (bodyType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", bodyType);
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (message.Content is not null && IsContentHeader(name))
            {
                // Removes the type set from bodyType first, so a Content-Type set by hand replaces
                // it instead of becoming a second value. GetRequestHeader prefers the same one.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else message.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    /// <summary>Main thread, once per frame while the transfer runs with a time-out.</summary>
    private void WatchDeadline()
    {
        // An ended transfer has posted its result already: that result wins over the time-out.
        if (isDone || transferEnded) return;
        var rt = runtime!;
        if (rt.Clock.unscaledTime >= deadline)
        {
            cancel!.Cancel();
            Complete(TransferOutcome.Failed(NetErrors.Timeout));
            return;
        }
        rt.MainThread.Post(WatchDeadline);
    }

    // ---- worker ------------------------------------------------------------------------
    private async Task RunAsync(HostRuntime rt, string? filePath, HttpRequestMessage? message, CancellationToken token)
    {
        TransferOutcome? outcome = null;
        try
        {
            outcome = filePath is not null
                ? await ReadFileAsync(filePath, token).ConfigureAwait(false)
                : await ExchangeAsync(message!, token).ConfigureAwait(false);
            // Decoding runs here to keep its cost off the main thread. A 404 skips it, because
            // Complete will class that answer as a protocol error and deliver its body undecoded.
            if (outcome is { Result: WebRequestResult.Success, Status: < 400 })
                outcome.Decoded = handler.DecodeOffMainThread(outcome.Body, outcome.ContentType, url);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { outcome = null; }
        catch (Exception e) { outcome = TransferOutcome.Failed(NetErrors.Describe(e)); }
        finally
        {
            message?.Dispose();
            // Must precede the post: a WatchDeadline running in between then leaves the outcome
            // alone instead of reporting a time-out.
            transferEnded = true;
            // A cancelled transfer was already completed by the abort or the time-out.
            if (outcome is not null) rt.MainThread.Post(() => Complete(outcome));
            rt.EndWork();
        }
    }

    private async Task<TransferOutcome> ExchangeAsync(HttpRequestMessage message, CancellationToken token)
    {
        // Returns once the headers are in, so the announced size can be checked before the body is
        // read and the bytes counted as they arrive.
        using var response = await HostHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        var headers = NetHeaders.Collect(response);
        var announced = response.Content.Headers.ContentLength;
        if (announced is long n)
        {
            // An announced 3,000,000,000 bytes exceeds the longest array and fails here, with
            // status and headers kept.
            if (n > Array.MaxLength) return TransferOutcome.Failed("The body is too large to keep in memory", status, headers);
            Interlocked.Exchange(ref expectedBytes, n);
        }
        var buffer = new BodyBuffer(announced);
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // Ends when the announced bytes are all in, or at a read of 0 when the length is
            // unknown, zero or not reached.
            while (!buffer.Complete)
            {
                var read = await stream.ReadAsync(buffer.Free(), token).ConfigureAwait(false);
                if (read == 0) break;
                buffer.Advance(read);
                Interlocked.Add(ref receivedBytes, read);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
        {
            // Status and headers had already arrived, so the failure keeps them. A cancel by our
            // own token passes the filter above and reaches RunAsync, which drops the outcome.
            return TransferOutcome.Failed(NetErrors.Describe(e), status, headers);
        }
        // A short body is a broken exchange, never a smaller success.
        if (announced is long want && buffer.Length != want)
            return TransferOutcome.Failed($"Connection dropped after {buffer.Length} of {want} bytes", status, headers);
        return new TransferOutcome
        {
            Status = status,
            StatusLine = NetHeaders.StatusLine(response),
            Headers = headers,
            ContentType = response.Content.Headers.ContentType?.ToString(),
            Body = buffer.ToArray(),
        };
    }

    private async Task<TransferOutcome> ReadFileAsync(string path, CancellationToken token)
    {
        // The literal path goes first, so a file really named "a%20b" wins over "a b".
        var found = File.Exists(path) ? path : RequestTarget.Unescaped(path);
        if (found is null) return TransferOutcome.Failed("Cannot read file: not found: " + path);
        byte[] bytes;
        try { bytes = await File.ReadAllBytesAsync(found, token).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return TransferOutcome.Failed("Cannot read file: " + e.Message);
        }
        Interlocked.Exchange(ref expectedBytes, bytes.Length);
        Interlocked.Exchange(ref receivedBytes, bytes.Length);
        // Status 200 sends a file down the same success path as an HTTP answer; headers stay empty
        // and the content type null.
        return new TransferOutcome { Status = 200, StatusLine = "200 OK", Body = bytes };
    }

    // ---- main thread -------------------------------------------------------------------
    private void Complete(TransferOutcome outcome)
    {
        // Abort or a time-out may have completed the request while the worker's outcome was still
        // queued; the late one is ignored.
        if (isDone) return;
        responseCode = outcome.Status;
        responseHeaders = outcome.Headers;
        var kind = outcome.Result;
        var text = outcome.Error;
        if (kind == WebRequestResult.Success && outcome.Status >= 400)
        {
            // The error text becomes the status line, such as "HTTP/1.1 404 Not Found".
            kind = WebRequestResult.ProtocolError;
            text = outcome.StatusLine;
        }
        // Called for failures too, with decode false. A refusal by the handler overrides whatever
        // kind was chosen above.
        if (!handler.Deliver(outcome.Body, outcome.ContentType, decode: kind == WebRequestResult.Success, outcome.Decoded))
        {
            kind = WebRequestResult.DataProcessingError;
            text = handler.error;
        }
        result = kind;
        error = text;
        isDone = true;
        // Comes last, so whatever reacts to the finished operation reads final values.
        operation!.Finish();
    }
}

/// <summary>Where a request goes: a local file, an http(s) address, or nowhere (with the reason).</summary>
internal readonly record struct RequestTarget(Uri? Http, string? FilePath, string? Error)
{
    private const string FileScheme = "file://";

    /// <summary>
    /// Exactly one of the three parts is set in the returned target.
    /// </summary>
    public static RequestTarget Parse(string url)
    {
        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            // The cache builds "file://" + a plain path, so the rest is taken as it is.
            var path = url[FileScheme.Length..];
            if (path.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) path = path["localhost".Length..];
            return path.Length == 0 ? new(null, null, "Malformed URL: " + url) : new(null, path, null);
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return new(uri, null, null);
        return new(null, null, "Malformed URL: " + url);
    }

    /// <summary>A percent-escaped file address ("file:///a%20b") names the unescaped path.</summary>
    public static string? Unescaped(string path)
    {
        if (!path.Contains('%')) return null;
        var plain = Uri.UnescapeDataString(path);
        // Null means there is no other file to try: unescaping changed nothing, or the plain path
        // does not exist.
        return plain != path && File.Exists(plain) ? plain : null;
    }
}
