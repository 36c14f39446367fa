/*
 * Draws one row of a playlist and reports its tap. The window fills in the fields first and then
 * calls Init and Open. A tap goes back to the window's Pick, so the row changes no playback
 * itself. RefreshView redraws the row from its record, the player's CurData and the user's
 * membership, and needs calling again when one of these changes.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One entry of a playlist window.</summary>
public abstract class AudioCatalogueItem<TData, TItem> : HotFixBaseInheritMono
    where TData : SingleAudioItemData, new()
    where TItem : AudioCatalogueItem<TData, TItem>
{
    public static Color PlayingColor => new Color32(247, 102, 69, 255);
    public static Color NormalColor => new Color32(34, 34, 34, 255);
    /// <summary>
    /// The title's playing colour at about half opacity, 127 of 255.
    /// </summary>
    public static Color PlayingTimeColor => new Color32(247, 102, 69, 127);
    public static Color NormalTimeColor => new Color32(34, 34, 34, 127);

    [NonSerialized] public AudioPlayerNode<TData>? player;
    [NonSerialized] public int index;
    [NonSerialized] public int rank;
    [NonSerialized] public TData? data;
    [NonSerialized] public AudioCatalogue<TData, TItem>? catalogue;
    public Text? titleText;
    public Text? timeText;
    public SceneObject? btnPlay;
    public SceneObject? playing;
    public SceneObject? vipTag;

    protected abstract AudioCatalogueManagerView<TData> Texts { get; }

    public void Init()
    {
        // Assigned rather than added, so running Init again on a reused row still leaves one
        // handler.
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnBtnPlay();
    }

    public void Open()
    {
        gameObject.SetActive(true);
        RefreshView();
    }

    public void Hide() => gameObject.SetActive(false);

    public void OnBtnPlay()
    {
        if (catalogue) catalogue!.Pick((TItem)this);
    }

    public void RefreshView()
    {
        if (data is null) return;
        if (titleText) titleText!.text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", rank, Texts.Title(data.id));
        if (timeText) timeText!.text = data.displayTime + "分钟";
        // At most one of the three marks shows: the lock wins over playing, and playing over the
        // play button. For a non-member, a VIP item that is current shows only vipTag and keeps
        // the normal colours.
        var vip = data.isVip && !UserInfoModel.IsVip;
        var current = player && player!.CurData?.id == data.id;
        if (vipTag) vipTag!.SetActive(vip);
        if (playing) playing!.SetActive(!vip && current);
        if (btnPlay) btnPlay!.SetActive(!vip && !current);
        var on = !vip && current;
        if (titleText) titleText!.color = on ? PlayingColor : NormalColor;
        if (timeText) timeText!.color = on ? PlayingTimeColor : NormalTimeColor;
    }
}
