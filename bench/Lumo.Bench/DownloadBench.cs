using System.Diagnostics;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.Bench;

internal static class DownloadBench
{
    private const int Rounds = 5;

    [Benchmark("download", "the resumable package download of a 200 MB file from the stand-in against curl, its peak memory, and bundle hashing at start-up")]
    public static int Run(string[] args)
    {
        var megabytes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var root = Path.Combine(Path.GetTempPath(), "lumo-downloadbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(root, "content", "lumo", "OnLine", "Apk", "9.9.9", "lumo_test.apk");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // 1024L makes the product 64-bit, so sizes of 2048 and up do not overflow. The default
            // 200 gives 209,715,200 bytes, printed as 209.7 MB because the report divides by 1e6.
            var length = megabytes * 1024L * 1024L;
            using (var fs = File.Create(file))
            {
                var chunk = new byte[1 << 20];
                // The fixed seed repeats the same bytes on every run, and random data leaves
                // compression nothing to gain.
                var random = new Random(1);
                for (var i = 0; i < megabytes; i++)
                {
                    random.NextBytes(chunk);
                    fs.Write(chunk);
                }
            }
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            var url = server.Url("lumo/OnLine/Apk/9.9.9/lumo_test.apk");
            Console.WriteLine($"{length / 1e6:F1} MB from {url}; {Rounds} rounds after a warm-up, curl and the download engine in turn");

            using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(root, "app") });
            new SceneObject("Main").AddComponent<Main>().isDebugLog = false;
            host.Runtime.Log.Enabled = false;
            var target = UrlConfig.APKFolderPath + "lumo_test.apk";

            // These two results are dropped: they absorb first-use costs such as JIT compilation
            // and reading the file into the page cache.
            Engine(host, url, target, length, out _);
            Curl(url);
            var curl = new List<double>();
            var engine = new List<double>();
            var peaks = new List<long>();
            for (var round = 0; round < Rounds; round++)
            {
                // A null means curl gave no usable figure. The list can therefore be shorter than
                // Rounds, or empty, which is why the curl lines below are printed only when it has
                // entries.
                if (Curl(url) is double c) curl.Add(c);
                engine.Add(Engine(host, url, target, length, out var peak));
                peaks.Add(peak);
            }
            var engineSpeed = length / Median(engine);
            Console.WriteLine($"download engine      {engineSpeed / 1e6,7:F0} MB/s  ({Median(engine) * 1000:F0} ms)");
            if (curl.Count > 0)
            {
                var curlSpeed = Median(curl);
                Console.WriteLine($"curl -o file         {curlSpeed / 1e6,7:F0} MB/s");
                Console.WriteLine($"engine / curl        {engineSpeed / curlSpeed,7:P0}");
            }
            else Console.WriteLine("curl                 (not found)");
            Console.WriteLine($"peak memory growth   {peaks.Max() / 1e6,7:F1} MB over the process before the transfer (working set, sampled every 2 ms)");

            Hashing(root);
            return 0;
        }
        finally
        {
            // Server and host are declared inside the try, so they are disposed before this runs.
            // A directory that still cannot be removed must not hide the result or an earlier
            // exception.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Seconds from the start to the file in place; the worker is watched directly, not through the once-a-second poll.</summary>
    private static double Engine(HeadlessHost host, string url, string target, long length, out long peakGrowth)
    {
        // The wait loop takes the file's existence as the end of the transfer, so a copy from the
        // previous round would end it at once.
        if (File.Exists(target)) File.Delete(target);
        // Collecting first keeps garbage from earlier rounds from being collected during the
        // transfer and blurring the growth figure.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var baseline = process.WorkingSet64;
        peakGrowth = 0;
        var t = Stopwatch.GetTimestamp();
        DownloadManager.Instance.DownloadFileUseThread(new BundleInfo(url, target, length), null, null);
        while (!File.Exists(target))
        {
            Thread.Sleep(2);
            process.Refresh();
            peakGrowth = Math.Max(peakGrowth, process.WorkingSet64 - baseline);
        }
        var seconds = Stopwatch.GetElapsedTime(t).TotalSeconds;
        if (new FileInfo(target).Length != length) throw new InvalidOperationException("wrong length");
        // Let the poll see the item end, so no routine is left over for the next round.
        host.StepFrames(70, 1.0 / 64);
        // Seventy steps of 1/64 s advance host time by about 1.09 s, enough for one turn of the
        // once-a-second poll. The time was taken before them and excludes them.
        return seconds;
    }

    /// <summary>
    /// Returns curl's own average speed in bytes per second, or null when curl cannot be started,
    /// exits with an error or prints something that is not a number. The output file is deleted on
    /// each of these paths.
    /// </summary>
    private static double? Curl(string url)
    {
        var output = Path.Combine(Path.GetTempPath(), "lumo-curl-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The body goes to the output file and -s silences progress, so standard output
            // carries only the speed written by -w.
            using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", output, "-w", "%{speed_download}", url])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            // Read to the end before waiting: a child blocked on a full pipe would never exit.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var bps) ? bps : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        finally { File.Delete(output); }
    }

    /// <summary>What the manifest check pays per local bundle: an MD5 of the whole file.</summary>
    private static void Hashing(string root)
    {
        var folder = Path.Combine(root, "bundles");
        Directory.CreateDirectory(folder);
        var chunk = new byte[512 * 1024];
        new Random(2).NextBytes(chunk);
        const int files = 200;
        for (var i = 0; i < files; i++) File.WriteAllBytes(Path.Combine(folder, "b" + i), chunk);
        var paths = Directory.GetFiles(folder);
        // The cast comes before the multiplication, so the total is computed as a double: 200
        // files of 524,288 bytes make 104,857,600.
        var total = (double)files * chunk.Length;
        var seconds = new List<double>();
        // Round 0 is run but not recorded; it warms the code and the page cache, leaving five
        // samples.
        for (var round = 0; round < Rounds + 1; round++)
        {
            var t = Stopwatch.GetTimestamp();
            foreach (var p in paths) MiscUtils.GetMD5HashFromFile(p);
            if (round > 0) seconds.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
        }
        var median = Median(seconds);
        Console.WriteLine($"bundle hashing       {total / median / 1e6,7:F0} MB/s  ({files} files of 512 KB, {median * 1000:F0} ms, files in the page cache)");

        var built = Path.Combine(AppContext.BaseDirectory, "PackagedAssets", "AssetBundle", "Android");
        // The second figure needs the app's built bundles beside the executable; without them the
        // benchmark ends normally here.
        if (!Directory.Exists(built)) return;
        var bundles = Directory.GetFiles(built, "*", SearchOption.AllDirectories);
        var bytes = bundles.Sum(f => new FileInfo(f).Length);
        // A single pass with no warm-up over these files, so disk reads may be part of the time.
        var tb = Stopwatch.GetTimestamp();
        foreach (var p in bundles) MiscUtils.GetMD5HashFromFile(p);
        Console.WriteLine($"the app's {bundles.Length} bundles ({bytes / 1e3:F0} KB) hash in {Stopwatch.GetElapsedTime(tb).TotalMilliseconds:F1} ms");
    }

    /// <summary>
    /// Takes the element at Length / 2: index 2 of five values, or the upper of the two middle ones
    /// for an even count. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
