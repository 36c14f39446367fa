using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>
/// A new user's journey in the program's headless run: on through the tabs, a coin purchase and a game's round.
/// A class of its own, so it runs beside the shorter starts.
/// </summary>
public sealed class AppJourneyTests : AppRun
{
    public AppJourneyTests() : base(headlessClock: true) { }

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
}
