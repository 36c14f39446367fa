/*
 * Defines the hub's content groups, each joining one catalogue to one card type. Init prepares the
 * tags or a fixed tag, ChangeTag asks RecordsFor for the records, and the inherited rebuild lays
 * them out in rows, calling Bind before it initialises and refreshes each card. Rebuilds share one
 * slot, so starting one in any group stops the one still running in another.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class DoduDeGroupMeditation : DoduDeGroupItem<MeditationListItem, SingleMeditationData>
{
    /// <summary>
    /// The column count also decides the placeholders: eight records in three columns leave one
    /// place to fill, in four columns none.
    /// </summary>
    protected override int Columns => IsWide ? 4 : 3;

    public override void Init()
    {
        base.Init();
        CreateTagItems(MeditationManager.Instance.types);
        items = new();
        if (toggleGroup) toggleGroup!.Init();
    }

    protected override List<SingleMeditationData> RecordsFor(string tagType) => MeditationManager.Instance.GetDataForsType(tagType);

    protected override void Bind(MeditationListItem card, SingleMeditationData record) => card.data = record;
}

/// <summary>
/// Differs from the meditation group only in its catalogue and card type.
/// </summary>
public sealed class DoduDeGroupMusic : DoduDeGroupItem<MusicListItem, SingleMusicData>
{
    protected override int Columns => IsWide ? 4 : 3;

    public override void Init()
    {
        base.Init();
        CreateTagItems(MusicManager.Instance.types);
        items = new();
        if (toggleGroup) toggleGroup!.Init();
    }

    protected override List<SingleMusicData> RecordsFor(string tagType) => MusicManager.Instance.GetDataForsType(tagType);

    protected override void Bind(MusicListItem card, SingleMusicData record) => card.data = record;
}

public sealed class DoduDeGroupBreathe : DoduDeGroupItem<BreatheListItem, SingleBreatheData>
{
    public const string FixedTag = "breathe";

    /// <summary>The exercises present when the group was first opened.</summary>
    [NonSerialized] public List<SingleBreatheData> datas = new();

    protected override int Columns => IsWide ? 3 : 2;

    public override void Init()
    {
        base.Init();
        // Copied into a list once, so exercises added to the manager later do not appear in this
        // group.
        datas = SingleBreatheManager.Instance.GetDatas().Values.ToList();
        items = new();
        // Comes last because it reads datas immediately and starts the rebuild.
        ChangeTag(FixedTag);
    }

    protected override List<SingleBreatheData> RecordsFor(string tagType) => datas;

    protected override void Bind(BreatheListItem card, SingleBreatheData record) => card.data = record;
}

public sealed class DoduDeGroupVideo : DoduDeGroupItem<VideoListItem, SingleVideoData>
{
    protected override int Columns => IsWide ? 3 : 2;

    /// <summary>
    /// A longer gap than the default of one frame, used only when ShowDisplay works through
    /// tempDisplays.
    /// </summary>
    protected override int DisplayEvery => 3;

    public override void Init()
    {
        base.Init();
        CreateTagItems(VideoManager.Instance.types);
        items = new();
        if (toggleGroup) toggleGroup!.Init();
    }

    protected override List<SingleVideoData> RecordsFor(string tagType) => VideoManager.Instance.GetDataForsType(tagType);

    protected override void Bind(VideoListItem card, SingleVideoData record) => card.data = record;
}

public sealed class DoduDeGroupWallPaper : DoduDeGroupItem<WallPaperListItem, SingleWallPaperData>
{
    protected override int Columns => IsWide ? 3 : 2;

    // The wallpaper cards are only refreshed: their thumbnails come through RefreshDisplay.
    protected override bool OpensCards => false;

    public override void Init()
    {
        base.Init();
        // Has to come before any card or row is created, because the copies take their size from
        // the templates resized here.
        SetCellSize();
        CreateTagItems(WallPaperManager.Instance.types);
        items = new();
        if (toggleGroup) toggleGroup!.Init();
    }

    // Set once in Init: later rebuilds keep the cell size they were laid out for.
    protected override void SetColumns() { }

    /// <summary>Portrait 9:16 cells that fill the group's width between its paddings and the row's spacings.</summary>
    public void SetCellSize()
    {
        // SetColumns does nothing in this group, so this is where the rebuild's column count comes
        // from; without it the field's default of 3 would apply.
        groupContentChildCount = Columns;
        var columns = groupContentChildCount;
        var padding = content ? content!.GetComponent<VerticalLayoutGroup>()?.padding : null;
        // Read from Cells, the rect that holds the cards, which is the animated child when the row
        // has one.
        var spacing = groupItem ? groupItem!.Cells.GetComponent<HorizontalLayoutGroup>()?.spacing ?? 0 : 0;
        // A group 1160 wide with paddings of 30 and 30, a spacing of 20 and two columns gives
        // (1160 - 60 - 20) / 2 = 540.
        var width = (rectTransform.rect.width - (padding?.left ?? 0) - (padding?.right ?? 0) - spacing * (columns - 1)) / columns;
        // A width of 540 gives a height of 960.
        var height = width * 1920f / 1080f;
        if (item) item!.rectTransform.sizeDelta = new Vector2(width, height);
        // HeightFor multiplies this template's height by the number of rows, so the page height
        // follows the cell size.
        if (groupItem) groupItem!.rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }

    protected override List<SingleWallPaperData> RecordsFor(string tagType) => WallPaperManager.Instance.GetDataForsType(tagType);

    protected override void Bind(WallPaperListItem card, SingleWallPaperData record) => card.data = record;
}

/// <summary>
/// One column means HasPlaceholders is false, so no invisible cards are made.
/// </summary>
public sealed class DoduDeGroupArticle : DoduDeGroupItem<ArticleListItem, SingleArticleData>
{
    protected override int Columns => 1;

    public override void Init()
    {
        base.Init();
        CreateTagItems(ArticleManager.Instance.types);
        items = new();
        if (toggleGroup) toggleGroup!.Init();
    }

    protected override List<SingleArticleData> RecordsFor(string tagType) => ArticleManager.Instance.GetDataForsType(tagType);

    protected override void Bind(ArticleListItem card, SingleArticleData record) => card.data = record;
}

/// <summary>
/// Has no tags; its one list is read again from the game manager on each ChangeTag, including the
/// one Open makes.
/// </summary>
public sealed class DoduDeGroupTrain : DoduDeGroupItem<TrainListItem, SingleGameData>
{
    public const string FixedTag = "train";

    protected override int Columns => 1;

    public override void Init()
    {
        base.Init();
        items = new();
        ChangeTag(FixedTag);
    }

    protected override List<SingleGameData> RecordsFor(string tagType)
    {
        var games = SingleGameManager.Instance;
        var list = new List<SingleGameData>();
        // An online id without a record is left out, so the card count can be lower than the id
        // count.
        foreach (var id in games.GetOnlineGameIds())
            if (games.GetDataForId(id) is { } data) list.Add(data);
        return list;
    }

    protected override void Bind(TrainListItem card, SingleGameData record) => card.data = record;
}
