/*
 * Checks the bird sorting game in two parts: how reliably and quickly boards are dealt, and what a
 * frame costs with all the birds in the air. The deals call the manager directly under a bare
 * host, which is disposed before the flights start a full app of their own. Flying prepares the
 * crowded board and hands back a step to be timed, so the measuring stays with its caller.
 */
using System.Diagnostics;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using static Lumo.Bench.GameBenchApp;

namespace Lumo.Bench;

internal static class Game6Bench
{
    internal const string User = "70061";
    private const int Seeds = 10_000;

    [Benchmark("game6", "bird sort: deal attempts and time per deal for every level row and a tight 11 × 10 board over 10,000 seeds, game work per frame with 40 birds flying")]
    public static int Run(string[] args)
    {
        var failed = Deals();
        failed += Flights();
        return failed == 0 ? 0 : 1;
    }

    private static int Deals()
    {
        // The host lives until this method returns, so the singletons fetched below are used while
        // it is up.
        using var host = new HeadlessHost();
        host.Runtime.Log.Enabled = false;
        (int lists, int kinds, bool shipped)[] rows =
            [(5, 3, true), (6, 3, true), (6, 4, true), (7, 4, true), (7, 5, true), (8, 5, true), (8, 6, true), (9, 7, true), (10, 8, true), (11, 10, false)];
        var manager = Game6Manager.Instance;
        var hub = SingleGameManager.Instance;
        var failed = 0;
        foreach (var (lists, kinds, shipped) in rows)
        {
            var attempts = new int[Seeds];
            var ms = new double[Seeds];
            var fallbacks = 0;
            for (var seed = 0; seed < Seeds; seed++)
            {
                // A fresh generator for each deal ties the deal to its seed alone, so the same
                // 10,000 deals come up for every run of a row.
                hub.random = new Random(seed);
                var t = Stopwatch.GetTimestamp();
                manager.Start(lists, kinds * 4);
                ms[seed] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                attempts[seed] = manager.lastDealAttempts;
                if (manager.lastDealFellBack) fallbacks++;
            }
            // The two arrays are sorted separately, so after this an index is a rank and no longer
            // a seed. Rank 5,000 is read as the median and rank 9,900 as the 99th percentile.
            Array.Sort(attempts);
            Array.Sort(ms);
            var p99 = ms[(int)(Seeds * 0.99)];
            Console.WriteLine($"deal {lists} branches × {kinds} kinds{(shipped ? "" : " (tight, not shipped)")}: attempts median {attempts[Seeds / 2]}, p99 {attempts[(int)(Seeds * 0.99)]}, max {attempts[^1]}; "
                + $"time median {ms[Seeds / 2]:F4} ms, p99 {p99:F4} ms; fallbacks {fallbacks} of {Seeds} (aim: median 1 attempt, p99 under 1 ms, no shipped row falling back)");
            // A shipped row fails on any one of the three aims. The tight row is reported but
            // cannot fail the bench.
            if (shipped && (attempts[Seeds / 2] != 1 || fallbacks > 0 || p99 >= 1)) failed++;
        }
        return failed;
    }

    /// <summary>The game open on its tightest board (eleven branches, forty birds), and a frame in which every bird takes off at once each second, to the place of another.</summary>
    internal static (List<Game6ItemNormal> birds, Action step) Flying(GameBenchApp app)
    {
        var host = app.Host;
        app.SignIn();
        Preferences.SetInt(SingleGameManager.TeachPlayKey(Game6.GameId), 1);
        var hub = app.RestoreGames();
        // The saved game data marks both lessons as done before the game opens.
        hub.gameCustomDatas[SingleGameManager.GameDataKey(Game6.GameId)] = GameJson.Write(new Game6Data { isSelectTeach = true, isDropTeach = true });
        hub.random = new Random(6);
        hub.OpenGameNode(Game6.GameId, GameModel.Free, false);
        // The game's own first board has to exist before it is replaced by the one of 11 branches
        // and 40 birds.
        Until(host, () => hub.curGame is Game6 v && v._itemDic.Count > 0);
        var view = (Game6)hub.curGame!;
        Game6Manager.Instance.Start(11, 40);
        view.BuildBoard();
        host.StepFrames(120, Frame);
        var birds = view._itemDic.Values.OfType<Game6ItemNormal>().ToList();
        // Taken after the 120 settling frames and never updated, so the targets stay the same set
        // of places however the birds have moved.
        var homes = birds.Select(b => b.transform.localPosition).ToList();
        var frame = 0;
        return (birds, () =>
        {
            // The counter has already gone up when the offset is worked out: the first call sends
            // bird i to place i + 1, the call 64 frames later to i + 2. The offset grows by one
            // each time, so a bird always gets a place other than its last target.
            if (frame++ % 64 == 0)
                for (var i = 0; i < birds.Count; i++) birds[i].Move(homes[(i + frame / 64 + 1) % homes.Count], null);
            host.StepFrames(1, Frame);
        });
    }

    private static int Flights()
    {
        return GameBenchApp.Run("game6", User, app =>
        {
            var (birds, Step) = Flying(app);
            var flying = Measure.Time($"page frame with {birds.Count} birds flying", 640, Step, warmup: 64);
            Console.WriteLine($"game work per frame with {birds.Count} birds flying: at most {flying.medianMs:F4} ms median, {flying.meanMs:F4} ms mean (the whole page frame; aim under 2 ms)");
            // The count is checked too, since a board with fewer birds would meet the time aim too
            // easily.
            return birds.Count == 40 && flying.medianMs < 2 ? 0 : 1;
        });
    }
}
