/*
 * Lets the user pick background music on a wheel. Open fills the pooled entries from
 * SingleBreatheManager and centres the current option; while the wheel turns, its callbacks only
 * move curItem and restyle entries. Close runs Apply, which stores the choice in the manager and
 * tells the BreatheNode to play or pause.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The breathing page's music picker: a wheel of the music options; closing applies the centred one.</summary>
public sealed class BreatheBgmWindow : SecondaryWindow
{
    public BreatheNode? node;
    public ScrollRectChildCenter? scrollRectChildCenter;
    public RectTransform? content;
    public BreatheBgmItem? item;
    [NonSerialized] public List<BreatheBgmItem> items = new();
    [NonSerialized] public List<BreatheBgmData> datas = new();
    [NonSerialized] public AudioClip? audioSource;
    /// <summary>
    /// The entry the wheel last highlighted, kept so it can be dimmed; curItem is the one Apply
    /// reads.
    /// </summary>
    [NonSerialized] public BreatheBgmItem? lastItem;
    [NonSerialized] public BreatheBgmItem? curItem;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (scrollRectChildCenter)
        {
            scrollRectChildCenter!.onItemChagneCenter = go => OnItemChange(go ? go.GetComponent<BreatheBgmItem>() : null);
            scrollRectChildCenter.onItemChanged = (go, offset) => OnItemsChange(go ? go.GetComponent<BreatheBgmItem>() : null, offset);
        }
        if (item) item!.gameObject.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        datas = SingleBreatheManager.Instance.GetBgmDatas().Values.ToList();
        PooledEntries.Fill(items, datas.Count, item, content, (entry, i) =>
        {
            entry.data = datas[i];
            entry.Init();
        });
        var current = SingleBreatheManager.Instance.curBgmData;
        // Only the first datas.Count entries were filled for this opening. The match is by
        // reference, and without one curItem keeps its earlier value.
        var match = items.Take(datas.Count).FirstOrDefault(e => e.data == current);
        if (match) curItem = match;
        foreach (var e in items) e.Change(e == curItem);
        if (curItem && scrollRectChildCenter) scrollRectChildCenter!.SetCenter(curItem!.gameObject);
    }

    public override void Close()
    {
        if (HotFix()) return;
        Apply();
        base.Close();
    }

    public void OnItemChange(BreatheBgmItem? entry)
    {
        if (!entry) return;
        // Dimmed before the new entry is lit, so an entry centred twice in a row ends up lit.
        if (lastItem) lastItem!.Change(false);
        curItem = lastItem = entry;
        entry!.Change(true);
    }

    public void OnItemsChange(BreatheBgmItem? entry, float offset)
    {
        if (!entry) return;
        // Shrinks with distance from the centre, down to a floor: offset 0 gives 1, 0.1 gives 0.9,
        // and 0.2 or more gives 0.8.
        var s = Math.Max(0.8f, 1 - offset);
        entry!.transform.localScale = new Vector3(s, s, s);
    }

    private void Apply()
    {
        var manager = SingleBreatheManager.Instance;
        // An unchanged choice stops here, so closing the window does not restart the music.
        if (!curItem || curItem!.data is not { } option || option == manager.curBgmData || !node) return;
        manager.curBgmData = option;
        if (option.id == -1) node!.PauseAudio();
        else PlayAudio();
        node!.ChaneMute(option.id == -1);
    }

    /// <summary>Hands the current track to the service; nothing while the music is off.</summary>
    public void PlayAudio()
    {
        if (HotFix()) return;
        var manager = SingleBreatheManager.Instance;
        if (manager.curBgmData is not { id: not -1 } current) return;
        manager.GetCurBgmClip(clip =>
        {
            if (this) audioSource = clip;
        });
        // The node is given the option's position in datas, not its id, so this relies on the list
        // Open filled.
        if (node) node!.PlayMusic(datas.IndexOf(current));
    }
}
