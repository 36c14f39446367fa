/*
 * Starts the desktop program as a child process and reads the figures it prints. FirstFrame
 * launches it repeatedly for the median start time, headless and, with a display, in a window; one
 * longer run then gives the memory. Launch runs the child to its end and returns its output, and
 * Figure picks one named value out of that text. The aims only add OVER to a printed line and do
 * not affect the exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lumo.Bench;

/// <summary>
/// Launches the desktop program headless as a user would: time from launch to the first frame it
/// presents, and its resident memory after 600 frames. With a DISPLAY set, the window too.
/// </summary>
internal static class StartupBench
{
    private const double FirstFrameAimMs = 400, MemoryAimMb = 150;

    [Benchmark("startup", "process start to first frame, and resident memory after 600 headless frames")]
    public static int Run(string[] args)
    {
        // Zero, a negative number or text that is not a number gives 7 runs.
        var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 7;
        var data = Directory.CreateTempSubdirectory("lumo-bench-").FullName;
        try
        {
            FirstFrame("headless", ["--headless", "--scene", "foundation", "--frames", "1", "--data-dir", data], runs);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                FirstFrame("window", ["--scene", "foundation", "--frames", "1", "--data-dir", data], runs);

            var out600 = Launch(["--headless", "--scene", "foundation", "--frames", "600", "--report-memory", "--data-dir", data], out _);
            var rss = Figure(out600, "rss-mb");
            var frames = Figure(out600, "frames");
            Console.WriteLine($"memory after {frames:F0} headless frames: VmRSS {rss:F1} MB (aim < {MemoryAimMb:F0} MB){(rss < MemoryAimMb ? "" : "  OVER")}");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void FirstFrame(string label, string[] args, int runs)
    {
        // One launch first so the figures are of a warm disk cache, as on a second start.
        Launch([.. args, "--report-first-frame"], out _);
        // Two clocks for the same launch: outside includes starting the process and its runtime,
        // inside is what the program reports itself.
        var outside = new List<double>();
        var inside = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var output = Launch([.. args, "--report-first-frame"], out var firstLineMs);
            outside.Add(firstLineMs);
            inside.Add(Figure(output, "first-frame-ms"));
        }
        outside.Sort();
        inside.Sort();
        // The middle of the sorted list: index 3 for 7 runs, and the upper of the two middle
        // values for an even count.
        var median = outside[runs / 2];
        Console.WriteLine($"first frame ({label}): launch to report median {median:F0} ms, min {outside[0]:F0}, max {outside[^1]:F0}; " +
                          $"as the process sees it median {inside[runs / 2]:F0} ms ({runs} runs, aim < {FirstFrameAimMs:F0} ms){(median < FirstFrameAimMs ? "" : "  OVER")}");
    }

    /// <summary>Runs the program to its end; <paramref name="firstLineMs"/> is the time from launch to its first line of output.</summary>
    private static string Launch(string[] args, out double firstLineMs)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program's DLL must lie next to the benchmark's own.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program");
        // Read standard error in the background: if its pipe filled up while this thread waited on
        // standard output, both processes would hang.
        var stderr = p.StandardError.ReadToEndAsync();
        // Blocks until the first line, which is taken as the report; a line printed earlier would
        // shorten the figure. No output at all gives an empty string.
        var first = p.StandardOutput.ReadLine() ?? "";
        firstLineMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var rest = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the desktop program exited {p.ExitCode}: {stderr.Result}");
        return first + "\n" + rest;
    }

    /// <summary>
    /// Takes the first line that starts with the exact name and a colon: "rss-mb: 120.5" gives
    /// 120.5. Trim also removes a carriage return. A missing name throws, so an absent figure is
    /// not mistaken for 0.
    /// </summary>
    private static double Figure(string output, string name)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(name + ":", StringComparison.Ordinal))
                return double.Parse(line[(name.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"no '{name}' in the program's output: {output}");
    }
}
