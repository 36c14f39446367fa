using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

// The restored day: every record keeps its height, and only the records in or near the view have a
// row (taken from a pool), with two spacers in the layout standing for the records above and below
// them. Rows posted while the screen is open come after the restored ones and stay for the screen's
// life: the runner, the events and the read-aloud buttons hold on to them.
public sealed partial class LumoAIChartNode
{
    private sealed class Restored
    {
        public required LumoAIStepData step;
        public bool isTip;
        /// <summary>Its height in the layout: its row's while it has one, else as worked out from the record.</summary>
        public float height;
        /// <summary>A music card's listeners, drawn when the day was restored.</summary>
        public int listeners = -1;
    }

    private readonly List<Restored> history = new();
    // The top edge of each restored record below the content's top.
    private readonly List<float> historyTops = new();
    // The rows of the restored records [shownFirst, shownFirst + shown.Count).
    private readonly List<HotFixBaseInheritMono> shown = new();
    private readonly Stack<LumoAIChartItemBase> spareLumoRows = new(), spareUserRows = new();
    private readonly Stack<LumoAIOptionSystemTip> spareTips = new();
    private int shownFirst;
    private RectTransform? spacerAbove, spacerBelow;
    private bool makingRows;

    /// <summary>The records restored when the screen opened.</summary>
    public int RestoredCount => history.Count;

    private float PadTop => contentLayout ? contentLayout!.padding.top : 0;
    private float ViewHeight => scrollRect && scrollRect!.viewport ? scrollRect.viewport!.rect.height : 0;
    private float TipRowHeight => systemTip ? ((RectTransform)systemTip!.transform).sizeDelta.Y : SystemTipHeight;

    private void ForgetHistory()
    {
        history.Clear();
        historyTops.Clear();
        shown.Clear();
        spareLumoRows.Clear();
        spareUserRows.Clear();
        spareTips.Clear();
        shownFirst = 0;
        spacerAbove = spacerBelow = null;
    }

