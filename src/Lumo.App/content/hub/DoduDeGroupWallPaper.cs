using System.Numerics;
using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class DoduDeGroupWallPaper : DoduDeGroupItem<WallPaperListItem, SingleWallPaperData>
{
    protected override int Columns => IsWide ? 3 : 2;

    // The wallpaper cards are only refreshed: their thumbnails come through RefreshDisplay.
    protected override bool OpensCards => false;

    public override void Init()
    {
        base.Init();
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
        groupContentChildCount = Columns;
        var columns = groupContentChildCount;
        var padding = content ? content!.GetComponent<VerticalLayoutGroup>()?.padding : null;
        var spacing = groupItem ? groupItem!.Cells.GetComponent<HorizontalLayoutGroup>()?.spacing ?? 0 : 0;
        var width = (rectTransform.rect.width - (padding?.left ?? 0) - (padding?.right ?? 0) - spacing * (columns - 1)) / columns;
        var height = width * 1920f / 1080f;
        if (item) item!.rectTransform.sizeDelta = new Vector2(width, height);
        if (groupItem) groupItem!.rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }

    protected override List<SingleWallPaperData> RecordsFor(string tagType) => WallPaperManager.Instance.GetDataForsType(tagType);

    protected override void Bind(WallPaperListItem card, SingleWallPaperData record) => card.data = record;
}
