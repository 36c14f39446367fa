/*
 * Measures the balloon game through its real page in the headless app and turns each aim into a
 * pass or fail. Run readies the app, then adds up four checks: the time balloons take to come up,
 * two whole runs at different tapping speeds, and the cost of a favourite lookup. A check returns
 * 0 or 1, so one failure fails the bench without stopping the others. The game checks share one
 * host and hub, so each closes its pages and steps the closing frames before the next opens a
 * game.
 */
using System.Diagnostics;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using static Lumo.Bench.GameBenchApp;

namespace Lumo.Bench;

internal static class Game1Bench
{
    internal const string User = "70011";

    [Benchmark("game1", "balloons: frames from a round's start to its start action with 15 balloons, game work per frame with 15 wobbling, balloons made over a 60 s run, a cached favourite check")]
    public static int Run(string[] args)
    {
        return GameBenchApp.Run("game1", User, app =>
        {
            var host = app.Host;
            var hub = Ready(app);

            var failed = 0;
            failed += Rise(host, hub);
            failed += WholeRun(host, hub, 0);
            failed += WholeRun(host, hub, 8);
            failed += Favourites();
            return failed == 0 ? 0 : 1;
        });
    }

    /// <summary>Signed in with the lessons seen, the hub restored: a round can start at once.</summary>
    internal static SingleGameManager Ready(GameBenchApp app)
    {
        app.SignIn();
        Preferences.SetInt(SingleGameManager.TeachPlayKey(1), 1);
        // These two flags are keyed by the User constant, not by the app's own user, so the app
        // passed in must have been made for the same id.
        Preferences.SetInt(Game1.ShieldTeachKey + User, 1);
        Preferences.SetInt(Game1.DoubleScoreTeachKey + User, 1);
        return app.RestoreGames();
    }

    /// <summary>
    /// Opens game 1 and returns its view. The view is picked up after a single frame so that its
    /// random source is replaced early, which makes runs with the same seed comparable. The 230
    /// frames that follow are about 3.6 s at 64 fps.
    /// </summary>
    internal static Game1 Open(HeadlessHost host, SingleGameManager hub, int seed)
    {
        hub.OpenGameNode(1, GameModel.Free, false);
        host.StepFrames(1, Frame);
        var view = (Game1)hub.curGame!;
        view.random = new Random(seed);
        host.StepFrames(230, Frame);
        return view;
    }

    /// <summary>
    /// True once every balloon the round's data asks for exists and can be tapped. The count is
    /// compared first because All holds on a partly filled list whose few balloons are already up.
    /// </summary>
    internal static bool AllUp(Game1 view) => view.items.Count == view.datas.Count && view.items.All(b => b.isClickEnable);

    private static int Rise(HeadlessHost host, SingleGameManager hub)
    {
        var view = Open(host, hub, 3);
        // These ten rounds are skipped without timing, to reach the later rounds with their larger
        // sets of balloons; the 200 frames below let the last one settle.
        for (var i = 0; i < 10; i++) view.EndRound();
        host.StepFrames(200, Frame);
        var frames = new List<int>();
        for (var r = 0; r < 5; r++)
        {
            view.EndRound();
            var n = 0;
            // The cap ends the wait for a round that does not come up. It is then recorded as 1000
            // frames, far over the aim, and so fails the check.
            while (!AllUp(view) && n < 1000)
            {
                host.StepFrames(1, Frame);
                n++;
            }
            frames.Add(n);
        }
        // At 64 fps the rise is 2 / (1/64) = 128 frames, so the aim is 143, and the check below
        // accepts up to 145.
        var aim = 15 + (int)Math.Ceiling(2 / Frame);
        Console.WriteLine($"StartRound to the start action with {view.datas.Count} balloons: {string.Join(", ", frames)} frames at 64 fps (aim: {aim}, 15 creation frames plus the 2 s rise)");

        host.StepFrames(30, Frame);
        var wobbling = Measure.Time($"page frame with {view.items.Count} wobbling balloons", 600, () => host.StepFrames(1, Frame), warmup: 60);
        var page = NodeManager.GetNode<SingleGameNode>()!;
        // The whole page frame bounds the game's share of it.
        Console.WriteLine($"game work per frame with 15 wobbling balloons: at most {wobbling.medianMs:F4} ms median, {wobbling.meanMs:F4} ms mean (the whole page frame; aim under 0.5 ms)");
        page.Close();
        host.StepFrames(40, Frame);
        // The slowest of the five rounds decides; the frame times above are only printed.
        return frames.Max() <= aim + 2 ? 0 : 1;
    }

