/*
 * Shows a last price pitch over the membership offer held in vipNode. Each Open reads the yearly
 * plan from that node and writes its monthly and daily price. Buying is passed on to the node,
 * while Close shuts this window and then the offer too.
 */
using System.Globalization;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>The retention pop-up of the first-run offer: the yearly price per month and per day; leaving it leaves the offer.</summary>
public class NoviceGuideVIPDetainment : SecondaryWindow
{
    public NoviceGuideVIPNode? vipNode;
    public Text? desc;
    [NonSerialized] public SKU? nianSkuData;
    public SceneObject? closeBtn;
    public List<Text> texts = new();
    public SceneObject? buyBtn;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (closeBtn) PyxoEventListener.Get(closeBtn)!.onClick = _ => Close();
        if (buyBtn) PyxoEventListener.Get(buyBtn)!.onClick = _ => { if (vipNode) vipNode!.Buy(); };
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        nianSkuData = vipNode ? vipNode!.nianVipData : null;
        // Without a yearly plan the description keeps the text it already had.
        if (nianSkuData is null || !desc) return;
        desc!.text = Describe(NoviceGuideVIPNode.PayPrice(nianSkuData));
    }

    /// <summary>The yearly price per month and per day of a pay price.</summary>
    public static string Describe(float p)
    {
        var m = NoviceGuideVIP_Tog.PerMonth(p);
        // The daily price comes from the monthly one over a flat 30 days, to one decimal with
        // halves going up: 20 a month gives 0.67, shown as 0.7.
        var d = Math.Round(m / 30, 1, MidpointRounding.AwayFromZero);
        return string.Format(CultureInfo.InvariantCulture, "仅 <color=#853A56>{0}元/月</color>", NoviceGuideVIP_Tog.Number(m)) + "\n"
            + string.Format(CultureInfo.InvariantCulture, "每天 <color=#853A56>{0}元</color>，呵护自己的心理健康", NoviceGuideVIP_Tog.Number(d));
    }

    public void RefreshView(TimerData timerData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [timerData]); return; }
        // The countdown digits are written by the offer's own helper, so both use the same layout
        // of texts.
        NoviceGuideVIPNode.WriteDigits(texts, timerData);
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        // Every way of closing that reaches this override also ends the offer, so code that only
        // wants to hide the window must not call it.
        if (vipNode) vipNode!.Close();
    }
}
