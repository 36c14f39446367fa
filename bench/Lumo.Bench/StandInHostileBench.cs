using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Net.WebSockets;
using Google.Protobuf;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

/// <summary>
/// The stand-in under a hostile client on loopback: floods of refused voice-room joins and heartbeats
/// (resident memory after each round should stay flat), and a bounded fuzz of malformed requests over
/// the gate, the socket and the WebSockets (none should answer 5xx). Both stop by themselves.
/// </summary>
internal static class StandInHostileBench
{
    private static StandInServer Start(string root) =>
        StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });

    /// <summary>
    /// Creates a folder with a new name on each call; the caller has to delete it.
    /// </summary>
    private static string Root()
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>
    /// NumberStyles.None accepts digits alone, so a missing argument, "-5", "1,000" or a number too
    /// large for int gives the fallback.
    /// </summary>
    private static int Arg(string[] args, int i, int fallback) =>
        args.Length > i && int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>
    /// The second collection frees what the finalizers released. The server shares this process, so
    /// the figure covers it together with the test's own clients.
    /// </summary>
    private static double ResidentMiB()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var me = Process.GetCurrentProcess();
        me.Refresh();
        return me.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>
    /// Prefixes the message with its length as four big-endian bytes that do not count themselves:
    /// a 9-byte body makes a 13-byte packet starting 00 00 00 09.
    /// </summary>
    private static byte[] Framed(IMessage m)
    {
        var body = m.ToByteArray();
        var packet = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(packet, body.Length);
        body.CopyTo(packet, 4);
        return packet;
    }

    /// <summary>
    /// Returns 0 whatever the memory does; growth from round to round is for the reader to spot.
    /// </summary>
    [Benchmark("flood", "refused voice-room joins and heartbeats in rounds; resident memory after each (args: rounds joins heartbeats)")]
    public static int Flood(string[] args)
    {
        // "0" is raised to 1, while "-1" fails to parse and gives the default 6.
        var rounds = Math.Clamp(Arg(args, 0, 6), 1, 50);
        var joins = Math.Clamp(Arg(args, 1, 5_000), 1, 100_000);
        var beats = Math.Clamp(Arg(args, 2, 50_000), 1, 1_000_000);
        var root = Root();
        try
        {
            using var server = Start(root);
            var rtc = new Uri(new Uri(server.Im.RelayBase), "rtc/ws");
            Console.WriteLine($"rounds of {joins} refused joins and {beats} heartbeats; resident MiB after each round");
            Console.WriteLine($"start: {ResidentMiB():F1} MiB");
            for (var round = 1; round <= rounds; round++)
            {
                var t = Stopwatch.GetTimestamp();
                Parallel.For(0, joins, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
                {
                    using var ws = new ClientWebSocket();
                    // One limit of 10 s covers connecting, sending and receiving together, so a
                    // silent server cannot hold up the round.
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                    try
                    {
                        ws.ConnectAsync(rtc, cts.Token).GetAwaiter().GetResult();
                        // Round and index make each room name new, for example r2_7_1_7 with Uid
                        // 8. A room kept after its refusal would therefore add to RoomCount
                        // instead of reusing an entry.
                        var join = new ImFrame { Kind = ImKind.RtcJoin, Room = "r" + round + "_" + i + "_1_" + i, Uid = (ulong)i + 1, Token = "x.y" };
                        ws.SendAsync(join.ToByteArray(), WebSocketMessageType.Binary, true, cts.Token).GetAwaiter().GetResult();
                        var buffer = new byte[256];
                        // Wait for the answer or the close before disposing, so the server has
                        // dealt with the join.
                        ws.ReceiveAsync(buffer, cts.Token).GetAwaiter().GetResult();
                    }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
                });
                Parallel.For(0, 4, c =>
                {
                    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    s.Connect("127.0.0.1", server.Socket.Port);
                    var beat = Framed(new Msg_C2S { ProtoId = ProtoId.SystemHeart, Version = "1.0.0" });
                    var answers = new byte[64 * 1024];
                    // Whole division: 50,002 heartbeats become 12,500 on each of four connections,
                    // 50,000 in all.
                    var n = beats / 4;
                    // Send in batches and read the answers back so the socket's buffers never fill.
                    for (var sent = 0; sent < n; sent += 100)
                    {
                        // The last batch takes the remainder: n = 250 is sent as 100, 100 and 50.
                        var batch = Math.Min(100, n - sent);
                        for (var k = 0; k < batch; k++) s.Send(beat);
                        // A lower bound, 400 bytes for a full batch. Bytes beyond it are read with
                        // a later batch, as the loop only paces the sending and does not parse
                        // answers.
                        var expect = batch * 4;
                        var got = 0;
                        // Each answer is a few bytes; read until at least the length prefixes of the batch arrived.
                        while (got < expect)
                        {
                            var r = s.Receive(answers);
                            // Zero means the server closed the connection; the return ends this
                            // connection's share alone.
                            if (r <= 0) return;
                            got += r;
                        }
                    }
                });
                // Taken before the forced collections in the next line, so they are not in the
                // round's time.
                var secs = Stopwatch.GetElapsedTime(t).TotalSeconds;
                Console.WriteLine($"round {round}: {ResidentMiB():F1} MiB resident, {GC.GetTotalMemory(true) / (1024.0 * 1024.0):F1} MiB managed, rooms held {server.Im.RoomCount}, envelopes kept {server.Socket.Received.Count}, {secs:F1} s");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns 1 when an HTTP answer or a WebSocket handshake showed a 5xx, otherwise 0.
    /// </summary>
    [Benchmark("fuzz", "malformed requests over the gate, the socket and the WebSockets; tried and 5xx seen (args: requests seconds)")]
    public static int Fuzz(string[] args)
    {
        var limit = Math.Clamp(Arg(args, 0, 20_000), 1, 1_000_000);
        var seconds = Math.Clamp(Arg(args, 1, 60), 1, 600);
        var root = Root();
        try
        {
            using var server = Start(root);
            var token = server.State.Accounts.CreateSession(424242);
            var ids = Enum.GetValues<ProtoId>();
            // Stopwatch counts Frequency ticks a second, so this is a point on the same scale as
            // GetTimestamp.
            var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            // Several threads change these, so they go through Interlocked while the workers run;
            // the plain reads come after WaitAll.
            long tried = 0, fiveHundreds = 0, gate = 0, socket = 0, webSockets = 0;
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };

            // A well-formed envelope of a random kind, then cut, grown or with bytes flipped.
            byte[] Envelope(Random rng)
            {
                var m = new Msg_C2S { ProtoId = ids[rng.Next(ids.Length)], Version = "1.0.0" };
                // Two envelopes in three carry a valid session, so that requests also get beyond
                // the token check.
                if (rng.Next(3) > 0) m.Token = token;
                var bytes = m.ToByteArray().ToList();
                // Between 0 and 63 bytes, so the append case may add nothing.
                var junk = new byte[rng.Next(0, 64)];
                rng.NextBytes(junk);
                // Four equal chances: append junk, drop one byte, change one byte, or leave the
                // envelope whole. The XOR value is 1 to 255, never 0, so a chosen byte does
                // change.
                switch (rng.Next(4))
                {
                    case 0: bytes.AddRange(junk); break;
                    case 1: if (bytes.Count > 1) bytes.RemoveRange(rng.Next(bytes.Count), 1); break;
                    case 2: if (bytes.Count > 0) bytes[rng.Next(bytes.Count)] ^= (byte)rng.Next(1, 256); break;
                    default: break;
                }
                return bytes.ToArray();
            }

            // Each of the three sides gets a third of the requests.
            bool Going(ref long side) => Interlocked.Read(ref side) < (limit + 2) / 3 && Stopwatch.GetTimestamp() < deadline;

            void GateWorker(int seed)
            {
                var rng = new Random(seed);
                // A side's quota is a third rounded up: 6,667 for 20,000. Check and increment are
                // separate steps, so four workers can pass it by up to three.
                while (Going(ref gate))
                {
                    // One in five sends 1 to 39 percent signs, which are not Base64; the rest send
                    // a valid encoding of a possibly damaged envelope.
                    var data = rng.Next(5) == 0 ? new string('%', rng.Next(1, 40)) : Convert.ToBase64String(Envelope(rng));
                    // The number runs from -2 to 502, and one path in eight gets the longer
                    // ending.
                    var path = "gate/app/post" + rng.Next(-2, 503).ToString(CultureInfo.InvariantCulture) + (rng.Next(8) == 0 ? "/quorvan/appLog/errorLog" : "");
                    // One body in six is the raw envelope where the others are a form.
                    HttpContent body = rng.Next(6) == 0 ? new ByteArrayContent(Envelope(rng)) : new FormUrlEncodedContent([new("data", data), new("fileUrl", rng.Next(2) == 0 ? "" : "x")]);
                    try
                    {
                        using var answer = http.PostAsync(path, body).GetAwaiter().GetResult();
                        if ((int)answer.StatusCode >= 500) Interlocked.Increment(ref fiveHundreds);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                    // Counted even when the request failed or timed out, so the quota is still
                    // reached if no answers come.
                    Interlocked.Increment(ref tried);
                    Interlocked.Increment(ref gate);
                }
            }

            void SocketWorker(int seed)
            {
                var rng = new Random(seed);
                while (Going(ref socket))
                {
                    using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 200 };
                    try
                    {
                        s.Connect("127.0.0.1", server.Socket.Port);
                        // At most 20 packets per connection, then a new one, so a stream thrown
                        // off by a wrong length does not take up the whole run.
                        for (var k = 0; k < 20 && Going(ref socket); k++)
                        {
                            var env = Envelope(rng);
                            var packet = new byte[4 + env.Length];
                            // Mostly the right length; now and then a wrong one.
                            BinaryPrimitives.WriteInt32BigEndian(packet, rng.Next(10) == 0 ? rng.Next(int.MinValue, int.MaxValue) : env.Length);
                            env.CopyTo(packet, 4);
                            // Throws once the server has dropped the connection; the outer loop
                            // then opens another. Failed sends are not counted, so against a dead
                            // server the deadline ends the worker.
                            s.Send(packet);
                            Interlocked.Increment(ref tried);
                            Interlocked.Increment(ref socket);
                        }
                    }
                    catch (SocketException) { }
                }
            }

            void WebSocketWorker(int seed)
            {
                var rng = new Random(seed);
                string[] paths = ["im/ws", "rtc/ws", "v2/tts"];
                var kinds = Enum.GetValues<ImKind>();
                while (Going(ref webSockets))
                {
                    using var ws = new ClientWebSocket();
                    // Without this the client does not keep the handshake's status, and
                    // HttpStatusCode below could not show a 5xx.
                    ws.Options.CollectHttpResponseDetails = true;
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    try
                    {
                        ws.ConnectAsync(new Uri(new Uri(server.Im.RelayBase), paths[rng.Next(paths.Length)]), cts.Token).GetAwaiter().GetResult();
                        for (var k = 0; k < 10 && Going(ref webSockets) && ws.State == WebSocketState.Open; k++)
                        {
                            var f = new ImFrame { Kind = kinds[rng.Next(kinds.Length)], Seq = (ulong)rng.Next(), Room = "a_b_" + rng.Next(3) + "_" + rng.Next(9), Uid = (ulong)rng.Next(), Token = "t", Message = rng.Next(2) == 0 ? "{" : "{\"msg_type\":0}", ClientId = Guid.NewGuid().ToString("D"), Ext = "png" };
                            var bytes = f.ToByteArray();
                            // One frame in four has a byte changed. The fixed Token and the Room
                            // text keep the array from being empty, so the index is valid.
                            if (rng.Next(4) == 0) bytes[rng.Next(bytes.Length)] ^= 0x5a;
                            // One frame in five goes out as Text, though its bytes are binary.
                            ws.SendAsync(bytes, rng.Next(5) == 0 ? WebSocketMessageType.Text : WebSocketMessageType.Binary, true, cts.Token).GetAwaiter().GetResult();
                            Interlocked.Increment(ref tried);
                            Interlocked.Increment(ref webSockets);
                        }
                    }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException)
                    {
                        // Counts a handshake answered with a server error; a connection that broke
                        // later has a status below 500.
                        if ((int)ws.HttpStatusCode >= 500) Interlocked.Increment(ref fiveHundreds);
                    }
                }
            }

            var t = Stopwatch.GetTimestamp();
            var workers = new List<Task>();
            for (var i = 0; i < 4; i++)
            {
                // The lambdas run later, so they need a copy of i that the loop does not change.
                // Fixed seeds give each worker the same random sequence in every run.
                var seed = i;
                workers.Add(Task.Run(() => GateWorker(1000 + seed)));
                workers.Add(Task.Run(() => SocketWorker(2000 + seed)));
                workers.Add(Task.Run(() => WebSocketWorker(3000 + seed)));
            }
            Task.WaitAll(workers);
            // Still answering after all of it.
            using var status = http.PostAsync("status/server/status", new StringContent("")).GetAwaiter().GetResult();
            Console.WriteLine($"requests tried: {tried} (gate {gate}, socket {socket}, websockets {webSockets}) in {Stopwatch.GetElapsedTime(t).TotalSeconds:F1} s");
            Console.WriteLine($"5xx seen: {fiveHundreds}; status afterwards: {(int)status.StatusCode}");
            // The status request above is only printed; it does not change the exit code unless it
            // throws.
            return fiveHundreds == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
