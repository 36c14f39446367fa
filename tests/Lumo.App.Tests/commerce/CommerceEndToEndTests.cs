using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Account;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.StandIn;
using Protocol;
using Xunit;
using Lumo.App.Tests.Fakes;

namespace Lumo.App.Tests.Commerce;

/// <summary>
/// Coins, redeem codes and a VIP card from the screens to the stand-in's database and back: payments go
/// to the simulated WeChat Pay, alerts come back on the user's socket.
/// </summary>
public sealed class CommerceEndToEndTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public CommerceEndToEndTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The wallet goes 0, 300, 201: the 300 coin package is bought on the page, then one unit at 99
    /// coins is ordered. Both movements must come back as rows when the centre is opened
    /// afterwards.
    /// </summary>
    [Fact]
    public void BoughtCoinsAndCoinsSpentOnAGuardianOrderBothReachTheLedger()
    {
        using var s = new CommerceScene(standIn);
        var recharge = s.Open<LumoCoinPayNode>();
        // The second package is the 300 coin one; with no tap on a toggle the page sells 60 coins,
        // as the next test shows.
        s.Screen.Click(recharge.toggles[1].gameObject);
        s.Screen.Click(recharge.toggleAgree!.gameObject);
        s.Screen.Click(recharge.btnPay!);
        s.Screen.StepSeconds(0.5);
        var pay = NodeManager.GetNode<PayNode>()!;
        s.Screen.Click(pay.payPanelStyle1!.btnPay!);
        Assert.True(s.Pump(() => UserInfoModel.LumoCoin == 300, 800), "the balance follows the purchase");
        Assert.Equal(300, s.Server.State.Commerce.Wallet(s.User).Coins);

        // A text order with a guardian, paid from the balance by the pre-order alone.
        RequestCreatePreOrder_S2C? order = null;
        s.Server.State.Worries.SetMemberProfile(new MemberProfile(8_000_000_002, "守护者", Guardian: true));
        // PayManager.RequestCreatePreOrder takes callbacks alone, so the order travels in these
        // static fields. They must be set before the call, and bindGuardianId must match the
        // profile registered above.
        PayManager.data = new PayData
        {
            skuId = "70001", purchaseType = PurchaseType.Goods, num = 1, bindGuardianId = 8_000_000_002, bindUserId = s.User, couponId = -1, messageId = Guid.NewGuid().ToString("D"),
        };
        PayManager.curPayment = Payment.Pay12;
        PayManager.RequestCreatePreOrder(r => order = r, null);
        Assert.True(s.Pump(() => order is not null));
        // 300 - 99 = 201 as soon as the pre-order is answered, with no pay page or provider in
        // between.
        Assert.Equal(201, s.Server.State.Commerce.Wallet(s.User).Coins);

        recharge.Close();
        s.Screen.StepSeconds(0.6);
        var centre = s.Open<LumoCoinCenterNode>();
        var ledger = centre.orderPanel!;
        Assert.True(s.Pump(() => ledger.datas.Count == 2));
        Assert.Equal("201.00", centre.coinText!.text);
        // Rows run newest first, and each carries the balance after its own movement: 201 after
        // the spending, 300 after the purchase. The filter drops inactive row objects, which show
        // nothing on the page.
        Assert.Equal([("图文倾诉", "-99", "余额: 201"), ("300柚光币", "+300", "余额: 300")],
            ledger.items.Where(i => i.gameObject.activeSelf).Select(i => (i.titleText!.text, i.payText!.text, i.coinText!.text)));
        Assert.True(ledger.isDataReviceEnd);
    }

    /// <summary>
    /// Here the centre stays open under the recharge sheet, so its balance and row can change only
    /// through a fresh read, not through being opened again.
    /// </summary>
    [Fact]
    public void ARechargeFromTheCoinCentreShowsTheNewBalanceAndItsRowThere()
    {
        using var s = new CommerceScene(standIn);
        var centre = s.Open<LumoCoinCenterNode>();
        var ledger = centre.orderPanel!;
        // The first read has to end before the purchase, so that the row found later cannot come
        // from it.
        Assert.True(s.Pump(() => !ledger.isCreating));
        Assert.Equal("0.00", centre.coinText!.text);
        s.Screen.Click(centre.btnAdd!);
        s.Screen.StepSeconds(0.6);
        var recharge = NodeManager.GetNode<LumoCoinPayNode>()!;
        // No package is tapped, so the preselected one with 60 coins is bought.
        s.Screen.Click(recharge.toggleAgree!.gameObject);
        s.Screen.Click(recharge.btnPay!);
        s.Screen.StepSeconds(0.5);
        s.Screen.Click(NodeManager.GetNode<PayNode>()!.payPanelStyle1!.btnPay!);
        Assert.True(s.Pump(() => UserInfoModel.LumoCoin == 60, 800), "the balance follows the purchase");

        // the centre under the recharge sheet reads its month again
        Assert.True(s.Pump(() => centre.coinText.text == "60.00" && ledger.datas.Count == 1), centre.coinText.text);
        Assert.Equal([("60柚光币", "+60", "余额: 60")],
            ledger.items.Where(i => i.gameObject.activeSelf).Select(i => (i.titleText!.text, i.payText!.text, i.coinText!.text)));
        Assert.False(ledger.emptyObj!.activeSelf);
    }

    [Fact]
    public void AVipCodeWorksOnceAndTheSecondUseIsRefused()
    {
        using var s = new CommerceScene(standIn);
        // The user number makes the code unique to this scene. It is stored as a VIP code worth 30
        // days with a limit of one use, the limit the second click runs into.
        var code = "VIP" + s.User;
        s.Server.State.Commerce.AddCdk(code, (int)CdkType.CdkVip, "30", 1);
        var raised = new List<(CdkType, string)>();
        GlobalActionManager.Instance.AddCdkActiveAction((t, p) => raised.Add((t, p)));
        var page = s.Open<CDKNode>();
        page.cdkInput!.text = code;
        s.Screen.Click(page.btnExchange!);
        Assert.True(s.Pump(() => CommerceScene.Tips().Count > 0));
        Assert.Equal(["兑换完成"], CommerceScene.Tips());
        Assert.Equal([(CdkType.CdkVip, "30")], raised);
        var wallet = s.Server.State.Commerce.Wallet(s.User);
        // The equality can be exact because the scene's server clock stands still unless a test
        // moves it.
        Assert.Equal(s.ServerNowMs + 30 * CommerceStore.DayMs, wallet.VipEndMs);
        // The scene has no socket, so the alert is still waiting in the inbox.
        var alert = Assert.Single(s.Server.State.Inbox.Alerts(s.User, pendingOnly: true));
        Assert.Equal((ProtoId.AlertNewVip, 1, wallet.VipEndMs), (alert.ProtoId, alert.Message.AlertNewVip.SkuId, alert.Message.AlertNewVip.EndTime));

        // The first tip must be gone before the second click; otherwise the wait below would end
        // at once on the old message.
        TipManager.Instance.CloseAllTip();
        s.Screen.Step(2);
        s.Screen.Click(page.btnExchange!);
        Assert.True(s.Pump(() => CommerceScene.Tips().Count > 0));
        Assert.Equal(["兑换码已达使用上限"], CommerceScene.Tips());
        // A refused code raises no further activation, and the end time below stays where the
        // first use put it.
        Assert.Single(raised);
        Assert.Equal(wallet.VipEndMs, s.Server.State.Commerce.Wallet(s.User).VipEndMs);
    }

    [Fact]
    public void AVipCardPaidThroughWechatPayReachesTheOpenCentreByTheServersAlert()
    {
        using var s = new LoginScene(standIn, "Test");
        // About the purchase: the entry's reminders and training plan answer at once.
        s.Host.UseQuietManagers();
        // The permanent alert listeners of start-up.
        MessageProcessor.Instance.Init();
        var entered = false;
        // The callback is set before the login starts, since it is what enters the app and ends
        // the wait below.
        LoginManager.Instance.successAction = () =>
        {
            s.Screen.Main.EnterApp();
            entered = true;
        };
        LoginManager.Instance.GuestLogin();
        Assert.True(s.Pump(() => entered), "logged in");
        // The entry opens home, the guidance and its chat once its round trips end: over the pay page, were it open by then.
        Assert.True(s.Pump(() => NodeManager.GetNode<Lumo.App.AIChat.LumoAIChartNode>() is not null), "the entry's guide chat");
        var user = long.Parse(UserInfoModel.UserId, System.Globalization.CultureInfo.InvariantCulture);
        // The socket must be up before the purchase, or the alert would wait in the inbox and the
        // centre would not change.
        Assert.True(s.Pump(() => standIn.Server.Socket.ConnectionsOf(user) == 1));
        Assert.Equal(90, MemberCenterManger.Instance.GetVIPDay(2));

        var centre = NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Assert.True(s.Pump(() => centre.items.Count > 0));
        Assert.Equal(MemberCenterNode.NotVipText, centre.endTimeText!.text);

        // The buyer ignores the result: only the alert can change the centre.
        PayNode.OpenNode(new PayData { skuId = "2", skuName = "季度会员", payPrice = 68, shoudPrice = 68, historyPrice = 98, purchaseType = PurchaseType.Member, couponId = 0 }, _ => { });
        s.Screen.StepSeconds(0.5);
        s.Screen.Click(NodeManager.GetNode<PayNode>()!.payPanelStyle1!.btnPay!);
        // Arguments are evaluated from left to right, so the message describes pages, orders,
        // connections and logs as they are after the pumping. It is built on success too.
        Assert.True(s.Pump(() => UserInfoModel.IsVip, 1200), "the alert arrived; pages "
            + string.Join(",", NodeManager.nodes.Where(n => n && !n.destroyRequested).Select(n => n.name))
            + "; orders " + string.Join(",", standIn.Server.State.Commerce.Orders(user).Select(o => o.SkuId + ":" + o.State))
            + "; connections " + standIn.Server.Socket.ConnectionsOf(user)
            + "; pending " + standIn.Server.State.Inbox.Alerts(user, pendingOnly: true).Count
            + "; log " + string.Join(" | ", s.Screen.Logs.TakeLast(20).Select(l => l.type + ": " + l.message)));

        var wallet = standIn.Server.State.Commerce.Wallet(user);
        Assert.Equal((wallet.VipEndMs, false), (UserInfoModel.Data!.vipEndTime, UserInfoModel.Data.lifelongVip));
        // The expected date goes through the app's own timestamp conversion, so the test and the
        // page agree on the time zone.
        var end = ((DateTime)new MillisecondTimeStamp(wallet.VipEndMs)).ToString("yyyy/MM/dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("有效期至：" + end, centre.endTimeText.text);
        Assert.True(s.Pump(() => centre.btnRenew!.activeSelf && !centre.btnBuy!.activeSelf));
        Assert.False(centre.timer!.gameObject.activeSelf);
        // Nothing pending means the alert was delivered, unlike in the scenes without a socket.
        Assert.Empty(standIn.Server.State.Inbox.Alerts(user, pendingOnly: true));
    }
}
