using System.Diagnostics;
using Lumo.App.Core;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.Bench;

internal static class CachesBench
{
    private const int CachedLoads = 100;
    private const int QueueFill = 40;
    /// <summary>
    /// Both the delay put on each answer and the amount subtracted in the report to show the
    /// queue's own overhead.
    /// </summary>
    private const int LatencyMs = 50;

    [Benchmark("caches", "100 cached picture loads; the picture queue filling 40 pictures with 50 ms latency; log appends from 3 threads")]
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-cachesbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(root, "content");
            // The same bytes serve for every file; only the addresses differ, which is what makes
            // each one a separate download.
            var picture = MakePng(256, 256);
            for (var i = 0; i < QueueFill; i++) Write(content, $"lumo/Assets/bench/q{i}.png", picture);
            Write(content, "lumo/Assets/bench/cached.png", picture);
            using var server = StandInServer.Start(new StandInOptions { ContentDir = content, DataDir = Path.Combine(root, "server") });
            Console.WriteLine($"pictures: 256 x 256 PNG, {picture.Length / 1024.0:F1} KB");

            CachedPictureLoads(server, Path.Combine(root, "cached"));
            // The two fills use different data folders. With a shared one, the second would find
            // its pictures on disk and never meet the delay.
            foreach (var paced in new[] { true, false })
                QueueFillTime(server, Path.Combine(root, paced ? "fill-paced" : "fill-free"), paced);
            LogAppendRate();
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The same cached picture loaded 100 times through the queue (each load reads the file).</summary>
    private static void CachedPictureLoads(StandInServer server, string data)
    {
        using var host = NewHost(data);
        var url = server.Url("lumo/Assets/bench/cached.png");
        var warm = 0;
        // Downloads the picture once, so the timed loads below find it on disk. Both callbacks
        // raise the counter, so the wait ends whichever of them runs.
        MiscUtils.DownloadTextureOrGetLocal(url, _ => warm++, _ => warm++, -1);
        RunFrames(host, () => warm == 1, paced: false);

        foreach (var paced in new[] { false, true })
        {
            var samples = new List<double>();
            var frames = 0;
            // Paced rounds spend much of their time waiting for the next frame, so only two are
            // run. With two samples, Median returns the larger one.
            for (var round = 0; round < (paced ? 2 : 5); round++)
            {
                // Declared inside the loop, so each round's callbacks capture their own counter
                // and a late one cannot count towards the next round.
                var done = 0;
                var t = Stopwatch.GetTimestamp();
                for (var i = 0; i < CachedLoads; i++) MiscUtils.DownloadTextureOrGetLocal(url, _ => done++, _ => done++, -1);
                // Overwritten every round: the report shows the last round's frame count next to
                // the median time of all rounds.
                frames = RunFrames(host, () => done == CachedLoads, paced);
                samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            Console.WriteLine($"{CachedLoads} cached picture loads ({(paced ? "frames at 60 fps" : "frames unpaced")}): median {Median(samples):F1} ms, "
                + $"{Median(samples) / CachedLoads:F2} ms a load, {frames} frames");
        }
        // The journal shows whether the timed loads stayed on the disk: a count of 1 means only
        // the warm-up reached the server.
        Console.WriteLine($"  requests that reached the server: {server.Journal.Entries.Count(e => e.Path.EndsWith("cached.png"))} (the warm-up only)");
    }

    /// <summary>40 uncached pictures through the one-at-a-time queue, each answer delayed by 50 ms.</summary>
    private static void QueueFillTime(StandInServer server, string data, bool paced)
    {
        // Set before anything is queued, so the first request is delayed too, and cleared after
        // the timing.
        server.Faults.Set("/lumo/Assets/bench/", Fault.Delay(LatencyMs));
        using var host = NewHost(data);
        var done = 0;
        var t = Stopwatch.GetTimestamp();
        for (var i = 0; i < QueueFill; i++)
            MiscUtils.DownloadTextureOrGetLocal(server.Url($"lumo/Assets/bench/q{i}.png"), _ => done++, _ => done++, -1);
        var frames = RunFrames(host, () => done == QueueFill, paced);
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        server.Faults.Clear();
        // One at a time, 40 pictures at 50 ms need at least 2000 ms. A total of 2400 ms would
        // print as 60 ms a picture, 10 ms over the latency.
        Console.WriteLine($"queue fill, {QueueFill} pictures at +{LatencyMs} ms ({(paced ? "frames at 60 fps" : "frames unpaced")}): {ms:F0} ms, "
            + $"{ms / QueueFill:F1} ms a picture ({ms / QueueFill - LatencyMs:F1} ms over the latency), {frames} frames");
    }

    /// <summary>
    /// Reports the combined rate of all threads, so contention shows as three threads failing to
    /// reach three times the single-thread figure. For example, 3 x 200,000 entries in 0.3 s are 2
    /// M entries/s.
    /// </summary>
    private static void LogAppendRate()
    {
        using var host = new HeadlessHost();
        var main = new SceneObject("Main").AddComponent<Main>();
        main.isDebugLog = false;
        const int perThread = 200_000;
        foreach (var threads in new[] { 1, 3 })
        {
            var samples = new List<double>();
            for (var round = 0; round < 5; round++)
            {
                // The list creates the threads once, before the clock starts, so Start and Join
                // act on the same objects and construction is not timed.
                var workers = Enumerable.Range(0, threads).Select(n => new Thread(() =>
                {
                    for (var i = 0; i < perThread; i++) LogUtils.Log("下载失败：url: https://cdn.example/lumo/Assets/a.png", true);
                })).ToList();
                var t = Stopwatch.GetTimestamp();
                workers.ForEach(w => w.Start());
                workers.ForEach(w => w.Join());
                samples.Add(threads * perThread / Stopwatch.GetElapsedTime(t).TotalSeconds);
            }
            Console.WriteLine($"log buffer appends, {threads} thread{(threads > 1 ? "s" : "")} at once: median {Median(samples) / 1e6:F2} M entries/s in all");
        }
    }

    /// <summary>
    /// Preferences stay in memory and files go under the given folder, so hosts do not share state
    /// through the disk. The caller disposes the host.
    /// </summary>
    private static HeadlessHost NewHost(string data)
    {
        var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = data });
        var main = new SceneObject("Main").AddComponent<Main>();
        main.isDebugLog = false;
        host.Runtime.Log.Enabled = false;
        return host;
    }

    /// <summary>Runs frames until the condition holds; paced frames keep to 60 a second of real time.</summary>
    private static int RunFrames(HeadlessHost host, Func<bool> condition, bool paced)
    {
        var frames = 0;
        var last = Stopwatch.GetTimestamp();
        // A limit of 120 s of real time, so a load that never calls back ends in an exception
        // rather than an endless loop.
        var limit = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 120;
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > limit) throw new TimeoutException("the loads did not finish");
            if (paced)
            {
                // Due one sixtieth of a second after the last frame really started, so a late
                // frame moves the schedule along instead of being followed by a burst of short
                // ones.
                var due = last + Stopwatch.Frequency / 60;
                while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
            }
            var now = Stopwatch.GetTimestamp();
            // The host is advanced by the real time elapsed, but by at least 0.1 ms, so unpaced
            // frames never pass a zero step.
            host.Step(Math.Max(1e-4, (now - last) / (double)Stopwatch.Frequency));
            last = now;
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// The fixed seed gives the same picture in every run, which keeps file size and decoding work
    /// comparable. Blue holds the row number, 0 to 255 at the height used here.
    /// </summary>
    private static byte[] MakePng(int w, int h)
    {
        var t = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        var random = new Random(5);
        // Noise, so the file is as large as a photo of that size rather than a few hundred bytes.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)(i / w), 255);
        t.SetPixels32(pixels);
        t.Apply();
        return t.EncodeToPNG();
    }

    private static void Write(string content, string path, byte[] bytes)
    {
        var file = Path.Combine(content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Works on a sorted copy and takes the upper middle value for an even count.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
