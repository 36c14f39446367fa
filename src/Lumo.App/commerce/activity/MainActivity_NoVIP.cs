/*
 * Offers a discounted membership in a panel whose design changes with each Init. Init reads the
 * design last shown from the preferences, moves to the next, stores it and asks for the offers.
 * The answer goes through OnSkuList, which picks an offer, lets Open fill in the texts and starts
 * the count-down. Buy hands the same offer to the pay page, and a successful payment closes the
 * panel. The offer must be chosen before Open, because Open and Buy both read curSkuData.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The daily offer to users who are not VIP: a discounted annual membership in one of several designs
/// (the next one each day) with a 3-minute count-down that starts again.
/// </summary>
public sealed class MainActivity_NoVIP : MainActivityBase
{
    public List<SceneObject> panls = new();
    /// <summary>
    /// Starts at -1 so that, with nothing stored, the step to the next design lands on 0.
    /// </summary>
    [NonSerialized] public int curIndex = -1;
    public UI.Timer? timer;
    public Text[] texts = [];
    public Text? desc, panel1_ZheKou, panel1_Yue, panel1_Nian, panel2_price;
    public SceneObject? btnClose, buyBtn, maskBg;
    [NonSerialized] public SKU? curSkuData;

    public override void Init(MainActivityNode mainActivityNode)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [mainActivityNode]); return; }
        base.Init(mainActivityNode);
        var key = MainActivityMgr.Instance.SaveVipKey();
        var stored = Preferences.GetString(key, "");
        if (!string.IsNullOrEmpty(stored))
        {
            var at = stored.IndexOf('_', StringComparison.Ordinal);
            // The stored text is a time stamp, an underscore and the index, so "1700000000_2"
            // gives 2. Text without an underscore or with no number after it leaves curIndex as it
            // was.
            if (at >= 0 && int.TryParse(stored[(at + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown)) curIndex = shown;
        }
        // Wraps to the first design after the last: with 3 designs, 1 becomes 2 and 2 becomes 0.
        // An empty list also gives 0.
        curIndex = curIndex + 1 < panls.Count ? curIndex + 1 : 0;
        // The day counts as shown at once, even when the offers never arrive.
        var endOfToday = RuntimeTool.DateTime2TimeStamp(HostRuntime.Current.Clock.Now.Date.AddDays(1)) - 1;
        // The stamp lies one unit before the next midnight of the host clock. The index after the
        // underscore is what the next Init reads.
        Preferences.SetString(key, endOfToday.ToString(CultureInfo.InvariantCulture) + "_" + curIndex.ToString(CultureInfo.InvariantCulture));

        MemberCenterManger.Instance.RequestVIPSkuList(OnSkuList, Close);
        if (btnClose) PyxoEventListener.Get(btnClose)!.onClick = _ => Close();
        if (buyBtn) PyxoEventListener.Get(buyBtn)!.onClick = _ => Buy();
        if (timer)
        {
            timer!.curTimeTextRefreshAction = OnTimer;
            timer.systemFormat = TimeFormat.MMSSMs;
            timer.endAction = OnTimerEnd;
        }
    }

    private void OnSkuList(RequestSKUList_S2C list)
    {
        // The answer may arrive after the panel is destroyed; its texts and timer must not be
        // touched then.
        if (!this) return;
        curSkuData = Choose(list.SkuList);
        Open();
        OnTimerEnd();
    }

    /// <summary>The first offer whose former price is above its neighbour's (the next one; for the last, the one before).</summary>
    public static SKU? Choose(IList<SKU> skus)
    {
        // A single offer has no neighbour to compare with, and the index i - 1 below would fall
        // outside the list.
        if (skus.Count <= 1) return null;
        for (var i = 0; i < skus.Count; i++)
        {
            // Former prices 198, 298, 98: 198 is not above 298, but 298 is above 98, so the second
            // offer is returned. With 198, 298 the last one is compared backwards and wins too.
            var other = i + 1 < skus.Count ? skus[i + 1] : skus[i - 1];
            if (skus[i].HistoryPrice > other.HistoryPrice) return skus[i];
        }
        // Reached when the former prices are all equal. Open then leaves the price texts alone and
        // Buy does nothing.
        return null;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (maskBg) maskBg!.SetActive(curIndex == 0);
        for (var i = 0; i < panls.Count; i++)
            if (panls[i]) panls[i].SetActive(i == curIndex);
        if (desc) desc!.text = curIndex == 0 ? "限时福利，即将恢复原价" : "限时福利，即将失效";
        if (curSkuData is not { } sku) return;
        var p = PayPrice(sku);
        // A price of 98 gives 98 / 12 = 8.17, shown as "8.2"; 120 gives "10", since the format
        // drops a zero decimal.
        var m = Monthly(p);
        if (panel1_Yue) panel1_Yue!.text = string.Format(CultureInfo.InvariantCulture, "¥{0}/月", m);
        if (panel1_Nian) panel1_Nian!.text = string.Format(CultureInfo.InvariantCulture, "{0}元/365天", VIPCardItem.Price(p));
        if (panel1_ZheKou) panel1_ZheKou!.text = string.Format(CultureInfo.InvariantCulture, "限时{0}折", Discount(p, sku.HistoryPrice));
        if (panel2_price) panel2_price!.text = string.Format(CultureInfo.InvariantCulture, "年会员¥{0}<size=38>（每月只需{1}块钱）</size>", VIPCardItem.Price(p), m);
    }

    /// <summary>
    /// A coupon price counts only above zero; otherwise the plain price is what is shown and paid.
    /// </summary>
    public static float PayPrice(SKU sku) => sku.UseCouponPrice > 0 ? sku.UseCouponPrice : sku.Price;

    /// <summary>The price per month of a year, one decimal, halves away from zero.</summary>
    public static string Monthly(float p) =>
        Math.Round((decimal)p / 12, 1, MidpointRounding.AwayFromZero).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>The discount as the shop writes it: the ratio to two decimals, times ten (98 of 198 is 4.9).</summary>
    public static string Discount(float p, float history)
    {
        // Avoids a division by zero; "10" stands for the full price, ten tenths.
        if (history <= 0) return "10";
        // Rounding comes before the multiplication, so one decimal is left at most: 150 of 200 is
        // 0.75, shown as "7.5", and 160 of 200 is shown as "8".
        var ratio = Math.Round((decimal)p / (decimal)history, 2, MidpointRounding.AwayFromZero) * 10;
        return ratio.ToString("0.#", CultureInfo.InvariantCulture);
    }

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
            // Other results leave the offer open for another try. The panel may be gone by the
            // time the result comes, hence the check of this.
            if (result.payResultEnum == PayResultEnum.Success && this) Close();
        });
    }

    public void OnTimer(TimerData timerData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [timerData]); return; }
        // The position here is the index in texts, so the text slots must be wired in this order;
        // surplus slots stay untouched.
        int[] digits = [timerData.minute1, timerData.minute2, timerData.second1, timerData.second2, timerData.milliscond1, timerData.milliscond2];
        for (var i = 0; i < texts.Length && i < digits.Length; i++)
            if (texts[i]) texts[i].text = digits[i].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A 3-minute count-down that starts again whenever it ends.</summary>
    public void OnTimerEnd()
    {
        if (HotFix()) return;
        // Serves as both the first start and the timer's end action, which is what makes the
        // count-down repeat.
        if (timer) timer!.StartTimer(-180, "");
    }

    public override void Close()
    {
        if (HotFix()) return;
        // A timer left running would reach its end and start again behind a closed panel.
        if (timer) timer!.Stop();
        base.Close();
    }
}
