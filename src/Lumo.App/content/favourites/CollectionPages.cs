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

/// <summary>A page over one catalogue's records and one card type.</summary>
public abstract class CollectionPage<TData, TCard> : CollectionPageBase
    where TData : class where TCard : CollectionItem<TData>
{
    public TCard? item;
    [NonSerialized] public List<TData> datas = new();
    [NonSerialized] public List<TCard> items = new();

    public override IReadOnlyList<CollectionItemBase> Cards => items;

    protected abstract TData? Lookup(int id);

    protected override void Fill(IEnumerable<int> ids)
    {
        datas.Clear();
        foreach (var id in ids)
            // The catalogue logs an id it does not know; such a favourite gets no card.
            if (Lookup(id) is { } record) datas.Add(record);
    }

    public override void CreatList()
    {
        if (!item || !content) return;
        foreach (var record in datas)
        {
            var card = Instantiate(item!, content);
            card.data = record;
            card.Setup();
            items.Add(card);
        }
    }

    protected override void ClearCards() => items.Clear();
}

public sealed class CollecionTrain : CollectionPage<SingleGameData, CollecionTrainItem>
{
    public override CollectType Kind => CollectType.Train;
    protected override SingleGameData? Lookup(int id) => SingleGameManager.Instance.GetDataForId(id);
}

public sealed class CollecionMeditation : CollectionPage<SingleMeditationData, CollecionMeditationItem>
{
    public override CollectType Kind => CollectType.Meditation;
    protected override SingleMeditationData? Lookup(int id) => MeditationManager.Instance.GetDataForId(id);
    protected override void AdaptGrid() => AdaptColumns(1);
}

public sealed class CollecionMusic : CollectionPage<SingleMusicData, CollecionMusicItem>
{
    public override CollectType Kind => CollectType.Music;
    protected override SingleMusicData? Lookup(int id) => MusicManager.Instance.GetDataForId(id);
    protected override void AdaptGrid() => AdaptColumns(1);
}

public sealed class CollecionVideo : CollectionPage<SingleVideoData, CollecionVideoItem>
{
    public override CollectType Kind => CollectType.Video;
    protected override SingleVideoData? Lookup(int id) => VideoManager.Instance.GetDataForId(id);
    protected override void AdaptGrid() => AdaptColumns(0.8f);
}

public sealed class CollectionArticle : CollectionPage<SingleArticleData, CollectionArticleItem>
{
    public override CollectType Kind => CollectType.Article;
    protected override SingleArticleData? Lookup(int id) => ArticleManager.Instance.GetDataForId(id);
}

public sealed class CollecionBellesLettres : CollectionPage<SingleBreatheData, CollecionBellesLettresItem>
{
    public override CollectType Kind => CollectType.Breathe;
    protected override SingleBreatheData? Lookup(int id) => SingleBreatheManager.Instance.GetDataForId(id);
    protected override void AdaptGrid() => AdaptColumns(0.8f);
}

public sealed class CollectionWallPaper : CollectionPage<SingleWallPaperData, CollectionWallPaperItem>
{
    public override CollectType Kind => CollectType.WallPaper;
    protected override SingleWallPaperData? Lookup(int id) => WallPaperManager.Instance.GetDataForId(id);

    protected override void AdaptGrid()
    {
        if (!content) return;
        contentGrid = content!.GetComponent<GridLayoutGroup>();
        if (!contentGrid) return;
        var p = contentGrid!.padding;
        contentGrid.cellSize = WallPaperCell(Main.canvasWidth, p.left, p.right, contentGrid.spacing.X, Main.canvasMatchMethod == 1);
    }
}
