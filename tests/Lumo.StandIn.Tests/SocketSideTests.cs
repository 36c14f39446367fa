using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The stand-in's socket side, spoken to over a plain TCP client.</summary>
public sealed class SocketSideTests : IClassFixture<StandInFixture>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly StandInFixture fixture;

    public SocketSideTests(StandInFixture fixture)
    {
        this.fixture = fixture;
        if (!fixture.Server.Socket.Running) fixture.Server.Socket.Start(0);
    }

    private Socket Connect()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        s.Connect("127.0.0.1", fixture.Server.Socket.Port);
        return s;
    }

    private static void Send(Socket s, IMessage msg)
    {
        var body = msg.ToByteArray();
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        s.Send(frame);
    }

    private static Msg_S2C? Read(Socket s)
    {
        var header = new byte[4];
        if (!ReadExactly(s, header)) return null;
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        return ReadExactly(s, body) ? Msg_S2C.Parser.ParseFrom(body) : null;
    }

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
        Assert.Equal(1, fixture.Server.Socket.ConnectionsOf(77));
        Assert.Equal(1, fixture.Server.Socket.Push(77, new Msg_S2C { ProtoId = ProtoId.AlertVipExpired, Result = true, AlertVipExpired = new AlertVipExpired_S2C() }));
        Assert.Equal(ProtoId.AlertVipExpired, Read(s)!.ProtoId);
    }

    [Fact]
    public void ANewMessageAlertWaitsForTheUsersConnectionAndThenGoesOutAtOnce()
    {
        const long user = 79;
        var token = fixture.Server.State.Accounts.CreateSession(user);
        fixture.Server.State.Inbox.PutMessage(user, MessageType.SystemMessage, SystemMessageType.OfficialMessage, "离线时", [], 1_700_000_000_000);

        using var s = Connect();
        Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = token, Version = "1.0.0" });
        var first = Read(s)!;
        Assert.Equal((ProtoId.AlertNewMessage, "离线时"), (first.ProtoId, first.AlertNewMessage.MessageNature.Title));
        Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);

        fixture.Server.State.Inbox.PutMessage(user, MessageType.SystemMessage, SystemMessageType.OfficialMessage, "在线时", [], 1_700_000_100_000);
        Assert.Equal("在线时", Read(s)!.AlertNewMessage.MessageNature.Title);
        Assert.Empty(fixture.Server.State.Inbox.TakePendingAlerts(user));
    }

    [Fact]
    public void AStreamNeedsALiveSessionAndComesInPiecesThatJoinToTheAnswer()
    {
        using var s = Connect();
        Send(s, new Msg_C2S { ProtoId = ProtoId.RequestOpenAiSocket, Token = "nobody", RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = "累" } });
        var refused = Read(s)!;
        Assert.Equal((false, ErrorCode.ErrorLoginTokenExpired), (refused.Result, refused.ErrorCode));

        var token = fixture.Server.State.Accounts.CreateSession(78);
        Send(s, new Msg_C2S { ProtoId = ProtoId.RequestOpenAiSocket, Token = token, RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = "今天好累" } });
        var text = "";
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
    [InlineData(-1)]
    [InlineData(SocketServer.MaxFrameLength + 1)]
    public void ALengthNoEnvelopeHasClosesTheConnection(int length)
    {
        using var s = Connect();
        var header = new byte[4];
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
        fixture.Server.Socket.Start(0);
        Assert.Equal(port, fixture.Server.Socket.Port);
        Assert.Equal("127.0.0.1:" + port, fixture.Server.SocketHost);
        using var s = Connect();
        Send(s, new Msg_C2S { ProtoId = ProtoId.SystemHeart });
        Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);
    }
}
