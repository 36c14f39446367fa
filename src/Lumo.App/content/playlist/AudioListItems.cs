/*
 * Holds the hub's card base, the shared audio card and its meditation and music forms. The base
 * gives empty hooks, so a group can drive different cards through the same calls. AudioListItem
 * does the common work of tap, picture and tags, working from the record in data; each form
 * supplies its manager, its kind and how its player opens, then adds its own texts after calling
 * the base. With no record set, the drawing steps do nothing to the content.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>A card of the relaxation hub's groups; the hub sets its record and drives it.</summary>
public abstract class DoduDeGroupListItemBase : HotFixBaseInheritMono
{
    public virtual void Init() { }
    public virtual void Open() { }
    public virtual void Hide() => gameObject.SetActive(false);
    public virtual void RefreshView() { }
    public virtual void RefreshDisplay() { }
}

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
            // The record is looked up at the moment of the tap, so a card given another record
            // needs no new handler.
            if (data is null) return;
            // A true result means the tap is dealt with; only false opens a player for this id.
            if (!GlobalActionManager.Instance.InvokeIsCheckMusicPlay(Kind, data.id)) OpenPlayer(data.id);
        };
    }

    public override void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        if (data is null) return;
        // Shows what the record holds now, which may be no picture yet; RefreshDisplay supplies it
        // later.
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
            // Guards a late answer: the card may be destroyed or given another record in the
            // meantime, and then the texture must not be shown on it.
            if (this && bg && tex is not null && data == d && d.display == tex) bg!.texture = tex;
        });
    }
}

public sealed class MeditationListItem : AudioListItem<SingleMeditationData>
{
    protected override AudioCatalogManager<SingleMeditationData> Manager => MeditationManager.Instance;
    protected override MusicType Kind => MusicType.Meditaion;
    protected override void OpenPlayer(int id) => MeditationNode.OpenNode(id, 0, true);

    public override void Open()
    {
        base.Open();
        // The object is named by id and title, such as "12_Rain"; a missing title leaves "12_".
        if (data is not null) gameObject.name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", data.id, Manager.GetTitleForId(data.id));
    }

    /// <summary>Past six characters a title shows its first five and "…".</summary>
    public static string ShortTitle(string title) => title.Length > 6 ? title[..5] + "…" : title;

    public override void RefreshView()
    {
        base.RefreshView();
        if (data is null) return;
        // A title of 6 characters stays whole; "ABCDEFG", with 7, becomes "ABCDE…", so the text
        // never exceeds 6. A missing title shows as empty.
        if (titleText) titleText!.text = ShortTitle(Manager.GetTitleForId(data.id) ?? "");
        if (desText) desText!.text = data.displayTime + "分钟";
    }
}

public sealed class MusicListItem : AudioListItem<SingleMusicData>
{
    public const string ListenersFormat = "{0}人在听";

    protected override AudioCatalogManager<SingleMusicData> Manager => MusicManager.Instance;
    protected override MusicType Kind => MusicType.Music;
    protected override void OpenPlayer(int id) => MusicNode.OpenNode(id, 0, true);

    public override void RefreshView()
    {
        base.RefreshView();
        if (data is null) return;
        if (titleText) titleText!.text = Manager.GetTitleForId(data.id) ?? "";
        // The figure is random, from 200 to 999 since the upper bound is exclusive, and is drawn
        // anew at each refresh; it does not come from the record.
        if (desText) desText!.text = string.Format(CultureInfo.InvariantCulture, ListenersFormat, HostRuntime.RandomOrShared.Next(200, 1000));
    }
}
