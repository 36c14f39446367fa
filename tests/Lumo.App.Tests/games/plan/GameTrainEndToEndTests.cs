using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;
using static Lumo.App.Tests.Games.GameFrame;

namespace Lumo.App.Tests.Games;

/// <summary>A whole day of the plan through its pages against the stand-in: plan, ready, game, result, next, and the report.</summary>
public sealed class GameTrainEndToEndTests : IClassFixture<GateStandIn>, IDisposable
{
    private static readonly DateTimeOffset Morning = new(2026, 5, 4, 8, 30, 0, TimeSpan.FromHours(8));
    /// <summary>
    /// Must be the date of Morning in the +8 zone, since the stored keys are built from it.
    /// </summary>
    private const string Day = "2026-05-04";

    private readonly GameScene scene;

    /// <summary>
    /// The zone and time are set before Boot and Init because the plan is loaded for the current
    /// day. The server is shared by the tests of this class, so notes left by an earlier one are
    /// cleared; without that the later check for empty notes could fail on another test's run.
    /// </summary>
    public GameTrainEndToEndTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn);
        scene.Screen.Host.Clock.SetZone(HostClock.FixedZone(TimeSpan.FromHours(8)));
        scene.Screen.Host.Clock.SetNow(Morning);
        scene.Boot();
        scene.Server.State.Games.GameNotes.Clear();
        SetVip(false);
        Init();
    }

    public void Dispose() => scene.Dispose();

    private static GameTrainManager Plan => GameTrainManager.Instance;

    /// <summary>
    /// Init reports through a callback, so the scene is stepped until it arrives; going on earlier
    /// could use a plan that is not loaded yet.
    /// </summary>
    private void Init()
    {
        var done = false;
        Plan.Init(() => done = true);
        Assert.True(scene.Until(() => done));
    }

    /// <summary>The ready page shown: start, the game's run ends at its first target, the result page with its buttons.</summary>
    private GameSettleNode PlayFromReady(int expectedGame)
    {
        var ready = Ready!;
        // The caller must have the ready page open already, and it must offer the expected game in
        // training mode.
        Assert.Equal((expectedGame, GameModel.Train), (ready.data!.gameId, ready.gameModel));
        scene.Screen.Click(ready.btnStart!);
        scene.Screen.StepSeconds(0.6);
        // Each game of the plan plays on its own view.
        Assert.True(SingleGameManager.Instance.curGame is { } view && view && view.data!.gameId == expectedGame);
        FinishAtFirstTarget(scene);
        return Settle!;
    }

    [Fact]
    public void FourGamesThroughTheirPagesThenTheReport_TheServerHoldsTheDay()
    {
        NodeManager.OpenNode<GameTrainNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.Screen.StepSeconds(0.5);
        scene.Screen.Click(GameFrame.Plan!.btnPlay!);
        scene.Screen.StepSeconds(0.5);

        // The fixed plan of a non-member, in playing order.
        var games = new[] { 6, 1, 7, 2 };
        for (var i = 0; i < games.Length; i++)
        {
            var result = PlayFromReady(games[i]);
            Assert.Equal(i + 1, Plan.todayPlayIndex);
            var last = i == games.Length - 1;
            // The first three results lead on to the next game; the fourth offers the report in
            // its place.
            Assert.Equal((!last, last), (result.btnNext!.activeSelf, result.btnTrainReport!.activeSelf));
            if (last) break;
            scene.Screen.Click(result.btnNext);
            scene.Screen.StepSeconds(0.6);
            Assert.Null(Settle);
            // Going on must leave one ready page, not a second one on top of the first.
            Assert.Single(NodeManager.nodes.OfType<GameReadyNode>());
        }

        scene.Screen.Click(Settle!.btnTrainReport!);
        scene.Screen.StepSeconds(0.6);
        Assert.NotNull(Report);
        Assert.Null(Ready);
        Assert.Null(Settle);
        Assert.Equal(("Level1", "+1"), (Report!.radarHeartLevelText!.text, Report.radarHeartAddText!.text));
        // The server accepted every game's run by the game's own rules, and agreed with what the app counted.
        Assert.Empty(scene.Server.State.Games.GameNotes);

        // Another device: nothing local, the server's values.
        Assert.True(scene.Until(() => scene.Server.State.AppData.GetSaves(scene.UserId, ["GameTrain_OverCount"]).Count == 1));
        // The wait above comes first because the day's end is uploaded in the background: removing
        // the local copies sooner could let Init read a server that lacks the last save.
        foreach (var key in new[] { "GameTrain_" + Day + "_PlayIndex", "GameTrain_" + Day + "_TrainList", "GameTrain_OverCount" })
            Preferences.DeleteKey(SyncDataManager.LocalKey(key));
        Init();
        Assert.Equal((4, 1), (Plan.todayPlayIndex, Plan.gameTrainOverCount));
        Assert.Equal([6, 1, 7, 2], Plan.datas.Select(d => d.gameId));
    }

    [Fact]
    public void AnIndexAboveThePlayedGamesComesBackAsWhatWasPlayed()
    {
        Plan.PlayGame(false);
        scene.Screen.StepSeconds(0.5);
        PlayFromReady(6);
        var key = "GameTrain_" + Day + "_PlayIndex";
        var saved = false;
        // Claims three finished games although one was played. Once the local copy is deleted as
        // well, Init has to take the index from the server, and it comes back as 1.
        SyncDataManager.Instance.SetCache(new SyncData(key, "3"), _ => saved = true);
        Assert.True(scene.Until(() => saved));
        Preferences.DeleteKey(SyncDataManager.LocalKey(key));
        Init();
        Assert.Equal(1, Plan.todayPlayIndex);
    }

    [Fact]
    public void ClosingATrainingResultOpensThePlanAndTheReadyPageGoesWithIt()
    {
        Plan.PlayGame(false);
        scene.Screen.StepSeconds(0.5);
        var result = PlayFromReady(6);
        scene.Screen.Click(result.btnClose!);
        scene.Screen.StepSeconds(0.6);
        Assert.Null(Ready);
        Assert.Null(Settle);
        var page = GameFrame.Plan!;
        // The finished game's row is over and the second row has become the playable one.
        Assert.Equal([GameTrainState.Over, GameTrainState.Playing], page.items.Take(2).Select(r => r.data!.trainState));
    }

    [Fact]
    public void PlanToResultRoundsLeaveNoObjectsOrListenersBehind()
    {
        var ev = Lumo.App.Core.GlobalActionManager.Instance.updateInfoEvent;
        void Round()
        {
            // Back to the first game, so every round plays game 6 and the day never reaches its
            // end.
            Plan.todayPlayIndex = 0;
            NodeManager.OpenNode<GameTrainNode>(false, NodeManager.DefaultNodeDirectoryPath);
            scene.Screen.StepSeconds(0.5);
            scene.Screen.Click(GameFrame.Plan!.btnPlay!);
            scene.Screen.StepSeconds(0.5);
            scene.Screen.Click(PlayFromReady(6).btnClose!);
            scene.Screen.StepSeconds(0.6);
            GameFrame.Plan!.Close();
            scene.Screen.StepSeconds(0.6);
        }
        // The first rounds make what is kept for later ones (tips, sound players).
        Round();
        Round();
        // The baseline is taken after two warm-up rounds. A single object or listener left per
        // round would then show as 20 more at the end; a missing end action counts as 0.
        var before = (scene.Screen.Host.Scene.LiveObjectCount, ev.GetRuntimeEventCount(), Plan.todayEndAction?.GetInvocationList().Length ?? 0);
        for (var i = 0; i < 20; i++) Round();
        Assert.Equal(before, (scene.Screen.Host.Scene.LiveObjectCount, ev.GetRuntimeEventCount(), Plan.todayEndAction?.GetInvocationList().Length ?? 0));
    }
}
