/*
 * Plays a seeded level through to a win, checks what the server stored, then ends a second game
 * with a score the server refuses. The loop reads the live board on each pass, asks the solver for
 * a plan, taps only the first move and lets the board settle, so the plan is remade after every
 * change. A branch with an egg is dealt with before any move is planned. Queued random values
 * decide the riddle and the egg-laying clear, and must be queued before the tap that draws them.
 * The second game relies on the save left by the first.
 */
using System.Text.Json.Nodes;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;
using static Lumo.App.Tests.Games.Game6Scene;

namespace Lumo.App.Tests.Games;

/// <summary>Game 6 played whole against the stand-in: a seeded level 1 solved by taps planned on the model.</summary>
public sealed class Game6EndToEndTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly Game6Scene g;

    public Game6EndToEndTests(GateStandIn standIn)
    {
        g = new Game6Scene(standIn);
        // The class fixture outlives a single test instance, so its notes are emptied here; the
        // test later asserts that they hold no refusal.
        g.Scene.Server.State.Games.GameNotes.Clear();
    }

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Reads the user's save from the server's state, not from the game's memory, and gives null
    /// while nothing is stored, so callers can poll it.
    /// </summary>
    private JsonNode? Stored(string key) =>
        g.Scene.Server.State.AppData.GetSaves(g.Scene.UserId, [key]).Select(p => JsonNode.Parse(p.value)).FirstOrDefault();

    /// <summary>
    /// Branch order follows itemListDataDic.Values, so the indexes in a planned move can be used on
    /// a list taken from the same dictionary in the same pass.
    /// </summary>
    private static string[] Board() => M.itemListDataDic.Values
        .Select(l => string.Concat(l.itemDatas.Select(i => i.IsDrop ? "E" : i.type.ToString(System.Globalization.CultureInfo.InvariantCulture))))
        .ToArray();

    private void CloseGuides(Game6 view)
    {
        // Looping also closes a guide that opens while the board settles after the previous one.
        while (view.otherTeach!.gameObject.activeSelf)
        {
            g.Screen.Click(view.otherTeach.teachMask!.maskClose!);
            g.Settle();
        }
    }

    [Fact]
    public void ASeededLevelOneSolvedByTapsWithAnEggAndItsRiddleIsWonAndKeptByTheServer()
    {
        var random = new ScriptedRandom(21);
        var view = g.Playing(random: random);
        var eggLaid = false;
        var answered = false;
        // Forty passes bound the play; running out leaves isEndGame false, and the assert after
        // the loop then prints the board that was reached.
        for (var guard = 0; guard < 40 && !view.isEndGame; guard++)
        {
            CloseGuides(view);
            var lists = M.itemListDataDic.Values.ToList();
            if (lists.FirstOrDefault(l => l.dropItemCount > 0) is { } withEgg)
            {
                // The first riddle, "一年有几个季节", answered right for a hint prop.
                random.Ints.Enqueue(1);
                random.Ints.Enqueue(1);
                g.Tap(withEgg.id, 0);
                Assert.True(view.questionWindow!.gameObject.activeSelf);
                view.questionWindow.answer!.text = "4";
                g.Screen.Click(view.questionWindow.btnOpen!);
                Assert.Equal("提示 X1", view.resultWindow!.contentText!.text);
                g.Screen.StepSeconds(2.1);
                g.Settle(0.6);
                answered = true;
                // The branch list was read before the riddle, so the next pass reads the board
                // afresh before planning.
                continue;
            }
            var plan = Game6Solver.Solve(Board());
            Assert.NotNull(plan);
            var move = plan![0];
            var from = lists[move.From];
            var to = lists[move.To];
            // Worked out before the taps, while the run is still on its branch. Two birds moved
            // onto two of the same type give 2 + 2 = 4 and clear. On an empty target All holds for
            // no items, so the count alone decides.
            var clears = to.totalCount + move.RunLength == 4 && to.itemDatas.All(i => i.type == from.itemDatas[^1].type);
            if (clears && !eggLaid)
            {
                // The first clear lays one egg.
                random.Doubles.Enqueue(0.01);
                random.Ints.Enqueue(1);
                eggLaid = true;
            }
            // The tap goes to the run's trunk-side bird: with four birds and a run of two, that is
            // index 4 - 2 = 2.
            g.Tap(from.id, from.totalCount - move.RunLength);
            g.Tap(to.id, 0);
            // The run leaves 0.05 s apart, and each flight takes a second.
            g.Screen.StepSeconds(0.3);
            g.Settle();
        }
        Assert.True(view.isEndGame && eggLaid && answered, string.Join(" ", Board()) + " " + view.isEndGame + eggLaid + answered);
        Assert.True(g.Scene.Until(() => view.settle!.gameObject.activeSelf, 400));
        Assert.Equal(Game6.WonText, view.settle!.contentText!.text);
        Assert.True(g.Scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 400));
        Assert.True(g.Scene.Until(() => Stored("Game_6_Data") is not null, 600));
        var stored = Stored("Game_6_Data")!;
        Assert.Equal((2, 300, 4, 3), ((int)stored["curLevel"]!, (int)stored["maxHistoryScore"]!, (int)stored["prop2Count"]!, (int)stored["prop1Count"]!));
        Assert.True((bool)stored["isDropTeach"]!);
        var report = g.Scene.Posted().Single(m => m.ProtoId == ProtoId.ReportGameSettle).ReportGameSettle;
        Assert.Equal((6, 300L), (report.GameId, report.Score));
        Assert.DoesNotContain(g.Scene.Server.State.Games.GameNotes, n => n.StartsWith("结算被拒绝", StringComparison.Ordinal));

        // A forged 250 on the next game is refused and the record stays.
        g.Scene.Server.Journal.Clear();
        NodeManager.CloseNode<GameSettleNode>();
        g.Screen.StepSeconds(1);
        var next = g.Playing(seed: 3);
        Assert.Equal(2, next.gameData!.curLevel);
        next.AddScore(250);
        // Ends the game as the page does on time up: stopped first, then EndGame.
        Hub.StopGame();
        next.EndGame(next.data!);
        // The refusal's note is awaited before the save is read; otherwise the old record of 300
        // would match simply because the report had not arrived yet.
        Assert.True(g.Scene.Until(() => g.Scene.Server.State.Games.GameNotes.Any(n => n.Contains("250", StringComparison.Ordinal)), 600));
        Assert.True(g.Scene.Until(() => Stored("Game_6_Data")?["maxHistoryScore"] is { } best && (int)best == 300), "stored " + Stored("Game_6_Data")?.ToJsonString());
        Assert.Equal(2, (int)Stored("Game_6_Data")!["curLevel"]!);
    }
}
