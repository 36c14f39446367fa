using System.Diagnostics;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.Bench;

/// <summary>
/// "bundles": one sprite through BundleManager.GetBundleFile with the unload flag (open the bundle file,
/// load and decode the sprite, close the bundle). Cold is the first call of the process (code paths and
/// the file seen for the first time); warm is the same call repeated. The sprite is the app's persona
/// avatar (128 x 128) put into a bundle of its own, as a single-asset load expects.
/// </summary>
internal static class BundlesBench
{
    private const string SpritePath = "CommonResources/Sprite/Single/common_avtar_Lumo";

    [Benchmark("bundles", "GetBundleFile of one sprite with the unload flag, cold and warm")]
    public static int Run(string[] args)
    {
        var iterations = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 500;
        var dir = Path.Combine(Path.GetTempPath(), "lumo-bench-bundles-" + Environment.ProcessId);
        try
        {
            var packaged = Path.Combine(dir, "packaged");
            WriteSingleSpriteBundle(packaged);
            using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(dir, "data"), PackagedAssetsDir = packaged });
            host.Runtime.Log.Enabled = false;
            var manager = BundleManager.Instance;

            var sw = Stopwatch.StartNew();
            var first = manager.GetBundleFile<Sprite>(SpritePath, true);
            var cold = sw.Elapsed.TotalMilliseconds;
            if (first is null) throw new InvalidOperationException("The bench sprite did not load.");

            var warm = new double[iterations];
            for (var i = 0; i < iterations; i++)
            {
                sw.Restart();
                _ = manager.GetBundleFile<Sprite>(SpritePath, true);
                warm[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(warm);
            Console.WriteLine($"bundles: GetBundleFile<Sprite>(\"{SpritePath}\", unload) of a 128x128 PNG sprite; open bundles after: {ResourceBundle.OpenCount}");
            Console.WriteLine($"  cold (first call of the process)   {cold,8:F3} ms");
            Console.WriteLine($"  warm ({iterations} calls)               mean {warm.Average(),7:F3} ms   median {warm[warm.Length / 2],7:F3} ms   p99 {warm[(int)(warm.Length * 0.99)],7:F3} ms   min {warm[0],7:F3} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Copies the avatar out of the built "custom" bundle into a bundle of its own under a packaged folder.</summary>
    private static void WriteSingleSpriteBundle(string packaged)
    {
        byte[] png;
        using (var source = new HeadlessHost())
        {
            var custom = ResourceBundle.LoadFromFile(UrlConfig.StreamingAssetBundleFolderPath + "commonresources/sprite/custom")
                ?? throw new InvalidOperationException("The app's bundles are not next to the bench (build it first).");
            png = custom.LoadAsset<Texture2D>("common_avtar_lumo")!.EncodeToPNG();
            custom.Unload(true);
        }
        var name = SpritePath.ToLowerInvariant();
        var file = Path.Combine(packaged, "AssetBundle", MiscUtils.GetCurrentPlatform(), name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var asset = name[(name.LastIndexOf('/') + 1)..];
        var sprite = AssetPayloads.WriteSprite(new SpriteInfo(asset, new Rect(0, 0, 128, 128), new System.Numerics.Vector2(0.5f, 0.5f), default, 100));
        File.WriteAllBytes(file, BundleFormat.Write(name, [(BundleEntryType.Texture, asset, png), (BundleEntryType.Sprite, asset, sprite)]));
    }
}
