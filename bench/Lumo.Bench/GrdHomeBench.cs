using System.Diagnostics;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;

namespace Lumo.Bench;

internal static class GrdHomeBench
{
    [Benchmark("grdhome", "guardian home page and banners: an alert to the banner's first drawn frame, a home page from tap to drawn against the stand-in, the level meter's frame with 30 bars")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-grdhome-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            const long me = 81, guardian = 82;
            server.State.Guardians.SetGuardianListing(new GuardianListing(guardian, "2,4,7", 2, 12, "0.98", true, "", 1));
            server.State.Guardians.SetGuardianPage(new GuardianPage(guardian, "G82", 631_152_000_000, "杭州", Marry.No, "天秤座", "愿意听你说。", 12, ""));
            // Five ratings, by users 900 to 904, each a minute older than the one before: the last
            // is dated 4 x 60,000 ms before the server's present time.
            for (var i = 0; i < 5; i++) server.State.Guardians.AddGuardianRating(guardian, 900 + i, 5, "很好", server.Days.NowMs - i * 60_000);
            // Declared after the server, so it is disposed before it; both are gone before the
            // finally block deletes the folder they use.
            using var app = GuardianBenchApp.Start(server, root, me, guardian);
            Banner(app);
            HomePage(app, guardian);
            Meter(app.Host);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    private static void Banner(GuardianBenchApp app)
    {
        var host = app.Host;
        // Read only for what the getter does, and ahead of the timed runs, so that its cost falls
        // in none of them.
        _ = GuardianManager.Instance;
        var frames = new List<int>();
        var n = 0;
        Measure.Time("call alert to the banner's first drawn frame", 50, () =>
        {
            GlobalActionManager.Instance.InvokeRoomInvity(new AlertNewIMMessage_S2C
            {
                Type = IMMessageTypeEnum.ImteVoice, RoomName = "room" + n++, Title = "小满", Content = "邀请你语音通话", UId = 9,
            });
            var layer = (RoomInvityPanel)LoadingManager.Instance.loadingPanels["LoadingPanel4"];
            var count = 0;
            // Counts the frames stepped until both the layer and one of its items are active. If
            // the alert call has already activated them, the loop body never runs and the count
            // stays 0.
            while (!(layer.gameObject.activeInHierarchy && layer.items.Any(b => b.gameObject.activeInHierarchy)))
            {
                host.Step(1.0 / 30);
                count++;
            }
            // Being active is not yet being drawn, so one more frame is stepped and counted: 0
            // waits give 1, the aim, and one wait gives 2.
            host.Step(1.0 / 30);
            frames.Add(count + 1);
        }, warmup: 3);
        Console.WriteLine($"frames from the alert to the banner drawn: max {frames.Max()} (aim: the next frame, 1)");
    }

    private static void HomePage(GuardianBenchApp app, long guardian)
    {
        var host = app.Host;
        var samples = new List<double>();
        for (var i = 0; i < 22; i++)
        {
            // The clock starts before the node is opened, so a sample covers the request, the
            // building of the panel and the frame that draws it.
            var t = Stopwatch.GetTimestamp();
            GuardianMainMyNode.OpenNode(guardian);
            // Frames run back to back; only the request's own transfer is waited for.
            while (!(NodeManager.GetNode<GuardianMainMyNode>() is { } p && p && p.curPanel is not null))
            {
                // Waits in real time, at most 2 s, for running work to end, so that the frame
                // stepped next can take up its result.
                SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, 2000);
                host.Step(1.0 / 30);
            }
            host.Step(1.0 / 30);
            // The first two of the 22 runs only warm up, which leaves 20 samples.
            if (i >= 2) samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            NodeManager.GetNode<GuardianMainMyNode>()!.Close();
            // The next run must open a new node, not find this one, so the closing is pumped to
            // its end after the sample was taken.
            GuardianBenchApp.Pump(host, () => NodeManager.GetNode<GuardianMainMyNode>() is null);
        }
        samples.Sort();
        // The median is the entry at index Count / 2 of the sorted list: with 20 samples index 10,
        // the upper of the two middle ones.
        Console.WriteLine($"home page from tap to drawn (page info from the stand-in, no pictures): mean {samples.Average():F2} ms, median {samples[samples.Count / 2]:F2} ms over {samples.Count} runs (aim < 100 ms)");
    }

    private static void Meter(HeadlessHost host)
    {
        var parent = new SceneObject("Meter");
        parent.transform.sizeDelta = new Vector2(600, 80);
        for (var i = 0; i < 30; i++)
        {
            var bar = new SceneObject("Bar" + i);
            bar.transform.SetParent(parent.transform, false);
            bar.transform.sizeDelta = new Vector2(8, 80);
        }
        var tool = parent.AddComponent<VoiceAnimTool>();
        tool.animItemContent = parent.transform;
        // A fixed seed gives the tool the same random sequence in each run of the benchmark.
        tool.random = new Random(1);
        tool.Init();
        tool.SetTime(100_000);
        tool.PlayAnim();
        host.Step(1.0 / 30);
        // Calls the tool's own Step, not the host's, so layout and drawing of the rest of the
        // scene stay out of the figure.
        Measure.Time("level meter, one frame of 30 bars", 20_000, tool.Step, warmup: 500);
        Console.WriteLine("(aim < 0.05 ms)");
    }
}
