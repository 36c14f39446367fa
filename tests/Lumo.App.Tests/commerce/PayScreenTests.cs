using Lumo.App.Commerce;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Commerce;

/// <summary>The pay page on the app's screens with the shipped product tables.</summary>
public sealed class PayScreenTests : IDisposable
{
    private readonly ScreenScene scene = new(render: true);

    public PayScreenTests() => SKUManager.Instance.Init();

    public void Dispose() => scene.Dispose();

    private PayNode Open(PayData data)
    {
        PayNode.OpenNode(data, null);
        scene.StepSeconds(0.5);
        return NodeManager.GetNode<PayNode>() ?? throw new InvalidOperationException("The pay page did not open.");
    }

    private static PayData Quarter() => new() { skuId = "2", skuName = "季度会员", payPrice = 68, historyPrice = 98 };

    [Fact]
    public void ThePanelAsDrawn()
    {
        Open(Quarter());
        File.WriteAllBytes("/tmp/pay-panel.png", scene.Picture());
    }

    [Fact]
    public void TheQrWindowAsDrawn()
    {
        var page = Open(new PayData { skuId = "202", skuName = "300柚光币", payPrice = 30, purchaseType = PurchaseType.Goods });
        page.OpenWechatCodePanel(new PayResultData { payResultEnum = PayResultEnum.Success, info = "http://127.0.0.1:5080/sim/pay/wechat/qr/0123456789abcdef" });
        scene.StepSeconds(0.5);
        File.WriteAllBytes("/tmp/pay-qr.png", scene.Picture());
        page.ShowMask(true);
        File.WriteAllBytes("/tmp/pay-mask.png", scene.Picture());
    }
}
