/*
 * Times whole host steps for four cases: two screen sizes, each with the list still and moving.
 * Measure builds a new host, renderer and scene for each case, so no case inherits another's
 * layout or caches. It lets the scene settle, runs warm-up steps, then returns one sample per
 * timed step for Report to summarise.
 */
using System.Diagnostics;
using System.Numerics;
using Lumo.Desktop.Demo;
using Lumo.Host;

namespace Lumo.Bench;

/// <summary>
/// `demo`: whole headless frames (input, layout, meshes, drawing) of the toolkit's demo screen at the
/// phone size and at twice it, with the list still and with the list scrolling every frame.
/// </summary>
internal static class DemoBench
{
    private const int Frames = 600;
    private const int Warmup = 60;

    [Benchmark("demo", "headless frames of the toolkit demo screen at 540x960 and 1080x1920, list still and scrolling")]
    public static int Run(string[] args)
    {
        Console.WriteLine($"demo: toolkit demo screen, headless raster, {Frames} frames after {Warmup} warm-up frames");
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            Report($"{w}x{h}, list still", Measure(w, h, scrolling: false));
            Report($"{w}x{h}, list scrolling", Measure(w, h, scrolling: true));
        }
        return 0;
    }

    private static List<double> Measure(int width, int height, bool scrolling)
    {
        using var host = new HeadlessHost(new HostOptions { Width = width, Height = height, InMemoryPreferences = true });
        var renderer = FrameRenderer.Attach(host.Runtime);
        var screen = ToolkitScene.Build(host.Runtime);
        var content = screen.transform.Find(ToolkitScene.ContentPath)!;
        var viewport = screen.transform.Find("List/Viewport")!;
        host.StepFrames(2);
        // Read only after two frames have run, so layout can size both rects first. The difference
        // is how far the content can travel.
        var range = content.rect.height - viewport.rect.height;

        var frame = 0;
        void Step()
        {
            if (scrolling)
            {
                // Down the whole list and back up every 4 s, a new position each frame.
                var t = frame % 240 / 240f;
                // The raised cosine starts at 0, reaches half the range at frame 60 and all of it
                // at frame 120, then returns without a jump at frame 240.
                content.anchoredPosition = new Vector2(0, range * (1 - MathF.Cos(t * MathF.Tau)) / 2);
            }
            frame++;
            host.Step();
        }

        // Warm-up shares the frame counter, so timing starts at frame 60 and covers two and a half
        // scroll cycles.
        for (var i = 0; i < Warmup; i++) Step();
        var times = new List<double>(Frames);
        for (var i = 0; i < Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var stats = renderer.LastFrame;
        Console.WriteLine($"  ({stats.GraphicCount} graphics drawn, {stats.DrawCount} draws, {stats.VertexCount} vertices, {stats.TriangleCount} triangles in the last frame)");
        renderer.Dispose();
        return times;
    }

    private static void Report(string what, List<double> times)
    {
        var sorted = times.Order().ToList();
        // With 600 samples the median is sorted[300] and p95 is sorted[570]; an empty list would
        // throw.
        Console.WriteLine($"  {what}: mean {times.Average():F3} ms, median {sorted[sorted.Count / 2]:F3} ms, p95 {sorted[(int)(sorted.Count * 0.95)]:F3} ms per frame");
    }
}
