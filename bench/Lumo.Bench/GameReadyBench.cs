using System.Diagnostics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.Bench;

internal static class GameReadyBench
{
    private const int LatencyMs = 100;

    [Benchmark("gameready", "ready page Open and RefreshView with cached pictures, five value badges cold (100 ms CDN latency) and warm, objects and listeners over 20 plan-to-result rounds")]
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20;
        var root = Path.Combine(Path.GetTempPath(), "lumo-gamereadybench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            using var host = ChatHost.Make("70002", dataDir: Path.Combine(root, "app"));
            host.Runtime.Device.Reachability = NetworkReachability.Lan;
            host.Runtime.Log.Enabled = false;
            Main.Instance!.isDebugLog = false;
            var token = server.State.CreateSession(70002);
            MiscUtils.channel = "Test";
            NetWorkConfigUtils.curTestNet = TestNetEnum.测试服_内;
            AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, server.BaseUrl.TrimEnd('/'));
            AppSettings.Set(NetWorkConfigUtils.CdnSetting, server.BaseUrl.TrimEnd('/'));
            Preferences.SetString(Lumo.App.Account.LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
            var hub = SingleGameManager.Instance;
            hub.Init();
            var restored = false;
            hub.RefresCache(() => restored = true);
            Until(host, () => restored);

            // Five badges of values the seed holds, on game 3.
            var values = new List<string> { "专注", "自控", "共情", "观察", "规划" };
            hub.GetUIDataForId(3)!.values = values;

            // Cold: every icon from the CDN with added latency; the picture queue loads one at a time.
            server.Faults.Set("/lumo/Assets/Game/Value/", Fault.Delay(LatencyMs));
            var t = Stopwatch.GetTimestamp();
            hub.OpenGameReadyNode(3, GameModel.Free, false);
            var frames = Until(host, () => NodeManager.GetNode<GameReadyNode>() is { } p && p.valueItems.Count == 5 && p.valueItems.All(v => v.icon!.sprite is not null));
            var cold = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            server.Faults.Clear();
            Console.WriteLine($"five value badges, cold with {LatencyMs} ms added latency: {cold:F1} ms, {frames} frames (the picture queue is serial: about {values.Count} × latency)");

            // Warm: the same badges again from the cache.
            var page = NodeManager.GetNode<GameReadyNode>()!;
            Until(host, () => NodeManager.GetNode<GameReadyNode>()!.displayImg!.sprite is not null);
            page.DestroyNode();
            host.StepFrames(2, 1.0 / 64);
            t = Stopwatch.GetTimestamp();
            hub.OpenGameReadyNode(3, GameModel.Free, false);
            frames = Until(host, () => NodeManager.GetNode<GameReadyNode>() is { } p && p.valueItems.Count == 5 && p.valueItems.All(v => v.icon!.sprite is not null));
            Console.WriteLine($"five value badges, warm: {Stopwatch.GetElapsedTime(t).TotalMilliseconds:F1} ms, {frames} frames (aim: one frame)");

            // Open and RefreshView of the page with everything cached.
            page = NodeManager.GetNode<GameReadyNode>()!;
            host.StepFrames(40, 1.0 / 64);
            Measure.Time("ready page Open + RefreshView, pictures cached (aim under 5 ms)", 200, () =>
            {
                page.Open();
                page.RefreshView();
            });
            page.DestroyNode();
            host.StepFrames(2, 1.0 / 64);

            return PlanRounds(host, hub, rounds) ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Plan page, ready page, a run ended at once, the result page's close back to the plan, the plan closed.</summary>
    private static bool PlanRounds(HeadlessHost host, SingleGameManager hub, int rounds)
    {
        var plan = GameTrainManager.Instance;
        var done = false;
        plan.Init(() => done = true);
        Until(host, () => done);
        var ev = GlobalActionManager.Instance.updateInfoEvent;
        void Round()
        {
            plan.todayPlayIndex = 0;
            NodeManager.OpenNode<GameTrainNode>(false, NodeManager.DefaultNodeDirectoryPath);
            host.StepFrames(30, 1.0 / 64);
            plan.PlayGame(false);
            host.StepFrames(30, 1.0 / 64);
            NodeManager.GetNode<GameReadyNode>()!.StartGame();
            host.StepFrames(30, 1.0 / 64);
            TipManager.Instance.CloseAllTip();
            hub.EndGame(hub.curGameData!);
            host.StepFrames(30, 1.0 / 64);
            NodeManager.GetNode<GameSettleNode>()!.OnClose();
            host.StepFrames(40, 1.0 / 64);
            NodeManager.GetNode<GameTrainNode>()!.Close();
            host.StepFrames(40, 1.0 / 64);
        }
        Round();
        Round();
        var before = (host.Scene.LiveObjectCount, ev.GetRuntimeEventCount(), plan.todayEndAction?.GetInvocationList().Length ?? 0);
        for (var i = 0; i < rounds; i++) Round();
        var after = (host.Scene.LiveObjectCount, ev.GetRuntimeEventCount(), plan.todayEndAction?.GetInvocationList().Length ?? 0);
        Console.WriteLine($"over {rounds} plan-to-result rounds: live scene objects {before.Item1} → {after.Item1}, user-info listeners {before.Item2} → {after.Item2}, plan-end listeners {before.Item3} → {after.Item3}");
        return before == after;
    }

    private static int Until(HeadlessHost host, Func<bool> done)
    {
        var frames = 0;
        for (var i = 0; i < 4000 && !done(); i++)
        {
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, 50);
            host.StepFrames(1, 1.0 / 64);
            frames++;
        }
        if (!done()) throw new InvalidOperationException("timed out");
        return frames;
    }
}
