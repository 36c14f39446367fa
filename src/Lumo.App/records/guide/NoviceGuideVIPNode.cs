/*
 * Requests the VIP offers on opening, fills the cards from the reply and passes the chosen offer
 * on to payment. curSkuData is the offer Buy() orders; the reply, RefreshView(), a card switching
 * on and OpenDetainment() all write it, and the last one wins. RefreshView() also sets
 * nianVipData, which decides whether leaving shows the pop-up first. Beside this run a timer that
 * OnTimerEnd() starts afresh and a page loop that lasts while isCoroutine is true.
 */
using System.Numerics;
using System.Collections;
using System.Globalization;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>
/// The membership offer after the first-run questionnaire: a card per VIP offer with the yearly one priced per
/// month, a 24-hour count-down that starts again, a pager of benefits that turns by itself, and a retention
/// pop-up before the user leaves.
/// </summary>
public class NoviceGuideVIPNode : Node
{
    public const float midH = 544;

    public List<NoviceGuideVIP_Tog> togs = new();
    [NonSerialized] public RequestSKUList_S2C? req_data;
    [NonSerialized] public SKU? curSkuData;
    public SceneObject? buyBtn, closeBtn;
    public UI.Timer? timer;
    public List<Text> texts = new();
    public RectTransform? center, payitems;
    [NonSerialized] public SKU? nianVipData;
    public NoviceGuideVIPDetainment? detainmentNode;
    public ToggleChangeGroup? group;
    public List<ToggleChange> topTogs = new();
    public SuperScroll? superScroll;
    public List<SceneObject> pageViews = new();
    [NonSerialized] public int curIndex;
    public float carouselTimer = 0.5f;
    [NonSerialized] public bool isCoroutine = true;
    [NonSerialized] private Routine? carousel;

    public NoviceGuideVIPNode()
    {
        isSetAdapt = true;
        barDisplay = true;
        hideLastNode = true;
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (detainmentNode) detainmentNode!.Init();
        if (buyBtn) PyxoEventListener.Get(buyBtn)!.onClick = _ => Buy();
        if (closeBtn) PyxoEventListener.Get(closeBtn)!.onClick = _ => Detainment();
        ScaleCards();
    }

    /// <summary>On a taller card area the cards grow with it, half as fast.</summary>
    public void ScaleCards()
    {
        if (!center || !payitems) return;
        var h = center!.rect.height;
        if (h <= midH) return;
        // The mean of h / midH and 1: a height of 816 is 1.5 times 544, and (816 + 544) / 1088
        // gives a scale of 1.25.
        var s = (h + midH) / (midH * 2);
        payitems!.localScale = new Vector3(s, s, payitems.localScale.Z);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        for (var i = 0; i < togs.Count; i++)
        {
            if (!togs[i]) continue;
            // Each listener needs its own copy: a captured i would read togs.Count in all of them
            // once the loop has ended.
            var index = i;
            togs[i].onValueChanged.AddListener(isOn => ToggleClick(isOn, index));
        }
        MemberCenterManger.Instance.RequestVIPSkuList(list =>
        {
            // The reply can arrive after the node is gone.
            if (!this) return;
            req_data = list;
            // A first choice, so that Buy() has an offer even if no card is on; RefreshView()
            // replaces it with the offer of the card that is on. An empty list leaves null, and
            // Buy() then does nothing.
            curSkuData = list.SkuList.Count > 0 ? list.SkuList[0] : null;
            RefreshView();
        }, null);
        if (timer)
        {
            timer!.curTimeTextRefreshAction = OnTimer;
            timer.systemFormat = TimeFormat.MMSSMs;
            timer.endAction = OnTimerEnd;
        }
        OnTimerEnd();
        if (superScroll) superScroll!.onItemChanged += OnItemChange;
        // Set before the start, because PayCarousel() tests the flag first and an earlier Close()
        // left it false. Stopping the former routine keeps two loops from turning the pages after
        // a reopening.
        isCoroutine = true;
        StopRoutine(carousel);
        carousel = StartRoutine(PayCarousel());
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        if (req_data is null) return;
        var list = req_data.SkuList;
        var yearly = YearlyIndex(list);
        // Null makes Detainment() close at once instead of showing the pop-up.
        nianVipData = yearly >= 0 ? list[yearly] : null;
        for (var i = 0; i < togs.Count; i++)
        {
            var card = togs[i];
            if (!card) continue;
            // Cards without an offer are hidden; offers without a card stay out.
            card.gameObject.SetActive(i < list.Count);
            if (i >= list.Count) continue;
            card.SetInfo(list[i], i == yearly);
            if (card.isOn) curSkuData = list[i];
        }
    }

