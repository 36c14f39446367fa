/*
 * Shows the player's current list as a pool of reusable entries. Init subscribes to the app-pause
 * event; Open fills the pool through CreateItem, which ends in SelectDefault, and then writes the
 * count. A tapped entry calls back into Pick, which either refuses with a tip or closes the window
 * and hands the record to the player. Window and entries both read the player's CurData to tell
 * what is playing. Teardown ends the subscription when the object is destroyed.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// A player's playlist window: every item of the playing category, numbered, with its length, VIP mark
/// and playing mark; picking one moves the player (and the service's list) to it.
/// </summary>
public abstract class AudioCatalogue<TData, TItem> : SecondaryWindow
    where TData : SingleAudioItemData, new()
    where TItem : AudioCatalogueItem<TData, TItem>
{
    public const string CountFormat = "共{0}章";
    public const string VipTip = "需要开通会员才可以播放";
    public const string PlayingTip = "当前正在播放";

    public RectTransform? content;
    public TItem? item;
    [NonSerialized] public List<TItem> items = new();
    public Text? countText;
    [NonSerialized] public TItem? curPlayItem;
    [NonSerialized] public TItem? lastPlayItem;
    private Action<bool>? pauseListener;

    protected abstract AudioPlayerNode<TData>? Player { get; }
    protected abstract string Word { get; }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // Kept in a field so that Teardown can remove the delegate that was added; while it is
        // null there is nothing to remove.
        pauseListener ??= OnAppPause;
        GlobalActionManager.Instance.onAppPauseListener.Add(pauseListener);
        // The template stays hidden; its copies become visible through their own Open.
        if (item) item!.gameObject.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        CreateItem();
        RefreshView();
    }

    /// <summary>
    /// Entries are reused by position. With 5 in the pool and a list of 3, the first 3 are refilled
    /// and the last 2 hidden; with a list of 7, 2 more are instantiated.
    /// </summary>
    public void CreateItem()
    {
        var list = Player ? Player!.CatalogueDatas : [];
        for (var i = 0; i < list.Count; i++)
        {
            TItem entry;
            if (i < items.Count) entry = items[i];
            else
            {
                if (!item || !content) break;
                entry = Instantiate(item!, content);
                entry.gameObject.name = "Item" + i.ToString(CultureInfo.InvariantCulture);
                items.Add(entry);
            }
            // The fields are set before Open, which draws the number, texts and marks from them.
            entry.index = i;
            entry.data = list[i];
            entry.rank = i + 1;
            entry.player = Player;
            entry.catalogue = (AudioCatalogue<TData, TItem>)this;
            entry.Init();
            entry.Open();
        }
        for (var i = list.Count; i < items.Count; i++) items[i].Hide();
        SelectDefault();
    }

    public void SelectDefault()
    {
        lastPlayItem = curPlayItem;
        if (lastPlayItem) lastPlayItem!.RefreshView();
        var curId = Player ? Player!.CurData?.id : null;
        curPlayItem = null;
        foreach (var e in items)
        {
            // Hidden entries keep the record of an earlier, longer list, so they are passed over
            // before ids are compared.
            if (!e.gameObject.activeSelf || e.data?.id != curId) continue;
            curPlayItem = e;
            e.Open();
            break;
        }
    }

    public void RefreshView()
    {
        var count = Player ? Player!.CatalogueDatas.Count : 0;
        if (countText) countText!.text = string.Format(CultureInfo.InvariantCulture, CountFormat, count);
    }

    public void Hide()
    {
        Debug.Log("目录" + Word + "Hide");
        gameObject.SetActive(false);
    }

    // Reached through the app-pause event, not the host's own hook.
    public new void OnAppPause(bool isPause)
    {
        Debug.Log("目录" + Word + "OnAppPause:" + (isPause ? "True" : "False"));
        // Going to the background changes nothing; the window closes when the app comes back.
        if (isPause) return;
        Hide();
        lastPlayItem = curPlayItem;
    }

    public void Teardown()
    {
        Debug.Log("目录" + Word + "OnDestroy");
        if (pauseListener is not null) GlobalActionManager.Instance.onAppPauseListener.Remove(pauseListener);
    }

    protected override void OnDestroyed() => Teardown();

    /// <summary>An entry was picked.</summary>
    public void Pick(TItem entry)
    {
        var player = Player;
        if (!player || entry.data is not { } data) return;
        // Membership is tested first, so a locked item gives the VIP tip even when it is the
        // current one.
        if (data.isVip && !UserInfoModel.IsVip)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, VipTip, 0, null, null, "200000010", "200000012");
            return;
        }
        // A current item that is paused or stopped gets past this test, so picking it starts it
        // again.
        if (player!.CurData?.id == data.id && !player.IsPause && !player.IsStop)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, PlayingTip, 0, null, null, "200000010", "200000012");
            return;
        }
        Hide();
        player.ChangeItem(data);
        // The path is read after ChangeItem. When it is empty the audio is loaded, with StartAudio
        // passed along; otherwise the path is played directly.
        if (string.IsNullOrEmpty(player.AudioPath)) player.LoadAudio(player.StartAudio, player.CurPayIndex, 0);
        else player.PlayMusic(player.AudioPath!, player.CurPayIndex);
    }
}
