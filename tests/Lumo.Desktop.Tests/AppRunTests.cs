using Lumo.StandIn;
using SkiaSharp;
using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>
/// The program's default run, the app, against a stand-in of its own: a new user's journey from the
/// consent to the home node by a scripted guest login (the guide chat opens over it) and on through the
/// tabs, a coin purchase and a game's round, then a second start straight home by token.
/// </summary>
public sealed class AppRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-app-run-").FullName;
    private readonly StandInServer server;

    public AppRunTests()
    {
        server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(dir, "content"), DataDir = Path.Combine(dir, "server") });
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
    private const string Journey =
        "0 wait StartAgreementNode\n0.5 click 370 707\n0.5 wait LoginNode\n1.5 click 98 899\n2 click 371 793\n";

    private string[] Args(string data, string seconds, string shot, bool headless, string? script = null, bool quitAfterHome = true)
    {
        var args = new List<string> { "--stand-in", server.BaseUrl.TrimEnd('/'), "--data-dir", data, "--seconds", seconds, "--screenshot", shot, "--report-home" };
        // A journey that goes on past home runs its whole script.
        if (quitAfterHome) args.AddRange(["--quit-after-home", "2"]);
        if (headless) args.Add("--headless");
        if (script is not null) args.AddRange(["--input", script]);
        return [.. args];
    }

    private static void AssertHomeReached(DesktopProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(r.Stdout.Contains("home-frame-ms:"), $"home not reached; stdout: {r.Stdout}\nstderr: {r.Stderr}");
    }

    private static void AssertHomeUnderTheQuestionnaire(DesktopProcess.Result r, string shot)
    {
        AssertHomeReached(r);
        // The user never answered the first-run questionnaire, so it opens over the home node.
        Assert.Contains("NoviceGuide：null", r.Stderr);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
    }

    private static string[] ErrorLines(DesktopProcess.Result r) =>
        r.Stderr.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => (l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal)))
            .ToArray();

    // After the guide chat has talked a while: the back key, its confirm, then each tab of the home bar.
    private const string Tabs = "6 key Escape\n6.5 click 375 573\n7.5 key Escape\n8 click 202 915\n9 click 337 915\n10 click 472 915\n11 click 67 915\n12 click 472 915\n";

    // From the me tab: the coin centre, its recharge sheet, the terms tick, the first package, WeChat Pay;
    // then the sheet's close and the back key.
    private const string Purchase = "13 click 366 450\n14 click 437 205\n15 click 40 833\n15.5 click 270 897\n17 click 270 887\n20 click 503 568\n21 key Escape\n";

    // The relax tab's training list, the balloons game, its start, the tutorial's close and two taps;
    // the round runs its minute and the settlement page opens.
    private const string Game = "22 click 337 915\n23 click 481 142\n24 click 270 230\n25 click 325 895\n28 click 500 80\n29 click 270 500\n30 click 150 600\n";

    [Fact]
    public void ANewUsersJourneyLogsNoError()
    {
        var data = Path.Combine(dir, "data-journey");
        var script = Path.Combine(dir, "journey-tabs.txt");
        File.WriteAllText(script, Journey + Tabs + Purchase + Game);
        var shot = Path.Combine(dir, "journey.png");
        // A minute of a game's round in simulated time: the child runs longer than the usual guard.
        var run = DesktopProcess.Run(Args(data, "96", shot, headless: true, script, quitAfterHome: false), new Dictionary<string, string?> { ["LUMO_RENDER"] = "raster" },
            hangGuard: TimeSpan.FromMinutes(4));
        AssertHomeReached(run);
        Assert.Empty(ErrorLines(run));
        // It got through the chat and the tabs.
        Assert.Contains("LumoAIChartNode：Open", run.Stderr);
        foreach (var panel in new[] { "ravodipanel", "dodudepanel", "mainmypanel" }) Assert.Contains("/panels/" + panel + "/", run.Stderr);

        // The purchase was paid and the server credited its coins to the guest.
        var orderId = System.Text.RegularExpressions.Regex.Match(run.Stderr, "\"orderId\":\"(LO[0-9a-z]+)\"").Groups[1].Value;
        Assert.True(server.State.Commerce.FindOrder(orderId) is { Paid: true }, "order " + orderId + " paid");
        var user = server.State.Commerce.FindOrder(orderId)!.UserId;
        Assert.Equal(60, server.State.Commerce.Wallet(user).Coins);
        // The game's round ended in a settlement the server took.
        Assert.Equal([1], server.State.Games.SettledGames(user, Protocol.GameMode.Free, 0, long.MaxValue));
        Assert.Contains("GameSettleNode：Open", run.Stderr);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewUserReachesTheHomeNodeAndTheNextStartGoesThereByToken(bool headless)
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
