/*
 * Follows a payment from the pay page through the simulated provider to the server's order, wallet
 * and inbox. The constructor signs a new user in by writing a stored login with a session token
 * made at the server, then loads the product table; no socket is opened, so alerts stay in the
 * inbox. Tests open the page with a PayData, click pay and pump frames until the buyer's callback
 * adds to the bought list. For QR and coin orders an empty list or an unanswered callback is
 * itself the expected result, and is checked after a fixed stretch of frames.
 */
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Commerce;

/// <summary>
/// Purchases from the pay page to the stand-in's database: the desktop plug-in hands payments to the
/// stand-in's simulated WeChat Pay, whose verdict settles (or cancels) the server's order.
/// </summary>
public sealed class PayEndToEndTests : IClassFixture<GateStandIn>, IDisposable
{
    /// <summary>
    /// Starts apart from CommerceScene's 41,000, so users of the two do not share numbers in a
    /// normal run. Each test gets its own number, as xUnit creates the class anew per test.
    /// </summary>
    private static long nextUser = 31_000;
    private readonly GateStandIn standIn;
    /// <summary>
    /// Field initialisers run before the constructor's body, so the host exists by the time
    /// settings, preferences and scene objects are used there.
    /// </summary>
    private readonly ScreenScene scene = new();
    private readonly long user = Interlocked.Increment(ref nextUser);
    /// <summary>
    /// Receives what PayNode reports to the buyer; its count tells both that a result came and that
    /// it came once.
    /// </summary>
    private readonly List<PayResultData> bought = new();

