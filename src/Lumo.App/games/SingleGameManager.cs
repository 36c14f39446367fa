/*
 * Builds the catalogue of games from config tables and lays the logged-in user's stored data over
 * it. Init has to come first: it fills gameDatas, and RefresCache derives the store keys it asks
 * for from those ids, then passes the answer to RestoreCache. From there curGameData and
 * curGameMode carry the chosen game through its run into settlement, which writes back into
 * gameDatas, gameTypeDatas and gameCustomDatas. Bad table rows and unreadable game records are
 * skipped one at a time, so one broken entry does not cost the others.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// The hub of the brain-training games: one record per game from the tables, the user's history and
/// ability records, the run of the current game and its settlement. Main thread only.
/// </summary>
public sealed partial class SingleGameManager : HotFixBase
{
    /// <summary>
    /// The current host runtime is asked for the hub and given the factory to make it; the private
    /// constructor keeps code outside this class from creating a second one with its own records.
    /// </summary>
    public static SingleGameManager Instance => HostRuntime.Current.GetService(static _ => new SingleGameManager());

    private SingleGameManager() { }

    /// <summary>The root folder of the games' bundles.</summary>
    public const string GamePath = "Games";

    /// <summary>
    /// Part of the stored data's contract: changing a format or key here means that texts saved
    /// under the old key are no longer found.
    /// </summary>
    public const string GameDataKeyFormat = "Game_{0}_Data";
    public const string GameTypeDatasKey = "GameType_Datas";
    public const string GameAudioSettingKey = "GameAudioSetting_Datas";
    /// <summary>
    /// Names a device preference, not a synced-store key, so the tutorial count does not come back
    /// through RefresCache.
    /// </summary>
    public const string TeachPlayKeyFormat = "Game{0}TeachPlay";

    /// <summary>
    /// Init puts each accepted id into exactly one of these two lists, in table order, depending on
    /// IsPutAway.
    /// </summary>
    public readonly List<int> onLineGameIds = new();
    public readonly List<int> soldOutGameIds = new();
    /// <summary>
    /// Its ids decide which records RefresCache requests. A settlement puts the finished run's
    /// record in place of the entry.
    /// </summary>
    public readonly Dictionary<int, SingleGameData> gameDatas = new();
    public readonly Dictionary<int, SingleGameUIData> gameUIDatas = new();
    public readonly Dictionary<int, ProfessorInfoData> professorInfoDatas = new();
    /// <summary>
    /// One entry per ability, restored from the store and replaced by a new object at each training
    /// settlement.
    /// </summary>
    public readonly Dictionary<GameType, GameTypeData> gameTypeDatas = new();
    /// <summary>Stored texts by synced-store key: each game's record as last settled, and every pair a settlement saved.</summary>
    public readonly Dictionary<string, string> gameCustomDatas = new(StringComparer.Ordinal);

    /// <summary>
    /// OpenGameNode sets mode and record together before the page opens. Settlement reads both, so
    /// changing either during a run changes what gets settled.
    /// </summary>
    public GameModel curGameMode;
    public SingleGameData? curGameData;

    private bool _isMuteBgm;
    private bool _isMuteAudio;
    /// <summary>
    /// Taken by the next training settlement, which clears the field before running the action, so
    /// an action that registers a new one does not lose it.
    /// </summary>
    private Action? gameEndAction;

    /// <summary>Draws of the hub (the random game); tests seed it.</summary>
    public Random random = HostRuntime.RandomOrShared;

    public static bool IsMuteBgm => Instance._isMuteBgm;
    public static bool IsMuteAudio => Instance._isMuteAudio;

    /// <summary>
    /// Game 12 gives "Game_12_Data"; the invariant culture keeps the key the same whatever the
    /// device's language.
    /// </summary>
    public static string GameDataKey(int gameId) => string.Format(CultureInfo.InvariantCulture, GameDataKeyFormat, gameId);

    public static string TeachPlayKey(int gameId) => string.Format(CultureInfo.InvariantCulture, TeachPlayKeyFormat, gameId);

    internal static void LogError(string text) => HostRuntime.Current.Log.Error(text);

    /// <summary>Reads the three game tables; rows without an id and repeated ids are logged and skipped.</summary>
    public void Init()
    {
        if (HotFix()) return;
        // Without clearing, a second Init would reject its rows as repeated ids. The new records
        // carry no history, so RefresCache has to run again afterwards.
        gameDatas.Clear();
        onLineGameIds.Clear();
        soldOutGameIds.Clear();
        foreach (var (row, index) in Rows(JsonNameConfig.GameConfig))
        {
            var id = row.TryGetInt("GameID", -1);
            // -1 doubles as the mark for a missing id, so a row that really holds -1 is skipped
            // too.
            if (id == -1)
            {
                LogError(string.Format(CultureInfo.InvariantCulture, "未从配表:{0}找到索引的游戏id  index={1}", JsonNameConfig.GameConfig, index));
                continue;
            }
            // A missing Type reads as "0" and passes; only text that is no integer drops the row.
            if (!int.TryParse(row.TryGetString("Type", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var type))
            {
                LogError(string.Format(CultureInfo.InvariantCulture, "配表:{0}中游戏id:{1}的Type不是整数,已跳过这条解析", JsonNameConfig.GameConfig, id));
                continue;
            }
            // The first row with an id wins. The check stands before the lists are touched, so a
            // repeated id cannot be listed twice, and before Add, which throws on a known key.
            if (gameDatas.ContainsKey(id))
            {
                LogError(string.Format(CultureInfo.InvariantCulture, "配表:{0}中已经配置过这个id:{1},已跳过这条解析", JsonNameConfig.GameConfig, id));
                continue;
            }
            // A tutorial count of 0 makes LoadCame open the tutorial before the game. IsPutAway
            // counts only as the exact text "1", which is also the default, so a row without the
            // cell is listed as online.
            var data = new SingleGameData
            {
                gameId = id,
                lookTeachCount = Preferences.GetInt(TeachPlayKey(id), 0),
                gameUnLockType = (GameUnLockType)row.TryGetInt("UnLockType", 0),
                gameType = (GameType)type,
                isPutAway = row.TryGetString("IsPutAway", "1") == "1",
                gameTimer = row.TryGetInt("GameTimer", -60),
                target1Score = row.TryGetInt("Target1Score", 1500),
                target2Score = row.TryGetInt("Target2Score", 3000),
                target3Score = row.TryGetInt("Target3Score", 5000),
            };
            (data.isPutAway ? onLineGameIds : soldOutGameIds).Add(id);
            gameDatas.Add(id, data);
        }

        // These ids are not checked against gameDatas, so a game can have a record without display
        // data, or the reverse.
        gameUIDatas.Clear();
        foreach (var (row, index) in Rows(JsonNameConfig.GameUIConfig))
        {
            var id = row.TryGetInt("Id", -1);
            if (id == -1)
            {
                LogError(string.Format(CultureInfo.InvariantCulture, "未从配表:{0}找到索引的游戏id  index={1}", JsonNameConfig.GameUIConfig, index));
                continue;
            }
            if (gameUIDatas.ContainsKey(id))
            {
                LogError(string.Format(CultureInfo.InvariantCulture, "配表:{0}中已经配置过这个id:{1}", JsonNameConfig.GameUIConfig, id));
                continue;
            }
            // A missing Value cell gives an empty list, while a missing Source or SourceLink gives
            // a list with one empty entry. Sources and links are split separately, so their counts
            // can differ.
            gameUIDatas.Add(id, new SingleGameUIData
            {
                gameId = id,
                gameName = row.TryGetString("Name", "隐藏游戏"),
                des = row.TryGetString("Des", "这是一个神秘的游戏，神秘到没有其它信息"),
                target = row.TryGetString("Target", "祝你成功"),
                // No value cell: the game simply shows no values.
                values = row is JsonObject o && o.ContainsKey("Value") ? Split(row.TryGetString("Value", "")) : new List<string>(),
                subject = row.TryGetString("Subject", "科学未探索到的盲区"),
                subjectSources = Split(row.TryGetString("Source", "")),
                subjectSourceLinks = Split(row.TryGetString("SourceLink", "")),
                researchBasis = row.TryGetString("ResearchBasis", "科学未探索到的盲区"),
                professorId = row.TryGetInt("ProfessorId", -1),
            });
        }

        // Rows with id -1 are skipped here as well, so a game whose ProfessorId is missing, and
        // therefore -1, matches no professor.
        professorInfoDatas.Clear();
        foreach (var (row, index) in Rows(JsonNameConfig.ProfessorInfoConfig))
        {
            var id = row.TryGetInt("Id", -1);
            if (id == -1)
            {
                LogError(string.Format(CultureInfo.InvariantCulture, "未从配表:{0}找到索引的教授id  index={1}", JsonNameConfig.ProfessorInfoConfig, index));
                continue;
            }
            if (professorInfoDatas.ContainsKey(id))
            {
                LogError(string.Format(CultureInfo.InvariantCulture, "配表:{0}中已经配置过这个id:{1}", JsonNameConfig.ProfessorInfoConfig, id));
                continue;
            }
            professorInfoDatas.Add(id, new ProfessorInfoData
            {
                id = id,
                chineseName = row.TryGetString("CNName", "无名氏"),
                englishName = row.TryGetString("EnName", "John"),
                birthday = row.TryGetString("Birthday", ""),
                brief = row.TryGetString("Brief", "此人太过神秘"),
            });
        }
    }

    /// <summary>The rows of a table with their index; a missing table is logged (by the table cache) and gives none.</summary>
    private static IEnumerable<(JsonNode? row, int index)> Rows(string table)
    {
        // As an iterator, this runs only once the caller's foreach starts. A table that is not a
        // JSON array is treated like a missing one.
        if (CommonConfigManager.GetCacheData(table) is not JsonArray rows)
        {
            LogError("配表:" + table + "不存在,已跳过");
            yield break;
        }
        for (var i = 0; i < rows.Count; i++) yield return (rows[i], i);
    }

    /// <summary>Keeps empty parts: "" gives one empty entry.</summary>
    private static List<string> Split(string text) => text.Split(',').ToList();

    /// <summary>Restores the stored data of the user now logged in, then runs <paramref name="action"/>.</summary>
    public void RefresCache(Action? action)
    {
        // The method returns right after the hot-fix call, so running the action is then up to the
        // hot fix.
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        // With games 1 and 2 this asks for "Game_1_Data", "Game_2_Data" and the two shared keys.
        // Before Init it would ask for the shared keys alone.
        var keys = gameDatas.Keys.Select(GameDataKey).ToList();
        keys.Add(GameTypeDatasKey);
        keys.Add(GameAudioSettingKey);
        // The action waits for the store's answer and runs after the restore, so it sees the
        // restored data.
        SyncDataManager.Instance.GetCaches(keys, found =>
        {
            RestoreCache(found);
            action?.Invoke();
        });
    }

    private void RestoreCache(Dictionary<string, string> found)
    {
        // The user before may have left a plan's action waiting; it is not this user's plan.
        gameEndAction = null;
        // Cleared even when nothing is stored, so the previous user's abilities do not remain. If
        // the stored list names a type twice, the later entry wins.
        gameTypeDatas.Clear();
        if (found.TryGetValue(GameTypeDatasKey, out var types))
        {
            if (GameJson.Read<List<GameTypeData>>(types) is { } list)
                foreach (var t in list)
                    if (t is not null) gameTypeDatas[t.gameType] = t;
            else LogError("存储数据:" + GameTypeDatasKey + "无法解析,已跳过");
        }

        // A user with no stored setting starts with sound on, whatever the user before had.
        var audio = found.TryGetValue(GameAudioSettingKey, out var audioText) ? GameJson.Read<GameAudioSetting>(audioText) : null;
        // A text that is present but gives no setting, an empty one included, is told apart here
        // from a key that was not found; both end with the defaults below.
        if (audioText is not null && audio is null) LogError("存储数据:" + GameAudioSettingKey + "无法解析,已跳过");
        audio ??= new GameAudioSetting();
        _isMuteBgm = audio.isMuteBgm;
        _isMuteAudio = audio.isMuteAudio;

        gameCustomDatas.Clear();
        foreach (var (id, data) in gameDatas)
        {
            var key = GameDataKey(id);
            if (!found.TryGetValue(key, out var text)) continue;
            if (GameJson.Read<SingleGameData>(text) is not { } stored)
            {
                LogError("存储数据:" + key + "无法解析,已跳过");
                continue;
            }
            // Only history and lock state are taken from the stored record. Timer, targets and
            // type stay as Init read them, so a changed table takes effect even for users with
            // older saved records.
            gameCustomDatas[key] = text;
            data.lastHistoryRound = stored.lastHistoryRound;
            data.lastHistoryScore = stored.lastHistoryScore;
            data.maxHistoryRound = stored.maxHistoryRound;
            data.maxHistoryScore = stored.maxHistoryScore;
            data.isLock = stored.isLock;
        }
    }
}
