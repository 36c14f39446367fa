/*
 * Times the opening of the first-run questionnaire and then single frames on two of its pages, all
 * in a headless host. The first loop opens and destroys a fresh node on each pass; afterwards one
 * node stays open and the pages are shown on it in turn. Samples are sorted in place to read the
 * median and p99 by index. Slow figures are only printed, while a failed opening or an unexpected
 * page count throws.
 */
using System.Diagnostics;
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Desktop.Scenes;
using Lumo.Host;

namespace Lumo.Bench;

internal static class OnboardingBench
{
    [Benchmark("onboarding", "the first-run questionnaire: opening it with every page made and initialised, and the app's work per frame on the confirmation and the progress pages")]
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
        ScreensScene.Boot(host.Runtime);
        host.Runtime.Log.Enabled = false;
        host.StepFrames(2);

        var opens = new double[60];
        // Passes -5 to -1 are a warm-up whose times are not stored.
        for (var i = -5; i < opens.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            var node = NodeManager.OpenNode<NoviceGuideNode>(false, NodeManager.DefaultNodeDirectoryPath)
                ?? throw new InvalidOperationException("the questionnaire did not open: are the app bundles built into the bench output?");
            if (i >= 0) opens[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (node.panels.Count != 16) throw new InvalidOperationException("the questionnaire has " + node.panels.Count + " pages");
            node.DestroyNode();
            // These untimed frames keep work left over from the destroy out of the next opening's
            // figure.
            host.StepFrames(2, 1.0 / 64);
        }
        Array.Sort(opens);
        // With 60 samples the median is index 30 and p99 is index 59, the slowest opening.
        Console.WriteLine($"opening the questionnaire (layout, 16 pages made and initialised): median {opens[opens.Length / 2]:F3} ms, p99 {opens[(int)(opens.Length * 0.99)]:F3} ms");

        var guide = NodeManager.OpenNode<NoviceGuideNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        host.StepFrames(30, 1.0 / 64);
        foreach (var kind in new[] { typeof(NoviceGuide_Affirm), typeof(NoviceGuide_GrowUp) })
        {
            var page = guide.panels.First(p => p.GetType() == kind);
            if (page is NoviceGuide_GrowUp grow) grow.ImgAnimTimer = 0.0001f; // keeps filling for the whole run
            guide.curIndex = page.m_Index;
            guide.curPanel = page;
            page.Open();
            // Twenty untimed frames let the page's opening pass before sampling.
            host.StepFrames(20, 1.0 / 64);
            var frames = new double[600];
            for (var i = 0; i < frames.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                host.StepFrames(1, 1.0 / 64);
                frames[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(frames);
            Console.WriteLine($"a frame on {kind.Name} (the whole headless frame): median {frames[frames.Length / 2]:F3} ms, p99 {frames[(int)(frames.Length * 0.99)]:F3} ms");
            // Hidden so that the next page's frames are not measured with this one still active.
            page.gameObject.SetActive(false);
        }
        return 0;
    }
}
