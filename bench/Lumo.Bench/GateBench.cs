using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

internal static class GateBench
{
    private const int RoundTrips = 2000;

    [Benchmark("gate", "envelope serialise + parse per second (small, large); gate round trips per second and p50/p99 latency against the stand-in")]
    public static int Run(string[] args)
    {
        // Text that is not an integer throws here. The count must be at least 1, because the
        // medians index into the samples.
        var trips = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : RoundTrips;
        Envelopes();
        RoundTripsAgainstStandIn(trips);
        return 0;
    }

    // ---- envelopes --------------------------------------------------------------------------

    private static void Envelopes()
    {
        var small = new Msg_S2C { ProtoId = ProtoId.RequestServerTime, Result = true, RequestServerTime = new RequestServerTime_S2C { Time = 1_767_000_000_000 } };
        var large = new Msg_S2C { ProtoId = ProtoId.RequestWorriesList, Result = true, RequestWorriesList = new RequestWorriesList_S2C { WorriesType = WorriesType.All } };
        // The fixed seed gives the same text lengths and numbers on each run, so the large
        // envelope keeps its size and results can be compared.
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            large.RequestWorriesList.WorriesProblem.Add(new WorriesProblem
            {
                NickName = "用户" + i, AvatarInfo = new UserAvatarInfo { Avatar = "https://cdn.example/a/" + i + ".png", Sex = Sex.Female },
                PutTime = 1_767_000_000_000 + i, Title = "标题" + i, Content = new string('忧', 120 + random.Next(60)),
                BrowseNum = random.Next(999), HugNum = random.Next(99), ProblemId = i, IsHasHug = i % 2 == 0, Topic = "#工作", UserId = 1000 + i,
            });
        }
        Console.WriteLine($"envelopes: small {small.CalculateSize()} B, large {large.CalculateSize()} B");
        foreach (var (name, msg) in new[] { ("small", small), ("large", large) })
        {
            var perSecond = Rate(() =>
            {
                var bytes = ProtobufSerilizer.Serialize(msg)!;
                // The null check catches a failed parse, which would otherwise count as a fast
                // operation.
                if (ProtobufSerilizer.DeSerialize<Msg_S2C>(bytes) is null) throw new InvalidOperationException("parse failed");
            });
            var gateBody = Rate(() =>
            {
                // Adds what the gate's text body costs: encoding the bytes to Base64 and decoding
                // them again before the parse.
                var text = Convert.ToBase64String(ProtobufSerilizer.Serialize(msg)!);
                if (ProtobufSerilizer.DeSerialize<Msg_S2C>(MiscUtils.DecodeBase64ToBytes(text)) is null) throw new InvalidOperationException("read failed");
            });
            // Throughput counts the envelope's size once per operation, although each one both
            // writes and reads it: 100,000 operations/s on 1,000 bytes show as 100 MB/s.
            Console.WriteLine($"  {name,-5} serialise + parse {perSecond,12:N0} /s   with Base64 (gate body) {gateBody,12:N0} /s   "
                + $"{perSecond * msg.CalculateSize() / 1e6,7:F0} MB/s");
        }
    }

    /// <summary>Operations per second: the median of 7 rounds of about 0.3 s each, after a warm-up.</summary>
    private static double Rate(Action op)
    {
        for (var i = 0; i < 1000; i++) op();
        var rates = new List<double>();
        for (var round = 0; round < 7; round++)
        {
            var n = 0;
            var t = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(t).TotalSeconds < 0.3)
            {
                // Batches of 100 keep the clock reading a small part of the work. A batch may run
                // past 0.3 s, so the rate divides by the time read again after the loop.
                for (var i = 0; i < 100; i++) op();
                n += 100;
            }
            rates.Add(n / Stopwatch.GetElapsedTime(t).TotalSeconds);
        }
        // Index 7 / 2 = 3 of the sorted rates is the middle one, so a single disturbed round does
        // not move the result.
        return rates.Order().ElementAt(rates.Count / 2);
    }

    // ---- round trips -----------------------------------------------------------------------

    private static void RoundTripsAgainstStandIn(int trips)
    {
        Console.Out.Flush();
        var root = Path.Combine(Path.GetTempPath(), "lumo-gatebench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Server and host are declared inside the try, so both are disposed before the finally
            // block deletes their folder.
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            var token = server.State.Accounts.CreateSession(1);
            // The handler asks for a logged-in caller, so each round trip includes the check of
            // the session token created above.
            server.Gate.Handle(ProtoId.RequestServerTime, GateAccess.LoggedIn, r =>
            {
                var reply = GateReplies.Success(r.Id);
                reply.RequestServerTime = new RequestServerTime_S2C { Time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
                return ValueTask.FromResult(reply);
            });
            using var host = new HeadlessHost();
            MiscUtils.channel = "Test";
            // Channel, gate address and login data are all set before Main is added, so the app
            // finds them when it starts.
            AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, server.BaseUrl.TrimEnd('/'));
            Preferences.SetString(Lumo.App.Account.LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
            var main = new SceneObject("Main").AddComponent<Main>();
            main.isDebugLog = false;
            // Logging is switched off so that its cost stays out of the latencies.
            host.Runtime.Log.Enabled = false;
            host.Step();
            Console.WriteLine($"gate round trips to {server.BaseUrl} (REQUEST_SERVER_TIME with a login check, the app's whole road, frames run back to back, each as long as the real time it took)");

            // Warm-up long enough for the JIT's second tier to take over the road's code.
            Sequential(host, 3000);
            Console.WriteLine($"  the floor, a bare HttpClient post of the same form to the same gate: p50 {BarePost(server, token, trips):F3} ms");
            var latencies = Sequential(host, trips);
            Array.Sort(latencies);
            // Requests do not overlap here, so the sum of latencies serves as the run time: 2,000
            // trips that sum to 1,000 ms are 2,000 round trips/s.
            var total = latencies.Sum();
            Console.WriteLine($"  one at a time: {trips / (total / 1000):N0} round trips/s, p50 {latencies[trips / 2]:F3} ms, p99 {latencies[(int)(trips * 0.99)]:F3} ms, "
                + $"max {latencies[^1]:F3} ms");
            foreach (var inFlight in new[] { 16, 64 })
            {
                // An untimed run at the same load, 160 or 640 requests, comes first and its result
                // is dropped.
                Concurrent(host, inFlight, inFlight * 10);
                // At least 20 requests per slot are sent, so a small argument still keeps the
                // slots busy: 100 trips with 64 in flight become 1,280.
                var (perSecond, p50, p99) = Concurrent(host, inFlight, Math.Max(trips, inFlight * 20));
                Console.WriteLine($"  {inFlight,3} in flight: {perSecond:N0} round trips/s, p50 {p50:F3} ms, p99 {p99:F3} ms");
            }
        }
        finally
        {
            // A folder that cannot be deleted because of an I/O error is left behind; the results
            // are already printed and the bench does not fail for it.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The median of posts made without the app (no routine, no frames, no logs), one at a time.</summary>
    private static double BarePost(StandInServer server, string token, int count)
    {
        using var http = new HttpClient();
        var envelope = new Msg_C2S { ProtoId = ProtoId.RequestServerTime, Version = "1.0.0", Token = token };
        // Base64 may contain plus, slash and equals signs, which have meanings of their own in a
        // form body, so the text is escaped.
        var form = "data=" + Uri.EscapeDataString(Convert.ToBase64String(envelope.ToByteArray()));
        // The path is joined without a slash of its own and relies on BaseUrl ending in one.
        var url = server.BaseUrl + "gate/app/post1";
        var samples = new double[count];
        // The 1,000 negative rounds warm up the connection and the code; their times are not
        // stored.
        for (var i = -1000; i < count; i++)
        {
            var t = Stopwatch.GetTimestamp();
            using var content = new StringContent(form, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
            using var response = http.Send(new HttpRequestMessage(HttpMethod.Post, url) { Content = content });
            // Reads the body to its end, so the sample covers the whole answer and not just its
            // headers.
            response.Content.ReadAsStream().CopyTo(Stream.Null);
            if (i >= 0) samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[count / 2];
    }

    /// <summary>
    /// End of the last frame's time span, shared by all callers of Frame. The first frame after
    /// other work therefore also covers the time that work took.
    /// </summary>
    private static long lastFrame = Stopwatch.GetTimestamp();

    /// <summary>One frame as long as the real time since the last one, so the host's time-outs count real time.</summary>
    private static void Frame(HeadlessHost host)
    {
        var now = Stopwatch.GetTimestamp();
        // The lower bound keeps the step above zero when two clock readings are equal.
        host.Step(Math.Max(1e-6, Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds));
        lastFrame = now;
    }

    /// <summary>Round trips one after the other; each latency runs from the send to the listener's call.</summary>
    private static double[] Sequential(HeadlessHost host, int count)
    {
        var latencies = new double[count];
        for (var i = 0; i < count; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Msg_S2C? answer = null;
            MessageProcessor.Instance.SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestServerTime }, m => answer = m);
            while (answer is null) Frame(host);
            // A refused request also produces an answer, so the result flag is checked before the
            // latency is accepted.
            if (!answer.Result) throw new InvalidOperationException("the round trip failed: " + answer);
            latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        return latencies;
    }

    /// <summary>
    /// Keeps up to inFlight requests open until count answers have arrived. The counters and the
    /// list have no lock, so the listener must be called from within Frame, on this thread.
    /// </summary>
    private static (double perSecond, double p50, double p99) Concurrent(HeadlessHost host, int inFlight, int count)
    {
        var latencies = new List<double>(count);
        var sent = 0;
        var pending = 0;
        var failures = 0;
        var start = Stopwatch.GetTimestamp();
        void SendOne()
        {
            sent++;
            pending++;
            // Each call has its own start time, which its listener captures, so overlapping
            // requests do not mix up their latencies.
            var t = Stopwatch.GetTimestamp();
            MessageProcessor.Instance.SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestServerTime }, m =>
            {
                // A failure is counted and still adds a latency. The loop below can then reach its
                // count, and the error is thrown once it ends.
                if (!m.Result) failures++;
                latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                pending--;
            });
        }
        while (latencies.Count < count)
        {
            while (pending < inFlight && sent < count) SendOne();
            Frame(host);
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (failures > 0) throw new InvalidOperationException(failures + " round trips failed");
        latencies.Sort();
        // The rate uses wall time, not the sum of latencies, because the requests overlap. With
        // 2,000 samples, p50 is index 1000 and p99 is index 1980.
        return (count / seconds, latencies[count / 2], latencies[(int)(count * 0.99)]);
    }
}
