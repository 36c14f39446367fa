using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 8 on its own bundle against the stand-in: the first board, swipes by drag, the end panel, the end button and the tutorial.</summary>
public sealed class Game8PageTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public Game8PageTests(GateStandIn standIn) => scene = GameScene.ForGamePage(standIn, 8);

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;
    private static SingleGameNode? Page => NodeManager.GetNode<SingleGameNode>();

    private Game8 Open(GameModel mode = GameModel.Train)
    {
        Hub.OpenGameNode(8, mode, false);
        scene.Screen.Step(1);
        var view = (Game8)Hub.curGame!;
        view.random = new Random(4);
        return view;
    }

    /// <summary>Opens game 8 seeded and waits for its first board.</summary>
    private Game8 Playing(GameModel mode = GameModel.Train)
    {
        var view = Open(mode);
        Assert.True(scene.Until(() => view.items.Count == 16 && !view.isPause, 900));
        scene.Screen.StepSeconds(0.5);
        return view;
    }

    /// <summary>A press on the swipe area dragged by (dx, dy) screen pixels (y up) over a few frames.</summary>
    private void Drag(Game8 view, float dx, float dy)
    {
        var corners = new Vector3[4];
        view.dragOption!.transform.GetWorldCorners(corners);
        var start = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var input = scene.Screen.Host.Input;
        input.Enqueue(new InputEvent.MouseMove(start));
        input.Enqueue(new InputEvent.MouseButton(0, true));
        scene.Screen.Step();
        for (var i = 1; i <= 4; i++)
        {
            input.Enqueue(new InputEvent.MouseMove(start + new Vector2(dx, dy) * (i / 4f)));
            scene.Screen.Step();
        }
        input.Enqueue(new InputEvent.MouseButton(0, false));
        scene.Screen.Step();
    }

    private static int[] Levels(Game8 view) => view.Levels().Cast<int>().ToArray();

    [Fact]
    public void TheFirstBoardHoldsTwoLevelZeroTiles_AndASwipeMovesThemAndSpawnsOne()
    {
        var view = Playing();
        Assert.Equal(2, Levels(view).Count(l => l == 0));
        Assert.Equal(14, Levels(view).Count(l => l < 0));
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game8-board", tolerance: 8, maxDifferingShare: 0.002);

        var before = Levels(view);
        // Swipe toward the first board's free side until something moves.
        foreach (var (dx, dy) in new[] { (-60f, 0f), (60f, 0f), (0f, 60f), (0f, -60f) })
        {
            Drag(view, dx, dy);
            Assert.True(scene.Until(() => !view.isMove, 60));
            if (!Levels(view).SequenceEqual(before)) break;
        }
        var after = Levels(view);
        Assert.NotEqual(before, after);
        // No merge yet: the spawn is level 0, and the tiles add up to three or to one merged pair plus one.
        Assert.Equal(after.Count(l => l >= 0), view.curMaxMergeLevel < 0 ? 3 : 2);
    }

    [Fact]
    public void ARunWithoutAMergeEndsWithTheFirstStageThenTheResultPage()
    {
        var view = Playing();
        view.EndGame(view.data!);
        Assert.True(scene.Until(() => view.settlePanel!.settleTip1!.gameObject.activeSelf, 30));
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 600));
        Assert.False(view.settlePanel!.settleTip2!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(5, "结出第一个花苞", 0.5f)]
    [InlineData(12, "", 0f)]
    public void TheEndShowsTheBestMergesTextAndFillsItsBar(int best, string text, float bar)
    {
        var view = Playing();
        view.curMaxMergeLevel = best;
        view.EndGame(view.data!);
        Assert.True(scene.Until(() => view.settlePanel!.settleTip2!.gameObject.activeSelf, 600));
        Assert.Equal(text, view.settlePanel!.settleDesText!.text);
        // The bar fills over 1 s once the stage has played, then the panel closes 2 s later.
        scene.Screen.StepSeconds(1.5);
        Assert.Equal(bar, view.settlePanel.slider!.value, 3);
        if (best == 5) GoldenImage.AssertMatches(scene.Screen.Picture(), "game8-second-stage", tolerance: 8, maxDifferingShare: 0.002);
        Assert.Null(NodeManager.GetNode<GameSettleNode>());
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 200));
    }

    [Theory]
    [InlineData(GameModel.Train, true)]
    [InlineData(GameModel.Free, false)]
    public void TheEndButtonShowsOnlyInTrainingFromTheFirstTarget(GameModel mode, bool shown)
    {
        UserInfoModel.Instance.data!.isVip = true;
        var view = Playing(mode);
        view.AddScore(38);
        Assert.False(view.btnEndGame!.activeSelf);
        view.AddScore(2);
        Assert.Equal(shown, view.btnEndGame.activeSelf);
        if (!shown) return;
        scene.Screen.Click(view.btnEndGame);
        Assert.True(view.isGameOver);
        // A second press of a late button opens no second end.
        view.EndGame(view.data!);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 600));
    }

    [Fact]
    public void AVipUsersRunToTimeUpPassesTheServer()
    {
        UserInfoModel.Instance.data!.isVip = true;
        // The server holds the membership too: free mode of a members' game settles only for a member.
        scene.Server.State.Commerce.SetVipEnd(scene.UserId, scene.Server.Days.NowMs + Lumo.StandIn.CommerceStore.DayMs);
        var view = Playing(GameModel.Free);
        // Swipes round the clock until the time is up.
        var dirs = new[] { (-60f, 0f), (0f, 60f), (60f, 0f), (0f, -60f) };
        for (var i = 0; !view.isStop && i < 400; i++)
        {
            var (dx, dy) = dirs[i % 4];
            Drag(view, dx, dy);
            // The run ends inside the loop and its save goes up while the swipes go on: the clock must not
            // outrun that request into its time-out on a slow machine.
            scene.Screen.StepSecondsSettled(0.3);
        }
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 1200));
        scene.Settle();
        Assert.Empty(scene.Server.State.Games.GameNotes);
        // The run's save goes up after the settlement: wait for the server to hold its score.
        Assert.True(scene.Until(() => scene.Stored("Game_8_Data")?["maxHistoryScore"] is { } best && (int)best == view.data!.curScore),
            "stored " + scene.Stored("Game_8_Data")?.ToJsonString() + ", score " + view.data!.curScore + ", " + scene.Trace());
        Assert.Equal(0, view.data.curScore % 2);
    }

    [Fact]
    public void TheTutorialIgnoresPlayerSwipes_AndClosingItInStepOneLeavesTheGameWithSwipes()
    {
        Preferences.DeleteKey(SingleGameManager.TeachPlayKey(8));
        var view = Open();
        var page = Page!;
        Assert.True(scene.Until(() => page.teachPanel!.gameObject.activeSelf, 60));
        // The page slides in first.
        scene.Screen.StepSeconds(0.6);
        Assert.True(Game8CtrlInput.Instance.isOpenTeach);
        var moved = new List<Arrow>();
        var game = Game8CtrlInput.Instance.inputAction;
        Game8CtrlInput.Instance.inputAction = d => { moved.Add(d); game?.Invoke(d); };
        Drag(view, -60, 0);
        Assert.Empty(moved);
        // Closed in step 1: the game starts and takes swipes, while the steps run out in the hidden panel.
        scene.Screen.Click(page.teachPanel!.btnCloseTeach!);
        Assert.True(scene.Until(() => view.items.Count == 16 && !view.isPause, 900));
        scene.Screen.StepSeconds(0.5);
        Drag(view, -60, 0);
        Assert.Single(moved);
        scene.Screen.StepSeconds(12);
        Assert.False(Game8CtrlInput.Instance.isOpenTeach);
        Drag(view, 0, 60);
        Assert.Equal(2, moved.Count);
    }

    [Fact]
    public void TheTutorialRunsThreeFourAndFourSeconds()
    {
        Preferences.DeleteKey(SingleGameManager.TeachPlayKey(8));
        Open();
        var teach = (Game8Teach)Page!.CurTeachItem!;
        Assert.True(scene.Until(() => teach.curStepIndex == 0 && teach.steps[0]!.gameObject.activeSelf, 60));
        scene.Screen.StepSeconds(2.9);
        Assert.Equal(0, teach.curStepIndex);
        scene.Screen.StepSeconds(0.2);
        Assert.Equal(1, teach.curStepIndex);
        var step2 = (Game8TeachStep2)teach.steps[1]!;
        scene.Screen.StepSeconds(1.1);
        Assert.True(step2.open1!.activeSelf && !step2.out1!.activeSelf);
        scene.Screen.StepSeconds(2.9);
        Assert.Equal(2, teach.curStepIndex);
        // The step puts its board back for a replay.
        Assert.True(step2.out1.activeSelf && !step2.open1.activeSelf);
        scene.Screen.StepSeconds(4.1);
        Assert.True(Page!.teachPanel!.btnContent!.activeSelf);
        Assert.False(Game8CtrlInput.Instance.isOpenTeach);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ASwipeThatMovesNothingEndsTheRunOnlyOnAFullBoard(bool lastCornerEmpty, bool ends)
    {
        var view = Playing();
        // A checker board of levels 0 and 1, the swipe pushing toward the upper-left edge.
        foreach (var (key, tile) in view.items) tile.data.level = (key.x + key.y) % 2;
        if (lastCornerEmpty) view.items[new Lumo.App.Core.Vector2Int(3, 3)].data.level = -1;
        var score = view.data!.curScore;
        view.Option(Arrow.Up);
        scene.Screen.Step(2);
        Assert.Equal(ends, view.isGameOver);
        Assert.Equal(score, view.data.curScore);
        // Without a slide no tile spawns.
        Assert.Equal(lastCornerEmpty ? 15 : 16, Levels(view).Count(l => l >= 0));
    }
}
