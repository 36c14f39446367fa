/*
 * Fills a wallpaper cell in two steps: the record's own picture shows at once, and the icon from
 * WallPaperManager replaces it when it arrives.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class CollectionWallPaperItem : CollectionItem<SingleWallPaperData>
{
    public RawImage? icon;
    public SceneObject? vipTag, newTag;

    public override void Setup()
    {
        Init();
        Open();
    }

    public override void Open()
    {
        base.Open();
        if (data is not { } record) return;
        Show(vipTag, Locked(record.isVip));
        Show(newTag, record.tagType == WallPaperTagType.UpNew);
        if (icon) icon!.texture = record.display;
        WallPaperManager.Instance.GetDisplayIconForId(record.wallPaperId, tex =>
        {
            // By then the cell may be destroyed or hold another record, so the captured record
            // must still be the current one; a null texture leaves the first picture.
            if (this && icon && data == record && tex is not null) icon!.texture = tex;
        });
    }

    protected override void OnTap()
    {
        if (data is not null) WallPaperManager.Instance.OpenWallPaper(data.wallPaperId);
    }
}