    /// <summary>A 60 s run tapping every target as soon as it can (pace 0) or one tap every pace frames.</summary>
    private static int WholeRun(HeadlessHost host, SingleGameManager hub, int pace)
    {
        var view = Open(host, hub, 9);
        var lastMadeIn = 0;
        var made = 0;
        // The run ends when the game page is gone or the result page has appeared, whichever comes
        // first. The second test on page uses the node's own truth value, beyond its being
        // non-null.
        while (NodeManager.GetNode<SingleGameNode>() is { } page && page && NodeManager.GetNode<GameSettleNode>() is null)
        {
            if (view.isPause || !AllUp(view))
            {
                host.StepFrames(1, Frame);
                continue;
            }
            // The targets are copied to a list because taps take balloons out of view.items while
            // the loop runs. A target is tapped until it has left, so one needing several taps
            // gets them; at pace 8 the taps are 8 frames, or 125 ms, apart.
            foreach (var b in view.items.Where(b => b.data!.wordType == Game1ItemWordType.Right).ToList())
                while (view.items.Contains(b))
                {
                    b.OnItemClick();
                    if (pace > 0) host.StepFrames(pace, Frame);
                }
            // Creation is noticed by a change in the running count, so lastMadeIn ends as the last
            // round in which a new balloon was seen. It is printed, while only the total decides
            // the result.
            if (view.createdCount != made)
            {
                made = view.createdCount;
                lastMadeIn = view.data!.curRound;
            }
            host.StepFrames(1, Frame);
        }
        Console.WriteLine($"balloons made over a 60 s run ({(pace == 0 ? "every target at once" : "a tap every " + pace + " frames")}): {view.createdCount} over {view.data!.curRound} rounds, the last made in round {lastMadeIn} (aim: at most 30, none after round 10)");
        host.StepFrames(300, Frame);
        if (NodeManager.GetNode<SingleGameNode>() is { } left && left) left.Close();
        if (NodeManager.GetNode<GameSettleNode>() is { } result && result) result.Close();
        host.StepFrames(40, Frame);
        return view.createdCount <= 30 ? 0 : 1;
    }

    private static bool lastAnswer;
    /// <summary>
    /// Kept in a static field so that the measured loop passes the same delegate each time and
    /// allocates nothing of its own.
    /// </summary>
    private static readonly Action<bool> Answer = r => lastAnswer = r;

    private static int Favourites()
    {
        var store = CollectManager.Instance;
        var map = new Dictionary<int, Lumo.App.Content.CollectData>();
        for (var i = 1; i <= 1000; i++) map[i] = store.CreateCollectData(CollectType.Music, new Protocol.CollectData { ConfigId = i });
        store.collects["MUSIC"] = map;
        const int calls = 1_000_000;
        // Ids run from 0 to 1199 while the map holds 1 to 1000, so one lookup in six is a miss.
        // This untimed pass takes first-call costs out of the figures.
        for (var i = 0; i < 10_000; i++) store.CheckIsCollect(CollectType.Music, i % 1200, Answer);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        for (var i = 0; i < calls; i++) store.CheckIsCollect(CollectType.Music, i % 1200, Answer);
        // Milliseconds times 1e6 are nanoseconds: 50 ms over the million calls is 50 ns a call.
        var ns = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1e6 / calls;
        // Read before the report is formatted, so the strings built for it do not count as
        // allocations of the lookup.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"CheckIsCollect on a cached kind of 1,000 favourites: {ns:F1} ns a call, {allocated} bytes allocated over {calls:N0} calls (aim: no allocation, under 1 µs); last answer {lastAnswer}");
        return allocated == 0 && ns < 1000 ? 0 : 1;
    }
}
