/*
 * Plays Game 6 through its real page and compares what the view shows with what the manager holds.
 * Each test opens the game with Play, usually swaps the dealt board for a known one with Relay,
 * then clicks branch cells, props or riddle buttons through the scene. The manager's data changes
 * ahead of the picture, because birds fly and branches slide over several frames, so tests step
 * the screen or call Settle before they compare positions. Script has to come after Play, since
 * opening the game sets the hub's random itself.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;
using static Lumo.App.Tests.Games.Game6Boards;
using static Lumo.App.Tests.Games.Game6Scene;

namespace Lumo.App.Tests.Games;

/// <summary>Game 6's play on its page: moves and clears, tips, the re-deal, props, riddles and the title.</summary>
public sealed class Game6PlayTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly Game6Scene g;

    public Game6PlayTests(GateStandIn standIn) => g = new Game6Scene(standIn);

    public void Dispose() => g.Dispose();

    private Game6 Play(GameModel mode = GameModel.Train)
    {
        // Stored before the page opens, because the view takes its record then. Both prop counts
        // start at 3 in this record, the figure later tests count up or down from.
        Record(new Game6Data { isSelectTeach = true, isDropTeach = true });
        return g.Playing(mode: mode);
    }

    /// <summary>
    /// The returned generator is the one the hub now draws from, so values queued on it reach the
    /// game in the order they were added.
    /// </summary>
    private ScriptedRandom Script()
    {
        var r = new ScriptedRandom(9);
        Hub.random = r;
        return r;
    }

    [Fact]
    public void ARunOfThreeTakesOffInTurnAndTheClearFollowsTheLastLanding()
    {
        var view = Play();
        Relay(view, 0, "1000", "0", "11", "1", "");
        g.Settle();
        Script().Doubles.Enqueue(0.5);
        // Collected before the taps, while the birds are still listed on the first branch, and
        // reversed so that the tip, which leaves first, is at index 0.
        var run = List(0).itemDatas.Skip(1).Reverse().Select(b => (Game6ItemNormal)view._itemDic[b.id]).ToList();
        var target = List(1);
        g.Tap(List(0).id, 1);
        g.Tap(target.id, 0);
        var takeOff = new double?[3];
        var t = 0.0;
        // _moveCor is set while a bird flies, so its first sighting marks the take-off. The
        // one-second limit ends the loop if a bird never starts, and the missing time then fails
        // the test.
        while (takeOff.Any(x => x is null) && t < 1)
        {
            g.Screen.Step();
            t += ScreenScene.Frame;
            for (var i = 0; i < 3; i++)
                if (takeOff[i] is null && run[i]._moveCor is not null) takeOff[i] = t;
        }
        // Take-offs are due at 0.05, 0.10 and 0.15 seconds. One frame of lateness is allowed
        // because time is sampled once per step.
        for (var i = 0; i < 3; i++) Assert.InRange(takeOff[i]!.Value, 0.05 * (i + 1), 0.05 * (i + 1) + ScreenScene.Frame);
        Assert.True(Played("BirdFly"));
        // Until the last of the run has landed nothing is cleared on screen.
        var scored = false;
        for (var frame = 0; frame < 200 && !scored; frame++)
        {
            // Read before the step: in the frame where the score jumps to 100, the last bird must
            // still have been flying just before, which ties the clear to its landing.
            var flying = run[2]._moveCor is not null;
            g.Screen.Step();
            scored = view.data!.curScore == 100;
            if (!scored)
            {
                Assert.Equal(0, view.data.curScore);
                Assert.Equal(4, view._itemDic.Values.Count(v => v.type == 0));
            }
            else Assert.True(flying);
        }
        Assert.True(scored);
        Assert.True(Played("Right") && Played("BranchFall"));
        // Fetched while the branch is still falling, because afterwards its view leaves the
        // dictionary and goes back to the pool, where the same object is looked for.
        var branch = view._itemListDic[target.id];
        Assert.True(branch._anim!.IsPlaying);
        g.Settle(1.5);
        Assert.DoesNotContain(target.id, view._itemListDic.Keys);
        Assert.Contains(branch, view._itemListPool);
        Assert.Equal(0, view._itemDic.Values.Count(v => v.type == 0));
    }

    public enum Refusal { Covered, NoTarget, NoBranchProp, NoHintProp, BranchLimit, AllCleared }

    /// <summary>
    /// The flag says whether the error sound plays: it does for the two refused bird taps and stays
    /// silent for the four refused props.
    /// </summary>
    public static TheoryData<Refusal, string, bool> Refusals => new()
    {
        { Refusal.Covered, Game6.CoveredTip, true },
        { Refusal.NoTarget, Game6.NoTargetTip, true },
        { Refusal.NoBranchProp, Game6.NoPropTip, false },
        { Refusal.NoHintProp, Game6.NoPropTip, false },
        { Refusal.BranchLimit, Game6.ListLimitTip, false },
        { Refusal.AllCleared, Game6.AllClearedTip, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedTapOrPropShowsItsTip(Refusal refusal, string tip, bool error)
    {
        var view = Play();
        switch (refusal)
        {
            case Refusal.Covered:
                Relay(view, 0, "0122", "1", "");
                g.Tap(List(0).id, 1);
                break;
            case Refusal.NoTarget:
                // The last branch has room, but its 0 tip does not suit the pair of 2s. It does
                // suit the 0 at the end of 3330, so the board itself still has a move.
                Relay(view, 0, "0122", "1113", "3330", "0");
                g.Tap(List(0).id, 2);
                break;
            case Refusal.NoBranchProp:
                M.prop1Count = 0;
                g.Screen.Click(view.prop1!);
                break;
            case Refusal.NoHintProp:
                M.prop2Count = 0;
                g.Screen.Click(view.prop2!);
                break;
            case Refusal.BranchLimit:
                // Eleven branches, the most the prop allows, so the refusal comes from the limit
                // and not from the prop count.
                Relay(view, 0, ["01", "", "", "", "", "", "", "", "", "", ""]);
                g.Screen.Click(view.prop1!);
                break;
            case Refusal.AllCleared:
                // All twelve birds count as cleared and only an egg is left, so the hint has
                // nothing to clear.
                Relay(view, 12, "E", "");
                g.Screen.Click(view.prop2!);
                break;
        }
        Assert.Contains(tip, Tips());
        Assert.Equal(error, Played("Error"));
        Assert.Equal(0, M.curStatus);
        Assert.Empty(view._targetList);
    }

    [Fact]
    public void AStuckBoardIsDealtAgainWhileTouchesAreBlocked()
    {
        var view = Play();
        Relay(view, 6, "00", "11", "22", "");
        g.Settle();
        M.CheckIsNeedReSet();
        Assert.Contains(Game6.ReDealTip, Tips());
        Assert.True(view.mask!.activeSelf);
        // A tap on a branch does not reach it.
        var any = M.itemListDataDic.Values.First(l => l.totalCount > 0);
        // A tap that got through would select birds or raise a tip; the status staying 0 shows
        // that the mask took the click.
        g.Tap(any.id, 0);
        Assert.Equal(0, M.curStatus);
        Assert.True(g.Scene.Until(() => !view.mask.activeSelf, 400));
        Assert.DoesNotContain(Game6.ReDealTip, Tips());
        // Once the mask is gone, every bird's view must stand where its new data position puts it,
        // within 0.01 to allow for rounding at the end of the flight.
        foreach (var bird in M.itemDataDic.Values)
            Assert.True(Vector3.Distance(view.GetItemPosition(bird), view._itemDic[bird.id].transform.localPosition) < 0.01f);
    }

    // The egg under the last birds was the only way out: once it goes, no move is left and the board is dealt again.
    [Fact]
    public void ABoardLeftStuckByTheLastEggIsDealtAgain()
    {
        var view = Play();
        Relay(view, 6, "E00", "11", "22", "");
        g.Settle();
        g.Tap(List(0).id, 0);
        // The tap only opens the riddle. The egg leaves after the riddle is given up, and only
        // then can the board be found stuck.
        g.Screen.Click(view.questionWindow!.btnAbandon!);
        g.Settle(1);
        Assert.False(M.HasDrop);
        Assert.Contains(Game6.ReDealTip, Tips());
        Assert.True(g.Scene.Until(() => !view.mask!.activeSelf, 400));
        Assert.True(M.CheckIsCanMove(true, true));
    }

    public static TheoryData<GameModel, string> Titles => new() { { GameModel.Free, "小鸟归巢  Lv1" }, { GameModel.Train, "小鸟归巢" } };

    [Theory]
    [MemberData(nameof(Titles))]
    public void FreePlayTitlesTheLevel(GameModel mode, string title)
    {
        Play(mode);
        Assert.Equal(title, NodeManager.GetNode<SingleGameNode>()!.gameTop!.gameNameText!.text);
    }

    public static TheoryData<string, int, bool, string, string, int, int> Answers => new()
    {
        // Riddle 2's answer is "东"; blanks typed around it don't count.
        { " 东 ", 0, true, "树枝 X1", "哇，你获得了一根树枝~", 4, 3 },
        { "东", 1, true, "提示 X1", "哇，你获得了一个提示~", 3, 4 },
        { "西", 1, false, "", "", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnAnsweredRiddleShowsItsResultForTwoSecondsBeforeTheEggGoes(string typed, int reward, bool right, string content, string des, int prop1, int prop2)
    {
        var view = Play();
        // A board with a move left once the egg goes: not dealt again.
        Relay(view, 4, "E1", "2", "1");
        g.Settle();
        var egg = List(0).itemDatas[0];
        var bird = List(0).itemDatas[1];
        var r = Script();
        // The tap draws the riddle's number first. A reward is drawn only for a right answer, so
        // it is queued second and only in that case.
        r.Ints.Enqueue(2);
        if (right) r.Ints.Enqueue(reward);
        g.Tap(List(0).id, 0);
        var window = view.questionWindow!;
        Assert.True(window.gameObject.activeSelf);
        Assert.Equal("太阳从哪个方向升起？请用一个字回答", window.questionText!.text);
        Assert.Equal("", window.answer!.text);
        window.answer.text = typed;
        g.Screen.Click(window.btnOpen!);
        var result = view.resultWindow!;
        Assert.True(result.gameObject.activeSelf);
        Assert.Equal((right, !right), (result.trueResult!.activeSelf, result.falseResult!.activeSelf));
        if (right)
        {
            Assert.Equal((content, des), (result.contentText!.text, result.desText!.text));
            Assert.Same(result.propSprites[reward], result.propIconImage!.sprite);
        }
        // 1.9 seconds and then 0.2 more put the two checks on either side of the two-second
        // display: window and egg are still there at the first, and the window is closed at the
        // second.
        g.Screen.StepSeconds(1.9);
        Assert.True(view._itemDic.ContainsKey(egg.id));
        Assert.True(result.gameObject.activeSelf);
        g.Screen.StepSeconds(0.2);
        Assert.False(result.gameObject.activeSelf);
        Assert.Equal((prop1, prop2), (view.gameData!.prop1Count, view.gameData.prop2Count));
        Assert.Equal((prop1.ToString(), prop2.ToString()), (view.prop1Text!.text, view.prop2Text!.text));
        g.Settle(1);
        Assert.False(view._itemDic.ContainsKey(egg.id));
        Assert.True(Vector3.Distance(view.GetItemPosition(bird), view._itemDic[bird.id].transform.localPosition) < 0.01f);
        Assert.Equal(0, bird.pos.y);
    }

    [Fact]
    public void AGivenUpRiddleTakesTheEggWithoutAWindowAndTheBirdsMoveDown()
    {
        var view = Play();
        // A board with a move left once the egg goes: not dealt again.
        Relay(view, 4, "E1", "2", "1");
        g.Settle();
        var egg = List(0).itemDatas[0];
        var bird = List(0).itemDatas[1];
        // Kept to prove that the bird really moved: matching its target position alone would not
        // show that it had stood higher before.
        var above = view._itemDic[bird.id].transform.localPosition;
        g.Tap(List(0).id, 0);
        g.Screen.Click(view.questionWindow!.btnAbandon!);
        g.Screen.StepSeconds(0.1);
        Assert.False(view.resultWindow!.gameObject.activeSelf);
        Assert.False(view.questionWindow.gameObject.activeSelf);
        g.Settle(1);
        Assert.False(view._itemDic.ContainsKey(egg.id));
        Assert.False(view.resultWindow.gameObject.activeSelf);
        var now = view._itemDic[bird.id].transform.localPosition;
        Assert.True(Vector3.Distance(view.GetItemPosition(bird), now) < 0.01f);
        Assert.NotEqual(above, now);
        Assert.Equal((3, 3), (view.gameData!.prop1Count, view.gameData.prop2Count));
    }

    /// <summary>
    /// The added branch comes last and stays empty. The hint then moves the pair of 0s from 1200
    /// onto 30, and each prop's count falls from 3 to 2 in both the record and its label.
    /// </summary>
    [Fact]
    public void TheBranchPropAddsABranchViewAndTheHintMakesAMoveBothCountedInTheRecord()
    {
        var view = Play();
        Relay(view, 0, "1200", "", "30", "3");
        g.Settle();
        g.Screen.Click(view.prop1!);
        Assert.Equal(5, view._itemListDic.Count);
        Assert.Equal((2, "2"), (view.gameData!.prop1Count, view.prop1Text!.text));
        g.Screen.Click(view.prop2!);
        Assert.Equal((2, "2"), (view.gameData.prop2Count, view.prop2Text!.text));
        g.Settle(0.5);
        Assert.Equal(["12", "", "3000", "3", ""], Show());
        foreach (var bird in M.itemDataDic.Values)
            Assert.True(Vector3.Distance(view.GetItemPosition(bird), view._itemDic[bird.id].transform.localPosition) < 0.01f);
    }

    [Fact]
    public void OpeningPlayingAndClosingTheGameLeavesNothingBehind()
    {
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(g.Screen.Host.Scene, () =>
        {
            var view = Play();
            // Besides checking the deal, this call fills in the automatic selection and target
            // that the next lines turn into real taps.
            Assert.True(M.CheckIsCanMove(true, true));
            var bird = M._selectItemsAuto![^1];
            g.Tap(bird.pos.x, bird.pos.y);
            g.Tap(M._targetListIdAuto, 0);
            // The flight gets 1.2 seconds before the page closes and the closing another 0.6, so
            // each round ends with the page's work done before the next one opens it again.
            g.Screen.StepSeconds(1.2);
            NodeManager.GetNode<SingleGameNode>()!.Close();
            g.Screen.StepSeconds(0.6);
            Assert.Empty(view._abList);
        }, rounds: 6);
    }
}
