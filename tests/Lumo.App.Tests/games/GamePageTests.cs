using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>
/// The game page and its run on the test bundle's stand-in game (a heart game, targets 1500, 3000,
/// 5000): tutorial, target popup, clock, pause menu, time-up and the result page, with the widgets.
/// </summary>
public sealed class GamePageTests : IClassFixture<GateStandIn>, IDisposable
{
    /// <summary>
    /// The literals "Game92TeachPlay", "Game92bgm1" and the 92 in the table rows and paths below
    /// all repeat this id, so they must change together with it.
    /// </summary>
    private const int GameId = GameScene.FrameGame;
    /// <summary>
    /// UseFrameGames copies game 2's music to this path in the server's content folder, so the
    /// page's download finds a file there.
    /// </summary>
    private const string BgmPath = "/lumo/Assets/Game/SingleGame/Game92/Bgms/bgm1.mp3";
    // Enter clip 0.3 s, 2 s, leave clip 0.25 s, with a few frames to spare.
    private const double PopupSeconds = 3.0;

    /// <summary>
    /// Owned by the test instance: made in the constructor and disposed after the one test that
    /// xUnit runs on it.
    /// </summary>
    private readonly GameScene scene;

    /// <summary>
    /// The fixture outlives the test, and GameScene resets it for each one. The order matters:
    /// UseFrameGames puts the games into the tables and onto the server, and Boot then has the hub
    /// initialise with them and clears the journal, so each test starts counting requests from
    /// nothing.
    /// </summary>
    public GamePageTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn, render: true);
        scene.UseFrameGames();
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;
    private ScreenScene Screen => scene.Screen;
    private static SingleGameNode? Page => NodeManager.GetNode<SingleGameNode>();
    /// <summary>
    /// Read from the hub on every use, so after a replay it gives the new view. A test that needs
    /// the earlier view must keep it in a local first.
    /// </summary>
    private static SingleGameBase View => Hub.curGame!;
    private static Lumo.App.UI.Timer Clock => Page!.gameTimer!.timer!;

    /// <summary>
    /// Returns with the page in place but nothing clicked: the tutorial shows on a first play, the
    /// target popup when the tutorial count is already above zero or there is no tutorial to show.
    /// </summary>
    private SingleGameNode Open(GameModel mode = GameModel.Train, int gameId = GameId)
    {
        Hub.OpenGameNode(gameId, mode, false);
        // The page slides in first.
        Screen.StepSeconds(0.6);
        return Page!;
    }

    /// <summary>The first play with its tutorial closed at once, through the popup into play.</summary>
    private SingleGameNode Playing()
    {
        // Needs a game that has a tutorial and a count of zero, since it clicks the tutorial's
        // close button. The three seconds cover the popup's 0.3 + 2 + 0.25 = 2.55 s, so play has
        // been running for a little under half a second on return.
        var page = Open();
        Screen.Click(page.teachPanel!.btnCloseTeach!);
        Screen.StepSeconds(PopupSeconds);
        Assert.False(View.isPause);
        return page;
    }

    /// <summary>
    /// Counts since the journal was last cleared, which Boot does at its end.
    /// </summary>
    private int Fetches(string path) => scene.Server.Journal.Entries.Count(e => e.Path == path);

    /// <summary>
    /// Keeps the posting order, so a comparison with a list checks both which messages went out and
    /// their sequence; device and user track reports are already left out by Posted.
    /// </summary>
    private List<ProtoId> Sent() => scene.Posted().Select(m => m.ProtoId).ToList();

    [Fact]
    public void TheFirstPlayFetchesTheMusicAndOpensTheTutorial_ClosingItCountsAndStartsThePopupThenTheClock()
    {
        var page = Open();
        scene.Until(() => Fetches(BgmPath) == 1);
        Assert.True(page.teachPanel!.gameObject.activeSelf);
        // The clock is not even set up while the tutorial is open; closing the tutorial sets it up
        // paused, and the end of the popup releases it.
        Assert.False(Clock.IsInit);
        Assert.True(View.isPause);

        Screen.Click(page.teachPanel.btnCloseTeach!);
        Assert.Equal(1, Preferences.GetInt("Game92TeachPlay"));
        Assert.True(page.gameTarget!.gameObject.activeSelf);
        Assert.Equal("获得 <color=#FF5831>1500</color> 分", page.gameTarget.scoreText!.text);
        Assert.True(Clock.IsPause);

        // The close button and the back key do nothing while the popup shows.
        Screen.Click(page.btnClose!);
        Screen.Back();
        Assert.False(page.menu!.gameObject.activeSelf);

        // 0.3 s of entering and 2 s of holding make 2.3 s, so the leave clip is still to come and
        // play must still be paused. The next 0.7 s brings the total to 3.0 s, past the end at
        // 2.55 s.
        Screen.StepSeconds(2.3);
        Assert.True(View.isPause);
        Screen.StepSeconds(0.7);
        Assert.False(View.isPause);
        Assert.False(page.gameTarget.gameObject.activeSelf);
        Assert.False(Clock.IsPause);
        // The music already playing under its name is not fetched again at the first round.
        Screen.StepSeconds(0.5);
        Assert.Equal(1, Fetches(BgmPath));
        Assert.Equal("Game92bgm1", page.bgAudioScore!.gameObject.name);
    }

    [Fact]
    public void ASecondPlaySkipsTheTutorial()
    {
        Preferences.SetInt("Game92TeachPlay", 1);
        scene.Boot();
        var page = Open();
        Assert.False(page.teachPanel!.gameObject.activeSelf);
        Assert.True(page.gameTarget!.gameObject.activeSelf);
    }

    [Fact]
    public void ReplayFromTheMenuDestroysTheViewAndItsPanels_ZeroesTheScoreAndShowsThePopupAgain()
    {
        var page = Playing();
        var old = View;
        // An object of the test's own, registered with the view, shows that a replay also destroys
        // whatever the view lists in settlePanels.
        var panel = new SceneObject("EndPanel");
        old.settlePanels.Add(panel);
        // Gives the record a score and a finished round, so that the zeroes checked after the
        // replay are the result of a reset. 700 stays below the first target of 1500.
        old.AddScore(700);
        old.EndRound();

        // The back key opens the menu during play, as the close button does.
        Screen.Back();
        Assert.True(page.menu!.gameObject.activeSelf);
        Assert.True(View.isPause);
        Assert.True(Clock.IsPause);
        Screen.Click(page.menu.btnReplay!);
        Screen.Step(2);

        // The locals still hold references, so a null check would prove nothing; these objects
        // convert to bool, and the result is false once they are destroyed.
        Assert.False(old);
        Assert.False(panel);
        Assert.NotSame(old, View);
        Assert.Equal((0, 0, 0), (Hub.curGameData!.curScore, Hub.curGameData.curRound, Hub.curGameData.targetAddScore));
        Assert.False(page.teachPanel!.gameObject.activeSelf);
        Assert.True(page.gameTarget!.gameObject.activeSelf);
        Assert.False(page.menu.gameObject.activeSelf);
    }

    [Fact]
    public void QuitSavesTheSwitchesAndClosesThePageWithoutAResultOrAReport()
    {
        var page = Playing();
        // Drops what opening and playing posted, so the checks below see only what the quit sends.
        scene.Server.Journal.Clear();
        Screen.Click(page.btnClose!);
        Screen.Click(page.menu!.toggleAudio!.gameObject);
        Assert.True(SingleGameManager.IsMuteAudio);
        // With sounds muted, PlayAudio starts nothing and returns null, so a caller has to allow
        // for a missing source.
        Assert.Null(Hub.PlayAudio("click"));
        Screen.Click(page.menu.btnQuit!);
        Screen.StepSeconds(1);
        scene.Settle();

        Assert.Null(Page);
        Assert.Null(NodeManager.GetNode<GameSettleNode>());
        var sent = scene.Posted();
        Assert.DoesNotContain(ProtoId.ReportGameSettle, sent.Select(m => m.ProtoId));
        // Single is applied twice: exactly one save message, holding exactly one entry. Both
        // switches travel in that entry, including the music switch that was not touched.
        var save = Assert.Single(sent, m => m.ProtoId == ProtoId.ReportServerSave).ReportServerSave.Data.Single();
        Assert.Equal(("GameAudioSetting_Datas", """{"isMuteBgm":false,"isMuteAudio":true}"""), (save.Key, save.Value));
    }

    [Fact]
    public void TimeUpShowsTheTipThenStopsAndEnds_TapsDuringTheTipScoreNothing_ASecondEndIsIgnored()
    {
        // Replaces the whole table with one row and has to come before Boot. A GameTimer of -3
        // makes a run of three seconds, so the 3.1 s step below lands just after the clock reaches
        // 0.
        GameScene.Table("GameConfig", """[{"GameID": 92, "GameTimer": -3}]""");
        scene.Boot();
        var page = Playing();
        // Kept because the page is gone by the time EndGame is called on it again.
        var view = View;
        scene.Server.Journal.Clear();
        Screen.StepSeconds(3.1);
        Assert.True(page.gameTimer!.endTip!.gameObject.activeSelf);
        Assert.Equal(0, Clock.CurTime);
        Assert.True(view.isPause);
        // The menu stays shut during the tip: a replay from it would be ended by the old tip.
        Screen.Click(page.btnClose!);
        Assert.False(page.menu!.gameObject.activeSelf);
        Assert.True(page.bgAudioScore!.isPlaying);

        // Now 6.0 s after play began, about three seconds into the tip: the music has stopped. One
        // more second leaves time for the page to close and the result page to open.
        Screen.StepSeconds(2.9);
        Assert.False(page.bgAudioScore.isPlaying);
        Screen.StepSeconds(1);
        scene.Settle();
        Assert.NotNull(NodeManager.GetNode<GameSettleNode>());
        Assert.Null(Page);

        // A view that ends its run again changes nothing.
        view.EndGame(view.data!);
        scene.Settle();
        // The list covers both ends of the run, so the second EndGame must add neither another
        // save nor another settlement.
        Assert.Equal([ProtoId.ReportServerSave, ProtoId.ReportGameSettle], Sent());
        Assert.True(scene.Error("本局游戏已经结束,忽略重复的结束:92"));
    }

    /// <summary>
    /// Each mark is the bar's width times its target over the third target. At width 650: 650 *
    /// 1500 / 5000 = 195 and 650 * 3000 / 5000 = 390. At width 1100 the same shares give 330 and
    /// 660. A third target of 0 must not be divided by.
    /// </summary>
    public static TheoryData<float, int[], (float mark1, float mark2)> SliderWidths => new()
    {
        { 0, [1500, 3000, 5000], (195, 390) },
        { 1, [1500, 3000, 5000], (330, 660) },
        // Targets of 0 or less put both marks at the start.
        { 0, [100, 200, 0], (0, 0) },
    };

    [Theory]
    [MemberData(nameof(SliderWidths))]
    public void TheMarksSitAtTheirShareOfTheThirdTarget(float match, int[] targets, (float, float) marks)
    {
        // A static setting that picks the bar's width, 1100 for 1 and 650 for 0. It is set before
        // the page opens and put back to 0 at the end, because it outlives this scene.
        Main.canvasMatchMethod = match;
        GameScene.Table("GameConfig", $$"""[{"GameID": 92, "Target1Score": {{targets[0]}}, "Target2Score": {{targets[1]}}, "Target3Score": {{targets[2]}}}]""");
        scene.Boot();
        var slider = Open().gameTop!.topSlider!;
        Assert.Equal(match == 1 ? 1100 : 650, slider.rect!.rect.width);
        Assert.Equal(marks, (slider.point1!.rectTransform.anchoredPosition.X, slider.point2!.rectTransform.anchoredPosition.X));
        Main.canvasMatchMethod = 0;
    }

    /// <summary>
    /// The level follows the current score as long as that is at or above the first target: 3100 -
    /// 200 = 2900 falls back from level 2 to 1. Below the first target it is left alone: 1600 - 110
    /// = 1490 stays at level 1 although no mark is lit.
    /// </summary>
    public static TheoryData<int[], int, bool[]> Scores => new()
    {
        { [1500], 1, [true, false, false] },
        { [3000], 2, [true, true, false] },
        { [5000], 3, [true, true, true] },
        // A penalty below the first target keeps the level reached; the marks show the score.
        { [1600, -110], 1, [false, false, false] },
        { [3100, -200], 1, [true, false, false] },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void ScoresMoveTheLevelTheMarksAndTheBar(int[] adds, int level, bool[] lit)
    {
        var page = Playing();
        var levels = new List<int>();
        View.addScoreAction = levels.Add;
        foreach (var a in adds) View.AddScore(a);
        Screen.Step();

        var total = adds.Sum();
        var slider = page.gameTop!.topSlider!;
        Assert.Equal(level, Hub.curGameData!.targetAddScore);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), page.gameTop.scoreText!.text);
        // The bar fills by the share of the third target, held between 0 and 1: a score of 1500
        // gives 0.3 and 5000 fills it.
        Assert.Equal(Math.Clamp(total / 5000f, 0, 1), slider.slider!.value, 3);
        Assert.Equal(lit, new[] { slider.point1!.color == slider.selectColor, slider.point2!.color == slider.selectColor, slider.point3!.color == slider.selectColor });
    }

    [Fact]
    public void MutingTheMusicSilencesThePageSource_TheSettingIsSavedOnlyAtAMenuButton()
    {
        var page = Playing();
        scene.Server.Journal.Clear();
        Screen.Click(page.btnClose!);
        Screen.Click(page.menu!.toggleBgm!.gameObject);
        Assert.True(page.bgAudioScore!.mute);
        // Frames are run before checking for silence, so a save sent by the toggle would have
        // reached the journal by now.
        scene.Settle();
        Assert.Empty(Sent());
        Screen.Click(page.menu.btnPlay!);
        scene.Settle();
        Assert.Equal([ProtoId.ReportServerSave], Sent());
        Assert.False(View.isPause);
        Assert.False(Clock.IsPause);
    }

    [Fact]
    public void TheCountInShowsThreeTwoOneWithItsSoundThenGoesOn_ItStopsQuietlyWhenThePageGoes()
    {
        var page = Playing();
        var tip = page.gameTimer!.startTip!;
        var shown = new List<string>();
        var done = 0;
        page.gameTimer.StartTimerAction(() => done++);
        Assert.NotNull(AudioManager.Instance.soundASDict[SingleGameTimerStartTip.Sound].clip);
        // Bounded at 200 frames so that a count-in that never finishes fails the asserts instead
        // of hanging. The text is read before each step, which catches the first "3", and is added
        // only when it differs from the last one.
        for (var i = 0; i < 200 && done == 0; i++)
        {
            if (shown.Count == 0 || shown[^1] != tip.text!.text) shown.Add(tip.text!.text);
            Screen.Step();
        }
        Assert.Equal(["3", "2", "1"], shown);
        Assert.Equal(1, done);
        Assert.False(tip.gameObject.activeSelf);

        // Closed half a second in, then stepped well past the rest of the count: the callback must
        // not run for a page that is gone, so done stays at 1.
        page.gameTimer.StartTimerAction(() => done++);
        Screen.StepSeconds(0.5);
        page.Close();
        Screen.StepSeconds(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ATapDuringPlayLeavesARippleWhereItWent_ThePoolGrowsOnlyWhileAllArePlaying()
    {
        var page = Playing();
        Screen.Click(new System.Numerics.Vector2(540, 700));
        var ripple = Assert.Single(page.screenInputEffects);
        Assert.True(ripple.gameObject.activeSelf);
        // The ripple's position is not in the click's units: x 540 comes out as 270, compared to
        // one decimal.
        Assert.Equal(270, ripple.transform.position.X, 1);
        // The first ripple is still playing, so a second is made. After a further second both are
        // free, and the third tap reuses one, leaving the count at 2.
        Screen.Click(new System.Numerics.Vector2(300, 500));
        Assert.Equal(2, page.screenInputEffects.Count);
        Screen.StepSeconds(1);
        Screen.Click(new System.Numerics.Vector2(300, 500));
        Assert.Equal(2, page.screenInputEffects.Count);
    }

    // ---- the tutorial ----------------------------------------------------------------------------

    [Fact]
    public void StepsRunInOrderWithTheirTexts_TheEndShowsItsGroup_AStepDelayPendingAtReplayNeverRuns()
    {
        var page = Open();
        var teach = page.CurTeachItem!;
        var panel = page.teachPanel!;
        Assert.Equal("看一看每个泡泡的颜色", panel.teachDes!.text);
        teach.steps[0]!.EndStep();
        Assert.Equal("点一下和提示一样颜色的泡泡", panel.teachDes.text);
        teach.steps[1]!.EndStep();
        var ran = false;
        // Due after 1 s, while the test steps 1.5 s after the replay, so the action would have run
        // had RePlay not dropped it. RePlay also takes the tutorial back to step 0.
        teach.steps[2]!.DelayExecuteAction(1, () => ran = true);
        panel.RePlay();
        Screen.StepSeconds(1.5);
        Assert.False(ran);
        Assert.Equal(0, teach.curStepIndex);

        // A step the asset gave no text shows none.
        teach.stepDes.RemoveAt(2);
        teach.steps[0]!.EndStep();
        teach.steps[1]!.EndStep();
        Assert.Equal("", panel.teachDes.text);
        teach.steps[2]!.EndStep();
        Assert.Equal("好啦，快去试试吧。", panel.teachDes.text);
        Assert.True(panel.btnContent!.activeSelf);
        Assert.True(panel.btnReplay!.activeSelf);
        Assert.False(panel.btnPlay!.activeSelf);
        Screen.Click(panel.btnIKnow!);
        Assert.True(page.gameTarget!.gameObject.activeSelf);
    }

    [Fact]
    public void TheTopBarTutorialPausesAndResumesPlay_DuringThePopupItStartsNothing()
    {
        var page = Playing();
        Screen.Click(page.gameTop!.btnTeach!);
        Assert.True(View.isPause);
        Assert.True(Clock.IsPause);
        Screen.StepSeconds(1);
        Screen.Click(page.teachPanel!.btnCloseTeach!);
        Assert.False(View.isPause);
        Assert.False(Clock.IsPause);
        // Playing closed the tutorial once and the top bar's visit closed it again; both add to
        // the same count.
        Assert.Equal(2, Preferences.GetInt("Game92TeachPlay"));

        // Replayed: the popup shows; the tutorial opened and closed over it leaves the popup to start play.
        Hub.ReplayGame(false);
        Screen.Step(2);
        Screen.Click(page.gameTop.btnTeach!);
        // The popup's full time passes with the tutorial open, yet the view and the clock stay
        // paused. Closing the tutorial then lets play go on at once, with no second wait.
        Screen.StepSeconds(PopupSeconds);
        Assert.True(View.isPause);
        Assert.True(Clock.IsPause);
        Screen.Click(page.teachPanel.btnCloseTeach!);
        Assert.False(View.isPause);
        Assert.False(Clock.IsPause);
    }

    /// <summary>
    /// Channel, game and the alert's text. The same missing game asset gives a different text on
    /// "Test" and on "Official"; the "Test" row for it checks the text alone, since only the other
    /// two rows go on to confirm.
    /// </summary>
    public static TheoryData<string, int, string> MissingAssets => new()
    {
        { "Test", GameScene.FrameGameWithoutTutorial, "没有教学预设，快去搞吧" },
        { "Test", GameScene.FrameGameWithoutAssets, "没有游戏预设，快去搞吧" },
        { "Official", GameScene.FrameGameWithoutAssets, "游戏出问题啦，您想要反馈给我们吗？" },
    };

    [Theory]
    [MemberData(nameof(MissingAssets))]
    public void AMissingAssetOpensTheAlertOfItsChannel(string channel, int gameId, string text)
    {
        MiscUtils.channel = channel;
        Open(gameId: gameId);
        var tip = Assert.Single(GateScene.Tips());
        Assert.Equal(text, tip.text);
        if (gameId == GameScene.FrameGameWithoutTutorial)
        {
            // Its confirm counts the tutorial as seen and starts the run.
            tip.sure!();
            Assert.Equal(1, Preferences.GetInt("Game94TeachPlay"));
            Assert.True(Page!.gameTarget!.gameObject.activeSelf);
        }
        else if (channel != "Test")
        {
            // Its confirm opens the feedback page and the game page goes.
            tip.sure!();
            Screen.StepSeconds(1);
            Assert.NotNull(NodeManager.GetNode<FeedBackNode>());
            Assert.Null(Page);
        }
    }

    [Fact]
    public void WithoutATutorialOutsideTheTestChannelTheGameStarts_FromTheTopBarItGoesOnPlaying()
    {
        MiscUtils.channel = "Official";
        var page = Open(gameId: GameScene.FrameGameWithoutTutorial);
        Assert.Empty(GateScene.Tips());
        Assert.True(page.gameTarget!.gameObject.activeSelf);
        Screen.StepSeconds(PopupSeconds);
        Assert.False(View.isPause);
        Screen.Click(page.gameTop!.btnTeach!);
        Assert.False(View.isPause);
        Assert.False(Clock.IsPause);
        // No tutorial was shown, so neither the start nor the top bar's button may count one as
        // seen.
        Assert.Equal(0, Preferences.GetInt("Game94TeachPlay"));
    }

    // ---- the view's record ---------------------------------------------------------------------

    /// <summary>A game's own record type with a field of its own.</summary>
    public sealed class OwnRecord : SingleGameData
    {
        public int level;
    }

    [Fact]
    public void AnOlderStoredRecordKeepsItsOwnFieldsButTakesTheTableTargetsAndClock()
    {
        // Stored before Boot, so that the hub's restore can find it. Every field that the table
        // also defines has a different value here, which shows the source of each one in the check
        // below.
        Preferences.SetString(SyncDataManager.LocalKey("Game_92_Data"), """{"gameId":92,"level":7,"target1Score":10,"target2Score":20,"target3Score":30,"gameTimer":-5,"maxHistoryScore":900}""");
        scene.Boot();
        Open();
        var own = View.SetData<OwnRecord>();
        // Level 7 and the best score of 900 come from the stored record; the targets and the clock
        // of -60 come from the table, replacing 10, 20, 30 and -5. The typed record also becomes
        // the hub's current one, so later changes reach the same object.
        Assert.Equal((7, 1500, 3000, 5000, -60f, 900), (own.level, own.target1Score, own.target2Score, own.target3Score, own.gameTimer, own.maxHistoryScore));
        Assert.Same(own, Hub.curGameData);
    }

    // ---- goldens -------------------------------------------------------------------------------

    [Fact]
    public void ThePageAsDrawn_MidRunPopupMenuAndTutorialEnd()
    {
        // One continuous run in which each picture starts from the state the previous one left, so
        // adding or moving a step changes all the later pictures. The comparison allows a
        // tolerance of 8 and a differing share of 0.001, a tenth of a percent.
        var page = Open();
        foreach (var i in new[] { 0, 1, 2 }) page.CurTeachItem!.steps[i]!.EndStep();
        Screen.Step(2);
        GoldenImage.AssertMatches(Screen.Picture(), "game-tutorial-end", tolerance: 8, maxDifferingShare: 0.001);

        Screen.Click(page.teachPanel!.btnIKnow!);
        // 0.6 s is past the 0.3 s enter clip and well inside the 2 s hold, so the popup is drawn
        // at rest.
        Screen.StepSeconds(0.6);
        GoldenImage.AssertMatches(Screen.Picture(), "game-target-popup", tolerance: 8, maxDifferingShare: 0.001);

        Screen.StepSeconds(PopupSeconds);
        View.AddScore(1800);
        Screen.StepSeconds(12);
        GoldenImage.AssertMatches(Screen.Picture(), "game-page", tolerance: 8, maxDifferingShare: 0.001);

        Screen.Click(page.btnClose!);
        Screen.Step(2);
        GoldenImage.AssertMatches(Screen.Picture(), "game-menu", tolerance: 8, maxDifferingShare: 0.001);
    }
}
