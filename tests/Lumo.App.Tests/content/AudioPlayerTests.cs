/*
 * Drives the meditation and music players and checks both what they show and which commands reach
 * a recording audio service. OpenMeditation and OpenMusic set the service's track, clear the
 * record, open the page and then report that playback started; a test usually clears the calls
 * again just before the step it looks at. Play mode is stored per user and the current item and
 * clock are static, so they outlive a single page. Time passes only as the scene is stepped.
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

/// <summary>The meditation and music players against a recording service and the packaged catalogues.</summary>
public sealed class AudioPlayerTests : IDisposable
{
    private readonly MusicScene s;

    public AudioPlayerTests() : this(false) { }

    private AudioPlayerTests(bool render)
    {
        s = new MusicScene(render);
        UserInfoModel.UserId = "u1";
        s.LoadContent();
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The record is cleared just before opening, so s.Calls() begins with the load: path, volume,
    /// mode. StartReport needs the page to be there and takes it out of its loading state.
    /// </summary>
    private MeditationNode OpenMeditation(int id = 101, int lengthMs = 600_000)
    {
        s.Service(lengthMs: lengthMs, index: 0);
        s.Clear();
        MeditationNode.OpenNode(id, 0, true);
        s.Screen.StepSeconds(0.5);
        var node = s.Node<MeditationNode>()!;
        s.StartReport();
        return node;
    }

    private MusicNode OpenMusic(int id = 301, int lengthMs = 600_000)
    {
        s.Service(lengthMs: lengthMs, index: 0);
        s.Clear();
        MusicNode.OpenNode(id, 0, true);
        s.Screen.StepSeconds(0.5);
        var node = s.Node<MusicNode>()!;
        s.StartReport();
        return node;
    }

    [Fact]
    public void ANonMemberGetsThePlaylistOfFreeItemsAndAVipItemOpensTheMemberCentre()
    {
        var node = OpenMeditation(101);
        // A non-member's playlist leaves out the VIP items, while the static catalogue keeps all
        // four of the category.
        Assert.Equal([101, 102], node.curCatalogueDatas.Select(d => d.id));
        Assert.Equal(4, MeditationNode.catalogueDatas.Count);
        var load = s.Calls().Take(3).ToList();
        // The whole playlist goes to the service in one call: the addresses joined by "||", then
        // the index to start at.
        Assert.Equal("SetMusicPath(" + MeditationManager.Instance.GetAudioUrlForId(101) + "||" + MeditationManager.Instance.GetAudioUrlForId(102) + ",0)", load[0]);
        Assert.Equal(["SetVolume(1.0)", "SetMusicModel(2)"], load.Skip(1));
        Assert.Equal((false, 600.0), (node.IsPause, node.timer!.TotalTime));
        Assert.Equal(("晚安身体扫描", "从头到脚放松每一处紧绷"), (node.titleText!.text, node.desText!.text));

        // Cleared so that the last check sees only the second opening, which must load nothing.
        s.Plugin.Calls.Clear();
        MeditationNode.OpenNode(103, 0, true);
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(s.Node<MemberCenterNode>());
        Assert.DoesNotContain(s.Calls(), c => c.StartsWith("SetMusicPath", StringComparison.Ordinal));
    }

    [Fact]
    public void AMemberPlaysTheWholeCategory()
    {
        UserInfoModel.Instance.data!.isVip = true;
        var node = OpenMeditation(103);
        Assert.Equal([101, 102, 103, 104], node.curCatalogueDatas.Select(d => d.id));
        // The index counts within the member's full list, where 103 is third.
        Assert.Equal(2, node.CurPayIndex);
    }

    /// <summary>
    /// The index is the place in the two free items. CatalogueOnce moves on from 0 but stops at 1,
    /// the last; CatalogueLoop wraps from 1 back to 101. Only SingleOnce sends commands when it
    /// stops; the other four cases must send none.
    /// </summary>
    [Theory]
    [InlineData(PlayModelEnum.SingleOnce, 0, "stopped", 101)]
    [InlineData(PlayModelEnum.CatalogueOnce, 1, "stopped quietly", 102)]
    [InlineData(PlayModelEnum.CatalogueOnce, 0, "next", 102)]
    [InlineData(PlayModelEnum.CatalogueLoop, 1, "next", 101)]
    [InlineData(PlayModelEnum.SingleLoop, 0, "again", 101)]
    public void AtTheEndOfATrackTheModeDecides(PlayModelEnum mode, int index, string outcome, int shownId)
    {
        var node = OpenMeditation(101, lengthMs: 3_000);
        node.ChangeMeditation(node.curCatalogueDatas[index]);
        node.ChangePlayModel(mode);
        node.StartAudio();
        s.Plugin.Calls.Clear();
        // 3.2 seconds takes the three-second track just past its end.
        s.Screen.StepSeconds(3.2);
        Assert.Equal(outcome == "stopped" ? ["PauseMusic()", "StopMusic()", "ClearTimer()"] : [], s.Commands());
        Assert.Equal(outcome.StartsWith("stopped", StringComparison.Ordinal), node.IsStop && node.IsPause);
        Assert.Equal(shownId, MeditationNode.curMeditationData!.id);
        Assert.Equal(!node.IsPause, node.btnPause!.activeSelf);
        Assert.Equal(node.IsPause, node.btnPlay!.activeSelf);
    }

    [Fact]
    public void TheLeaveDialogGoesWhenTheAudioEndsUnderIt()
    {
        var node = OpenMeditation(101, lengthMs: 3_000);
        node.ChangeMeditation(node.curCatalogueDatas[0]);
        node.ChangePlayModel(PlayModelEnum.SingleOnce);
        node.StartAudio();
        // Closing while audio plays asks first, so the page stays open under the dialog.
        node.Close();
        s.Screen.StepSeconds(0.5);
        Assert.Single(MusicScene.Tips());

        // The track runs on under the dialog and ends in this step; with nothing left playing the
        // question has no point and must go.
        s.Screen.StepSeconds(3.2);
        Assert.True(node.IsStop && node.btnPlay!.activeSelf);
        Assert.Empty(MusicScene.Tips());
        // The page stays; closing it now asks nothing.
        Assert.NotNull(s.Node<MeditationNode>());
        node.Close();
        s.Screen.StepSeconds(0.5);
        Assert.Empty(MusicScene.Tips());
        Assert.Null(s.Node<MeditationNode>());
    }

    [Fact]
    public void ThePlayModeCycleIsKeptPerUser()
    {
        var node = OpenMusic();
        s.Plugin.Calls.Clear();
        s.Screen.Click(node.btnChangeModel!);
        s.Screen.Click(node.btnChangeModel!);
        // The cycle begins at 2, so two clicks lead through 1 to 0.
        Assert.Equal(["SetMusicModel(1)", "SetMusicModel(0)"], s.Commands());
        Assert.True(node.singleOnce!.activeSelf && !node.singleLoop!.activeSelf && !node.catalogueOnce!.activeSelf);
        node.DestroyNode();
        s.Screen.Step();

        // The third call of a load sets the mode, so index 2 tells which one was restored. Let
        // reads the calls after OpenMusic has returned.
        Assert.Equal("SetMusicModel(0)", OpenMusic().Let(_ => s.Calls()[2]));
        s.Node<MusicNode>()!.DestroyNode();
        s.Screen.Step();
        // The second user has nothing stored and gets the first mode of the cycle, not the one u1
        // chose.
        UserInfoModel.UserId = "u2";
        Assert.Equal("SetMusicModel(2)", OpenMusic().Let(_ => s.Calls()[2]));

        // A stored index past a shorter cycle starts the cycle again.
        Preferences.SetInt("u2_MusicPlayModelIndex", 7);
        s.Node<MusicNode>()!.DestroyNode();
        s.Screen.Step();
        Assert.Equal("SetMusicModel(2)", OpenMusic().Let(_ => s.Calls()[2]));
    }

    [Fact]
    public void ASliderReleaseWhilePausedResumesAtWholeSeconds()
    {
        var node = OpenMusic(lengthMs: 100_000);
        s.Screen.Click(node.btnPause!);
        Assert.True(node.IsPause);
        s.Plugin.Calls.Clear();
        var slider = node.slider!;
        var l = PyxoEventListener.Get(slider.gameObject)!;
        l.onDown!(slider.gameObject);
        slider.value = 0.375f;
        l.onUp!(slider.gameObject);
        // 0.375 of 100 seconds is 37.5, cut to 37 whole seconds and sent as 37000 ms. Playback
        // resumes before the seek.
        Assert.Equal(["PlayMusic()", "SeekToPosition(37000)"], s.Commands());
        Assert.False(node.IsPause);
    }

    [Fact]
    public void BackFromTheBackgroundThePlayerShowsTheItemTheServiceMovedTo()
    {
        UserInfoModel.Instance.data!.isVip = true;
        var node = OpenMeditation(101);
        GlobalActionManager.Instance.InvokeAppPause(true);
        // The service changes while the app is away. On return the page has to take item, length
        // and position from it: index 2 is 103 in a member's list, and 12,000 ms is 12 seconds.
        s.Service(lengthMs: 300_000, positionMs: 12_000, index: 2);
        GlobalActionManager.Instance.InvokeAppPause(false);
        Assert.Equal((103, 300.0), (MeditationNode.curMeditationData!.id, node.timer!.TotalTime));
        s.Screen.StepSeconds(0.2);
        Assert.InRange(node.timer.CurTime, 12, 12.3);

        // Playback ended away: the stopped state, slider at 0.
        GlobalActionManager.Instance.InvokeAppPause(true);
        s.Service(lengthMs: 300_000, index: 3, playing: false);
        GlobalActionManager.Instance.InvokeAppPause(false);
        Assert.True(node.IsStop && node.btnPlay!.activeSelf);
        Assert.Equal((104, 0f), (MeditationNode.curMeditationData!.id, node.slider!.value));
    }

    [Fact]
    public void ControlsHideAfterFiveSecondsOfPlayingAndNeverWhilePaused()
    {
        var node = OpenMeditation();
        var group = node.contentCanvasGroup!;
        // At 4.5 seconds the controls are still full, at 5.7 they are fading, and at 6.7 they are
        // gone.
        s.Screen.StepSeconds(4.5);
        Assert.Equal(1, group.alpha);
        s.Screen.StepSeconds(1.2);
        Assert.True(group.alpha < 1);
        s.Screen.StepSeconds(1);
        Assert.Equal(0, group.alpha);

        // The countdown is restarted before the pause, and eight paused seconds, well past the
        // limit, must leave the controls fully visible.
        node.ResetHideCountdown();
        node.PauseAudio();
        s.Screen.StepSeconds(8);
        Assert.Equal(1, group.alpha);
    }

    [Fact]
    public void AServiceThatNeverReportsTheStartGivesTheControlsBackAfterTwentySeconds()
    {
        // The page is opened by hand because OpenMeditation would report the start, which is just
        // what must not happen here.
        s.Clear();
        MeditationNode.OpenNode(101, 0, true);
        s.Screen.StepSeconds(0.5);
        var node = s.Node<MeditationNode>()!;
        Assert.Equal((1f, false), (node.loading!.alpha, node.btnOptionContent!.activeSelf));
        // This makes 19.5 seconds since opening, still under the limit; the next step reaches 20.5
        // and passes it.
        s.Screen.StepSeconds(19);
        Assert.Equal(1, node.loading.alpha);
        s.Screen.StepSeconds(1);
        Assert.Equal((0f, true, true), (node.loading.alpha, node.btnOptionContent.activeSelf, node.btnPlay!.activeSelf));
        Assert.Equal(0, node.slider!.value);

        s.Plugin.Calls.Clear();
        s.Screen.Click(node.btnPlay);
        // After giving up, play has to load the playlist again and not merely resume.
        Assert.StartsWith("SetMusicPath(", s.Commands()[0]);
    }

    [Fact]
    public void MinimisingTheMusicPlayerWithTwelveOfThirtyMinutesLeftAndComingBack()
    {
        var node = OpenMusic();
        var clock = node.clockWindow!.timer!;
        MusicNode.curClockData = MusicManager.Instance.clockDatas[2];
        clock.StartTimer(-1800, null);
        // The clock counts down in seconds, so 720 means twelve minutes left of the 1800.
        clock.Seek(720);
        node.Close();
        s.Screen.StepSeconds(0.3);
        s.Answer(true);
        var data = node.musicHoverData!;
        Assert.Equal((MusicType.Music, -1800f, 2), (data.musicType, data.maxTime, data.timeIndex));
        // The clock ran on a little while the page closed, so the value lies just under 720.
        Assert.InRange(data.curTime, 719, 720);
        Assert.Equal(2, data.musicCount);

        // As the mini-player does on a tap.
        data.channelIndex = 301;
        s.Plugin.Calls.Clear();
        MusicNode.OpenNode(data);
        s.Screen.StepSeconds(0.5);
        var back = s.Node<MusicNode>()!;
        // The track kept playing while minimised, so coming back must send nothing that would load
        // or restart it.
        Assert.Empty(s.Commands());
        Assert.Equal((false, false), (back.IsPause, back.IsStop));
        // The clock goes on from the time left in the hover data and does not start again at
        // thirty minutes.
        Assert.InRange(back.clockWindow!.timer!.CurTime, 719, 720);
        Assert.Same(MusicManager.Instance.clockDatas[2], MusicNode.curClockData);
    }
}

internal static class Lets
{
    /// <summary>
    /// Passes the value through a function, so a test can open a page and read its result in one
    /// expression.
    /// </summary>
    public static TR Let<T, TR>(this T value, Func<T, TR> f) => f(value);
}
