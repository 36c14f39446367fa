using System.Diagnostics;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

internal static class FreeChatBench
{
    [Benchmark("freechat", "plain AI question round trip on loopback (and the responder alone); frames from a streamed piece's arrival to its delivery; gathering 100/1,000/10,000 streamed pieces")]
    public static int Run(string[] args)
    {
        // The optional argument sets only the number of recorded round trips; the other two
        // measurements have fixed counts.
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var root = Path.Combine(Path.GetTempPath(), "lumo-freechatbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            // Raises the daily limit far beyond the hundreds of questions asked here, which would
            // otherwise count against it.
            server.State.AppData.AiDailyTurnsPlain = int.MaxValue - 1;
            const long user = 1;
            // The token ties the client to user 1, the same id FirstPiece later looks for among
            // the server's connections.
            var token = server.State.Accounts.CreateSession(user);
            using var host = new HeadlessHost();
            MiscUtils.channel = "Test";
            AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, server.BaseUrl.TrimEnd('/'));
            AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, server.BaseUrl.TrimEnd('/'));
            Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
            var main = new SceneObject("Main").AddComponent<Main>();
            main.isDebugLog = false;
            host.Runtime.Log.Enabled = false;
            UserInfoModel.Instance.data = new UserInfoData();
            host.Step();
            var ai = ThirdAIManager.Instance;
            ai.Init();

            RoundTrip(host, ai, rounds);
            FirstPiece(host, server, ai, user);
            Gather(ai);
            return 0;
        }
        finally
        {
            // Reached after a failure too, once host and server are disposed. AppSettings is
            // static, so the addresses set above would otherwise outlast them in this process.
            AppSettings.Reload();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Steps the host until done returns true, throwing after 30 s of real time. Callbacks arrive
    /// during Step, so waiting without stepping would never finish.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> done)
    {
        var start = Stopwatch.GetTimestamp();
        while (!done())
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 30) throw new TimeoutException("no answer");
            // Waits up to 50 ms for background work to end, so a step usually has something to
            // deliver; with nothing in flight it steps at once.
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0 || done(), 50);
            host.Step(1.0 / 60);
        }
    }

    private static void RoundTrip(HeadlessHost host, ThirdAIManager ai, int rounds)
    {
        var samples = new List<double>();
        // The first 20 questions are asked but not recorded, so 300 rounds send 320 and the p50 is
        // samples[150].
        for (var i = 0; i < rounds + 20; i++)
        {
            ThirdAIMessage? got = null;
            var t = Stopwatch.GetTimestamp();
            ai.SendChatMessage("最近总是睡不好，怎么办", (Action<ThirdAIMessage>)(m => got = m));
            Pump(host, () => got is not null);
            if (i >= 20) samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        samples.Sort();
        // The server answers in this process, so the responder's own median is measured separately
        // and subtracted from the p50 to estimate the rest of the path.
        var responder = Measure.Time("  responder alone (AiResponder.Whole)", 2000, () => AiResponder.Whole("最近总是睡不好，怎么办"));
        Console.WriteLine($"  plain question round trip (10122 over the gate, history of 5 pairs, main-thread delivery): p50 {samples[samples.Count / 2]:F3} ms,"
            + $" p90 {samples[(int)(samples.Count * 0.9)]:F3} ms; p50 besides the responder {samples[samples.Count / 2] - responder.medianMs:F3} ms ({rounds} questions)");
    }

    private static void FirstPiece(HeadlessHost host, StandInServer server, ThirdAIManager ai, long user)
    {
        // Port 0 asks the system for a free port, which is why the client reads the actual one
        // from the server.
        server.Socket.Start(0);
        var client = SocketClient.Instance;
        client.Init();
        if (!client.Create("127.0.0.1", server.Socket.Port, false)) throw new InvalidOperationException("no connection");
        // A connected socket is not enough: wait until the server lists it under this user before
        // asking for streams.
        Pump(host, () => server.Socket.ConnectionsOf(user) == 1);
        var frames = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            var delivered = false;
            var done = false;
            int? arrivedAt = null;
            var frame = 0;
            ai.SendChatMsgForStream("我最近总是失眠", m =>
            {
                // Only the first callback of a stream can add a sample, and only if a piece was
                // seen waiting. The counter rises before Step, so a piece noticed at frame 5 and
                // delivered by that same step gives 6 - 5 = 1, the smallest result.
                if (!delivered && arrivedAt is { } a) frames.Add(frame - a);
                delivered = true;
                if (m.isReviceEnd && m.status == ThirdAIStatus.Normal) done = true;
            });
            var start = Stopwatch.GetTimestamp();
            while (!done)
            {
                if (Stopwatch.GetElapsedTime(start).TotalSeconds > 30) throw new TimeoutException("no stream");
                // The piece is in the received queue before this frame's dispatch.
                SpinWait.SpinUntil(() => client.ReceivedCount > 0 || host.Runtime.WorkInFlight == 0 && delivered, 5);
                // Notes the frame in which the queue was first seen non-empty; later pieces of the
                // stream leave it alone.
                if (!delivered && arrivedAt is null && client.ReceivedCount > 0) arrivedAt = frame;
                frame++;
                host.Step(1.0 / 60);
            }
        }
        frames.Sort();
        Console.WriteLine($"  streamed piece in the received queue → delivered to the caller: median {frames[frames.Count / 2]} frame(s), max {frames[^1]} ({frames.Count} streams)");
        client.DestroySocket();
    }

    private static void Gather(ThirdAIManager ai)
    {
        foreach (var n in new[] { 100, 1000, 10_000 })
        {
            // Built outside the timed step, so creating the messages is not measured. FinishSend
            // stays false, so none of them ends the stream.
            var pieces = Enumerable.Range(0, n).Select(i => new Msg_S2C
            {
                ProtoId = ProtoId.RequestOpenAiSocket, Result = true,
                RequestOpenAISocket = new RequestOpenAISocket_S2C { MsgId = 77, Content = "柚宝在这里", FinishSend = false },
            }).ToList();
            // Each step opens a new stream and passes all pieces to its listener directly, without
            // the network. Comparing the three sizes shows whether the cost per piece grows with
            // the text gathered so far; 10,000 pieces get 5 iterations instead of 50 to limit the
            // running time.
            Measure.Time($"  gathering {n,6:N0} pieces of 5 characters (handler, text so far, index)", n >= 10_000 ? 5 : 50, () =>
            {
                var count = 0;
                ai.SendChatMsgForStream("你好", _ => count++);
                foreach (var p in pieces) MessageEventPoolManager.ExecuteTargetListener(p);
                // The callback must fire exactly once per piece, or the timing would describe less
                // work than its label says.
                if (count != n) throw new InvalidOperationException("pieces lost");
            }, warmup: 2);
        }
        // No stream here ever receives a final piece, so the listener is removed by hand.
        MessageEventPoolManager.RemoveCommonListener(ProtoId.RequestOpenAiSocket);
    }
}
