using Lumo.StandIn;
using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>
/// A headless journey replays: the same input on a fresh data folder against a fresh stand-in, with one
/// seed, draws the same frames; another seed makes other chance choices.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Agree to the privacy terms, tick the login terms, then the guest button (screen pixels of 540 x 960).
    private const string Journey = "0.5 click 370 707\n1.5 click 98 899\n2.0 click 371 793\n";

    /// <summary>The journey of a new user on its own data folder and stand-in; the picture of its last frame.</summary>
    private byte[] Run(string name, int? seed)
    {
        var run = Path.Combine(dir, name);
        using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(run, "content"), DataDir = Path.Combine(run, "server") });
        server.Socket.Start(0);
        var script = Path.Combine(run, "journey.txt");
        File.WriteAllText(script, Journey);
        var shot = Path.Combine(run, "last.png");
        var args = new List<string> { "--headless", "--stand-in", server.BaseUrl.TrimEnd('/'), "--data-dir", Path.Combine(run, "data"),
            "--seconds", "5.2", "--screenshot", shot, "--input", script, "--report-home" };
        if (seed is { } s) args.AddRange(["--seed", s.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var r = DesktopProcess.Run(args, new Dictionary<string, string?> { ["LUMO_RENDER"] = "raster" });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(r.Stdout.Contains("home-frame-ms:", StringComparison.Ordinal), $"home not reached; stderr: {r.Stderr}");
        return File.ReadAllBytes(shot);
    }

    [Fact]
    public void OneSeedReplaysTheJourneyPixelForPixelAndAnotherChoosesOtherwise()
    {
        // The last frame comes while the guide chat types its third line: how far it got is the typing
        // delays' doing, each drawn by chance.
        var first = Run("first", seed: null);
        var again = Run("again", seed: DesktopOptions.HeadlessSeed);
        Assert.Equal(first, again);

        var other = Run("other", seed: 2);
        Assert.NotEqual(first, other);
    }
}
