using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

// The look-ups the game page and the settlement call.
public sealed partial class SingleGameManager
{
    private static void LogMissingGame(int gameId) =>
        LogError(string.Format(CultureInfo.InvariantCulture, "未找到游戏id:{0}的数据", gameId));

    /// <summary>The game's record: the table's, or the game's own once it was settled since the last Init.</summary>
    public SingleGameData? GetDataForId(int gameId)
    {
        if (gameDatas.TryGetValue(gameId, out var data)) return data;
        LogMissingGame(gameId);
        return null;
    }

    public SingleGameUIData? GetUIDataForId(int gameId)
    {
        if (gameUIDatas.TryGetValue(gameId, out var data)) return data;
        LogMissingGame(gameId);
        return null;
    }

    /// <summary>The game's shown name.</summary>
    public string? GetNameForId(int gameId) =>
        GetUIDataForId(gameId) is { } ui ? MultilingualManager.GetTextDescribeFromId(ui.gameName) ?? ui.gameName : null;

    public static string DisplayIconUrl(int gameId) => NetWorkConfigUtils.ContentAssetsUrl + "Game/Display/TrainList/" + gameId + ".jpg";

    /// <summary>The game's list icon: the one held, else through the download cache and then held; null on failure.</summary>
    public void GetDisplayIconForId(int gameId, Action<Sprite?>? action)
    {
        var ui = gameUIDatas.GetValueOrDefault(gameId);
        if (ui?.displayIcon is { } held)
        {
            action?.Invoke(held);
            return;
        }
        MiscUtils.DownloadSpriteOrGetLocal(DisplayIconUrl(gameId), sprite =>
        {
            if (ui is not null) ui.displayIcon = sprite;
            action?.Invoke(sprite);
        }, _ => action?.Invoke(null));
    }

    /// <summary>Opens the game's ready page in the mode; a game without data logs and opens nothing.</summary>
    public void OpenGameReadyNode(int gameId, GameModel gameModel, bool isCloseLastNode)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [gameId, gameModel, isCloseLastNode]); return; }
        if (GetDataForId(gameId) is not { } data)
        {
            LogError(NoGameDataText);
            return;
        }
        curGameMode = gameModel;
        curGameData = data;
        NodeManager.OpenNode<GameReadyNode>(isCloseLastNode, NodeManager.DefaultNodeDirectoryPath);
    }

    /// <summary>The ability's record; an ability without one gets a fresh level-1 record, stored at the next training settlement.</summary>
    public GameTypeData GetGameTypeLevel(GameType type)
    {
        if (gameTypeDatas.TryGetValue(type, out var data)) return data;
        data = new GameTypeData { gameType = type, curLevel = 1, lastLevel = 1, levelUpTotalExp = 4 };
        gameTypeDatas[type] = data;
        return data;
    }
}
