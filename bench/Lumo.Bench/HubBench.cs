/*
 * Fills the app's managers with made-up meditations, opens the relaxation hub and measures how it
 * behaves under repeated use. It takes the slowest frame of each card list rebuild, then the scene
 * objects and event handlers over a hundred tab changes, then the cost of opening the me tab. The
 * host is stepped by hand at 1/64 s a frame, so each measurement decides which frames fall inside
 * it. The order is fixed: data first, then the managers' Init, then the panel.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Bench;

internal static class HubBench
{
    private const int Rounds = 100;

    [Benchmark("hub", "relaxation hub and me tab: work in each frame of a 40-card rebuild, objects and handlers over 100 tab changes, me tab Open")]
    public static int Run(string[] args)
    {
        using var host = ChatHost.Make("70046");
        host.Runtime.Log.Enabled = false;
        Main.Instance!.isDebugLog = false;
        // Forty meditations of one type, no pictures on hand (their loads are queued and dropped).
        CommonConfigManager.BaseData[JsonNameConfig.MeditationConfig] = JsonNode.Parse("[" + string.Join(",", Enumerable.Range(0, 40).Select(i =>
            $"{{\"Id\":{5000 + i},\"Type\":\"{(i % 2 == 0 ? "a" : "b")}\",\"Title\":\"m{i}\",\"DisplayTime\":\"5\",\"IsVip\":\"1\"}}").Concat(
            Enumerable.Range(0, 40).Select(i => $"{{\"Id\":{6000 + i},\"Type\":\"c\",\"Title\":\"n{i}\",\"DisplayTime\":\"5\",\"IsVip\":\"0\"}}"))) + "]")!;
        // The managers are initialised only once the data above is in place and before the panel
        // that shows it is opened.
        MeditationManager.Instance.Init();
        MusicManager.Instance.Init();
        SingleBreatheManager.Instance.Init();
        VideoManager.Instance.Init();
        WallPaperManager.Instance.Init();
        ArticleManager.Instance.Init();
        SingleGameManager.Instance.Init();

        var root = ((Component)Main.Instance!.rootCanvas!).gameObject.transform;
        var panel = PanelManager.GetPanel<DoduDePanel>(root, PanelManager.DefaultPath)!;
        panel.Open();
        // Sixty frames are a little under a second of app time, in which the opened panel settles
        // before its first tab is read.
        host.StepFrames(60, 1.0 / 64);
        // The first tab must hold the meditation group; another order of tabs makes this cast
        // throw.
        var meditation = (DoduDeGroupMeditation)panel.tabs[0].groupItem!;

        // A 40-card rebuild: the change itself, then each frame until the list is laid out.
        var worst = new List<double>();
        var frames = new List<int>();
        for (var round = 0; round < 30; round++)
        {
            var perFrame = new List<double>();
            var t = Stopwatch.GetTimestamp();
            // In the data above type c has forty entries and type a has the twenty with an even
            // index. Switching between the two makes every round a real change.
            meditation.ChangeTag(round % 2 == 0 ? "c" : "a");
            host.StepFrames(1, 1.0 / 64);
            // The first sample holds both the change and the frame after it. A rebuild that is
            // complete by then gives just this one sample.
            perFrame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            while (!meditation.isLoadCompletedCurTab)
            {
                t = Stopwatch.GetTimestamp();
                host.StepFrames(1, 1.0 / 64);
                perFrame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            // The first five rounds only warm the code up; the 25 that follow are kept, so the
            // median below is the sorted value at index 12.
            if (round >= 5)
            {
                worst.Add(perFrame.Max());
                frames.Add(perFrame.Count);
            }
            // Thirty frames outside the clock let leftover work run out, so it is not charged to
            // the next rebuild.
            host.StepFrames(30, 1.0 / 64);
        }
        worst.Sort();
        Console.WriteLine($"40-card rebuild, the worst of its frames (change + layout + drawing-free frame): median {worst[worst.Count / 2]:F3} ms, max {worst[^1]:F3} ms over {worst.Count} rebuilds of {frames.Max()} frames (aim under 8 ms each)");

        // 100 tab changes through the tab bar's exclusive group.
        var group = panel.tabScroll!.GetComponent<ToggleChangeGroup>()!;
        int objectsAfterFirst = 0, handlersAfterFirst = 0;
        for (var i = 0; i < Rounds; i++)
        {
            group.OnChange(panel.tabs[i % panel.tabs.Count].toggleChange!);
            host.StepFrames(6, 1.0 / 64);
            // The baseline is taken when each tab has been shown once, so what a first visit
            // builds is not counted as growth. With five tabs that is at i = 4.
            if (i == panel.tabs.Count - 1)
            {
                host.StepFrames(60, 1.0 / 64);
                objectsAfterFirst = host.Scene.LiveObjectCount;
                handlersAfterFirst = Handlers();
            }
        }
        // A multiple of the tab count modulo that count is 0, so this goes back to the first tab:
        // with five tabs, 21 * 5 % 5.
        group.OnChange(panel.tabs[(Rounds / panel.tabs.Count + 1) * panel.tabs.Count % panel.tabs.Count].toggleChange!);
        host.StepFrames(60, 1.0 / 64);
        Console.WriteLine($"scene objects after the first round of tabs: {objectsAfterFirst}, after {Rounds} changes: {host.Scene.LiveObjectCount}; user-info handlers {handlersAfterFirst} and {Handlers()} (aim: constant)");

        // Me tab Open (with its refresh), the panel loaded and initialised once.
        var me = PanelManager.GetPanel<MainMyPanel>(root, PanelManager.DefaultPath)!;
        host.StepFrames(30, 1.0 / 64);
        // No frame is stepped inside the timing, so work left for a later frame is not part of the
        // figure.
        Measure.Time("me tab Open + RefreshView (statistics request queued, growth read; aim under 5 ms)", 200, () =>
        {
            me.Open();
            me.RefreshView();
        }, warmup: 20);
        return objectsAfterFirst == host.Scene.LiveObjectCount ? 0 : 1;
    }

    /// <summary>
    /// Counts the handlers by reading the event's private field through reflection. It climbs the
    /// base types because GetField does not return private fields declared in a base class. A
    /// result of -1 means that no field of that name was found, not that there are no handlers.
    /// </summary>
    private static int Handlers()
    {
        var e = GlobalActionManager.Instance.updateInfoEvent;
        for (var type = e.GetType(); type is not null; type = type.BaseType)
            if (type.GetField("runtime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance) is { } f)
                return ((System.Collections.ICollection)f.GetValue(e)!).Count;
        return -1;
    }
}
