using System.Diagnostics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using static Lumo.Bench.GameBenchApp;

namespace Lumo.Bench;

internal static class GamesBench
{
    private const int Rounds = 20;

    [Benchmark("games", "game page: open to the target popup, settlement to its report beyond two round trips, objects and bundles over 20 replays, idle frame")]
    public static int Run(string[] args)
    {
        // A first argument that is not an integer falls back to 20. The count must be at least 1,
        // because the average and the median below need a sample.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Rounds;
        return GameBenchApp.Run("games", "70001", app =>
        {
            var host = app.Host;
            var server = app.Server;
            BuiltinResources.Register(typeof(GamesBench).Assembly);
            app.SignIn();
            // A second play: no tutorial, straight to the popup.
            Preferences.SetInt(SingleGameManager.TeachPlayKey(2), 1);
            var hub = app.RestoreGames();

            // One run first: JIT, layout parses, the music's download and cache.
            Replay(host, hub);
            // Both baselines are read after the untimed replay, so whatever a first opening loads
            // and keeps does not count as growth.
            var objects = host.Scene.LiveObjectCount;
            var bundles = ResourceBundle.OpenCount;
            var opens = new double[rounds];
            for (var i = 0; i < rounds; i++) opens[i] = Replay(host, hub);
            Array.Sort(opens);
            Console.WriteLine($"open to the popup (OpenGameNode and the frame that shows it): mean {opens.Average():F3} ms, median {opens[rounds / 2]:F3} ms, max {opens[^1]:F3} ms over {rounds} (aim under 20 ms)");
            Console.WriteLine($"live scene objects: {objects} before, {host.Scene.LiveObjectCount} after {rounds} replays; open bundles: {bundles} before, {ResourceBundle.OpenCount} after");

            // Idle frames of a page in play.
            hub.OpenGameNode(2, GameModel.Free, false);
            host.StepFrames(200, 1.0 / 64);
            Measure.Time("idle page frame (playing, clock running)", 600, () => host.StepFrames(1, 1.0 / 64), warmup: 60);

            Settlements(host, hub, server);
            // Timings only get printed beside their aims. The exit code is 0 when both counts
            // equal their baselines, and 1 otherwise.
            return host.Scene.LiveObjectCount == objects && ResourceBundle.OpenCount == bundles ? 0 : 1;
        });
    }

    /// <summary>
    /// Plays one full open and close, but the returned milliseconds cover just the opening call and
    /// one frame.
    /// </summary>
    private static double Replay(HeadlessHost host, SingleGameManager hub)
    {
        var t = Stopwatch.GetTimestamp();
        hub.OpenGameNode(2, GameModel.Free, false);
        host.StepFrames(1, 1.0 / 64);
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        // The check comes after the clock is read, so it costs the sample nothing. A popup that
        // needs a second frame ends the bench instead of passing as a quick opening.
        if (NodeManager.GetNode<SingleGameNode>() is not { } page || !page.gameTarget!.gameObject.activeSelf) throw new InvalidOperationException("the popup did not show");
        host.StepFrames(200, 1.0 / 64);
        page.Close();
        // 40 frames of 1/64 s give the close 0.625 s of host time before the next opening or
        // object count.
        host.StepFrames(40, 1.0 / 64);
        return ms;
    }

    /// <summary>The settlement's whole road to the report's arrival, less two plain round trips measured the same way.</summary>
    private static void Settlements(HeadlessHost host, SingleGameManager hub, StandInServer server)
    {
        var trips = new List<double>();
        var roads = new List<double>();
        var calls = new List<double>();
        // The ten negative rounds warm up both roads and are dropped below, which leaves 50
        // samples.
        for (var i = -10; i < 50; i++)
        {
            var saved = false;
            var t = Stopwatch.GetTimestamp();
            SyncDataManager.Instance.SaveDatasForServer([new SyncData("bench", "1")], _ => saved = true);
            Until(host, () => saved);
            var trip = Stopwatch.GetElapsedTime(t).TotalMilliseconds;

            var record = hub.GetDataForId(2)!;
            // The score changes each round, from 1590 to 1649, so no settlement repeats the one
            // before.
            record.curScore = 1600 + i;
            hub.curGameMode = GameModel.Train;
            hub.curGameData = record;
            // The journal keeps only its last entries: empty it, then wait for the save and the report.
            server.Journal.Clear();
            const int before = 0;
            t = Stopwatch.GetTimestamp();
            hub.SettleDataHandler();
            var call = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // Two gate requests must be in the journal and no work may be in flight, so the time
            // also includes the handling of the answers.
            Until(host, () => server.Journal.Entries.Count(e => e.Path.StartsWith("/gate/", StringComparison.Ordinal)) >= before + 2 && host.Runtime.WorkInFlight == 0);
            var road = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (i < 0) continue;
            trips.Add(trip);
            roads.Add(road);
            calls.Add(call);
        }
        trips.Sort();
        roads.Sort();
        calls.Sort();
        var trip50 = trips[trips.Count / 2];
        var road50 = roads[roads.Count / 2];
        // Subtracts medians, not single rounds: a 7 ms road with a 2 ms trip gives 3 ms beyond two
        // trips.
        Console.WriteLine($"settlement to the stand-in's report: median {road50:F3} ms; one save round trip {trip50:F3} ms; beyond two round trips {road50 - 2 * trip50:F3} ms (aim under 5 ms); the settlement call itself {calls[calls.Count / 2]:F3} ms");
    }
}
