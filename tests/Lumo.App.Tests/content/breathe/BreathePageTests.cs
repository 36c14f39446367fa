/*
 * Drives the breathing page through its buttons, pickers, app pauses and minimising, and compares
 * its state with the commands a recording music service received. Most tests call Open, which
 * opens the page and sends the service's start report, then step 3.5 seconds to get past the
 * three-second count before acting. PickClock and PickBgm find an entry and pass it to Pick, which
 * leaves only the commands sent from the window's closing onwards. Call lists are therefore
 * cleared just before the action under test.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The breathing page, its pickers and the mini-player hand-over, against a recording music service.</summary>
public sealed class BreathePageTests : IDisposable
{
    private readonly MusicScene s = new();
    private SingleBreatheManager M => SingleBreatheManager.Instance;

    public BreathePageTests()
    {
        UserInfoModel.UserId = "u1";
        s.LoadBreathe(pictures: false);
        s.Service(playing: true);
        s.Clear();
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Without the start report the page would have no word from the service that its track began;
    /// the tests step the count themselves afterwards.
    /// </summary>
    private BreatheNode Open(int id = 401)
    {
        var node = s.OpenBreathe(id);
        s.StartReport();
        return node;
    }

    private string ClockText(BreatheNode node) => node.clockWindow!.timer!.curTimeText!.text;

    /// <summary>Opens a picker, centres the entry and closes it.</summary>
    private void Pick(SecondaryWindow window, SceneObject entry, ScrollRectChildCenter wheel)
    {
        window.Open();
        s.Screen.StepSeconds(0.5);
        wheel.SetCenter(entry);
        s.Screen.StepSeconds(0.5);
        // Cleared after centring and before Close, because the choice is applied on closing and
        // the tests compare exact command lists.
        s.Plugin.Calls.Clear();
        window.Close();
        s.Screen.StepSeconds(0.5);
    }

    /// <summary>
    /// Takes positive minutes and looks for the negated value: 15 finds the entry with time -15,
    /// and 0 finds the off entry.
    /// </summary>
    private void PickClock(BreatheNode node, int minutes)
    {
        var w = node.clockWindow!;
        // The window is opened and stepped before its items are searched; Pick then calls Open
        // again on the window already open.
        w.Open();
        s.Screen.StepSeconds(0.1);
        Pick(w, w.items.First(e => e.data!.time == -minutes).gameObject, w.scrollRectChildCenter!);
    }

    /// <summary>
    /// The id is the track's own, with -1 for music off.
    /// </summary>
    private void PickBgm(BreatheNode node, int id)
    {
        var w = node.bgmWindow!;
        w.Open();
        s.Screen.StepSeconds(0.1);
        Pick(w, w.items.First(e => e.data!.id == id).gameObject, w.scrollRectChildCenter!);
    }

    [Fact]
    public void AFreshOpeningLoopsTheFirstTrackAndStartsAfterTheCount()
    {
        var node = Open();
        // The off entry takes index 0 of the joined list, so track 1 sits at index 1, the number
        // that ends the SetMusicPath call.
        var paths = string.Join("||", new[] { -1, 1, 2, 3 }.Select(SingleBreatheManager.GetBgmUrlForId));
        Assert.Equal(["SetMusicPath(" + paths + ",1)", "SetVolume(1.0)", "SetMusicModel(1)"],
            s.Commands().Where(c => !c.StartsWith("Stop", StringComparison.Ordinal) && !c.StartsWith("Clear", StringComparison.Ordinal)));
        Assert.True(node.normalMute!.activeSelf);
        Assert.False(node.selectMute!.activeSelf);
        Assert.Equal(("4-7-8 安眠呼吸", "吸气四秒，屏气七秒，呼气八秒，帮助入睡"), (node.titleText!.text, node.desText!.text));
        Assert.True(node.start321!.gameObject.activeSelf);
        Assert.False(node.curItem!.stateText!.gameObject.activeSelf);
        // When the three-second count ends, the first phase name appears and the pause button
        // shows.
        s.Screen.StepSeconds(3);
        Assert.Equal("吸气", node.curItem.stateText.text);
        Assert.True(node.curItem.stateText.gameObject.activeSelf);
        Assert.True(node.btnPause!.activeSelf);
        Assert.False(node.btnLastItem!.activeSelf);
        Assert.False(node.IsStop);
    }

    [Fact]
    public void MusicOffPausesAndStaysOffThroughPauseAndPlay()
    {
        var node = Open();
        s.Screen.StepSeconds(3.5);
        PickBgm(node, -1);
        // Choosing off only pauses the service; nothing is stopped or cleared.
        Assert.Equal(["PauseMusic()"], s.Commands());
        Assert.True(node.selectMute!.activeSelf);
        Assert.False(node.normalMute!.activeSelf);
        s.Plugin.Calls.Clear();
        node.Pause();
        node.Play();
        s.Screen.StepSeconds(1);
        // Play must respect the off choice: it neither sends the list again nor resumes the music.
        Assert.DoesNotContain(s.Commands(), c => c.StartsWith("SetMusicPath", StringComparison.Ordinal) || c == "PlayMusic()");

        // Back on: the second track from the list.
        PickBgm(node, 2);
        // Leaving off sends the whole track list afresh, starting at index 2.
        Assert.StartsWith("SetMusicPath(", s.Commands()[0]);
        Assert.EndsWith(",2)", s.Commands()[0]);
        Assert.True(node.normalMute.activeSelf);
    }

    [Fact]
    public void TheClockCountsDownAndSetsTheServicesStopTimer()
    {
        var node = Open();
        s.Screen.StepSeconds(3.5);
        PickClock(node, 15);
        // The service counts in milliseconds: 15 × 60 × 1000 = 900000.
        Assert.Equal(["SetTimer(900000,2,null)"], s.Commands());
        // Pick steps half a second after closing, so the clock already reads a little under 15
        // minutes.
        Assert.StartsWith("14:5", ClockText(node));
        // The total is kept in negative seconds, -15 × 60 = -900, while CurTime counts the seconds
        // left as a positive number.
        Assert.Equal(-900, node.clockWindow!.timer!.TotalTime);
        s.Screen.StepSeconds(60);
        Assert.StartsWith("13:5", ClockText(node));

        PickClock(node, 0);
        Assert.Equal(["ClearTimer()"], s.Commands());
        Assert.False(node.clockWindow.timer.curTimeText!.gameObject.activeSelf);
        Assert.False(node.clockWindow.timer.IsInit);
    }

    [Fact]
    public void TheFirstClockOpeningCentresTheCurrentOptions()
    {
        var node = Open();
        // Nothing has been picked yet, so the wheels must settle on the current choices: clock off
        // and track 1.
        node.clockWindow!.Open();
        node.bgmWindow!.Open();
        s.Screen.StepSeconds(0.5);
        Assert.Equal("关闭定时", node.clockWindow.curItem!.gameObject.name);
        Assert.Equal(["关闭定时", "15分钟", "30分钟", "60分钟"], node.clockWindow.items.Select(e => e.text!.text));
        Assert.Equal(1, node.bgmWindow.curItem!.data!.id);
        Assert.Equal(["-1_关闭音乐", "1_林间清晨", "2_海边微风", "3_星空冥想"], node.bgmWindow.items.Select(e => e.gameObject.name));
    }

    [Fact]
    public void AStopTimerFailureShowsTheAlertAndTheCountDownRunsOn()
    {
        var node = Open();
        s.Screen.StepSeconds(3.5);
        PickClock(node, 15);
        // Plays the part of the service reporting that it could not set its stop timer.
        RecordingPlugin.Answer("NativeMusicTools", "SetStopTimerFail", "");
        s.Screen.StepSeconds(0.5);
        Assert.Contains(MusicScene.Tips(), t => t.describeTxt is { } d && d.text == "定时设置失败！设备定时任务过多");
        var left = node.clockWindow!.timer!.CurTime;
        s.Screen.StepSeconds(2);
        // Two stepped seconds must take two seconds off, which shows the page's own count-down
        // does not depend on the service's timer.
        Assert.InRange(node.clockWindow.timer.CurTime, left - 2.1, left - 1.9);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TimeAwayIsTakenOffTheClockAndAStoppedServiceStopsTheExercise(bool stillPlaying)
    {
        var node = Open();
        s.Screen.StepSeconds(3.5);
        PickClock(node, 15);
        var before = node.clockWindow!.timer!.CurTime;
        // The clock is set 100 seconds apart around the pause. The count-down must lose those 100,
        // and the 5 seconds stepped while paused must not come off as well.
        s.SetNow(5_000_000);
        s.Pause(true);
        s.Screen.StepSeconds(5);
        s.SetNow(5_000_100);
        // The service's state is set before resuming, because the page decides on return whether
        // the exercise goes on.
        s.Service(playing: stillPlaying);
        s.Pause(false);
        if (stillPlaying)
        {
            Assert.InRange(node.clockWindow.timer.CurTime, before - 100.2, before - 99.9);
            Assert.False(node.curItem!.isStop);
        }
        else
        {
            Assert.True(node.curItem!.isStop);
            Assert.True(node.IsStop);
            Assert.True(node.btnPlay!.activeSelf);
        }
    }

    [Fact]
    public void MinimisingHandsTheRecordOverAndTheDiscReopensAtOnce()
    {
        // The main page has to be open first, as its mini-player receives the record when the
        // breathing page closes.
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        s.Screen.StepSeconds(0.5);
        var hover = home.MinimizedPlayNode!;
        s.Service(playing: true, index: 1);
        var node = Open();
        s.Screen.StepSeconds(3.5);
        PickClock(node, 15);
        s.Screen.StepSeconds(180);
        node.Close();
        s.Screen.StepSeconds(0.5);
        s.Answer(true);
        var data = hover.musicData!;
        // The count of 4 is the off entry plus three tracks, and the clock choice is stored as
        // -15.
        Assert.Equal((MusicType.Breathe, PlayModelEnum.SingleLoop, 4, 401, -15), (data.musicType, data.playModelEnum, data.musicCount, data.channelIndex, data.timeIndex));
        Assert.Equal(1, data.playIndex);
        Assert.Equal(-900, data.maxTime);
        // 900 seconds less the 180 stepped and about a second around picking and closing leaves
        // roughly 719.
        Assert.InRange(data.curTime, 718, 720);
        var handed = data.curTime;
        Assert.Null(s.Node<BreatheNode>());

        s.Screen.StepSeconds(10);
        s.Plugin.Calls.Clear();
        hover.EnterMusicFunc();
        s.Screen.StepSeconds(0.5);
        var again = s.Node<BreatheNode>()!;
        // The music is already running, so reopening must not send the tracks again, and the
        // exercise resumes without the count.
        Assert.DoesNotContain(s.Commands(), c => c.StartsWith("SetMusicPath", StringComparison.Ordinal));
        Assert.False(again.start321!.gameObject.activeSelf);
        Assert.Equal("吸气", again.curItem!.stateText!.text);
        Assert.True(again.curItem.stateText.gameObject.activeSelf);
        Assert.Equal(-15, M.curClockData!.time);
        // Less the ten seconds the disc counted and the half second of the opening.
        Assert.InRange(again.clockWindow!.timer!.CurTime, handed - 11, handed - 10);
        Assert.True(BreatheNode.isPlay);
    }

    [Fact]
    public void InPlaceReopeningsKeepOneRunnerView()
    {
        var node = Open();
        for (var i = 0; i < 20; i++)
        {
            M.OpenBreathe(402, null);
            s.Screen.StepSeconds(0.2);
        }
        Assert.Same(node, s.Node<BreatheNode>());
        Assert.Single(node.items);
        // Inactive views are searched too, so a hidden leftover would be found; node.item is left
        // out because it is not the running view.
        Assert.Single(node.content!.gameObject.GetComponentsInChildren<BreatheItem>(true), v => v != node.item);
        Assert.Equal("平静呼吸", node.titleText!.text);
    }

    [Fact]
    public void OpeningAndClosingLeavesNothingBehind()
    {
        // One round runs before the check, so objects made only by the first opening are not taken
        // for leaks.
        var node0 = Open();
        node0.Stop();
        node0.Close();
        s.Screen.StepSeconds(1);
        LeakCheck.AssertRoundsLeaveNothing(s.Host.Runtime.Scene, () =>
        {
            var node = s.OpenBreathe(401);
            s.Screen.StepSeconds(0.5);
            node.Stop();
            node.Close();
            s.Screen.StepSeconds(1);
        }, rounds: 20);
    }

    [Fact]
    public void AMembersOnlyExerciseForAMemberShowsNoCoverAndAPlayButtonOnAStoppedViewStartsWithTheCount()
    {
        // Membership is set before opening, since a non-member would be sent to the member centre
        // instead of the page.
        UserInfoModel.Instance.data!.isVip = true;
        var node = Open(403);
        Assert.False(node.vipMask!.activeSelf);
        s.Screen.StepSeconds(3.5);
        node.Stop();
        s.Plugin.Calls.Clear();
        // On a stopped view the button starts the count again, and no track list may go out at the
        // moment of the press.
        node.OnBtnPlay();
        Assert.True(node.start321!.gameObject.activeSelf);
        Assert.DoesNotContain(s.Commands(), c => c.StartsWith("SetMusicPath", StringComparison.Ordinal));
        s.Screen.StepSeconds(3.2);
        Assert.False(node.curItem!.isStop);
    }

    [Fact]
    public void TheCoverShowsWhenTheUserIsNoLongerAMember()
    {
        UserInfoModel.Instance.data!.isVip = true;
        var node = Open(403);
        // Membership ends while the page is open; ChangeBreathe makes the page look at it again.
        UserInfoModel.Instance.data!.isVip = false;
        node.ChangeBreathe();
        Assert.True(node.vipMask!.activeSelf);
        // Five seconds outlast the count, so a phase text still hidden shows that no exercise runs
        // under the cover.
        s.Screen.StepSeconds(5);
        Assert.False(node.curItem!.stateText!.gameObject.activeSelf);
    }

    [Fact]
    public void AFavouriteThatTheServerDoesNotTakeIsDrawnBack()
    {
        var node = Open();
        s.Screen.StepSeconds(3.5);
        var toggle = node.curItem!.toggleCollect!;
        Assert.False(toggle.isOn);
        s.Screen.Click(toggle.gameObject);
        // The toggle changes at once, before the server answers, and goes back once the request
        // has failed.
        Assert.True(toggle.isOn);
        Assert.True(s.Until(() => !toggle.isOn, 4000));
        Assert.False(toggle.select!.activeSelf);
    }
}
