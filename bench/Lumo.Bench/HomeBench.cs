/*
 * Times the desktop program from outside, as child processes, and then its home node from inside
 * this process. Launch starts one child, notes when its home line appears and returns its output,
 * from which Figure reads the numbers the child reports. The children share one data folder, so
 * the login made by the first carries over to the later ones and to IdleFrames. They run strictly
 * one after another, as Launch returns only when its child has exited.
 */
using System.Diagnostics;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.Bench;

/// <summary>
/// The app's start against a running stand-in: a first run makes a guest account by the scripted
/// journey; then each second run (token login) is timed from launch to the first frame of the home
/// node, with the resident memory at that frame; last, the idle home node's frame time in process.
/// </summary>
internal static class HomeBench
{
    /// <summary>
    /// The time aim is held against the median, the memory aim against the maximum. Missing one
    /// only adds a mark to the printed line; the benchmark still returns 0.
    /// </summary>
    private const double HomeAimMs = 1500, MemoryAimMb = 200;
    /// <summary>
    /// Each line is a time in seconds, an action and a point on the screen. The points fit the
    /// present layout of the login screens, so moving a button there breaks the first run.
    /// </summary>
    private const string Journey = "0.5 click 370 707\n1.5 click 98 899\n2.0 click 371 793\n";

    [Benchmark("home", "process start to the home node's first frame (token login, headless), memory there, idle home frame time")]
    public static int Run(string[] args)
    {
        // An absent, unreadable, zero or negative count falls back to 7.
        var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 7;
        var dir = Directory.CreateTempSubdirectory("lumo-bench-home-").FullName;
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(dir, "content"), DataDir = Path.Combine(dir, "server") });
            server.Socket.Start(0);
            var standIn = server.BaseUrl.TrimEnd('/');
            var data = Path.Combine(dir, "data");
            var script = Path.Combine(dir, "journey.txt");
            File.WriteAllText(script, Journey);
            // This run's time is thrown away. Launch throws if the home node never shows, so a
            // failed journey stops the benchmark here.
            Launch(["--headless", "--stand-in", standIn, "--data-dir", data, "--input", script, "--seconds", "5", "--report-home"], out _);

            var outside = new List<double>();
            var inside = new List<double>();
            var rss = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // No input script this time: the home node can come up only through the saved
                // login.
                var output = Launch(["--headless", "--stand-in", standIn, "--data-dir", data, "--seconds", "2", "--report-home"], out var lineMs);
                outside.Add(lineMs);
                inside.Add(Figure(output, "home-frame-ms"));
                rss.Add(Figure(output, "home-rss-mb"));
            }
            // Each list is sorted by itself, so equal positions no longer belong to the same run.
            outside.Sort();
            inside.Sort();
            rss.Sort();
            // With 7 runs this is index 3, the true middle; an even count takes the upper of the
            // two middle values.
            var median = outside[runs / 2];
            Console.WriteLine($"home node, second run (token login), headless: launch to its first frame median {median:F0} ms, min {outside[0]:F0}, max {outside[^1]:F0}; " +
                              $"as the process sees it median {inside[runs / 2]:F0} ms ({runs} runs, aim < {HomeAimMs:F0} ms){(median < HomeAimMs ? "" : "  OVER")}");
            Console.WriteLine($"resident memory at the home node: median {rss[runs / 2]:F1} MB, max {rss[^1]:F1} MB (aim < {MemoryAimMb:F0} MB){(rss[^1] < MemoryAimMb ? "" : "  OVER")}");
            IdleFrames(standIn, data);
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The home node after a token login in this process, drawn every frame at 540 x 960.
    private static void IdleFrames(string standIn, string data)
    {
        // Uses the children's data folder and does not ask for in-memory preferences, so the saved
        // login can be read.
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, DataDir = data });
        Lumo.Platform.Desktop.DesktopPlatform.Install();
        host.Runtime.Log.Enabled = false;
        using var renderer = FrameRenderer.Attach(host.Runtime);
        AppSettings.Rebase("http://127.0.0.1:5080", standIn);
        LaunchScene.Build().isDebugLog = false;
        // At most 2,000 frames, about 33 s of host time, each after waiting for running work to
        // end.
        for (var i = 0; i < 2000 && !(NodeManager.GetNode<MainNode>() is { } home && home); i++)
        {
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, TimeSpan.FromSeconds(30));
            host.Step(1.0 / 60);
        }
        // The loop also ends when its frames run out, so the node is checked again.
        if (!(NodeManager.GetNode<MainNode>() is { } shown && shown)) throw new InvalidOperationException("the home node did not open");
        // Steps frames for 1.5 s of real time first, so that start-up work stays out of the
        // samples.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5)) host.Step(1.0 / 60);
        var times = new double[600];
        // One array serves both passes, so each is sorted and printed before the next overwrites
        // it.
        foreach (var drawn in new[] { true, false })
        {
            for (var i = 0; i < times.Length; i++)
            {
                // Forces a redraw for the coming frame, outside the measured time.
                if (drawn) renderer.Invalidate();
                var t = Stopwatch.GetTimestamp();
                host.Step(1.0 / 60);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Array.Sort(times);
            // The fixed positions belong to 600 samples: 300 is the middle, 570 is 95 percent of
            // the way. Another array length needs other positions.
            Console.WriteLine($"idle home node frame (540x960, {(drawn ? "drawn every frame" : "left undrawn when nothing changed")}): " +
                              $"mean {times.Average():F2} ms, median {times[300]:F2} ms, p95 {times[570]:F2} ms, max {times[^1]:F2} ms over {times.Length}");
        }
    }

    /// <summary>
    /// Runs the desktop program to its end and returns its standard output. The out value is the
    /// time from just before the start to the arrival of the home line, so it includes the
    /// runtime's own start-up.
    /// </summary>
    internal static string Launch(string[] args, out double homeLineMs)
    {
        // Prefers the dotnet host that the environment names; unset or empty, it takes the one on
        // the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program");
        // Read alongside standard output: a child that fills an unread error pipe would block, and
        // the loop below would wait for ever.
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        homeLineMs = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            // NaN means not seen yet, so only the first home line sets the time.
            if (double.IsNaN(homeLineMs) && line.StartsWith("home-frame-ms:", StringComparison.Ordinal)) homeLineMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            lines.Add(line);
        }
        // The loop ends when the child closes its output, which may be before it exits, and
        // ExitCode can be read only after the exit.
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the desktop program exited {p.ExitCode}: {stderr.Result}");
        if (double.IsNaN(homeLineMs)) throw new InvalidOperationException("the home node never showed: " + stderr.Result);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Takes the first line that starts with the name and a colon: from "home-rss-mb: 143.2" it
    /// skips 11 + 1 characters, trims the space and gives 143.2, whatever the machine's culture.
    /// </summary>
    private static double Figure(string output, string name)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(name + ":", StringComparison.Ordinal))
                return double.Parse(line[(name.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"no '{name}' in the program's output: {output}");
    }
}
