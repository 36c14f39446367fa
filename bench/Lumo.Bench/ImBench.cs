using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Lumo.App.IM;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;

namespace Lumo.Bench;

internal static class ImBench
{
    [Benchmark("im", "IM on loopback: send to the peer's event (p50, p99); relay messages/s with 100 pairs; ack p50/p99 and losses with 200 clients at 10 messages/s each; a page of 20 of 10,000 logged messages; voice capture to playback; probe and hash of a 5 MB JPEG")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-imbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that the server is disposed before the finally block
            // deletes the folder it works in.
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            // "im load" (or any of the part names) runs only those parts.
            bool Part(string name) => args.Length == 0 || args.Contains(name, StringComparer.Ordinal);
            if (Part("latency")) Latency(server, root);
            if (Part("relay")) Throughput(server, root, pairs: 100, perSender: 50);
            if (Part("load")) Load(server, root, clients: 200, perSecond: 10, seconds: 6);
            if (Part("paging")) Paging(root);
            if (Part("voice")) Voice(server, root);
            if (Part("probe")) Probe(root);
            return 0;
        }
        finally
        {
            // A file still in use leaves the temporary folder behind but does not fail the run.
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Gives back a client that is ready to send: the login answers through a callback, and this
    /// waits for it. Each user has a data folder of its own under root. The caller owns the client
    /// and must dispose it. A login without an answer in 15 s throws with code 0, a refused one
    /// with the relay's code.
    /// </summary>
    private static ImClient Client(StandInServer server, string root, long user, ImClientOptions? options = null)
    {
        var (account, token) = server.Im.For(user);
        var c = new ImClient(options);
        var relay = server.Im;
        c.Init(Path.Combine(root, "c" + user), "", new NIMConfig { AppKey = relay.AppKey, RelayBase = relay.RelayBase, FileBase = relay.FileBase });
        var done = new ManualResetEventSlim();
        var code = 0;
        // The other login steps are ignored. The code is stored before the event is set, so the
        // waiting thread reads the final value.
        c.Login(relay.AppKey, account, token, r => { if (r.LoginStep == 3) { code = r.Code; done.Set(); } });
        if (!done.Wait(TimeSpan.FromSeconds(15)) || code != 200) throw new InvalidOperationException("login " + code);
        return c;
    }

    /// <summary>
    /// Each message gets a new id; Load relies on this to match an acknowledgement to its send.
    /// </summary>
    private static NIMTextMessage Text(string to, string text) => new() { ReceiverID = to, ClientMsgID = Guid.NewGuid().ToString("D"), TextContent = text };

    /// <summary>
    /// Keeps a single message on its way at a time, so a sample is one trip through the relay
    /// without waiting behind others.
    /// </summary>
    private static void Latency(StandInServer server, string root)
    {
        using var a = Client(server, root, 1);
        using var b = Client(server, root, 2);
        var got = new ManualResetEventSlim();
        b.MessageReceived += _ => got.Set();
        var samples = new List<double>();
        for (var i = 0; i < 1200; i++)
        {
            // The reset has to come before the send: done after it, it could wipe out a quick
            // arrival and leave the wait to run its full 5 s.
            got.Reset();
            var t = Stopwatch.GetTimestamp();
            a.SendMessage(Text(b.Account, "ping " + i));
            got.Wait(TimeSpan.FromSeconds(5));
            // The first 200 trips are warm-up. Of the 1,000 kept, p50 is the sorted value at index
            // 500 and p99 the one at index 990.
            if (i >= 200) samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        samples.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"send to the peer's event: p50 {samples[samples.Count / 2]:F3} ms, p99 {samples[(int)(samples.Count * 0.99)]:F3} ms ({samples.Count} messages, aim p50 < 2 ms)"));
    }

