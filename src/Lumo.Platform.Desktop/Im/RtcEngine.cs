/*
 * Runs a voice call through a relay WebSocket, with the engine holding at most one room at a time.
 * JoinChannel only starts the room's thread; the outcome arrives through OnJoinChannel. That
 * thread connects, joins, opens sink and microphone, then receives until the room ends, while
 * captured sound is encoded and sent from the capture callback. A room ends either by LeaveChannel
 * or by the connection failing, and the left flag decides which side raises OnLeaveChannel.
 * Initialize has to succeed before a join.
 */
using System.Net.WebSockets;
using Concentus;
using Concentus.Enums;
using Google.Protobuf;
using Lumo.App.IM;
using Lumo.Host;
using Protocol;

namespace Lumo.Platform.Desktop;

/// <summary>
/// One-to-one voice rooms over the relay's "/rtc/ws": the microphone in 20 ms Opus frames at 16 kHz mono,
/// the peer's frames reordered behind a 60 ms buffer, lost ones concealed, decoded into a streaming source.
/// Events come on the engine's own threads.
/// </summary>
public sealed class RtcEngine : IRtcEngine
{
    public const int Rate = 16000;
    /// <summary>
    /// 16000 / 50 = 320 samples, which is 20 ms.
    /// </summary>
    public const int FrameSamples = Rate / 50;
    /// <summary>Frames held before playing: 60 ms.</summary>
    public const int JitterFrames = 3;
    /// <summary>At most this many frames are concealed for one gap.</summary>
    public const int MaxConcealed = 5;

    /// <summary>
    /// Asked again at Initialize and at each connect, so a changed relay address applies to the
    /// next room.
    /// </summary>
    private readonly Func<NIMConfig> config;
    private readonly ImClientOptions options;
    /// <summary>
    /// Guards which room is current; network calls and events run outside it.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// The capture callback checks the audio and mute flags for each full frame, so they work
    /// during a call without joining again.
    /// </summary>
    private bool initialized, localAudio = true, muted, loudSpeaker;
    private Room? room;

    internal RtcEngine(Func<NIMConfig> config, ImClientOptions options)
    {
        this.config = config;
        this.options = options;
    }

    public override bool IsLoudSpeakerMode => loudSpeaker;

    /// <summary>The room's sound as played (for measuring); null outside a room.</summary>
    public AudioStreamSource? Output => room?.sink;

    public override int Initialize(RtcEngineContext context)
    {
        var c = config();
        // The room later builds its address on RelayBase, so a base that is not absolute is
        // refused here, as is an app key other than the configured one.
        if (!Uri.TryCreate(c.RelayBase, UriKind.Absolute, out _) || context.appKey != c.AppKey) return -1;
        initialized = true;
        return 0;
    }

    public override int EnableLocalAudio(bool enable)
    {
        localAudio = enable;
        return 0;
    }

    /// <summary>No camera on the desktop: nothing to enable.</summary>
    public override int EnableLocalVideo(bool enable) => 0;

    public override int JoinChannel(string token, string channelName, ulong uid)
    {
        lock (gate)
        {
            // Answers -1 before Initialize and -2 while a room is held; 0 means only that the
            // attempt has begun.
            if (!initialized) return -1;
            if (room is not null) return -2;
            room = new Room(this, token ?? "", channelName ?? "", uid);
        }
        room.Start();
        return 0;
    }

    public override int LeaveChannel()
    {
        Room? r;
        lock (gate)
        {
            // Taking the room out under the lock gives it to one caller only; the slow part,
            // sending and closing, then runs without the lock.
            r = room;
            room = null;
        }
        if (r is null) return -1;
        r.Leave();
        return 0;
    }

    public override void Release(bool sync)
    {
        LeaveChannel();
        initialized = false;
    }

    /// <summary>Kept for the call screen; the desktop has one speaker.</summary>
    public override int SetLoudSpeakerMode(bool enable)
    {
        loudSpeaker = enable;
        return 0;
    }

