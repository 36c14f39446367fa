using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>A new user's way from the consent to the home node by a scripted guest login (the guide chat opens over it), then a second start straight home by token.</summary>
public sealed class AppRunTests : AppRun
{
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
