using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

/// <summary>
/// The socket long connection, as far as the request layer and the status check reach it: the send
/// queue and the close. The connection, its threads, the heartbeat and reconnection come with the socket.
/// </summary>
public sealed class SocketClient : HotFixBase
{
    // One client per host, made on first use; it goes with its host.
    private sealed class Slot { public SocketClient? client; }
    private readonly object sendGate = new();

    /// <summary>Envelopes handed in by other code, waiting for the send thread (under its own lock).</summary>
    public readonly List<Msg_C2S> tempSendList = new();
    public volatile bool threadSendSleep;
    public volatile bool threadReciveSleep;

    private SocketClient() { }

    /// <summary>The client, made on first use.</summary>
    public static SocketClient Instance => Held.client ??= new SocketClient();

    /// <summary>Whether a client exists, for code that acts only on an existing one (it makes none).</summary>
    public static bool HasInstance => HostRuntime.HasCurrent && Held.client is not null;

    private static Slot Held => HostRuntime.Current.GetService(static _ => new Slot());

    /// <summary>Takes an envelope whose token and version are filled; from now on it belongs to the client.</summary>
    public void AddSendMessageQueue(Msg_C2S msg)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [msg]); return; }
        lock (sendGate) tempSendList.Add(msg);
        if (msg.ProtoId != ProtoId.SystemHeart) LogUtils.Log("添加消息到发送队列：" + ProtoNames.Of(msg.ProtoId), true);
    }

    /// <summary>Closes the connection and puts both threads to sleep.</summary>
    public void CloseSocket()
    {
        if (HotFix()) return;
        LogUtils.Log("关闭Socket中...", true);
        LogUtils.Log("关闭Socket", true);
        LogUtils.Log("关闭Socket中...0", true);
        threadSendSleep = true;
        threadReciveSleep = true;
        LogUtils.Log("关闭Socket中...1", true);
        LogUtils.Log("关闭Socket中...4", true);
    }

    /// <summary>Pending envelopes, oldest first (a copy, taken under the lock).</summary>
    internal Msg_C2S[] PendingMessages()
    {
        lock (sendGate) return tempSendList.ToArray();
    }
}
