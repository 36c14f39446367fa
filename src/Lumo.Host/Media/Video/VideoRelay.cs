using System.Net;

namespace Lumo.Host;

/// <summary>
/// A loopback door in front of one video address: the decoder reads from it, and it forwards each
/// request with the player's headers (a login token) and byte range, so no secret goes on a command
/// line or into a log.
/// </summary>
internal sealed class VideoRelay : IDisposable
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };

    private readonly HttpListener listener;
    private readonly string upstream;
    private readonly KeyValuePair<string, string>[] headers;
    private readonly CancellationTokenSource stop = new();

    public VideoRelay(string upstream, IEnumerable<KeyValuePair<string, string>> headers)
    {
        this.upstream = upstream;
        this.headers = headers.ToArray();
        // A listener that failed to start is disposed, so each try takes a new one; the port is one the
        // system just handed out, which another process can still take before the listener binds it.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var candidate = new HttpListener();
            try
            {
                candidate.Prefixes.Add($"http://127.0.0.1:{port}/");
                candidate.Start();
                listener = candidate;
                // The file name keeps the address's extension: the decoder guesses the format from it.
                Address = $"http://127.0.0.1:{port}/media{Path.GetExtension(new Uri(upstream).AbsolutePath)}";
                break;
            }
            catch (HttpListenerException) when (attempt < 30)
            {
                candidate.Close();
            }
        }
        _ = Task.Run(Loop);
    }

    public string Address { get; } = "";

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try { return ((IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Forward(ctx));
        }
    }

    private async Task Forward(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            using var ask = new HttpRequestMessage(ctx.Request.HttpMethod == "HEAD" ? HttpMethod.Head : HttpMethod.Get, upstream);
            foreach (var (name, value) in headers) ask.Headers.TryAddWithoutValidation(name, value);
            if (ctx.Request.Headers["Range"] is { Length: > 0 } range) ask.Headers.TryAddWithoutValidation("Range", range);
            using var answer = await Http.SendAsync(ask, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
            res.StatusCode = (int)answer.StatusCode;
            if (answer.Content.Headers.ContentType is { } type) res.ContentType = type.ToString();
            if (answer.Content.Headers.ContentLength is { } length) res.ContentLength64 = length;
            if (answer.Content.Headers.ContentRange is { } span) res.AddHeader("Content-Range", span.ToString());
            if (answer.Headers.AcceptRanges.Count > 0) res.AddHeader("Accept-Ranges", string.Join(",", answer.Headers.AcceptRanges));
            if (ctx.Request.HttpMethod != "HEAD")
                await answer.Content.CopyToAsync(res.OutputStream, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            try { res.StatusCode = 502; } catch (Exception inner) when (inner is not OutOfMemoryException) { }
        }
        finally
        {
            try { res.Close(); } catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
