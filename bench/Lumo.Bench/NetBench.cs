using System.Diagnostics;
using System.Globalization;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.Bench;

internal static class NetBench
{
    private const int Rounds = 9;
    private static readonly HttpWorkerClient Client = new();
    /// <summary>
    /// Each read overwrites this buffer from the start, since only the byte count matters; two
    /// streams read at once would share it.
    /// </summary>
    private static readonly byte[] Sink = new byte[256 * 1024];

    [Benchmark("net", "GET throughput of a 50 MB file from the stand-in on loopback: worker client, main-thread request, curl")]
    public static int Run(string[] args)
    {
        var megabytes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        var root = Path.Combine(Path.GetTempPath(), "lumo-netbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(root, "content", "lumo", "Assets", "bench", "big.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The long factors keep the product from overflowing int. 50 gives 52,428,800 bytes,
            // which prints as 52.4 MB because the figures divide by 1e6.
            var bytes = new byte[megabytes * 1024L * 1024L];
            // A fixed seed yields the same bytes on each run, and random bytes hardly compress.
            new Random(1).NextBytes(bytes);
            File.WriteAllBytes(file, bytes);
            var length = bytes.LongLength;

            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            using var host = new HeadlessHost();
            var url = server.Url("lumo/Assets/bench/big.bin");
            // The probe is itself a full download; when it yields null, the curl variant returns
            // null without starting a process again.
            var hasCurl = Curl(url) is not null;
            Console.WriteLine($"{length / 1e6:F1} MB from {url}; {Rounds} rounds after a warm-up, each round runs every variant once");

            // Rounds interleave the variants so a busy machine slows them alike; ratios are taken per round.
            var variants = new (string name, Func<double?> once)[]
            {
                ("curl -o /dev/null", () => hasCurl ? length / Curl(url)! : null),
                ("worker GetBytes", () => WorkerBytes(url, length)),
                ("worker stream", () => WorkerStream(url, length)),
                ("main-thread request", () => MainThread(host, url, length)),
            };
            foreach (var v in variants) v.once();
            var seconds = variants.Select(_ => new List<double>()).ToArray();
            var ratios = variants.Select(_ => new List<double>()).ToArray();
            for (var round = 0; round < Rounds; round++)
            {
                var curl = variants[0].once();
                if (curl is double c) seconds[0].Add(c);
                // Starts at 1 because curl, variant 0, has already run for this round.
                for (var i = 1; i < variants.Length; i++)
                {
                    var s = variants[i].once()!.Value;
                    seconds[i].Add(s);
                    // Both times cover the same length, so curl's time over this one is the
                    // throughput ratio: 0.02 s against 0.04 s gives 0.5, half of curl's speed.
                    if (curl is double cs) ratios[i].Add(cs / s);
                }
            }
            for (var i = 0; i < variants.Length; i++)
            {
                if (seconds[i].Count == 0) { Console.WriteLine($"{variants[i].name,-22} (curl not found)"); continue; }
                var median = Median(seconds[i]);
                var ratio = ratios[i].Count > 0 ? $"  {Median(ratios[i]):P0} of curl" : "";
                Console.WriteLine($"{variants[i].name,-22} {length / median / 1e6,7:F0} MB/s  ({median * 1000:F0} ms){ratio}");
            }
            return 0;
        }
        finally
        {
            // The server and host are declared inside the try, so they are disposed before this
            // delete. An IOException here is dropped so that it can't replace the benchmark's
            // result or its own exception.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // Nine values give index 4, the true middle; an even count gives the upper of the two
        // middle values. The list must not be empty.
        return sorted[sorted.Length / 2];
    }

    private static double WorkerBytes(string url, long length)
    {
        var t = Stopwatch.GetTimestamp();
        using var response = Client.GetBytes(url);
        if (response.Bytes!.Length != length) throw new InvalidOperationException("short body");
        // The elapsed time is taken before the response is disposed, so disposal is not counted.
        return Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    private static double WorkerStream(string url, long length)
    {
        var t = Stopwatch.GetTimestamp();
        using var response = Client.Get(url);
        long total = 0;
        int read;
        while ((read = response.Body.Read(Sink)) > 0) total += read;
        if (total != length) throw new InvalidOperationException("short body");
        return Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    private static double MainThread(HeadlessHost host, string url, long length)
    {
        var t = Stopwatch.GetTimestamp();
        using var request = WebRequest.Get(url);
        var op = request.SendWebRequest();
        while (!op.isDone)
        {
            // A frame runs once the worker has handed over, or after a frame's worth of waiting.
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, TimeSpan.FromMilliseconds(16));
            // Waiting and stepping share this thread, so the request's time includes the host's
            // frames.
            host.Step();
        }
        // The result is tested first, so the data is read only after a success.
        if (request.result != WebRequestResult.Success || request.downloadHandler.data.Length != length)
            throw new InvalidOperationException(request.error);
        return Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    /// <summary>curl's own measure of the transfer, in bytes per second; null without curl.</summary>
    private static double? Curl(string url)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", "-w", "%{speed_download}", url])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            // Reading to the end before waiting keeps curl from blocking on a full output pipe.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var bps) ? bps : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
