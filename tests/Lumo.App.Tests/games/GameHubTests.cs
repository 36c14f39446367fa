/*
 * Checks SingleGameManager in three stages: reading the tables, settling a run, and loading a
 * user's stored records. Table tests put their own rows in place and then call Init, which reads
 * them. Settlement tests call Boot, set curGameMode, curGameData and the score on the shared Hub
 * instance, and run SettleDataHandler directly without playing a game; Settle must follow before
 * Posted shows what reached the server. The stored-data tests call Boot a second time, with or
 * without a new login, to see what is loaded and what is dropped.
 */
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>The game hub: its tables, the user's stored records, the settlement, its save and its report.</summary>
public sealed class GameHubTests : IClassFixture<GateStandIn>, IDisposable
{
    private readonly GameScene scene;

    public GameHubTests(GateStandIn standIn) => scene = new GameScene(standIn);

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;

    // ---- tables -------------------------------------------------------------------------------

    [Fact]
    public void ARowOfOnlyAnIdTakesTheDefaults_ListsKeepTableOrder_AnyPutAwayTextButOneIsSoldOut()
    {
        GameScene.Table("GameConfig", """
            [{"GameID": 4}, {"GameID": 9, "IsPutAway": "0"}, {"GameID": 2, "IsPutAway": ""}, {"GameID": 7, "IsPutAway": "yes"}, {"GameID": 1, "IsPutAway": "1"}]
            """);
        // Init reads the tables, so the replaced one must be in place before the call.
        Hub.Init();

        // Row 4 holds nothing but its id, so each value here is a default. A missing IsPutAway
        // counts as on sale, unlike an empty one, which puts game 2 among the sold-out.
        var d = Hub.GetDataForId(4)!;
        Assert.Equal((-60f, 1500, 3000, 5000, GameType.Heart, true, GameUnLockType.Free), (d.gameTimer, d.target1Score, d.target2Score, d.target3Score, d.gameType, d.isPutAway, d.gameUnLockType));
        // Both lists follow the rows, not the ids: 4 comes before 1.
        Assert.Equal([4, 1], Hub.onLineGameIds);
        Assert.Equal([9, 2, 7], Hub.soldOutGameIds);
    }

    [Fact]
    public void RowsWithoutAnIdOrARepeatedIdOrANonIntegerTypeAreLoggedAndSkipped()
    {
        // Five rows with three faults: the second 3 repeats an id, the third row has none, and 5
        // has a type that is not a number. Game 6 comes last to show that reading goes on after a
        // bad row.
        GameScene.Table("GameConfig", """
            [{"GameID": 3, "GameTimer": -30}, {"GameID": 3, "GameTimer": -90}, {"Type": "1"}, {"GameID": 5, "Type": "x"}, {"GameID": 6, "Type": "2"}]
            """);
        Hub.Init();

        Assert.True(scene.Error("配表:GameConfig中已经配置过这个id:3,已跳过这条解析"));
        // The index counts rows from 0, so the row without an id, the third, is reported as 2.
        Assert.True(scene.Error("未从配表:GameConfig找到索引的游戏id  index=2"));
        // The first row with an id wins; the repeat's -90 is dropped.
        Assert.Equal(-30f, Hub.GetDataForId(3)!.gameTimer);
        // This look-up is also what logs the error checked next, so the order of the two lines
        // matters.
        Assert.Null(Hub.GetDataForId(5));
        Assert.True(scene.Error("未找到游戏id:5的数据"));
        Assert.Equal(GameType.Create, Hub.GetDataForId(6)!.gameType);
        Assert.Equal([3, 6], Hub.onLineGameIds);
    }

    public static TheoryData<string, string[], string[], string[]> DisplayRows => new()
    {
        { """{"Id": 1, "Value": "a,b", "Source": ""}""", ["a", "b"], [""], [""] },
        { """{"Id": 1, "Value": "a,,b", "Source": "s1,s2", "SourceLink": "l1,l2"}""", ["a", "", "b"], ["s1", "s2"], ["l1", "l2"] },
        { """{"Id": 1}""", [], [""], [""] },
    };

