/*
 * Covers two games: the link match, whose board logic is driven straight through its manager, and
 * the number merge, played on its page. The dead-end and search checks come first and need no
 * sign-in; the slide timing and the repeated runs then use the restored hub. Board must be called
 * before Walk or a search, because all of them work on the one shared Game7Manager. The slide
 * timing is only reported, while the other checks can fail the bench.
 */
using System.Diagnostics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using static Lumo.Bench.GameBenchApp;

namespace Lumo.Bench;

internal static class Game78Bench
{
    private const string User = "70078";

    [Benchmark("game78", "link match and merge: dead-end answer frames and reshuffle attempts at levels 1, 40, 80 over 1,000 seeds, one two-turn search, app work per frame of a merge slide, objects and bundles after 10 runs")]
    public static int Run(string[] args)
    {
        return GameBenchApp.Run("game78", User, app =>
        {
            var host = app.Host;
            var failed = 0;
            foreach (var level in new[] { 1, 40, 80 }) failed += DeadEnds(level);
            failed += Search();

            app.SignIn();
            Preferences.SetInt(SingleGameManager.TeachPlayKey(7), 1);
            Preferences.SetInt(SingleGameManager.TeachPlayKey(8), 1);
            var hub = app.RestoreGames();
            failed += Slides(host, hub);
            failed += Runs(host, hub);
            return failed == 0 ? 0 : 1;
        });
    }

    /// <summary>A board of the level as the view builds it, from the seed.</summary>
    private static void Board(int level, int seed)
    {
        // Difficulty moves in steps of ten levels and is capped. Level 1 gives 9 pairs of 6 kinds,
        // level 40 gives 17 of 10, and level 80 gives 17 of 14, where the cap holds the pairs down
        // from 25.
        var step = level / 10;
        var pairs = Math.Min(9 + step * 2, 17);
        var kinds = Math.Min(6 + step, 14);
        var m = Game7Manager.Instance;
        m.NewBoard();
        m.random = new Random(seed);
        // The pictures are null because only their number matters here: it sets how many kinds
        // there are.
        m.SetIconLibrary(Enumerable.Repeat<Sprite?>(null, kinds));
        m.InitLibrary();
        m.SetBorder(7, 5, 1);
        m.SetCurItemDatas(pairs);
        m.SetBorderData();
        m.ExChangeDataRandomPos();
    }

    /// <summary>
    /// Runs the dead-end check to its end by hand. Each MoveNext that yields stands for one frame
    /// of waiting in the game, so the count is the delay a player would see, and the verdict
    /// arrives through the callback.
    /// </summary>
    private static (bool isDie, int frames) Walk()
    {
        var dead = false;
        var frames = 0;
        var steps = Game7Manager.Instance.CheckSteps(d => dead = d);
        while (steps.MoveNext()) frames++;
        return (dead, frames);
    }

    private static int DeadEnds(int level)
    {
        var frames = new List<int>();
        var attempts = new List<int>();
        var over = 0;
        for (var seed = 0; seed < 1000; seed++)
        {
            Board(level, seed);
            var m = Game7Manager.Instance;
            // The bound: every tile waited on and every pair of a kind searched.
            var bound = m.MapCollect.Where(kv => kv.Key >= 0).Sum(kv => { var n = kv.Value.Count(c => !c.isEmpty); return n + n * (n - 1) / 2; });
            var (dead, f) = Walk();
            if (f > bound) over++;
            frames.Add(f);
            var tries = 0;
            // Each dead board is shuffled and checked again, up to 100 times. Only the first
            // walk's frames are kept for the statistics; those of the repeats are dropped.
            while (dead && tries < 100)
            {
                m.ExChangeDataRandomPos();
                (dead, f) = Walk();
                tries++;
            }
            attempts.Add(tries);
        }
        frames.Sort();
        attempts.Sort();
        Console.WriteLine($"level {level}: dead-end answer median {frames[500]} frames, p99 {frames[990]}, max {frames[^1]}; {over} of 1000 over the tile-and-pair bound; reshuffle attempts median {attempts[500]}, p99 {attempts[990]}, max {attempts[^1]} (aim: within the bound, median 1 attempt or none, p99 ≤ 3)");
        // The 1000 sorted results put the 99th percentile at index 990. A board still dead at the
        // cap counts as 100 attempts.
        return over == 0 && attempts[990] <= 3 ? 0 : 1;
    }

