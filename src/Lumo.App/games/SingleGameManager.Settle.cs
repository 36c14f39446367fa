using Lumo.App.Core;
using Lumo.App.Net;

namespace Lumo.App.Games;

// Settling a finished game: history, ability experience, the save and the report.
public sealed partial class SingleGameManager
{
    /// <summary>The one-shot action the next training settlement runs (a later call replaces it).</summary>
    public void GameEndAction(Action? action) => gameEndAction = action;

    /// <summary>Settles <see cref="curGameData"/> in <see cref="curGameMode"/>.</summary>
    public void SettleDataHandler()
    {
        if (curGameData is not { } record) return;
        record.isNewRecode = record.curScore > record.maxHistoryScore;
        record.lastHistoryRound = record.curRound;
        record.maxHistoryRound = Math.Max(record.maxHistoryRound, record.curRound);
        record.lastHistoryScore = record.curScore;
        record.maxHistoryScore = Math.Max(record.maxHistoryScore, record.curScore);

        var train = curGameMode == GameModel.Train;
        if (train)
        {
            var old = GetGameTypeLevel(record.gameType);
            // Every finished training game earns 1 to 3.
            if (record.targetAddScore == 0) record.targetAddScore = 1;
            var gain = record.targetAddScore;
            SetTypeLevel(old.curExp + gain, old.curLevel, old.curLevel, old.levelUpTotalExp, next =>
            {
                gameTypeDatas[old.gameType] = new GameTypeData
                {
                    gameType = old.gameType,
                    curExp = next.curExp,
                    curLevel = next.curLevel,
                    levelUpTotalExp = next.levelUpTotalExp,
                    curAddExp = gain,
                    lastExp = old.curExp,
                    lastLevel = old.curLevel,
                    allExp = old.allExp + gain,
                };
            });
        }
        // The record is written with the gain as raised, so the stored run and the ability agree.
        var pairs = new List<SyncData> { new(GameDataKey(record.gameId), GameJson.Write(record)) };
        if (train) pairs.Add(new SyncData(GameTypeDatasKey, GameJson.Write(gameTypeDatas.Values.ToList())));
        UpdateSettleData(pairs);
    }

    /// <summary>The level-up loop: while the experience reaches the threshold, spend it and go up a level.</summary>
    public void SetTypeLevel(int exp, int level, int nextLevel, int levelUpExp, Action<GameTypeData>? callback)
    {
        if (callback is null) return;
        // The level reached follows from the loop; the caller's next level only starts it off.
        _ = nextLevel;
        // A stored threshold of 0 or less would never end the loop; the level's own threshold stands in.
        if (levelUpExp <= 0) levelUpExp = (int)Math.Pow(2, level + 1);
        while (exp >= levelUpExp)
        {
            exp -= levelUpExp;
            level++;
            levelUpExp = (int)Math.Pow(2, level + 1);
        }
        callback(new GameTypeData { curExp = exp, curLevel = level, levelUpTotalExp = levelUpExp });
    }

    /// <summary>Keeps the pairs and the record, runs the plan's action, raises the game-data event, saves, then reports.</summary>
    public void UpdateSettleData(List<SyncData> pairs)
    {
        if (curGameData is not { } record) return;
        foreach (var p in pairs) gameCustomDatas[p.key] = p.value;
        gameDatas[record.gameId] = record;
        var mode = curGameMode;
        // Only a training run advances the plan: a free run after leaving a training ready page must not.
        if (mode == GameModel.Train && gameEndAction is { } end)
        {
            gameEndAction = null;
            end();
        }
        GlobalActionManager.Instance.InvokeGameDataUpdateAction(record);
        SyncDataManager.Instance.SetCaches(pairs, _ =>
            MessageProcessor.Instance.ReportGameSettle(record, mode, GetGameTypeLevel(record.gameType), null));
    }
}
