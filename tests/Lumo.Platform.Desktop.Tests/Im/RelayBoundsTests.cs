/*
 * Holds the relay to its limits through bare web sockets, where the test decides when, or whether,
 * a frame is read, with ImPeer clients beside them. One server is shared by the tests of the
 * class, so user ids come from a static counter and do not collide. Timeouts run on a tick count
 * owned by the test: the constructor hands it to the server, Step moves it and sweeps, and Dispose
 * gives the real one back. The IM clock stays on real UTC time.
 */
using System.Net.WebSockets;
using Google.Protobuf;
using Lumo.App.IM;
using Protocol;
using Xunit;

namespace Lumo.Platform.Desktop.Tests;

/// <summary>The relay against clients that stop reading, never log in or join with bad tokens; its timeouts on the stepped server clock.</summary>
public sealed class RelayBoundsTests : IClassFixture<DesktopStandIn>, IDisposable
{
    private readonly DesktopStandIn standIn;
    private static long nextUser = 12_000;
    /// <summary>
    /// Starts at zero for each test, since xUnit makes a new instance per test; read and moved with
    /// Interlocked because the server may read it from its own threads.
    /// </summary>
    private long ticks;

    public RelayBoundsTests(DesktopStandIn standIn)
    {
        this.standIn = standIn;
        standIn.Server.Im.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        standIn.Server.Ticks = () => Interlocked.Read(ref ticks);
    }

    /// <summary>
    /// The server outlives the test, so it must not go on reading a counter that nobody moves any
    /// more.
    /// </summary>
    public void Dispose() => standIn.Server.Ticks = () => Environment.TickCount64;

    /// <summary>
    /// Sweeps straight after moving the clock, so a limit that has just been reached takes effect
    /// before the next assertion.
    /// </summary>
    private void Step(long ms)
    {
        Interlocked.Add(ref ticks, ms);
        standIn.Server.Sweep();
    }

    private async Task<ClientWebSocket> Raw(string path)
    {
        var ws = new ClientWebSocket();
        // Small buffers keep little on the client's side, so frames that are not read back up
        // towards the server soon.
        ws.Options.SetBuffer(4096, 4096);
        await ws.ConnectAsync(new Uri(new Uri(standIn.Server.Im.RelayBase), path), CancellationToken.None);
        return ws;
    }

