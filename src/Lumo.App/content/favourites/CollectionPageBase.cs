using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>
/// One tab of the favourites screen: loads its kind once from the favourites store and makes a card per
/// favourite its catalogue knows.
/// </summary>
public abstract class CollectionPageBase : HotFixBaseInheritMono
{
    public RectTransform? content;
    public SceneObject? nullTip, loading;
    [NonSerialized] public bool theFirst = true;
    [NonSerialized] public GridLayoutGroup? contentGrid;
    [NonSerialized] private bool adapted;

    public abstract CollectType Kind { get; }

    /// <summary>Cards made by the last load, in card order.</summary>
    public abstract IReadOnlyList<CollectionItemBase> Cards { get; }

    protected override void OnEnabled()
    {
        Init();
        if (adapted) return;
        adapted = true;
        AdaptGrid();
    }

    public virtual void Init()
    {
        if (HotFix()) return;
        if (!theFirst) return;
        if (loading) loading!.SetActive(true);
        // Only the latest load fills the page: a refresh while the first is on its way would add every card twice.
        var mine = ++loads;
        CollectManager.Instance.GetCollects(Kind, map => { if (this && mine == loads) Loaded(map); });
        theFirst = false;
    }

    [NonSerialized] private int loads;

    public void Loaded(Dictionary<int, CollectData> map)
    {
        if (loading) loading!.SetActive(false);
        Fill(map.Values.Select(c => c.id));
        CreatList();
        // Favourites the catalogue does not know make no card: the tip goes by the cards, not the list.
        if (nullTip) nullTip!.SetActive(Cards.Count == 0);
    }

    protected abstract void Fill(IEnumerable<int> ids);

    public abstract void CreatList();

    /// <summary>Drops the cards and loads the kind again.</summary>
    public virtual void RefreshList()
    {
        if (HotFix()) return;
        foreach (var card in Cards.ToList())
            if (card) DestroyAtEndOfFrame(card.gameObject);
        ClearCards();
        theFirst = true;
        Init();
    }

    protected abstract void ClearCards();

    // Hidden at once so the reload never shows old and new cards together.
    private static void DestroyAtEndOfFrame(SceneObject go)
    {
        go.SetActive(false);
        Destroy(go);
    }

    protected virtual void AdaptGrid() { }

    /// <summary>Spreads the columns of a wide screen with equal gaps; narrow screens keep the layout.</summary>
    protected void AdaptColumns(float cellScale)
    {
        if (Main.canvasMatchMethod != 1 || !content) return;
        contentGrid = content!.GetComponent<GridLayoutGroup>();
        if (!contentGrid) return;
        if (cellScale != 1) contentGrid!.cellSize *= cellScale;
        var (s, pad) = ColumnSpacing(Main.canvasWidth, contentGrid!.cellSize.X);
        contentGrid.spacing = new Vector2(s, contentGrid.spacing.Y);
        var p = contentGrid.padding;
        contentGrid.padding = new RectOffset(pad, pad, p.top, p.bottom);
    }

    /// <summary>The horizontal spacing and side padding of columns of one cell width across a canvas.</summary>
    public static (float spacing, int padding) ColumnSpacing(float width, float cell)
    {
        var n = (int)MathF.Floor(width / cell);
        var s = (width - cell * n) / (n + 3);
        if (s < 20) s = (width - cell * (n - 1)) / (n + 2);
        return (s, 2 * (int)MathF.Floor(s));
    }

    /// <summary>The wallpaper cell: columns filling the width between the paddings, at the screen's shape.</summary>
    public static Vector2 WallPaperCell(float width, int left, int right, float spacing, bool wide)
    {
        var n = wide ? 4 : 3;
        var w = (width - left - right - spacing * (n - 1)) / n;
        return new Vector2(w, w * 1920 / 1080);
    }
}