    /// <summary>
    /// The yearly card: the highest former price among the offers that are not lifelong, the first of equals;
    /// none with fewer than two offers.
    /// </summary>
    public static int YearlyIndex(IList<SKU> list)
    {
        if (list.Count < 2) return -1;
        var best = -1;
        for (var i = 0; i < list.Count; i++)
        {
            if (MemberCenterManger.Instance.GetVIPDay(list[i].SkuId) <= 0) continue;
            // The strict comparison keeps the first of equals: former prices 30, 200 and 200, none
            // of them lifelong, give 1. If all are lifelong, best stays -1.
            if (best < 0 || list[i].HistoryPrice > list[best].HistoryPrice) best = i;
        }
        return best;
    }

    public void ToggleClick(bool isOn, int index)
    {
        // The number is the method's argument count, and the array holds the arguments in
        // parameter order; a changed signature has to change both.
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isOn, index]); return; }
        // Only the card switching on chooses an offer. Before the reply there is nothing to choose
        // from, and RefreshView() reads the cards' state later.
        if (!isOn || req_data is null || index < 0 || index >= req_data.SkuList.Count) return;
        curSkuData = req_data.SkuList[index];
    }

    /// <summary>
    /// A coupon price of 0 or less counts as none: Price 198 with UseCouponPrice 0 gives 198, with
    /// 168 it gives 168. The cards use this method too, so card and order start from the same
    /// amount.
    /// </summary>
    public static float PayPrice(SKU sku) => sku.UseCouponPrice > 0 ? sku.UseCouponPrice : sku.Price;

    public void Buy()
    {
        if (HotFix()) return;
        if (curSkuData is not { } sku) return;
        var data = new PayData
        {
            skuId = sku.SkuId.ToString(CultureInfo.InvariantCulture),
            skuName = MemberCenterManger.Instance.GetVIPNameForId(sku.SkuId),
            shoudPrice = sku.Price,
            historyPrice = sku.HistoryPrice,
            payPrice = PayPrice(sku),
            purchaseType = PurchaseType.Member,
            couponId = sku.UserCouponId,
        };
        PayNode.OpenNode(data, result =>
        {
            // Any other result leaves the offer open for another try.
            if (result.payResultEnum == PayResultEnum.Success && this) Close();
        });
    }

    /// <summary>The close button: the retention pop-up, or without a yearly offer to show, the close itself.</summary>
    public void Detainment()
    {
        if (HotFix()) return;
        if (nianVipData is null)
        {
            Close();
            return;
        }
        OpenDetainment();
    }

    public void OpenDetainment()
    {
        if (HotFix()) return;
        // From here Buy() orders the yearly offer, whichever card was chosen before, until a card
        // switches on or RefreshView() runs.
        curSkuData = nianVipData;
        if (timer) timer!.Stop();
        OnTimerEnd();
        if (!detainmentNode) return;
        detainmentNode!.gameObject.SetActive(true);
        detainmentNode.Open();
    }

    public void OnTimer(TimerData timerData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [timerData]); return; }
        WriteDigits(texts, timerData);
        if (detainmentNode) detainmentNode!.RefreshView(timerData);
    }

    /// <summary>Hours, minutes and seconds as six digits; whole days are not shown.</summary>
    public static void WriteDigits(IReadOnlyList<Text> texts, in TimerData t)
    {
        int[] digits = [t.hour1, t.hour2, t.minute1, t.minute2, t.second1, t.second2];
        for (var i = 0; i < texts.Count && i < digits.Length; i++)
            if (texts[i]) texts[i].text = digits[i].ToString(CultureInfo.InvariantCulture);
    }

    public void OnTimerEnd()
    {
        if (HotFix()) return;
        // Also the timer's end action, so a finished count starts the next one.
        if (timer) timer!.StartTimer(-86400, "");
    }

    public void OnItemChange(SceneObject page)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [page]); return; }
        var i = pageViews.IndexOf(page);
        if (i < 0) return;
        if (group && i < topTogs.Count && topTogs[i]) group!.OnChange(topTogs[i]);
        // Keeps the loop in step with page changes it did not make: PayCarousel() goes on from
        // this page.
        curIndex = i;
    }

    public IEnumerator PayCarousel()
    {
        while (isCoroutine)
        {
            yield return WaitForUtils.WaitForSecondsRealtime(carouselTimer);
            // Close() may have cleared the flag during the wait; continue goes back to the loop
            // test, which then ends the routine. Without pages it only waits again.
            if (!isCoroutine || pageViews.Count == 0) continue;
            // Three pages run 0, 1, 2, 0.
            curIndex = curIndex + 1 < pageViews.Count ? curIndex + 1 : 0;
            if (superScroll && pageViews[curIndex]) superScroll!.Init(pageViews[curIndex].transform, true, null);
        }
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        if (timer) timer!.Stop();
        isCoroutine = false;
    }

    public override void PhysicalClose()
    {
        if (HotFix()) return;
        // The first call opens the pop-up; a second one, with the pop-up showing, goes through to
        // the base close.
        if (detainmentNode && detainmentNode!.gameObject.activeSelf) base.PhysicalClose();
        else Detainment();
    }

    protected override void Teardown()
    {
        if (superScroll) superScroll!.onItemChanged -= OnItemChange;
        base.Teardown();
    }
}