    private static Task Send(ClientWebSocket ws, ImFrame f) => ws.SendAsync(f.ToByteArray(), WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>
    /// Null means the server closed or broke the connection. Silence is different: after
    /// ImPeer.Wait the cancellation is not caught and fails the test, so a hanging server cannot
    /// pass for a closed one. What one read returns is parsed as a whole frame, which suits the
    /// short answers expected here.
    /// </summary>
    private static async Task<ImFrame?> Receive(ClientWebSocket ws)
    {
        var buffer = new byte[1 << 20];
        using var cts = new CancellationTokenSource(ImPeer.Wait);
        try
        {
            var r = await ws.ReceiveAsync(buffer, cts.Token);
            return r.MessageType == WebSocketMessageType.Close ? null : ImFrame.Parser.ParseFrom(buffer, 0, r.Count);
        }
        catch (WebSocketException) { return null; }
    }

    [Fact]
    public async Task AReceiverThatStopsReadingHoldsUpNoSenderAndIsDroppedWithItsMessagesKept()
    {
        using var sender = new ImPeer(standIn, Interlocked.Increment(ref nextUser));
        Assert.Equal(NIMResCode.Success, sender.Login());
        var (account, token) = standIn.Server.Im.For(Interlocked.Increment(ref nextUser));
        using var stuck = await Raw("im/ws");
        await Send(stuck, new ImFrame { Kind = ImKind.ImLogin, AppKey = standIn.Server.Im.AppKey, Account = account, Token = token });
        Assert.Equal(NIMResCode.Success, (await Receive(stuck))!.Code);

        // Far more than the sockets' buffers and the receiver's queue hold; the receiver reads none of it.
        var text = new string('话', 20_000);
        // The character takes three bytes in UTF-8, so a text is about 60,000 bytes and 400 of
        // them come to some 24 MB.
        const int count = 400;
        for (var i = 0; i < count; i++)
        {
            var msg = new NIMTextMessage { ReceiverID = account, ClientMsgID = Guid.NewGuid().ToString("D"), TextContent = text, TimeStamp = 1 };
            // Success for each send, while the receiver reads nothing, is what shows that the
            // sender is not held up.
            Assert.Equal(NIMResCode.Success, sender.Send(msg).Code);
        }
        Assert.Contains(account, standIn.Server.Im.Online);

        // The tick count stood still during the sends, so the stall is measured from there: at
        // StallMs - 1 the receiver is still online, and the next millisecond reaches the bound and
        // drops it.
        Step(OutgoingQueueBound() - 1);
        Assert.Contains(account, standIn.Server.Im.Online);
        Step(1);
        Assert.DoesNotContain(account, standIn.Server.Im.Online);
        // The full count must be pending, including messages whose bytes may already have gone
        // into the socket's buffers before the drop.
        Assert.Equal(count, standIn.Server.State.Im.PendingImMessages(account).Count);
    }

    /// <summary>
    /// A ban, or the account's deletion, ends every token it holds at once: its live IM connection and its voice room
    /// are cut, and neither the IM token nor a room token it took before opens anything afterwards.
    /// </summary>
    [Theory]
    [InlineData("ban")]
    [InlineData("delete")]
    public async Task ABannedOrDeletedAccountsTokensEndWithItsImConnectionAndVoiceRoom(string end)
    {
        var server = standIn.Server;
        // The number is padded to eleven digits, so a counter at 12,005 gives 13900012005. The id
        // comes from the account store because the ban and the deletion act on a stored account.
        var userId = server.State.Accounts.FindOrCreateUser(Lumo.StandIn.AccountKey.Phone, "1390" + Interlocked.Increment(ref nextUser).ToString("D7", System.Globalization.CultureInfo.InvariantCulture));
        using var a = new ImPeer(standIn, userId);
        using var b = new ImPeer(standIn, Interlocked.Increment(ref nextUser));
        Assert.Equal(NIMResCode.Success, a.Login());
        var room = ImPeer.PaidRoom(a, b);
        var (code, roomToken) = ImPeer.RtcToken(a, room, (ulong)userId);
        Assert.Equal(NIMResCode.Success, code);
        using var inRoom = await Raw("rtc/ws");
        await Send(inRoom, new ImFrame { Kind = ImKind.RtcJoin, Room = room, Uid = (ulong)userId, Token = roomToken });
        // A room join answers 0 when it succeeds, unlike an IM login, which answers
        // NIMResCode.Success.
        Assert.Equal(0, (await Receive(inRoom))!.Code);

        if (end == "ban") Lumo.StandIn.GuardianAlerts.Ban(server, userId, "违规", 86_400_000L);
        else
        {
            // The deletion goes in through the HTTP gate as a client's request would: a protobuf
            // message in base64 under the form field "data", carrying a session made for this
            // user.
            var session = server.State.Accounts.CreateSession(userId);
            using var http = new HttpClient();
            var msg = new Msg_C2S { ProtoId = ProtoId.RequestCancelAccount, Version = "1.0.0", Token = session, RequestCancelAccount = new RequestCancelAccount_C2S() };
            using var answer = await http.PostAsync(new Uri(server.Url("gate/app/post9")),
                new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
            Assert.True(Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await answer.Content.ReadAsStringAsync())).Result);
        }

        Assert.True(ImPeer.Until(() => !server.Im.Online.Contains(a.Account)));
        // The next thing read from the room's socket must be its end; another frame would make
        // this non-null.
        Assert.Null(await Receive(inRoom));
        using var again = await Raw("im/ws");
        // A new connection with the old token separates the token's end from the mere cut of the
        // live connection.
        await Send(again, new ImFrame { Kind = ImKind.ImLogin, AppKey = server.Im.AppKey, Account = a.Account, Token = a.Token });
        Assert.NotEqual(NIMResCode.Success, (await Receive(again))!.Code);
        using var rejoin = await Raw("rtc/ws");
        await Send(rejoin, new ImFrame { Kind = ImKind.RtcJoin, Room = room, Uid = (ulong)userId, Token = roomToken });
        Assert.Equal(NIMResCode.Refused, (await Receive(rejoin))!.Code);
        // The other party's login still works, so the refusals above belong to the ended account
        // and not to a relay that refuses everybody.
        Assert.Equal(NIMResCode.Success, b.Login());
    }