    public override int MuteLocalAudioStream(bool mute)
    {
        muted = mute;
        return 0;
    }

    private sealed class Room
    {
        private readonly RtcEngine engine;
        private readonly string token, name;
        private readonly ulong uid;
        private readonly ClientWebSocket ws = new();
        /// <summary>
        /// A WebSocket allows one send at a time, while the room's thread, the capture callback and
        /// the leaving caller may all send.
        /// </summary>
        private readonly SemaphoreSlim sendGate = new(1, 1);
        private readonly IOpusEncoder encoder = OpusCodecFactory.CreateEncoder(Rate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        private readonly IOpusDecoder decoder = OpusCodecFactory.CreateDecoder(Rate, 1);
        private readonly SortedDictionary<long, byte[]> jitter = new();
        private readonly float[] pcm = new float[FrameSamples];
        /// <summary>
        /// Collects samples across callbacks until a whole frame is there.
        /// </summary>
        private readonly float[] captured = new float[FrameSamples];
        private int capturedCount;
        /// <summary>
        /// expected is the next sequence number to play, -1 until the first frame has played.
        /// </summary>
        private long sendSeq, expected = -1;
        private IDisposable? capture;
        /// <summary>
        /// Set only by Leave; it tells the room's thread that the end was wanted and has its own
        /// event.
        /// </summary>
        private volatile bool left;
        public AudioStreamSource? sink;

        public Room(RtcEngine engine, string token, string name, ulong uid)
        {
            this.engine = engine;
            this.token = token;
            this.name = name;
            this.uid = uid;
        }

        public void Start() => new Thread(Run) { IsBackground = true, Name = "RTC " + name }.Start();

        private void Run()
        {
            var code = NIMResCode.Refused;
            try
            {
                // The time limit covers connecting. The path is resolved relative to the base,
                // whose last segment is kept only if the base ends in a slash.
                using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15)))
                    ws.ConnectAsync(new Uri(new Uri(engine.config().RelayBase), "rtc/ws"), cts.Token).GetAwaiter().GetResult();
                Send(new ImFrame { Kind = ImKind.RtcJoin, Token = token, Room = name, Uid = uid });
                var answer = Receive();
                // The first frame has to be the join answer; another kind, or none, counts as
                // refused.
                code = answer is { Kind: ImKind.RtcJoin } ? answer.Code : NIMResCode.Refused;
            }
            // A leave during the join disposes the socket under it.
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException or ObjectDisposedException) { code = NIMResCode.Timeout; }
            if (left) return;
            engine.OnJoinChannel?.Invoke(name, code);
            if (code != 0)
            {
                Close();
                // The room is cleared only if it is still this one, as a leave and a new join may
                // have put another in its place.
                lock (engine.gate) if (ReferenceEquals(engine.room, this)) engine.room = null;
                return;
            }
            // Sound is opened only after the relay accepted the join, so a refused room never
            // touches the microphone.
            sink = engine.options.VoiceSink?.Invoke();
            capture = engine.options.Capture?.Open("", Rate, OnCaptured);
            while (!left)
            {
                ImFrame? f;
                try { f = Receive(); }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { f = null; }
                // Null stands for a closed socket, a failed receive, or a message too large or
                // unreadable; each ends the room.
                if (f is null) break;
                switch (f.Kind)
                {
                    case ImKind.RtcAudio: OnAudio(f.Stamp, f.Data.ToByteArray()); break;
                    case ImKind.RtcUserJoined: engine.OnUserJoined?.Invoke(f.Uid); break;
                    case ImKind.RtcUserLeft: engine.OnUserLeft?.Invoke(f.Uid, f.Code); break;
                }
            }
            capture?.Dispose();
            if (sink is not null) engine.options.VoiceSinkDone?.Invoke(sink);
            if (!left)
            {
                // The relay went away under the room: the engine leaves it.
                lock (engine.gate) if (ReferenceEquals(engine.room, this)) engine.room = null;
                engine.OnLeaveChannel?.Invoke(NIMResCode.Timeout);
            }
        }

        private void OnCaptured(ReadOnlySpan<float> samples)
        {
            // Callback sizes need not match the frame: 480 samples send one frame of 320 and keep
            // 160, and the next 480 then complete two more.
            foreach (var s in samples)
            {
                captured[capturedCount++] = s;
                if (capturedCount < FrameSamples) continue;
                capturedCount = 0;
                // Dropped before a number is taken, so muting leaves no gap in the sequence for
                // the peer to conceal.
                if (engine.muted || !engine.localAudio || left) continue;
                var packet = new byte[400];
                var n = encoder.Encode(captured, FrameSamples, packet, packet.Length);
                if (n > 0) Send(new ImFrame { Kind = ImKind.RtcAudio, Stamp = sendSeq++, Data = ByteString.CopyFrom(packet, 0, n) });
            }
        }


        /// <summary>Frames wait until 60 ms are held, then play in order; a gap is concealed, a late frame dropped.</summary>
        private void OnAudio(long seq, byte[] data)
        {
            // Its place has already been played or concealed. A duplicate still waiting just
            // replaces the held copy below.
            if (expected >= 0 && seq < expected) return;
            jitter[seq] = data;
            while (jitter.Count >= JitterFrames)
            {
                var first = jitter.First();
                if (expected < 0) expected = first.Key;
                // With 5 expected and 8, 9, 10 held, three frames are concealed, 8 plays and 9
                // comes next. Were 20 the first held, the gap of 15 would be cut to 5 and playback
                // would go on from 20.
                var gap = (int)Math.Min(first.Key - expected, MaxConcealed);
                // An empty packet makes the decoder fill in a lost frame from what it decoded
                // before.
                for (var i = 0; i < gap; i++) Play(ReadOnlySpan<byte>.Empty);
                jitter.Remove(first.Key);
                Play(first.Value);
                expected = first.Key + 1;
            }
        }

        private void Play(ReadOnlySpan<byte> packet)
        {
            int n;
            // A packet that cannot be decoded adds no sound, and the call goes on.
            try { n = decoder.Decode(packet, pcm, FrameSamples, false); }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException) { n = 0; }
            if (n > 0) sink?.Write(pcm.AsSpan(0, n));
        }

        private ImFrame? Receive()
        {
            var buffer = new byte[8 * 1024];
            using var message = new MemoryStream();
            while (true)
            {
                // One message may come in several pieces, gathered until its end and given up
                // beyond 1 MiB.
                var r = ws.ReceiveAsync(buffer, CancellationToken.None).GetAwaiter().GetResult();
                if (r.MessageType == WebSocketMessageType.Close) return null;
                message.Write(buffer, 0, r.Count);
                if (message.Length > 1024 * 1024) return null;
                if (r.EndOfMessage) break;
            }
            // GetBuffer avoids a copy but may be longer than the message, hence the explicit
            // length.
            try { return ImFrame.Parser.ParseFrom(message.GetBuffer(), 0, (int)message.Length); }
            catch (InvalidProtocolBufferException) { return null; }
        }

        private void Send(ImFrame f)
        {
            var bytes = f.ToByteArray();
            sendGate.Wait();
            try
            {
                // Frames for a socket that is not open are dropped, and send errors are swallowed;
                // the receive loop is what notices a lost connection.
                if (ws.State == WebSocketState.Open)
                    ws.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException) { }
            finally { sendGate.Release(); }
        }

        public void Leave()
        {
            if (left) return;
            // Set before the socket closes, so the room's thread ends without a second leave
            // event. The leave frame must go out before Close, which aborts the connection.
            left = true;
            capture?.Dispose();
            Send(new ImFrame { Kind = ImKind.RtcLeave });
            Close();
            engine.OnLeaveChannel?.Invoke(0);
        }

        private void Close()
        {
            // Aborting also ends a receive the room's thread is blocked in.
            try { ws.Abort(); }
            catch (ObjectDisposedException) { }
        }
    }
}
