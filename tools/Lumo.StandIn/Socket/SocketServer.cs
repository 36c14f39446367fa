using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Protocol;

namespace Lumo.StandIn;

/// <summary>One envelope that reached the socket side, with the user its token named (null: no live session).</summary>
public sealed record SocketEnvelope(Msg_C2S Message, long? UserId);

/// <summary>
/// The app server's long connection on 127.0.0.1: length-prefixed envelopes both ways (4-byte big-endian
/// length, then the serialised envelope). It learns a connection's user from the login token of its
/// envelopes, answers heartbeats, streams AI answers for 10141 and can push any envelope to a user.
/// It can be stopped and started again on the same port while the rest of the server keeps answering.
/// </summary>
public sealed class SocketServer : IDisposable
{
    public const int MaxFrameLength = 16 * 1024 * 1024;

    private readonly StandInServer server;
    private readonly ConcurrentDictionary<SocketConnection, byte> connections = new();
    private TcpListener? listener;
    private CancellationTokenSource? stopping;
    private long nextStreamId = 1000;

    internal SocketServer(StandInServer server)
    {
        this.server = server;
        server.State.Inbox.AlertQueued += DeliverPending;
    }

    /// <summary>Sends the alerts kept for a user to their connections; they stay kept while none is open or none took them.</summary>
    public void DeliverPending(long userId)
    {
        if (ConnectionsOf(userId) == 0) return;
        foreach (var alert in server.State.Inbox.TakePendingAlerts(userId))
            // Kept again without the event: a full queue would otherwise be asked at once again.
            if (Push(userId, alert) == 0) server.State.Inbox.AddAlert(userId, alert, server.Days.NowMs);
    }

    /// <summary>The port, fixed by the first start (0 in the options picks a free one).</summary>
    public int Port { get; private set; }
    public bool Running => listener is not null;

    /// <summary>Socket connections close after this long without a frame from the client (three heartbeat intervals).</summary>
    public const long SilentMs = 45_000;

    /// <summary>The envelopes received while <see cref="KeepReceived"/> is on, the newest <see cref="BoundedLog{T}.Capacity"/> (tests).</summary>
    public BoundedLog<SocketEnvelope> Received { get; } = new();

    /// <summary>Keep received envelopes in <see cref="Received"/> (off by default; a test that reads them turns it on).</summary>
    public bool KeepReceived { get; set; }

    /// <summary>Delay between the pieces of a streamed answer.</summary>
    public TimeSpan PieceDelay { get; set; } = TimeSpan.FromMilliseconds(5);

    /// <summary>Holds the answers streamed from now on after their first pieces until a test releases them (none by default).</summary>
    public StreamHold? Hold { get; set; }

    /// <summary>Makes the pieces of an AI answer; tests may put their own.</summary>
    public Func<string, IReadOnlyList<string>> Responder { get; set; } = AiResponder.Answer;

    public int ConnectionCount => connections.Count;

    /// <summary>Connections whose envelopes named a live session of the user.</summary>
    public int ConnectionsOf(long userId) => connections.Keys.Count(c => c.UserId == userId);

    public void Start(int port)
    {
        if (listener is not null) return;
        var l = new TcpListener(IPAddress.Loopback, Port != 0 ? Port : port);
        l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        stopping = new CancellationTokenSource();
        listener = l;
        _ = AcceptLoop(l, stopping.Token);
    }

    /// <summary>Stops listening and drops every connection (the rest of the server keeps running).</summary>
    public void Stop()
    {
        var l = listener;
        if (l is null) return;
        listener = null;
        stopping?.Cancel();
        l.Stop();
        foreach (var c in connections.Keys) c.Close();
        connections.Clear();
    }

    /// <summary>
    /// Ends every connection of a user (a deleted or banned account) once what was queued for it went out, so an
    /// alert pushed just before arrives; nothing more reaches them. Answers how many there were.
    /// </summary>
    public int Disconnect(long userId)
    {
        var closed = 0;
        foreach (var c in connections.Keys.Where(c => c.UserId == userId).ToList())
        {
            c.CloseWhenSent();
            closed++;
        }
        return closed;
    }