    private static long OutgoingQueueBound() => Lumo.StandIn.OutgoingQueue.StallMs;

    [Theory]
    [InlineData("im/ws")]
    [InlineData("rtc/ws")]
    public async Task AConnectionThatNeitherLogsInNorJoinsWithinTenSecondsIsClosed(string path)
    {
        using var ws = await Raw(path);
        Assert.True(ImPeer.Until(() => standIn.Server.Im.ConnectionCount >= 1));
        // Connections of other tests may still be counted on the shared server, so later checks
        // compare with this number and not with fixed ones.
        var open = standIn.Server.Im.ConnectionCount;
        Step(Lumo.StandIn.ImRelay.LoginWithinMs - 1);
        Assert.Equal(open, standIn.Server.Im.ConnectionCount);
        Step(1);
        Assert.Null(await Receive(ws));
        // The client can see the close before the server has taken the connection off its count,
        // hence the polling.
        Assert.True(ImPeer.Until(() => standIn.Server.Im.ConnectionCount == open - 1));
    }

    [Fact]
    public async Task AnUploadedAttachmentNeverChangesUnderItsClientId()
    {
        var (account, token) = standIn.Server.Im.For(Interlocked.Increment(ref nextUser));
        using var ws = await Raw("im/ws");
        await Send(ws, new ImFrame { Kind = ImKind.ImLogin, AppKey = standIn.Server.Im.AppKey, Account = account, Token = token });
        Assert.Equal(NIMResCode.Success, (await Receive(ws))!.Code);
        var id = Guid.NewGuid().ToString("D");
        async Task<ImFrame> Upload(byte[] data)
        {
            await Send(ws, new ImFrame { Kind = ImKind.ImUpload, Seq = 1, ClientId = id, Ext = "png", Data = ByteString.CopyFrom(data) });
            return (await Receive(ws))!;
        }

        var first = await Upload([1, 2, 3]);
        Assert.Equal(NIMResCode.Success, first.Code);
        // A retry of the same bytes gets the same address (signed afresh); other bytes under the id are refused and the file stays.
        static string Plain(string url) => url[..url.IndexOf('?', StringComparison.Ordinal)];
        // The same bytes go up twice more, one answer read for its code and one for its address.
        // Plain cuts the query off, as the signature in it may differ between answers.
        Assert.Equal((NIMResCode.Success, Plain(first.Url)), ((await Upload([1, 2, 3])).Code, Plain((await Upload([1, 2, 3])).Url)));
        Assert.Equal(NIMResCode.Refused, (await Upload([9, 9, 9])).Code);
        using var http = new HttpClient();
        // Fetched after the refused upload, so the bytes show that the refusal left the stored
        // file alone.
        Assert.Equal(new byte[] { 1, 2, 3 }, await http.GetByteArrayAsync(first.Url));
    }

    [Fact]
    public async Task RefusedJoinsLeaveNoRoomBehind()
    {
        for (var i = 0; i < 20; i++)
        {
            using var ws = await Raw("rtc/ws");
            // Twenty different room names with a malformed token: a relay that made the room
            // before checking the token would leave up to twenty behind.
            await Send(ws, new ImFrame { Kind = ImKind.RtcJoin, Room = "a_b_1_" + i, Uid = (ulong)(i + 1), Token = "x.y" });
            Assert.Equal(NIMResCode.Refused, (await Receive(ws))!.Code);
        }
        Assert.Equal(0, standIn.Server.Im.RoomCount);
    }
}
