using System.Diagnostics;
using Lumo.App.Account;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.Bench;

internal static class CacheSizeBench
{
    private const int Files = 10_000;

    [Benchmark("cachesize", "the settings page's cache read-out over 10,000 files in the four cache folders (warm and after a fresh walk)")]
    public static int Run(string[] args)
    {
        // An optional first argument names the folder to build the files under (to compare file systems).
        var root = Path.Combine(args.Length > 0 ? args[0] : Path.GetTempPath(), "lumo-cachesizebench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = root });
            host.Runtime.Log.Enabled = false;
            // Spread like a used install: most pictures, some sounds, few archives and packages, two levels deep.
            var folders = new[] { (UrlConfig.SpriteFolderPath, 6_000), (UrlConfig.AudioFolderPath, 3_000), (UrlConfig.ArchiveFolderPath, 900), (UrlConfig.APKFolderPath, 100) };
            var rng = new Random(7);
            long bytes = 0;
            var t = Stopwatch.GetTimestamp();
            foreach (var (folder, count) in folders)
                for (var i = 0; i < count; i++)
                {
                    var dir = Path.Combine(folder, "d" + (i % 20), "e" + (i % 7));
                    Directory.CreateDirectory(dir);
                    var size = rng.Next(200, 4_000);
                    File.WriteAllBytes(Path.Combine(dir, "f" + i + ".bin"), new byte[size]);
                    bytes += size;
                }
            Console.WriteLine($"made {Files} files ({bytes / 1024.0 / 1024.0:F1} MB) in {Stopwatch.GetElapsedTime(t).TotalMilliseconds:F0} ms");
            if (ClearCachePanl.Size() != bytes) throw new InvalidOperationException("the walk missed files");

            var (_, median) = Measure.Time($"read-out over {Files} files (GetCache)", 30, () => _ = ClearCachePanl.GetCache(), warmup: 3);
            // The floor: the same folders listed by name alone (no size, so no status read per file).
            Measure.Time($"names alone over {Files} files (no sizes)", 30, () =>
            {
                var n = 0;
                foreach (var (folder, _) in folders)
                    foreach (var _ in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)) n++;
            }, warmup: 3);
            // The machine may be shared: the processor time of one read-out says what the walk itself costs.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            for (var i = 0; i < 10; i++) _ = ClearCachePanl.GetCache();
            Console.WriteLine($"  processor time a read-out: {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 10:F1} ms");
            Console.WriteLine($"  shows \"{ClearCachePanl.GetCache()}\"; aim under 50 ms a read-out: {(median < 50 ? "met" : "missed")}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
