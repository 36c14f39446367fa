/*
 * Opens the pay page through PayNode.OpenNode in a simulated screen scene, works its toggles,
 * buttons and QR window, and checks what is shown, what is tipped and what the buyer's callback
 * receives. In the first class the gate address is unreachable, so a payment started there runs
 * into its failure path, and the other outcomes are handed to the page directly. The second class
 * checks when the page goes straight to the Apple store, using a scripted store in place of the
 * real one. Platform, product tables and app settings are static state, so they are set before a
 * page opens.
 */
using System.Text.Json.Nodes;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Commerce;

/// <summary>The pay page on the app's screens with the shipped product tables (no server: requests fail).</summary>
public sealed class PayScreenTests : IDisposable
{
    private readonly ScreenScene scene;
    /// <summary>
    /// Everything the page reports to the buyer given by Open; an empty list means that the buyer
    /// was not called.
    /// </summary>
    private readonly List<PayResultData> bought = new();

    public PayScreenTests() : this(RuntimePlatform.Desktop) { }

    private PayScreenTests(RuntimePlatform platform)
    {
        // Rendering is switched on because some tests compare the drawn picture with a stored one.
        scene = new ScreenScene(render: true, platform: platform);
        // Nothing listens at this address: every request of the page fails at once.
        MiscUtils.channel = "Official";
        AppSettings.Set(Lumo.App.Net.NetWorkConfigUtils.OnlineGateSetting, "http://127.0.0.1:9");
        // Loads the shipped tables; a test that needs other products replaces them with Load
        // before it opens the page.
        SKUManager.Instance.Init();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The page is looked up only after half a second of stepping, and a page that did not open
    /// fails here instead of as a null further on.
    /// </summary>
    private PayNode Open(PayData data)
    {
        PayNode.OpenNode(data, bought.Add);
        scene.StepSeconds(0.5);
        return NodeManager.GetNode<PayNode>() ?? throw new InvalidOperationException("The pay page did not open.");
    }

    /// <summary>
    /// Its former price of 98 is above the 68 to pay, so the panel shows both.
    /// </summary>
    private static PayData Quarter() => new() { skuId = "2", skuName = "季度会员", payPrice = 68, historyPrice = 98 };

    private static IReadOnlyList<string> Tips() => GateScene.Tips().Select(t => t.text).ToList();

    /// <summary>
    /// Runs the host for its whole limit, as the condition is never true: one second gives a limit
    /// of 64, two give 128.
    /// </summary>
    private void Settle(double seconds = 1) => scene.Host.RunUntilSettled(() => false, (int)(seconds * 64));

    [Fact]
    public void ThePanelAsDrawn()
    {
        Open(Quarter());
        // Small differences in drawing are accepted: at most 0.2 percent of the picture may differ
        // beyond the tolerance.
        GoldenImage.AssertMatches(scene.Picture(), "pay-panel", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void TheQrWindowAsDrawn()
    {
        var page = Open(new PayData { skuId = "202", skuName = "300柚光币", payPrice = 30, purchaseType = PurchaseType.Goods });
        // Hands the page a finished QR order, which avoids the request that would fail here.
        page.OpenWechatCodePanel(new PayResultData { payResultEnum = PayResultEnum.Success, info = "http://127.0.0.1:5080/sim/pay/wechat/qr/0123456789abcdef" });
        scene.StepSeconds(0.5);
        GoldenImage.AssertMatches(scene.Picture(), "pay-qr-window", tolerance: 8, maxDifferingShare: 0.002);
    }

    /// <summary>
    /// Channel 1 shows WeChat, 2 Alipay and 7 the QR code, while 0 shows all three. "12" has to be
    /// read as one number: matching single digits would show WeChat and Alipay, but nothing is
    /// shown and the choice stays 0.
    /// </summary>
    [Theory]
    [InlineData("1,7", true, false, true, Payment.Pay1)]
    [InlineData("0", true, true, true, Payment.Pay1)]
    [InlineData("2,7", false, true, true, Payment.Pay2)]
    [InlineData("12", false, false, false, (Payment)0)]
    public void TheProductsChannelsDecideTheTogglesAndTheFirstShownIsChosen(string channels, bool wechat, bool ali, bool code, Payment chosen)
    {
        // Leaves a single product in the table, so the toggles can only follow the channels of
        // this row.
        SKUManager.Instance.Load(JsonNode.Parse($$"""[{"ItemId": 500, "ItemName": "N", "Param": 30, "SKUType": 1, "Price": 1, "HistoryPrice": 1, "PayChannel": "{{channels}}"}]"""), null);
        var panel = Open(new PayData { skuId = "500", payPrice = 1 }).payPanelStyle1!;
        Assert.Equal((wechat, ali, code), (panel.toggleWechatPay!.gameObject.activeSelf, panel.toggleAliPay!.gameObject.activeSelf, panel.toggleWechatCodePay!.gameObject.activeSelf));
        Assert.Equal(chosen, panel.curPayment);
    }

    /// <summary>
    /// The former price must be strictly higher: 98 over 68 shows it, 68 over 68 hides it. The text
    /// is filled in even while hidden, and 68.5 keeps its decimal while 68 gets none.
    /// </summary>
    [Theory]
    [InlineData(98f, 68f, true, "原价￥98", "<size=45>￥</size>68")]
    [InlineData(68f, 68f, false, "原价￥68", "<size=45>￥</size>68")]
    [InlineData(60f, 68.5f, false, "原价￥60", "<size=45>￥</size>68.5")]
    public void TheFormerPriceShowsOnlyAboveThePayPrice(float history, float pay, bool shown, string historyText, string payText)
    {
        var panel = Open(new PayData { skuId = "2", skuName = "季度会员", payPrice = pay, historyPrice = history }).payPanelStyle1!;
        Assert.Equal((shown, historyText, payText, "季度会员"),
            (panel.historyPriceText!.gameObject.activeSelf, panel.historyPriceText.text, panel.payPriceText!.text, panel.titleText!.text));
    }

    [Fact]
    public void ClickingAChannelChoosesIt_TheLastTurnedOnCounts()
    {
        var panel = Open(Quarter()).payPanelStyle1!;
        scene.Click(panel.toggleWechatCodePay!.gameObject);
        Assert.Equal(Payment.Pay7, panel.curPayment);
        scene.Click(panel.toggleAliPay!.gameObject);
        Assert.Equal(Payment.Pay2, panel.curPayment);
        // Turning one toggle on turns the others off, including WeChat, which was chosen when the
        // page opened.
        Assert.Equal((false, true, false), (panel.toggleWechatPay!.isOn, panel.toggleAliPay.isOn, panel.toggleWechatCodePay.isOn));
    }

    [Fact]
    public void TheQrWindowShowsA530PixelCodeOfTheAddress()
    {
        var page = Open(new PayData { skuId = "202", skuName = "300柚光币", payPrice = 30 });
        page.OpenWechatCodePanel(new PayResultData { payResultEnum = PayResultEnum.Success, info = "weixin://wxpay/bizpayurl?pr=abc" });
        var qr = page.qrPanel!;
        Assert.True(qr.gameObject.activeSelf);
        var texture = qr.qrImg!.sprite!.texture;
        Assert.Equal((530, 530), (texture.width, texture.height));
        Assert.Equal(("300柚光币", "￥30"), (qr.titleText!.text, qr.priceText!.text));
        // The Success passed in only means that the code was made, not that it was paid, so the
        // buyer hears nothing yet.
        Assert.Empty(bought);
    }

    [Fact]
    public void SharingTheCodeHandsAShotOfTheScreenToTheShareSheet()
    {
        var page = Open(new PayData { skuId = "202", skuName = "300柚光币", payPrice = 30 });
        page.OpenWechatCodePanel(new PayResultData { payResultEnum = PayResultEnum.Success, info = "weixin://wxpay/bizpayurl?pr=abc" });
        scene.StepSeconds(0.5);
        scene.Click(page.qrPanel!.btnShare!);
        // The share page does not have to be there right after the click, so the host is stepped
        // until it appears.
        Assert.True(scene.Host.RunUntilSettled(() => NodeManager.GetNode<ShareNode>() is not null, 60));
        var share = ShareManager.Instance;
        Assert.Equal(("二维码支付", ShareManager.ShareType.Image), (ShareManager.shareComponent, share.shareType));
        // The shared image has the size of the whole screen, not that of the 530-pixel code.
        Assert.Equal(((int)ScreenScene.ScreenSize.X, (int)ScreenScene.ScreenSize.Y), (share.shareImg!.width, share.shareImg.height));
    }

    [Fact]
    public void AFailedQrOrderTipsToTryAnotherChannelAndKeepsThePage()
    {
        var page = Open(Quarter());
        page.OpenWechatCodePanel(new PayResultData { payResultEnum = PayResultEnum.Failed, orderId = "-1" });
        scene.Step();
        Assert.Contains("二维码生成失败，请尝试其它支付方式", Tips());
        // The QR window stays shut and the page stays open, so the buyer can still pick another
        // channel.
        Assert.False(page.qrPanel!.gameObject.activeSelf);
        Assert.NotNull(NodeManager.GetNode<PayNode>());
    }

    [Theory]
    [InlineData(PayResultEnum.Success, "支付成功")]
    [InlineData(PayResultEnum.Failed, "支付失败")]
    [InlineData(PayResultEnum.Cancel, "支付取消")]
    public void AResultTipsItsOutcome_ClosesThePage_AndReachesTheBuyerOnce(PayResultEnum outcome, string tip)
    {
        var page = Open(Quarter());
        // Raised by hand, so that the later check proves PayResult takes the mask down.
        page.ShowMask(true);
        var result = new PayResultData { payResultEnum = outcome, info = "t" };
        page.PayResult(result);
        Assert.Contains(tip, Tips());
        Assert.False(page.IsMaskShown);
        // The buyer gets the very object passed in, once, and before any stepping. The page itself
        // is gone only after the host has run on.
        Assert.Same(result, Assert.Single(bought));
        scene.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<PayNode>());
    }

    [Fact]
    public void TheCloseButtonClosesThePageWithoutCallingTheBuyer()
    {
        var page = Open(Quarter());
        page.OpenWechatCodePanel(new PayResultData { payResultEnum = PayResultEnum.Success, info = "weixin://x" });
        scene.StepSeconds(0.5);
        // The QR window's button closes only that window. The panel is still there to be clicked
        // afterwards, and its own button ends the page.
        scene.Click(page.qrPanel!.btnClose!);
        scene.StepSeconds(0.5);
        scene.Click(page.payPanelStyle1!.btnClose!);
        scene.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<PayNode>());
        // Leaving by the close button is not reported as a Cancel.
        Assert.Empty(bought);
    }

    [Fact]
    public void ThePanelTimesOutWhileNoPaymentRuns()
    {
        var page = Open(Quarter());
        // A negative duration has run out from the start, which spares the test the real waiting
        // time.
        page.payPanelStyle1!.payTimer!.StartTimer(-1, "");
        scene.StepSeconds(1.5);
        Assert.Contains("支付已超时", Tips());
        scene.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<PayNode>());
        // Like the close button, the time-out ends the page without a result for the buyer.
        Assert.Empty(bought);
    }

