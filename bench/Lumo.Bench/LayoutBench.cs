using System.Diagnostics;
using System.Numerics;
using Lumo.Host;

namespace Lumo.Bench;

/// <summary>
/// Layout pass over nested groups: a row of 10 vertical groups, each holding 100 horizontal rows of
/// one cell (1,000 rows, 2,011 rects). Prints the mean time of a full rebuild (every width changes),
/// of a rebuild where nothing changed, and of the frame pass after one cell changed its height.
/// </summary>
internal static class LayoutBench
{
    private const int Columns = 10, Rows = 100, Iterations = 200;

    private static void Print(string label, (double mean, double median) t) =>
        Console.WriteLine($"  {label}: mean {t.mean:F3} ms, median {t.median:F3} ms");

    [Benchmark("layout", "1,000 rows in 10 vertical groups: full rebuild, unchanged rebuild, one cell changed")]
    public static int Run(string[] args)
    {
        var iterations = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : Iterations;
        using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, Width = 1080, Height = 1920 });
        var root = new SceneObject("root").transform;
        root.sizeDelta = new Vector2(1000, 3000);
        var top = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        top.spacing = 4;
        var cells = new List<LayoutElement>();
        var rects = 1;
        for (var c = 0; c < Columns; c++)
        {
            var column = new SceneObject($"column{c}");
            column.transform.SetParent(root, false);
            var v = column.AddComponent<VerticalLayoutGroup>();
            v.spacing = 2;
            v.padding = new RectOffset(2, 2, 2, 2);
            v.childForceExpandHeight = false;
            rects++;
            for (var r = 0; r < Rows; r++)
            {
                var row = new SceneObject($"row{r}");
                row.transform.SetParent(column.transform, false);
                row.AddComponent<HorizontalLayoutGroup>().padding = new RectOffset(4, 4, 1, 1);
                var cell = new SceneObject("cell");
                cell.transform.SetParent(row.transform, false);
                var e = cell.AddComponent<LayoutElement>();
                e.preferredWidth = 40 + r % 7;
                e.preferredHeight = 20 + r % 5;
                cells.Add(e);
                rects += 2;
            }
        }
        host.Step();
        var rebuilder = LayoutRebuilder.For(host.Runtime);

        // Mean and median of the pass alone (the change before it is not timed), after a warm-up that lets the JIT settle.
        (double mean, double median) Measure(Action before, Action pass)
        {
            for (var i = 0; i < 300; i++) { before(); pass(); }
            var samples = new double[iterations];
            for (var i = 0; i < iterations; i++)
            {
                before();
                var t = Stopwatch.GetTimestamp();
                pass();
                samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(samples);
            return (samples.Average(), samples[iterations / 2]);
        }

        var width = 1000f;
        var full = Measure(
            () => { width = width == 1000 ? 1001 : 1000; root.sizeDelta = new Vector2(width, 3000); },
            () => LayoutRebuilder.ForceRebuildLayoutImmediate(root));
        var unchanged = Measure(() => { }, () => LayoutRebuilder.ForceRebuildLayoutImmediate(root));
        var target = cells[Columns * Rows / 2];
        var one = Measure(
            () => target.preferredHeight = target.preferredHeight == 30 ? 31 : 30,
            rebuilder.RebuildPending);

        // After a move of the root every matrix below is stale once; reading them all refills the cache.
        var all = new List<RectTransform>();
        void Collect(RectTransform t) { all.Add(t); foreach (var ch in t.Children) Collect(ch); }
        Collect(root);
        var x = 0f;
        var matrices = Measure(
            () => root.anchoredPosition = new Vector2(x++ % 2, 0),
            () => { foreach (var t in all) _ = t.localToWorldMatrix; });

        Console.WriteLine($"layout: {rects} rects ({Columns} vertical groups x {Rows} horizontal rows of one cell), {iterations} runs each");
        Print("full rebuild, every width changes ", full);
        Print("full rebuild, nothing changes     ", unchanged);
        Print("frame pass after one cell changed ", one);
        Print("all world matrices after root move", matrices);
        return 0;
    }
}
