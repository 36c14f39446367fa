/*
 * Sends texts from a guardian through the relay and checks what reaches a real TCP socket opened
 * for the receiver. Connect announces the user with a heartbeat, Read unpacks the length-prefixed
 * replies, and the test compares the alert for a connected receiver with the empty inbox of one
 * who has no socket.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The stand-in's relay telling a receiver's app socket of each message it delivers.</summary>
public sealed class NewMessageAlertTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public NewMessageAlertTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        // The class shares one fixture while this constructor runs for each test, so the listener
        // must be started only once.
        if (!standIn.Server.Socket.Running) standIn.Server.Socket.Start(0);
    }

    private Socket Connect(long userId)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        s.Connect("127.0.0.1", standIn.Server.Socket.Port);
        var body = new Msg_C2S { ProtoId = ProtoId.SystemHeart, Token = standIn.Server.State.Accounts.CreateSession(userId), Version = "1.0.0" }.ToByteArray();
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        s.Send(frame);
        // Waiting for the heartbeat's answer shows that the server has handled the token before
        // any text is sent to this user.
        Assert.Equal(ProtoId.SystemHeart, Read(s)!.ProtoId);
        return s;
    }

    private static Msg_S2C? Read(Socket s)
    {
        var header = new byte[4];
        if (!ReadExactly(s, header)) return null;
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        return ReadExactly(s, body) ? Msg_S2C.Parser.ParseFrom(body) : null;
    }

    /// <summary>
    /// One Receive may return only part of a frame, so it loops until the array is full; 0 bytes
    /// means the peer closed, and 10 s of silence throws.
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
    public void EachTextReachesALiveSocketAsAMessageAlertAndNothingIsKeptForAnOfflineOne()
    {
        using var guardian = new HubPeer(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        using var offline = new HubPeer(standIn);
        standIn.Server.State.Im.SetImProfile(guardian.UserId, "小满", "lumo/Assets/a.png", 2);
        using var socket = Connect(user.UserId);
        guardian.Text(user.Account, "你好");
        var alert = Read(socket)!;
        Assert.Equal(ProtoId.AlertNewImMessage, alert.ProtoId);
        var m = alert.AlertNewIMMessage;
        Assert.Equal((IMMessageTypeEnum.ImteText, "小满", "小满", "你好", guardian.Account, guardian.UserId, true),
            (m.Type, m.Title, m.NickName, m.Content, m.AccId, m.UId, m.FromGuardian));
        guardian.Text(offline.Account, "在吗");
        // Both acknowledgements must be in first, or the inbox could be empty only because the
        // second text was still on its way.
        Assert.True(SpinWait.SpinUntil(() => guardian.Acks.Count >= 2, TimeSpan.FromSeconds(10)));
        Assert.Empty(standIn.Server.State.Inbox.TakePendingAlerts(offline.UserId));
    }
}
