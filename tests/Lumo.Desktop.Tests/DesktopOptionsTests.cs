/*
 * Pins down how a command line becomes a DesktopOptions: the defaults, the field each value lands
 * in and the error text for bad input. TryParse returns null on failure and puts the reason in its
 * out parameter; on success that text is empty. The last test goes further and opens a
 * DesktopSession from parsed options to read the clock it starts with.
 */
using Xunit;

namespace Lumo.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void DefaultsAreAPhoneSizedWindowRunningTheApp()
    {
        var o = DesktopOptions.TryParse([], out _)!;
        Assert.False(o.Headless);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal("app", o.Scene);
        // Null in both limits means the command line set none; zero cannot stand for that, since
        // the parser rejects it.
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
    }

    [Fact]
    public void EveryOptionLandsInItsField()
    {
        var o = DesktopOptions.TryParse(
            ["--headless", "--frames", "5", "--screenshot", "a.png", "--data-dir", "d", "--size", "720x1280",
             "--input", "s.txt", "--scene", "other", "--report-first-frame", "--report-memory", "--report-home",
             "--quit-after-home", "1.5", "--seed", "-4", "--stand-in", "http://127.0.0.1:6000/"], out var error)!;
        Assert.Equal("", error);
        Assert.Equal(new DesktopOptions
        {
            Headless = true, Frames = 5, ScreenshotPath = "a.png", DataDir = "d", Width = 720, Height = 1280,
            InputScriptPath = "s.txt", Scene = "other", ReportFirstFrame = true, ReportMemory = true, ReportHome = true,
            QuitAfterHome = 1.5, Seed = -4, StandInBase = "http://127.0.0.1:6000",
        }, o);
        // Parsed on its own because --seconds and --frames exclude each other.
        Assert.Equal(2.5, DesktopOptions.TryParse(["--seconds", "2.5"], out _)!.Seconds);
        // A headless run replays by a fixed seed unless given one; a window run differs each time.
        Assert.Equal((DesktopOptions.HeadlessSeed, 9, null), (DesktopOptions.TryParse(["--headless"], out _)!.RandomSeed,
            DesktopOptions.TryParse(["--headless", "--seed", "9"], out _)!.RandomSeed, DesktopOptions.TryParse([], out _)!.RandomSeed));
    }

    /// <summary>
    /// The first string is a fragment the error must contain; the rest become the command line
    /// through params. NaN has its own case because it parses as a double, and 1.5 because a frame
    /// count must be whole.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fullscreen", "--fullscreen")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("positive whole number", "--frames", "0")]
    [InlineData("positive whole number", "--frames", "-3")]
    [InlineData("takes a whole number", "--seed", "x")]
    [InlineData("positive whole number", "--frames", "1.5")]
    [InlineData("positive number of seconds", "--seconds", "NaN")]
    [InlineData("--stand-in takes an http address", "--stand-in", "127.0.0.1:5080")]
    [InlineData("--stand-in takes an http address", "--stand-in", "file:///tmp")]
    [InlineData("positive number of seconds", "--seconds", "0")]
    [InlineData("WIDTHxHEIGHT", "--size", "540")]
    [InlineData("WIDTHxHEIGHT", "--size", "0x960")]
    [InlineData("WIDTHxHEIGHT", "--size", "540x960x2")]
    [InlineData("WIDTHxHEIGHT", "--size", "99999x960")]
    [InlineData("not both", "--frames", "5", "--seconds", "1")]
    [InlineData("unknown option headless", "headless")]
    [InlineData("--data-dir takes a folder", "--data-dir", "")]
    [InlineData("--data-dir takes a folder", "--data-dir", " ")]
    public void BadCommandLinesSayWhatIsWrong(string expected, params string[] args)
    {
        Assert.Null(DesktopOptions.TryParse(args, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void AHeadlessRunsClockStartsAtOneFixedInstantInUtcPlus8AndAWindowRunsAtTheMachines()
    {
        var data = Directory.CreateTempSubdirectory("lumo-clock-").FullName;
        try
        {
            var headless = DesktopOptions.TryParse(["--headless", "--data-dir", data], out _)!;
            // The block disposes the session before the finally clause deletes the data folder it
            // was given.
            using (var session = new DesktopSession(headless, _ => { }, null, 540, 960, () => ScreenMapping.Identity(540, 960)))
            {
                var clock = session.Runtime.Clock;
                // No frame has run yet, so Now is exactly the starting time: 08:00 at UTC+8, which
                // is 00:00 UTC.
                Assert.Equal((new DateTime(2026, 1, 1, 8, 0, 0), TimeSpan.FromHours(8)), (clock.Now, clock.LocalZone.BaseUtcOffset));
            }
            var window = DesktopOptions.TryParse(["--data-dir", data], out _)!;
            // Null in both means no fixed start or zone was chosen, so only the options are
            // checked and no session is opened.
            Assert.Equal((null, null), (window.ClockStart, window.ClockZone));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
