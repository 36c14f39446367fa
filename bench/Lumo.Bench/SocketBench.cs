using System.Diagnostics;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

internal static class SocketBench
{
    [Benchmark("socket", "envelopes/s through the socket both ways on loopback; reconnection time after the stand-in's socket side restarts (fixed waits excluded); main-thread dispatch cost per frame with 100 envelopes queued")]
    public static int Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
        var root = Path.Combine(Path.GetTempPath(), "lumo-socketbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            // Up waits on the count of Received, so the server has to keep what arrives.
            server.Socket.KeepReceived = true;
            // The session, the pushes and the connection counts must share this id; with another
            // one Drive would wait until its limit.
            const long user = 1;
            var token = server.State.Accounts.CreateSession(user);
            using var host = new HeadlessHost();
            MiscUtils.channel = "Test";
            AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, server.BaseUrl.TrimEnd('/'));
            AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, server.BaseUrl.TrimEnd('/'));
            Preferences.SetString(Lumo.App.Account.LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
            var main = new SceneObject("Main").AddComponent<Main>();
            main.isDebugLog = false;
            host.Runtime.Log.Enabled = false;
            host.Step();
            var client = SocketClient.Instance;
            client.Init();
            if (!client.Create("127.0.0.1", server.Socket.Port, false)) throw new InvalidOperationException("no connection");
            // Create only reports the client's end. Pushes are addressed by user, so wait until
            // the server counts the connection under this user too.
            Drive(host, () => server.Socket.ConnectionsOf(user) == 1);
            // Down and Dispatch push this ProtoId. The empty handler gives dispatch a listener to
            // call while adding almost nothing to its time.
            MessageEventPoolManager.AddMessageListener(ProtoId.RequestOpenAiSocket, _ => { });
            Console.WriteLine($"socket to {server.SocketHost} (the app's whole road: send thread, framing, stand-in, receive thread into the received queue)");

            // A round of 2000 with its result dropped, so that JIT compilation falls outside the
            // measured round; Down gets the same below.
            Up(host, server, client, 2000);
            var up = Up(host, server, client, count);
            Console.WriteLine($"  up   (heartbeats queued → received by the server): {up,10:N0} envelopes/s");
            Down(server, client, user, 2000);
            var down = Down(server, client, user, count);
            Console.WriteLine($"  down (pushes → the client's received queue):       {down,10:N0} envelopes/s");
            // Down steps no frames, so its envelopes are still queued and would otherwise be
            // dispatched during the reconnection frames.
            Drain(host, client);

            var totals = new List<double>();
            var cycles = new List<double>();
            for (var i = 0; i < 7; i++)
            {
                var (total, cycle) = Reconnect(host, server, client, user);
                totals.Add(total);
                cycles.Add(cycle);
            }
            // With seven samples, index 3 is the median. The lists are sorted apart, so the two
            // printed medians may come from different restarts.
            totals.Sort();
            cycles.Sort();
            Console.WriteLine($"  restart of the server's socket side → reconnected: median {totals[3]:F1} ms in all, of which {cycles[3]:F1} ms from the start of the"
                + " cycle (network check, server-status post, connect); the host clock steps over the fixed waits (heartbeat, 200 ms turns) at 0.25 s per frame,"
                + " each frame giving the threads up to 1 ms");

            Dispatch(host, server, client, user);
            client.DestroySocket();
            return 0;
        }
        finally
        {
            // Run has overwritten settings with the address of a server that is already disposed
            // here: the using variables end with the try block, before this runs, which also comes
            // before their folder is deleted.
            AppSettings.Reload();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Steps frames of the real time they took (the send thread waits on the host clock) until the condition holds.</summary>
    private static void Drive(HeadlessHost host, Func<bool> done, double limitSeconds = 60, double? frame = null)
    {
        // The limit counts real seconds, not host time, so large frames do not use it up sooner.
        var start = Stopwatch.GetTimestamp();
        var last = start;
        while (!done())
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > limitSeconds) throw new TimeoutException("the socket did not get there");
            // Gives the other threads up to 1 ms to reach the condition, and returns early once
            // they have.
            SpinWait.SpinUntil(done, 1);
            var now = Stopwatch.GetTimestamp();
            // Without a fixed frame the host clock follows real time, at least 0.1 ms a step. With
            // frame 0.25, one step of about 1 ms real time moves it 250 ms, past a 200 ms wait.
            host.Step(frame ?? Math.Max(Stopwatch.GetElapsedTime(last, now).TotalSeconds, 1e-4));
            last = now;
        }
    }

    private static double Up(HeadlessHost host, StandInServer server, SocketClient client, int n)
    {
        // Received keeps growing across rounds, so the target is relative: after 2000 earlier
        // envelopes, n = 20,000 waits for 22,000.
        var before = server.Socket.Received.Count;
        var t = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++) MessageProcessor.Instance.SendHeart();
        Drive(host, () => server.Socket.Received.Count >= before + n);
        // Taken before the wait for the answers, so only the upward road is in the rate.
        var rate = n / Stopwatch.GetElapsedTime(t).TotalSeconds;
        // The server answered every heartbeat: let them reach the queue, then empty it.
        SpinWait.SpinUntil(() => client.ReceivedCount >= n, TimeSpan.FromSeconds(30));
        Drain(host, client);
        return rate;
    }

    private static double Down(StandInServer server, SocketClient client, long user, int n)
    {
        // A running total serves as the baseline, so envelopes left queued by the warm-up round do
        // not matter.
        var before = client.ReceivedTotal;
        var piece = new Msg_S2C { ProtoId = ProtoId.RequestOpenAiSocket, Result = true, RequestOpenAISocket = new RequestOpenAISocket_S2C { MsgId = 1, Content = "一段回答的文字", FinishSend = false } };
        var t = Stopwatch.GetTimestamp();
        // Pushing on its own thread lets this one watch the counter and stop the clock when the
        // last envelope arrives.
        var pusher = new Thread(() => { for (var i = 0; i < n; i++) server.Socket.Push(user, piece); });
        pusher.Start();
        SpinWait.SpinUntil(() => client.ReceivedTotal >= before + n, TimeSpan.FromSeconds(60));
        var rate = n / Stopwatch.GetElapsedTime(t).TotalSeconds;
        pusher.Join();
        return rate;
    }

    private static void Drain(HeadlessHost host, SocketClient client)
    {
        // The receive thread shares this queue, hence the lock.
        lock (client.allPackages) client.allPackages.Clear();
        host.Step();
    }

    /// <summary>Real time from the restart to the reconnection, and from the start of the cycle (network check) to it.</summary>
    private static (double total, double cycle) Reconnect(HeadlessHost host, StandInServer server, SocketClient client, long user)
    {
        server.Socket.Stop();
        server.Socket.Start(0);
        // Counted after the restart; the next rise marks the start of a reconnection cycle.
        var checks = client.environmentChecks.Count;
        var t = Stopwatch.GetTimestamp();
        Drive(host, () => client.environmentChecks.Count > checks, frame: 0.25);
        var cycle = Stopwatch.GetTimestamp();
        // Both ends must agree: the client is connected and done reconnecting, and the server
        // counts its connection.
        Drive(host, () => client.isConnected == 1 && !client.isReconnecting && server.Socket.ConnectionsOf(user) == 1, frame: 0.25);
        return (Stopwatch.GetElapsedTime(t).TotalMilliseconds, Stopwatch.GetElapsedTime(cycle).TotalMilliseconds);
    }

    private static void Dispatch(HeadlessHost host, StandInServer server, SocketClient client, long user)
    {
        var piece = new Msg_S2C { ProtoId = ProtoId.RequestOpenAiSocket, Result = true, RequestOpenAISocket = new RequestOpenAISocket_S2C { MsgId = 1, Content = "一段回答的文字", FinishSend = false } };
        var withDispatch = new List<double>();
        var empty = new List<double>();
        for (var round = 0; round < 20; round++)
        {
            Drain(host, client);
            var before = client.ReceivedTotal;
            for (var i = 0; i < 100; i++) server.Socket.Push(user, piece);
            // Wait for all 100 first, so that the timed frames do not overlap with their arrival.
            SpinWait.SpinUntil(() => client.ReceivedTotal >= before + 100, TimeSpan.FromSeconds(30));
            // Relies on a frame taking one envelope: 100 frames use up the 100 queued, and the
            // next 100 run on an empty queue as the comparison.
            for (var i = 0; i < 100; i++)
            {
                var t = Stopwatch.GetTimestamp();
                // A tiny frame keeps host timers quiet: the 20 × 200 timed frames advance the
                // clock by only 0.4 s.
                host.Step(1e-4);
                withDispatch.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            for (var i = 0; i < 100; i++)
            {
                var t = Stopwatch.GetTimestamp();
                host.Step(1e-4);
                empty.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        // Calls dispatch without a frame around it. Each round takes as many envelopes as it
        // pushed, so no Drain is needed in between.
        var direct = new List<double>();
        for (var round = 0; round < 20; round++)
        {
            var before = client.ReceivedTotal;
            for (var i = 0; i < 100; i++) server.Socket.Push(user, piece);
            SpinWait.SpinUntil(() => client.ReceivedTotal >= before + 100, TimeSpan.FromSeconds(30));
            for (var i = 0; i < 100; i++)
            {
                var t = Stopwatch.GetTimestamp();
                client.DispatchOne();
                direct.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }
        // Sorts in place; with 2000 samples this reads index 1980, and Median reads index 1000.
        double P99(List<double> xs) { xs.Sort(); return xs[(int)(xs.Count * 0.99)]; }
        Console.WriteLine($"  dispatch, 100 envelopes queued: one envelope {Median(direct) * 1000:F1} µs median (p99 {P99(direct) * 1000:F1} µs); "
            + $"a frame with it {Median(withDispatch) * 1000:F1} µs vs an empty frame {Median(empty) * 1000:F1} µs");
    }
}