    [Fact]
    public void APaymentUnderWayNeverTimesOut()
    {
        var page = Open(Quarter());
        var panel = page.payPanelStyle1!;
        // Already expired, so only the pause that comes with paying can keep it from closing the
        // page.
        panel.payTimer!.StartTimer(-1, "");
        scene.Click(panel.toggleWechatCodePay!.gameObject);
        scene.Click(panel.btnPay!);
        // The QR channel is used because its failure leaves the page open; a failed payment over
        // WeChat would close it and hide what the timer does.
        Assert.True(scene.Host.RunUntilSettled(() => Tips().Contains("二维码生成失败，请尝试其它支付方式"), 200));
        Settle(2);
        // The time-out would have hidden the panel and closed the page.
        Assert.True(panel.payTimer.IsPause);
        Assert.True(panel.gameObject.activeSelf);
        Assert.NotNull(NodeManager.GetNode<PayNode>());
    }

    [Fact]
    public void AFailedPreOrderEndsAsAFailureForTheBuyer()
    {
        var page = Open(Quarter());
        scene.Click(page.payPanelStyle1!.btnPay!);
        // The mask is up as soon as the button is clicked, before the request has an answer.
        Assert.True(page.IsMaskShown);
        // Nothing was toggled, so this is the channel chosen when the page opened.
        Assert.Equal(Payment.Pay1, PayManager.curPayment);
        Assert.True(scene.Host.RunUntilSettled(() => bought.Count == 1, 400));
        Assert.Equal((PayResultEnum.Failed, "-1"), (bought[0].payResultEnum, bought[0].orderId));
        Assert.Contains("支付失败", Tips());
    }

