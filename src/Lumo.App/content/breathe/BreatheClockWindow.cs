/*
 * Lets the user pick after how many minutes the breathing page stops. Open fills the wheel from
 * SingleBreatheManager and centres the current option, and the wheel's callbacks track the centred
 * entry in curItem. Close runs Apply, which stores the choice and keeps two clocks in step: the
 * visible count-down in timer and the stop timer set through the BreatheNode.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

/// <summary>The breathing page's sleep clock: a wheel of the clock options; closing applies the centred one.</summary>
public sealed class BreatheClockWindow : SecondaryWindow
{
    /// <summary>The service's stop timer ends playback as its stop does.</summary>
    public const int StopEndType = 2;

    public BreatheNode? node;
    public ScrollRectChildCenter? scrollRectChildCenter;
    public RectTransform? content;
    public BreatheClockItem? item;
    [NonSerialized] public List<BreatheClockItem> items = new();
    [NonSerialized] public List<BreatheClockData> datas = new();
    public Timer? timer;
    [NonSerialized] public BreatheClockItem? lastItem;
    [NonSerialized] public BreatheClockItem? curItem;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (scrollRectChildCenter)
        {
            scrollRectChildCenter!.onItemChagneCenter = go => OnItemChange(go ? go.GetComponent<BreatheClockItem>() : null);
            scrollRectChildCenter.onItemChanged = (go, offset) => OnItemsChange(go ? go.GetComponent<BreatheClockItem>() : null, offset);
        }
        if (timer) timer!.systemFormat = TimeFormat.MMSS;
        if (item) item!.gameObject.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        datas = SingleBreatheManager.Instance.GetClockDatas();
        PooledEntries.Fill(items, datas.Count, item, content, (entry, i) =>
        {
            entry.data = datas[i];
            entry.Init();
        });
        var current = SingleBreatheManager.Instance.curClockData;
        // Matched by minutes rather than by reference, so an equal option in another record is
        // still found. With no current clock, curItem stays as it was.
        var match = current is null ? null : items.Take(datas.Count).FirstOrDefault(e => e.data?.time == current.time);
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

    public void OnItemChange(BreatheClockItem? entry)
    {
        if (!entry) return;
        if (lastItem) lastItem!.Change(false);
        curItem = lastItem = entry;
        entry!.Change(true);
        entry.transform.localScale = Vector3.One;
    }

    public void OnItemsChange(BreatheClockItem? entry, float offset)
    {
        if (!entry) return;
        // Enlarges entries near the centre: offset 0 gives 1.4, 0.2 gives 1.2, and from 0.4 on the
        // scale stays 1.
        var s = Math.Max(1f, 1.4f - offset);
        entry!.transform.localScale = new Vector3(s, s, s);
    }

    private void Apply()
    {
        var manager = SingleBreatheManager.Instance;
        if (!curItem || curItem!.data is not { } option || !node) return;
        // The same duration again leaves a running count-down alone instead of restarting it.
        if (manager.curClockData is { } cur && cur.time == option.time) return;
        manager.curClockData = option;
        var label = timer ? timer!.curTimeText : null;
        if (option.time != 0)
        {
            if (label) label!.gameObject.SetActive(true);
            if (!timer) return;
            // Minutes become seconds with the sign kept, as a negative value counts down: -15
            // gives -900. The stop timer below takes the magnitude in milliseconds, so a TotalTime
            // of -900 becomes 900000.
            timer!.StartTimer(option.time * 60, null);
            // The count-down's value at its start: its first frame has already run inside the start.
            node!.SetStopTimer((long)(Math.Abs(timer.TotalTime) * 1000), StopEndType, null);
            return;
        }
        // Option 0 has to end both clocks; with only the visible one stopped, the node's stop
        // timer would remain set.
        if (timer) timer!.Stop();
        node!.ClearStopTimer();
        if (label) label!.gameObject.SetActive(false);
    }
}
