/*
 * Tests the window that stops the music after a chosen time. The constructor opens a music page
 * with a one-hour item and lets the service report its start; Choose then opens the window,
 * centres an option and closes it. Closing is what applies the choice, so the tests look at the
 * commands sent from that moment and at the window's countdown. Times change unit on the way:
 * minutes in the options, seconds in the timer, milliseconds in the service's command.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The music player's sleep clock window against a recording service.</summary>
public sealed class MusicClockTests : IDisposable
{
    private readonly MusicScene s = new();
    private readonly MusicNode node;
    private readonly MusicClockWindow window;

    public MusicClockTests()
    {
        UserInfoModel.UserId = "u1";
        s.LoadContent(pictures: false);
        s.Service(lengthMs: 3_600_000);
        s.Clear();
        MusicNode.OpenNode(301, 0, true);
        s.Screen.StepSeconds(0.5);
        node = s.Node<MusicNode>()!;
        s.StartReport();
        window = node.clockWindow!;
    }

    public void Dispose() => s.Dispose();

    private string ClockText => window.timer!.curTimeText!.text;

    /// <summary>Opens the window, centres the option with that many minutes (0: off) and closes it.</summary>
    private void Choose(int minutes)
    {
        s.Screen.Click(node.btnClock!);
        s.Screen.StepSeconds(0.5);
        // Options hold their minutes as negative numbers, so 30 looks for -30 and the off option
        // matches 0.
        var entry = window.items.First(e => e.data!.time == -minutes);
        window.scrollRectChildCenter!.SetCenter(entry.gameObject);
        s.Screen.StepSeconds(0.5);
        // Cleared after centring and before closing, so the recorded commands are those the close
        // sends.
        s.Plugin.Calls.Clear();
        window.Close();
        s.Screen.StepSeconds(0.5);
    }

    [Fact]
    public void TheFirstOpeningCentresOffAndThirtyMinutesSetTheServicesTimer()
    {
        Assert.Equal("定时关闭", ClockText);
        s.Screen.Click(node.btnClock!);
        s.Screen.StepSeconds(0.5);
        Assert.Equal(["关闭定时", "10分钟", "30分钟", "60分钟"], window.items.Select(e => e.gameObject.name));
        Assert.Equal("关闭定时", window.curItem!.data!.title);
        window.Close();
        s.Screen.StepSeconds(0.5);

        Choose(30);
        Assert.Equal(["SetTimer(1800000,2,null)"], s.Commands());
        // Thirty minutes are 1800 seconds, negative because the timer counts down. The half second
        // stepped after closing is why the text already reads 29:5x.
        Assert.Equal(-1800, window.timer!.TotalTime);
        Assert.StartsWith("29:5", ClockText);
        Assert.Equal(-30, MusicNode.curClockData!.time);

        Choose(0);
        Assert.Equal(["ClearTimer()"], s.Commands());
        Assert.Equal("定时关闭", ClockText);
        Assert.False(window.timer.IsInit);
    }

    [Fact]
    public void TheRunningOptionWhilePausedResumesWithoutARestart()
    {
        Choose(30);
        s.Screen.StepSeconds(60);
        s.Screen.Click(node.btnPause!);
        var left = window.timer!.CurTime;
        Choose(30);
        Assert.Equal(["PlayMusic()"], s.Commands());
        Assert.False(node.IsPause);
        // Choosing the running option keeps its countdown and just resumes play. Choose steps 1.5
        // seconds in all, which the allowance of 2 covers.
        Assert.InRange(window.timer.CurTime, left - 2, left);
    }

    [Fact]
    public void TheSameOptionAfterItsClockEndedStartsAgainAndTheEndPausesTheMusic()
    {
        Choose(10);
        // One second more than the ten minutes, so the clock has run out and paused the music. The
        // same option must then set a new timer as well as resume.
        s.Screen.StepSeconds(601);
        Assert.True(node.IsPause);
        Choose(10);
        Assert.Equal(["SetTimer(600000,2,null)", "PlayMusic()"], s.Commands());
    }

    /// <summary>
    /// Ten minutes away leave about 20 of the 30; forty minutes exceed what is left, and the clock
    /// stops at zero instead of going below it.
    /// </summary>
    [Theory]
    [InlineData(10 * 60)]
    [InlineData(40 * 60)]
    public void TimeAwayIsTakenOffTheClockOnce(int awaySeconds)
    {
        Choose(30);
        var before = window.timer!.CurTime;
        // The wall clock is set in seconds before leaving and again before returning. Their
        // difference is what comes off the countdown.
        s.SetNow(3_000_000);
        s.Pause(true);
        // The desktop keeps stepping frames while minimised: the held clock must not count them.
        s.Screen.StepSeconds(5);
        s.SetNow(3_000_000 + awaySeconds);
        s.Pause(false);
        var expected = Math.Max(0, before - awaySeconds);
        Assert.InRange(window.timer.CurTime, expected - 0.2, expected + 0.01);
    }
}
