/*
 * Fills a favourites card for an audio record, with the manager, music kind, second line and
 * player supplied by the subclass. Setup wires the tap through Init, then Open shows the card and
 * writes everything in one pass, so RefreshView and RefreshDisplay keep their empty base bodies.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>A meditation or music card: cover, title, a line under it, and the members-only and new marks.</summary>
public abstract class CollectionAudioItem<TData> : CollectionItem<TData> where TData : SingleAudioItemData, new()
{
    public RawImage? bg;
    public Text? titleText, desText;
    public SceneObject? vipTag, newTag;

    protected abstract AudioCatalogManager<TData> Manager { get; }
    protected abstract MusicType Kind { get; }
    protected abstract string Line(TData record);
    protected abstract void OpenPlayer(int id);

    public override void Setup()
    {
        Init();
        Open();
    }

    public override void Open()
    {
        base.Open();
        if (data is not { } record) return;
        if (titleText) titleText!.text = Manager.GetTitleForId(record.id) ?? "";
        if (desText) desText!.text = Line(record);
        Show(vipTag, Locked(record.isVip));
        Show(newTag, record.IsNew);
        // Whatever texture the record already holds goes up first, to fill the time until the
        // callback.
        if (bg) bg!.texture = record.display;
        Manager.GetDisplayForId(record.id, tex =>
        {
            // A null texture leaves the one set above in place.
            if (this && bg && data == record && tex is not null) bg!.texture = tex;
        });
    }

    protected override void OnTap()
    {
        // A playing item is reopened by the mini-player itself.
        if (data is not null && !GlobalActionManager.Instance.InvokeIsCheckMusicPlay(Kind, data.id)) OpenPlayer(data.id);
    }
}
