/*
 * Shows one wallpaper record on a reusable card and opens that record in the viewer on a click.
 * The marks and the thumbnail both come from data, so data must be assigned before RefreshView or
 * RefreshDisplay runs.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The hub's wallpaper card: the thumbnail with the members-only and new marks.</summary>
public sealed class WallPaperListItem : DoduDeGroupListItemBase
{
    [NonSerialized] public SingleWallPaperData? data;
    public RawImage? icon;
    public SceneObject? vipTag, newTag;

    public override void Init()
    {
        if (HotFix()) return;
        PyxoEventListener.Get(gameObject)!.onClick = _ =>
        {
            if (data is not null) WallPaperManager.Instance.OpenWallPaper(data.wallPaperId);
        };
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        if (data is null) return;
        if (vipTag) vipTag!.SetActive(data.isVip && !UserInfoModel.IsVip);
        if (newTag) newTag!.SetActive(data.tagType == WallPaperTagType.UpNew);
    }

    public override void RefreshDisplay()
    {
        if (HotFix()) return;
        if (data is not { } record) return;
        // A reused card would show its previous record's picture until the new one arrives.
        if (record.display is null && icon) icon!.texture = null;
        WallPaperManager.Instance.GetDisplayIconForId(record.wallPaperId, texture =>
        {
            // The answer may come after the card was destroyed or given another record, so it is
            // used only while the card still shows the record it asked for and the texture is the
            // one that record holds.
            if (this && icon && data == record && texture is not null && texture == record.display) icon!.texture = texture;
        });
    }
}
