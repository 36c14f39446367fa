using System.Diagnostics;

namespace Lumo.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, optionally on a virtual X display.</summary>
internal static class DesktopProcess
{
    // A guard against a hung child, not a timing check.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(90);

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Lumo.Desktop.dll");

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool onDisplay = false, TimeSpan? hangGuard = null,
        string? program = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Xvfb picks a free display itself: "xvfb-run -a" guesses one, and two runs side by side can guess the same.
        Process? xvfb = null;
        if (onDisplay) psi.Environment["DISPLAY"] = StartXvfb(out xvfb);
        psi.ArgumentList.Add(program ?? ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(hangGuard ?? HangGuard))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the desktop program did not exit: {string.Join(' ', args)}");
            }
            return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
        }
        finally
        {
            if (xvfb is not null)
            {
                xvfb.Kill();
                xvfb.WaitForExit();
                xvfb.Dispose();
            }
        }
    }

    /// <summary>A headless child started and left running, its output read as it comes; the caller kills it or waits.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly Task<string> stdout, stderr;

        internal Running(Process process)
        {
            this.process = process;
            stdout = process.StandardOutput.ReadToEndAsync();
            stderr = process.StandardError.ReadToEndAsync();
        }

        /// <summary>Ends the child at once (no quit, no last write) and waits until it is gone.</summary>
        public void Kill()
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.WaitForExit();
        }

        public bool Killed { get; set; }

        public Result Wait()
        {
            if (!process.WaitForExit(HangGuard))
            {
                Kill();
                throw new TimeoutException("the desktop program did not exit");
            }
            return new Result(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
        }

        public void Dispose() => process.Dispose();
    }

    public static Running Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return new Running(Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName));
    }

    /// <summary>Starts Xvfb on a display it picks itself; it prints the number once it accepts clients.</summary>
    internal static string StartXvfb(out Process server)
    {
        var path = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Window tests need Xvfb (apt-get install xvfb).");
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        var display = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(display)) throw new InvalidOperationException("Xvfb did not report a display");
        return ":" + display.Trim();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
