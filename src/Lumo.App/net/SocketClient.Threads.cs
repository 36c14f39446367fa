using System.Buffers.Binary;
using System.Net.Sockets;
using Protocol;

namespace Lumo.App.Net;

// The send and receive threads. They never spin: every idle turn waits on the host's real-time
// clock (the stepped clock in tests), and each wait ends early once the thread is told to stop.
public sealed partial class SocketClient
{
    private void StartSendThread()
    {
        var t = new Thread(SendLoop) { IsBackground = true, Name = "threadSend" };
        threadSend = t;
        t.Start();
    }

    private void StartReceiveThread()
    {
        var t = new Thread(ReceiveLoop) { IsBackground = true, Name = "threadRecive" };
        threadRecive = t;
        t.Start();
    }

    private void WaitSend(double seconds) => mainQueue.WaitRealtime(seconds, () => !threadSendAlive);
    private void WaitReceive(double seconds) => mainQueue.WaitRealtime(seconds, () => !threadReciveAlive);

    // Idle, the thread waits for a queued envelope (which wakes it) rather than on the host's clock: a
    // wait there is work the window must wake for, ten times a second on a connection with nothing to send.
    // The short wait only rereads the flags that are changed without a wake.
    private void WaitForWork()
    {
        lock (sendGate)
            while (threadSendAlive && !threadSendSleep && !background && sendList.Count == 0 && tempSendList.Count == 0)
                Monitor.Wait(sendGate, 50);
    }

    private void SendLoop()
    {
        if (mSocket is { } first) first.SendTimeout = SendTimeoutMs;
        while (threadSendAlive)
        {
            // Nothing unforeseen may end the thread (or the process with it): log it and take the next turn.
            try { SendTurn(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log(e.ToString());
                WaitSend(0.2);
            }
        }
        Log("停止线程：threadSendAlive");
    }

    private void SendTurn()
    {
        if (background || threadSendSleep)
        {
            HostLog("SendMessage：后台运行中或Socket处于关闭状态");
            WaitSend(10.0);
            return;
        }
        if (isReconnecting)
        {
            Log("SendMessage：等待重连中");
            WaitSend(0.2);
            return;
        }
        var s = mSocket;
        if (s is null)
        {
            ToReconnect();
            return;
        }
        Msg_C2S? next = null;
        var idle = false;
        lock (sendGate)
        {
            if (sendList.Count > 0) next = sendList[0];
            else if (tempSendList.Count == 0) idle = true;
            else
            {
                sendList.AddRange(tempSendList);
                tempSendList.Clear();
            }
        }
        if (idle)
        {
            WaitForWork();
            return;
        }
        if (next is null) return;
        if (!IsConnected(s) && !SafeConnected(s))
        {
            ToReconnect();
            return;
        }
        if (!Send(s, next)) ToReconnect();
    }

    private static bool SafeConnected(Socket s)
    {
        try { return s.Connected; }
        catch (ObjectDisposedException) { return false; }
    }

    /// <summary>A zero-byte send: no error, or only "would block", means the connection stands.</summary>
    private static bool IsConnected(Socket s)
    {
        try
        {
            s.Send([], 0, 0, SocketFlags.None);
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
        {
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Sends the first envelope of the send list; it leaves the list only after a successful send.</summary>
    private bool Send(Socket s, Msg_C2S msg)
    {
        var packet = BuildPackage(msg);
        try
        {
            while (true)
            {
                try
                {
                    if (s.Send(packet) <= 0) return false;
                    break;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
                {
                    // The same packet again, as often as the socket asks for it.
                }
            }
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ObjectDisposedException e)
        {
            Log(e.Message);
            return false;
        }
        // Put to sleep meanwhile: the envelope stays queued and goes again once the thread wakes.
        if (threadSendSleep) return true;
        lock (sendGate) sendList.Remove(msg);
        if (msg.ProtoId != ProtoId.SystemHeart) Log("发送消息成功：" + ProtoNames.Of(msg.ProtoId));
        sentCount++;
        return true;
    }

    private long sentCount;

    /// <summary>Envelopes sent since the client was made (benchmarks).</summary>
    internal long SentCount => Interlocked.Read(ref sentCount);

    /// <summary>Starts a reconnection on the main thread unless one is under way; from any thread.</summary>
    private void ToReconnect()
    {
        Log("正在尝试发起重连");
        if (destroyed) return;
        if (Interlocked.CompareExchange(ref reconnecting, 1, 0) != 0) return;
        mainQueue.Post(Reconnect);
    }

    private void ReceiveLoop()
    {
        var header = new byte[4];
        var chunk = new byte[packageMaxLength];
        while (threadReciveAlive)
        {
            try { ReceiveTurn(header, chunk); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log(e.ToString());
                WaitReceive(0.2);
            }
        }
        Log("停止线程：threadReciveAlive");
    }

    private void ReceiveTurn(byte[] header, byte[] chunk)
    {
        if (background || threadReciveSleep)
        {
            HostLog("ReceiveMessage：后台运行中或Socket处于关闭状态");
            WaitReceive(10.0);
            return;
        }
        var s = mSocket;
        if (s is null || !ReadExactly(s, header, 4, chunk))
        {
            Log("ReceiveMessage：未接收到数据");
            WaitReceive(0.2);
            return;
        }
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length == 0) return;
        if (length < 0 || length > MaxFrameLength)
        {
            // A length no envelope has: the stream is out of step; start over on a new connection.
            Log("ReceiveMessage：数据长度异常 " + length);
            CloseSocketCore();
            ToReconnect();
            return;
        }
        var body = new byte[length];
        Msg_S2C? msg = null;
        if (ReadExactly(s, body, length, chunk)) msg = ProtobufSerilizer.DeSerialize<Msg_S2C>(body, text => Log(text));
        lock (allPackages) allPackages.Enqueue(msg);
        Interlocked.Increment(ref receivedTotal);
        mainQueue.Wake();
    }

    private long receivedTotal;

    /// <summary>Envelopes the receive thread has queued since the client was made (benchmarks).</summary>
    internal long ReceivedTotal => Interlocked.Read(ref receivedTotal);

    /// <summary>Reads n bytes in receives of at most <see cref="packageMaxLength"/>; false on an error or a closed peer.</summary>
    private static bool ReadExactly(Socket s, byte[] target, int n, byte[] chunk)
    {
        var read = 0;
        try
        {
            while (read < n)
            {
                var got = s.Receive(chunk, 0, System.Math.Min(n - read, packageMaxLength), SocketFlags.None);
                if (got <= 0) return false;
                Buffer.BlockCopy(chunk, 0, target, read, got);
                read += got;
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }
}
