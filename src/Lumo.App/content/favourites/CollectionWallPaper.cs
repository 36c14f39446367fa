/*
 * Adapts the generic collection page to wallpapers: Lookup resolves an id through
 * WallPaperManager, and AdaptGrid takes the cell size from the canvas width, padding, spacing and
 * match mode, leaving the grid alone when the content or its layout group is missing.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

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
