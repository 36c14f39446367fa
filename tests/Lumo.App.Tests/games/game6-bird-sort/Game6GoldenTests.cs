/*
 * Brings the game to chosen moments and compares the rendered screen with stored pictures. The
 * first test takes one view through board, selection, riddle, result and banner, each state
 * following from the one before, so its steps cannot be reordered. Fixed seeds, laid boards and
 * stepped time make the pictures repeatable; changing a seed or a step time changes what is drawn.
 */
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;
using static Lumo.App.Tests.Games.Game6Boards;
using static Lumo.App.Tests.Games.Game6Scene;

namespace Lumo.App.Tests.Games;

/// <summary>Game 6 as drawn: the board, a selection, the riddle and its result, the banner and the tutorial's last step.</summary>
public sealed class Game6GoldenTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly Game6Scene g;

    public Game6GoldenTests(GateStandIn standIn) => g = new Game6Scene(standIn, render: true);

    public void Dispose() => g.Dispose();

    private void Golden(string name) => GoldenImage.AssertMatches(g.Screen.Picture(), name, tolerance: 8, maxDifferingShare: 0.001);

    [Fact]
    public void TheGameAsDrawn()
    {
        // Both guides are recorded as seen, so neither covers the board in the pictures.
        Record(new Game6Data { isSelectTeach = true, isDropTeach = true });
        var view = g.Playing(seed: 5);
        g.Settle(0.5);
        Golden("game6-board");

        // A movable run picked up: raised, outlined, with its landing markers.
        Assert.True(M.CheckIsCanMove(true, true));
        // The run is read from _selectItemsAuto straight after the check that finds it.
        var bird = M._selectItemsAuto![^1];
        g.Tap(bird.pos.x, bird.pos.y);
        Assert.NotEmpty(view._targetList);
        g.Screen.StepSeconds(0.5);
        Golden("game6-selection");
        // A second tap on the same bird drops the selection before the board is replaced.
        g.Tap(bird.pos.x, bird.pos.y);

        // Five birds are laid and four count as cleared, so itemCount becomes 9; the egg is not
        // counted.
        Relay(view, 4, "E12", "21", "0", "");
        g.Settle(0.5);
        var riddle = new ScriptedRandom(4);
        riddle.Ints.Enqueue(1);
        riddle.Ints.Enqueue(0);
        Hub.random = riddle;
        g.Tap(List(0).id, 0);
        Assert.True(g.Scene.Until(() => view.questionWindow!.gameObject.activeSelf));
        g.Screen.StepSeconds(0.5);
        Golden("game6-riddle");

        view.questionWindow!.answer!.text = "4";
        g.Screen.Click(view.questionWindow.btnOpen!);
        Assert.True(view.resultWindow!.trueResult!.activeSelf);
        g.Screen.StepSeconds(0.5);
        Golden("game6-riddle-result");
        g.Screen.StepSeconds(2);
        g.Settle(1);

        // Birds are still on the board, so the win is set by hand; an end without this flag shows
        // no banner.
        view.isEndGame = true;
        view.EndGame(view.data!);
        Assert.True(view.settle!.gameObject.activeSelf);
        g.Screen.StepSeconds(0.5);
        Golden("game6-banner");
    }

    [Fact]
    public void TheTutorialsLastStepAsDrawn()
    {
        Record(new Game6Data { isSelectTeach = true, isDropTeach = true });
        g.Playing(seed: 5);
        Hub.OpenTeach();
        g.Screen.Step(2);
        var teach = NodeManager.GetNode<SingleGameNode>()!.CurTeachItem!;
        // The index is read again on each turn because EndStep moves it on; three turns lead from
        // step 0 to step 3.
        for (var i = 0; i < 3; i++) teach.steps[teach.curStepIndex]!.EndStep();
        // The two birds have risen, the finger is on its way.
        g.Screen.StepSeconds(0.9);
        Golden("game6-tutorial-step4");
    }
}
