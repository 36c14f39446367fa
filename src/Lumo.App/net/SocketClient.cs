using System.Net;
using System.Net.Sockets;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

/// <summary>
/// The long connection to the server after login: heartbeat, server pushes and streamed AI answers.
/// A send thread drains the send queue, a receive thread fills the received queue, and a routine on
/// <see cref="Main"/> dispatches at most one received envelope per frame. It closes 20 s after the app
/// loses focus and reconnects by itself after a failed send. The worker threads touch only the socket,
/// the lists, the flags and the main-thread queue they were given; everything else goes through it.
/// </summary>
public sealed partial class SocketClient : HotFixBase
{
    public const int packageMaxLength = 1024;
    /// <summary>A frame longer than this (or negative) is a broken stream, not something to allocate.</summary>
    public const int MaxFrameLength = 16 * 1024 * 1024;
    public const int ConnectTimeoutMs = 5000;
    public const int SendTimeoutMs = 5000;
    public const float HeartSeconds = 15f;
    public const double FocusLossSeconds = 20.0;
    public const int MaxReconnectAttempts = 10;

    private readonly object sendGate = new();
    private readonly object timerGate = new();
    private readonly MainThreadQueue mainQueue;
    private readonly int mainThreadId;

    public string ip = "";
    public int port;
    public volatile Socket? mSocket;
    public Routine? heart;
    private Routine? dispatch;
    public Thread? threadSend, threadRecive;
    public volatile bool threadSendAlive, threadReciveAlive;
    public volatile bool threadSendSleep, threadReciveSleep;
    public volatile int isConnected = -1;
    private int reconnecting;
    private volatile bool destroyed;
    public int reconnectCount;
    public int closeSocketLoopCount;
    /// <summary>Received envelopes (null for a body that could not be read), under their own lock.</summary>
    public readonly Queue<Msg_S2C?> allPackages = new();
    /// <summary>Envelopes handed in by other code, waiting for the send thread (under the pending lock).</summary>
    public readonly List<Msg_C2S> tempSendList = new();
    public readonly List<Msg_C2S> sendList = new();
    public readonly List<Msg_C2S> reconnectSendList = new();
    public FocusLossTimer? timer;
    /// <summary>The app has no focus; the worker threads read it, the focus handler writes it.</summary>
    private volatile bool background;
    private bool subscribed;

    private SocketClient()
    {
        var runtime = HostRuntime.Current;
        mainQueue = runtime.MainThread;
        mainThreadId = Environment.CurrentManagedThreadId;
        background = Main.runInBackground;
    }

    /// <summary>The client of the current host, made on first use.</summary>
    public static SocketClient Instance => State.client ??= new SocketClient();

    /// <summary>Whether a client exists, for code that acts only on an existing one (it makes none).</summary>
    public static bool HasInstance => HostRuntime.HasCurrent && State.client is not null;

    private static SocketState State => HostRuntime.Current.GetService(static _ => new SocketState());

    // The host's end ends its client's threads and socket too (a test host, the program's quit).
    private sealed class SocketState : IDisposable
    {
        public SocketClient? client;

        public void Dispose()
        {
            if (client is not { } c) return;
            client = null;
            c.threadSendAlive = false;
            c.threadReciveAlive = false;
            c.threadSendSleep = true;
            c.threadReciveSleep = true;
            c.mainQueue.Wake();
            lock (c.timerGate) c.timer?.Stop();
            try { c.mSocket?.Dispose(); }
            catch (ObjectDisposedException) { }
        }
    }

    public bool isReconnecting
    {
        get => Volatile.Read(ref reconnecting) != 0;
        set => Volatile.Write(ref reconnecting, value ? 1 : 0);
    }

    /// <summary>Subscribes the focus and quit handlers; the login calls it just before <see cref="Create"/>.</summary>
    public void Init()
    {
        if (HotFix()) return;
        if (subscribed) return;
        subscribed = true;
        GlobalActionManager.Instance.onAppFocusListener.Add(OnAppFocus);
        GlobalActionManager.Instance.onAppQuitListener.Add(OnAppQuit);
    }

