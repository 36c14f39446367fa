/*
 * Times the page shown before a game, then checks that going round from plan to result leaves
 * nothing behind. The value badges are loaded first with a slowed CDN and then from the cache, so
 * the cold part must come before the warm one. After that the page is opened and refreshed
 * repeatedly with its pictures at hand. These times are only printed; the exit code comes from
 * PlanRounds alone, which compares object and listener counts before and after the rounds.
 */
using System.Diagnostics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using static Lumo.Bench.GameBenchApp;

namespace Lumo.Bench;

internal static class GameReadyBench
{
    private const int LatencyMs = 100;

    [Benchmark("gameready", "ready page Open and RefreshView with cached pictures, five value badges cold (100 ms CDN latency) and warm, objects and listeners over 20 plan-to-result rounds")]
    public static int Run(string[] args)
    {
        // The first argument sets the number of rounds; when it is missing or not a whole number,
        // 20 is used.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20;
        return GameBenchApp.Run("gameready", "70002", app =>
        {
            var host = app.Host;
            var server = app.Server;
            app.SignIn();
            var hub = app.RestoreGames();

            // Five badges of values the seed holds, on game 3.
            var values = new List<string> { "专注", "自控", "共情", "观察", "规划" };
            hub.GetUIDataForId(3)!.values = values;

            // Cold: every icon from the CDN with added latency; the picture queue loads one at a time.
            server.Faults.Set("/lumo/Assets/Game/Value/", Fault.Delay(LatencyMs));
            var t = Stopwatch.GetTimestamp();
            hub.OpenGameReadyNode(3, GameModel.Free, false);
            // The count is tested before the icons because All is true for an empty list, which
            // would end the wait before any badge was made.
            var frames = Until(host, () => NodeManager.GetNode<GameReadyNode>() is { } p && p.valueItems.Count == 5 && p.valueItems.All(v => v.icon!.sprite is not null));
            var cold = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // The delay is lifted here so that it cannot slow the later parts.
            server.Faults.Clear();
            Console.WriteLine($"five value badges, cold with {LatencyMs} ms added latency: {cold:F1} ms, {frames} frames (the picture queue is serial: about {values.Count} × latency)");

            // Warm: the same badges again from the cache.
            var page = NodeManager.GetNode<GameReadyNode>()!;
            // The large picture is waited for as well, since the badge wait above does not cover
            // it and the later timings assume cached pictures.
            Until(host, () => NodeManager.GetNode<GameReadyNode>()!.displayImg!.sprite is not null);
            page.DestroyNode();
            // Two frames pass before the clock restarts, which keeps the old page's removal out of
            // the warm time.
            host.StepFrames(2, 1.0 / 64);
            t = Stopwatch.GetTimestamp();
            hub.OpenGameReadyNode(3, GameModel.Free, false);
            frames = Until(host, () => NodeManager.GetNode<GameReadyNode>() is { } p && p.valueItems.Count == 5 && p.valueItems.All(v => v.icon!.sprite is not null));
            Console.WriteLine($"five value badges, warm: {Stopwatch.GetElapsedTime(t).TotalMilliseconds:F1} ms, {frames} frames (aim: one frame)");

            // Open and RefreshView of the page with everything cached.
            page = NodeManager.GetNode<GameReadyNode>()!;
            host.StepFrames(40, 1.0 / 64);
            // No frame is stepped inside the timed action, so this measures only the work the two
            // calls do directly, not what they leave for later frames.
            Measure.Time("ready page Open + RefreshView, pictures cached (aim under 5 ms)", 200, () =>
            {
                page.Open();
                page.RefreshView();
            });
            page.DestroyNode();
            host.StepFrames(2, 1.0 / 64);

            return PlanRounds(host, hub, rounds) ? 0 : 1;
        }, appData: true);
    }

    /// <summary>Plan page, ready page, a run ended at once, the result page's close back to the plan, the plan closed.</summary>
    private static bool PlanRounds(HeadlessHost host, SingleGameManager hub, int rounds)
    {
        var plan = GameTrainManager.Instance;
        var done = false;
        plan.Init(() => done = true);
        Until(host, () => done);
        var ev = GlobalActionManager.Instance.updateInfoEvent;
        // Each step needs the page opened by the one before it, and the frames between let that
        // page appear or go. A page that is missing makes the round throw instead of being passed
        // over.
        void Round()
        {
            // Reset every time so that each round starts from the same entry of the plan, whatever
            // the previous one advanced it to.
            plan.todayPlayIndex = 0;
            NodeManager.OpenNode<GameTrainNode>(false, NodeManager.DefaultNodeDirectoryPath);
            host.StepFrames(30, 1.0 / 64);
            plan.PlayGame(false);
            host.StepFrames(30, 1.0 / 64);
            NodeManager.GetNode<GameReadyNode>()!.StartGame();
            host.StepFrames(30, 1.0 / 64);
            TipManager.Instance.CloseAllTip();
            // The run is ended about half a second after it starts, as only the passage through
            // the pages matters here.
            hub.EndGame(hub.curGameData!);
            host.StepFrames(30, 1.0 / 64);
            NodeManager.GetNode<GameSettleNode>()!.OnClose();
            host.StepFrames(40, 1.0 / 64);
            NodeManager.GetNode<GameTrainNode>()!.Close();
            host.StepFrames(40, 1.0 / 64);
        }
        // Two uncounted rounds let objects and listeners that are made once settle before the
        // baseline is taken.
        Round();
        Round();
        // A null plan-end action has no listeners and counts as 0.
        var before = (host.Scene.LiveObjectCount, ev.GetRuntimeEventCount(), plan.todayEndAction?.GetInvocationList().Length ?? 0);
        for (var i = 0; i < rounds; i++) Round();
        var after = (host.Scene.LiveObjectCount, ev.GetRuntimeEventCount(), plan.todayEndAction?.GetInvocationList().Length ?? 0);
        Console.WriteLine($"over {rounds} plan-to-result rounds: live scene objects {before.Item1} → {after.Item1}, user-info listeners {before.Item2} → {after.Item2}, plan-end listeners {before.Item3} → {after.Item3}");
        // Tuples compare item by item, so all three counts must be unchanged, and a drop fails
        // just as growth does.
        return before == after;
    }
}
