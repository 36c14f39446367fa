/*
 * Drives the FM radio page as a user would and compares the commands it sends to the music
 * service, the widgets it shows and the playlist it stores. Open prepares the service's answers,
 * clears the recorded calls, opens the page and, unless told otherwise, lets the service report
 * that the programme is ready; until that report the page counts as loading and refuses its
 * controls. Tests then click, step frames or change the service's state, and read s.Commands() or
 * the JSON in Preferences. User, date and channel select the stored playlist, so the constructor
 * fixes the user and the clock first.
 */
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The FM radio page against a recording music service and the packaged programme table.</summary>
public sealed class LumoFMNodeTests : IDisposable
{
    private readonly MusicScene s;

    public LumoFMNodeTests() : this(false) { }

    /// <summary>
    /// Kept private because xUnit accepts a single public constructor on a test class; the drawing
    /// test calls it directly to get a scene that renders.
    /// </summary>
    private LumoFMNodeTests(bool render)
    {
        s = new MusicScene(render);
        User("u1", vip: false);
        var local = new DateTime(2026, 1, 1, 9, 0, 0);
        s.Host.Runtime.Clock.SetNow(new DateTimeOffset(local, s.Host.Runtime.Clock.LocalZone.GetUtcOffset(local)));
    }

    public void Dispose() => s.Dispose();

    private static void User(string id, bool vip)
    {
        UserInfoModel.UserId = id;
        UserInfoModel.Instance.data!.isVip = vip;
    }

    /// <summary>Opens the radio fresh and lets the service report the programme prepared.</summary>
    private LumoFMNode Open(int lengthMs = 600_000, int index = 0, bool report = true, bool guide = false)
    {
        // The guide covers the page until closed.
        if (!guide) Preferences.SetInt(LumoFMGuide.KeyPrefix + UserInfoModel.UserId, 1);
        // The service's answers must be in place before the page opens and asks for them. Clearing
        // next leaves the page's own calls as the recorded ones.
        s.Service(lengthMs: lengthMs, index: index);
        s.Clear();
        // The pair -1, -1 names no programme and no channel, so the page falls back to its default
        // channel.
        LumoFMNode.OpenNode(-1, -1);
        s.Screen.StepSeconds(0.6);
        var node = s.Node<LumoFMNode>()!;
        if (report)
        {
            // Ends the loading state. Without this report the play and next controls just show the
            // loading tip.
            s.StartReport();
            s.Screen.StepSeconds(0.3);
        }
        return node;
    }

    /// <summary>
    /// Builds the service's playlist argument: the audio addresses in playlist order, joined by two
    /// bars.
    /// </summary>
    private static string Paths(LumoFMChannelData c) => string.Join("||", c.datas.Select(LumoFMManager.AudioUrl));

    private static string Text(string id) => MultilingualManager.GetTextDescribeFromId(id)!;

    private static IEnumerable<string> TipTexts() => MusicScene.Tips().Select(t => t.describeTxt!.text);

    [Fact]
    public void AFreshOpeningCentresTheDefaultChannelAndResumesTheSavedProgrammeAtItsSecond()
    {
        var saved = LumoFMManager.Instance.GetChannelDataForId(2);
        saved.playIndex = 1;
        // The fraction is dropped on resuming: 42.7 seconds becomes a seek to 42000 milliseconds,
        // while the page's timer reads between 42 and 43.
        saved.datas[1].curTime = 42.7;
        LumoFMManager.Instance.SaveData(saved);

        var node = Open();
        Assert.Equal(2, node.curItem!.motifyId);
        Assert.StartsWith(NetWorkConfigUtilsBase() + "LumoFM/2/", Paths(node.curItem.data!), StringComparison.Ordinal);
        var commands = s.Commands();
        var load = commands.IndexOf("SetMusicPath(" + Paths(saved) + ",1)");
        Assert.True(load >= 0, string.Join("\n", commands));
        // Volume and play mode must follow the load directly, in this order. The seek is looked
        // for anywhere after the load.
        Assert.Equal(["SetVolume(1.0)", "SetMusicModel(3)"], commands.Skip(load + 1).Take(2));
        Assert.Contains("SeekToPosition(42000)", commands.Skip(load));
        Assert.Equal((Text(saved.datas[1].title), Text(saved.datas[1].anchor)), (node.titleText!.text, node.anchorText!.text));
        Assert.Equal((600.0, true), (node.timer!.TotalTime, node.togglePlay!.IsOn));
        Assert.InRange(node.timer.CurTime, 42, 43);
        Assert.True(node.btnVip!.activeSelf);
    }

    private static string NetWorkConfigUtilsBase() => Lumo.App.Net.NetWorkConfigUtils.ContentAssetsUrl;

