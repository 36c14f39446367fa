/*
 * Checks picture loading in game 2 and game 3. For game 2 it times batches from the manager, first
 * cold and then cached, under an added CDN delay. For game 3 it opens the real page, starts rounds
 * on different pictures and watches both the time and the number of open bundles. Both parts run
 * on one signed-in app, and either can fail the bench.
 */
using System.Diagnostics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using static Lumo.Bench.GameBenchApp;

namespace Lumo.Bench;

internal static class Games2To4Bench
{
    private const string User = "70021";
    private const int Latency = 100;

    [Benchmark("games2to4", "game 2's first batch with 100 ms added CDN latency (cold, warm), game 3's StartRound with its picture bundle, open bundles over 5 pictures")]
    public static int Run(string[] args)
    {
        return GameBenchApp.Run("games2to4", User, app =>
        {
            var host = app.Host;
            var server = app.Server;
            app.SignIn();
            var hub = app.RestoreGames();

            var failed = FirstBatch(host, server);
            failed += Pictures(host, hub);
            return failed == 0 ? 0 : 1;
        });
    }

    /// <summary>
    /// Returns the milliseconds until the manager delivers a batch chosen with this seed. The clock
    /// starts after Init, so setup is left out, but the frames stepped while waiting are included.
    /// </summary>
    private static double Batch(HeadlessHost host, int seed)
    {
        var manager = Game2Manger.Instance;
        manager.random = new Random(seed);
        manager.Init();
        List<Game2ContentData>? batch = null;
        var clock = Stopwatch.StartNew();
        manager.GetRangeSprites(list => batch = list);
        Until(host, () => batch is not null);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static int FirstBatch(HeadlessHost host, StandInServer server)
    {
        server.Faults.Set("/lumo/Assets/Game/SingleGame/Game2/EmotionLibrary/", Fault.Delay(Latency));
        // This has to be the first batch, while none of the pictures has been loaded by an earlier
        // one.
        var cold = Batch(host, 1);
        // Every picture of the table in the cache, then a batch read from it alone.
        for (var seed = 2; seed < 12; seed++) Batch(host, seed);
        var warm = new List<double>();
        // The delay is still on during these batches, so a picture missing from the cache would
        // cost at least 100 ms and show up against the 50 ms aim.
        for (var seed = 20; seed < 30; seed++) warm.Add(Batch(host, seed));
        server.Faults.Clear();
        // Seven loads one after another at 100 ms, plus 100 ms of slack, make 800 ms. The check
        // allows half as much again, 1200 ms.
        var coldAim = 7 * Latency + 100;
        Console.WriteLine($"game 2 first batch of 7 with {Latency} ms added latency: cold {cold:F0} ms (aim: within {coldAim} ms, loads serial), warm median {Median(warm):F1} ms (aim: under 50 ms)");
        return cold <= coldAim * 1.5 && Median(warm) < 50 ? 0 : 1;
    }

    private static int Pictures(HeadlessHost host, SingleGameManager hub)
    {
        Preferences.SetInt(SingleGameManager.TeachPlayKey(3), 1);
        hub.OpenGameNode(3, GameModel.Free, false);
        // The first round must be running, with its objects made, before the loop starts rounds of
        // its own.
        Until(host, () => hub.curGame is Game3 g && !g.isPause && g.objectsStar.Count > 0);
        var view = (Game3)hub.curGame!;
        var open = new List<int>();
        var times = new List<double>();
        for (var picture = 1; picture <= 5; picture++)
        {
            view.gameData!.mapId = picture;
            var clock = Stopwatch.StartNew();
            view.StartRound();
            // Taken before the frames are stepped, so it covers only what StartRound does within
            // the call.
            times.Add(clock.Elapsed.TotalMilliseconds);
            host.StepFrames(30, Frame);
            // Counted after 30 frames, which gives the previous picture's bundle time to close.
            open.Add(ResourceBundle.OpenCount);
        }
        var (mean, median) = Measure.Time("game 3 StartRound with its picture bundle", 40, () =>
        {
            view.gameData!.mapId = 3;
            view.StartRound();
            host.StepFrames(1, Frame);
        }, warmup: 5);
        Console.WriteLine($"game 3 StartRound, pictures 1 to 5: {string.Join(", ", times.Select(t => t.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))} ms; repeated: median {median:F2} ms, mean {mean:F2} ms (aim: under 20 ms)");
        Console.WriteLine($"open bundles after each of 5 pictures: {string.Join(", ", open)} (aim: constant)");
        // The five counts must be equal, whatever their value: 4, 4, 4, 4, 4 passes, while 4, 5,
        // 6, 7, 8 shows bundles piling up and fails.
        return median < 20 && open.Distinct().Count() == 1 ? 0 : 1;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // For an even count this is the upper of the two middle values: index 5 of the ten warm
        // times. The list must not be empty.
        return sorted[sorted.Count / 2];
    }
}