    [Fact]
    public void AnEarlierPurchasesLateResultGoesToItsOwnBuyerAndLeavesTheNewPageOpen()
    {
        var page = Open(Quarter());
        // Ties the result to the purchase open at this moment. The second OpenNode below changes
        // the page's purchase and buyer, yet this callback must still reach the first buyer.
        var earlier = page.ResultFor(bought.Add);
        var later = new List<PayResultData>();
        PayNode.OpenNode(new PayData { skuId = "3", skuName = "年度会员", payPrice = 198 }, later.Add);
        scene.StepSeconds(0.5);
        var late = new PayResultData { payResultEnum = PayResultEnum.Success };
        earlier(late);
        scene.StepSeconds(1);
        Assert.Same(late, Assert.Single(bought));
        Assert.Empty(later);
        // A result that belongs to the earlier purchase must not close the page now serving the
        // later one.
        Assert.NotNull(NodeManager.GetNode<PayNode>());
    }

    [Fact]
    public void OpeningAndClosingThePageLeavesNothingBehind()
    {
        // One round runs before the check, so that objects made once at the first opening are not
        // counted as left behind.
        Open(Quarter()).payPanelStyle1!.Close();
        scene.StepSeconds(1);
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(scene.Host.Scene, () =>
        {
            Open(Quarter()).payPanelStyle1!.Close();
            scene.StepSeconds(0.5);
        });
        Assert.Null(NodeManager.GetNode<PayNode>());
    }
}