    /// <summary>
    /// In the first row a non-member at the end of the playlist, index 2 of three, gets the
    /// purchase window and stays there. If the window was shown before, or the user is a member,
    /// play wraps to index 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 2)]
    [InlineData(false, true, false, 0)]
    [InlineData(true, false, false, 0)]
    public void TheEndOfTheLastProgrammeUpsellsANonMemberOnceElseWraps(bool vip, bool seenUpsell, bool upsell, int playIndexAfter)
    {
        User("u1", vip);
        if (seenUpsell) Preferences.SetInt(LumoFMNode.VipWindowKeyPrefix + "u1", 1);
        var saved = LumoFMManager.Instance.GetChannelDataForId(2);
        saved.playIndex = saved.datas.Count - 1;
        LumoFMManager.Instance.SaveData(saved);
        // The service has to report the same index as the saved playlist, so that both stand on
        // the last programme, here 3 seconds long.
        var node = Open(lengthMs: 3000, index: saved.playIndex);
        s.Plugin.Calls.Clear();
        // Slightly longer than the 3000 ms programme, so that its end falls inside this step.
        s.Screen.StepSeconds(3.2);

        Assert.Equal(upsell, node.vipBuyWindow!.gameObject.activeSelf);
        Assert.Equal(playIndexAfter, node.curItem!.data!.playIndex);
        // The mark that the window was shown exists in both non-member rows, written by the page
        // in one and set by the test in the other. A member's run leaves it unset.
        Assert.Equal(!vip, Preferences.HasKey(LumoFMNode.VipWindowKeyPrefix + "u1"));
        var started = s.Commands().Any(c => c.StartsWith("SetMusicPath", StringComparison.Ordinal));
        Assert.Equal(!upsell, started);
        if (upsell)
        {
            Assert.True(node.IsStop);
            Assert.Contains("StopMusic()", s.Commands());
        }
        // The ended programme starts over next time.
        Assert.Equal(0.0, node.curItem.data.datas[^1].curTime);
    }

    [Fact]
    public void NextAfterTheUpsellWrapsAndPreviousOnTheFirstGoesToTheLast()
    {
        var node = Open(lengthMs: 3000);
        var c = node.curItem!.data!;
        // Going back from index 0 lands on the last programme and opens no purchase window; that
        // belongs to moving forward past the end.
        s.Screen.Click(node.btnLast!);
        Assert.Equal(c.datas.Count - 1, c.playIndex);
        Assert.Contains("SetMusicPath(" + Paths(c) + "," + (c.datas.Count - 1) + ")", s.Commands());
        Assert.False(node.vipBuyWindow!.gameObject.activeSelf);

        // The click started another load, so the service must report again before the next button
        // works.
        s.StartReport();
        s.Plugin.Calls.Clear();
        // The playlist stands on its last programme, so this first step forward opens the window
        // in place of loading anything.
        s.Screen.Click(node.btnNext!);
        Assert.True(node.vipBuyWindow.gameObject.activeSelf);
        Assert.DoesNotContain(s.Commands(), x => x.StartsWith("SetMusicPath", StringComparison.Ordinal));
        node.vipBuyWindow.Close();
        s.Screen.StepSeconds(0.5);
        // The window has now been shown to this user, so the same click wraps to index 0 and loads
        // it.
        s.Screen.Click(node.btnNext!);
        Assert.Equal(0, c.playIndex);
        Assert.Contains("SetMusicPath(" + Paths(c) + ",0)", s.Commands());
    }

    [Fact]
    public void ControlsWhileLoadingShowTheLoadingTipAndDoNothingElse()
    {
        var node = Open(report: false);
        // The load itself has sent commands, so they are cleared to prove that the refused clicks
        // send none.
        s.Plugin.Calls.Clear();
        s.Screen.Click(node.btnNext!);
        s.Screen.Step();
        Assert.Contains(LumoFMNode.LoadingTip, TipTexts());
        s.Screen.Click(node.togglePlay!.gameObject);
        Assert.False(node.togglePlay.IsOn);
        Assert.Empty(s.Commands());
        Assert.Equal(0, node.curItem!.data!.playIndex);
    }

    [Fact]
    public void NoReportWithinTheLimitEndsTheLoadingWithAMessage()
    {
        var node = Open(report: false);
        Assert.True(node.isChangeAuido);
        // Steps past the whole limit with no report from the service. The page must leave its
        // loading state by itself, otherwise the controls would stay blocked.
        s.Screen.StepSeconds(LumoFMNode.LoadTimeout + 0.5);
        Assert.False(node.isChangeAuido);
        Assert.False(node.togglePlay!.IsOn);
        Assert.Contains(LumoFMNode.LoadFailedTip, TipTexts());
    }

