using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Xunit;

namespace Lumo.Host.Tests.Net;

/// <summary>The WebSocket client against a small loopback server: whole frames, events on the main thread, closes and refusals.</summary>
public sealed class WebSocketClientTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HttpListener listener;
    private readonly int port;

    public WebSocketClientTests()
    {
        // The free port may be taken by another process before the listener binds it, and a listener that
        // failed to start is disposed: each try takes a new one on a new port.
        for (var attempt = 0; ; attempt++)
        {
            port = FreePort();
            var candidate = new HttpListener();
            try
            {
                candidate.Prefixes.Add($"http://127.0.0.1:{port}/");
                candidate.Start();
                listener = candidate;
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                candidate.Close();
            }
        }
    }

    public void Dispose()
    {
        listener.Close();
        host.Dispose();
    }

    // Steps frames, letting the client's worker finish what it counts as work between them.
    private bool Until(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, TimeSpan.FromSeconds(10));
            host.Step();
        }
        return condition();
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var p = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return p;
    }

    // Answers the first text frame with its echo split into pieces and a second, short frame, then closes with 4001.
    private async Task ServeOnce()
    {
        var ctx = await listener.GetContextAsync();
        var ws = (await ctx.AcceptWebSocketAsync(null)).WebSocket;
        var buffer = new byte[1 << 16];
        var got = await ws.ReceiveAsync(buffer, CancellationToken.None);
        var echo = buffer.AsMemory(0, got.Count);
        for (var i = 0; i < echo.Length; i += 1000)
            await ws.SendAsync(echo[i..Math.Min(echo.Length, i + 1000)], WebSocketMessageType.Text, i + 1000 >= echo.Length, CancellationToken.None);
        await ws.SendAsync(Encoding.UTF8.GetBytes("完"), WebSocketMessageType.Text, true, CancellationToken.None);
        await ws.CloseOutputAsync((WebSocketCloseStatus)4001, "", CancellationToken.None);
        try { await ws.ReceiveAsync(buffer, CancellationToken.None); }
        catch (WebSocketException) { }
    }

    [Fact]
    public void FramesArriveWholeOnTheMainThreadInOrderAndTheCloseCodeFollows()
    {
        var server = Task.Run(ServeOnce); // off the host, whose context would hold its awaits
        var client = new WebSocketClient();
        var events = new List<string>();
        var main = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        var text = string.Concat(Enumerable.Repeat("你好，世界。", 800));
        client.OnOpen += () => { threads.Add(Environment.CurrentManagedThreadId); events.Add("open"); client.Send(text); };
        client.OnMessage += m => { threads.Add(Environment.CurrentManagedThreadId); events.Add(m == text ? "echo" : m); };
        client.OnClose += c => { threads.Add(Environment.CurrentManagedThreadId); events.Add("close " + c); };
        client.OnError += e => events.Add("error");
        client.Connect(new Uri($"ws://127.0.0.1:{port}/"));
        Assert.True(Until(() => events.Contains("close 4001"), 2000));
        Assert.Equal(["open", "echo", "完", "close 4001"], events);
        Assert.Equal([main], threads);
        Assert.True(SpinWait.SpinUntil(() => server.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, host.Runtime.WorkInFlight);
        Assert.False(client.Send("late"));
    }

    [Fact]
    public void ARefusedConnectionReportsAnErrorAndAnAbnormalClose()
    {
        // A port held bound but not listening refuses, and no other process can start listening on it meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var refusing = ((IPEndPoint)closed.LocalEndPoint!).Port;
        var client = new WebSocketClient();
        var events = new List<string>();
        client.OnOpen += () => events.Add("open");
        client.OnError += _ => events.Add("error");
        client.OnClose += c => events.Add("close " + c);
        client.Connect(new Uri($"ws://127.0.0.1:{refusing}/"));
        Assert.True(Until(() => events.Count == 2, 2000));
        Assert.Equal(["error", "close 1006"], events);
        Assert.Equal(0, host.Runtime.WorkInFlight);
    }
}