/// <summary>The pay page's channel decision on iOS.</summary>
public sealed class IosPayScreenTests : IDisposable
{
    private readonly ScreenScene scene = new(platform: RuntimePlatform.IPhone);
    private readonly ScriptedAppleStore store = new();

    public IosPayScreenTests()
    {
        // The first table holds product 7, the second lists 70001 as kept off the Apple store.
        SKUManager.Instance.Load(JsonNode.Parse("""[{"ItemId": 7, "ItemName": "N", "Param": 7, "SKUType": 1, "Price": 6, "HistoryPrice": 12}]"""),
            JsonNode.Parse("""[{"SkuId": "70001"}]"""));
        PlatformBridges.AppleStore = store;
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Product 7 goes to Apple as it is not in the second table. 70001 is listed and gets the
    /// panel, unless isExamine is true, which overrides the list.
    /// </summary>
    [Theory]
    [InlineData("7", false, true)]
    [InlineData("70001", false, false)]
    [InlineData("70001", true, true)]
    public void TheAppleStoreIsUsedUnlessTheProductIsKeptOffIt_OrAlwaysInStoreReview(string sku, bool examine, bool apple)
    {
        // Set before the page opens, because opening it already decides on the store and starts
        // the purchase.
        AppManager.CustomData = new AppCustomData { isExamine = examine };
        PayNode.OpenNode(new PayData { skuId = sku, purchaseType = PurchaseType.Member }, null);
        scene.StepSeconds(0.5);
        var page = NodeManager.GetNode<PayNode>()!;
        Assert.Equal(apple, page.IsUseApplePay());
        // With Apple there is no channel to choose, so the panel stays hidden, the mask is up and
        // the store has been asked without a click.
        Assert.Equal(!apple, page.payPanelStyle1!.gameObject.activeSelf);
        Assert.Equal(apple, page.IsMaskShown);
        Assert.Equal(apple ? ["com.tovrel.lumo.skuv." + sku] : [], store.Purchases.Select(p => p.productId));
    }

    [Fact]
    public void OnAndroidTheAppleStoreIsNeverUsed()
    {
        // Takes over from the iPhone scene made for this test object, and is disposed at the end
        // of the method, before that one.
        using var android = new ScreenScene(platform: RuntimePlatform.Android);
        // Product 7 and isExamine would each lead to Apple on iOS, so the false below can only
        // come from the platform.
        AppManager.CustomData = new AppCustomData { isExamine = true };
        PayNode.OpenNode(new PayData { skuId = "7" }, null);
        android.StepSeconds(0.5);
        Assert.False(NodeManager.GetNode<PayNode>()!.IsUseApplePay());
    }
}