    public PayEndToEndTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
        Server.Providers.Reset();
        Server.Commerce.Deliver = null;
        MiscUtils.channel = "Official";
        AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Base);
        AppSettings.Set(DesktopPlugin.ProvidersBaseSetting, standIn.Base);
        AppSettings.Set(ThirdPartySdkManager.WechatAppIdSetting, "wx-test-app");
        DesktopPlatform.Install();
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        var token = Server.State.Accounts.CreateSession(user);
        // Written before the product table is loaded, so that requests go out as this user.
        Preferences.SetString(LoginManager.LoginDataKey, "{\"isCache\":false,\"token\":\"" + token + "\",\"loginType\":2,\"loginTime\":1,\"phoneNumber\":null,\"lastLoginDeviceCode\":null}");
        SKUManager.Instance.Init();
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    private StandInServer Server => standIn.Server;

    /// <summary>
    /// Half a second passes before the page is returned, so that callers can click its buttons
    /// straight away.
    /// </summary>
    private PayNode Open(PayData data)
    {
        PayNode.OpenNode(data, bought.Add);
        scene.StepSeconds(0.5);
        return NodeManager.GetNode<PayNode>()!;
    }

    /// <summary>
    /// Prices here are in yuan while the server counts in fen: 68 becomes 6800 in the order.
    /// </summary>
    private static PayData QuarterCard() =>
        new() { skuId = "2", skuName = "季度会员", payPrice = 68, shoudPrice = 68, historyPrice = 98, purchaseType = PurchaseType.Member, couponId = 0 };

    [Fact]
    public void AVipCardBoughtThroughWechatPayIsPaidInTheServersDatabaseAndExtendsTheVip()
    {
        // Read before the purchase, since the 90 days count from the moment of settlement; the
        // range below allows one minute for getting there.
        var before = Server.Commerce.NowMs();
        var page = Open(QuarterCard());
        scene.Click(page.payPanelStyle1!.btnPay!);
        Assert.True(scene.Host.RunUntilSettled(() => bought.Count == 1, 600));

        var result = bought[0];
        Assert.Equal(PayResultEnum.Success, result.payResultEnum);
        // The last line of the info shows that the result was found by polling the server, not
        // taken from the provider's word alone.
        Assert.EndsWith("\n轮询请求支付结果成功", result.info, StringComparison.Ordinal);
        var order = Server.State.Commerce.FindOrder(result.orderId)!;
        Assert.Equal((CommerceStore.OrderPaid, 6800L, 2, (int)Payment.Pay1), (order.State, order.AmountFen, order.SkuId, order.Payment));
        var wallet = Server.State.Commerce.Wallet(user);
        Assert.InRange(wallet.VipEndMs - before, 90 * CommerceStore.DayMs, 90 * CommerceStore.DayMs + 60_000);
        Assert.Equal(wallet.VipEndMs, result.endTime);
        Assert.Contains(GateScene.Tips(), t => t.text == "支付成功");

        // Asking the server again after the purchase must give the same answer and end time as the
        // buyer's callback got.
        RequestPayResult_S2C? answer = null;
        PayManager.RequestPayResult(result.orderId, r => answer = r, null);
        Assert.True(scene.Host.RunUntilSettled(() => answer is not null, 200));
        Assert.Equal((true, wallet.VipEndMs), (answer!.PaySuccess, answer.EndTime));

        // The server announces the new VIP time; with no socket connection the alert waits for one.
        var alert = Assert.Single(Server.State.Inbox.Alerts(user, pendingOnly: true));
        Assert.Equal((ProtoId.AlertNewVip, wallet.VipEndMs), (alert.ProtoId, alert.Message.AlertNewVip.EndTime));
        // After a success the page closes by itself; nothing here clicks it away.
        scene.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<PayNode>());
    }

    [Fact]
    public void AnOrderThePaymentServiceCancelsGrantsNothingAndReachesTheBuyerAsACancel()
    {
        // Set before the click, because the provider applies it when the payment reaches it.
        Server.Providers.WechatPayVerdict = "-2";
        var page = Open(QuarterCard());
        scene.Click(page.payPanelStyle1!.btnPay!);
        Assert.True(scene.Host.RunUntilSettled(() => bought.Count == 1, 600));

        Assert.Equal(PayResultEnum.Cancel, bought[0].payResultEnum);
        // The order was created before the provider's verdict, so it remains on record as
        // cancelled instead of missing.
        var order = Assert.Single(Server.State.Commerce.Orders(user));
        Assert.Equal(CommerceStore.OrderCancelled, order.State);
        Assert.Equal((0L, false), (Server.State.Commerce.Wallet(user).VipEndMs, Server.State.Commerce.Wallet(user).Lifelong));
        Assert.Empty(Server.State.Inbox.Alerts(user));
    }

    /// <summary>
    /// The code is paid on another device, so the app's callback stays silent even after payment.
    /// The server's alert and a direct question about the order are the two ways to learn of it.
    /// </summary>
    [Fact]
    public void AQrOrderNeverCallsTheBuyerAndItsAlertArrivesOnceTheCodeIsPaid()
    {
        var page = Open(new PayData { skuId = "202", skuName = "300柚光币", payPrice = 30, purchaseType = PurchaseType.Goods });
        var panel = page.payPanelStyle1!;
        scene.Click(panel.toggleWechatCodePay!.gameObject);
        scene.Click(panel.btnPay!);
        Assert.True(scene.Host.RunUntilSettled(() => page.qrPanel!.gameObject.activeSelf, 400));
        // The waiting mask must be off while the code is shown, or the user could not close the
        // panel.
        Assert.False(page.IsMaskShown);
        var order = Assert.Single(Server.State.Commerce.Orders(user));
        Assert.Equal((CommerceStore.OrderOpen, 3000L), (order.State, order.AmountFen));

        // Another phone opens the code's address and confirms on the simulated WeChat's page.
        var (shown, answered) = ConfirmOnPage(Server.Commerce.CodeUrl(order));
        Assert.Contains("确认支付", shown, StringComparison.Ordinal);
        Assert.Contains("支付成功", answered, StringComparison.Ordinal);
        // Three seconds give a stray callback time to show up before the list is found empty.
        scene.StepSeconds(3);
        Assert.Empty(bought);
        Assert.Equal(300, Server.State.Commerce.Wallet(user).Coins);
        Assert.Equal(ProtoId.AlertFinishBuySku, Assert.Single(Server.State.Inbox.Alerts(user, pendingOnly: true)).ProtoId);
        RequestPayResult_S2C? answer = null;
        PayManager.RequestPayResult(order.OrderId, r => answer = r, null);
        Assert.True(scene.Host.RunUntilSettled(() => answer is not null, 200));
        Assert.True(answer!.PaySuccess);

        // The code panel lies over the pay panel and is closed first. Leaving this way reports no
        // cancel either, as the last check shows.
        scene.Click(page.qrPanel!.btnClose!);
        scene.StepSeconds(0.5);
        scene.Click(panel.btnClose!);
        scene.StepSeconds(1);
        Assert.Null(NodeManager.GetNode<PayNode>());
        Assert.Empty(bought);
    }

    /// <summary>What the code's page shows, and its answer to the confirm button's form post (the host does not step meanwhile).</summary>
    private static (string page, string answer) ConfirmOnPage(string codeUrl) => Task.Run(async () =>
    {
        // Runs on a pool thread while the test's thread blocks on the result. The empty form is
        // enough: the post itself confirms the payment.
        using var http = new HttpClient();
        var page = await http.GetStringAsync(codeUrl);
        using var confirmed = await http.PostAsync(codeUrl, new FormUrlEncodedContent([]));
        return (page, await confirmed.Content.ReadAsStringAsync());
    }).GetAwaiter().GetResult();

    [Fact]
    public void ADoubleTapOnQrPayMakesOneOrder()
    {
        var page = Open(new PayData { skuId = "202", skuName = "300柚光币", payPrice = 30, purchaseType = PurchaseType.Goods });
        var panel = page.payPanelStyle1!;
        scene.Click(panel.toggleWechatCodePay!.gameObject);
        scene.Click(panel.btnPay!);
        // The second tap comes before any wait for the code, so the first request may still be on
        // its way.
        scene.Click(panel.btnPay!);
        Assert.True(scene.Host.RunUntilSettled(() => page.qrPanel!.gameObject.activeSelf, 400));
        // A second order would need time to reach the server, hence the extra second before
        // counting.
        scene.StepSeconds(1);
        Assert.Single(Server.State.Commerce.Orders(user));
        Assert.False(page.IsMaskShown);

        // With the code shown, a further tap on pay asks for no second pre-order.
        var real = Server.Gate.Find(ProtoId.RequestCreatePreOrder)!.Value;
        var asked = 0;
        // Wraps the real handler, so requests are still answered while they are counted; the
        // counter is interlocked because the handler can run on a server thread.
        Server.Gate.Handle(ProtoId.RequestCreatePreOrder, real.access, r => { Interlocked.Increment(ref asked); return real.handler(r); });
        try
        {
            scene.Click(panel.btnPay!);
            // Calling the handler directly covers the case where the code panel swallows the click
            // above.
            panel.OnBtnPay();
            scene.Host.RunUntilSettled(() => false, 60);
        }
        finally { Server.Gate.Handle(ProtoId.RequestCreatePreOrder, real.access, real.handler); }
        Assert.Equal(0, Volatile.Read(ref asked));
        Assert.Single(Server.State.Commerce.Orders(user));
    }

    /// <summary>
    /// Two units at 99 coins cost 198, which takes 250 down to 52. The second request needs 198
    /// again and cannot be met.
    /// </summary>
    [Fact]
    public void ACoinOrderIsPaidFromTheBalanceByThePreOrderAloneAndAShortBalanceReportsNothing()
    {
        Server.State.Commerce.SetCoins(user, 250);
        // Units are bought from a guardian.
        Server.State.Worries.SetMemberProfile(new MemberProfile(8_000_000_001, "守护者", Guardian: true));
        RequestCreatePreOrder_S2C? got = null;
        // The pre-order reads these static fields, and the second request below reuses them
        // unchanged.
        PayManager.data = new PayData { skuId = "70001", purchaseType = PurchaseType.Goods, num = 2, bindGuardianId = 8_000_000_001, bindUserId = user, messageId = "c-1" };
        PayManager.curPayment = Payment.Pay12;
        PayManager.RequestCreatePreOrder(r => got = r, null);
        Assert.True(scene.Host.RunUntilSettled(() => got is not null, 200));
        var order = Server.State.Commerce.FindOrder(got!.OrderId)!;
        Assert.Equal((CommerceStore.OrderPaid, 8_000_000_001L, "c-1"), (order.State, order.GuardianId, order.MessageId));
        Assert.Equal(52, Server.State.Commerce.Wallet(user).Coins);

        var answered = false;
        PayManager.RequestCreatePreOrder(_ => answered = true, null);
        // The refusal reaches neither callback used here, so the test can only let 60 frames pass
        // and look for side effects.
        scene.Host.RunUntilSettled(() => false, 60);
        Assert.False(answered);
        // The failed attempt leaves no order behind and takes no coins.
        Assert.Single(Server.State.Commerce.Orders(user));
        Assert.Equal(52, Server.State.Commerce.Wallet(user).Coins);
    }
}
