using Protocol;

namespace Lumo.App.Net;

// Envelopes for the socket: they go to its send queue only when a client exists (none is made here).
public sealed partial class MessageProcessor
{
    /// <summary>Queues an envelope on the socket with the token and version filled; nothing without a socket client.</summary>
    public void SendSocketMessage(Msg_C2S msg)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [msg]); return; }
        if (!SocketClient.HasInstance) return;
        FillSender(msg);
        SocketClient.Instance.AddSendMessageQueue(msg);
    }

    /// <summary>Queues one heartbeat (id 10001, no payload); nothing without a socket client.</summary>
    public void SendHeart()
    {
        if (HotFix()) return;
        if (!SocketClient.HasInstance) return;
        var heart = new Msg_C2S { ProtoId = ProtoId.SystemHeart };
        FillSender(heart);
        SocketClient.Instance.AddSendMessageQueue(heart);
    }
}