    private async Task AcceptLoop(TcpListener l, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await l.AcceptSocketAsync(stop).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            socket.NoDelay = true;
            var connection = new SocketConnection(socket, server.Ticks);
            connections[connection] = 0;
            _ = Serve(connection, stop);
        }
    }

    private async Task Serve(SocketConnection c, CancellationToken stop)
    {
        try
        {
            var header = new byte[4];
            while (!stop.IsCancellationRequested)
            {
                if (!await c.ReadExactly(header, stop).ConfigureAwait(false)) break;
                c.Heard();
                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length == 0) continue;
                if (length < 0 || length > MaxFrameLength) break;
                var body = new byte[length];
                if (!await c.ReadExactly(body, stop).ConfigureAwait(false)) break;
                Msg_C2S message;
                try { message = Msg_C2S.Parser.ParseFrom(body); }
                catch (InvalidProtocolBufferException) { continue; }
                await Handle(c, message, stop).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            connections.TryRemove(c, out _);
            KeepUnsent(c, c.Close());
        }
    }

    /// <summary>
    /// Closes connections silent for <see cref="SilentMs"/> and drops those whose outgoing queue stayed
    /// full; the pushes still queued for either wait for the user's next connection.
    /// </summary>
    public void Sweep()
    {
        var now = server.Ticks();
        foreach (var c in connections.Keys)
        {
            if (!c.Stalled && !c.ClosingFor(now, OutgoingQueue.StallMs) && now - c.LastHeardMs < SilentMs) continue;
            connections.TryRemove(c, out _);
            KeepUnsent(c, c.Close());
        }
    }

    /// <summary>Pushes still queued when a user's connection ends, however it ended, wait for their next connection.</summary>
    private void KeepUnsent(SocketConnection c, IReadOnlyList<SocketConnection.Outgoing> left)
    {
        if (c.UserId is not { } user) return;
        foreach (var pushed in left)
            if (pushed.Pushed is { } alert) server.State.Inbox.AddPendingAlert(user, alert, server.Days.NowMs);
    }

    private async Task Handle(SocketConnection c, Msg_C2S message, CancellationToken stop)
    {
        var user = server.State.Accounts.FindSessionUser(message.HasToken ? message.Token : null);
        if (KeepReceived) Received.Add(new SocketEnvelope(message, user));
        if (user is { } u && c.UserId != u && !c.Closing)
        {
            c.UserId = u;
            // What came while the user was away goes out once the connection knows them.
            DeliverPending(u);
        }
        switch (message.ProtoId)
        {
            case ProtoId.SystemHeart:
                await c.Send(new Msg_S2C { ProtoId = ProtoId.SystemHeart, Result = true }, stop).ConfigureAwait(false);
                return;
            case ProtoId.RequestOpenAiSocket:
                if (user is null)
                {
                    await c.Send(GateReplies.Failure(message.ProtoId, ErrorCode.ErrorLoginTokenExpired), stop).ConfigureAwait(false);
                    return;
                }
                _ = Stream(c, user.Value, message.RequestOpenAISocket?.Content ?? "", stop);
                return;
            default:
                // Everything else goes over the gate; a real server ignores it here too.
                return;
        }
    }

    private readonly ConcurrentDictionary<(long user, long msgId), CancellationTokenSource> streams = new();

    private async Task Stream(SocketConnection c, long user, string question, CancellationToken stop)
    {
        if (question.Length == 0)
        {
            await c.Send(GateReplies.Failure(ProtoId.RequestOpenAiSocket), stop).ConfigureAwait(false);
            return;
        }
        if (server.State.AppData.TakeAiTurn(user, out AppDataStore.AiQuota _) is { } refused)
        {
            await c.Send(GateReplies.Failure(ProtoId.RequestOpenAiSocket, refused), stop).ConfigureAwait(false);
            return;
        }
        var msgId = Interlocked.Increment(ref nextStreamId);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        streams[(user, msgId)] = cancel;
        var hold = Hold;
        var sent = 0;
        try
        {
            var pieces = Responder(question);
            for (var i = 0; i < pieces.Count; i++)
            {
                if (i > 0) await Task.Delay(PieceDelay, cancel.Token).ConfigureAwait(false);
                if (hold is not null && i == hold.After) await hold.Wait(cancel.Token).ConfigureAwait(false);
                // A stop that came while the piece waited sends nothing more.
                cancel.Token.ThrowIfCancellationRequested();
                var reply = GateReplies.Success(ProtoId.RequestOpenAiSocket);
                reply.RequestOpenAISocket = new RequestOpenAISocket_S2C { MsgId = msgId, Content = pieces[i], FinishSend = i == pieces.Count - 1 };
                await c.Send(reply, cancel.Token).ConfigureAwait(false);
                sent++;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            streams.TryRemove((user, msgId), out _);
            hold?.Ended(sent);
        }
    }

    /// <summary>Stops a running stream of the user (10143); false when none of that id runs.</summary>
    public bool StopStream(long user, long msgId)
    {
        if (!streams.TryRemove((user, msgId), out var cancel)) return false;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
        return true;
    }

    /// <summary>Whether the user has a socket connection now.</summary>
    public bool Connected(long userId) => connections.Any(c => c.Key.UserId == userId);

    /// <summary>Queues an envelope for every connection of the user; answers how many queues took it. Never waits on a client.</summary>
    public int Push(long userId, Msg_S2C message)
    {
        var sent = 0;
        // Enumerated as it is: its key list would take every lock of the table on each message.
        foreach (var (c, _) in connections)
            if (c.UserId == userId && c.Push(message)) sent++;
        return sent;
    }

    /// <summary>Queues raw bytes for every connection of the user (tests of the client's framing).</summary>
    public int SendRaw(long userId, ReadOnlyMemory<byte> bytes)
    {
        var sent = 0;
        foreach (var c in connections.Keys.Where(c => c.UserId == userId))
            if (c.SendRaw(bytes)) sent++;
        return sent;
    }

    public void Dispose() => Stop();
}

