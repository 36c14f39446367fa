using System.Globalization;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// The day's training plan: one game per ability, played in order in training mode. The plan, the
/// day's progress and the count of finished days live in the per-user synced store.
/// </summary>
/// <remarks>Open for a test's stand-in where a test about another screen goes through the app's entry.</remarks>
public class GameTrainManager : HotFixBase
{
    public static GameTrainManager Instance => HostRuntime.Current.GetService(static _ => new GameTrainManager());

    protected GameTrainManager() { }

    public const string TrainListKeyFormat = "GameTrain_{0:yyyy-MM-dd}_TrainList";
    public const string PlayIndexKeyFormat = "GameTrain_{0:yyyy-MM-dd}_PlayIndex";
    public const string OverCountKey = "GameTrain_OverCount";
    public const string DayDoneText = "今日训练已全部完成，请明日再来";

    /// <summary>The order the day's games are drawn and played in.</summary>
    public static IReadOnlyList<GameType> DrawOrder => [GameType.Create, GameType.Control, GameType.Happiness, GameType.Heart];

    public readonly List<GameTrainItemData> datas = new();
    [NonSerialized] public GameTrainNode? node;
    public int todayPlayIndex;
    /// <summary>The completed days of the training plan, as read at the last Init.</summary>
    public int gameTrainOverCount;
    public Action<bool>? todayEndAction;
    /// <summary>The local date the plan was loaded or drawn for: its progress is stored under it.</summary>
    public DateTime planDate;

    /// <summary>Draws of the members' plan; tests seed it.</summary>
    public Random random = HostRuntime.RandomOrShared;

    public static string TrainListKey(DateTime date) => string.Format(CultureInfo.InvariantCulture, TrainListKeyFormat, date);

    public static string PlayIndexKey(DateTime date) => string.Format(CultureInfo.InvariantCulture, PlayIndexKeyFormat, date);

    private static DateTime Today => HostRuntime.Current.Clock.Now.Date;

    /// <summary>Reads or draws today's plan, then runs <paramref name="action"/>.</summary>
    public virtual void Init(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        var date = Today;
        var listKey = TrainListKey(date);
        var indexKey = PlayIndexKey(date);
        SyncDataManager.Instance.GetCaches([indexKey, listKey, OverCountKey], found =>
        {
            planDate = date;
            datas.Clear();
            List<GameTrainItemData>? stored = null;
            if (found.TryGetValue(listKey, out var listText))
            {
                stored = GameJson.Read<List<GameTrainItemData>>(listText);
                if (stored is null) SingleGameManager.LogError("存储数据:" + listKey + "无法解析,重新生成");
            }
            if (stored is not null) datas.AddRange(stored.Where(e => e is not null));
            else
            {
                foreach (var type in DrawOrder)
                    if (GetRandomGameForType(type) is { } entry) datas.Add(entry);
                SyncDataManager.Instance.SetCache(new SyncData(listKey, GameJson.Write(datas)), null);
            }
            todayPlayIndex = found.TryGetValue(indexKey, out var index) && int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
            gameTrainOverCount = found.TryGetValue(OverCountKey, out var over) && int.TryParse(over, NumberStyles.Integer, CultureInfo.InvariantCulture, out var o) ? o : 0;
            action?.Invoke();
        });
    }

    public bool IsTodayTrainEnd() => todayPlayIndex >= datas.Count;

    /// <summary>The fixed game of an ability for users who are not members.</summary>
    public static int FixedGameId(GameType type) => type switch
    {
        GameType.Heart => 2,
        GameType.Control => 1,
        GameType.Create => 6,
        _ => 7,
    };

    /// <summary>
    /// A member draws among the online games of the ability, else gets the fixed game as everyone
    /// else does; a fixed game missing from the tables gives no entry.
    /// </summary>
    public GameTrainItemData? GetRandomGameForType(GameType type)
    {
        if (HotFixFor(1) is { } hf) return (GameTrainItemData?)InvokeHotFix(hf, [type]);
        var hub = SingleGameManager.Instance;
        var candidates = UserInfoModel.IsVip
            ? hub.GetOnlineGameIds().Where(id => hub.gameDatas.TryGetValue(id, out var d) && d.gameType == type).ToList()
            : new List<int>();
        if (candidates.Count == 0)
        {
            var fixedId = FixedGameId(type);
            if (!hub.gameDatas.ContainsKey(fixedId))
            {
                SingleGameManager.LogError(string.Format(CultureInfo.InvariantCulture, "训练计划没有{0}类的游戏:未找到游戏id:{1}", SingleGameManager.GetGameTypeDes(type), fixedId));
                return null;
            }
            candidates.Add(fixedId);
        }
        return new GameTrainItemData { gameType = type, gameId = candidates[random.Next(candidates.Count)], trainState = GameTrainState.NoStar };
    }

    /// <summary>Opens the next game's ready page in training; once the day is done only a tip shows.</summary>
    public void PlayGame(bool isCloseLastNode)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isCloseLastNode]); return; }
        if (IsTodayTrainEnd())
        {
            PlatformTips.Simple(DayDoneText);
            return;
        }
        var hub = SingleGameManager.Instance;
        hub.GameEndAction(() =>
        {
            todayPlayIndex++;
            TodayEnd();
        });
        hub.OpenGameReadyNode(datas[todayPlayIndex].gameId, GameModel.Train, isCloseLastNode);
    }

    /// <summary>Stores the progress under the plan's own date, so a run ended after midnight counts for its plan.</summary>
    public void TodayEnd()
    {
        if (HotFix()) return;
        var indexKey = PlayIndexKey(planDate);
        var index = todayPlayIndex.ToString(CultureInfo.InvariantCulture);
        if (IsTodayTrainEnd())
        {
            SyncDataManager.Instance.SetCaches(
            [
                new SyncData(indexKey, index),
                new SyncData(OverCountKey, (gameTrainOverCount + 1).ToString(CultureInfo.InvariantCulture)),
            ], null);
            todayEndAction?.Invoke(true);
            LumoAIManager.CompleteAction();
            return;
        }
        SyncDataManager.Instance.SetCache(new SyncData(indexKey, index), null);
        todayEndAction?.Invoke(false);
    }
}
