using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The pay page every purchase opens: the Apple store on iOS, otherwise the channel panel; the waiting
/// mask while a payment runs, the outcome as a tip, then the buyer's callback once the page has closed.
/// </summary>
public sealed class PayNode : Node
{
    public const string NodeDirectory = NodeManager.FrameWorkNodePath;

    public SceneObject? payMask;
    public PayPanelStyle1? payPanelStyle1;
    public PayQRPanel? qrPanel;

    private sealed class Slot { public Action<PayResultData>? payEndAction; }

    private static Slot S => HostRuntime.Current.GetService(static _ => new Slot());

    /// <summary>The buyer's callback of the purchase opened last.</summary>
    public static Action<PayResultData>? payEndAction { get => S.payEndAction; set => S.payEndAction = value; }

    /// <summary>The purchase this page shows; an earlier purchase's late result does not close it.</summary>
    [NonSerialized] private PayData? shown;

    /// <summary>The single entry of every purchase: keeps the purchase and the buyer, then opens the page over the current node.</summary>
    public static void OpenNode(PayData data, Action<PayResultData>? action)
    {
        if (HotFixHook.TryStaticOverride(typeof(PayNode), nameof(OpenNode), [data, action], out _)) return;
        LogUtils.Log("支付->呼起支付:->", true);
        PayManager.data = data;
        payEndAction = action;
        NodeManager.OpenNode<PayNode>(false, NodeDirectory);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        hideLastNode = false;
        if (payPanelStyle1) payPanelStyle1!.Init();
        if (qrPanel) qrPanel!.Init();
        ShowMask(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        ShowMask(false);
        shown = PayManager.data;
        if (IsUseApplePay())
        {
            PayManager.curPayment = Payment.Pay3;
            ShowMask(true);
            PayManager.ApplePay(ResultFor(payEndAction));
        }
        else if (payPanelStyle1) payPanelStyle1!.Open();
    }

    /// <summary>The Apple store on iOS, for the store-review build or a product not kept off the store.</summary>
    public bool IsUseApplePay() =>
        RuntimeTool.IsIOSPlatform()
        && (AppManager.CustomData.isExamine || !SKUManager.Instance.IsNotApplePaySku(PayManager.data?.skuId ?? ""));

    /// <summary>The result handler of a payment starting now: its result goes to the buyer it was started for.</summary>
    internal Action<PayResultData> ResultFor(Action<PayResultData>? buyer)
    {
        var purchase = PayManager.data;
        return result => Finish(result, purchase, buyer);
    }

    /// <summary>The end of a WeChat app, Alipay or Apple payment of the purchase opened last.</summary>
    public void PayResult(PayResultData payResultData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [payResultData]); return; }
        Finish(payResultData, PayManager.data, payEndAction);
    }

    private void Finish(PayResultData result, PayData? purchase, Action<PayResultData>? buyer)
    {
        TipManager.Instance.OpenTip(TipType.SimpleTip, result.payResultEnum switch
        {
            PayResultEnum.Success => "支付成功",
            PayResultEnum.Failed => "支付失败",
            _ => "支付取消",
        }, 0, null, null, "200000010", "200000012");
        LogUtils.Log("支付->支付结果:-> " + Json(result) + " info=" + result.info, true);
        // The page may meanwhile show another purchase (or be gone): only its own payment closes it.
        if (this && ReferenceEquals(shown, purchase))
        {
            ShowMask(false);
            Close();
        }
        buyer?.Invoke(result);
    }

    /// <summary>The end of the WeChat QR pre-order: the QR window, or a tip to try another channel. The buyer is not called.</summary>
    public void OpenWechatCodePanel(PayResultData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        if (this) ShowMask(false);
        if (data.payResultEnum == PayResultEnum.Success)
        {
            var purchase = PayManager.data;
            if (qrPanel)
            {
                qrPanel!.SetContent(purchase?.skuName ?? "", purchase?.payPrice ?? 0, data.info);
                qrPanel.Open();
            }
        }
        else TipManager.Instance.OpenTip(TipType.SimpleTip, "二维码生成失败，请尝试其它支付方式", 0, null, null, "200000010", "200000012");
        LogUtils.Log("支付->微信扫码:-> " + Json(data) + " info=" + data.info, true);
    }

    public void ShowMask(bool show)
    {
        if (payMask) payMask!.SetActive(show);
    }

    public bool IsMaskShown => payMask && payMask!.activeSelf;

    /// <summary>The WeChat QR window is up: its order waits to be paid.</summary>
    public bool IsCodeShown => qrPanel && qrPanel!.gameObject.activeSelf;

    private static string Json(PayResultData r) => new JsonObject
    {
        ["payResultEnum"] = (int)r.payResultEnum,
        ["endTime"] = r.endTime,
        ["info"] = r.info,
        ["orderId"] = r.orderId,
    }.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
