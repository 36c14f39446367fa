/*
 * Covers how a day's plan is drawn, stored, advanced and shown. The constructor boots a scene at a
 * fixed morning; a test then sets the membership, calls Init to load or draw the plan, and moves
 * it on with PlayNext or through the pages. Local and Served read the same key from the device and
 * from the server, which shows where a value has arrived. Calling Init again plays the part of a
 * restart or a second device, depending on which copies the test has removed. The managers are
 * shared instances, so the order matters: membership and tables must be in place before Init.
 */
using System.Text.Json.Nodes;
using Lumo.App.AIChat;
using Lumo.App.Account;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;
using static Lumo.App.Tests.Games.GameFrame;

namespace Lumo.App.Tests.Games;

/// <summary>The daily plan against the stand-in's synced store: drawing, progress, the plan page and the day's end.</summary>
public sealed class GameTrainTests : IClassFixture<GateStandIn>, IDisposable
{
    private static readonly DateTimeOffset Morning = new(2026, 3, 10, 9, 0, 0, TimeSpan.FromHours(8));
    /// <summary>
    /// The date of Morning in the +8 zone, as it appears inside the stored keys.
    /// </summary>
    private const string Day = "2026-03-10";

    private readonly GameScene scene;
    private int completed;

    /// <summary>
    /// Zone and time are set before Boot so that the day is known from the start. The seeded source
    /// makes a member's draw repeatable, and the chat's completion action is replaced by a counter
    /// so a test can tell how often the day's end was announced.
    /// </summary>
    public GameTrainTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn, render: true);
        scene.Screen.Host.Clock.SetZone(HostClock.FixedZone(TimeSpan.FromHours(8)));
        scene.Screen.Host.Clock.SetNow(Morning);
        scene.Boot();
        Plan.random = new Random(3);
        LumoAIManager.Instance.jumpLinkCompleteAction = () => completed++;
    }

    public void Dispose() => scene.Dispose();

    private static GameTrainManager Plan => GameTrainManager.Instance;
    private static SingleGameManager Hub => SingleGameManager.Instance;

    /// <summary>
    /// The plan is ready only when the callback has run, so the scene is stepped until then.
    /// </summary>
    private void Init()
    {
        var done = false;
        Plan.Init(() => done = true);
        Assert.True(scene.Until(() => done));
    }

    /// <summary>
    /// Null means the key is absent, which the midnight test relies on to show that nothing was
    /// written for a day.
    /// </summary>
    private string? Local(string key) =>
        Preferences.HasKey(SyncDataManager.LocalKey(key)) ? Preferences.GetString(SyncDataManager.LocalKey(key)) : null;

    /// <summary>
    /// Null until an upload has reached the server, so callers wait with Until before they read the
    /// value.
    /// </summary>
    private string? Served(string key) => scene.Server.State.AppData.GetSaves(scene.UserId, [key]).Select(p => p.value).FirstOrDefault();

    /// <summary>
    /// Takes the game ids out of a stored plan in list order; an entry without a gameId makes the
    /// test fail here.
    /// </summary>
    private static List<int> Games(string json) => JsonNode.Parse(json)!.AsArray().Select(e => (int)e!["gameId"]!).ToList();

    /// <summary>The plan's next game from its ready page through a run finished at its first target to the result page.</summary>
    private void PlayNext()
    {
        Plan.PlayGame(false);
        scene.Screen.StepSeconds(0.5);
        Ready!.StartGame();
        scene.Screen.StepSeconds(0.6);
        FinishAtFirstTarget(scene);
    }

    private GameTrainNode OpenPlan()
    {
        NodeManager.OpenNode<GameTrainNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.Screen.StepSeconds(0.5);
        return Plan_!;
    }

    /// <summary>
    /// Inside this class Plan is the manager and hides the page of the same name in GameFrame,
    /// hence the second name.
    /// </summary>
    private static GameTrainNode? Plan_ => GameFrame.Plan;

    [Fact]
    public void ANonMembersFirstStartOfTheDayStoresGames6172()
    {
        SetVip(false);
        Init();
        Assert.Equal([6, 1, 7, 2], Plan.datas.Select(d => d.gameId));
        Assert.Equal([GameType.Create, GameType.Control, GameType.Happiness, GameType.Heart], Plan.datas.Select(d => d.gameType));
        var key = "GameTrain_" + Day + "_TrainList";
        Assert.Equal([6, 1, 7, 2], Games(Local(key)!));
        // The local copy is there as soon as Init is done, but the upload follows later and has to
        // be waited for.
        Assert.True(scene.Until(() => Served(key) is not null));
        Assert.Equal([6, 1, 7, 2], Games(Served(key)!));
        Assert.Equal((0, 0), (Plan.todayPlayIndex, Plan.gameTrainOverCount));
    }

    [Fact]
    public void AMembersDrawIsAmongTheOnlineGamesOfTheAbility_AndKeptForTheDay()
    {
        SetVip(scene, true);
        Init();
        // Each of the three abilities checked here has two candidate games, so the test accepts
        // either and remembers the control game to compare with later loads.
        var control = Plan.datas.Single(d => d.gameType == GameType.Control).gameId;
        Assert.Contains(control, new[] { 1, 3 });
        Assert.Contains(Plan.datas.Single(d => d.gameType == GameType.Create).gameId, new[] { 4, 6 });
        Assert.Contains(Plan.datas.Single(d => d.gameType == GameType.Heart).gameId, new[] { 2, 8 });

        // Another draw of the same day, here or on another device, reads the stored plan.
        for (var seed = 0; seed < 5; seed++)
        {
            // A new seed gives a fresh draw the chance to differ. Odd seeds also delete the local
            // list, so Init has to fetch the plan from the server; even seeds leave it in place.
            Plan.random = new Random(seed);
            if (seed % 2 == 1) Preferences.DeleteKey(SyncDataManager.LocalKey("GameTrain_" + Day + "_TrainList"));
            Init();
            Assert.Equal(control, Plan.datas.Single(d => d.gameType == GameType.Control).gameId);
        }
    }

    /// <summary>
    /// Type 0 is heart, 1 control, 2 create and 3 happiness, and IsPutAway 0 takes a game offline.
    /// In the first table game 2 is offline yet still known, so it can serve as the fixed choice.
    /// </summary>
    public static TheoryData<string, int[]> Tables => new()
    {
        // No online heart game: the member gets the fixed one.
        { """[{"GameID": 1, "Type": "1"}, {"GameID": 2, "Type": "0", "IsPutAway": "0"}, {"GameID": 6, "Type": "2"}, {"GameID": 7, "Type": "3"}]""", [6, 1, 7, 2] },
        // The fixed heart game is not in the tables at all: no entry, and the page shows three rows.
        { """[{"GameID": 1, "Type": "1"}, {"GameID": 6, "Type": "2"}, {"GameID": 7, "Type": "3"}]""", [6, 1, 7] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void AMemberWithoutAnOnlineGameOfAnAbilityTakesTheFixedOne_AMissingFixedGameGivesNoRow(string games, int[] plan)
    {
        GameScene.Table("GameConfig", games);
        // The hub has to read the replaced table before the plan is drawn from it.
        Hub.Init();
        SetVip(scene, true);
        Init();
        Assert.Equal(plan, Plan.datas.Select(d => d.gameId));
        // The missing game is reported as an error, while the rest of the plan is still built.
        if (plan.Length == 3) Assert.True(scene.Error("训练计划没有心流类的游戏:未找到游戏id:2"));
        var page = OpenPlan();
        Assert.Equal(plan.Length, page.items.Count(r => r.gameObject.activeSelf));
    }

    [Fact]
    public void AfterTwoGamesAndARestartTheRowsReadOverOverPlayingLocked_TapsTipTheirState()
    {
        SetVip(false);
        Init();
        PlayNext();
        Assert.Equal(1, Plan.todayPlayIndex);
        // The test switches the button on itself, so the click below says nothing about when the
        // page shows it.
        Settle!.btnNext!.SetActive(true);
        scene.Screen.Click(Settle.btnNext);
        scene.Screen.StepSeconds(0.5);
        Assert.Equal(1, Ready!.data!.gameId);
        Ready.StartGame();
        scene.Screen.StepSeconds(0.6);
        Finish(scene, 400);
        Assert.Equal(2, Plan.todayPlayIndex);
        Assert.True(scene.Until(() => Served("GameTrain_" + Day + "_PlayIndex") == "2"));

        // A restart reads the day's list and index again.
        Plan.datas.Clear();
        // Together with the cleared list this empties the state in memory; what Init brings back
        // comes from storage.
        Plan.todayPlayIndex = 0;
        Init();
        Assert.Equal(2, Plan.todayPlayIndex);
        var page = OpenPlan();
        // Rows before the index are over, the row at the index is playable and those after it are
        // locked. With index 2 that is rows 0 and 1, row 2, and row 3.
        Assert.Equal([GameTrainState.Over, GameTrainState.Over, GameTrainState.Playing, GameTrainState.NoStar], page.items.Select(r => r.data!.trainState));
        Assert.Equal([true, true, false, false], page.items.Select(r => r.over!.activeSelf));
        Assert.Equal([false, false, true, false], page.items.Select(r => r.cur!.activeSelf));
        Assert.Equal([false, false, false, true], page.items.Select(r => r.locked!.activeSelf));
        Assert.Equal(("创造 | 3分钟", "小鸟归巢"), (page.items[0].desText!.text, page.items[0].titleText!.text));
        Assert.Equal("情绪处方-DAY1", page.titleText!.text);

        // Kept to show at the end that tapping a locked or a finished row opens no page.
        var nodes = NodeManager.nodes.Count;
        scene.Screen.Click(page.items[3].gameObject);
        Assert.Contains(GateScene.Tips(), t => t.type == TipType.SimpleTip && t.text == "需要完成上一个任务才能解锁");
        TipManager.Instance.CloseAllTip();
        scene.Screen.StepSeconds(0.5);
        scene.Screen.Click(page.items[0].gameObject);
        Assert.Contains(GateScene.Tips(), t => t.type == TipType.SimpleTip && t.text == "你已完成当前任务");
        Assert.Equal(nodes, NodeManager.nodes.Count);
    }

    [Fact]
    public void TheFourthGameEndsTheDay_OneSaveOfIndexAndCount_TheChatHearsOnce_TheHintShowsOnce()
    {
        SetVip(false);
        Init();
        // The page is opened before the games are played, because it has to react while open when
        // the day ends.
        var page = OpenPlan();
        for (var i = 0; i < 3; i++) PlayNext();
        // Drops the saves of the first three games, so what is found below was sent by the fourth.
        scene.Server.Journal.Clear();
        PlayNext();

        Assert.True(Plan.IsTodayTrainEnd());
        Assert.Equal(1, completed);
        // The save is in flight when the day ends: wait for the server to have it.
        List<Dictionary<string, string>> Saves() => scene.Posted().Where(m => m.ProtoId == ProtoId.ReportServerSave)
            .Select(m => m.ReportServerSave.Data.ToDictionary(d => d.Key, d => d.Value)).ToList();
        // Looks for one message with exactly two entries, index 4 and count 1. Two separate saves
        // would not satisfy it.
        Assert.True(scene.Until(() => Saves().Exists(s => s.Count == 2 && s.GetValueOrDefault("GameTrain_" + Day + "_PlayIndex") == "4" && s.GetValueOrDefault("GameTrain_OverCount") == "1")));
        Assert.True(page.backChartTip!.activeSelf);
        Assert.Equal(1, Preferences.GetInt("TrainReportBackChartTip_" + UserInfoModel.UserId));
        Assert.Equal((false, true), (page.btnPlay!.activeSelf, page.btnTrainReport!.activeSelf));
        Assert.Equal("情绪处方-DAY1", page.titleText!.text);
        // The count in memory stays at 0 although 1 has been saved, so the title still reads DAY1,
        // the count plus one. The Init further down loads the 1, and the title becomes DAY2.
        Assert.Equal(0, Plan.gameTrainOverCount);

        // The hint shows once per user on this device.
        page.backChartTip.SetActive(false);
        // Announces the day's end a second time by hand; the preference stored above keeps the
        // hint hidden.
        Plan.todayEndAction!(true);
        Assert.False(page.backChartTip.activeSelf);

        Plan.PlayGame(false);
        Assert.Contains(GateScene.Tips(), t => t.type == TipType.SimpleTip && t.text == "今日训练已全部完成，请明日再来");

        Init();
        Assert.Equal((4, 1), (Plan.todayPlayIndex, Plan.gameTrainOverCount));
        Assert.Equal("情绪处方-DAY2", OpenPlan().titleText!.text);
    }

    [Fact]
    public void ARunFinishedAfterMidnightCountsForItsOwnPlan()
    {
        SetVip(false);
        Init();
        Plan.PlayGame(false);
        scene.Screen.StepSeconds(0.5);
        Ready!.StartGame();
        // The date changes after the run has started and before it is finished.
        scene.Screen.Host.Clock.SetNow(Morning.Date.AddDays(1).AddMinutes(5));
        scene.Screen.StepSeconds(0.6);
        FinishAtFirstTarget(scene);
        // Progress goes under the day the plan was drawn for, and the new day gets no index from
        // this run.
        Assert.Equal("1", Local("GameTrain_" + Day + "_PlayIndex"));
        Assert.Null(Local("GameTrain_2026-03-11_PlayIndex"));

        // The next start draws the new day's plan.
        Init();
        Assert.Equal(0, Plan.todayPlayIndex);
        Assert.NotNull(Local("GameTrain_2026-03-11_TrainList"));
    }

    [Fact]
    public void AFreeRunAfterLeavingATrainingReadyPageDoesNotAdvanceThePlan()
    {
        SetVip(false);
        Init();
        Plan.PlayGame(false);
        scene.Screen.StepSeconds(0.5);
        // PlayGame has already set up what should happen at the settlement, and leaving the page
        // does not withdraw it.
        Ready!.Close();
        scene.Screen.StepSeconds(0.5);
        Hub.OpenGameNode(1, GameModel.Free, false);
        scene.Screen.StepSeconds(0.6);
        Finish(scene, 100);
        // The free run settles without using up that action.
        Assert.Equal(0, Plan.todayPlayIndex);

        // The action waits for the next training settlement.
        Hub.OpenGameNode(6, GameModel.Train, false);
        // Opened directly and not through the plan, this training run still moves the index to 1.
        scene.Screen.StepSeconds(0.6);
        Finish(scene, 100);
        Assert.Equal(1, Plan.todayPlayIndex);
    }

    [Fact]
    public void Golden_PlanPage()
    {
        SetVip(false);
        Init();
        // Set in memory so that one picture shows a finished row, a playable one and two locked
        // ones.
        Plan.todayPlayIndex = 1;
        var page = OpenPlan();
        // Each icon starts as the layout's blank card: wait until every row holds its game's own picture.
        Assert.True(scene.Until(() => page.items.All(r =>
            r.icon!.sprite is { } s && s == Hub.gameUIDatas.GetValueOrDefault(r.data!.gameId)?.displayIcon)));
        scene.Screen.StepSeconds(0.3);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game-train-plan", tolerance: 8, maxDifferingShare: 0.001);
    }
}
