using System.Buffers.Binary;
using Google.Protobuf;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The socket long connection against the stand-in's socket side, on the stepped clock.</summary>
// It counts the bytes the whole process allocates.
[Collection(AloneCollection.Name)]
public sealed class SocketClientTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public SocketClientTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Counts the heartbeats the client logged, not those that reached the server. The list is
    /// locked because counting walks through it while other threads may add lines.
    /// </summary>
    private static int HeartLines(SocketScene s)
    {
        lock (s.Gate.HostLines) return s.Gate.HostLines.Count(l => l.text == "心跳");
    }

    /// <summary>
    /// Builds a server envelope that carries a piece of text, the kind the listeners in these tests
    /// collect.
    /// </summary>
    private static Msg_S2C Piece(string content, long msgId = 7, bool finish = false) => new()
    {
        ProtoId = ProtoId.RequestOpenAiSocket,
        Result = true,
        RequestOpenAISocket = new RequestOpenAISocket_S2C { MsgId = msgId, Content = content, FinishSend = finish },
    };

    /// <summary>
    /// Puts a 4-byte big-endian length before the body. The length counts the body only: a body of
    /// 1200 bytes starts with 00 00 04 B0 and makes a frame of 1204 bytes.
    /// </summary>
    private static byte[] Frame(IMessage msg)
    {
        var body = msg.ToByteArray();
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    [Fact]
    public void AnEnvelopeOf300BytesGoesOutAs304BytesBehindItsBigEndianLength()
    {
        using var scene = new GateScene();
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestOpenAiSocket, RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = "" } };
        // The empty content already counts with its tag and a one-byte length. Past 127 bytes both
        // the string's length and that of the message around it need two bytes, hence the 2 taken
        // off.
        msg.RequestOpenAISocket.Content = new string('a', 300 - msg.CalculateSize() - 2);
        Assert.Equal(300, msg.CalculateSize());

        var packet = SocketClient.Instance.BuildPackage(msg);

        Assert.Equal(304, packet.Length);
        // 300 is 0x012C; the prefix leaves out its own 4 bytes.
        Assert.Equal(new byte[] { 0x00, 0x00, 0x01, 0x2C }, packet[..4]);
        Assert.Equal(msg.ToByteArray(), packet[4..]);
    }

    [Fact]
    public void ABodySplitAcrossTwoWritesArrivesAsOneEnvelopeAndAnEmptyFrameIsSkipped()
    {
        using var s = new SocketScene(standIn);
        var got = new List<Msg_S2C>();
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestOpenAiSocket, got.Add);
        var client = s.Connect();

        var big = Piece("");
        big.RequestOpenAISocket.Content = new string('x', 1200 - big.CalculateSize() - 2);
        Assert.Equal(1200, big.CalculateSize());
        var frame = Frame(big);
        // The first write carries the length and 700 body bytes, the second the other 500. The
        // reader must keep collecting until all 1200 are there.
        s.Server.SendRaw(SocketScene.User, frame.AsMemory(0, 4 + 700));
        s.Server.SendRaw(SocketScene.User, frame.AsMemory(4 + 700));
        // A zero-length frame, then a small envelope: the reader stays in step.
        s.Server.SendRaw(SocketScene.User, new byte[4]);
        s.Server.SendRaw(SocketScene.User, Frame(Piece("after")));

        Assert.True(s.Pump(() => got.Count == 2));
        Assert.Equal(1200, got[0].CalculateSize());
        Assert.Equal(big.RequestOpenAISocket.Content, got[0].RequestOpenAISocket.Content);
        Assert.Equal("after", got[1].RequestOpenAISocket.Content);
        // Still the first connection: neither the split body nor the zero length was taken for a
        // broken stream.
        Assert.Equal(1, s.Server.ConnectionsOf(SocketScene.User));
        Assert.False(client.isReconnecting);
    }

    [Fact]
    public void AnImpossibleLengthClosesAndReconnectsWithoutAllocatingIt()
    {
        using var s = new SocketScene(standIn);
        var client = s.Connect();
        // The baseline for the whole process, taken after connecting so that the setup isn't
        // counted.
        var before = GC.GetTotalAllocatedBytes(true);

        // This is 2147483647, the largest positive int, so a test for negative lengths alone would
        // let it through.
        s.Server.SendRaw(SocketScene.User, new byte[] { 0x7F, 0xFF, 0xFF, 0xFF });
        Assert.True(SocketScene.Within(() => s.Server.ConnectionsOf(SocketScene.User) == 0), "the client drops the connection");
        // The reconnect's connect and login run on the client's threads, which a crowded machine runs late: give it frames enough.
        Assert.True(s.Pump(() => s.Server.ConnectionsOf(SocketScene.User) == 1 && !client.isReconnecting, maxFrames: 3000), "reconnected");

        // The limit of 256 MiB leaves room for what the reconnect allocates and is still far below
        // the almost 2 GiB announced.
        Assert.True(GC.GetTotalAllocatedBytes(true) - before < 256L * 1024 * 1024, "no buffer of the announced length");
        Assert.Contains("ReceiveMessage：数据长度异常 2147483647", s.Log);
        Assert.Contains("建立连接成功!", s.Log);
    }

    [Fact]
    public void TheHeartbeatGoesOutAtConnectionAndThenEvery15SecondsOfRealTime()
    {
        using var s = new SocketScene(standIn);
        var client = SocketClient.Instance;
        client.Init();
        Assert.True(client.Create("127.0.0.1", s.Server.Port, false));
        // No frame has been stepped, so the first heartbeat is already logged by the time Create
        // returns.
        Assert.Equal(1, HeartLines(s));

        // Scaled time does not count: the heartbeat waits on real time.
        Time.timeScale = 0;
        // The time scale is static and would stay 0 for later tests if a failed assert skipped the
        // reset.
        try
        {
            s.Host.StepSeconds(14.9);
            Assert.Equal(1, HeartLines(s));
            // 14.9 s and 0.2 s make 15.1 s, just past the second heartbeat. Another 15 s reach
            // 30.1 s and the third.
            s.Host.StepSeconds(0.2);
            Assert.Equal(2, HeartLines(s));
            s.Host.StepSeconds(15);
            Assert.Equal(3, HeartLines(s));
        }
        finally { Time.timeScale = 1; }
        // At most 50 frames of 0.01 s are pumped, half a second in all, so the wait can't run into
        // a fourth heartbeat.
        Assert.True(s.Pump(() => s.Heartbeats == 3, maxFrames: 50, frame: 0.01));
        Assert.All(s.Server.Received, e => Assert.Equal(SocketScene.User, e.UserId));
    }

    [Fact]
    public void AFocusLossOf19SecondsKeepsTheConnection()
    {
        using var s = new SocketScene(standIn);
        var client = s.Connect();
        s.Host.Input.Enqueue(new InputEvent.Focus(false));
        s.Host.StepSeconds(19);
        // The background timer is still running at 19 s. Together with the 21 s test this places
        // the limit between the two.
        Assert.NotNull(client.timer);
        Assert.False(client.timer!.IsStopped);
        Assert.Equal(1, s.Server.ConnectionsOf(SocketScene.User));

        s.Host.Input.Enqueue(new InputEvent.Focus(true));
        s.Host.Step();
        Assert.Null(client.timer);
        // Counted only after focus is back, so that an earlier heartbeat can't satisfy the wait
        // below. That wait may take 20 s, enough for the 10 s the threads may still have to
        // finish.
        var beats = s.Heartbeats;
        // The threads finish the 10 s wait they began in the background, then send the restarted heartbeat.
        Assert.True(s.Pump(() => s.Heartbeats > beats, maxFrames: 200, frame: 0.1), "the restarted heartbeat goes out on the same connection");
        Assert.Equal(1, s.Server.ConnectionsOf(SocketScene.User));
        Assert.Contains("获取焦点", s.Log);
    }

    [Fact]
    public void AFocusLossOf21SecondsClosesAndTheReturnOfFocusReconnectsAfterTheChecks()
    {
        using var s = new SocketScene(standIn);
        var client = s.Connect();
        s.Host.Input.Enqueue(new InputEvent.Focus(false));
        s.Host.StepSeconds(21);
        // Only real time passes here: the timer and the socket are released without a further
        // frame.
        Assert.True(SocketScene.Within(() => client.timer is null && client.mSocket is null));
        Assert.True(SocketScene.Within(() => s.Server.ConnectionsOf(SocketScene.User) == 0));
        s.Host.Step();
        Assert.Contains("关闭Socket并释放计时器", s.Log);

        // Cleared so that the status request found below must come from the return of focus.
        standIn.Server.Journal.Clear();
        s.Host.Input.Enqueue(new InputEvent.Focus(true));
        Assert.True(s.Pump(() => s.Server.ConnectionsOf(SocketScene.User) == 1 && !client.isReconnecting, maxFrames: 1500));

        Assert.Single(client.environmentChecks);
        Assert.Contains(standIn.Server.Journal.Entries, e => e.Path == "/status/server/status");
        // A successful reconnect sets the attempt count back, so the next cycle starts with its
        // full number of attempts.
        Assert.Equal(0, client.reconnectCount);
    }

    [Fact]
    public void WithoutNetworkTheCycleChecksFourTimes3SecondsApartThenPauses63Seconds()
    {
        using var s = new SocketScene(standIn);
        var client = s.Connect();
        s.Host.Runtime.Device.Reachability = NetworkReachability.None;
        // The test starts the cycle itself, so it also raises the flag that marks a cycle as
        // running.
        client.isReconnecting = true;
        client.Reconnect();
        s.Host.StepSeconds(150, 0.05);

        // Pairs each check with the next to get the gaps. Checks at 0, 3, 6, 9, 72 and 75 s give
        // 3, 3, 3, 63 and 3.
        var gaps = client.environmentChecks.Zip(client.environmentChecks.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps.Length >= 6, "checks keep going without limit");
        double[] expected = [3, 3, 3, 63, 3, 3];
        // The upper tolerance of 0.15 s is three of the 0.05 s frames, since a wait can only end
        // on a frame.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i] - 0.001, expected[i] + 0.15);
        Assert.True(client.isReconnecting);
        // Checks that find no network don't use up attempts; otherwise a long outage would end the
        // cycle.
        Assert.Equal(1, client.reconnectCount);
    }

    [Fact]
    public void TenFailedAttemptsEndTheCycleAndALaterReturnOfFocusStartsANewOne()
    {
        using var s = new SocketScene(standIn);
        var client = s.Connect();
        s.Server.Stop();
        client.isReconnecting = true;
        client.Reconnect();
        // Here the network is present and only the server is gone, so attempts are counted and the
        // cycle ends by itself.
        Assert.True(s.Pump(() => !client.isReconnecting, maxFrames: 20000, frame: 0.1));

        Assert.Equal(10, client.environmentChecks.Count);
        var gaps = client.environmentChecks.Zip(client.environmentChecks.Skip(1), (a, b) => b - a);
        Assert.All(gaps, g => Assert.InRange(g, 5.0, 5.3));
        Assert.Equal(0, client.reconnectCount);
        // After giving up both threads sleep, and the attempt count is back at 0 for the next
        // cycle.
        Assert.True(client.threadSendSleep && client.threadReciveSleep);

        s.Server.Start(0);
        // Focus has to be lost first, so that the event after it is a real return.
        s.Host.Input.Enqueue(new InputEvent.Focus(false));
        s.Host.Step();
        s.Host.Input.Enqueue(new InputEvent.Focus(true));
        Assert.True(s.Pump(() => s.Server.ConnectionsOf(SocketScene.User) == 1 && !client.isReconnecting, maxFrames: 2000, frame: 0.1));
        // The ten checks of the ended cycle plus one: the new cycle succeeds at its first attempt.
        Assert.Equal(11, client.environmentChecks.Count);
    }

    [Fact]
    public void AnIdleConnectionWaitsForItsNextEnvelopeNotOnTheClock()
    {
        using var s = new SocketScene(standIn);
        var client = s.Connect();
        s.Server.Received.Clear();
        // The host's clock stands still from here: an idle sender that waited on it would never send.
        MessageProcessor.Instance.SendSocketMessage(new Msg_C2S
        {
            ProtoId = ProtoId.RequestOpenAiSocket, RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = "在吗" },
        });
        Assert.True(SocketScene.Within(() => s.Server.Received.Any(e => e.Message.ProtoId == ProtoId.RequestOpenAiSocket)));
    }

    [Fact]
    public void EnvelopesQueuedWhileDisconnectedGoOutInOrderAfterTheKeptOnes()
    {
        using var s = new SocketScene(standIn);
        var client = s.Connect();
        // The network goes before the server, so the cycle stays at its first attempt and can't
        // use up its ten while the texts are queued.
        s.Host.Runtime.Device.Reachability = NetworkReachability.None;
        s.Server.Stop();
        // The next heartbeats fail on the dropped connection and start a cycle, which waits for the network.
        Assert.True(s.Pump(() => client.isReconnecting && client.reconnectCount == 1, maxFrames: 400, frame: 0.5));
        foreach (var text in new[] { "a", "b", "c" })
        {
            MessageProcessor.Instance.SendSocketMessage(new Msg_C2S
            {
                ProtoId = ProtoId.RequestOpenAiSocket, RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = text },
            });
        }
        // Read before the server returns, because the list is emptied once its envelopes have been
        // sent.
        var kept = client.reconnectSendList.Count;
        Assert.True(kept >= 1, "the heartbeat of the broken connection is kept");

        s.Server.Received.Clear();
        s.Server.Start(0);
        s.Host.Runtime.Device.Reachability = NetworkReachability.Lan;
        Assert.True(s.Pump(() => s.Server.Received.Count(e => e.Message.ProtoId == ProtoId.RequestOpenAiSocket) == 3, maxFrames: 3000, frame: 0.1));

        // With one kept heartbeat the order is heartbeat, a, b, c. The kept envelopes fill the
        // first places, and the entry at index kept must be the first text.
        var order = s.Server.Received.ToList();
        Assert.All(order.Take(kept), e => Assert.Equal(ProtoId.SystemHeart, e.Message.ProtoId));
        Assert.Equal(["a", "b", "c"], order.Where(e => e.Message.ProtoId == ProtoId.RequestOpenAiSocket).Select(e => e.Message.RequestOpenAISocket.Content));
        Assert.Equal(ProtoId.RequestOpenAiSocket, order[kept].Message.ProtoId);
        Assert.Empty(client.reconnectSendList);
    }

    [Fact]
    public void AfterDestroySocketNoHeartbeatIsQueuedAndTheNextClientIsNew()
    {
        using var s = new SocketScene(standIn);
        var client = s.Connect();
        client.DestroySocket();
        // Counted after the destruction. The 31 s that follow would hold two heartbeats if the old
        // client were still beating.
        var lines = HeartLines(s);
        s.Host.StepSeconds(31);

        Assert.Equal(lines, HeartLines(s));
        Assert.False(SocketClient.HasInstance);
        // Asking for the instance creates a fresh client, which starts with nothing unsent and
        // isConnected at -1, not the 1 of a live connection.
        var next = SocketClient.Instance;
        Assert.NotSame(client, next);
        Assert.Empty(next.UnsentMessages());
        Assert.Equal(-1, next.isConnected);
        // The old client's send thread ends in its own time, so this has to be waited for.
        Assert.True(SocketScene.Within(() => client.threadSend is null && s.Server.ConnectionsOf(SocketScene.User) == 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClientDestroyedDuringAReconnectionCycleNeverConnectsAgain(bool waitingForTheServer)
    {
        using var s = new SocketScene(standIn);
        var client = s.Connect();
        if (waitingForTheServer)
        {
            // The network is there but the socket side is not: the cycle waits 5 s between attempts.
            s.Server.Stop();
            client.isReconnecting = true;
            client.Reconnect();
            // At a count of 2 the first attempt has failed, so the client is destroyed in the
            // middle of a cycle.
            Assert.True(s.Pump(() => client.reconnectCount >= 2, maxFrames: 2000, frame: 0.1));
        }
        else
        {
            // No network: the cycle keeps checking 3 s apart.
            s.Host.Runtime.Device.Reachability = NetworkReachability.None;
            client.isReconnecting = true;
            client.Reconnect();
            // After 4 s the checks at 0 s and 3 s are done and the cycle is waiting for the next
            // one.
            s.Host.StepSeconds(4, 0.05);
        }

        client.DestroySocket();
        var checks = client.environmentChecks.Count;
        // The cause of the outage is removed after the destruction, so a cycle that had survived
        // would now succeed and be noticed.
        s.Host.Runtime.Device.Reachability = NetworkReachability.Lan;
        if (waitingForTheServer) s.Server.Start(0);
        // Longer than both the 5 s wait between attempts and the 63 s pause, so a leftover wait
        // would run out within it.
        s.Host.StepSeconds(150, 0.1);

        Assert.Equal(checks, client.environmentChecks.Count);
        Assert.False(client.isReconnecting);
        Assert.False(SocketClient.HasInstance);
        // The server learns of the closed socket on its own thread.
        Assert.True(SocketScene.Within(() => s.Server.ConnectionsOf(SocketScene.User) == 0));
    }

    [Fact]
    public void AfterTheServersSocketSideRestartsTheClientReconnectsByItselfAndTakesTheNextPush()
    {
        using var s = new SocketScene(standIn);
        MessageProcessor.Instance.Init();
        var alerts = new List<AlertNewVip_S2C?>();
        GlobalActionManager.Instance.AddNewVipAction(alerts.Add);
        var client = s.Connect();

        // Stopped and started with no frame between, so the client has to find out by itself that
        // its connection is gone.
        s.Server.Stop();
        s.Server.Start(0);
        // Right after the restart the client may not have noticed the loss, and its flags still
        // look healthy. The single environment check shows that a cycle has really run.
        Assert.True(s.Pump(() => s.Server.ConnectionsOf(SocketScene.User) == 1 && !client.isReconnecting && client.isConnected == 1
            && client.reconnectCount == 0 && client.environmentChecks.Count == 1, maxFrames: 2000, frame: 0.25));

        var pushed = new Msg_S2C { ProtoId = ProtoId.AlertNewVip, Result = true, AlertNewVip = new AlertNewVip_S2C { SkuId = 3, EndTime = 1_800_000_000_000 } };
        Assert.Equal(1, s.Server.Push(SocketScene.User, pushed));
        Assert.True(s.Pump(() => alerts.Count == 1));
        Assert.Equal(3, alerts[0]!.SkuId);
        // This creates a new delegate, but delegates with the same target and method are equal, so
        // it matches the one added above.
        GlobalActionManager.Instance.RemoveNewVipAction(alerts.Add);
    }

    [Fact]
    public void ReceivedEnvelopesAreDispatchedOnePerFrameInArrivalOrder()
    {
        using var s = new SocketScene(standIn);
        var got = new List<string>();
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestOpenAiSocket, m => got.Add(m.RequestOpenAISocket.Content));
        var heartAnswers = 0;
        MessageEventPoolManager.AddMessageListener(ProtoId.SystemHeart, _ => heartAnswers++);
        var client = s.Connect();
        for (var i = 0; i < 5; i++) s.Server.Push(SocketScene.User, Piece("p" + i));
        // All the envelopes are left to pile up before the first frame, so a dispatcher that
        // emptied the queue at once would be caught.
        Assert.True(SocketScene.Within(() => client.ReceivedCount >= 5));

        // The heartbeat's answer may be among those counted and take a frame of its own. The loop
        // therefore checks only an upper bound, and the pump after it fetches what is left.
        for (var frame = 1; frame <= 5; frame++)
        {
            s.Host.Step();
            Assert.True(got.Count <= frame, "at most one envelope per frame");
        }
        Assert.True(s.Pump(() => got.Count == 5));
        Assert.Equal(["p0", "p1", "p2", "p3", "p4"], got);
        // The server answered the heartbeat: logged, but no listener hears it.
        Assert.Contains("收到socket返回：</color>protoId=SYSTEM_HEART", s.Log);
        Assert.Equal(0, heartAnswers);
    }
}
