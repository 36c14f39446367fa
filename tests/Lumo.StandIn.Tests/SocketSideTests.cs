/*
 * Drives the server's socket side over real TCP connections, building and parsing the frames by
 * hand: a four-byte big-endian length, then a protobuf envelope. One server from the class fixture
 * serves every test here, so the tests use user ids of their own, and those that set a switch on
 * the socket put it back. Time is a counter moved by hand: Step advances it and then runs the
 * server's sweep, so stall and silence limits pass without real waiting. A heartbeat carrying a
 * session token ties a connection to its user, which is why tests send one, and wait until it has
 * counted, before they push.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The stand-in's socket side, spoken to over a plain TCP client.</summary>
public sealed class SocketSideTests : IClassFixture<StandInFixture>
{
    /// <summary>
    /// Bounds the real time spent waiting for the server's own threads. A wait ends as soon as its
    /// condition holds, so only a failing test uses all of it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly StandInFixture fixture;

    /// <summary>
    /// The server reads this through the Ticks delegate, possibly on another thread, hence the
    /// Interlocked calls. xUnit makes a new instance for each test, so the count starts at zero
    /// again each time.
    /// </summary>
    private long ticks;

    public SocketSideTests(StandInFixture fixture)
    {
        this.fixture = fixture;
        // The server outlives the test instance, so each test has to point the clock at its own
        // counter; otherwise Step would move a counter the server does not read.
        fixture.Server.Ticks = () => Interlocked.Read(ref ticks);
        // Only the first test, or one that follows a stopped socket side, starts it; the others
        // join the one already running.
        if (!fixture.Server.Socket.Running) fixture.Server.Socket.Start(0);
    }

    private void Step(long ms)
    {
        // Time moves first, so that the sweep judges the connections by the new time.
        Interlocked.Add(ref ticks, ms);
        fixture.Server.Sweep();
    }

    /// <summary>Whether the server closed the connection (a read ends without a frame).</summary>
    private static bool Closed(Socket s)
    {
        // An orderly close makes Read return null, while a reset throws; both count as closed. A
        // whole frame arriving instead gives false.
        try { return Read(s) is null; }
        catch (SocketException) { return true; }
    }

    /// <summary>
    /// The character takes three bytes in UTF-8, so each envelope is about 60 kB and 200 of them
    /// about 12 MB. The title carries the number, which lets a reader tell which push arrived.
    /// </summary>
    private static Msg_S2C Big(int i) => new()
    {
        ProtoId = ProtoId.AlertNewImMessage, Result = true,
        AlertNewIMMessage = new AlertNewIMMessage_S2C { Title = i.ToString(System.Globalization.CultureInfo.InvariantCulture), Content = new string('字', 20_000) },
    };

    [Fact]
    public async Task AClientThatStopsReadingHoldsUpNoOneAndIsDroppedWithItsPushesKeptAfterTenFullSeconds()
    {
        const long stuck = 91, other = 92;
        // The small receive buffer, set before connecting, lets the system take little on behalf
        // of a client that never reads, so the backlog soon reaches the server's queue.
        using var dead = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        dead.Connect("127.0.0.1", fixture.Server.Socket.Port);
        Send(dead, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = fixture.Server.State.Accounts.CreateSession(stuck), Version = "1.0.0" });
        using var live = Connect();
        Send(live, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = fixture.Server.State.Accounts.CreateSession(other), Version = "1.0.0" });
        // Reading the answer shows that the server has handled the heartbeat, and takes it off the
        // stream so that the next Read gets the push.
        Assert.Equal(ProtoId.SystemHeart, Read(live)!.ProtoId);
        // The dead client must not read, so its registration is watched from the server's side
        // instead.
        Assert.True(SpinWait.SpinUntil(() => fixture.Server.Socket.ConnectionsOf(stuck) == 1, Limit));

        // Until more than the socket's buffers and the queue hold: pushing never waits, and the queue's bound refuses one.
        var flood = Task.Run(() =>
        {
            // Counts the pushes the one connection took; any result other than 1 ends the loop.
            // The ceiling of 3000 ends it too if nothing is refused, so a count within 1 to 2999
            // proves that a refusal came.
            var taken = 0;
            while (taken < 3000 && fixture.Server.Socket.Push(stuck, Big(taken)) == 1) taken++;
            return taken;
        });
        // A push that waited on the client that stopped reading would never return; a crowded machine may take a while.
        Assert.InRange(await flood.WaitAsync(TimeSpan.FromMinutes(2)), 1, 2999);
        // The flood numbers its titles from 0 upwards, so "-1" can only be this push. It arrives
        // while the other user's queue is full.
        Assert.Equal(1, fixture.Server.Socket.Push(other, Big(-1)));
        Assert.Equal("-1", Read(live)!.AlertNewIMMessage.Title);

        // Checks the limit from both sides: one millisecond short of StallMs the connection stays,
        // and at exactly StallMs it is gone.
        Step(OutgoingQueue.StallMs - 1);
        Assert.Equal(1, fixture.Server.Socket.ConnectionsOf(stuck));
        Step(1);
        Assert.Equal(0, fixture.Server.Socket.ConnectionsOf(stuck));
        // What was still queued waits for the user's next connection.
        Assert.NotEmpty(fixture.Server.State.Inbox.Alerts(stuck, pendingOnly: true));
        Assert.Equal(1, fixture.Server.Socket.ConnectionsOf(other));
    }

    /// <summary>
    /// The two cases end the connection in different ways, by the sweep for silence or by the
    /// client closing. Each has its own user, because the alerts kept for one would otherwise show
    /// up in the other's inbox.
    /// </summary>
    [Theory]
    [InlineData(96, true)]
    [InlineData(97, false)]
    public void PushesStillQueuedWhenAConnectionEndsWaitForTheUsersNextOne(long user, bool silent)
    {
        var dead = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        dead.Connect("127.0.0.1", fixture.Server.Socket.Port);
        Send(dead, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = fixture.Server.State.Accounts.CreateSession(user), Version = "1.0.0" });
        Assert.True(SpinWait.SpinUntil(() => fixture.Server.Socket.ConnectionsOf(user) == 1, Limit));
        // More than the sockets' buffers hold, less than the queue's bound: some wait in the queue, and it never stalls.
        for (var i = 0; i < 200; i++) Assert.Equal(1, fixture.Server.Socket.Push(user, Big(i)));
        // Each push was taken by the queue, so none counts as pending yet. That makes the alerts
        // found after the connection ends the ones handed back from the queue.
        Assert.Empty(fixture.Server.State.Inbox.Alerts(user, pendingOnly: true));

        // The client has sent nothing since its heartbeat, so one step of the full limit is enough
        // for the sweep to end it.
        if (silent) Step(SocketServer.SilentMs);
        else dead.Close();
        Assert.True(SpinWait.SpinUntil(() => fixture.Server.Socket.ConnectionsOf(user) == 0, Limit));
        dead.Dispose();
        // Polled separately, because the alerts may reach the inbox a moment after the connection
        // stops counting.
        Assert.True(SpinWait.SpinUntil(() => fixture.Server.State.Inbox.Alerts(user, pendingOnly: true).Count > 0, Limit), "the queued pushes are kept");
        Assert.All(fixture.Server.State.Inbox.Alerts(user, pendingOnly: true), a => Assert.Equal(ProtoId.AlertNewImMessage, a.ProtoId));
    }

    [Fact]
    public void AnAlertNoQueueTookStaysPendingForTheUsersNextConnection()
    {
        const long stuck = 94;
        using var dead = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        dead.Connect("127.0.0.1", fixture.Server.Socket.Port);
        Send(dead, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = fixture.Server.State.Accounts.CreateSession(stuck), Version = "1.0.0" });
        Assert.True(SpinWait.SpinUntil(() => fixture.Server.Socket.ConnectionsOf(stuck) == 1, Limit));
        // Fills the queue until a push is refused, so that the alert made next finds no room. As
        // in the flood above, a count below 3000 is the proof of the refusal.
        var pushed = 0;
        while (pushed < 3000 && fixture.Server.Socket.Push(stuck, Big(pushed)) == 1) pushed++;
        Assert.InRange(pushed, 1, 2999);

        fixture.Server.State.Inbox.PutMessage(stuck, MessageType.SystemMessage, SystemMessageType.OfficialMessage, "满时", [], 1_700_000_000_000);
        // Exactly one alert is pending: the big push that was refused is not kept, and those in
        // the queue do not count as pending while their connection lives.
        var pending = Assert.Single(fixture.Server.State.Inbox.Alerts(stuck, pendingOnly: true));
        Assert.Equal("满时", pending.Message.AlertNewMessage.MessageNature.Title);
    }

    [Fact]
    public void ABannedUsersConnectionTakesTheBanAlertBeforeItCloses()
    {
        const long user = 93;
        using var s = Connect();
        Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = fixture.Server.State.Accounts.CreateSession(user), Version = "1.0.0" });
        Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);

        // When Ban returns, the connection no longer counts for the user, yet what was queued is
        // still delivered: the client reads the alert first and only then the end of the stream.
        GuardianAlerts.Ban(fixture.Server, user, "违规", 86_400_000);
        Assert.Equal(0, fixture.Server.Socket.ConnectionsOf(user));
        var alert = Read(s);
        // The null-conditional access turns a connection closed too early into a failed comparison
        // with (null, null) instead of a NullReferenceException.
        Assert.Equal((ProtoId.AlertBanGuardian, "违规"), (alert?.ProtoId, alert?.AlertBanGuardian.Reason));
        Assert.True(Closed(s));
    }

    [Fact]
    public void AnEndedConnectionWhosePeerTakesNothingIsCutAfterTheStallTime()
    {
        const long user = 95;
        // The class's earlier connections close first: one still going would change the count below.
        Assert.True(SpinWait.SpinUntil(() => fixture.Server.Socket.ConnectionCount == 0, Limit));
        using var dead = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        dead.Connect("127.0.0.1", fixture.Server.Socket.Port);
        Send(dead, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = fixture.Server.State.Accounts.CreateSession(user), Version = "1.0.0" });
        Assert.True(SpinWait.SpinUntil(() => fixture.Server.Socket.ConnectionsOf(user) == 1, Limit));
        // More than the socket's buffers hold, short of a full queue: the writer waits on a peer that never reads.
        for (var i = 0; i < 200; i++) Assert.Equal(1, fixture.Server.Socket.Push(user, Big(i)));

        // Ending the connection does not drop it at once: it stays in ConnectionCount while its
        // writer still has pushes to deliver. The peer never reads, so only the stall limit can
        // finish it.
        Assert.Equal(1, fixture.Server.Socket.Disconnect(user));
        Step(OutgoingQueue.StallMs - 1);
        Assert.Equal(1, fixture.Server.Socket.ConnectionCount);
        Step(1);
        Assert.Equal(0, fixture.Server.Socket.ConnectionCount);
    }

    [Fact]
    public void AConnectionSilentForThreeHeartbeatIntervalsIsClosed()
    {
        using var s = Connect();
        Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Version = "1.0.0" });
        Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);
        // One millisecond short of the limit, so the heartbeat that follows must still be answered
        // on the open connection.
        Step(SocketServer.SilentMs - 1);
        Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Version = "1.0.0" });
        Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);
        // The two steps together bring the silence since the second heartbeat to exactly SilentMs.
        Step(SocketServer.SilentMs - 1);
        Step(1);
        Assert.True(Closed(s));
    }

    [Fact]
    public void ReceivedEnvelopesAreKeptOnlyWhenAsked()
    {
        var socket = fixture.Server.Socket;
        // The list belongs to the shared server, so it is emptied before anything is claimed about
        // it.
        socket.Received.Clear();
        using var s = Connect();
        Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Version = "1.0.0" });
        Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);
        // The answer has already been read, so the envelope was handled and left out of the list,
        // not merely late.
        Assert.Empty(socket.Received);
        socket.KeepReceived = true;
        // The finally block switches keeping off even when an assertion fails, since later tests
        // use the same server.
        try
        {
            Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Version = "1.0.0" });
            Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);
            Assert.Single(socket.Received);
        }
        finally { socket.KeepReceived = false; }
    }

    private Socket Connect()
    {
        // The receive timeout makes a missing answer fail with a SocketException after ten seconds
        // instead of blocking the run.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        s.Connect("127.0.0.1", fixture.Server.Socket.Port);
        return s;
    }

    /// <summary>
    /// The length counts the body alone, not its own four bytes: a body of 10 bytes gives a frame
    /// of 14 that starts with 00 00 00 0A.
    /// </summary>
    private static void Send(Socket s, IMessage msg)
    {
        var body = msg.ToByteArray();
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        s.Send(frame);
    }

    /// <summary>
    /// Returns null when the peer closes before a whole frame has come, whether between frames or
    /// in the middle of one.
    /// </summary>
    private static Msg_S2C? Read(Socket s)
    {
        var header = new byte[4];
        if (!ReadExactly(s, header)) return null;
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        return ReadExactly(s, body) ? Msg_S2C.Parser.ParseFrom(body) : null;
    }

    /// <summary>
    /// TCP keeps no message borders, so one Receive may bring only part of what was asked: a header
    /// may come as 1 byte and then 3. The loop goes on at the offset reached until the target is
    /// full; zero bytes mean that the peer has closed.
    /// </summary>
    private static bool ReadExactly(Socket s, byte[] target)
    {
        var read = 0;
        while (read < target.Length)
        {
            var got = s.Receive(target, read, target.Length - read, SocketFlags.None);
            if (got <= 0) return false;
            read += got;
        }
        return true;
    }

    [Fact]
    public void AHeartbeatIsAnsweredAndTheTokenNamesTheConnectionsUser()
    {
        var token = fixture.Server.State.Accounts.CreateSession(77);
        using var s = Connect();
        Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = token, Version = "1.0.0" });
        var answer = Read(s);
        Assert.Equal((ProtoId.SystemHeart, true), (answer!.ProtoId, answer.Result));
        // The test names user 77 only when it creates the session, so this count shows that the
        // token in the heartbeat tied the connection to that user.
        Assert.Equal(1, fixture.Server.Socket.ConnectionsOf(77));
        Assert.Equal(1, fixture.Server.Socket.Push(77, new Msg_S2C { ProtoId = ProtoId.AlertVipExpired, Result = true, AlertVipExpired = new AlertVipExpired_S2C() }));
        Assert.Equal(ProtoId.AlertVipExpired, Read(s)!.ProtoId);
    }

    [Fact]
    public void ANewMessageAlertWaitsForTheUsersConnectionAndThenGoesOutAtOnce()
    {
        const long user = 79;
        var token = fixture.Server.State.Accounts.CreateSession(user);
        // No connection exists yet, so the alert has to wait in the inbox.
        fixture.Server.State.Inbox.PutMessage(user, MessageType.SystemMessage, SystemMessageType.OfficialMessage, "离线时", [], 1_700_000_000_000);

        using var s = Connect();
        Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = token, Version = "1.0.0" });
        // The order is part of the check: the waiting alert goes out ahead of the answer to the
        // heartbeat that made the user known.
        var first = Read(s)!;
        Assert.Equal((ProtoId.AlertNewMessage, "离线时"), (first.ProtoId, first.AlertNewMessage.MessageNature.Title));
        Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);

        fixture.Server.State.Inbox.PutMessage(user, MessageType.SystemMessage, SystemMessageType.OfficialMessage, "在线时", [], 1_700_000_100_000);
        Assert.Equal("在线时", Read(s)!.AlertNewMessage.MessageNature.Title);
        // An alert that went out must not stay pending, or the next connection would get it a
        // second time.
        Assert.Empty(fixture.Server.State.Inbox.TakePendingAlerts(user));
    }

    [Fact]
    public void AStreamNeedsALiveSessionAndComesInPiecesThatJoinToTheAnswer()
    {
        using var s = Connect();
        // No session was created under this token. The refusal comes as an ordinary envelope and
        // leaves the connection open, so the next request uses the same socket.
        Send(s, new Msg_C2S { ProtoId = ProtoId.RequestOpenAiSocket, Token = "nobody", RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = "累" } });
        var refused = Read(s)!;
        Assert.Equal((false, ErrorCode.ErrorLoginTokenExpired), (refused.Result, refused.ErrorCode));

        var token = fixture.Server.State.Accounts.CreateSession(78);
        Send(s, new Msg_C2S { ProtoId = ProtoId.RequestOpenAiSocket, Token = token, RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = "今天好累" } });
        var text = "";
        // FinishSend marks the last piece. If the server closed early, the loop would end on null
        // and the shortened text would fail the comparison below.
        while (Read(s) is { } piece)
        {
            Assert.True(piece.Result);
            text += piece.RequestOpenAISocket.Content;
            if (piece.RequestOpenAISocket.FinishSend) break;
        }
        Assert.Equal(AiResponder.Whole("今天好累"), text);
        Assert.Contains("休息", text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldStreamSendsItsFirstPiecesAndTheRestOnlyOnceReleasedUnlessStopped(bool stopped)
    {
        var user = stopped ? 82L : 81L;
        const string question = "今天好累";
        var pieces = AiResponder.Answer(question);
        // The hold comes after two pieces, so the answer needs at least a third for anything to be
        // held back.
        Assert.True(pieces.Count > 2);
        var release = new TaskCompletionSource();
        // The stream pauses after two pieces until the task completes, which puts the moment of
        // release in the test's hands.
        var hold = new StreamHold(2, release.Task);
        var token = fixture.Server.State.Accounts.CreateSession(user);
        fixture.Server.Socket.Hold = hold;
        try
        {
            using var s = Connect();
            Send(s, new Msg_C2S { ProtoId = ProtoId.RequestOpenAiSocket, Token = token, RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = question } });
            var first = new[] { Read(s)!, Read(s)! };
            Assert.Equal(pieces.Take(2), first.Select(p => p.RequestOpenAISocket.Content));
            // A heartbeat sent now is answered before any third piece: that one waits.
            Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = token });
            Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);
            Assert.True(SpinWait.SpinUntil(() => hold.Reached, Limit));
            // Sent stays null while the stream is held and gets the number of pieces once it has
            // ended, so it also serves as the end signal below.
            Assert.Null(hold.Sent);

            // The stop has to come before the release; the other way round, the remaining pieces
            // could go out first.
            if (stopped) Assert.True(fixture.Server.Socket.StopStream(user, first[0].RequestOpenAISocket.MsgId));
            release.SetResult();
            Assert.True(SpinWait.SpinUntil(() => hold.Sent is not null, Limit));
            if (stopped)
            {
                Assert.Equal(2, hold.Sent);
                // With the stream over, a heartbeat answer as the very next frame proves that no
                // third piece was written.
                Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = token });
                Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);
                return;
            }
            var rest = new List<string>();
            while (Read(s) is { } piece)
            {
                rest.Add(piece.RequestOpenAISocket.Content);
                if (piece.RequestOpenAISocket.FinishSend) break;
            }
            Assert.Equal(pieces.Skip(2), rest);
            Assert.Equal(pieces.Count, hold.Sent);
        }
        finally
        {
            // The hold is removed for later tests, and the task is completed in case an assertion
            // failed before the release. TrySetResult does nothing if it is already complete,
            // where SetResult would throw.
            fixture.Server.Socket.Hold = null;
            release.TrySetResult();
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(SocketServer.MaxFrameLength + 1)]
    public void ALengthNoEnvelopeHasClosesTheConnection(int length)
    {
        using var s = Connect();
        var header = new byte[4];
        // Only the header is sent, so the server has to refuse on the length alone, without
        // waiting for a body. The cases lie just outside the range at each end: one negative, one
        // a single byte too long.
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        s.Send(header);
        Assert.Equal(0, s.Receive(new byte[8])); // the server closed its side
    }

    [Fact]
    public async Task TheSocketSideRestartsOnItsPortWhileTheRestKeepsAnswering()
    {
        var port = fixture.Server.Socket.Port;
        fixture.Server.Socket.Stop();
        Assert.False(fixture.Server.Socket.Running);
        using (var http = new HttpClient())
        {
            var status = await http.PostAsync(new Uri(fixture.Server.Url("status/server/status")), new StringContent(""));
            Assert.True(status.IsSuccessStatusCode);
        }
        // Asked for port 0 again, the socket side must come back on the port it had before, so
        // that an address already handed out stays valid.
        fixture.Server.Socket.Start(0);
        Assert.Equal(port, fixture.Server.Socket.Port);
        Assert.Equal("127.0.0.1:" + port, fixture.Server.SocketHost);
        using var s = Connect();
        Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart });
        Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);
    }
}
