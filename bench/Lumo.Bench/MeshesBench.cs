/*
 * Compares what it costs to rebuild the mesh of different UI graphics, in time and in allocated
 * bytes. Run sets up one graphic after another under a single canvas through Add and hands each to
 * Report. Report calls Rebuild directly, so no frames are stepped, and then times MeshPlan.Build
 * on the mesh that the last rebuild left. Each graphic must therefore have its data and effects
 * before it is reported.
 */
using System.Diagnostics;
using System.Numerics;
using Lumo.App.UI;
using Lumo.App.UI.UiEffect;
using Lumo.Host;

namespace Lumo.Bench;

/// <summary>
/// `meshes`: one mesh rebuild of each chart and shape, of a sliced image, and of a 100-character label
/// with an outline and letter spacing: time and bytes allocated per rebuild after the first, and the
/// same for the raster's plan of the mesh (built again whenever the mesh changes).
/// </summary>
internal static class MeshesBench
{
    /// <summary>
    /// Divides both totals in Report, so changing it alters the precision but not the unit of the
    /// printed figures.
    /// </summary>
    private const int Runs = 2000;

    [Benchmark("meshes", "mesh rebuild of each chart and shape and of a 100-character label with GraphicOutline and TextSpacing: time and allocation per rebuild")]
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Console.WriteLine($"meshes: {Runs} rebuilds each after a warm-up");

        var radar = Add<RadarChart>(canvas, 420, 420);
        radar.SideCount = 6;
        radar.ShowOutline = true;
        radar.Init();
        radar.SetRatioList([0.9f, 0.6f, 0.8f, 0.7f, 0.5f, 0.95f]);
        Report("radar chart, 6 spokes with band", radar);

        var line = Add<BrokenLineImage>(canvas, 800, 250);
        line.width = 29;
        line.height = 10;
        // The points at (0, 0) and (29, 0) bring the outline down to the base line, so 30 values
        // make 32 points. The values stay between 1 and 9, inside the height of 10.
        line.allPoints.Add(Vector2.Zero);
        for (var i = 0; i < 30; i++) line.allPoints.Add(new Vector2(i, 5 + 4 * MathF.Sin(i * 0.4f)));
        line.allPoints.Add(new Vector2(29, 0));
        Report("line chart area, 30 values", line);

        var rounded = Add<RoundedRectangle>(canvas, 300, 120);
        rounded.CornerRadii = new Vector4(0.3f, 0.1f, 0.1f, 0.3f);
        Report("RoundedRectangle, 16 segments", rounded);
        var partial = Add<RoundRectangleImage>(canvas, 200, 200);
        partial.roundRectangleRadius = 30;
        partial.fillPercent = 0.8f;
        Report("RoundRectangleImage, 80 % fill", partial);
        Report("CircleImage, 40 segments", Add<CircleImage>(canvas, 200, 200));
        var star = Add<CustomImage>(canvas, 200, 200);
        for (var i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting straight up, with the radius switching between
            // 0.5 and 0.2, make a five-pointed star. Point 0 is (0, 0.5) and point 1, at 126
            // degrees, is about (-0.12, 0.16).
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 0.5f : 0.2f;
            star.allPoints.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        Report("CustomImage, 10 points", star);
        var skew = Add<UISkewImage>(canvas, 200, 200);
        skew.OffsetLeftTop = new Vector3(20, 0, 0);
        Report("UISkewImage", skew);
        var gradient = Add<Image>(canvas, 200, 200);
        gradient.gameObject.AddComponent<GradientColor>();
        Report("Image + GradientColor", gradient);
        // The fractional size keeps the far edges of the slices off whole units.
        var sliced = Add<Image>(canvas, 300.4f, 120.6f);
        var texture = new Texture2D(24, 24);
        texture.Apply();
        // A border of 10 on each side of the 24-pixel texture leaves a 4 by 4 centre to stretch.
        sliced.sprite = Sprite.Create(texture, new Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        sliced.type = Image.Type.Sliced;
        Report("Image, sliced", sliced);

        var label = Add<Text>(canvas, 500, 400);
        label.fontSize = 24;
        // Sixteen different characters repeat, so the 100 make six full rounds and four more.
        label.text = string.Concat(Enumerable.Range(0, 100).Select(i => "今日心情睡眠记录呼吸练习冥想音乐"[i % 16]));
        label.gameObject.AddComponent<GraphicOutline>();
        label.gameObject.AddComponent<TextSpacing>().Spacing = 2;
        Report("100-character label + GraphicOutline + TextSpacing", label);
        return 0;
    }

    private static T Add<T>(SceneObject canvas, float w, float h) where T : Graphic, new()
    {
        var go = new SceneObject(typeof(T).Name);
        go.transform.SetParent(canvas.transform, false);
        go.transform.sizeDelta = new Vector2(w, h);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The 50 calls before each measurement keep first-time work, such as growing buffers and JIT
    /// compilation, out of the figures.
    /// </summary>
    private static void Report(string what, Graphic g)
    {
        for (var i = 0; i < 50; i++) g.Rebuild();
        // Counts this thread's allocations only, so the host's background threads do not disturb
        // the figure.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < Runs; i++) g.Rebuild();
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Milliseconds times 1000 over the runs gives microseconds each: 30 ms for 2000 rebuilds
        // is 15 µs.
        Console.WriteLine($"  {what}: {elapsed * 1000 / Runs:F2} µs per rebuild, {allocated / (double)Runs:F1} bytes allocated per rebuild ({g.Mesh.Vertices.Count} vertices)");

        for (var i = 0; i < 50; i++) MeshPlan.Build(g.Mesh);
        bytes = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        // The last plan is kept so that its region count can be printed.
        MeshPlan? plan = null;
        for (var i = 0; i < Runs; i++) plan = MeshPlan.Build(g.Mesh);
        elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"    raster plan: {elapsed * 1000 / Runs:F2} µs per build, {allocated / (double)Runs:F1} bytes allocated per build ({plan!.Regions.Count} regions)");
    }
}
