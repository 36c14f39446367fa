using System.Diagnostics;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;

namespace Lumo.Bench;

internal static class BreatheBench
{
    private const int Rounds = 20;

    [Benchmark("breathe", "breathing page: app work per frame of a running exercise, open to first phase, clock drift after 30 minutes away, objects over 20 in-place reopenings")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-breathebench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            using var host = ChatHost.Make("70001");
            host.Runtime.Device.Reachability = NetworkReachability.Lan;
            host.Runtime.Log.Enabled = false;
            Main.Instance!.isDebugLog = false;
            // Points the app's CDN setting at the local server; this has to happen before the
            // first opening requests any content.
            AppSettings.Set(NetWorkConfigUtils.CdnSetting, server.BaseUrl.TrimEnd('/'));
            var plugin = new DesktopPlugin(host.Runtime);
            Lumo.App.Platform.PlatformBridges.Plugin = plugin;
            var time = new HostTime(host.Runtime);
            var tool = plugin.UseMusic(new PullSink(), time, new Random(1));
            var m = SingleBreatheManager.Instance;
            m.Init();

            // A first opening fills the picture cache and the layout caches.
            m.OpenBreathe(401, null);
            // The picture and the music arrive in real time, so a fixed number of simulated frames
            // could not guarantee either.
            Until(host, () => m.GetDataForId(401)!.bg is not null && plugin.Music.Playing);
            // 256 steps of 1/64 s make exactly 4 simulated seconds, since 1/64 has no rounding
            // error in binary.
            host.StepFrames(4 * 64, 1.0 / 64);
            var page = NodeManager.GetNode<BreatheNode>()!;

            Measure.Time("app work per frame, exercise running (540x960, no drawing; aim under 0.5 ms)", 1200, () => host.StepFrames(1, 1.0 / 64), warmup: 120);

            var objects = host.Scene.LiveObjectCount;
            for (var i = 0; i < Rounds; i++)
            {
                // Alternates 402 and 401. With 20 rounds the last one (i = 19) opens 401, the
                // exercise the baseline was counted with, so the two object counts are comparable.
                m.OpenBreathe(i % 2 == 0 ? 402 : 401, null);
                host.StepFrames(8, 1.0 / 64);
            }
            host.StepFrames(4 * 64, 1.0 / 64);
            Console.WriteLine($"live scene objects: {objects} before, {host.Scene.LiveObjectCount} after {Rounds} in-place reopenings (aim: constant)");

            // Open to first phase: back from the mini-player's record there is no count; the page is new each time.
            var opens = new double[Rounds];
            for (var i = 0; i < Rounds; i++)
            {
                page = NodeManager.GetNode<BreatheNode>()!;
                // The old page is stopped, closed and given 40 frames (0.625 s simulated) to go
                // away before the timer starts, so the opening does not reuse it.
                page.Stop();
                page.Close();
                host.StepFrames(40, 1.0 / 64);
                var record = new MusicHoverData { musicType = MusicType.Breathe, channelIndex = 401 };
                var t = Stopwatch.GetTimestamp();
                m.OpenBreathe(401, record);
                host.StepFrames(1, 1.0 / 64);
                opens[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                // Checked after the time is taken, so it costs nothing in the sample. If the first
                // phase's text is not showing after a single frame, the run throws instead of
                // reporting a meaningless time.
                if (NodeManager.GetNode<BreatheNode>() is not { } shown || shown.curItem!.stateText!.text != "吸气") throw new InvalidOperationException("no first phase");
                host.StepFrames(40, 1.0 / 64);
            }
            Array.Sort(opens);
            Console.WriteLine($"open to first phase (no count, transition's frames not counted, pictures cached): mean {opens.Average():F3} ms, median {opens[Rounds / 2]:F3} ms, max {opens[^1]:F3} ms over {Rounds} (aim under 30 ms)");

            // Drift opens the exercise itself, so the last page is closed first.
            page = NodeManager.GetNode<BreatheNode>()!;
            page.Stop();
            page.Close();
            host.StepFrames(40, 1.0 / 64);
            var ok = Drift(host, m, time, plugin);
            tool.Dispose();
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Sets a stop time in the clock window, sends the app to the background, and brings it back.
    /// The drift itself is only printed; the result, which becomes the exit code, says whether the
    /// exercise is still running.
    /// </summary>
    private static bool Drift(HeadlessHost host, SingleBreatheManager m, HostTime time, DesktopPlugin plugin)
    {
        m.OpenBreathe(401, null);
        Until(host, () => plugin.Music.Playing);
        host.StepFrames(4 * 64, 1.0 / 64);
        var page = NodeManager.GetNode<BreatheNode>()!;
        var clock = page.clockWindow!;
        clock.Open();
        host.StepFrames(20, 1.0 / 64);
        // Centring an item is how the window's value is picked; the 40 frames that follow let the
        // scroll settle before the window closes.
        clock.scrollRectChildCenter!.SetCenter(clock.items.First(e => e.data!.time == -60).gameObject);
        host.StepFrames(40, 1.0 / 64);
        clock.Close();
        host.StepFrames(37, 1.0 / 60);
        // Read before going away, since firing the timers may change what is due next.
        var due = time.NextDue!.Value;
        GlobalActionManager.Instance.InvokeAppPause(true);
        // 1800 steps of 1 s plus 0.37 s. The odd fraction would expose a count-down that follows
        // whole seconds only.
        host.StepFrames(30 * 60, 1.0);
        host.StepFrames(1, 0.37);
        host.StepFrames(1, 1.0 / 60);
        // Due timers fire while the app is still paused; the resume and one more frame follow, so
        // the page has caught up before the two clocks are compared.
        time.Fire();
        GlobalActionManager.Instance.InvokeAppPause(false);
        host.StepFrames(1, 1.0 / 60);
        var left = (due - host.Runtime.Clock.UtcNow).TotalSeconds;
        var pageLeft = clock.timer!.CurTime;
        Console.WriteLine($"after 30 min 0.37 s away: page count-down {pageLeft:F3} s left, service stop timer {left:F3} s left, apart {Math.Abs(pageLeft - left):F3} s (aim under 1 s)");
        return !page.curItem!.isStop;
    }

    /// <summary>
    /// The 20 s limit is real time, while the condition advances through simulated frames; the
    /// short sleep gives downloads real time to progress. The condition is tested once more after
    /// the loop, so success on the last frame is not reported as a timeout.
    /// </summary>
    private static void Until(HeadlessHost host, Func<bool> done)
    {
        var give = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < give)
        {
            host.StepFrames(1, 1.0 / 64);
            Thread.Sleep(1);
        }
        if (!done()) throw new TimeoutException("the exercise did not start");
    }
}