    [Fact]
    public void AnUnknownLengthIsAskedAgainAndTheCountStartsOnceKnown()
    {
        var node = Open(lengthMs: 0);
        Assert.False(node.timer!.IsInit);
        // The first answer was 0, which leaves the timer without a start. The page asks again
        // within the next 0.6 seconds and turns 90000 ms into 90 seconds.
        s.Service(lengthMs: 90_000);
        s.Screen.StepSeconds(0.6);
        Assert.Equal(90.0, node.timer.TotalTime);
    }

    [Fact]
    public void TheGuideShowsOncePerUser()
    {
        var node = Open(guide: true);
        Assert.True(node.guide!.gameObject.activeSelf);
        s.Screen.Click(node.guide.btnClose!);
        Assert.False(node.guide.gameObject.activeSelf);
        // Closing has marked the guide as seen for u1, so opening it again does nothing. The
        // mark's key ends in the user id, so u2 still gets the guide.
        node.guide.Open();
        Assert.False(node.guide.gameObject.activeSelf);
        User("u2", vip: true);
        node.guide.Open();
        Assert.True(node.guide.gameObject.activeSelf);
    }

    [Fact]
    public void ReleasingTheBarSeeksTheServiceAndSavesTheSecond()
    {
        var node = Open();
        s.Plugin.Calls.Clear();
        // Puts the page in the state of a bar being dragged without simulating the drag. The flag
        // is down again two frames after the release.
        node._isChange = true;
        node.slider!.value = 0.5f;
        // Half of 600 seconds is second 300: the service gets 300000 milliseconds, and the
        // playlist is saved with 300 at once.
        node.SliderOnUp();
        Assert.Contains("SeekToPosition(300000)", s.Commands());
        var stored = LumoFMChannelData.FromJson(Preferences.GetString(LumoFMManager.KeyFor(2)));
        Assert.Equal(300.0, stored.GetFMData()!.curTime);
        s.Screen.Step(2);
        Assert.False(node._isChange);
    }

    [Fact]
    public void SixtySecondsOfPlayWriteTheStoreAtMostOncePerSecond()
    {
        var node = Open();
        var before = s.Host.Runtime.Prefs.Changes;
        s.Screen.StepSeconds(60);
        var writes = s.Host.Runtime.Prefs.Changes - before;
        // Progress is written about once a second, not once a frame: 60 seconds may cause 61
        // writes at most. The lower bound proves that saving goes on during play, so a crash would
        // lose little.
        Assert.InRange(writes, 50, 61);
        Assert.InRange(LumoFMChannelData.FromJson(Preferences.GetString(LumoFMManager.KeyFor(2))).GetFMData()!.curTime, 58, 61);
    }

    [Fact]
    public void LeavingMidProgrammeAndReopeningResumesAtTheSavedSecond()
    {
        var node = Open();
        s.Screen.StepSeconds(20);
        node.Close();
        s.Screen.StepSeconds(0.5);
        // Closing puts a question to the user, and the page goes away after the answer. The half
        // second before lets the question appear.
        s.Answer(false);
        s.Screen.StepSeconds(1);
        Assert.Null(s.Node<LumoFMNode>());
        var stored = LumoFMChannelData.FromJson(Preferences.GetString(LumoFMManager.KeyFor(2)));
        Assert.InRange(stored.GetFMData()!.curTime, 19.5, 21);
        Open();
        // The cast applies before the multiplication, so a stored 20.4 gives 20000 and not 20400,
        // matching the page's whole-second seek.
        Assert.Contains("SeekToPosition(" + (int)stored.GetFMData()!.curTime * 1000 + ")", s.Commands());
    }

    [Fact]
    public void AReopeningFromTheMiniPlayerPicksItsChannelAndProgrammeAndSendsNothing()
    {
        var c = LumoFMManager.Instance.GetChannelDataForId(1);
        LumoFMManager.Instance.SaveData(c);
        s.Service(lengthMs: 600_000, positionMs: 120_000, index: 2);
        s.Clear();
        // The first argument is the programme's index and the second the channel. The service is
        // already playing index 2 at 120 seconds, so the page must adopt that state; any command
        // would disturb the running audio.
        LumoFMNode.OpenNode(2, 1);
        s.Screen.StepSeconds(0.6);
        var node = s.Node<LumoFMNode>()!;
        Assert.Equal((1, 2), (node.curItem!.motifyId, node.curItem.data!.playIndex));
        Assert.Empty(s.Commands());
        Assert.Equal(Text(c.datas[2].title), node.titleText!.text);
        Assert.InRange(node.timer!.CurTime, 120, 121);
        // The request is kept in static fields and reset once used, otherwise a later opening
        // would pick up this channel again.
        Assert.Equal((-1, -1), (LumoFMNode.m_OpenPlayIndex, LumoFMNode.m_ChannelIndex));

        // Minimising hands the channel and programme back to the disc.
        node.RefreshData();
        Assert.Equal((MusicType.FM, PlayModelEnum.CatalogueLoop, 3, 2, 1), (node.musicHoverData!.musicType, node.musicHoverData.playModelEnum,
            node.musicHoverData.musicCount, node.musicHoverData.playIndex, node.musicHoverData.channelIndex));
    }

