using Lumo.Fixtures;
using System.Diagnostics;
using System.Numerics;
using Lumo.Host;

namespace Lumo.Bench;

/// <summary>
/// `frame`: headless frames of 540x960 with 100 rounded rects (and labels), mean and median per frame.
/// `jpg`: decoding a 1080x1920 JPG into a texture.
/// </summary>
internal static class FrameBench
{
    private const int Frames = 600;
    private const int Warmup = 60;
    // The runtime recompiles hot code in the background during the first second or so; frames measured
    // before that show the compiler, not the frame. Warm up for at least this long as well.
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1.5);

    [Benchmark("frame", "headless 540x960 frames: 100 rounded rects, with and without labels")]
    public static int RunFrame(string[] args)
    {
        Console.WriteLine($"frame: 540x960 headless raster, {Frames} frames after at least {Warmup} warm-up frames and {WarmupTime.TotalSeconds:F1} s");
        Report("100 rounded rects", Measure(Labels.None));
        Report("100 rounded rects + 100 Chinese labels (Text, 24 px)", Measure(Labels.Text));
        Report("100 rounded rects + 100 atlas-quad labels on whole pixels", Measure(Labels.StandIn));
        Report("100 rounded rects + 100 atlas-quad labels between pixels", Measure(Labels.StandIn, labelOffset: 0.3f));
        return 0;
    }

    private enum Labels { None, Text, StandIn }

    private static readonly string[] Words = ["今日心情", "睡眠记录", "呼吸练习", "冥想音乐", "成长日记"];

    private static (List<double> times, double bytesPerFrame, int collections) Measure(Labels labels, float labelOffset = 0)
    {
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
        var renderer = FrameRenderer.Attach(host.Runtime);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var atlas = labels == Labels.StandIn ? GlyphAtlasStandIn() : null;
        var font = labels == Labels.Text ? new Font("Noto Sans CJK SC") : null;
        for (var i = 0; i < 100; i++)
        {
            int col = i % 5, row = i / 5;
            var card = SceneRects.Place(canvas.transform, $"card{i}", 8 + col * 106, 8 + row * 47, 100, 42);
            var rect = card.gameObject.AddComponent<Lumo.Desktop.Demo.RoundedGradientRect>();
            rect.topColor = new Color(1f, 0.6f, 0.3f);
            rect.bottomColor = new Color(0.3f, 0.5f, 1f);
            rect.radius = 12;
            rect.cornerSegments = 16;
            if (font is not null)
            {
                var text = SceneRects.Place(card, "label", 10, 8, 80, 26).gameObject.AddComponent<Text>();
                text.font = font;
                text.fontSize = 24;
                text.alignment = TextAnchor.MiddleCenter;
                text.color = Color.black;
                text.text = Words[i % Words.Length];
            }
            else if (atlas is not null)
            {
                // One quad per character sampling a glyph atlas, placed by hand (on or between pixels).
                var label = SceneRects.Place(card, "label", 10 + labelOffset, 8 + labelOffset, 80, 26).gameObject.AddComponent<StandInLabel>();
                label.atlas = atlas;
                label.glyphs = 4;
                label.color = Color.black;
            }
        }

        var warm = Stopwatch.StartNew();
        for (var i = 0; i < Warmup || warm.Elapsed < WarmupTime; i++) host.Step();
        var times = new List<double>(Frames);
        var sw = new Stopwatch();
        // Allocations of this thread only: the frame runs here, and a still frame should allocate nothing.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var collectionsBefore = GC.CollectionCount(0);
        for (var i = 0; i < Frames; i++)
        {
            // Drawn whole each time: a frame in which nothing changed would otherwise not be drawn at all.
            renderer.Invalidate();
            sw.Restart();
            host.Step();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)Frames;
        var collections = GC.CollectionCount(0) - collectionsBefore;
        var stats = renderer.LastFrame;
        Console.WriteLine($"  ({stats.GraphicCount} graphics, {stats.DrawCount} draws, {stats.VertexCount} vertices, {stats.TriangleCount} triangles per frame)");
        return (times, bytesPerFrame, collections);
    }

    [Benchmark("jpg", "decode a 1080x1920 JPG into a texture")]
    public static int RunJpg(string[] args)
    {
        const int w = 1080, h = 1920, runs = 20;
        var source = new Texture2D(w, h);
        var pixels = source.RawPixels;
        var rng = new Random(7);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                pixels[y * w + x] = new Color32((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)rng.Next(96, 160), 255);
        source.Apply();
        var jpg = source.EncodeToJPG(85);
        Console.WriteLine($"jpg: {w}x{h}, quality 85, {jpg.Length / 1024} KiB, {runs} decodes into a Texture2D");
        var target = new Texture2D(1, 1);
        target.LoadImage(jpg); // warm-up
        var times = new List<double>(runs);
        var sw = new Stopwatch();
        for (var i = 0; i < runs; i++)
        {
            sw.Restart();
            if (!target.LoadImage(jpg)) throw new InvalidOperationException("The JPG did not decode.");
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Report("decode", times, "per image");
        sw.Restart();
        var encoded = source.EncodeToJPG(85);
        sw.Stop();
        Console.WriteLine($"  encode once: {sw.Elapsed.TotalMilliseconds:F1} ms ({encoded.Length / 1024} KiB)");
        return 0;
    }

    private static void Report(string what, (List<double> times, double bytesPerFrame, int collections) run)
    {
        Report(what, run.times);
        Console.WriteLine($"    {run.bytesPerFrame:F0} bytes allocated per frame, {run.collections} gen-0 collections in {run.times.Count} frames");
    }

    private static void Report(string what, List<double> times, string per = "per frame")
    {
        var sorted = times.Order().ToList();
        var median = sorted[sorted.Count / 2];
        var p95 = sorted[(int)(sorted.Count * 0.95)];
        Console.WriteLine($"  {what}: mean {times.Average():F3} ms, median {median:F3} ms, p95 {p95:F3} ms {per}");
    }


    /// <summary>A 1024x1024 atlas with soft blobs in 32-pixel cells where glyphs would be (alpha coverage, white).</summary>
    private static Texture2D GlyphAtlasStandIn()
    {
        const int size = 1024, cell = 32;
        var t = new Texture2D(size, size);
        var p = t.RawPixels;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float dx = x % cell - cell / 2f, dy = y % cell - cell / 2f;
                var a = Math.Clamp(12f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                p[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        t.Apply();
        return t;
    }

    /// <summary>What a short label sends the renderer: one quad per character sampling a glyph atlas.</summary>
    private sealed class StandInLabel : Graphic
    {
        public Texture2D? atlas;
        public int glyphs = 4;

        public override Texture mainTexture => atlas ?? base.mainTexture;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = GetPixelAdjustedRect();
            var advance = r.width / glyphs;
            Color32 c = color;
            const float size = 1024f;
            for (var i = 0; i < glyphs; i++)
            {
                // A glyph cell of the atlas drawn one texel per pixel, as text at its raster size is.
                float x0 = r.xMin + i * advance, x1 = x0 + 20;
                float cx = (i * 7 % 32) * 32, cy = (i * 11 % 32) * 32 + 3;
                float u0 = cx / size, v0 = cy / size, u1 = (cx + 20) / size, v1 = (cy + r.height) / size;
                vh.AddUIVertexQuad(
                [
                    new(new Vector3(x0, r.yMin, 0), c, new Vector2(u0, v0)),
                    new(new Vector3(x0, r.yMax, 0), c, new Vector2(u0, v1)),
                    new(new Vector3(x1, r.yMax, 0), c, new Vector2(u1, v1)),
                    new(new Vector3(x1, r.yMin, 0), c, new Vector2(u1, v0)),
                ]);
            }
        }
    }
}