    private static int Search()
    {
        Board(40, 11);
        var m = Game7Manager.Instance;
        var tiles = m.curItemDatas.Where(c => !c.isEmpty).ToList();
        var a = tiles[0].pos;
        // The last tile of the same kind as the first, and not the first itself, makes a pair that
        // could really be matched. Both ends stay fixed, so the 200,000 calls repeat one search.
        var b = tiles.Last(t => t.type == tiles[0].type && t != tiles[0]).pos;
        var found = 0;
        var t = Measure.Time("LinkSearchTwo on a level-40 board", 200_000, () => { if (m.LinkSearchTwo(a.x, a.y, b.x, b.y) is not null) found++; }, warmup: 10_000);
        Console.WriteLine($"one LinkSearchTwo: {t.medianMs * 1000:F2} µs median, {t.meanMs * 1000:F2} µs mean (aim: under 10 µs)");
        return t.medianMs * 1000 < 10 ? 0 : 1;
    }

    private static Game8 OpenGame8(HeadlessHost host, SingleGameManager hub, int seed)
    {
        hub.OpenGameNode(8, GameModel.Train, false);
        host.StepFrames(1, Frame);
        var view = (Game8)hub.curGame!;
        view.random = new Random(seed);
        // Play may start only when all 16 cells exist and the game is no longer paused.
        Until(host, () => view.items.Count == 16 && !view.isPause);
        return view;
    }

    private static int Slides(HeadlessHost host, SingleGameManager hub)
    {
        var view = OpenGame8(host, hub, 5);
        var times = new List<double>();
        var sw = new Stopwatch();
        var dirs = new[] { Arrow.Left, Arrow.Up, Arrow.Right, Arrow.Down };
        for (var i = 0; i < 200 && !view.isGameOver; i++)
        {
            view.Option(dirs[i % 4]);
            // Frames are timed only while a slide is under way, so a direction that sets nothing
            // moving adds no samples.
            while (view.isMove)
            {
                sw.Restart();
                host.StepFrames(1, Frame);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        times.Sort();
        Console.WriteLine($"page frame during a merge slide: median {times[times.Count / 2]:F4} ms, p99 {times[times.Count * 99 / 100]:F4} ms over {times.Count} frames (the whole page frame bounds the app's share; aim under 1 ms)");
        NodeManager.GetNode<SingleGameNode>()?.Close();
        host.StepFrames(60, Frame);
        return 0;
    }

    /// <summary>
    /// Plays one game from opening to the closed result page. The seed reaches game 7 only; game 8
    /// ignores it.
    /// </summary>
    private static void OneRun(HeadlessHost host, SingleGameManager hub, int gameId, int seed)
    {
        hub.OpenGameNode(gameId, GameModel.Train, false);
        host.StepFrames(1, Frame);
        if (hub.curGame is Game7 g7) g7.random = new Random(seed);
        host.StepFrames(300, Frame);
        // The game is stopped and then ended with its own data, which brings up the result page
        // without playing to the finish.
        hub.curGame!.StopGame();
        hub.curGame.EndGame(hub.curGame.data!);
        Until(host, () => NodeManager.GetNode<GameSettleNode>() is not null);
        host.StepFrames(400, Frame);
        NodeManager.GetNode<GameSettleNode>()?.Close();
        host.StepFrames(60, Frame);
        // Background work must be done before returning, or a load still running could change the
        // object and bundle counts the caller compares.
        Until(host, () => host.Runtime.WorkInFlight == 0);
    }

    private static int Runs(HeadlessHost host, SingleGameManager hub)
    {
        // One run of each game comes before the baseline, so that whatever is created once and
        // kept is already counted and only growth per run shows.
        OneRun(host, hub, 7, 1);
        OneRun(host, hub, 8, 1);
        var objects = host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;
        for (var i = 0; i < 10; i++)
        {
            OneRun(host, hub, 7, i + 2);
            OneRun(host, hub, 8, i + 2);
        }
        Console.WriteLine($"live scene objects: {objects} before, {host.Scene.LiveObjectCount} after 10 runs of each game; open bundles: {bundles} before, {ResourceBundle.OpenCount} after (aim: unchanged)");
        // Both counts must match exactly; a single object or bundle more or less after the twenty
        // runs fails.
        return host.Scene.LiveObjectCount == objects && ResourceBundle.OpenCount == bundles ? 0 : 1;
    }
}
