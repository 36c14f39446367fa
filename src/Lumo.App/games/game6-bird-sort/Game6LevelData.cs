using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Games;

/// <summary>One row of "Game6LevelConfig": the branches and bird kinds of a band of levels.</summary>
public sealed class Game6LevelData
{
    /// <summary>Every kind needs its own bird look.</summary>
    public const int MaxTypeCount = 10;

    public int id;
    public int minLevel;
    public int maxLevel;
    public int itemListCount;
    public int itemTypeCount;

    /// <summary>
    /// A row whose kinds cannot be dealt (no more branches than kinds) or drawn (more kinds than looks) is
    /// logged and read with the kinds the board can hold.
    /// </summary>
    public static Game6LevelData Read(JsonNode? row, Action<string> log)
    {
        var data = new Game6LevelData
        {
            id = row.TryGetInt("ID", -1),
            minLevel = row.TryGetInt("MinLevel", -1),
            maxLevel = row.TryGetInt("MaxLevel", -1),
            itemListCount = row.TryGetInt("ListCount", -1),
            itemTypeCount = row.TryGetInt("TypeCount", -1),
        };
        if (data.itemListCount <= data.itemTypeCount || data.itemTypeCount > MaxTypeCount)
        {
            var kinds = Math.Max(0, Math.Min(Math.Min(data.itemTypeCount, MaxTypeCount), data.itemListCount - 1));
            log(string.Format(CultureInfo.InvariantCulture, "小鸟关卡配置{0}的树枝{1}与种类{2}无法发牌，种类按{3}读", data.id, data.itemListCount, data.itemTypeCount, kinds));
            data.itemTypeCount = kinds;
        }
        return data;
    }

    /// <summary>The row of a level: a band of ten levels each, the ninth band from level 80 on.</summary>
    public static int RowIndex(int curLevel, int rowCount) => Math.Max(0, Math.Min(Math.Min(Math.Max(curLevel, 0) / 10, 8), rowCount - 1));
}
