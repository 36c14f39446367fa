using Lumo.App.Games;

namespace Lumo.App.Tests.Games;

/// <summary>
/// Boards laid out by hand: one string per branch, trunk first, a digit per bird kind and "E" per egg,
/// e.g. "E011". The manager's counts follow the birds on the board unless more were cleared before.
/// </summary>
internal static class Game6Boards
{
    public static Game6Manager Lay(int cleared, params string[] branches)
    {
        var m = Game6Manager.Instance;
        m.Init();
        m.itemListDataDic = new();
        m.itemDataDic = new();
        m.curStatus = 0;
        m._hasClearNorItemCount = cleared;
        var birds = 0;
        foreach (var text in branches)
        {
            var list = new Game6ItemListData();
            m.itemListDataDic.Add(list.id, list);
            foreach (var c in text)
            {
                Game6ItemDataBase item = c == 'E' ? new Game6ItemDataDrop() : new Game6ItemDataNormal(c - '0');
                if (!item.IsDrop) birds++;
                list.AddItem(item);
                m.itemDataDic.Add(item.id, item);
            }
        }
        m.itemCount = birds + cleared;
        m.itemListCount = branches.Length;
        return m;
    }

    public static Game6Manager Lay(params string[] branches) => Lay(0, branches);

    /// <summary>Lays a board under a running view: its subscriptions stay, and the view rebuilds its board.</summary>
    public static Game6Manager Relay(Game6 view, int cleared, params string[] branches)
    {
        var m = Game6Manager.Instance;
        var (a, b, c, d, e, f, g, h) = (m.selectEvent, m.cancelSelectEvent, m.itemSpecialEvent, m.listAddEvent, m.completeGameEvent, m.reSetPositionEvent, m.normalMoveEvent, m.specialMoveEvent);
        Lay(cleared, branches);
        (m.selectEvent, m.cancelSelectEvent, m.itemSpecialEvent, m.listAddEvent, m.completeGameEvent, m.reSetPositionEvent, m.normalMoveEvent, m.specialMoveEvent) = (a, b, c, d, e, f, g, h);
        view.BuildBoard();
        return m;
    }

    public static Game6ItemListData List(int index) => Game6Manager.Instance.itemListDataDic.Values.ElementAt(index);

    /// <summary>The board as laid out by <see cref="Lay(string[])"/>.</summary>
    public static string[] Show() => Game6Manager.Instance.itemListDataDic.Values
        .Select(l => string.Concat(l.itemDatas.Select(i => i.IsDrop ? "E" : i.type.ToString(System.Globalization.CultureInfo.InvariantCulture))))
        .ToArray();
}
