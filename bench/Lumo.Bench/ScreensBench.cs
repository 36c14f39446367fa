/*
 * Times repeated opening and closing of a node on a headless host and checks that scene objects
 * and open bundles return to their starting counts. Run boots the scene, does one untimed warm-up
 * round, records both counts, then calls Round in a loop and prints the figures. Rounds share one
 * host, so anything a round leaves behind shows up in the final counts.
 */
using System.Diagnostics;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Desktop.Scenes;
using Lumo.Host;

namespace Lumo.Bench;

internal static class ScreensBench
{
    [Benchmark("screens", "opening and closing a node from its bundle 100 times: time per open, live objects and open bundles")]
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 100;
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
        // The program's screens scene up to its boot page; its timed tips and nodes stay out of the rounds.
        ScreensScene.Boot(host.Runtime);
        host.StepFrames(2);

        // One round first: the tip and track paths, JIT and the layout parse of the first load.
        Round(host, out _);
        // Baselines come after the warm-up, so whatever the first load leaves alive is not counted
        // as growth.
        var objects = host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;
        var opens = new double[rounds];
        var total = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++) Round(host, out opens[i]);
        total.Stop();
        // Sorting puts the maximum last and the median at rounds / 2: index 50 of 100, the upper
        // of the two middle values.
        Array.Sort(opens);

        Console.WriteLine($"open (load layout + sprite bundle, Init, Open, RefreshView): mean {opens.Average():F3} ms, median {opens[rounds / 2]:F3} ms, max {opens[^1]:F3} ms over {rounds}");
        Console.WriteLine($"whole rounds (open, 0.5 s of frames, close, 0.5 s of frames): {total.Elapsed.TotalMilliseconds / rounds:F2} ms each");
        Console.WriteLine($"live scene objects: {objects} before, {host.Scene.LiveObjectCount} after");
        Console.WriteLine($"open bundles: {bundles} before, {ResourceBundle.OpenCount} after");
        // Only the counts decide the result; slow timings still return 0.
        return host.Scene.LiveObjectCount == objects && ResourceBundle.OpenCount == bundles ? 0 : 1;
    }

    private static void Round(HeadlessHost host, out double openMs)
    {
        var t = Stopwatch.GetTimestamp();
        var node = NodeManager.OpenNode<TestNode1>(false, NodeManager.DefaultNodeDirectoryPath)
            ?? throw new InvalidOperationException("TestNode1 did not open: are the app bundles built into the bench output?");
        openMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        // 32 steps of 1/64 s make exactly 0.5 s, outside the open time.
        host.StepFrames(32, 1.0 / 64);
        node.Close();
        host.StepFrames(32, 1.0 / 64);
    }

}
