/*
 * Times two asset paths through real files: loading and instantiating a 200-object layout, and
 * opening a bundle to load one sprite. Run writes both bundles to a per-process temporary folder,
 * registers the component that the layout text names, starts a headless host and makes one
 * unmeasured pass before the timed loops. The sprite bundle is opened first and stays open while
 * layouts are loaded and copied, since their cards and images refer to "bench/sprite:icon". The
 * remaining helpers build the bundle contents and summarise the samples.
 */
using System.Diagnostics;
using System.Text;
using Lumo.Host;
using SkiaSharp;

namespace Lumo.Bench;

/// <summary>
/// "assets": loading and copying a layout of 200 objects from a bundle, and opening a bundle to load
/// one sprite. The bundle is written to a temporary folder in the host's own format.
/// </summary>
internal static class AssetsBench
{
    /// <summary>
    /// The attribute names that Layout writes on each BenchCard tag match these field names, so
    /// renaming a field means changing the generated text too. Between them the attributes cover
    /// text, a number, a colour, an object path, a bundle:asset reference and a semicolon-separated
    /// list.
    /// </summary>
    public sealed class BenchCard : Behaviour
    {
        public string label = "";
        public int index = 0;
        public Color tint = Color.white;
        public SceneObject? neighbour = null;
        public Sprite? icon = null;
        public List<string> tags = new();
    }