    /// <summary>
    /// A missing or empty Source gives one empty entry, but a missing Value gives an empty array.
    /// "a,,b" keeps its middle part, so values stay at their positions.
    /// </summary>
    [Theory]
    [MemberData(nameof(DisplayRows))]
    public void DisplayRowsSplitOnCommasKeepingEmptyParts_NoValueCellGivesNoValues(string row, string[] values, string[] sources, string[] links)
    {
        GameScene.Table("GameUIConfig", "[" + row + "]");
        Hub.Init();
        var ui = Hub.GetUIDataForId(1)!;
        Assert.Equal(values, ui.values);
        Assert.Equal(sources, ui.subjectSources);
        Assert.Equal(links, ui.subjectSourceLinks);
        // None of the rows has a name or a professor, so the placeholder and -1 apply to all of
        // them.
        Assert.Equal(("隐藏游戏", -1), (ui.gameName, ui.professorId));
    }

    [Fact]
    public void AProfessorRowWithOnlyAnIdGetsThePlaceholderNames_AMissingTableLeavesTheHubEmpty()
    {
        // The second row has a name but no id; it is logged as index 1 and skipped, while the
        // first is filled with placeholders.
        GameScene.Table("ProfessorInfoConfig", """[{"Id": 2}, {"CNName": "无id"}]""");
        GameScene.Table("GameConfig", "[]");
        GameScene.Table("GameUIConfig", "[]");
        Hub.Init();
        var p = Hub.professorInfoDatas[2];
        Assert.Equal(("无名氏", "John", "", "此人太过神秘"), (p.chineseName, p.englishName, p.birthday, p.brief));
        Assert.True(scene.Error("未从配表:ProfessorInfoConfig找到索引的教授id  index=1"));
        // Tables without rows leave the dictionary empty, and a name look-up then gives null.
        Assert.Empty(Hub.gameDatas);
        Assert.Null(Hub.GetNameForId(1));
    }

    [Fact]
    public void OpeningAGameWithoutARecordLogsAndOpensNothing()
    {
        scene.Boot();
        Hub.OpenGameNode(42, GameModel.Free, false);
        // One frame is stepped so that a page opened by mistake would have had its chance to
        // appear.
        scene.Screen.Step();
        Assert.True(scene.Error("未找到游戏id:42的数据"));
        Assert.True(scene.Error("游戏数据为空"));
        Assert.Null(Lumo.App.UI.NodeManager.GetNode<SingleGameNode>());
    }

