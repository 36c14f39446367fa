/*
 * Base for cards that show one audio record and start it on a tap. Init wires the tap, Open shows
 * the card with the picture its record already holds, RefreshView sets the tags, and
 * RefreshDisplay asks the manager for the picture. The record must be set before these draw
 * anything; without it they leave the content untouched.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>A hub card of a meditation or music item: a tap plays it, or returns to it when the disc plays it.</summary>
public abstract class AudioListItem<TData> : DoduDeGroupListItemBase where TData : SingleAudioItemData, new()
{
    [NonSerialized] public TData? data;
    public RawImage? bg;
    public SceneObject? vipTag;
    public SceneObject? newTag;
    public Text? titleText;
    public Text? desText;

    protected abstract AudioCatalogManager<TData> Manager { get; }
    protected abstract MusicType Kind { get; }
    protected abstract void OpenPlayer(int id);

    public override void Init()
    {
        if (HotFix()) return;
        PyxoEventListener.Get(gameObject)!.onClick = _ =>
        {
            if (data is null) return;
            // The player opens only when this check returns false; on true the tap ends here.
            if (!GlobalActionManager.Instance.InvokeIsCheckMusicPlay(Kind, data.id)) OpenPlayer(data.id);
        };
    }

    public override void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        if (data is null) return;
        if (bg) bg!.texture = data.display;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        if (data is null) return;
        if (vipTag) vipTag!.SetActive(data.isVip && !UserInfoModel.IsVip);
        if (newTag) newTag!.SetActive(data.IsNew);
    }

    public override void RefreshDisplay()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        Manager.GetDisplayForId(d.id, tex =>
        {
            // The answer may come late: it is used only if the card still exists, still holds the
            // same record, and that record's picture is this texture.
            if (this && bg && tex is not null && data == d && d.display == tex) bg!.texture = tex;
        });
    }
}