    /// <summary>
    /// Sends pairs × perSender messages, 100 × 50 = 5,000, and times them from the first send to
    /// the last arrival. The user numbers of senders and receivers start 4,000 apart, so more pairs
    /// than that would make them overlap.
    /// </summary>
    private static void Throughput(StandInServer server, string root, int pairs, int perSender)
    {
        var senders = new List<ImClient>();
        var receivers = new List<ImClient>();
        var received = 0;
        for (var i = 0; i < pairs; i++)
        {
            senders.Add(Client(server, root, 1000 + i));
            var r = Client(server, root, 5000 + i);
            // The receivers' events may come on several threads at once, so a plain increment
            // could lose counts.
            r.MessageReceived += _ => Interlocked.Increment(ref received);
            receivers.Add(r);
        }
        var total = pairs * perSender;
        var t = Stopwatch.GetTimestamp();
        // The outer loop goes over the messages, so each round gives every pair one message and
        // all the connections stay busy together.
        for (var n = 0; n < perSender; n++)
            for (var i = 0; i < pairs; i++) senders[i].SendMessage(Text(receivers[i].Account, "m" + n));
        // After 120 s the wait gives up, and the line below reports what had arrived by then.
        SpinWait.SpinUntil(() => Volatile.Read(ref received) >= total, TimeSpan.FromSeconds(120));
        var s = Stopwatch.GetElapsedTime(t).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"relay: {received} of {total} messages in {s:F2} s, {received / s:F0} messages/s ({pairs} pairs)"));
        foreach (var c in senders.Concat(receivers)) c.Dispose();
    }

    /// <summary>
    /// Every client sends to its partner at a steady rate (both ways, so each conversation carries two senders); the time
    /// from each send to its acknowledgement, and what is still unacknowledged 5 s after the sends stop.
    /// </summary>
    private static void Load(StandInServer server, string root, int clients, int perSecond, int seconds)
    {
        var peers = new List<ImClient>();
        for (var i = 0; i < clients; i++) peers.Add(Client(server, root, 20_000 + i));
        // Message id to the time of its send. An entry leaves when its acknowledgement comes, so
        // what remains at the end is the number unacknowledged.
        var sentAt = new ConcurrentDictionary<string, long>(StringComparer.Ordinal);
        var latencies = new ConcurrentBag<double>();
        var refused = 0;
        foreach (var c in peers)
            c.SendMessageCompleted += ack =>
            {
                // Removing the entry makes each message count once; a repeated or unknown id finds
                // nothing and is passed over.
                if (!sentAt.TryRemove(ack.MsgID, out var t)) return;
                // A refusal is still an answer: it is counted here and its time goes in with the
                // others.
                if (ack.Code != NIMResCode.Success) Interlocked.Increment(ref refused);
                latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            };
        var total = clients * perSecond * seconds;
        var start = Stopwatch.GetTimestamp();
        // At 10 messages a second a round lasts 100 ms, and round 7 is due 700 ms after the start.
        // Due times are reckoned from the start, so a late round skips its sleep and the schedule
        // catches up instead of drifting.
        var tick = TimeSpan.FromSeconds(1.0 / perSecond);
        for (var n = 0; n < perSecond * seconds; n++)
        {
            // each round at its own time, the clients' sends spread over it
            var due = TimeSpan.FromTicks(tick.Ticks * n) - Stopwatch.GetElapsedTime(start);
            if (due > TimeSpan.Zero) Thread.Sleep(due);
            for (var i = 0; i < clients; i++)
            {
                // Flipping the lowest bit pairs neighbours both ways, 0 with 1 and 6 with 7. The
                // number of clients must be even: with five, client 4 would look for a peer 5.
                var msg = Text(peers[i ^ 1].Account, "负载 " + n);
                // The time is stored before the send, because an acknowledgement that came first
                // would find no entry and the message would then stay listed as unacknowledged.
                sentAt[msg.ClientMsgID] = Stopwatch.GetTimestamp();
                peers[i].SendMessage(msg);
            }
        }
        var sendSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        // The clients share the process: sends that could not keep their schedule offered less than the load named.
        if (sendSeconds > seconds * 1.1)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load: the clients fell behind, {total} sends took {sendSeconds:F1} s of a planned {seconds} s"));
        SpinWait.SpinUntil(() => sentAt.IsEmpty, TimeSpan.FromSeconds(5));
        var sorted = latencies.Order().ToList();
        // Takes the value at a fraction q of the sorted list: for 12,000 samples P(0.99) is index
        // 11,880. The Min keeps q = 1 inside the list, and an empty list gives NaN instead of
        // throwing.
        double P(double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: {clients} clients at {perSecond} messages/s each for {sendSeconds:F1} s: {sorted.Count} of {total} acknowledged ({sorted.Count / sendSeconds:F0}/s), ack p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms, {refused} refused, {sentAt.Count} unacknowledged 5 s after the sends stopped (aim p99 < 250 ms, none lost)"));
        foreach (var c in peers) c.Dispose();
    }

    /// <summary>
    /// Fills a log with 10,000 messages whose timestamps rise by one, then times queries for a page
    /// at random points of it.
    /// </summary>
    private static void Paging(string root)
    {
        using var log = new ImLocalLog(Path.Combine(root, "paging")) { Account = "me" };
        for (var i = 0; i < 10_000; i++)
            log.Put("peer", new NIMTextMessage { SenderID = i % 2 == 0 ? "me" : "peer", ReceiverID = "x", ClientMsgID = Guid.NewGuid().ToString("D"), TimeStamp = 1_000_000 + i, TextContent = "message " + i });
        // The fixed seed makes every run ask for the same pages.
        var rnd = new Random(1);
        Measure.Time("a page of 20 of 10,000 messages (aim < 1 ms)", 2000, () =>
        {
            // The point lies 20 to 9,999 after the first timestamp. At the lowest, messages 0 to
            // 19 are older than it, which is just a full page, so a shorter one is an error.
            var page = log.Query("peer", 20, 1_000_000 + rnd.Next(20, 10_000));
            if (page.Count != 20) throw new InvalidOperationException("short page");
        });
    }

    /// <summary>
    /// Has the caller's microphone go from silence to a tone at a known sample and times how long
    /// the callee's sink takes to give out something loud. The set-up has to go in order: clients,
    /// the paid order, engines, tokens, joins, and then the callee's sink.
    /// </summary>
    private static void Voice(StandInServer server, string root)
    {
        // The sample index at which the tone starts; long.MaxValue keeps the microphone silent.
        // The signal function and this method share it, hence the volatile access.
        long onset = long.MaxValue;
        var micA = new ScriptedAudioCapture { Signal = i => i >= Volatile.Read(ref onset) ? 0.4f * MathF.Sin(2 * MathF.PI * 440 * i / 16000) : 0 };
        var micB = new ScriptedAudioCapture { Signal = _ => 0 };
        // Stays null until the callee's client asks for its voice sink; the wait after the joins
        // looks for that.
        AudioStreamSource? sinkB = null;
        using var a = Client(server, root, 1, new ImClientOptions { Capture = micA, VoiceSink = () => new AudioStreamSource(16000) });
        using var b = Client(server, root, 2, new ImClientOptions { Capture = micB, VoiceSink = () => sinkB = new AudioStreamSource(16000, 30) });
        // The relay lets only a paid call into a room: the caller's voice-unit order with a guardian.
        var state = server.State;
        state.Worries.SetMemberProfile(new MemberProfile(2, "守护者", Guardian: true));
        var order = state.Guardians.AddGuardianOrder(new GuardianOrderSeed(2, 1, 90001, 1, false, 15, "9.90", "9.90",
            Protocol.OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), server.Days.NowMs));
        // The room's name carries the order's id, so the order has to be made first.
        var room = a.Account + "_" + b.Account + "_0_" + order.ToString(CultureInfo.InvariantCulture);
        // Turns the callback into a blocking call. No answer in 5 s and an empty token both come
        // back as null.
        string? Token(ImClient c, ulong uid)
        {
            var done = new ManualResetEventSlim();
            var token = "";
            c.RequestRtcToken(room, uid, (_, t) => { token = t; done.Set(); });
            return done.Wait(TimeSpan.FromSeconds(5)) && !string.IsNullOrEmpty(token) ? token : null;
        }
        var ea = (RtcEngine)a.CreateRtcEngine();
        var eb = (RtcEngine)b.CreateRtcEngine();
        // One signal for each engine. The handlers are attached before the joins so that no answer
        // is missed, and each stores its code before it signals.
        var joined = new CountdownEvent(2);
        var codes = new int[2];
        ea.OnJoinChannel = (_, code) => { codes[0] = code; joined.Signal(); };
        eb.OnJoinChannel = (_, code) => { codes[1] = code; joined.Signal(); };
        ea.Initialize(new RtcEngineContext { appKey = server.Im.AppKey });
        eb.Initialize(new RtcEngineContext { appKey = server.Im.AppKey });
        // Each way this part can fail is said, and the benchmark goes on with its next part.
        var (ta, tb) = (Token(a, 1), Token(b, 2));
        if (ta is null || tb is null)
        {
            Console.WriteLine("capture to playback: not measured, no room token within 5 s" + (ta is null ? " (caller)" : "") + (tb is null ? " (callee)" : ""));
            return;
        }
        ea.JoinChannel(ta, room, 1);
        eb.JoinChannel(tb, room, 2);
        // The room hands its sink over just after telling of the join.
        var inRoom = joined.Wait(TimeSpan.FromSeconds(15)) && codes[0] == 0 && codes[1] == 0
            && SpinWait.SpinUntil(() => Volatile.Read(ref sinkB) is not null, TimeSpan.FromSeconds(5));
        if (!inRoom)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"capture to playback: not measured, {(joined.IsSet ? $"join answered {codes[0]} and {codes[1]}" : $"{joined.CurrentCount} of 2 joins unanswered after 15 s")}{(joined.IsSet && codes[0] == 0 && codes[1] == 0 ? ", yet the callee's room made no sink" : "")}"));
            ea.LeaveChannel();
            eb.LeaveChannel();
            return;
        }
        var results = new List<double>();
        // At 16,000 samples a second, 320 samples are 20 ms.
        var block = new float[320];
        for (var round = 0; round < 10; round++)
        {
            // Each round starts from silence: the tone is switched off and 300 ms are given for
            // what is still on its way to arrive.
            Volatile.Write(ref onset, long.MaxValue);
            Thread.Sleep(300);
            // Empties the sink, so that the end of the last round's tone is not taken for the new
            // onset.
            while (sinkB!.Read(block) > 0) { }
            // The onset is set 20 ms ahead of what the microphone has produced, so the tone begins
            // at a sample not yet made.
            var start = micA.Produced + 320;
            Volatile.Write(ref onset, start);
            // The clock starts only when the microphone has reached the onset, which leaves the 20
            // ms lead out of the delay.
            SpinWait.SpinUntil(() => micA.Produced >= start);
            var t = Stopwatch.GetTimestamp();
            var heard = SpinWait.SpinUntil(() =>
            {
                var n = sinkB.Read(block);
                var energy = 0.0;
                for (var i = 0; i < n; i++) energy += block[i] * block[i];
                // The mean square of a tone of amplitude 0.4 is 0.08, so a block passes 0.01 once
                // roughly an eighth of it is tone. Silence stays at 0.
                return n > 0 && energy / n > 0.01;
            }, TimeSpan.FromSeconds(2));
            // A round not heard within 2 s adds no result; it shows as fewer than ten onsets in
            // the report.
            if (heard) results.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        ea.LeaveChannel();
        eb.LeaveChannel();
        results.Sort();
        Console.WriteLine(results.Count == 0 ? "capture to playback: never heard" : string.Create(CultureInfo.InvariantCulture,
            $"capture to playback: median {results[results.Count / 2]:F1} ms, worst {results[^1]:F1} ms of {results.Count} onsets (20 ms frames, 60 ms buffer; aim < 150 ms)"));
    }

    /// <summary>
    /// Makes a large JPEG and times three ways of looking at it: its size from the header, the full
    /// read and decode, and the hash of the file.
    /// </summary>
    private static void Probe(string root)
    {
        using var host = new HeadlessHost();
        var side = 2600;
        var tex = new Texture2D(side, side);
        var rnd = new Random(3);
        var px = new Color32[side * side];
        // Random pixels compress badly, which is what makes the file large; a flat picture of the
        // same size would shrink to very little. The fixed seed keeps the picture the same from
        // run to run.
        for (var i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
        tex.SetPixels32(px);
        var bytes = tex.EncodeToJPG(90);
        var path = Path.Combine(root, "big.jpg");
        File.WriteAllBytes(path, bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"probe file: {bytes.Length / 1048576.0:F1} MB JPEG, {side}×{side}"));
        // Made once outside the timing, so that its allocation is not measured.
        var scratch = new byte[8];
        Measure.Time("size from the header alone", 50, () => ImageManager.Measure(ImageManager.ImageType.Jpg, bytes, scratch), warmup: 3);
        Measure.Time("GetImgSizeFast (read, measure, decode into the texture)", 10, () => ImageManager.Instance.GetImgSizeFast(path), warmup: 2);
        Measure.Time("GetFileHash", 20, () => ImageManager.Instance.GetFileHash(path), warmup: 2);
    }
}
