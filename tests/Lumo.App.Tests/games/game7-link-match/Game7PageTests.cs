using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 7 on its own bundle against the stand-in: the board as drawn, a board played out by taps, the island panel.</summary>
public sealed class Game7PageTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public Game7PageTests(GateStandIn standIn) => scene = GameScene.ForGamePage(standIn, 7);

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;
    /// <summary>
    /// Looked up on every use, because tests open the page after the scene has been built.
    /// </summary>
    private static SingleGameNode? Page => NodeManager.GetNode<SingleGameNode>();
    private static Game7Manager M => Game7Manager.Instance;

    /// <summary>Opens game 7 with its draws seeded and waits until the board takes taps.</summary>
    private Game7 Playing(GameModel mode = GameModel.Train, Action<Game7>? before = null)
    {
        Hub.OpenGameNode(7, mode, false);
        scene.Screen.Step(1);
        var view = (Game7)Hub.curGame!;
        view.random = new Random(21);
        before?.Invoke(view);
        // The view opened before the seed: a board of the seeded source.
        view.BuildBoard();
        // The 35 items are all cells of the 5 × 7 board, empty ones included; level 1 fills 18 of
        // them. The message lists the flags that can hold taps back, so a timeout shows which one
        // stuck.
        Assert.True(scene.Until(() => view.curItems.Count == 35 && view.TakesTaps, 900), $"items {view.curItems.Count} link {view.isLink} busy {view.isBusy} pause {view.isPause} stop {view.isStop} end {view.isEnding} checking {M.IsChecking}\n" + string.Join("\n", scene.Screen.Logs.Where(l => l.type != LogType.Log).Select(l => l.message).Take(20)));
        // Every tile has faded in.
        Assert.True(scene.Until(() => view.curItems.All(v => v.isEmpty || v.canvasGroup!.alpha >= 1), 300));
        scene.Screen.StepSeconds(0.2);
        return view;
    }

    private void Tap(Game7 view, Vector2Int pos) => scene.Screen.Click(view.borderItemDic[pos].btn!);

    /// <summary>Taps the pair the last check found, and waits until the board takes taps again or the run ends.</summary>
    private void LinkHintedPair(Game7 view)
    {
        // Both cells are read before the first tap, since the check that follows a link fills
        // tipDatas anew.
        var (a, b) = (M.tipDatas[0].pos, M.tipDatas[1].pos);
        Tap(view, a);
        Tap(view, b);
        // The last pair ends the run instead of giving the board back, so waiting for taps alone
        // would run into the limit.
        Assert.True(scene.Until(() => view.TakesTaps || view.isEnding, 900));
    }

    [Fact]
    public void TheBoardWithALinkDrawn()
    {
        var view = Playing();
        var (a, b) = (M.tipDatas[0].pos, M.tipDatas[1].pos);
        Tap(view, a);
        Tap(view, b);
        // The link counts as made at the second tap, before any segment is drawn.
        Assert.True(view.isLink);
        // The drawing goes one cell a frame; its segments then stay 0.2 s.
        scene.Screen.Step(8);
        Assert.Contains(view.borderItemDic.Values, v => v.lineUp!.activeSelf || v.lineRight!.activeSelf || v.lineLeft!.activeSelf || v.lineDown!.activeSelf);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game7-link", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void ALevelOneBoardPlayedOutEndsInTheIslandPanelAndTheServerKeepsTheRecord()
    {
        var view = Playing();
        // Level 1 deals 9 pairs out of 6 kinds.
        Assert.Equal((9, 6), (view.curRound, view.curLibraryIndex));
        while (!view.isEnding) LinkHintedPair(view);
        // Each pair brings 20 points and 2 people, so 9 pairs make 180 and 18, and clearing the
        // board moves level 1 to 2.
        Assert.Equal((180, 18, 2), (view.gameData!.curScore, view.gameData.people, view.gameData.curLevel));
        Assert.True(scene.Until(() => view.settlePanel!.tip2!.activeSelf, 900));
        scene.Screen.StepSeconds(1.2);
        // One cleared board gives 1 of the 10 experience an island needs, which leaves 9 to go.
        Assert.Equal(("18", "1", "9", "1/10"), (view.settlePanel!.peopleText!.text, view.settlePanel.unlockIslandText!.text,
            view.settlePanel.nextIslandUpExpText!.text, view.settlePanel.islandTotalExpText!.text));
        Assert.True(view.settlePanel.unknowIslandTag!.activeSelf);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 900));
        // The run's save goes up after the settlement: wait for the server to hold the finished level.
        Assert.True(scene.Until(() => scene.Stored("Game_7_Data")?["maxHistoryScore"] is { } best && (int)best == 180), "stored " + scene.Stored("Game_7_Data")?.ToJsonString());
        var stored = scene.Stored("Game_7_Data")!;
        Assert.Equal((2, 18, 180), ((int)stored["curLevel"]!, (int)stored["people"]!, (int)stored["maxHistoryScore"]!));
        // The server writes a note when it refuses a score, so an empty list means the 180 was
        // accepted.
        Assert.Empty(scene.Server.State.Games.GameNotes);
        // Nothing on the way threw: no tile starts a routine after it has gone.
        Assert.Empty(scene.Screen.Logs.Where(l => l.message.Contains("Routine cannot start", StringComparison.Ordinal)).Select(l => l.message));
    }

    [Fact]
    public void AForgedScoreIsRefused()
    {
        var view = Playing();
        while (!view.isEnding) LinkHintedPair(view);
        // The run is over but not yet settled, so the total sent is 190 where the nine pairs
        // earned 180.
        view.gameData!.curScore += 10;
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 900));
        scene.Settle();
        Assert.Contains(scene.Server.State.Games.GameNotes, n => n.Contains("190", StringComparison.Ordinal));
        // A refused score also keeps the save from being stored.
        Assert.Null(scene.Stored("Game_7_Data"));
    }

    [Fact]
    public void TheTenthClearedBoardUnlocksAnIsland_AndTheNextRunShowsItsBackground()
    {
        // With 9 experience already there, this one board makes the tenth and unlocks the island.
        var view = Playing(before: v => v.gameData!.curIsLandExp = 9);
        while (!view.isEnding) LinkHintedPair(view);
        Assert.True(view.gameData!.isUnlockNewIsland);
        Assert.True(scene.Until(() => view.settlePanel!.tip2!.activeSelf, 900));
        // The new island's icon fades from the lock colour to the unlock colour over 1 s.
        scene.Screen.StepSeconds(1.6);
        Assert.False(view.settlePanel!.unknowIslandTag!.activeSelf);
        // Two islands are open now, and the count has started again at 1 of 10, leaving 9.
        Assert.Equal(("2", "1/10", "9"), (view.settlePanel.unlockIslandText!.text, view.settlePanel.islandTotalExpText!.text, view.settlePanel.nextIslandUpExpText!.text));
        Assert.Equal("2", view.settlePanel.unlockNewIslandIcon!.sprite!.name);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game7-island-unlocked", tolerance: 8, maxDifferingShare: 0.002);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 900));
        // The index counts from zero, so the second island is 1.
        Assert.Equal(1, ((Game7Data)Hub.curGameData!).curIslandIndex);
    }

    [Fact]
    public void AClockEndedRunUnlocksNothing_AndTapsStopWithTheClock()
    {
        // Starting one board short of an unlock makes a run wrongly counted as cleared show up as
        // a new island.
        var view = Playing(before: v => v.gameData!.curIsLandExp = 9);
        LinkHintedPair(view);
        var score = view.gameData!.curScore;
        Assert.True(scene.Until(() => view.isStop, 60 * 70));
        // The pair comes from the check after the first link, so it can be joined, and an
        // unchanged score is due to the stopped clock.
        var (a, b) = (M.tipDatas[0].pos, M.tipDatas[1].pos);
        Tap(view, a);
        Tap(view, b);
        scene.Screen.StepSeconds(0.5);
        Assert.Equal(score, view.gameData.curScore);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 900));
        var d = (Game7Data)Hub.curGameData!;
        // The run failed, so experience stays at 9, the island index at 0 and the level at 1.
        Assert.Equal((false, false, 9, 0, 1), (d.isSuccess, d.isUnlockNewIsland, d.curIsLandExp, d.curIslandIndex, d.curLevel));
    }

    [Fact]
    public void FreeModeNamesTheLevel()
    {
        // The saved level has to be in place before the page opens, as the title and the board are
        // both made from it.
        Hub.gameCustomDatas[SingleGameManager.GameDataKey(7)] = "{\"curLevel\":12}";
        Hub.OpenGameNode(7, GameModel.Free, false);
        scene.Screen.Step(2);
        var name = Hub.GetNameForId(7);
        Assert.Equal(name + "  Lv12", Page!.gameTop!.gameNameText!.text);
        // Level 12 deals 11 pairs out of 7 kinds.
        Assert.Equal((11, 7), (((Game7)Hub.curGame!).curRound, ((Game7)Hub.curGame!).curLibraryIndex));
    }

    [Fact]
    public void TheHintPulsesThreeSecondsAfterTheLastTapThenEveryThree_AndAPausedBoardTakesNoTap()
    {
        var view = Playing();
        // Copied to a list so that the later comparisons do not depend on tipDatas staying as it
        // is.
        var pair = M.tipDatas.Select(t => t.pos).ToList();
        Tap(view, pair[0]);
        // Emptied before each wait, so whatever is found afterwards was put there by a new pulse.
        view.tips.Clear();
        scene.Screen.StepSeconds(2.9);
        Assert.Empty(view.tips);
        scene.Screen.StepSeconds(0.2);
        Assert.Equal(pair, view.tips);
        view.tips.Clear();
        // This brings the time since the tap to 6.1 s, just past the second pulse at 6.
        scene.Screen.StepSeconds(3);
        Assert.Equal(pair, view.tips);

        // Under the pause menu a tap neither selects nor links.
        Hub.PauseGame(true, null);
        Tap(view, pair[1]);
        Assert.Equal([pair[0]], view.nowPos);
        Hub.PauseGame(false, null);
        // The same tap links once the pause is lifted, so it was the pause that held it back and
        // not the choice of tile.
        Tap(view, pair[1]);
        Assert.True(view.isLink);
    }

    [Theory]
    [InlineData(0.5)] // while the first finger shows
    [InlineData(1.7)] // while the second finger shows
    [InlineData(3.1)] // while the link is drawn
    public void ClosingTheTutorialMidStepLeavesNothingToThrow(double intoStepTwo)
    {
        // The key marks the tutorial as played; without it the page opens the tutorial.
        Preferences.DeleteKey(SingleGameManager.TeachPlayKey(7));
        Hub.OpenGameNode(7, GameModel.Train, false);
        scene.Screen.StepSeconds(0.6);
        var teach = (Game7Teach)Page!.CurTeachItem!;
        // Steps count from zero, so index 1 is the second step, the one with the fingers and the
        // link.
        Assert.True(scene.Until(() => teach.curStepIndex == 1, 900));
        scene.Screen.StepSeconds(intoStepTwo);
        scene.Screen.Click(Page!.teachPanel!.btnCloseTeach!);
        // Longer than the 8 s the step lasts, so a routine left behind by the closing would come
        // due and log its error within the wait.
        scene.Screen.StepSeconds(12);
        Assert.DoesNotContain(scene.Screen.Logs, l => l.message.Contains("Routine cannot start", StringComparison.Ordinal));
    }

    [Fact]
    public void TheClockStartsWithTheBoard()
    {
        Hub.OpenGameNode(7, GameModel.Train, false);
        scene.Screen.Step(1);
        var view = (Game7)Hub.curGame!;
        var full = Page!.GetCurTime();
        Assert.True(scene.Until(() => view.curItems.Count > 0, 900));
        // The time is compared with its value before the tiles appeared, so a clock running during
        // the deal would show. The absolute difference works for a clock counting either way.
        Assert.InRange(MathF.Abs(full - Page!.GetCurTime()), 0, 0.2f);
    }

    [Fact]
    public void TheTutorialsStepsRunTwoThenEightSecondsEach()
    {
        Preferences.DeleteKey(SingleGameManager.TeachPlayKey(7));
        Hub.OpenGameNode(7, GameModel.Train, false);
        scene.Screen.StepSeconds(0.6);
        var teach = (Game7Teach)Page!.CurTeachItem!;
        Assert.Equal(0, teach.curStepIndex);
        // 0.6 + 1.3 = 1.9 s is just short of the first step's 2 s; the next 0.2 s carries it past,
        // to about 0.1 s into the second step.
        scene.Screen.StepSeconds(1.3);
        Assert.Equal(0, teach.curStepIndex);
        scene.Screen.StepSeconds(0.2);
        Assert.Equal(1, teach.curStepIndex);
        var step = (Game7TeachStep2)teach.steps[1]!;
        Assert.True(step.finger1!.activeSelf && step.item1ClickMask!.activeSelf);
        // About 1.6 s into the step the second finger has replaced the first. At 3.2 s the lines
        // are fully drawn but the tick object right is still hidden, and at 4.2 s it shows.
        scene.Screen.StepSeconds(1.5);
        Assert.True(!step.finger1.activeSelf && step.finger2!.activeSelf && step.item2ClickMask!.activeSelf);
        scene.Screen.StepSeconds(1.6);
        Assert.All(step.lines, l => Assert.Equal(1, l!.alpha));
        Assert.False(step.right!.activeSelf);
        scene.Screen.StepSeconds(1.0);
        Assert.True(step.right!.activeSelf);
        Assert.True(scene.Until(() => Page!.teachPanel!.btnContent!.activeSelf, 900));
        Assert.Equal(3, teach.curStepIndex);
    }

    [Theory]
    [InlineData("Test", true)]
    [InlineData("Official", false)]
    public void TheFinishShortcutActsOnlyOnTheTestChannel(string channel, bool finishes)
    {
        var view = Playing();
        // Set after the page has opened, so the channel has to be read when the key is pressed and
        // not at the start.
        MiscUtils.channel = channel;
        scene.Screen.Host.Input.Enqueue(new InputEvent.KeyChange(Key.D, true));
        // The press and the release go into separate steps, so the game sees the key down for a
        // frame.
        scene.Screen.Step();
        scene.Screen.Host.Input.Enqueue(new InputEvent.KeyChange(Key.D, false));
        scene.Screen.Step();
        Assert.Equal(finishes, view.isEnding);
        Assert.Equal(finishes, view.gameData!.isSuccess);
    }

    [Fact]
    public void TheClockEndingMidLinkCountsNoPairAndTakesTheLinkDown()
    {
        var view = Playing();
        var (a, b) = (M.tipDatas[0].pos, M.tipDatas[1].pos);
        Tap(view, a);
        Tap(view, b);
        Assert.True(view.isLink);
        // Ends the run by hand while the link is still up. A pair is counted when its link comes
        // down, so score and people must both stay at zero.
        Hub.StopGame();
        view.EndGame(view.data!);
        scene.Screen.StepSeconds(0.5);
        Assert.Equal((0, 0), (view.gameData!.curScore, view.gameData.people));
        Assert.DoesNotContain(view.borderItemDic.Values, v => v.lineUp!.activeSelf || v.lineRight!.activeSelf || v.lineLeft!.activeSelf || v.lineDown!.activeSelf);
        // No check may go on walking the board once the run has ended.
        Assert.False(M.IsChecking);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 900));
    }
}
