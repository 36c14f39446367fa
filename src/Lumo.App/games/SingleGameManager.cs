using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// The brain-training games: the game table and the user's game records. The records' model comes
/// with the games; until then the cache refresh has nothing to read into and goes straight on.
/// </summary>
public sealed class SingleGameManager : HotFixBase
{
    public static SingleGameManager Instance => HostRuntime.Current.GetService(static _ => new SingleGameManager());

    private SingleGameManager() { }

    /// <summary>The rows of GameConfig by game id.</summary>
    public readonly Dictionary<int, JsonObject> gameConfigs = new();

    /// <summary>Reads the game table; a row without "GameID" is logged and skipped.</summary>
    public void Init()
    {
        if (HotFix()) return;
        gameConfigs.Clear();
        if (CommonConfigManager.GetCacheData(JsonNameConfig.GameConfig) is not JsonArray rows) return;
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i] is not JsonObject row || row.TryGetInt("GameID", -1) is var id && id < 0)
            {
                LogUtils.Log(string.Format("未从配表:{0}找到索引的游戏id  index={1}", JsonNameConfig.GameConfig, i), true);
                continue;
            }
            gameConfigs[id] = row;
        }
    }

    /// <summary>Reads the user's game records, then runs <paramref name="action"/>.</summary>
    public void RefresCache(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        action?.Invoke();
    }

    private JsonObject? Row(int gameId)
    {
        if (gameConfigs.TryGetValue(gameId, out var row)) return row;
        LogUtils.Log(string.Format("未找到游戏id:{0}的数据", gameId), true);
        return null;
    }

    /// <summary>The game's name text; null (logged) for a game the table lacks.</summary>
    public string? GetNameForId(int gameId) => Row(gameId) is { } row ? MultilingualManager.GetTextDescribeFromId(row.TryGetString("GameName")) : null;

    public static string DisplayIconUrl(int gameId) => NetWorkConfigUtils.ContentAssetsUrl + "Game/Display/TrainList/" + gameId + ".jpg";

    /// <summary>The game's list icon through the download cache; null on failure.</summary>
    public void GetDisplayIconForId(int gameId, Action<Sprite?>? action) =>
        MiscUtils.DownloadSpriteOrGetLocal(DisplayIconUrl(gameId), sprite => action?.Invoke(sprite), _ => action?.Invoke(null));

    /// <summary>Opens the game's ready page in the mode; a game without data logs and opens nothing.</summary>
    public void OpenGameReadyNode(int gameId, GameModel gameModel, bool isCloseLastNode)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [gameId, gameModel, isCloseLastNode]); return; }
        if (!gameConfigs.ContainsKey(gameId))
        {
            LogUtils.Log("游戏数据为空", true);
            return;
        }
        if (NodeManager.OpenNode<GameReadyNode>(isCloseLastNode, NodeManager.DefaultNodeDirectoryPath) is not { } node) return;
        node.gameId = gameId;
        node.gameModel = gameModel;
    }
}