    [Benchmark("assets", "layout of 200 objects: load and copy; bundle open + one sprite")]
    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 200 iterations.
        var iterations = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        var dir = Path.Combine(Path.GetTempPath(), "lumo-bench-assets-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var layoutPath = Path.Combine(dir, "layout");
            var spritePath = Path.Combine(dir, "sprite");
            File.WriteAllBytes(spritePath, BundleFormat.Write("bench/sprite", Sprites()));
            File.WriteAllBytes(layoutPath, BundleFormat.Write("bench/layout", [(BundleEntryType.Layout, "page", Encoding.UTF8.GetBytes(Layout(200)))]));

            // Registered before any layout is loaded, because the layout text uses BenchCard as a
            // tag name.
            ComponentRegistry.Register<BenchCard>("BenchCard");
            using var host = new HeadlessHost();
            var sprites = ResourceBundle.LoadFromFile(spritePath)!;

            // Warm up the code paths once, then measure.
            LoadAndCopy(layoutPath);
            OpenAndLoadSprite(spritePath);

            var load = new double[iterations];
            var copy = new double[iterations];
            for (var i = 0; i < iterations; i++)
            {
                var sw = Stopwatch.StartNew();
                // The load sample covers opening, parsing and closing the bundle. Unload gets
                // false because the layout is still instantiated after the bundle is closed.
                var bundle = ResourceBundle.LoadFromFile(layoutPath)!;
                var layout = bundle.LoadAsset<LayoutAsset>("page")!;
                bundle.Unload(false);
                load[i] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var instance = layout.Instantiate();
                copy[i] = sw.Elapsed.TotalMilliseconds;
                // Destroyed after the copy time is read, so teardown is not measured and copies do
                // not pile up in the scene from one iteration to the next.
                HostObject.DestroyImmediate(instance);
            }
            var open = new double[iterations];
            for (var i = 0; i < iterations; i++)
            {
                var sw = Stopwatch.StartNew();
                OpenAndLoadSprite(spritePath);
                open[i] = sw.Elapsed.TotalMilliseconds;
            }
            sprites.Unload(true);

            Console.WriteLine($"assets: {iterations} iterations, layout of 200 objects (a card each, an image on 180), sprite of 256x256");
            Print("layout load (open, parse, unload)", load);
            Print("layout copy (Instantiate, 200 objects)", copy);
            // Load and copy are added per iteration before sorting, so the median and minimum
            // belong to real pairs rather than being sums of two separate medians.
            Print("load + copy", load.Zip(copy, (a, b) => a + b).ToArray());
            Print("open bundle + load one sprite + unload", open);
            return 0;
        }
        finally
        {
            // An IOException during cleanup is swallowed so that a locked file cannot replace the
            // benchmark's own result or exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void LoadAndCopy(string path)
    {
        var bundle = ResourceBundle.LoadFromFile(path)!;
        var layout = bundle.LoadAsset<LayoutAsset>("page")!;
        bundle.Unload(false);
        HostObject.DestroyImmediate(layout.Instantiate());
    }

    /// <summary>
    /// Nothing uses the sprite after this call, so the bundle is closed with true, unlike the
    /// layout paths, which still need their asset after closing.
    /// </summary>
    private static void OpenAndLoadSprite(string path)
    {
        var bundle = ResourceBundle.LoadFromFile(path)!;
        _ = bundle.LoadAsset<Sprite>("icon")!;
        bundle.Unload(true);
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its iteration order; the load and copy arrays are
    /// paired by index after they have been printed. For an even count the median is the upper
    /// middle value, index 100 of 200.
    /// </summary>
    private static void Print(string what, double[] ms)
    {
        var sorted = ms.Order().ToArray();
        Console.WriteLine($"  {what,-42} mean {ms.Average(),7:F3} ms   median {sorted[sorted.Length / 2],7:F3} ms   min {sorted[0],7:F3} ms");
    }

    /// <summary>A root, 20 rows and 9 cells in each (200 objects); every object has a card pointing at a neighbour and a sprite, cells an image.</summary>
    private static string Layout(int objects)
    {
        var sb = new StringBuilder();
        sb.Append("<Object name=\"Page\" anchor=\"stretch\" size=\"0 0\">\n");
        sb.Append("  <BenchCard label=\"root\" neighbour=\"Row0\" icon=\"bench/sprite:icon\"/>\n");
        // Counts objects made so far, starting with the root. Each full row adds 10 (itself and 9
        // cells), so 19 rows reach 191; the twentieth makes 192 and its cell loop stops after 8,
        // at exactly 200.
        var made = 1;
        for (var r = 0; made < objects; r++)
        {
            sb.Append($"  <Object name=\"Row{r}\" anchor=\"stretch-h-top\" pivot=\"0.5 1\" pos=\"0 {-r * 100}\" size=\"0 100\">\n");
            sb.Append($"    <BenchCard label=\"row {r}\" index=\"{r}\" tint=\"#336699FF\" neighbour=\"Row{r}/Cell{r}_0\" icon=\"bench/sprite:icon\" tags=\"a;b\"/>\n");
            made++;
            // The step also advances the object count, so a row can end early at the limit. Cells
            // are 100 wide at a pitch of 110: cell 0 is placed at 55, cell 2 at 275.
            for (var c = 0; c < 9 && made < objects; c++, made++)
                sb.Append($"    <Object name=\"Cell{r}_{c}\" anchor=\"left\" pos=\"{c * 110 + 55} 0\" size=\"100 100\"><Image sprite=\"bench/sprite:icon\" color=\"#FFFFFFCC\"/><BenchCard label=\"cell\" index=\"{c}\" neighbour=\"Row{r}\" icon=\"bench/sprite:icon\"/></Object>\n");
            sb.Append("  </Object>\n");
        }
        sb.Append("</Object>\n");
        return sb.ToString();
    }

    private static (BundleEntryType, string, byte[])[] Sprites()
    {
        using var bitmap = new SKBitmap(256, 256);
        // Red follows x and green follows y; both run from 0 to 255, so the byte casts do not
        // wrap.
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++) bitmap.SetPixel(x, y, new SKColor((byte)x, (byte)y, 128));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var sprite = AssetPayloads.WriteSprite(new SpriteInfo("icon", new Rect(0, 0, 256, 256), new System.Numerics.Vector2(0.5f, 0.5f), default, 100));
        // Both entries are named "icon" and are told apart by entry type.
        return [(BundleEntryType.Texture, "icon", data.ToArray()), (BundleEntryType.Sprite, "icon", sprite)];
    }
}
