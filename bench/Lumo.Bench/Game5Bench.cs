/*
 * Simulates game 5's spawn scheduler on its own, without an app or host, and reports how far its
 * spawns drift behind their drawn delays. Two difficulties, three frame rates and two ways of
 * counting falling blocks give twelve runs with the same random seed. The figures are only
 * printed; the bench returns 0 whatever they are.
 */
using System.Diagnostics;
using Lumo.App.Games;

namespace Lumo.Bench;

internal static class Game5Bench
{
    [Benchmark("game5", "game 5's spawn schedule: spawn times against the nominal ones over 180 s at 30, 60 and 144 Hz, and the work per check")]
    public static int Run(string[] args)
    {
        const float seconds = 180;
        foreach (var (type, t, n) in new[] { ("easy", 3.5f, 3), ("hard", 2.5f, 5) })
            foreach (var hz in new[] { 30, 60, 144 })
            foreach (var limited in new[] { false, true })
            {
                var s = new Game5Scheduler(t, 120, 1180, n, new Random(52));
                var dt = 1f / hz;
                var now = 0.0;
                var lands = new List<double>();
                var late = new List<double>();
                var firstAt = -1.0;
                var ticks = 0L;
                var work = Stopwatch.GetTimestamp();
                while (now < seconds && !s.finished)
                {
                    // Blocks that have landed by now leave the list, so its count is the number
                    // still falling. The unlimited runs pass 0 instead.
                    lands.RemoveAll(x => x <= now);
                    if (s.Tick(dt, seconds + t + 1, false, limited ? lands.Count : 0) is { })
                    {
                        // The newest delay is taken back off the sum because it has yet to pass.
                        // With a sum of 3.1 s and a newest delay of 0.9 s, the spawn was due 2.2 s
                        // after the first; arriving at 2.25 s makes it 0.05 s late.
                        if (firstAt < 0) firstAt = now;
                        // Nominal: the first spawn plus the delays drawn since; actual: the frame it came on.
                        late.Add(now - firstAt - (s.delaySum - s.lastFour[^1].delayTime));
                        lands.Add(now + t);
                    }
                    ticks++;
                    now += dt;
                }
                var perTick = Stopwatch.GetElapsedTime(work).TotalMilliseconds / ticks;
                Console.WriteLine($"{type} (t {t} s, N {n}{(limited ? ", falls in play" : ", frames only")}) at {hz} Hz: {s.spawned} blocks, lateness mean {late.Average() * 1000:F1} ms, last {late[^1]:F2} s behind nominal over {seconds} s; {perTick * 1000:F2} µs a check (aim under 50 µs)");
            }
        return 0;
    }
}