    [Fact]
    public void TheShippedTablesHoldEightGames_GameOneHasItsOwnTargets_GameEightIsForMembers()
    {
        // No table is replaced here, so this reads the shipped ones; a change to those tables has
        // to be matched in the numbers below.
        Hub.Init();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], Hub.onLineGameIds);
        Assert.Equal((300, 600, 900, GameType.Control), (Hub.GetDataForId(1)!.target1Score, Hub.GetDataForId(1)!.target2Score, Hub.GetDataForId(1)!.target3Score, Hub.GetDataForId(1)!.gameType));
        Assert.Equal(GameUnLockType.VIP, Hub.GetDataForId(8)!.gameUnLockType);
        Assert.All(Hub.gameDatas.Values, d => Assert.Equal(-60f, d.gameTimer));
        // A game on sale without a display row would have nothing to show, so each one must have
        // both.
        Assert.All(Hub.onLineGameIds, id => Assert.NotNull(Hub.GetUIDataForId(id)));
    }

    // ---- the level-up rule --------------------------------------------------------------------

    public static TheoryData<GameModel, int, int, int, int, (int addExp, int exp, int level, int threshold, int lastExp, int lastLevel, int allExp)> Settlements => new()
    {
        // A first training game with no target reached still earns one.
        { GameModel.Train, 0, 0, 0, 0, (1, 1, 1, 4, 0, 1, 1) },
        { GameModel.Train, 1, 3, 3, 3, (3, 2, 2, 8, 3, 1, 6) },
        { GameModel.Train, 2, 7, 10, 3, (3, 2, 3, 16, 7, 2, 13) },
        // Free play leaves the ability as it was.
        { GameModel.Free, 2, 7, 10, 3, (0, 7, 2, 8, 0, 0, 10) },
    };

    /// <summary>
    /// With 3 points at level 1, a gain of 3 makes 6; the threshold of 4 is spent, which leaves 2
    /// at level 2 with a new threshold of 8. The total only grows, 3 + 3 = 6. At level 2, 7 + 3 =
    /// 10 spends 8 and leaves 2 at level 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Settlements))]
    public void SettlingMovesTheAbilityInTrainingOnly(GameModel mode, int level, int exp, int allExp, int gain, (int addExp, int exp, int level, int threshold, int lastExp, int lastLevel, int allExp) expected)
    {
        scene.Boot();
        // Level 0 in a case means that the user has no record yet. The threshold doubles with each
        // level: 1 << (level + 1) gives 4, 8 and 16 for levels 1 to 3.
        if (level > 0) Hub.gameTypeDatas[GameType.Heart] = new GameTypeData { gameType = GameType.Heart, curLevel = level, curExp = exp, allExp = allExp, levelUpTotalExp = 1 << (level + 1) };
        Hub.curGameMode = mode;
        var record = Hub.GetDataForId(2)!;
        record.curScore = 10;
        record.targetAddScore = gain;
        Hub.curGameData = record;
        Hub.SettleDataHandler();

        var t = Hub.GetGameTypeLevel(GameType.Heart);
        Assert.Equal(expected, (t.curAddExp, t.curExp, t.curLevel, t.levelUpTotalExp, t.lastExp, t.lastLevel, t.allExp));
        scene.Settle();
        // The report uses the protocol's own enums: training goes out as Task and the Heart
        // ability as Flow. The experience is sent as text, in the invariant culture.
        var report = scene.Posted().Single(m => m.ProtoId == ProtoId.ReportGameSettle).ReportGameSettle;
        Assert.Equal((mode == GameModel.Free ? GameMode.Free : GameMode.Task, GameAbility.Flow, t.curLevel, t.curExp.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (report.GameType, report.GameAbility, report.Level, report.GameSchedule));
    }

    /// <summary>
    /// The first case has 33 points: 4, 8 and 16 are spent on the way from level 1 to 4, and 5
    /// remain below the next threshold of 32. In the last case level 1's own threshold of 4 is
    /// spent, leaving 1 at level 2.
    /// </summary>
    [Theory]
    [InlineData(4 + 8 + 16 + 5, 1, 4, 5, 4, 32)]
    [InlineData(3, 1, 4, 3, 1, 4)]
    // A stored threshold of 0 would never end the loop: the level's own threshold stands in.
    [InlineData(5, 1, 0, 1, 2, 8)]
    public void TheLoopSpendsEveryThresholdItReaches(int exp, int level, int threshold, int endExp, int endLevel, int endThreshold)
    {
        GameTypeData? got = null;
        Hub.SetTypeLevel(exp, level, level + 1, threshold, r => got = r);
        // The result is read straight after the call, so SetTypeLevel must run its callback before
        // it returns.
        Assert.Equal((endExp, endLevel, endThreshold), (got!.curExp, got.curLevel, got.levelUpTotalExp));
    }

    // ---- settlement: history, save, report ------------------------------------------------------

    [Theory]
    [InlineData(500, 500, false)]
    [InlineData(501, 500, true)]
    [InlineData(1, 0, true)]
    public void OnlyAScoreAboveTheBestIsANewRecord(int score, int best, bool isNew)
    {
        scene.Boot();
        var record = Hub.GetDataForId(3)!;
        record.maxHistoryScore = best;
        record.curScore = score;
        record.curRound = 4;
        Hub.curGameMode = GameModel.Free;
        Hub.curGameData = record;
        Hub.SettleDataHandler();
        // The last score and round follow the run just played, while the best score takes the
        // greater of the two. An equal score, 500 against 500, is no record. The record had no
        // rounds before, so 4 becomes both last and best.
        Assert.Equal((isNew, Math.Max(score, best), score, 4, 4), (record.isNewRecode, record.maxHistoryScore, record.lastHistoryScore, record.lastHistoryRound, record.maxHistoryRound));
    }

    [Theory]
    [InlineData(GameModel.Train, true)]
    [InlineData(GameModel.Free, false)]
    public void OneSaveThenTheReport_TheEndActionRunsOnceAtATrainingSettlementBeforeTheEvent(GameModel mode, bool actionRuns)
    {
        scene.Boot();
        var order = new List<string>();
        // Registered before the settlement in both modes, though free play must leave it waiting.
        Hub.GameEndAction(() => order.Add("end"));
        Action<SingleGameData> onData = _ => order.Add("event");
        GlobalActionManager.Instance.AddSingleGameDataUpdate(onData);
        Hub.curGameMode = mode;
        Hub.curGameData = Hub.GetDataForId(1)!;
        Hub.curGameData.curScore = 320;
        Hub.SettleDataHandler();
        scene.Settle();

        Assert.Equal(actionRuns ? ["end", "event"] : ["event"], order);
        var posted = scene.Posted();
        // The save goes out before the report. It carries the ability data only after training,
        // since free play does not change it.
        Assert.Equal([ProtoId.ReportServerSave, ProtoId.ReportGameSettle], posted.Select(m => m.ProtoId));
        var keys = posted[0].ReportServerSave.Data.Select(d => d.Key).ToList();
        Assert.Equal(mode == GameModel.Train ? ["Game_1_Data", "GameType_Datas"] : ["Game_1_Data"], keys);
        Assert.Equal(320, posted[1].ReportGameSettle.Score);
        Assert.Equal(GameAbility.Control, posted[1].ReportGameSettle.GameAbility);

        // The action is one-shot: a second training settlement runs nothing more.
        order.Clear();
        Hub.curGameMode = GameModel.Train;
        Hub.SettleDataHandler();
        // After a training run the action is already spent. After a free run it was still waiting,
        // so this first training settlement runs it.
        Assert.Equal(mode == GameModel.Train ? ["event"] : ["end", "event"], order);
        // The event manager is shared, so a handler left behind would go on receiving the updates
        // of later tests.
        GlobalActionManager.Instance.RemoveSingleGameDataUpdate(onData);
    }

    [Fact]
    public void AFailedSaveStillSendsTheReport()
    {
        scene.Boot();
        // Only the save is answered with a failure; the report must still follow it, in the same
        // order as after a successful save.
        scene.Server.Gate.RawAnswers = m => m.ProtoId == ProtoId.ReportServerSave
            ? Convert.ToBase64String(Google.Protobuf.MessageExtensions.ToByteArray(Lumo.StandIn.GateReplies.Failure(m.ProtoId)))
            : null;
        Hub.curGameMode = GameModel.Free;
        Hub.curGameData = Hub.GetDataForId(2)!;
        Hub.SettleDataHandler();
        scene.Settle();
        Assert.Equal([ProtoId.ReportServerSave, ProtoId.ReportGameSettle], scene.Posted().Select(m => m.ProtoId));
    }

    // ---- stored data ---------------------------------------------------------------------------

    [Fact]
    public void ASecondLoginHoldsNothingOfTheFirst_AndStartsWithSoundOn()
    {
        scene.Boot();
        // The first user leaves something of each kind behind: both mute settings, a best score
        // and ability points. Without them the empty checks after the second login would prove
        // nothing.
        Hub.BgmMute(true);
        Hub.AudioMute(true);
        Hub.SaveAudioSetting();
        Hub.curGameMode = GameModel.Train;
        Hub.curGameData = Hub.GetDataForId(4)!;
        Hub.curGameData.curScore = 2000;
        Hub.SettleDataHandler();
        scene.Settle();
        // Confirms that the score was really recorded, so the 0 found later comes from the change
        // of user.
        Assert.Equal(2000, Hub.GetDataForId(4)!.maxHistoryScore);

        scene.LogIn();
        scene.Boot();
        Assert.Empty(Hub.gameTypeDatas);
        Assert.Empty(Hub.gameCustomDatas);
        Assert.Equal(0, Hub.GetDataForId(4)!.maxHistoryScore);
        Assert.False(SingleGameManager.IsMuteBgm);
        Assert.False(SingleGameManager.IsMuteAudio);
    }

    [Fact]
    public void APlanActionLeftByTheUserBeforeNeverRunsForTheNext()
    {
        scene.Boot();
        var ran = false;
        Hub.GameEndAction(() => ran = true);
        scene.LogIn();
        scene.Boot();
        Hub.curGameMode = GameModel.Train;
        Hub.curGameData = Hub.GetDataForId(3)!;
        // A training settlement would run a waiting action, so the flag stays false only if the
        // change of user dropped it.
        Hub.SettleDataHandler();
        Assert.False(ran);
    }

    [Fact]
    public void TheStoredHistoryComesBack_AnUnreadableRecordIsSkipped()
    {
        scene.Boot();
        // The stored record also carries target1Score 1, yet 20 is expected below: history and
        // lock come from the store, but targets come from the table.
        Preferences.SetString(SyncDataManager.LocalKey("Game_5_Data"), """{"gameId":5,"maxHistoryScore":4200,"lastHistoryScore":900,"maxHistoryRound":12,"lastHistoryRound":3,"isLock":true,"target1Score":1}""");
        Preferences.SetString(SyncDataManager.LocalKey("Game_6_Data"), "{not json");
        Preferences.SetString(SyncDataManager.LocalKey("GameType_Datas"), """[{"gameType":2,"curLevel":3,"curExp":5,"levelUpTotalExp":16}]""");
        Preferences.SetString(SyncDataManager.LocalKey("GameAudioSetting_Datas"), """{"isMuteBgm":true,"isMuteAudio":false}""");
        // The second Boot is what reads the preferences just written.
        scene.Boot();

        var d = Hub.GetDataForId(5)!;
        Assert.Equal((4200, 900, 12, 3, true, 20), (d.maxHistoryScore, d.lastHistoryScore, d.maxHistoryRound, d.lastHistoryRound, d.isLock, d.target1Score));
        Assert.True(Hub.gameCustomDatas.ContainsKey("Game_5_Data"));
        // Broken JSON costs only its own record: game 5, the ability and the audio setting are
        // still loaded.
        Assert.False(Hub.gameCustomDatas.ContainsKey("Game_6_Data"));
        Assert.True(scene.Error("存储数据:Game_6_Data无法解析,已跳过"));
        Assert.Equal(3, Hub.GetGameTypeLevel(GameType.Create).curLevel);
        Assert.True(SingleGameManager.IsMuteBgm);
    }

    [Fact]
    public void AnAbilityWithoutARecordStartsAtLevelOne()
    {
        scene.Boot();
        var t = Hub.GetGameTypeLevel(GameType.Happiness);
        Assert.Equal((1, 1, 4, 0, 0), (t.curLevel, t.lastLevel, t.levelUpTotalExp, t.curExp, t.allExp));
        // Asking for an ability without a record creates one and files it in the dictionary. The
        // caller gets that same object, so changes made to it are changes to the hub's own data.
        Assert.Same(t, Hub.gameTypeDatas[GameType.Happiness]);
    }
}
