using Lumo.StandIn;
using SkiaSharp;
using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>The program's default run, the app, against a stand-in of its own and in a folder of its own.</summary>
public abstract class AppRun : IDisposable
{
    protected readonly string dir = Directory.CreateTempSubdirectory("lumo-app-run-").FullName;
    protected readonly StandInServer server;

    /// <param name="headlessClock">The stand-in's clocks start where a headless program's does, as the run command's headless stand-in does,
    /// so the app and the server agree on the day (a new user's first day, say).</param>
    protected AppRun(bool headlessClock = false)
    {
        server = StandInServer.Start(new StandInOptions
        {
            ContentDir = Path.Combine(dir, "content"), DataDir = Path.Combine(dir, "server"),
            ClockStart = headlessClock ? Lumo.Host.HeadlessHost.DefaultStart : null,
        });
        server.Socket.Start(0);
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    // Agree to the privacy terms, tick the login terms, then the guest button (screen pixels of 540 x 960).
    // Each page is waited for: a window runs in real time, and on a busy machine its boot chain can take seconds,
    // so the clicks shift instead of landing before their page.
    protected const string Journey =
        "0 wait StartAgreementNode\n0.5 click 370 707\n0.5 wait LoginNode\n1.5 click 98 899\n2 click 371 793\n";

    protected string[] Args(string data, string seconds, string shot, bool headless, string? script = null, bool quitAfterHome = true)
    {
        var args = new List<string> { "--stand-in", server.BaseUrl.TrimEnd('/'), "--data-dir", data, "--seconds", seconds, "--screenshot", shot, "--report-home" };
        // A journey that goes on past home runs its whole script.
        if (quitAfterHome) args.AddRange(["--quit-after-home", "2"]);
        if (headless) args.Add("--headless");
        if (script is not null) args.AddRange(["--input", script]);
        return [.. args];
    }

    private protected static void AssertHomeReached(DesktopProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(r.Stdout.Contains("home-frame-ms:"), $"home not reached; stdout: {r.Stdout}\nstderr: {r.Stderr}");
    }

    private protected static void AssertHomeUnderTheQuestionnaire(DesktopProcess.Result r, string shot)
    {
        AssertHomeReached(r);
        // The user never answered the first-run questionnaire, so it opens over the home node.
        Assert.Contains("NoviceGuide：null", r.Stderr);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
    }

    /// <summary>A new user's way from the consent to the home node by a scripted guest login (the guide chat opens over it), then a second start straight home by token.</summary>
    protected void ANewUserReachesHomeAndTheNextStartGoesThereByToken(bool headless)
    {
        var data = Path.Combine(dir, headless ? "data-headless" : "data-window");
        var script = Path.Combine(dir, "journey.txt");
        File.WriteAllText(script, Journey);
        var env = new Dictionary<string, string?> { ["LUMO_RENDER"] = "raster" };

        var shot1 = Path.Combine(dir, "first.png");
        // A window runs in real time: a loaded machine needs longer to get there. The run ends soon after the
        // home screen shows; the seconds only bound a run that never gets there.
        var first = DesktopProcess.Run(Args(data, headless ? "6" : "30", shot1, headless, script), env, onDisplay: !headless);
        // A new user's first home opens the companion's guide chat over it.
        AssertHomeReached(first);
        Assert.Contains(server.Journal.Entries, e => e.Path == "/status/server/status");

        var shot2 = Path.Combine(dir, "second.png");
        var second = DesktopProcess.Run(Args(data, headless ? "3" : "15", shot2, headless), env, onDisplay: !headless);
        AssertHomeUnderTheQuestionnaire(second, shot2);
    }
}
