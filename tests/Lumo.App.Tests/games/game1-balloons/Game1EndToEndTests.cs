/*
 * Plays game 1 from opening to settlement by tapping balloons, then checks that the score shown,
 * the app's own total and the save on the server agree. PlayByScript does the tapping and adds up
 * the points from the balloons' labels. Two further tests cover a score the server refuses and the
 * adding, listing and removing of a favourite. Requests are answered some frames later, so each
 * check on the server or a callback follows a wait.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 1 played whole against the stand-in by a tap script, and its favourite toggled there.</summary>
public sealed class Game1EndToEndTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public Game1EndToEndTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn);
        // The server is shared by the tests of this class, so notes and score rules are put back
        // to their defaults. Deleting the play key makes the tutorial run as on a first visit. All
        // this happens before the scene boots.
        scene.Server.State.Games.GameNotes.Clear();
        scene.Server.State.Games.GameScoreRules.Clear();
        foreach (var rule in Lumo.StandIn.GameStore.DefaultGameScoreRules) scene.Server.State.Games.GameScoreRules[rule.Key] = rule.Value;
        Preferences.DeleteKey(SingleGameManager.TeachPlayKey(1));
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;
    private static SingleGameNode? Page => NodeManager.GetNode<SingleGameNode>();

    /// <summary>
    /// Null when the user has no save under the key, which is how a test sees that nothing was
    /// stored.
    /// </summary>
    private JsonNode? Stored(string key) =>
        scene.Server.State.AppData.GetSaves(scene.UserId, [key]).Select(p => JsonNode.Parse(p.value)).FirstOrDefault();

    /// <summary>
    /// The script: every round, once its balloons are up, the first distractor of every third round
    /// and then each target (shields twice); a hint is closed where it opens. Returns the points shown.
    /// </summary>
    private int PlayByScript(Game1 view)
    {
        var sum = 0;
        var round = -1;
        // Ends when the game page is gone or the settlement has opened.
        while (Page is { } page && page && NodeManager.GetNode<GameSettleNode>() is null)
        {
            if (view.goodTeach!.gameObject.activeSelf)
            {
                scene.Screen.Click(view.goodTeach.teachMask!.maskClose!);
                continue;
            }
            // Nothing is tapped until every balloon accepts clicks; a few frames are stepped and
            // the state is read again.
            if (view.isPause || view.items.Count == 0 || !view.items.All(b => b.isClickEnable))
            {
                scene.Screen.Step(3);
                continue;
            }
            // A copy is needed, because tapping removes balloons from the view's list while the
            // loop runs.
            var order = view.items.Where(b => b.data!.wordType == Game1ItemWordType.Right).ToList();
            if (view.data!.curRound != round)
            {
                round = view.data.curRound;
                // The round is noted first, so a distractor is tapped at most once in a round: in
                // rounds 0, 3, 6 and so on, if there is one.
                if (round % 3 == 0 && view.items.FirstOrDefault(b => b.data!.wordType == Game1ItemWordType.Error) is { } wrong) order.Insert(0, wrong);
            }
            foreach (var b in order)
            {
                // Tapping goes on until the balloon has left the list, which covers a shield's
                // second tap. A pause, as when a hint opens, breaks off and returns to the outer
                // loop.
                while (view.items.Contains(b) && !view.isPause)
                {
                    scene.Screen.Click(b.btnClick!);
                    // The points are read only once the balloon is gone, so a shield's first tap
                    // adds nothing. The label may carry a sign: "+10" adds ten and "-10" takes ten
                    // away.
                    if (!view.items.Contains(b)) sum += int.Parse(b.scoreText!.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                }
            }
        }
        return sum;
    }

    [Fact]
    public void AFreshUsersTrainingRunScoresItsScriptAndTheServerKeepsIt()
    {
        Hub.OpenGameNode(1, GameModel.Train, false);
        scene.Screen.StepSeconds(0.6);
        var view = (Game1)Hub.curGame!;
        // A fixed seed gives the same balloons each time, so the run can be repeated.
        view.random = new Random(5);
        var page = Page!;
        // The whole tutorial, then its acknowledge button.
        Assert.True(scene.Until(() => page.teachPanel!.btnContent!.activeSelf, 1500));
        scene.Screen.Click(page.teachPanel!.btnIKnow!);
        // The game is still paused just after the button; after 3.2 seconds it must be running.
        scene.Screen.StepSeconds(3.2);
        Assert.False(view.isPause);

        var sum = PlayByScript(view);
        Assert.True(view.data!.curRound >= 6);
        Assert.Equal(sum, view.data.curScore);
        Assert.True(scene.Until(() => NodeManager.GetNode<GameSettleNode>() is not null, 600));
        // The run's save goes up after the settlement: wait for the server to hold its score.
        Assert.True(scene.Until(() => Stored("Game_1_Data")?["maxHistoryScore"] is { } best && (int)best == sum), "stored " + Stored("Game_1_Data")?.ToJsonString());
        var stored = Stored("Game_1_Data")!;
        Assert.True((bool)stored["isLookShieldTeach"]! && (bool)stored["isLookDoubleScoreTeach"]!);
        // Single also checks that exactly one ability was saved for the run.
        var ability = Stored("GameType_Datas")!.AsArray().Single()!;
        Assert.Equal((int)GameType.Control, (int)ability["gameType"]!);
        Assert.True((int)ability["allExp"]! >= 1);
        Assert.Empty(scene.Server.State.Games.GameNotes);
        // A balloon is reused rather than made anew once the rounds stop growing.
        Assert.True(view.createdCount <= 2 * view.gameData!.max);
    }

    [Fact]
    public void ARunReportedAboveWhatTheClockAllowsIsRefused()
    {
        // Marks the tutorial as already played, so the game is under way 3.8 seconds after
        // opening.
        Preferences.SetInt(SingleGameManager.TeachPlayKey(1), 1);
        Hub.OpenGameNode(1, GameModel.Train, false);
        scene.Screen.StepSeconds(3.8);
        var view = (Game1)Hub.curGame!;
        // Adds 9010 points after only a few seconds of play. The server must note the number, and
        // neither the game's save nor the ability's may be stored.
        view.AddScore(9010);
        view.StopGame();
        view.EndGame(view.data!);
        scene.Settle();
        Assert.Contains(scene.Server.State.Games.GameNotes, n => n.Contains("9010", StringComparison.Ordinal));
        Assert.Null(Stored("Game_1_Data"));
        Assert.Null(Stored("GameType_Datas"));
    }

    [Fact]
    public void AGameIsAddedToTheFavouritesListedAndRemovedAndAnUnknownOneIsRefused()
    {
        var store = CollectManager.Instance;
        // Null means not answered yet. It is reset before each request, or the next wait would end
        // at once on the previous answer.
        bool? ok = null;
        store.RequestCollect(CollectType.Train, 1, true, r => ok = r);
        Assert.True(scene.Until(() => ok is not null));
        Assert.True(ok);
        Assert.Contains(GateScene.Tips(), t => t.type == TipType.SimpleTip && t.text == "已收藏");

        Dictionary<int, Lumo.App.Content.CollectData>? listed = null;
        store.GetCollects(CollectType.Train, m => listed = m);
        Assert.True(scene.Until(() => listed is not null));
        Assert.Equal([1], listed!.Keys);

        ok = null;
        store.RequestCollect(CollectType.Train, 99, true, r => ok = r);
        Assert.True(scene.Until(() => ok is not null));
        Assert.False(ok);
        // The refused game must not remain in the app's own collection either.
        Assert.Equal([1], store.collects["TRAIN"].Keys);

        ok = null;
        store.RequestCollect(CollectType.Train, 1, false, r => ok = r);
        Assert.True(scene.Until(() => ok is not null));
        bool? held = null;
        store.CheckIsCollect(CollectType.Train, 1, r => held = r);
        // No frame is stepped after the check, so it has to answer at once from the collection
        // already loaded.
        Assert.Equal((true, false), (ok, held));
        // The server forgot it too: a fresh store fetches an empty list.
        store.Init();
        listed = null;
        store.GetCollects(CollectType.Train, m => listed = m);
        Assert.True(scene.Until(() => listed is not null));
        Assert.Empty(listed!);
    }
}
