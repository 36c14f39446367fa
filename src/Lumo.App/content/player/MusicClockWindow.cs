/*
 * Lets the user pick a sleep time by scrolling: Open fills the wheel and centres the remembered
 * option, scroll callbacks keep curItem on the centred entry, and Close applies it through
 * SetClock. An applied option drives two clocks, the on-screen timer here and the service's own
 * stop timer, reached through node. The choice itself lives in MusicNode.curClockData, so it
 * outlasts the window. Init hooks up the scroll callbacks and so has to run before Open.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

/// <summary>
/// The music player's sleep clock: a wheel of the clock options that snaps the middle one, the running
/// clock, and the choice applied when the window closes (there is no confirm button).
/// </summary>
public sealed class MusicClockWindow : SecondaryWindow
{
    /// <summary>The service's stop timer ends playback as its stop does.</summary>
    public const int StopEndType = 2;

    public MusicNode? node;
    public ScrollRectChildCenter? scrollRectChildCenter;
    public RectTransform? content;
    public MusicClockItem? item;
    [NonSerialized] public List<MusicClockItem> items = new();
    [NonSerialized] public List<MusicClockData> datas = new();
    public Timer? timer;
    [NonSerialized] public MusicClockItem? lastItem;
    [NonSerialized] public MusicClockItem? curItem;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (scrollRectChildCenter)
        {
            scrollRectChildCenter!.onItemChagneCenter = go => OnItemChange(go ? go.GetComponent<MusicClockItem>() : null);
            scrollRectChildCenter.onItemChanged = (go, offset) => OnItemsChange(go ? go.GetComponent<MusicClockItem>() : null, offset);
        }
        if (timer) timer!.systemFormat = TimeFormat.MMSS;
        if (item) item!.gameObject.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        datas = MusicManager.Instance.clockDatas;
        PooledEntries.Fill(items, datas.Count, item, content, (entry, i) =>
        {
            entry.data = datas[i];
            entry.Init();
        });
        var remembered = MusicNode.curClockData;
        // Compares times, not references, and looks only at the entries filled from the current
        // list. Without a match, curItem keeps its earlier value.
        var match = remembered is null ? null : items.Take(datas.Count).FirstOrDefault(e => e.data?.time == remembered.time);
        if (match) curItem = match;
        if (curItem && scrollRectChildCenter) scrollRectChildCenter!.SetCenter(curItem!.gameObject);
        foreach (var e in items) e.Change(e == curItem);
    }

    public override void Close()
    {
        if (HotFix()) return;
        SetClock();
        base.Close();
    }

    public void OnItemChange(MusicClockItem? entry)
    {
        if (!entry) return;
        // Deselecting comes first, so an entry that is centred twice in a row still ends up
        // selected.
        if (lastItem) lastItem!.Change(false);
        curItem = entry;
        lastItem = entry;
        entry!.Change(true);
        entry.transform.localScale = Vector3.One;
    }

    public void OnItemsChange(MusicClockItem? entry, float offset)
    {
        if (!entry) return;
        // Scale shrinks with distance from the centre, down to 1: offset 0 gives 1.4, 0.1 gives
        // 1.3, and 0.4 or more gives 1.
        var s = Math.Max(1f, 1.4f - offset);
        entry!.transform.localScale = new Vector3(s, s, s);
    }

    /// <summary>Applies the centred option.</summary>
    public void SetClock()
    {
        if (!curItem || curItem!.data is not { } option || !node) return;
        // A time of 0 is the off option: both clocks are cleared and a paused player stays paused.
        if (option.time == 0)
        {
            MusicNode.curClockData = option;
            if (timer)
            {
                timer!.Stop();
                if (timer.curTimeText is { } t) t.text = MusicNode.ClockOffText;
            }
            node!.ClearStopTimer();
            return;
        }
        // Choosing the running option again keeps its countdown; a paused clock fails this test
        // and starts afresh.
        var running = timer && timer!.IsInit && !timer.IsPause;
        if (MusicNode.curClockData is { } cur && cur.time == option.time && running)
        {
            if (node!.IsPause) node.PlayAudio();
            return;
        }
        MusicNode.curClockData = option;
        if (timer)
        {
            // Option times are minutes: 15 becomes 900 seconds here and 900,000 milliseconds for
            // the service.
            timer!.StartTimer(option.time * 60, null);
            // The full length: the timer's first step already ran inside its start.
            node!.SetStopTimer(Math.Abs(option.time) * 60_000L, StopEndType, null);
        }
        if (node!.IsPause) node.PlayAudio();
    }
}
