using System.Text.Json.Nodes;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Whole training runs of the test view against the stand-in, which decides what a settlement stores.</summary>
public sealed class GameEndToEndTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public GameEndToEndTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn);
        scene.Server.State.Games.GameScoreRules.Clear();
        scene.Server.State.Games.GameNotes.Clear();
        scene.UseFrameGames();
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;

    /// <summary>Opens the frame's stand-in game in training, closes the tutorial, waits out the popup and scores.</summary>
    private SingleGameBase Play(int score)
    {
        Hub.OpenGameNode(GameScene.FrameGame, GameModel.Train, false);
        scene.Screen.StepSeconds(0.6);
        // The run does not start until the tutorial is closed; the three seconds after the click
        // let the popup pass, and the pause check confirms that play has begun before points are
        // added.
        scene.Screen.Click(NodeManager.GetNode<SingleGameNode>()!.teachPanel!.btnCloseTeach!);
        scene.Screen.StepSeconds(3);
        var view = Hub.curGame!;
        Assert.False(view.isPause);
        view.AddScore(score);
        return view;
    }

    /// <summary>
    /// Reads the server's copy, not the app's; null means that the server holds no save under this
    /// key.
    /// </summary>
    private JsonNode? Stored(string key) =>
        scene.Server.State.AppData.GetSaves(scene.UserId, [key]).Select(p => JsonNode.Parse(p.value)).FirstOrDefault();

    [Fact]
    public void ATrainingRunPlaysItsMinuteAndTheServerStoresItsHistoryAndAbility()
    {
        Play(3200);
        scene.Screen.StepSeconds(60);
        // The minute is over but the page is still open; it gives way to the result page only
        // during the next 3.2 seconds.
        Assert.NotNull(NodeManager.GetNode<SingleGameNode>());
        scene.Screen.StepSeconds(3.2);
        scene.Settle();

        Assert.NotNull(NodeManager.GetNode<GameSettleNode>());
        Assert.Null(NodeManager.GetNode<SingleGameNode>());
        Assert.Equal((3200, 2), ((int)Stored("Game_92_Data")!["maxHistoryScore"]!, (int)Stored("Game_92_Data")!["targetAddScore"]!));
        var ability = Stored("GameType_Datas")!.AsArray().Single()!;
        // The run earned 2 points, too few to leave level 1, so the current and the total
        // experience are both 2.
        Assert.Equal((1, 2, 2), ((int)ability["curLevel"]!, (int)ability["curExp"]!, (int)ability["allExp"]!));
        // The app and the server agree, so nothing was noted.
        Assert.Empty(scene.Server.State.Games.GameNotes);
        Assert.Equal((1, 2), (Hub.GetGameTypeLevel(GameType.Heart).curLevel, Hub.GetGameTypeLevel(GameType.Heart).curExp));
    }

    [Fact]
    public void ReplaysLeaveNoObjectsOrBundlesBehind()
    {
        // Marking the tutorial as played lets each round start without the click that Play needs.
        Preferences.SetInt(SingleGameManager.TeachPlayKey(GameScene.FrameGame), 1);
        void Round()
        {
            Hub.OpenGameNode(GameScene.FrameGame, GameModel.Free, false);
            scene.Screen.StepSeconds(3.2);
            Hub.curGame!.AddScore(100);
            Hub.ReplayGame(false);
            scene.Screen.StepSeconds(0.5);
            NodeManager.GetNode<SingleGameNode>()!.Close();
            scene.Screen.StepSeconds(0.6);
        }
        // One round runs before the counts are taken, so whatever is loaded once and then kept
        // belongs to the baseline. The 20 rounds after it must add nothing.
        Round();
        var objects = scene.Screen.Host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;
        for (var i = 0; i < 20; i++) Round();
        Assert.Equal((objects, bundles), (scene.Screen.Host.Scene.LiveObjectCount, ResourceBundle.OpenCount));
    }

    public static TheoryData<string> Forgeries => new() { "rule", "ability", "gain", "sold-out" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AForgedSettlementIsRefusedAndNeverServed(string forgery)
    {
        // Each case starts from an honest run and spoils one thing: a server rule that 3200
        // breaks, an ability that is not the game's, a gain of 4 where 3200 earns 2, or another
        // game's id.
        var view = Play(3200);
        var record = view.data!;
        switch (forgery)
        {
            case "rule": scene.Server.State.Games.GameScoreRules[GameScene.FrameGame] = s => s <= 3000; break;
            case "ability": record.gameType = GameType.Control; break;
            case "gain": record.targetAddScore = 4; break;
            case "sold-out": record.gameId = 9; break;
        }
        // The view is stopped first, as at time-up, and then the altered record is handed in.
        view.StopGame();
        view.EndGame(record);
        scene.Settle();

        Assert.Contains(scene.Server.State.Games.GameNotes, n => n.StartsWith("结算被拒绝", StringComparison.Ordinal));
        // The key is built from the altered record, so the "sold-out" case looks under game 9. The
        // ability save must be missing too: a refusal covers the whole settlement.
        Assert.Null(Stored("Game_" + record.gameId + "_Data"));
        Assert.Null(Stored("GameType_Datas"));
    }
}