    /// <summary>Takes an envelope whose token and version are filled; from now on it belongs to the client.</summary>
    public void AddSendMessageQueue(Msg_C2S msg)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [msg]); return; }
        lock (sendGate)
        {
            tempSendList.Add(msg);
            Monitor.PulseAll(sendGate);
        }
        if (msg.ProtoId != ProtoId.SystemHeart) LogUtils.Log("添加消息到发送队列：" + ProtoNames.Of(msg.ProtoId), true);
        if (Main.runInBackground) return;
        if (threadSend is null)
        {
            threadSendSleep = false;
            threadSendAlive = true;
            StartSendThread();
            LogUtils.Log("(AddSendMessageQueue):threadSend线程重启", true);
        }
        if (threadRecive is null)
        {
            threadReciveSleep = false;
            threadReciveAlive = true;
            StartReceiveThread();
            LogUtils.Log("(AddSendMessageQueue):threadRecive线程重启", true);
        }
    }

    /// <summary>Closes the connection and puts both threads to sleep.</summary>
    public void CloseSocket()
    {
        if (HotFix()) return;
        CloseSocketCore();
    }

    // The worker threads and the focus timer close through here: no hook lookup off the main thread.
    private void CloseSocketCore()
    {
        Log("关闭Socket中...");
        Log("关闭Socket");
        try
        {
            var s = mSocket;
            // Asked once: the shutdown itself may clear the socket's connected state.
            var connected = s is not null && s.Connected;
            if (connected)
            {
                // A peer that already reset the connection makes the shutdown fail; the close below still runs.
                try { s!.Shutdown(SocketShutdown.Both); }
                catch (SocketException) { }
            }
            Log("关闭Socket中...0");
            threadSendSleep = true;
            threadReciveSleep = true;
            mainQueue.Wake();
            if (connected)
            {
                Log("关闭Socket中...00");
                Log("关闭Socket中...000");
                s!.Close();
                Log("关闭Socket中...0000");
                if (ReferenceEquals(mSocket, s)) mSocket = null;
            }
            Log("关闭Socket中...1");
            Log("关闭Socket中...4");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Log(e.Message);
            Log("关闭Socket中...2");
            if (closeSocketLoopCount < 2)
            {
                closeSocketLoopCount++;
                CloseSocketCore();
            }
            else
            {
                closeSocketLoopCount = 0;
            }
            Log("关闭Socket中...3");
            Log("关闭Socket中...4");
        }
    }

    /// <summary>Ends the client: the next <see cref="Instance"/> is a new one. Logout and quit call it.</summary>
    public void DestroySocket()
    {
        if (HotFix()) return;
        if (subscribed)
        {
            GlobalActionManager.Instance.onAppFocusListener.Remove(OnAppFocus);
            GlobalActionManager.Instance.onAppQuitListener.Remove(OnAppQuit);
            subscribed = false;
        }
        LogUtils.Log("关闭Socket前...", true);
        CloseSocketCore();
        LogUtils.Log("关闭Socket后...", true);
        lock (sendGate)
        {
            sendList.Clear();
            tempSendList.Clear();
        }
        lock (allPackages) allPackages.Clear();
        // An ended client never connects again: a reconnection under way stops with it.
        destroyed = true;
        StopRoutineOnMain(ref reconnectRoutine);
        isReconnecting = false;
        StopRoutineOnMain(ref heart);
        StopRoutineOnMain(ref dispatch);
        lock (timerGate)
        {
            timer?.Stop();
            timer = null;
        }
        if (HostRuntime.HasCurrent && ReferenceEquals(State.client, this)) State.client = null;
        try
        {
            if (threadSend is { IsAlive: true })
            {
                threadSendAlive = false;
                threadSend = null;
            }
            if (threadRecive is { IsAlive: true })
            {
                threadReciveAlive = false;
                threadRecive = null;
            }
            // A socket that never connected is not dropped by the close; the ended client drops it.
            mSocket?.Dispose();
        }
        catch (Exception e) when (e is ThreadStateException or ObjectDisposedException)
        {
            LogUtils.Log(e.Message, true);
        }
    }

    /// <summary>Stops the running heartbeat routine of this client and starts a new one (its first beat at once).</summary>
    public void CreateHeart()
    {
        if (HotFix()) return;
        StopRoutineOnMain(ref heart);
        if (Main.Instance is { } main && main && main.gameObject.activeInHierarchy) heart = main.StartRoutine(Heart());
    }

    private IEnumerator<object?> Heart()
    {
        while (true)
        {
            HostRuntime.Current.Log.Log("心跳");
            MessageProcessor.Instance.SendHeart();
            yield return WaitForUtils.WaitForSecondsRealtime(HeartSeconds);
        }
    }

    /// <summary>Clears both sleep flags (no caller in the app).</summary>
    public void ActivationThread()
    {
        if (HotFix()) return;
        threadSendSleep = false;
        threadReciveSleep = false;
    }

    /// <summary>Closes the socket unless a reconnection is meant (no caller in the app).</summary>
    public void ConnectLose(bool isReconnect)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isReconnect]); return; }
        if (!isReconnect) CloseSocket();
    }

    public void OpenTipNetError()
    {
        if (HotFix()) return;
    }

    /// <summary>The packet of an envelope: its bytes behind a 4-byte big-endian length; empty when it can't be serialised.</summary>
    public byte[] BuildPackage(Msg_C2S msg)
    {
        var body = ProtobufSerilizer.Serialize(msg, Log);
        if (body is null) return [];
        var buffer = ProtobufByteBuffer.Allocate(4 + body.Length);
        buffer.WriteInt(body.Length);
        buffer.WriteBytes(body, 0, body.Length);
        return buffer.GetBytes();
    }

    /// <summary>Pending envelopes, oldest first (a copy, taken under the lock).</summary>
    internal Msg_C2S[] PendingMessages()
    {
        lock (sendGate) return tempSendList.ToArray();
    }

    /// <summary>Every envelope not yet sent, in the order it will go out (a copy).</summary>
    internal Msg_C2S[] UnsentMessages()
    {
        lock (sendGate) return [.. reconnectSendList, .. sendList, .. tempSendList];
    }

    /// <summary>Drops the client of the current host (tests).</summary>
    internal static void DropInstance()
    {
        if (HostRuntime.HasCurrent) State.client = null;
    }

    private bool OnMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>A log line with its buffer entry; from a worker thread it is handed to the main thread.</summary>
    private void Log(string text)
    {
        if (OnMainThread) LogUtils.Log(text, true);
        else mainQueue.Post(() => LogUtils.Log(text, true));
    }

    /// <summary>A host-log line (debug logging only), from any thread.</summary>
    private void HostLog(string text)
    {
        if (OnMainThread) LogUtils.Log(text, false);
        else mainQueue.Post(() => LogUtils.Log(text, false));
    }

    private static void StopRoutineOnMain(ref Routine? routine)
    {
        if (routine is not null && Main.Instance is { } main && main) main.StopRoutine(routine);
        routine = null;
    }
}
