/*
 * Checks when the one-time guides open and close, how the tutorial's steps are timed and
 * cancelled, and what a win or a time-up does to the level. Tests start through Play, which
 * records the save before the game opens, and most of the board tests then swap the dealt board
 * for a known one with Relay. Scripted random values are installed after that, so they go to the
 * move under test. Timing is checked by stepping the screen to just before and just after the
 * expected moment.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;
using static Lumo.App.Tests.Games.Game6Boards;
using static Lumo.App.Tests.Games.Game6Scene;

namespace Lumo.App.Tests.Games;

/// <summary>Game 6's one-time guides, its tutorial and the end of a run.</summary>
public sealed class Game6GuideTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly Game6Scene g;

    public Game6GuideTests(GateStandIn standIn) => g = new Game6Scene(standIn);

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Looked up at each use, so it follows the page that is open now; it needs a game to have been
    /// opened first.
    /// </summary>
    private static SingleGameNode Page => NodeManager.GetNode<SingleGameNode>()!;

    private Game6 Play(bool selectSeen = true, bool dropSeen = true)
    {
        // The seen flags have to be in the record before the game starts, because the view begins
        // with them.
        Record(new Game6Data { isSelectTeach = selectSeen, isDropTeach = dropSeen });
        return g.Playing();
    }

    private ScriptedRandom Script()
    {
        var r = new ScriptedRandom(9);
        // Replaces the hub's random for later draws only. Called after the board is laid, it keeps
        // queued values from being spent on dealing the opening board.
        Hub.random = r;
        return r;
    }

    private void CloseGuide(Game6 view) => g.Screen.Click(view.otherTeach!.teachMask!.maskClose!);

    [Fact]
    public void TheSelectGuideWaitsForARunOfTwoPointsAtItsTrunkSideBirdAndStopsTheClock()
    {
        var view = Play(selectSeen: false);
        // The dealt board may already have opened the guide. Closing it marks it seen, so the flag
        // is reset to let the laid boards decide.
        if (view.otherTeach!.gameObject.activeSelf) CloseGuide(view);
        view.gameData!.isSelectTeach = false;
        // The outer birds are 3, 0 and 1, each next to a different kind, so no run is longer than
        // one.
        Relay(view, 0, "0123", "1230", "2301", "");
        view.CheckSelectTeach();
        Assert.False(view.otherTeach.gameObject.activeSelf);

        Relay(view, 0, "011", "233", "1022", "3", "");
        g.Settle();
        view.CheckSelectTeach();
        Assert.True(view.otherTeach.gameObject.activeSelf);
        Assert.Equal(Game6.SelectTeachText, view.otherTeach.teachText!.text);
        // In "011" the run lies at indexes 1 and 2, counted from the trunk, so index 1 is its
        // trunk-side bird.
        var nearest = view._itemDic[List(0).itemDatas[1].id];
        Assert.Equal(nearest.transform.position, view.finger!.position);
        // While the guide is open the bird is a child of the mask; closing must hand it back to
        // itemContent, which is checked below.
        Assert.Same(view.otherTeach.teachMask!.transform, nearest.transform.parent);
        var clock = Page.GetCurTime();
        g.Screen.StepSeconds(2);
        Assert.Equal(clock, Page.GetCurTime());
        CloseGuide(view);
        Assert.True(view.gameData.isSelectTeach);
        Assert.False(view.finger.gameObject.activeSelf);
        Assert.Same(view.itemContent, nearest.transform.parent);
        g.Screen.StepSeconds(2);
        // The clock counts down, so a smaller value shows that it runs again after the guide
        // closes.
        Assert.True(Page.GetCurTime() < clock);
        // Seen once: a later run of two opens nothing.
        view.CheckSelectTeach();
        Assert.False(view.otherTeach.gameObject.activeSelf);
    }

    [Fact]
    public void AGuideAskedForWhileTheOtherIsOpenWaitsAndBothAreMarkedSeen()
    {
        var view = Play(selectSeen: false, dropSeen: false);
        if (view.otherTeach!.gameObject.activeSelf) CloseGuide(view);
        view.gameData!.isSelectTeach = false;
        view.gameData.isDropTeach = false;
        Relay(view, 0, "011", "233", "1022", "3", "");
        g.Settle();
        view.CheckSelectTeach();
        // Kept to show that the second request leaves the open guide's finger where it was.
        var finger = view.finger!.position;

        view.OpenDropTeach(List(1));
        Assert.Equal(Game6.SelectTeachText, view.otherTeach.teachText!.text);
        Assert.Equal(finger, view.finger.position);
        CloseGuide(view);
        Assert.True(view.gameData.isSelectTeach);
        // The request made meanwhile is not queued: closing the first guide leaves the window
        // shut, and the egg guide has to be asked for again.
        Assert.False(view.otherTeach.gameObject.activeSelf);

        view.OpenDropTeach(List(1));
        Assert.Equal(Game6.DropTeachText, view.otherTeach.teachText!.text);
        CloseGuide(view);
        Assert.True(view.gameData.isDropTeach);
    }

    [Fact]
    public void TheEggGuideOpensAfterTheLandingOfTheFirstClearThatLaysEggs()
    {
        var view = Play(dropSeen: false);
        Relay(view, 0, "000", "0", "111", "1", "");
        g.Settle();
        var r = Script();
        // The lone bird joins three of its kind, making four, and the branch clears; the queued
        // 0.01 makes that clear lay eggs.
        r.Doubles.Enqueue(0.01);
        r.Ints.Enqueue(2);
        g.Tap(List(1).id, 0);
        g.Tap(List(0).id, 0);
        // The model has already changed at the tap, but the guide must wait until the flying bird
        // has landed.
        Assert.False(view.otherTeach!.gameObject.activeSelf);
        Assert.True(g.Scene.Until(() => view.otherTeach.gameObject.activeSelf, 200));
        Assert.Equal(Game6.DropTeachText, view.otherTeach.teachText!.text);
        var egg = view._itemDic[List(0).itemDatas[0].id];
        Assert.IsType<Game6ItemSpecial>(egg);
        Assert.Same(view.otherTeach.teachMask!.transform, egg.transform.parent);
        CloseGuide(view);
        Assert.True(view.gameData!.isDropTeach);
        Assert.Same(view.itemContent, egg.transform.parent);
        // The egg returns to the first place among its siblings, not to the end where a plain
        // re-parenting would usually put it.
        Assert.Equal(0, egg.transform.GetSiblingIndex());
        g.Settle(1.5);

        // The next clear that lays eggs opens nothing.
        r.Doubles.Enqueue(0.01);
        r.Ints.Enqueue(1);
        g.Tap(List(3).id, 0);
        g.Tap(List(2).id, 0);
        g.Settle(1.5);
        Assert.False(view.otherTeach.gameObject.activeSelf);
        Assert.True(List(2).itemDatas.All(i => i.IsDrop));
    }

    private SingleGameTeachBase OpenTutorial()
    {
        Play();
        Hub.OpenTeach();
        // Two frames pass before the teach item is read, and the test that times the first step
        // has to allow for them.
        g.Screen.Step(2);
        return Page.CurTeachItem!;
    }

    [Fact]
    public void TheFirstThreeStepsEndAfterTwoSeconds()
    {
        var teach = OpenTutorial();
        Assert.IsType<Game6Teach>(teach);
        // Each step's 2 s count from the frame it started in (the first started two frames before the count).
        for (var step = 0; step < 3; step++)
        {
            Assert.Equal(step, teach.curStepIndex);
            var t = 0.0;
            // The 3 s cap ends the loop if a step never finishes, and the range check below then
            // fails.
            while (teach.curStepIndex == step && t < 3)
            {
                g.Screen.Step();
                t += Lumo.App.Tests.UI.ScreenScene.Frame;
            }
            // The lower bound is three frames short of 2 s, which covers the two frames already
            // spent in OpenTutorial.
            Assert.InRange(t, 2.0 - 3 * Lumo.App.Tests.UI.ScreenScene.Frame, 2.0 + 2 * Lumo.App.Tests.UI.ScreenScene.Frame);
        }
        Assert.Equal(3, teach.curStepIndex);
    }

    [Fact]
    public void StepFourRaisesTheBirdsFliesThemWhenTheFingerEndsAndMovesOnAfterTheLanding()
    {
        var teach = OpenTutorial();
        for (var i = 0; i < 3; i++) teach.steps[teach.curStepIndex]!.EndStep();
        var step = (Game6TeachStep4)teach.steps[3]!;
        var items = step.items.Select(i => i!).ToList();
        var rest = items.Select(i => i.transform.localPosition).ToList();
        // The rise is due at 0.8 s: at 0.75 s the birds are still at rest, and at 0.85 s they
        // stand 20 higher.
        g.Screen.StepSeconds(0.75);
        Assert.Equal(rest, items.Select(i => i.transform.localPosition));
        g.Screen.StepSeconds(0.1);
        Assert.Equal(rest.Select(p => p + new Vector3(0, 20, 0)), items.Select(i => i.transform.localPosition));
        Assert.All(items, i => Assert.Equal(Game6BirdStatus.Select, i.bird!.status));
        Assert.Equal(Game6Scene.View.birdAnims[5], items[0].bird!.sequenceAnimation!.SpriteFrames);
        // The finger's clips end a little after 1 s; then both fly and the frame goes.
        Assert.True(g.Scene.Until(() => items[1]._moveCor is not null, 120));
        Assert.False(step.frame!.gameObject.activeSelf);
        var flying = 0.0;
        while (items[1]._moveCor is not null)
        {
            g.Screen.Step();
            flying += Lumo.App.Tests.UI.ScreenScene.Frame;
        }
        Assert.Equal(step.targets[1]!.localPosition, items[1].transform.localPosition);
        Assert.Equal(step.targets[0]!.localPosition, items[0].transform.localPosition);
        // The step moves on 1.5 s after the landing: 1.45 s is just before that, and 0.1 s more is
        // just after.
        g.Screen.StepSeconds(1.45);
        Assert.Equal(3, teach.curStepIndex);
        g.Screen.StepSeconds(0.1);
        Assert.NotEqual(3, teach.curStepIndex);
        Assert.InRange(flying, 0.9, 1.1);
    }

    [Fact]
    public void AReplayedStepCancelsWhatItHadPending()
    {
        var teach = OpenTutorial();
        var first = teach.steps[0]!;
        g.Screen.StepSeconds(1.5);
        // Opened again and started: its earlier 2 s would end it at 0.5 s from now.
        first.Open();
        first.StartStep();
        // This is 1 s after the second start but 2.5 s after the first, so staying on step 0
        // proves the earlier timer is gone. Another 1.1 s brings the second start to 2.1 s, past
        // its own end.
        g.Screen.StepSeconds(1);
        Assert.Equal(0, teach.curStepIndex);
        g.Screen.StepSeconds(1.1);
        Assert.Equal(1, teach.curStepIndex);

        // The tutorial stands at step 1 here, so two endings bring it to step 3.
        for (var i = 0; i < 2; i++) teach.steps[teach.curStepIndex]!.EndStep();
        var step4 = (Game6TeachStep4)teach.steps[3]!;
        g.Screen.StepSeconds(0.5);
        step4.Open();
        step4.StartStep();
        g.Screen.StepSeconds(0.5);
        // The first start's rise (due now) was cancelled; the second one's comes at 0.8 s.
        Assert.Equal(step4.items[0]!._originalPos, step4.items[0]!.transform.localPosition);
        // Adds up to 0.85 s since the second start, just past its rise.
        g.Screen.StepSeconds(0.35);
        Assert.Equal(step4.items[0]!._originalPos + new Vector3(0, 20, 0), step4.items[0]!.transform.localPosition);
    }

    [Fact]
    public void TheLastFlyAwayRaisesTheLevelAndShowsTheBannerBeforeTheResultPage()
    {
        var view = Play();
        // Eight cleared birds and four on the board make an itemCount of 12, so the single clear
        // left here wins the game.
        Relay(view, 8, "000", "0");
        g.Settle();
        Script().Doubles.Enqueue(0.5);
        g.Tap(List(1).id, 0);
        g.Tap(List(0).id, 0);
        Assert.True(view.isEndGame);
        // The game counts as over from the tap, while the level is raised only once the cleared
        // birds have flown away.
        Assert.Equal(1, view.gameData!.curLevel);
        Assert.True(g.Scene.Until(() => view.settle!.gameObject.activeSelf, 300));
        Assert.Equal((2, Game6.WonText), (view.gameData.curLevel, view.settle!.contentText!.text));
        Assert.Null(NodeManager.GetNode<GameSettleNode>());
        Assert.True(g.Scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 300));
        Assert.Equal(2, view.gameData.curLevel);
    }

    [Fact]
    public void ATimeUpKeepsTheLevel()
    {
        var view = Play();
        // Calls the timer's end action directly instead of waiting for the clock to run out.
        Page.gameTimer!.timer!.endAction!();
        Assert.True(g.Scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 300));
        Assert.Equal(1, view.gameData!.curLevel);
        Assert.False(view.settle!.gameObject.activeSelf);
    }

    [Fact]
    public void ATimeUpDuringTheLastFlyAwayEndsOnceWithTheLevelRaised()
    {
        var view = Play();
        Relay(view, 8, "000", "0");
        g.Settle();
        Script().Doubles.Enqueue(0.5);
        g.Tap(List(1).id, 0);
        g.Tap(List(0).id, 0);
        // The run has landed and the cleared birds are flying away.
        Assert.True(g.Scene.Until(() => view.data!.curScore == 100, 200));
        Assert.NotEmpty(view._itemDic);
        // What the page does when its time-up tip has played.
        Hub.StopGame();
        view.EndGame(view.data!);
        Assert.True(view.settle!.gameObject.activeSelf);
        Assert.Equal(2, view.gameData!.curLevel);
        Assert.True(g.Scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 300));
        // Gives the interrupted fly-away time to finish. A second ending would show as level 3 or
        // as the log line saying that the game is already over.
        g.Screen.StepSeconds(1);
        Assert.Equal(2, view.gameData.curLevel);
        Assert.DoesNotContain(g.Screen.Logs, l => l.message.StartsWith("本局游戏已经结束", StringComparison.Ordinal));
    }
}