    [Fact]
    public void BackFromTheBackgroundTheServicesProgrammeTakesItsPositionAndTheFinishedOnesStartOver()
    {
        var saved = LumoFMManager.Instance.GetChannelDataForId(2);
        saved.playIndex = 0;
        saved.datas[0].curTime = 10;
        saved.datas[2].curTime = 33;
        LumoFMManager.Instance.SaveData(saved);
        var node = Open();
        s.Pause(true);
        // While the app is away the service moves from programme 0 to programme 1, at 75 seconds.
        // On return, 0 counts as finished and drops from 10 to 0, 1 takes the service's position,
        // and 2, which was not reached, keeps its 33.
        s.Service(lengthMs: 600_000, positionMs: 75_000, index: 1, playing: true);
        s.Pause(false);
        s.Screen.StepSeconds(0.2);
        var c = node.curItem!.data!;
        Assert.Equal(1, c.playIndex);
        Assert.Equal(0.0, c.datas[0].curTime);
        Assert.InRange(c.datas[1].curTime, 75, 75.5);
        Assert.Equal(33.0, c.datas[2].curTime);
        Assert.InRange(node.timer!.CurTime, 75, 75.5);
    }

    [Fact]
    public void AMembersPageHidesTheMembershipButtonAndFollowsAChange()
    {
        User("u1", vip: true);
        var node = Open();
        Assert.False(node.btnVip!.activeSelf);
        UserInfoModel.Instance.data!.isVip = false;
        // The page follows this action: the button appears as soon as the changed user data is
        // passed on, without reopening.
        GlobalActionManager.Instance.InvokeUserInfoUpdateAction(UserInfoModel.Instance.data);
        Assert.True(node.btnVip.activeSelf);
        s.Screen.Click(node.btnVip);
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(s.Node<MemberCenterNode>());
    }

    [Fact]
    public void AnEmptyChannelPlaysNothing()
    {
        var node = Open();
        var empty = node.tabItems[0];
        // Turns an existing tab into one for an unknown channel. With its data set to null,
        // OnChannelChange has to fetch a playlist, which comes back empty.
        empty.motifyId = 99;
        empty.data = null;
        s.Plugin.Calls.Clear();
        node.OnChannelChange(empty);
        Assert.Empty(empty.data!.datas);
        Assert.DoesNotContain(s.Commands(), c => c.StartsWith("SetMusicPath", StringComparison.Ordinal));
        Assert.Equal(("", false), (node.titleText!.text, node.togglePlay!.IsOn));
    }

    [Fact]
    public void OpeningAndLeavingLeavesNothingBehind()
    {
        s.Service(lengthMs: 600_000);
        LeakCheck.AssertRoundsLeaveNothing(s.Host.Scene, () =>
        {
            LumoFMNode.OpenNode(-1, -1);
            s.Screen.StepSeconds(0.6);
            s.StartReport();
            s.Node<LumoFMNode>()!.Close();
            s.Screen.StepSeconds(1);
            // The closing question may or may not be up at this point, and it is answered just
            // when it is. Left open, it would be counted as something left behind.
            if (MusicScene.Tips().Count > 0) s.Answer(false);
            s.Screen.StepSeconds(1);
        }, rounds: 5);
    }


    [Fact]
    public void ThePagePlayingAndTheUpsellAsDrawn()
    {
        // The test's own scene does not draw, so a second fixture with rendering is made and
        // disposed at the end of the method.
        using var r = new LumoFMNodeTests(true);
        Preferences.SetInt(LumoFMGuide.KeyPrefix + "u1", 1);
        // A fixed seed makes the draw pick the same programmes on each run, so the texts match the
        // stored picture. It must be set before Open, which makes the draw.
        LumoFMManager.Instance.random = new Random(7);
        var node = r.Open(lengthMs: 600_000);
        // Most of the wait in frames of a second (each one is drawn), the last second as a display steps.
        r.s.Screen.Host.StepFrames(94, 1.0);
        r.s.Screen.StepSeconds(1);
        // Taken about 95 seconds after the start report (0.3 + 94 + 1) of a 600 second programme.
        // A share of 0.003 lets 0.3 percent of the picture differ beyond the tolerance.
        GoldenImage.AssertMatches(r.s.Screen.Picture(), "fm-page-playing", tolerance: 8, maxDifferingShare: 0.003);
        node.vipBuyWindow!.Open();
        r.s.Screen.StepSeconds(0.6);
        GoldenImage.AssertMatches(r.s.Screen.Picture(), "fm-upsell", tolerance: 8, maxDifferingShare: 0.003);
    }
}
