/*
 * Keeps a chat client connected to its relay: login, relogin after a drop, requests with
 * time-outs, and shutdown. Init must succeed before Login, which starts a background thread that
 * connects, logs in, opens the local log and reads frames until the link ends. A frame that
 * carries a waiting request's sequence number completes that request; the rest are handled by
 * kind. Login, Logout and Cleanup each raise loginGeneration, which makes a thread of an earlier
 * login stop at its next check. linkGate guards changes to the link and the log, while outgoing
 * frames pass through the Link's own queue.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;
using Google.Protobuf;
using Lumo.App.IM;
using Lumo.Host;
using Protocol;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The IM and voice client: one WebSocket to the relay, whose reader thread is the SDK thread every
/// answer and event comes on. It needs no host, so several can run in one process.
/// </summary>
public sealed partial class ImClient : IImClient, IDisposable
{
    private readonly ImClientOptions options;
    /// <summary>
    /// Requests waiting for an answer, by sequence number. The answer, the time-out and FailPending
    /// all compete to remove an entry, and the one that succeeds completes it.
    /// </summary>
    private readonly ConcurrentDictionary<ulong, Pending> pending = new();
    private readonly object linkGate = new();
    private NIMConfig config = new();
    private string dataFolder = "";
    private bool inited;
    /// <summary>
    /// Incremented before use, so requests count from 1 and 0 is left for frames that expect no
    /// answer.
    /// </summary>
    private long nextSeq;
    private Link? link;
    private ImLocalLog? log;
    /// <summary>
    /// Volatile because callers' threads read it while the client's thread changes it.
    /// </summary>
    private volatile NIMLoginState state = NIMLoginState.Unlogin;
    private string appKey = "", account = "", token = "";
    private int loginGeneration;

    public ImClient(ImClientOptions? options = null) => this.options = options ?? new ImClientOptions();

    /// <summary>The logged-in (or last) account.</summary>
    public string Account => account;

    public NIMLoginState LoginState => state;

    public event Action? Disconnected;
    public event Action<NIMLoginResult>? AutoRelogin;
    public event Action<string>? MultiLogin;
    public event Action<NIMKickoutResult>? Kickedout;
    public event Action<NIMSendMessageAck>? SendMessageCompleted;
    public event Action<NIMReceivedMessage>? MessageReceived;
    public event Action<string>? MsglogStatusChanged;
    public event Action<int, NIMSessionInfo, int>? RecentSessionChanged;

    /// <summary>Handlers of the message event now (a doubled binding shows here).</summary>
    public int MessageReceivedHandlers => MessageReceived?.GetInvocationList().Length ?? 0;
    public int SendCompletedHandlers => SendMessageCompleted?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// At least one second, even when the configured value is zero or negative.
    /// </summary>
    private TimeSpan Timeout => TimeSpan.FromSeconds(Math.Max(1, config.CustomTimeout));

    public bool Init(string dataFolder, string unused, NIMConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // The checks come before any field is set, so a refused Init leaves the earlier settings
        // in place.
        if (string.IsNullOrEmpty(dataFolder) || !Uri.TryCreate(config.RelayBase, UriKind.Absolute, out var relay) || relay.Scheme is not ("ws" or "wss")) return false;
        try { PrivateFiles.CreateFolder(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        this.dataFolder = dataFolder;
        this.config = config;
        inited = true;
        return true;
    }

    public void Login(string appKey, string account, string token, Action<NIMLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The account becomes a folder name under the data folder, so separators and ".." are
        // refused. This refusal calls back on the caller's thread, before Login returns.
        if (!inited || account.Length == 0 || account.Contains('/') || account.Contains('\\') || account.Contains(".."))
        {
            callback(new NIMLoginResult(3, NIMResCode.Refused, false));
            return;
        }
        this.appKey = appKey;
        this.account = account;
        this.token = token;
        // Raised before the old link is closed: the old thread's read then fails, finds its
        // generation outdated and leaves without raising Disconnected.
        var generation = Interlocked.Increment(ref loginGeneration);
        CloseLink();
        var thread = new Thread(() => Run(generation, callback)) { IsBackground = true, Name = "IM client " + account };
        thread.Start();
    }

    private bool Current(int generation) => Volatile.Read(ref loginGeneration) == generation;

    /// <summary>The client's thread: connect and log in, read until the link drops, log in again at most MaxLoginRetry times.</summary>
    private void Run(int generation, Action<NIMLoginResult> callback)
    {
        var relogin = false;
        var retries = 0;
        while (Current(generation))
        {
            var code = Connect(generation, relogin, callback);
            if (!Current(generation)) return;
            if (code == NIMResCode.Success)
            {
                // A successful login starts the count again, so the limit applies to one outage
                // and not to the client's whole life.
                retries = 0;
                var why = ReadLoop(generation);
                // Answers can no longer come over this link, so its requests get null now instead
                // of waiting for their time-outs.
                FailPending();
                // Only a dropped link leads to another login; being kicked or closed on purpose
                // ends the thread.
                if (!Current(generation) || why != LinkEnd.Dropped) return;
                state = NIMLoginState.Unlogin;
                Disconnected?.Invoke();
            }
            else if (!relogin || code is NIMResCode.WrongToken or NIMResCode.Refused)
            {
                // A first login that fails is not retried, and a relogin stops as soon as the
                // token or the login itself is refused.
                state = NIMLoginState.Unlogin;
                return;
            }
            // With a limit of 3, a drop is followed by attempts after 200, 400 and 600 ms; when
            // the third fails, the count reaches 4 and the thread ends. A limit of 0 means no
            // relogin.
            if (++retries > Math.Max(0, config.MaxLoginRetry))
            {
                state = NIMLoginState.Unlogin;
                return;
            }
            relogin = true;
            Thread.Sleep(TimeSpan.FromMilliseconds(200 * retries));
        }
    }

    /// <summary>
    /// One attempt, reported to the callback in steps: 0 at the start, 1 connected, 2 login sent, 3
    /// the outcome. An attempt overtaken by a newer login or a logout right after connecting ends
    /// without step 3.
    /// </summary>
    private int Connect(int generation, bool relogin, Action<NIMLoginResult> callback)
    {
        void Report(int step, int code)
        {
            var r = new NIMLoginResult(step, code, relogin);
            callback(r);
            // Only the outcome of a relogin is raised as an event; the callback hears the other
            // steps as well.
            if (relogin && step == 3) AutoRelogin?.Invoke(r);
        }
        Report(0, NIMResCode.Success);
        var ws = new ClientWebSocket();
        try
        {
            using var cts = new CancellationTokenSource(Timeout);
            // The path is resolved against the base, so its final slash matters: a base path of
            // /a/ gives /a/im/ws, while /a gives /im/ws.
            ws.ConnectAsync(new Uri(new Uri(config.RelayBase), "im/ws"), cts.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException)
        {
            ws.Dispose();
            Report(3, NIMResCode.Offline);
            return NIMResCode.Offline;
        }
        Report(1, NIMResCode.Success);
        var l = new Link(ws);
        lock (linkGate)
        {
            // Checked under the gate because Login and Cleanup raise the generation before they
            // close the link: either this check sees the new generation, or their CloseLink finds
            // the link stored here.
            if (!Current(generation))
            {
                l.Close();
                return NIMResCode.Offline;
            }
            link = l;
        }
        l.Send(new ImFrame { Kind = ImKind.ImLogin, AppKey = appKey, Account = account, Token = token });
        Report(2, NIMResCode.Success);
        ImFrame? ack;
        // ReadLoop has not started yet, so the answer is read here directly. No frame in time, or
        // one of another kind, counts as Timeout.
        using (var cts = new CancellationTokenSource(Timeout)) ack = Receive(l, cts.Token);
        var code = ack is { Kind: ImKind.ImLoginAck } ? ack.Code : NIMResCode.Timeout;
        // A logout or a newer login came while the answer was on its way: this login is over.
        if (code == NIMResCode.Success && !Current(generation)) code = NIMResCode.Offline;
        if (code == NIMResCode.Success)
        {
            // Opened before any delivery is read, since the repeat check and the logging of
            // messages need it. A log that cannot be opened fails the login.
            try { OpenLog(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException) { code = NIMResCode.Refused; }
        }
        if (code != NIMResCode.Success)
        {
            // Names its own link, so that a newer login's link stays open.
            CloseLink(l);
            Report(3, code);
            return code;
        }
        // Set before the report, so the callback can already send requests.
        state = NIMLoginState.Logined;
        Report(3, code);
        if (ack!.Text.Length > 0) MultiLogin?.Invoke(ack.Text);
        return code;
    }

    private void OpenLog()
    {
        lock (linkGate)
        {
            // A relogin of the same account keeps the open log; another account gets its own under
            // its own folder.
            if (log is not null && log.Account == account) return;
            log?.Dispose();
            log = new ImLocalLog(Path.Combine(dataFolder, account), options.Log) { Account = account };
        }
    }

    private enum LinkEnd { Dropped, Kicked, Closed }

    private LinkEnd ReadLoop(int generation)
    {
        // Null when a logout has already taken the link away.
        var l = link;
        if (l is null) return LinkEnd.Closed;
        while (Current(generation))
        {
            var f = Receive(l, CancellationToken.None);
            // The closing flag tells a close from this side, which ends the thread, from a drop,
            // which leads to a relogin.
            if (f is null) return l.closing ? LinkEnd.Closed : LinkEnd.Dropped;
            if (f.Kind == ImKind.ImKicked)
            {
                CloseLink(l);
                state = NIMLoginState.Unlogin;
                Kickedout?.Invoke(new NIMKickoutResult(0, f.Code));
                return LinkEnd.Kicked;
            }
            try { Dispatch(f); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One bad frame, or a caller's handler that throws, must not end the client.
                options.Log?.Invoke("IM frame " + f.Kind + " failed: " + e.GetType().Name);
            }
        }
        return LinkEnd.Closed;
    }

    private void Dispatch(ImFrame f)
    {
        // An answer that comes after its time-out is no longer in the table and goes on to the
        // switch, where a kind without a case is ignored.
        if (f.Seq != 0 && pending.TryRemove(f.Seq, out var p))
        {
            p.Complete(f);
            return;
        }
        switch (f.Kind)
        {
            case ImKind.ImDeliver: OnDeliver(f); break;
            case ImKind.ImReceiptNotice:
                // Recorded before the event, so a handler that asks IsMessageBeReaded gets the new
                // state.
                log?.Receipt(f.TalkId, account, f.Stamp);
                MsglogStatusChanged?.Invoke(f.Text);
                break;
            case ImKind.ImSessionChanged:
                if (f.Sessions.Count > 0) RecentSessionChanged?.Invoke(NIMResCode.Success, ToInfo(f.Sessions[0]), f.Unread);
                break;
        }
    }

    /// <summary>The next frame, or null once the link is gone: closed, dropped, timed out, or disposed by a logout or a newer login.</summary>
    private static ImFrame? Receive(Link l, CancellationToken ct)
    {
        var buffer = l.buffer;
        MemoryStream? message = null;
        try
        {
            while (true)
            {
                ValueWebSocketReceiveResult r;
                try { r = l.ws.ReceiveAsync(buffer.AsMemory(), ct).AsTask().GetAwaiter().GetResult(); }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { return null; }
                if (r.MessageType == WebSocketMessageType.Close) return null;
                // A frame that came whole needs no copy.
                if (r.EndOfMessage && message is null) return Parse(buffer, r.Count);
                // Reached only when a message comes in several pieces, which are gathered here
                // until the last one.
                message ??= new MemoryStream();
                message.Write(buffer, 0, r.Count);
                // A message over 16 MB gives null, which ReadLoop treats like a lost link.
                if (message.Length > 16 * 1024 * 1024) return null;
                // GetBuffer returns the whole backing array, which can be longer than the message,
                // hence the explicit length.
                if (r.EndOfMessage) return Parse(message.GetBuffer(), (int)message.Length);
            }
        }
        finally { message?.Dispose(); }
    }

    private static ImFrame? Parse(byte[] bytes, int length)
    {
        // Bytes that do not parse give null, which the callers take the same way as a lost link.
        try { return ImFrame.Parser.ParseFrom(bytes, 0, length); }
        catch (InvalidProtocolBufferException) { return null; }
    }

    /// <summary>Sends a request; <paramref name="answer"/> gets its answer, code 415 while offline, or null after the time-out or a drop.</summary>
    private void Request(ImFrame f, Action<ImFrame?> answer)
    {
        var l = link;
        if (l is null || state != NIMLoginState.Logined)
        {
            // Called on the caller's own thread, before Request returns.
            answer(new ImFrame { Kind = f.Kind, Code = NIMResCode.Offline });
            return;
        }
        f.Seq = (ulong)Interlocked.Increment(ref nextSeq);
        var p = new Pending(answer);
        // Entered before the frame is sent, or a quick answer could arrive and find no entry.
        pending[f.Seq] = p;
        p.timer = new Timer(_ =>
        {
            if (pending.TryRemove(f.Seq, out var gone)) Fail(gone);
        }, null, Timeout, System.Threading.Timeout.InfiniteTimeSpan);
        l.Send(f);
    }

    private Task<ImFrame?> RequestAsync(ImFrame f)
    {
        // Without this option the code awaiting the answer could run on the reader thread and hold
        // up the frames behind it.
        var tcs = new TaskCompletionSource<ImFrame?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Request(f, a => tcs.TrySetResult(a));
        return tcs.Task;
    }

    private void FailPending()
    {
        // Keys is a snapshot, and TryRemove passes over entries that were answered in the
        // meantime.
        foreach (var seq in pending.Keys)
            if (pending.TryRemove(seq, out var p)) Fail(p);
    }

    // Runs on the client's or a timer's thread: a caller's handler that throws must not end the process.
    private void Fail(Pending p)
    {
        try { p.Complete(null); }
        catch (Exception e) when (e is not OutOfMemoryException) { options.Log?.Invoke("IM answer failed: " + e.GetType().Name); }
    }

    private static int CodeOf(ImFrame? answer) => answer?.Code ?? NIMResCode.Timeout;

    /// <summary>
    /// The local log stays open after a logout, so its talks can still be queried; only Cleanup
    /// closes it.
    /// </summary>
    public void Logout(NIMLogoutType kind, int waitSeconds, Action<int>? done)
    {
        // Raised first, so the reader thread sees its login as over and ends without Disconnected
        // or a relogin.
        Interlocked.Increment(ref loginGeneration);
        state = NIMLoginState.Unlogin;
        var l = link;
        if (l is null)
        {
            done?.Invoke(NIMResCode.Success);
            return;
        }
        // Queued before CloseAsync completes the queue, so the relay can still get it within the
        // wait. done is then called from a pool thread.
        l.Send(new ImFrame { Kind = ImKind.ImLogout });
        _ = Task.Run(async () =>
        {
            await l.CloseAsync(TimeSpan.FromSeconds(Math.Max(0, waitSeconds))).ConfigureAwait(false);
            done?.Invoke(NIMResCode.Success);
        });
        // A newer login may have stored its own link by now, and that one must stay.
        lock (linkGate) if (ReferenceEquals(link, l)) link = null;
        FailPending();
    }

    /// <summary>
    /// Ends the connection without a logout frame and also stops voice and closes the log. Init is
    /// needed again before the next Login.
    /// </summary>
    public void Cleanup()
    {
        Interlocked.Increment(ref loginGeneration);
        CloseLink();
        FailPending();
        StopVoice();
        lock (linkGate)
        {
            log?.Dispose();
            log = null;
        }
        inited = false;
    }

    public void Dispose() => Cleanup();

    private void CloseLink(Link? only = null)
    {
        Link? l;
        lock (linkGate)
        {
            l = link;
            // Without an argument the current link is taken. With one, that link is closed in any
            // case, but the field is cleared only if it still holds it.
            if (l is null || (only is not null && !ReferenceEquals(l, only))) l = only;
            else link = null;
        }
        l?.Close();
    }

    public void KickOtherClients(IReadOnlyList<string> deviceIds, Action<int, IReadOnlyList<string>> result)
    {
        var f = new ImFrame { Kind = ImKind.ImKickOthers };
        f.Accounts.AddRange(deviceIds);
        Request(f, a => result(CodeOf(a), deviceIds));
    }

    /// <summary>
    /// The engine gets a function instead of the settings themselves, so it sees those of a later
    /// Init.
    /// </summary>
    public IRtcEngine CreateRtcEngine() => new RtcEngine(() => config, options);

    /// <summary>
    /// The token is empty when no answer came.
    /// </summary>
    public void RequestRtcToken(string room, ulong uid, Action<int, string> result) =>
        Request(new ImFrame { Kind = ImKind.ImRtcToken, Room = room ?? "", Uid = uid }, a => result(CodeOf(a), a?.Token ?? ""));

    private sealed class Pending
    {
        private readonly Action<ImFrame?> answer;
        private int done;
        public Timer? timer;
        public Pending(Action<ImFrame?> answer) => this.answer = answer;

        public void Complete(ImFrame? f)
        {
            // Only the first call gets through, so the answer runs at most once.
            if (Interlocked.Exchange(ref done, 1) != 0) return;
            timer?.Dispose();
            answer(f);
        }
    }

    /// <summary>One connection: its frames go out in order through one writer.</summary>
    private sealed class Link
    {
        public readonly ClientWebSocket ws;
        // What the client's thread receives into, kept for the link's life (one reader at a time).
        public readonly byte[] buffer = new byte[16 * 1024];
        /// <summary>
        /// Unbounded, so Send does not wait for the network. A single writer drains it because a
        /// WebSocket allows one send at a time.
        /// </summary>
        private readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private readonly Task writer;
        public volatile bool closing;

        public Link(ClientWebSocket ws)
        {
            this.ws = ws;
            writer = Task.Run(WriteAsync);
        }

        /// <summary>
        /// Serialized at the call, so later changes to the frame have no effect. Once the queue is
        /// completed, TryWrite refuses and the frame is dropped.
        /// </summary>
        public void Send(ImFrame f) => outbox.Writer.TryWrite(f.ToByteArray());

        private async Task WriteAsync()
        {
            try
            {
                await foreach (var bytes in outbox.Reader.ReadAllAsync().ConfigureAwait(false))
                    await ws.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
            {
                // Aborting makes the pending receive fail too, which is how the reader thread
                // learns that sending broke.
                try { ws.Abort(); }
                catch (ObjectDisposedException) { }
            }
        }

        /// <summary>Sends what is queued, then closes within the wait.</summary>
        public async Task CloseAsync(TimeSpan wait)
        {
            // Set before the socket goes down, so ReadLoop reports Closed and not Dropped.
            closing = true;
            outbox.Writer.TryComplete();
            using var cts = new CancellationTokenSource(wait);
            try
            {
                // The writer ends once the completed queue is empty. With a wait of zero the token
                // is cancelled from the start, and frames still queued are given up.
                await writer.WaitAsync(cts.Token).ConfigureAwait(false);
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException or TimeoutException) { }
            finally
            {
                // Runs after a clean close as well, and releases a reader that is still waiting.
                try { ws.Abort(); }
                catch (ObjectDisposedException) { }
            }
        }

        /// <summary>
        /// The immediate way out: the socket is aborted at once, and frames still queued may be
        /// lost.
        /// </summary>
        public void Close()
        {
            closing = true;
            outbox.Writer.TryComplete();
            try { ws.Abort(); }
            catch (ObjectDisposedException) { }
        }
    }
}
