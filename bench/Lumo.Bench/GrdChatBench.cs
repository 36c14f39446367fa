/*
 * Measures the guardian chat hub without timing its page: loading the newest part of a long local
 * log, listing 200 conversations, and handling one received message. Run builds a signed-in app by
 * hand, with settings first, then the client, the hub's login data and the NIMManager component,
 * and waits for the login before it measures. The three parts share the hub and its current peer,
 * so each sets the peer it needs. Asynchronous work moves forward through Pump, which runs host
 * frames until a condition holds.
 */
using System.Diagnostics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

internal static class GrdChatBench
{
    [Benchmark("grdchat", "the guardian chat hub: the first page of a 10,000-message log, the list of 200 conversations with cards, main-thread time per received message")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-grdbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(root, "app") });
            var gate = server.BaseUrl.TrimEnd('/');
            MiscUtils.channel = "Test";
            // The addresses and the key must be in the settings before the NIMManager is
            // initialised further down.
            AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, gate);
            AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, gate);
            AppSettings.Set(NIMManager.AppKeySetting, server.Im.AppKey);
            AppSettings.Set(NIMManager.RelayBaseSetting, server.Im.RelayBase);
            AppSettings.Set(NIMManager.FileBaseSetting, server.Im.FileBase);
            new SceneObject("Main").AddComponent<Main>();
            const long me = 42;
            // The stored session and the UserId below must name the same user, 42.
            Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + server.State.Accounts.CreateSession(me) + "\"}");
            UserInfoModel.Instance.data = new UserInfoData { guardian = true, guardianStatus = GuardianStatusEnum.GsSuccess };
            UserInfoModel.UserId = "42";
            var client = DesktopPlatform.NewImClient(host.Runtime);
            ImSdk.Client = client;
            var (account, token) = server.Im.For(me);
            var hub = GrdChatManager.Instance;
            hub.InitLoginData(new RequestLogin_S2C { YunXinAccId = account, YunXinToken = token });
            var go = new SceneObject("NIMManager");
            HostObject.DontDestroyOnLoad(go);
            var nim = go.AddComponent<NIMManager>();
            // One frame runs between adding the component and Init, so the component has started
            // by then.
            host.Step();
            nim.Init();
            // The end of the login is recognised by its log line. Changing that text, or switching
            // the log off, turns this wait into a time-out after 60 s.
            Pump(host, () => LogUtils.GetLogStr().Contains("HandleLoginResult Login success", StringComparison.Ordinal));

            FirstPage(host, client, hub, account);
            Conversations(host, server, hub, account);
            Received(host, hub);
            // The client is disposed before the folder that holds its data is deleted.
            client.Dispose();
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs frames on the calling thread until the condition holds, and throws after 60 s so that a
    /// lost answer cannot hang the bench.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> until)
    {
        var deadline = Stopwatch.StartNew();
        while (!until())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("bench wait");
            // Waits at most 5 ms for queued main-thread work and then steps regardless, so work
            // that depends on frames or time also moves on.
            SpinWait.SpinUntil(() => host.Runtime.MainThread.Count > 0, 5);
            host.Step();
        }
    }

    private static void FirstPage(HeadlessHost host, ImClient client, GrdChatManager hub, string account)
    {
        const string peer = "lumobenchpeer";
        // Senders alternate and each time stamp is one higher than the last, so the log has one
        // clear order.
        for (var i = 0; i < 10_000; i++)
            client.WriteMsglog(peer, false, new NIMTextMessage { SenderID = i % 2 == 0 ? account : peer, ReceiverID = i % 2 == 0 ? peer : account, ClientMsgID = Guid.NewGuid().ToString("D"), TimeStamp = 1_000_000 + i, TextContent = "第" + i + "条消息" }, null);
        // The hub loads the history of its current peer, so this must name the log just written.
        hub.userSimpleData = new UserSimpleData { Id = 7, AccId = peer };
        var runs = new double[30];
        for (var r = 0; r < runs.Length; r++)
        {
            var done = false;
            var t = Stopwatch.GetTimestamp();
            hub.GetHistory(0, () => done = true);
            // Without the page's bundle the page cannot open; the action still marks the load's end.
            Pump(host, () => done);
            runs[r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // Drops the page reference, so each run begins as if no chat were open.
            hub.chatnode = null;
        }
        Array.Sort(runs);
        Console.WriteLine($"first page of a 10,000-message log (local log, order check, window): median {runs[runs.Length / 2]:F2} ms, max {runs[^1]:F2} ms ({runs.Length} runs; aim < 100 ms besides the gate)");
        hub.userSimpleData = null;
    }

    private static void Conversations(HeadlessHost host, StandInServer server, GrdChatManager hub, string account)
    {
        for (var i = 0; i < 200; i++)
        {
            var userId = 10_000 + i;
            var (peer, _) = server.Im.For(userId);
            server.Im.SetProfile(userId, "用户" + i);
            // The messages are recorded directly in the server's state, one per peer, so the setup
            // needs no 200 logged-in senders.
            server.State.Im.RecordImSend(peer, account, Guid.NewGuid().ToString("D"), 2_000_000 + i, s => "{}", 0, "你好");
        }
        var runs = new double[10];
        // There is no warm-up, so the first run's extra cost is among the samples; it can show in
        // the maximum but hardly moves the median.
        for (var r = 0; r < runs.Length; r++)
        {
            var done = false;
            var t = Stopwatch.GetTimestamp();
            hub.GetSessionData(() => done = true);
            Pump(host, () => done);
            runs[r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(runs);
        Console.WriteLine($"list of {hub.sessionDatas!.Count} conversations with their cards (relay round trips included): median {runs[runs.Length / 2]:F2} ms, max {runs[^1]:F2} ms ({runs.Length} runs)");
    }

    /// <summary>
    /// Times the synchronous part of HandleReceived alone: no frame runs inside the measured loop,
    /// so work it queues for later is not included.
    /// </summary>
    private static void Received(HeadlessHost host, GrdChatManager hub)
    {
        // A guardian viewer's path: the user has written (a stored "-1" after the first), the budget tip check.
        hub.userSimpleData = new UserSimpleData { Id = 7, AccId = "lumobenchpeer" };
        var ext = new MessageExternData { isIntercept = true, chatLimit = 3 }.ToJson();
        NIMIMMessage Msg(int i) => new NIMTextMessage { SenderID = "lumobenchpeer", ReceiverID = hub.userAccId, ClientMsgID = Guid.NewGuid().ToString("D"), TimeStamp = i, TextContent = "在吗", ServerExtension = ext };
        // The first message takes a different path from those after it, so it is handled and its
        // work finished before the clock starts.
        hub.HandleReceived(Msg(0));
        Pump(host, () => host.Runtime.WorkInFlight == 0);
        const int n = 20_000;
        // The messages are built in advance, which keeps the cost of ids and objects out of the
        // result. Each has its own id.
        var messages = Enumerable.Range(1, n).Select(Msg).ToArray();
        var t = Stopwatch.GetTimestamp();
        foreach (var m in messages) hub.HandleReceived(m);
        var per = Stopwatch.GetElapsedTime(t).TotalMilliseconds / n;
        // The average is in milliseconds and is printed in microseconds: 400 ms for 20,000
        // messages is 0.02 ms each, shown as 20 µs.
        Console.WriteLine($"main-thread time per received message (guardian viewer): {per * 1000:F2} µs ({n} messages; aim < 0.2 ms)");
    }
}
