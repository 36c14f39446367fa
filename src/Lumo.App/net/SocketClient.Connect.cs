using System.Net;
using System.Net.Sockets;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

// Connecting: a blocking connect of at most 5 s on the calling thread (the main thread), then the
// threads, the dispatch routine and the heartbeat.
public sealed partial class SocketClient
{
    /// <summary>Connects to a numeric IPv4 address; the login calls it with <paramref name="isReconnect"/> false, the reconnection cycle with true.</summary>
    public bool Create(string ip, int port, bool isReconnect)
    {
        if (HotFixFor(3) is { } hf) return InvokeHotFix(hf, [ip, port, isReconnect]) is true;
        if (string.IsNullOrEmpty(ip) || port == 0 || destroyed) return false;
        this.ip = ip;
        this.port = port;
        if (!isReconnect)
        {
            lock (allPackages) allPackages.Clear();
            lock (sendGate)
            {
                sendList.Clear();
                tempSendList.Clear();
            }
        }
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                // Every socket gets the send time-out, not only the one present when the send thread started:
                // a reconnected socket must not block its thread forever on a stalled peer.
                SendTimeout = SendTimeoutMs,
                NoDelay = true,
            };
            var previous = mSocket;
            mSocket = socket;
            previous?.Dispose();
            // Numeric only: no name lookup on the main thread.
            var endPoint = new IPEndPoint(IPAddress.Parse(ip), port);
            isConnected = -1;
            using var done = new ManualResetEventSlim(false);
            socket.BeginConnect(endPoint, ar =>
            {
                isConnected = -1;
                try
                {
                    socket.EndConnect(ar);
                    isConnected = 1;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    isConnected = 0;
                    Log(e.Message);
                }
                finally
                {
                    try { done.Set(); }
                    catch (ObjectDisposedException) { }
                }
            }, null);
            var completed = done.Wait(ConnectTimeoutMs);
            if (completed)
            {
                while (isConnected == -1) Thread.Sleep(100);
            }
            if (completed && isConnected == 1)
            {
                OnConnected();
                return true;
            }
            if (!completed) Log("连接超时：" + ip + ":" + port);
            if (!isReconnect) CloseSocket();
            return false;
        }
        catch (Exception e) when (e is FormatException or SocketException or ArgumentException or ObjectDisposedException)
        {
            LogUtils.Log(e.Message, true);
            if (!isReconnect) CloseSocket();
            return false;
        }
    }

    private void OnConnected()
    {
        isReconnecting = false;
        threadSendSleep = false;
        if (threadSend is null)
        {
            threadSendAlive = true;
            StartSendThread();
            LogUtils.Log("(Init):threadSend线程重启", true);
        }
        threadReciveSleep = false;
        if (threadRecive is null)
        {
            threadReciveAlive = true;
            StartReceiveThread();
            LogUtils.Log("(Init):threadRecive线程重启", true);
        }
        StartDispatch();
        CreateHeart();
        lock (sendGate)
        {
            if (reconnectSendList.Count > 0)
            {
                tempSendList.InsertRange(0, reconnectSendList);
                reconnectSendList.Clear();
                Monitor.PulseAll(sendGate);
            }
        }
        LogUtils.Log("建立连接成功!", true);
    }

    // ---- dispatch: one received envelope per frame -------------------------------------------

    private void StartDispatch()
    {
        // A routine of an earlier connection may not have seen the close yet; one routine at a time.
        StopRoutineOnMain(ref dispatch);
        if (Main.Instance is { } main && main && main.gameObject.activeInHierarchy) dispatch = main.StartRoutine(Dispatch());
    }

    private IEnumerator<object?> Dispatch()
    {
        while (!threadReciveSleep)
        {
            DispatchOne();
            // Each envelope and the close wake the host, so an idle window does not poll the empty queue.
            if (ReceivedCount == 0) yield return new WaitUntil(() => threadReciveSleep || ReceivedCount > 0, turnsTrueOnWake: true);
            else yield return null;
        }
        dispatch = null;
    }

    /// <summary>Takes the first received envelope, if any, and dispatches it (holding the queue's lock, as the receive thread only appends).</summary>
    internal void DispatchOne()
    {
        lock (allPackages)
        {
            if (allPackages.Count == 0) return;
            var msg = allPackages.Dequeue();
            if (msg is null) return;
            LogUtils.Log("<color=white>收到socket返回：</color>protoId=" + ProtoNames.Of(msg.ProtoId) + "  msg=\n" + EnvelopeLog.Reply(msg) + "\n", true);
            if (msg.ProtoId == ProtoId.SystemHeart) return;
            LoadingManager.Instance.Close();
            MessageProcessor.Instance.AnalysisMessage(msg);
        }
    }

    /// <summary>Received envelopes waiting for dispatch.</summary>
    internal int ReceivedCount
    {
        get { lock (allPackages) return allPackages.Count; }
    }
}
