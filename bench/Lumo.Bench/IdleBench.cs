using System.Diagnostics;
using System.Globalization;
using Lumo.StandIn;

namespace Lumo.Bench;

/// <summary>
/// The windowed program on a virtual display, left alone on its first screen after a token login:
/// the CPU time it takes per second of wall time from 8 s to 18 s after launch, with the raster
/// presenter, with GL asked for by name, and with the presenter it picks by itself.
/// </summary>
internal static class IdleBench
{
    private const double AimCoresPerSecond = 0.02;
    private const double From = 8, To = 18;

    [Benchmark("idle", "the windowed program on a still screen after a token login: CPU seconds per wall second from 8 s to 18 s, raster, GL and its own choice")]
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
            foreach (var (label, render) in new[] { ("raster presenter", "raster"), ("GL (asked for by name)", "gl"), ("the program's own choice", "") })
            {
                var cores = Measure(xvfbPath, standIn, data, render, out var note);
                Console.WriteLine($"  {label}: {cores:F3} CPU s per s{(cores <= AimCoresPerSecond ? "" : "  OVER")}{note}");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static double Measure(string xvfbPath, string standIn, string data, string render, out string note)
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
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll"));
            foreach (var a in new[] { "--stand-in", standIn, "--data-dir", data, "--seconds", (To + 4).ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            var start = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            SleepUntil(start, From);
            var cpu0 = CpuSeconds(p.Id);
            var wall0 = Stopwatch.GetElapsedTime(start).TotalSeconds;
            SleepUntil(start, To);
            var cpu1 = CpuSeconds(p.Id);
            var wall1 = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
            var err = stderr.GetAwaiter().GetResult();
            _ = stdout.GetAwaiter().GetResult();
            note = err.Contains("software", StringComparison.Ordinal) ? " (software GL found: drawn through the raster path)" : "";
            return (cpu1 - cpu0) / (wall1 - wall0);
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
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
