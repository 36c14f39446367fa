using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lumo.Fixtures;
using Lumo.Host;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>
/// The README's run command as a newcomer runs it: a fresh copy of the repository's tracked files, fresh data
/// folders, and ports of its own, so copies of the suite side by side never meet.
/// </summary>
public sealed class RunCommandTests : IDisposable
{
    // Guards against a hung script, not a timing check: the first case builds and publishes the program.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(20);

    private readonly string dir = Directory.CreateTempSubdirectory("lumo-run-command-").FullName;
    private readonly string repo;
    private readonly string dataHome;

    public RunCommandTests()
    {
        repo = Path.Combine(dir, "repo");
        dataHome = Path.Combine(dir, "xdg");
        CopyTrackedFiles(RepoPaths.Root, repo);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Agree to the privacy terms, tick the login terms, then the guest button; a new user's first home opens the
    // guide chat (left by its back button and the leave dialog's confirm) over the questionnaire, which the back
    // key leaves, and the home screen stays.
    private const string NewUserJourney =
        "0 wait StartAgreementNode\n0.5 click 370 707\n0.5 wait LoginNode\n1.5 click 98 899\n2 click 371 793\n" +
        "2 wait LumoAIChartNode\n4 click 40 90\n4 wait ChooseTip\n5 click 374 574\n6 key Escape\n";

    [Fact]
    public void ANewUsersHeadlessRunReachesTheHomeScreenAndTheStandInKeepsTheGuest()
    {
        var script = Path.Combine(dir, "journey.txt");
        File.WriteAllText(script, NewUserJourney);
        var shot = Path.Combine(dir, "home.png");
        var (port, socketPort) = FreePorts();

        var r = RunScript(port, socketPort, "--headless", "--input", script, "--seconds", "9", "--report-home", "--screenshot", shot);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(r.Stdout.Contains("home-frame-ms:", StringComparison.Ordinal), $"home not reached\n{r.Stdout}\n{r.Stderr}");
        // Signed against the stand-in's own clock: the quit-time log upload is taken.
        Assert.Contains("上传成功", r.Stderr);
        GoldenImage.AssertMatches(File.ReadAllBytes(shot), "newcomer-home", tolerance: 8, maxDifferingShare: 0.01);

        // One guest, made on the headless clock's day (the server's clock followed the program's).
        using var db = new SqliteConnection($"Data Source={Path.Combine(dataHome, "lumo-standin", "data", "standin.db")};Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT guest_code_hash IS NOT NULL, created_ms FROM users;";
        using var rows = query.ExecuteReader();
        Assert.True(rows.Read(), "the stand-in holds no user");
        Assert.True(rows.GetBoolean(0), "the new user is no guest");
        var created = DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(1)).ToOffset(HeadlessHost.DefaultZone.BaseUtcOffset);
        Assert.Equal(HeadlessHost.DefaultStart.ToOffset(HeadlessHost.DefaultZone.BaseUtcOffset).Date, created.Date);
        Assert.False(rows.Read(), "more than one user");
    }

    [Theory]
    [InlineData("server")]
    [InlineData("socket")]
    public void ATakenPortEndsTheScriptWithItsMessageBeforeAnythingStarts(string taken)
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var takenPort = ((IPEndPoint)other.LocalEndpoint).Port;
        var free = FreePorts().Item1;
        var (port, socketPort) = taken == "server" ? (takenPort, free) : (free, takenPort);

        var r = RunScript(port, socketPort, "--headless", "--seconds", "1");

        Assert.Equal(1, r.ExitCode);
        Assert.Equal($"Port {takenPort} is taken by another program; stop it, or give the stand-in free ports with LUMO_STANDIN_PORT and LUMO_STANDIN_SOCKET_PORT.",
            r.Stderr.Trim());
        Assert.Equal("", r.Stdout);
        // Nothing was built, and neither the stand-in nor the program made its folders.
        Assert.Empty(Directory.GetDirectories(repo, "bin", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(dataHome), "the data folder was made");
    }

    private sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs scripts/run.sh of the copy; its output goes to files, so build servers it leaves behind hold no pipe of ours.</summary>
    private Result RunScript(int port, int socketPort, params string[] args)
    {
        var stdout = Path.Combine(dir, "stdout.txt");
        var stderr = Path.Combine(dir, "stderr.txt");
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = repo, UseShellExecute = false };
        foreach (var a in new[] { "-c", "exec bash scripts/run.sh \"$@\" >\"$RUN_STDOUT\" 2>\"$RUN_STDERR\"", "bash" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test host's build and test variables are not a newcomer's.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)
                     || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase) || k.StartsWith("LUMO_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        psi.Environment["RUN_STDOUT"] = stdout;
        psi.Environment["RUN_STDERR"] = stderr;
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment["LUMO_STANDIN_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["LUMO_STANDIN_SOCKET_PORT"] = socketPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["LUMO_RENDER"] = "raster";
        // No build nodes or compiler servers outlive the script in the folder this test deletes.
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        psi.Environment["UseSharedCompilation"] = "false";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start bash");
        if (!p.WaitForExit(HangGuard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/run.sh did not end: " + File.ReadAllText(stderr));
        }
        return new Result(p.ExitCode, File.ReadAllText(stdout), File.ReadAllText(stderr));
    }

    /// <summary>
    /// Two ports nothing listens on now, both held at once so they differ. They are taken below the system's
    /// ephemeral range: the script builds for minutes before its stand-in binds them, and meanwhile any other
    /// test process asking for a port of the system's choosing could be handed one from that range.
    /// </summary>
    private static (int, int) FreePorts()
    {
        for (var tries = 0; ; tries++)
        {
            var first = Random.Shared.Next(20_000, 32_000);
            var second = first + 1 + Random.Shared.Next(0, 500);
            try
            {
                using var a = new TcpListener(IPAddress.Loopback, first);
                using var b = new TcpListener(IPAddress.Loopback, second);
                a.Start();
                b.Start();
                return (first, second);
            }
            catch (SocketException) when (tries < 100) { }
        }
    }

    /// <summary>What a fresh clone holds: the tracked files, as the working tree has them.</summary>
    private static void CopyTrackedFiles(string from, string to)
    {
        var psi = new ProcessStartInfo("git") { WorkingDirectory = from, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "ls-files", "-z" }) psi.ArgumentList.Add(a);
        using var git = Process.Start(psi) ?? throw new InvalidOperationException("could not start git");
        var list = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.True(git.ExitCode == 0, "git ls-files failed");
        foreach (var file in list.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            var source = Path.Combine(from, file);
            // A tracked file deleted in the working tree is not part of this state.
            if (!File.Exists(source)) continue;
            var target = Path.Combine(to, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
    }
}
