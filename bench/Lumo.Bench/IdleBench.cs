using System.Diagnostics;
using System.Globalization;
using Lumo.StandIn;

namespace Lumo.Bench;

/// <summary>
/// The windowed program on a virtual display, left alone on its first screen after a token login:
/// the CPU time it takes per second of wall time from 8 s to 18 s after launch, with the raster
/// presenter, with GL asked for by name, and with the presenter it picks by itself. Then a screen that
/// changes a little each frame (the toolkit demo's volume slider dragged to and fro), raster and GL: its
/// CPU seconds per second and what a frame and a present cost.
/// </summary>
internal static class IdleBench
{
    private const double AimCoresPerSecond = 0.02;
    private const double From = 8, To = 18;

    [Benchmark("idle", "the windowed program on a still screen after a token login: CPU seconds per wall second from 8 s to 18 s, raster, GL and its own choice; then a slider dragged a little each frame, with frame and present times")]
    public static int Run(string[] args)
    {
        var xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath is null)
        {
            Console.WriteLine("idle: needs Xvfb (apt-get install xvfb)");
            return 1;
        }
        var dir = Directory.CreateTempSubdirectory("lumo-bench-idle-").FullName;
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(dir, "content"), DataDir = Path.Combine(dir, "server") });
            server.Socket.Start(0);
            var standIn = server.BaseUrl.TrimEnd('/');
            var data = Path.Combine(dir, "data");
            var script = Path.Combine(dir, "journey.txt");
            File.WriteAllText(script, "0.5 click 370 707\n1.5 click 98 899\n2.0 click 371 793\n");
            HomeBench.Launch(["--headless", "--stand-in", standIn, "--data-dir", data, "--input", script, "--seconds", "5", "--report-home"], out _);
            Console.WriteLine($"idle: CPU seconds per wall second from {From:F0} s to {To:F0} s after launch, window 540x960 on Xvfb (aim ≤ {AimCoresPerSecond} per s; the machine may be shared)");
            string[] appArgs = ["--stand-in", standIn, "--data-dir", data];
            foreach (var (label, render) in new[] { ("raster presenter", "raster"), ("GL (asked for by name)", "gl"), ("the program's own choice", "") })
            {
                var (cores, jit) = Measure(xvfbPath, appArgs, render, out var note, out var stats);
                Console.WriteLine($"  {label}: {Cores(cores, jit)}{note}  [{stats}]");
            }
            // Home reached along the paths of a first day: every one must go still, and the loop wake only when something is due.
            Console.WriteLine($"home after a first day's paths, raster presenter, from {From:F0} s to {To:F0} s (aim: nothing presented, ≤ {AimCoresPerSecond} per s)");
            foreach (var (label, journey) in FirstDayPaths)
            {
                var path = Path.Combine(dir, "path.txt");
                File.WriteAllText(path, journey);
                var (cores, jit) = Measure(xvfbPath, [.. appArgs, "--input", path], "raster", out var note, out var stats);
                Console.WriteLine($"  {label}: {Cores(cores, jit)}, {Wakes(stats)}{note}  [{stats}]");
            }
            var drag = Path.Combine(dir, "drag.txt");
            File.WriteAllText(drag, SliderDrag());
            Console.WriteLine($"a little change each frame: the toolkit demo's volume slider dragged 2 px a frame from {From:F0} s to {To:F0} s");
            foreach (var (label, render) in new[] { ("raster presenter", "raster"), ("GL (asked for by name)", "gl") })
            {
                var (cores, _) = Measure(xvfbPath, ["--scene", "toolkit", "--data-dir", Path.Combine(dir, "toolkit"), "--input", drag], render, out var note, out var stats);
                Console.WriteLine($"  {label}: {cores:F3} CPU s per s{note}  [{stats}]");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Window points of 540x960: Escape leaves the questionnaire; 心情小站 and 初次见面 are the second and first
    // chats of the companion tab; the chat's back arrow asks first, and 确定 leaves.
    private static readonly (string label, string journey)[] FirstDayPaths =
    [
        ("the questionnaire left", "3 key Escape\n"),
        ("a chat visited and left", "3 key Escape\n4 click 270 250\n6 click 40 90\n6.8 click 374 574\n"),
        ("初次见面 visited and left", "3 key Escape\n4 click 270 150\n6 click 40 90\n6.8 click 374 574\n"),
        ("a chat visited, then the other tabs and back", "3 key Escape\n4 click 270 250\n5.5 click 40 90\n6.2 click 374 574\n6.8 click 200 930\n7.2 click 335 930\n7.6 click 67 930\n"),
    ];

    // The runtime's tiered JIT goes on compiling, on its own thread, the methods the path just made hot, for some
    // seconds after it: that work ends by itself, so the aim is held against the rest.
    private static string Cores(double cores, double jit)
    {
        var rest = cores - jit;
        return string.Create(CultureInfo.InvariantCulture,
            $"{cores:F3} CPU s per s, of them {jit:F3} the runtime's background JIT and {rest:F3} the rest{(rest <= AimCoresPerSecond ? "" : "  OVER")}");
    }

    // Frames the loop ran from the count's start until the window closed (2 s after its end): with nothing presented, each is a wake.
    private static string Wakes(string stats)
    {
        var m = System.Text.RegularExpressions.Regex.Match(stats, @"frames=(\d+) presented=(\d+)");
        return m.Success ? string.Create(CultureInfo.InvariantCulture, $"{int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) / (To + 2 - From):F1} presents and {int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / (To + 2 - From):F1} wakes a second") : "no figures";
    }

    // The knob sits at (335, 428) of the 540x960 window; held from a second before the count, moved 2 px every 1/60 s.
    private static string SliderDrag()
    {
        var inv = CultureInfo.InvariantCulture;
        var script = new System.Text.StringBuilder();
        script.Append(inv, $"{From - 1:F3} down 335 428\n");
        var x = 335;
        var step = 2;
        for (var t = From - 1 + 1.0 / 60; t < To + 1; t += 1.0 / 60)
        {
            if (x + step > 400 || x + step < 270) step = -step;
            x += step;
            script.Append(inv, $"{t:F4} move {x} 428\n");
        }
        script.Append(inv, $"{To + 1:F3} up {x} 428\n");
        return script.ToString();
    }

    private static (double cores, double jit) Measure(string xvfbPath, string[] appArgs, string render, out string note, out string stats)
    {
        var xpsi = new ProcessStartInfo(xvfbPath) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) xpsi.ArgumentList.Add(a);
        using var xvfb = Process.Start(xpsi) ?? throw new InvalidOperationException("could not start Xvfb");
        try
        {
            var display = ":" + (xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not report a display")).Trim();
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["DISPLAY"] = display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            if (render.Length > 0) psi.Environment["LUMO_RENDER"] = render;
            psi.Environment["LUMO_PRESENT_STATS"] = From.ToString(CultureInfo.InvariantCulture);
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll"));
            foreach (var a in appArgs.Concat(["--seconds", (To + 2).ToString(CultureInfo.InvariantCulture)])) psi.ArgumentList.Add(a);
            var start = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            SleepUntil(start, From);
            var cpu0 = CpuSeconds(p.Id);
            var jitFrom = JitThreads(p.Id);
            var wall0 = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // A JIT thread ends when it has been idle a while: its time is read every 0.2 s, the last reading kept.
            var jitLast = new Dictionary<string, double>(jitFrom);
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < To - 0.2)
            {
                Thread.Sleep(200);
                foreach (var (tid, seconds) in JitThreads(p.Id)) jitLast[tid] = seconds;
            }
            SleepUntil(start, To);
            var cpu1 = CpuSeconds(p.Id);
            foreach (var (tid, seconds) in JitThreads(p.Id)) jitLast[tid] = seconds;
            var wall1 = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
            var err = stderr.GetAwaiter().GetResult();
            var output = stdout.GetAwaiter().GetResult();
            stats = output.Split('\n').FirstOrDefault(l => l.StartsWith("present-stats:", StringComparison.Ordinal))?["present-stats:".Length..].Trim() ?? "no present figures";
            note = err.Contains("software", StringComparison.Ordinal) ? " (software GL found: drawn through the raster path)" : "";
            var jit = jitLast.Sum(t => t.Value - jitFrom.GetValueOrDefault(t.Key));
            return ((cpu1 - cpu0) / (wall1 - wall0), jit / (wall1 - wall0));
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }
    }

    private static void SleepUntil(long start, double seconds)
    {
        var left = seconds - Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    // utime + stime of the process, from /proc (clock ticks of 1/100 s).
    private static double CpuSeconds(int pid) => StatSeconds(File.ReadAllText($"/proc/{pid}/stat"));

    // The same per thread of the runtime's tiered compilation (its name cut to 15 characters by the kernel),
    // which ends when idle and starts again when there is work.
    private static Dictionary<string, double> JitThreads(int pid)
    {
        var threads = new Dictionary<string, double>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                if (stat.Contains("(.NET Tiered Com", StringComparison.Ordinal)) threads[Path.GetFileName(task)] = StatSeconds(stat);
            }
            catch (IOException) { }
        }
        return threads;
    }

    private static double StatSeconds(string stat)
    {
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
