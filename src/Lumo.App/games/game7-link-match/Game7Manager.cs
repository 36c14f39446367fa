using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 7's board model: the bordered grid of cells, the pairs and their shuffle, the path search of
/// up to two turns and the dead-end check. One per host.
/// </summary>
public sealed partial class Game7Manager
{
    public static Game7Manager Instance => HostRuntime.Current.GetService(static _ => new Game7Manager());

    public List<Sprite?> iconsLibrary = new();
    public readonly List<ItemData> datas = new();
    public readonly Dictionary<Vector2Int, ItemData> curBorderDatas = new();
    public readonly List<ItemData> curItemDatas = new();
    public int borderRow;
    public int borderCol;
    public int row;
    public int col;
    public int roundCount;
    /// <summary>The inner cells by kind, each list in row-major order of the last rebuild; keys in order of first appearance.</summary>
    public readonly Dictionary<int, LinkedList<ItemData>> MapCollect = new();
    // Key order of MapCollect: a dictionary's enumeration order is not promised after removals.
    private readonly List<int> mapKeys = new();
    public List<ItemData> tipDatas = new();

    /// <summary>The board's draws; the view hands its own source in so a seeded view gives a seeded board.</summary>
    public Random random = HostRuntime.RandomOrShared;

    public IReadOnlyList<int> MapKeys => mapKeys;

    public void SetIconLibrary(IEnumerable<Sprite?> sprites) => iconsLibrary = sprites.ToList();

    public void InitLibrary()
    {
        datas.Clear();
        for (var i = 0; i < iconsLibrary.Count; i++)
            datas.Add(new ItemData { id = i, type = i, icon = iconsLibrary[i], pos = new Vector2Int(0, 0) });
    }

    public void SetBorder(int row, int col, int border)
    {
        borderRow = row + 2 * border;
        borderCol = col + 2 * border;
        this.row = row;
        this.col = col;
    }

    public void SetCurItemDatas(int roundCount)
    {
        this.roundCount = roundCount;
        curItemDatas.Clear();
        if (datas.Count == 0) return;
        for (var k = 0; k < roundCount; k++)
        {
            var entry = k < datas.Count ? datas[k] : datas[random.Next(0, datas.Count)];
            curItemDatas.Add(new ItemData { id = 2 * k, type = entry.type, icon = entry.icon });
            curItemDatas.Add(new ItemData { id = 2 * k + 1, type = entry.type, icon = entry.icon });
        }
    }

    public void SetBorderData()
    {
        curBorderDatas.Clear();
        var next = 0;
        for (var y = 0; y < borderRow; y++)
        for (var x = 0; x < borderCol; x++)
        {
            var at = new Vector2Int(x, y);
            if (IsBorder(x, y))
            {
                curBorderDatas[at] = ItemData.Empty(x, y);
                continue;
            }
            ItemData cell;
            if (next < curItemDatas.Count)
            {
                cell = curItemDatas[next];
                cell.pos = at;
            }
            else
            {
                cell = ItemData.Empty(x, y);
                curItemDatas.Add(cell);
            }
            next++;
            curBorderDatas[at] = cell;
        }
    }

    /// <summary>Moves every tile to a random inner cell (list order stays); returns the swaps in the order made.</summary>
    public List<List<ItemData>> ExChangeDataRandomPos()
    {
        var pairs = new List<List<ItemData>>();
        var count = curItemDatas.Count;
        for (var k = 0; k < count; k++)
        {
            var a = curItemDatas[k];
            Debug.Log(Describe("数据交换前", a));
            if (a.isEmpty) continue;
            var r = random.Next(0, count);
            if (r == k) continue;
            var b = curItemDatas[r];
            (a.pos, b.pos) = (b.pos, a.pos);
            curBorderDatas[a.pos] = a;
            curBorderDatas[b.pos] = b;
            pairs.Add([a, b]);
        }
        Debug.Log(new string('=', 44));
        foreach (var e in curItemDatas) Debug.Log(Describe("数据交换后", e));
        CreateMapLink();
        return pairs;
    }

    private static string Describe(string head, ItemData e) =>
        string.Format(CultureInfo.InvariantCulture, "{0} id:{1}type:{2} isEmpt:{3} pos:{4} iconName:{5}",
            head, e.id, e.type, e.isEmpty, e.pos, e.icon is { } s ? s.name : "null");

    public bool IsBorder(int x, int y) => x == 0 || y == 0 || x > col || y > row;

    public void CreateMapLink()
    {
        MapCollect.Clear();
        mapKeys.Clear();
        for (var y = 1; y <= row; y++)
        for (var x = 1; x <= col; x++)
            if (curBorderDatas.TryGetValue(new Vector2Int(x, y), out var cell)) AddItemToLinklist(cell);
    }

    public void AddItemToLinklist(ItemData item)
    {
        if (!MapCollect.TryGetValue(item.type, out var list))
        {
            list = new LinkedList<ItemData>();
            MapCollect[item.type] = list;
            mapKeys.Add(item.type);
        }
        list.AddLast(item);
    }

    public void ChangeLinkMap(int x, int y)
    {
        if (x == -1 && y == -1) return;
        var at = new Vector2Int(x, y);
        foreach (var key in mapKeys)
        {
            var list = MapCollect[key];
            for (var node = list.First; node is not null; node = node.Next)
            {
                if (node.Value.pos != at) continue;
                list.Remove(node);
                return;
            }
        }
    }

    /// <summary>A fresh board: an earlier check never answers into it.</summary>
    public void NewBoard() => CancelCheck();
}