/// <summary>
/// One client connection. What goes to it waits in its own bounded queue, written out in order by its own
/// writer, so pieces and pushes never interleave inside a frame and no sender waits on this client.
/// </summary>
internal sealed class SocketConnection
{
    /// <summary>Bytes to write; <see cref="Pushed"/> is the envelope when it was a push (kept again if it never went out).</summary>
    internal readonly record struct Outgoing(ReadOnlyMemory<byte> Bytes, Msg_S2C? Pushed, bool Last = false);

    private readonly Socket socket;
    private readonly OutgoingQueue<Outgoing> outgoing;
    private readonly Func<long> clock;
    private volatile bool closed;
    private long userId = -1;
    private long lastHeardMs;
    private long closingSinceMs = -1;

    public SocketConnection(Socket socket, Func<long> clock)
    {
        this.socket = socket;
        this.clock = clock;
        lastHeardMs = clock();
        outgoing = new OutgoingQueue<Outgoing>(Write, clock);
    }

    public long? UserId
    {
        get { var u = Interlocked.Read(ref userId); return u < 0 ? null : u; }
        set => Interlocked.Exchange(ref userId, value ?? -1);
    }

    public long LastHeardMs => Interlocked.Read(ref lastHeardMs);

    public void Heard() => Interlocked.Exchange(ref lastHeardMs, clock());

    public bool Stalled => outgoing.Stalled;

    public int Queued => outgoing.Count;

    public async Task<bool> ReadExactly(byte[] target, CancellationToken stop)
    {
        var read = 0;
        while (read < target.Length)
        {
            var got = await socket.ReceiveAsync(target.AsMemory(read), SocketFlags.None, stop).ConfigureAwait(false);
            if (got <= 0) return false;
            read += got;
        }
        return true;
    }

    private static byte[] Frame(Msg_S2C message)
    {
        var body = message.ToByteArray();
        var packet = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(packet, body.Length);
        body.CopyTo(packet, 4);
        return packet;
    }

    /// <summary>Queues an answer; never waits on the client (a full queue drops it and counts toward the stall).</summary>
    public Task Send(Msg_S2C message, CancellationToken stop)
    {
        outgoing.TryPost(new Outgoing(Frame(message), null));
        return Task.CompletedTask;
    }

    public bool Push(Msg_S2C message) => outgoing.TryPost(new Outgoing(Frame(message), message));

    public bool SendRaw(ReadOnlyMemory<byte> bytes) => outgoing.TryPost(new Outgoing(bytes, null));

    private async Task Write(Outgoing o)
    {
        if (o.Last)
        {
            Close();
            return;
        }
        var bytes = o.Bytes;
        var sent = 0;
        while (sent < bytes.Length) sent += await socket.SendAsync(bytes[sent..], SocketFlags.None).ConfigureAwait(false);
    }

    /// <summary>Whether the connection is ending: it belongs to no user any more.</summary>
    public bool Closing => Interlocked.Read(ref closingSinceMs) >= 0;

    /// <summary>Whether it has been ending for at least <paramref name="ms"/> (a peer that doesn't take its last frames).</summary>
    public bool ClosingFor(long now, long ms)
    {
        var since = Interlocked.Read(ref closingSinceMs);
        return since >= 0 && now - since >= ms;
    }

    /// <summary>Closes once what was queued before has gone out; closes at once when the queue is full.</summary>
    public void CloseWhenSent()
    {
        if (Interlocked.CompareExchange(ref closingSinceMs, clock(), -1) != -1) return;
        UserId = null;
        if (!outgoing.TryPost(new Outgoing(default, null, Last: true))) Close();
    }

    /// <summary>Closes the socket; answers what was still queued for it.</summary>
    public IReadOnlyList<Outgoing> Close()
    {
        var left = outgoing.TakeBack();
        if (closed) return left;
        closed = true;
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        socket.Dispose();
        return left;
    }
}