    /// <summary>
    /// Shows the day's records: the list grows by each one's row as if each had been drawn, the rows in
    /// view are made, and the list scrolls down to the newest.
    /// </summary>
    public void RestoreHistory(IReadOnlyList<LumoAIStepData> records)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [records]); return; }
        if (Content is not { } content) return;
        var engine = LumoAIManager.Instance;
        float grow = 0;
        foreach (var step in records)
        {
            if (Measure(step, engine) is not { } record) continue;
            historyTops.Add(history.Count == 0 ? PadTop : historyTops[^1] + history[^1].height + Spacing);
            history.Add(record);
            grow += (record.isTip ? SystemTipHeight : record.height) + Spacing;
        }
        if (history.Count == 0) return;
        var size = content.sizeDelta;
        content.sizeDelta = new Vector2(size.X, Math.Max(contentInitHeight, size.Y + grow));
        ShowHistoryInView();
        ScrollToBottom();
    }

    // A record's entry with the height its row takes, or null when its row would be dropped. Making a
    // row drew from the engine's chance (a card's item, the persona's typing delay, a music card's
    // listeners): those are drawn here in the same order, so what the script picks after a restore
    // is what it picked when every row was made at once, and a card keeps its item in and out of view.
    private Restored? Measure(LumoAIStepData step, LumoAIManager engine)
    {
        if (step.addressorType == LumoAIChartItemType.System) return new Restored { step = step, isTip = true, height = TipRowHeight };
        if (RowTemplate(step.addressorType) is null || resultController is null)
        {
            LogUtils.Log("聊天气泡无法创建，发言方：" + step.addressorType, true);
            return null;
        }
        var content = resultController.GetChartResult(step);
        if (content is LumoAIChartResult_JumpLink) step.uiShowDes = LumoAIStepGrammar.EntranceItem(step.resultDes, engine.random);
        if (step.addressorType == LumoAIChartItemType.Lumo) engine.random.NextDouble();
        var height = content switch
        {
            LumoAIChartResult_JumpLink card => card.cardHeight,
            LumoAIChartResult_ImgAndText bubble => bubble.HeightOf(step),
            _ => content.height,
        };
        if (height is not { } h)
        {
            if (!LumoAIChartResult_ImgAndText.Draws(step.resultType)) LogUtils.Log(LumoAIChartResult_ImgAndText.DroppedLine(step), true);
            return null;
        }
        var record = new Restored { step = step, height = h };
        if (content is LumoAIChartEntrance_2) record.listeners = LumoAIChartEntrance_2.DrawListeners(engine.random);
        return record;
    }

    private LumoAIChartItemBase? RowTemplate(LumoAIChartItemType speaker) => speaker switch
    {
        LumoAIChartItemType.Lumo => lumoChartItem,
        LumoAIChartItemType.USER => userChartItem,
        _ => null,
    };

    /// <summary>Gives the restored records in or near the view a row, takes the others' back and sizes the spacers.</summary>
    private void ShowHistoryInView()
    {
        if (history.Count == 0 || Content is not { } content) return;
        var top = Math.Max(0, content.anchoredPosition.Y);
        var view = ViewHeight;
        // A view either side: a fling never shows a gap before the rows follow, and a screenful of
        // cards above the newest ones is there at once.
        var margin = view;
        var first = LastTopAtOrBefore(top - margin);
        var last = Math.Max(first, LastTopAtOrBefore(top + view + margin));
        var follow = Following();
        var changed = false;
        var kept = first;
        for (var i = shown.Count - 1; i >= 0; i--)
        {
            var r = shownFirst + i;
            if (r < first || r > last) { Release(i); changed = true; }
            else kept = r;
        }
        shownFirst = kept;
        for (var r = shownFirst - 1; r >= first; r--)
        {
            shown.Insert(0, Make(r, follow));
            shownFirst = r;
            changed = true;
        }
        for (var r = shownFirst + shown.Count; r <= last; r++)
        {
            shown.Add(Make(r, follow));
            changed = true;
        }
        if (changed) PlaceRows(content);
    }

    // The index of the last record whose top is at or above y (0 when none is).
    private int LastTopAtOrBefore(float y)
    {
        int lo = 0, hi = historyTops.Count - 1, found = 0;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (historyTops[mid] <= y) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    // The list is heading for, or resting at, its newest row: changes keep it there.
    private bool Following()
    {
        if (scrollAnim is not null || Content is not { } content) return true;
        var hidden = content.rect.height - ViewHeight;
        return hidden <= 0 || content.anchoredPosition.Y >= hidden - 1;
    }

    private HotFixBaseInheritMono Make(int index, bool follow)
    {
        var record = history[index];
        var content = Content!;
        if (record.isTip)
        {
            var tip = spareTips.Count > 0 ? spareTips.Pop() : Instantiate(systemTip!, content);
            tip.Show(record.step.uiShowDes);
            return tip;
        }
        var speaker = record.step.addressorType;
        var spare = speaker == LumoAIChartItemType.USER ? spareUserRows : spareLumoRows;
        var row = spare.Count > 0 ? spare.Pop() : Instantiate(RowTemplate(speaker)!, content);
        row.node = this;
        row.historyIndex = index;
        row.isCache = true;
        row.dataIndex = 0;
        row.isDataReceiveEnd = true;
        row.chartType = speaker;
        row.stepData = record.step;
        row.gameObject.SetActive(true);
        makingRows = true;
        try
        {
            row.WaitAnim();
            row.Init();
            if (row.resultItem is LumoAIChartEntrance_2 music) music.listeners = record.listeners;
            row.Open(_ => { });
        }
        finally { makingRows = false; }
        // A picture shows the typing row until it arrives.
        if (row.height != record.height) Resize(index, row.height, follow);
        return row;
    }

    private void Release(int i)
    {
        var item = shown[i];
        shown.RemoveAt(i);
        if (!item || item.gameObject.IsDestroyed) return;
        if (item is LumoAIChartItemBase row)
        {
            row.historyIndex = -1;
            // Its content goes at once, so a picture arriving for it later touches nothing.
            if (row.resultItem is { } result && result)
            {
                result.action = null;
                result.gameObject.SetActive(false);
                Destroy(result.gameObject);
            }
            row.resultItem = null;
            (row.chartType == LumoAIChartItemType.USER ? spareUserRows : spareLumoRows).Push(row);
        }
        else if (item is LumoAIOptionSystemTip tip) spareTips.Push(tip);
        item.gameObject.SetActive(false);
        item.transform.SetAsLastSibling();
    }

    /// <summary>A restored record's row changed height (its picture arrived): the records below move with it.</summary>
    public void RestoredRowResized(LumoAIChartItemBase row)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [row]); return; }
        if (makingRows || Content is not { } content) return;
        var i = row.historyIndex - shownFirst;
        if (i < 0 || i >= shown.Count || shown[i] != row) return;
        if (Resize(row.historyIndex, row.height, Following())) PlaceRows(content);
    }

    // Sets a record's height and moves those below; keeps the list at its newest row when it follows
    // it, else keeps the rows in view where they are. Answers whether anything moved.
    private bool Resize(int index, float height, bool follow)
    {
        var record = history[index];
        var delta = height - record.height;
        if (delta == 0 || Content is not { } content) return false;
        record.height = height;
        for (var k = index + 1; k < historyTops.Count; k++) historyTops[k] += delta;
        var size = content.sizeDelta;
        content.sizeDelta = new Vector2(size.X, Math.Max(contentInitHeight, size.Y + delta));
        if (follow)
        {
            if (scrollAnim is null) ScrollToBottom();
        }
        else if (historyTops[index] < content.anchoredPosition.Y)
            content.anchoredPosition += new Vector2(0, delta);
        return true;
    }

    // Orders the content's first children as the spacer above, the rows shown and the spacer below.
    private void PlaceRows(RectTransform content)
    {
        var at = 0;
        var count = history.Count;
        if (shownFirst > 0)
        {
            spacerAbove = Spacer(spacerAbove, "RestoredAbove", content);
            spacerAbove.SetSiblingIndex(at++);
            SetHeight(spacerAbove, historyTops[shownFirst] - PadTop - Spacing);
        }
        else HideSpacer(spacerAbove);
        foreach (var row in shown) row.transform.SetSiblingIndex(at++);
        var end = shownFirst + shown.Count;
        if (end < count)
        {
            spacerBelow = Spacer(spacerBelow, "RestoredBelow", content);
            spacerBelow.SetSiblingIndex(at);
            SetHeight(spacerBelow, historyTops[count - 1] + history[count - 1].height - historyTops[end]);
        }
        else HideSpacer(spacerBelow);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    private static RectTransform Spacer(RectTransform? spacer, string name, RectTransform content)
    {
        if (spacer is null || !spacer)
        {
            spacer = new SceneObject(name).transform;
            spacer.SetParent(content, false);
            spacer.anchorMin = new Vector2(0, 1);
            spacer.anchorMax = Vector2.One;
            spacer.pivot = new Vector2(0.5f, 1);
        }
        spacer.gameObject.SetActive(true);
        return spacer;
    }

    private static void SetHeight(RectTransform rect, float height) => rect.sizeDelta = new Vector2(rect.sizeDelta.X, Math.Max(0, height));

    private static void HideSpacer(RectTransform? spacer)
    {
        if (spacer is null || !spacer || !spacer.gameObject.activeSelf) return;
        spacer.gameObject.SetActive(false);
        spacer.SetAsLastSibling();
    }
}
