using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The channel panel of the pay page: the product and its prices, one toggle per channel the product
/// allows, the pay button and the panel's time-out.
/// </summary>
public sealed class PayPanelStyle1 : HotFixBaseInheritMono
{
    public const string TimeoutText = "支付已超时";

    public PayNode? node;
    public SceneObject? btnClose;
    public SceneObject? btnPay;
    public ToggleChange? toggleWechatPay;
    public ToggleChange? toggleAliPay;
    public ToggleChange? toggleWechatCodePay;
    public Text? titleText;
    public Text? historyPriceText;
    public Text? payPriceText;
    public UISwitchAnimation? anim;
    public UI.Timer? payTimer;
    /// <summary>The channel chosen on the panel; 0 until a channel toggle turns on.</summary>
    [NonSerialized] public Payment curPayment;

    public void Init()
    {
        if (HotFix()) return;
        if (btnClose) PyxoEventListener.Get(btnClose)!.onClick = _ => Close();
        if (btnPay) PyxoEventListener.Get(btnPay)!.onClick = _ => OnBtnPay();
        if (toggleWechatPay) toggleWechatPay!.onValueChanged.AddListener(OnWechartToggle);
        if (toggleAliPay) toggleAliPay!.onValueChanged.AddListener(OnAliToggle);
        if (toggleWechatCodePay) toggleWechatCodePay!.onValueChanged.AddListener(OnWechartCodeToggle);
        if (payTimer) payTimer!.endAction = () =>
        {
            Close();
            TipManager.Instance.OpenTip(TipType.SimpleTip, TimeoutText, 0, null, null, "200000010", "200000012");
        };
        gameObject.SetActive(false);
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        if (anim) anim!.PlayEnterAnimation(null, UISwitchAnimationType.None);
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        var purchase = PayManager.data ?? new PayData();
        var skuId = int.TryParse(purchase.skuId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        var skus = SKUManager.Instance;
        ShowChannel(toggleWechatPay, skus.IsEnablePaymentForSku(skuId, Payment.Pay1));
        ShowChannel(toggleAliPay, skus.IsEnablePaymentForSku(skuId, Payment.Pay2));
        ShowChannel(toggleWechatCodePay, skus.IsEnablePaymentForSku(skuId, Payment.Pay7));
        if (titleText) titleText!.text = purchase.skuName is { } name ? MultilingualManager.GetTextDescribeFromId(name) ?? name : "";
        if (historyPriceText)
        {
            historyPriceText!.gameObject.SetActive(purchase.historyPrice > purchase.payPrice);
            historyPriceText.text = string.Format(CultureInfo.InvariantCulture, "原价￥{0}", Price(purchase.historyPrice));
        }
        if (payPriceText) payPriceText!.text = string.Format(CultureInfo.InvariantCulture, "<size=45>￥</size>{0}", Price(purchase.payPrice));
        SelectFirstShown();
    }

    /// <summary>A price in general form: 68 as 68, 68.5 as 68.5.</summary>
    public static string Price(float yuan) => yuan.ToString("G", CultureInfo.InvariantCulture);

    private void ShowChannel(ToggleChange? toggle, bool allowed)
    {
        if (!toggle) return;
        toggle!.gameObject.SetActive(allowed);
        if (!allowed) toggle.ChangeUI(false);
    }

    // The panel opens with the first channel it offers chosen, so one tap on pay pays.
    private void SelectFirstShown()
    {
        curPayment = 0;
        foreach (var (toggle, payment) in Channels())
        {
            if (!toggle) continue;
            var first = curPayment == 0 && toggle!.gameObject.activeSelf;
            toggle!.ChangeUI(first);
            if (!first) continue;
            curPayment = payment;
            // The group must know the chosen toggle, or a click on another leaves both on.
            if (toggle.group) toggle.group!.curToggle = toggle;
        }
    }

    private IEnumerable<(ToggleChange?, Payment)> Channels()
    {
        yield return (toggleWechatPay, Payment.Pay1);
        yield return (toggleAliPay, Payment.Pay2);
        yield return (toggleWechatCodePay, Payment.Pay7);
    }

    /// <summary>Hides the panel and closes the whole page; the buyer is not called.</summary>
    public void Close()
    {
        if (HotFix()) return;
        if (payTimer) payTimer!.Stop();
        gameObject.SetActive(false);
        if (node) node!.Close();
    }

    public void OnBtnPay()
    {
        if (HotFix()) return;
        if (!node) return;
        var page = node!;
        // A payment under way holds the mask, and a shown QR code is one under way too: a second tap starts no second order.
        if (page.IsMaskShown || page.IsCodeShown) return;
        PayManager.curPayment = curPayment;
        switch (curPayment)
        {
            case Payment.Pay1:
                StopTimer();
                page.ShowMask(true);
                PayManager.WechartPay(page.ResultFor(PayNode.payEndAction));
                break;
            case Payment.Pay2:
                StopTimer();
                page.ShowMask(true);
                PayManager.AliPay(page.ResultFor(PayNode.payEndAction));
                break;
            case Payment.Pay7:
                StopTimer();
                page.ShowMask(true);
                PayManager.WechartCodePay(page.OpenWechatCodePanel);
                break;
        }
    }

    // A payment under way never times out under the user.
    private void StopTimer()
    {
        if (payTimer) payTimer!.Stop();
    }

    public void OnWechartToggle(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (isOn) curPayment = Payment.Pay1;
    }

    public void OnAliToggle(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (isOn) curPayment = Payment.Pay2;
    }

    public void OnWechartCodeToggle(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (isOn) curPayment = Payment.Pay7;
    }
}
