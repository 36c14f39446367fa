using System.Net.WebSockets;
using System.Text;

namespace Lumo.Host;

/// <summary>
/// A WebSocket client for text frames: connect, send, receive whole frames, close. The socket runs on
/// a worker; every event is posted to the main thread of the host that made the client. A client can
/// be connected again after it closed. Connecting counts as work in flight until the open event is
/// posted, and a connection that was sent to counts until it closes, the way a request counts until
/// its answer: the host's exit (and a test's wait) lets it finish.
/// </summary>
public sealed class WebSocketClient
{
    private readonly HostRuntime runtime;
    private ClientWebSocket? socket;
    private CancellationTokenSource? cancel;
    private Link? link;

    // One connection's share of the host's work in flight.
    private sealed class Link
    {
        public int connecting = 1, sent;
    }
    // Bumped by each Connect: events of an older connection are dropped.
    private int generation;

    public WebSocketClient() => runtime = HostRuntime.Current;

    public event Action? OnOpen;
    public event Action<string>? OnMessage;
    public event Action<string>? OnError;
    /// <summary>The close code (1006 when the connection broke without a close frame).</summary>
    public event Action<int>? OnClose;

    public bool IsOpen => socket?.State == WebSocketState.Open;

    /// <summary>Connects to the address; a connection still up is dropped first.</summary>
    public void Connect(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        Abort();
        var gen = ++generation;
        var ws = socket = new ClientWebSocket();
        var cts = cancel = new CancellationTokenSource();
        var l = link = new Link();
        runtime.BeginWork();
        _ = Task.Run(() => RunAsync(ws, l, address, gen, cts.Token));
    }

    /// <summary>Sends one text frame; false when no connection is open.</summary>
    public bool Send(string text)
    {
        if (socket is not { State: WebSocketState.Open } ws) return false;
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        if (link is { } l && Interlocked.CompareExchange(ref l.sent, 1, 0) == 0) runtime.BeginWork();
        // One send at a time on a socket: the sends are chained.
        lock (sendGate) sending = sending.ContinueWith(_ => ws.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None), TaskScheduler.Default).Unwrap();
        return true;
    }

    private readonly object sendGate = new();
    private Task sending = Task.CompletedTask;

    /// <summary>Starts a normal close; OnClose follows.</summary>
    public void Close()
    {
        if (socket is not { State: WebSocketState.Open } ws) return;
        _ = ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
    }

    private void Abort()
    {
        cancel?.Cancel();
        try { socket?.Abort(); }
        catch (ObjectDisposedException) { }
        socket = null;
        cancel = null;
    }

    private void Post(int gen, Action action) => runtime.MainThread.Post(() =>
    {
        if (gen == generation) action();
    });

    private async Task RunAsync(ClientWebSocket ws, Link l, Uri address, int gen, CancellationToken ct)
    {
        var code = 1006;
        try
        {
            await ws.ConnectAsync(address, ct).ConfigureAwait(false);
            Post(gen, () => OnOpen?.Invoke());
            if (Interlocked.Exchange(ref l.connecting, 0) == 1) runtime.EndWork();
            var buffer = new byte[16 * 1024];
            var frame = new MemoryStream();
            while (!ct.IsCancellationRequested)
            {
                var got = await ws.ReceiveAsync(buffer, ct).ConfigureAwait(false);
                if (got.MessageType == WebSocketMessageType.Close)
                {
                    code = (int)(ws.CloseStatus ?? WebSocketCloseStatus.Empty);
                    if (ws.State == WebSocketState.CloseReceived)
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    break;
                }
                frame.Write(buffer, 0, got.Count);
                if (!got.EndOfMessage) continue;
                if (got.MessageType == WebSocketMessageType.Text)
                {
                    var text = Encoding.UTF8.GetString(frame.GetBuffer(), 0, (int)frame.Length);
                    Post(gen, () => OnMessage?.Invoke(text));
                }
                frame.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or HttpRequestException)
        {
            if (!ct.IsCancellationRequested)
            {
                var message = e.Message;
                Post(gen, () => OnError?.Invoke(message));
            }
        }
        finally
        {
            var closed = code;
            if (!ct.IsCancellationRequested) Post(gen, () => OnClose?.Invoke(closed));
            ws.Dispose();
            if (Interlocked.Exchange(ref l.connecting, 0) == 1) runtime.EndWork();
            // Marked as sent so that a late Send counts nothing more.
            if (Interlocked.Exchange(ref l.sent, 2) == 1) runtime.EndWork();
        }
    }
}
