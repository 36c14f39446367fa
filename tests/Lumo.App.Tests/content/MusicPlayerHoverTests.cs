/*
 * Tests the small disc on the home page that takes over when a player page is minimised. A player
 * hands over a MusicHoverData through GlobalActionManager; the disc then takes the current index,
 * length and position from the music service and runs two timers, a ring for the item and a
 * countdown for the sleep clock. From there it can reopen the player, stop at the end of a
 * playlist or hide. The tests send those global actions or call the disc's pointer methods, then
 * compare the service's commands with what is shown.
 */
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.UI;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The home node's mini-player against a recording service.</summary>
public sealed class MusicPlayerHoverTests : IDisposable
{
    private readonly MusicScene s = new();
    private readonly MusicPlayerHover hover;

    public MusicPlayerHoverTests()
    {
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        s.Screen.StepSeconds(0.5);
        hover = home.MinimizedPlayNode!;
        // Opening the home page may itself call the service, so the record starts empty here.
        s.Clear();
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Builds a playlist whose item ids equal their indexes, so a service index of 7 means the item
    /// with id 7. A maxTime of 0 stands for no sleep clock; a running one has a negative maxTime
    /// and the seconds left in curTime.
    /// </summary>
    private static MusicHoverData Music(int count = 10, float maxTime = 0, float curTime = 0, PlayModelEnum mode = PlayModelEnum.CatalogueLoop) => new()
    {
        musicType = MusicType.Music,
        playModelEnum = mode,
        musicCount = count,
        singleMusicDatas = Enumerable.Range(0, count).Select(i => new SingleMusicData { id = i }).ToList(),
        maxTime = maxTime,
        curTime = curTime,
    };

    private void Minimise(MusicHoverData data)
    {
        GlobalActionManager.Instance.InvokMusicHoverDataAction(data, true, false);
        s.Screen.Step();
    }

    /// <summary>
    /// Hidden means more than transparent: the disc must also let pointer input through, so the
    /// three conditions are checked together.
    /// </summary>
    private bool Shown => hover.isPlaying && hover.canvasGroup!.alpha == 1 && hover.canvasGroup.blocksRaycasts;

    [Fact]
    public void HiddenAtStartAndShownWithTheKindsIconWhenAPlayerIsMinimised()
    {
        Assert.False(Shown);
        Assert.True(hover.IsStop && hover.IsPause);
        Assert.DoesNotContain(hover, Lumo.App.UI.InputUtils.uis);

        s.Service(lengthMs: 200_000, index: 3);
        Minimise(Music());
        Assert.True(Shown);
        // The handed-over data set no index; 3 comes from the service, as does the length, 200000
        // ms turned into 200 seconds.
        Assert.Equal(3, hover.musicData!.playIndex);
        Assert.True(hover.m_ImgTypes[(int)MusicType.Music].activeSelf);
        Assert.Equal(200, hover.timer!.TotalTime);
        Assert.False(hover.clockTimer!.IsInit);

        // A kind without an icon keeps the last one.
        Minimise(new MusicHoverData { musicType = (MusicType)9 });
        Assert.True(hover.m_ImgTypes[(int)MusicType.Music].activeSelf);
    }

    [Fact]
    public void TheClockStartsFromTheTotalAndIsSoughtToTheHandedOverTimeATenthLater()
    {
        s.Service(lengthMs: 600_000, positionMs: 42_000);
        // Sent without the frame that Minimise steps, so the countdown can be seen at its full
        // 1800 seconds before it is moved to the 1200 handed over.
        GlobalActionManager.Instance.InvokMusicHoverDataAction(Music(maxTime: -1800, curTime: 1200), true, false);
        Assert.Equal(-1800.0, hover.clockTimer!.TotalTime);
        Assert.InRange(hover.clockTimer.CurTime, 1799.9, 1800);
        // Just over the tenth of a second after which both the countdown and the item's ring are
        // moved to their real positions.
        s.Screen.StepSeconds(0.125);
        Assert.InRange(hover.clockTimer.CurTime, 1199.9, 1200);
        Assert.InRange(hover.timer!.CurTime, 42, 42.1);
    }

    /// <summary>
    /// A press of 0.25 seconds without movement counts as a click and reopens the player. One of
    /// 0.31 seconds is too long, and one that moved the disc is a drag however short it was.
    /// </summary>
    [Theory]
    [InlineData(0.25, false, true)]
    [InlineData(0.31, false, false)]
    [InlineData(0.1, true, false)]
    public void OnlyAQuickPointerUpInPlaceReopens(double held, bool moved, bool reopened)
    {
        s.LoadContent(pictures: false);
        var list = MusicManager.Instance.GetDataForsType("自然白噪音");
        GlobalActionManager.Instance.InvokMusicHoverDataAction(new MusicHoverData { musicType = MusicType.Music, musicCount = list.Count, singleMusicDatas = list }, true, false);
        s.Screen.Step();
        hover.BeginFunc();
        s.Screen.StepSeconds(held);
        if (moved) ((Lumo.Host.RectTransform)hover.transform).anchoredPosition += new System.Numerics.Vector2(30, 0);
        hover.DragEndFunc();
        // Reopening hands the audio back to the player page and hides the disc, so a disc still
        // shown means the press did not count.
        Assert.Equal(!reopened, Shown);
        // The start time and place of the press are reset in the refused cases too, so they cannot
        // affect the next press.
        Assert.Equal((0f, System.Numerics.Vector2.Zero), (hover.m_NowTime, hover.m_NowPos));
    }

    [Fact]
    public void TheCheckAnswersTrueOnlyForThePlayingItemAndOtherwiseClearsTheStopTimer()
    {
        // With nothing minimised the answer is false and the service is not even asked.
        Assert.False(GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Music, 7));
        Assert.Empty(s.Calls());

        s.Service(index: 7);
        Minimise(Music());
        s.Plugin.Calls.Clear();
        // Another item, or the same number in another kind of content, does not match: the answer
        // is false, and the audio and the disc carry on.
        Assert.False(GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Music, 8));
        Assert.False(GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Meditaion, 7));
        Assert.Empty(s.Commands());
        Assert.True(Shown);

        // Item 7 is not in the catalogue: no player can take the audio back, so it stops with the disc.
        s.Plugin.Calls.Clear();
        Assert.True(GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Music, 7));
        Assert.Equal(["PauseMusic()", "StopMusic()", "ClearTimer()"], s.Commands());
        Assert.False(Shown);
    }

    [Theory]
    [InlineData(MusicType.Music)]
    [InlineData(MusicType.Meditaion)]
    public void AMembersOnlyItemAfterTheMembershipEndedOpensTheMemberCentreAndStopsTheAudio(MusicType kind)
    {
        s.LoadContent(pictures: false);
        Assert.False(Lumo.App.Account.UserInfoModel.IsVip);
        // The playlist consists of one members' item, and the service's index 0 points at it, so
        // reopening runs into the membership check for either kind.
        var data = kind == MusicType.Music
            ? new MusicHoverData { musicType = kind, musicCount = 1, singleMusicDatas = [MusicManager.Instance.datas.Values.First(d => d.isVip)] }
            : new MusicHoverData { musicType = kind, musicCount = 1, singleMeditationDatas = [MeditationManager.Instance.datas.Values.First(d => d.isVip)] };
        s.Service(index: 0);
        GlobalActionManager.Instance.InvokMusicHoverDataAction(data, true, false);
        s.Screen.Step();
        s.Plugin.Calls.Clear();
        hover.EnterMusicFunc();
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(s.Node<Lumo.App.Commerce.MemberCenterNode>());
        Assert.Null(s.Node<MusicNode>());
        Assert.Null(s.Node<MeditationNode>());
        // No player page takes the audio back here, so it has to be stopped, or it would go on
        // with no control on screen.
        Assert.Contains("StopMusic()", s.Commands());
        Assert.False(Shown);
    }

    [Fact]
    public void AReopenPastThePlaylistFindsNoItemAndStopsTheAudio()
    {
        s.LoadContent(pictures: false);
        var list = MeditationManager.Instance.GetDataForsType("睡前放松").Take(2).ToList();
        // The service reports index 5 while the playlist has two items. The reopen must cope with
        // an index out of range by ending the audio rather than opening a page.
        s.Service(index: 5);
        GlobalActionManager.Instance.InvokMusicHoverDataAction(new MusicHoverData { musicType = MusicType.Meditaion, musicCount = 2, singleMeditationDatas = list }, true, false);
        s.Screen.Step();
        s.Plugin.Calls.Clear();
        hover.EnterMusicFunc();
        s.Screen.StepSeconds(0.5);
        Assert.Null(s.Node<MeditationNode>());
        Assert.Equal(["PauseMusic()", "StopMusic()", "ClearTimer()"], s.Commands());
        Assert.False(Shown);
    }

    /// <summary>
    /// Of five items, index 4 is the last. Playing the catalogue once stops there but goes on after
    /// index 3, a single item played once stops at any index, and the loop carries on from the
    /// last.
    /// </summary>
    [Theory]
    [InlineData(PlayModelEnum.CatalogueOnce, 4, true)]
    [InlineData(PlayModelEnum.CatalogueOnce, 3, false)]
    [InlineData(PlayModelEnum.SingleOnce, 0, true)]
    [InlineData(PlayModelEnum.CatalogueLoop, 4, false)]
    public void AtTheEndOfAnItemTheModeSaysWhetherTheRingRestartsOrTheDiscStops(PlayModelEnum mode, int index, bool stops)
    {
        s.Service(lengthMs: 2_000, index: index);
        Minimise(Music(count: 5, mode: mode));
        s.Plugin.Calls.Clear();
        // Passes the end of the 2000 ms item by a tenth of a second, so a restarted ring must read
        // between 0 and 0.2.
        s.Screen.StepSeconds(2.1);
        Assert.Equal(stops ? ["PauseMusic()", "StopMusic()", "ClearTimer()"] : [], s.Commands());
        Assert.Equal(!stops, Shown);
        // Where play goes on, the service changes item by itself: the disc sends no command and
        // just restarts its ring.
        if (!stops) Assert.InRange(hover.timer!.CurTime, 0, 0.2);
    }

    [Fact]
    public void BackFromTheBackgroundTheClockMovesOnAndANewItemRestartsTheRing()
    {
        s.Service(lengthMs: 600_000, positionMs: 1_000, index: 2);
        Minimise(Music(maxTime: -1800, curTime: 1000));
        s.Screen.StepSeconds(0.125);
        s.SetNow(2_000_000);
        GlobalActionManager.Instance.InvokeAppPause(true);
        // The clock moves 300 seconds while the app is away, so the countdown falls from 1000 to
        // about 700. The service has meanwhile gone from item 2 to item 4, whose length and
        // position the ring takes over.
        s.SetNow(2_000_300);
        s.Service(lengthMs: 400_000, positionMs: 5_000, index: 4);
        GlobalActionManager.Instance.InvokeAppPause(false);
        Assert.InRange(hover.clockTimer!.CurTime, 699, 700);
        Assert.Equal((4, 400.0), (hover.musicData!.playIndex, hover.timer!.TotalTime));
        s.Screen.StepSeconds(0.125);
        Assert.InRange(hover.timer.CurTime, 5, 5.1);

        // A service that ended away hides the disc.
        GlobalActionManager.Instance.InvokeAppPause(true);
        s.Service(playing: false);
        GlobalActionManager.Instance.InvokeAppPause(false);
        Assert.False(Shown);
    }

    [Fact]
    public void AHideWithStopStopsTheServiceAndTheClocksEndHidesWithout()
    {
        Minimise(Music());
        s.Plugin.Calls.Clear();
        GlobalActionManager.Instance.InvokMusicHoverDataAction(null, false, true);
        Assert.Equal(["PauseMusic()", "StopMusic()", "ClearTimer()"], s.Commands());
        Assert.Null(hover.musicData);

        // A 60 second clock with one second left: it is moved to that second after a tenth, then
        // runs out during the steps below.
        Minimise(Music(maxTime: -60, curTime: 1));
        s.Screen.StepSeconds(0.5);
        s.Plugin.Calls.Clear();
        s.Screen.StepSeconds(1);
        Assert.False(Shown);
        // When the countdown ends the disc merely hides and sends nothing, unlike a hide with the
        // stop flag set, which sends the three stopping commands.
        Assert.Empty(s.Commands());
    }
}
