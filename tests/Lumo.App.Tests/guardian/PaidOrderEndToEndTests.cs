using System.Globalization;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>
/// A guardian's order paid by the user's app through the simulated WeChat Pay, the service started by
/// the guardian's reply, ended by the user's timer and rated; what the stand-in keeps of it.
/// </summary>
public sealed class PaidOrderEndToEndTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public PaidOrderEndToEndTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void AGuardiansTwoTextUnitsArePaidStartedByTheReplyEndedOnTimeAndRated()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        using var stranger = new HubPeer(standIn, guardian: true);
        standIn.Server.Providers.Reset();
        AppSettings.Set(DesktopPlugin.ProvidersBaseSetting, standIn.Base);
        AppSettings.Set(ThirdPartySdkManager.WechatAppIdSetting, "wx-test-app");
        PlatformBridges.Plugin = new DesktopPlugin(s.Host.Runtime);
        new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        var page = s.Open(grd);

        // The card is sent as a custom message whose body is the order marker. Its OrderTime of
        // 2400 is in seconds and covers the whole order of two units, not one.
        var order = new NIMCustomMessage
        {
            ReceiverID = s.Account, Body = OrderMessage.Marker,
            CustomAttachment = new OrderMessage { OrderTime = 2400, OrderMoney = 19.8f, SkuId = 70001, Num = 2, OrderUid = 0 }.ToJson(),
        };
        Assert.Equal(200, grd.Send(order));
        Assert.True(s.Until(() => page.chatScroll!.ShownRows.Any(r => r.message?.ClientMsgID == order.ClientMsgID)));
        var card = page.chatScroll!.ShownRows.First(r => r.message?.ClientMsgID == order.ClientMsgID).order!;
        Assert.Equal("<color=#FFFFFF>支付</color>", card.Label);

        s.Settle(20);
        s.Click(card.gameObject);
        // The pay page builds over several frames, so the wait goes on until its button is active
        // in the hierarchy and can take the click.
        Assert.True(s.Until(() => NodeManager.GetNode<PayNode>() is { } p && p.payPanelStyle1 is { } panel && panel.btnPay && panel.btnPay!.activeInHierarchy, 300), "pay page");
        s.Settle(20);
        s.Click(NodeManager.GetNode<PayNode>()!.payPanelStyle1!.btnPay!);
        Assert.True(s.Until(() => card.Label == "<color=#FFFFFF>已支付</color>", 1500), "paid");
        var stored = standIn.Server.State.Guardians.GuardianOrderOf(order.ClientMsgID)!.Value;
        // A paid order whose service has not begun has finished as null, not false; it turns true
        // only after the timer has ended the service.
        Assert.Equal((OrderStatusEnum.OsFinish, (bool?)null), (stored.status, stored.finished));
        Assert.Equal(OrderStatusEnum.OsFinish, s.Hub.orderStatue[order.ClientMsgID]);
        // The hub keeps the card's time in milliseconds: 2400 s × 1000 = 2,400,000.
        Assert.Equal((SKUType.ChatTextUnit, 2_400_000, grd.Account), (s.Hub.orderSkuType, s.Hub.orderTime, s.Hub.orderGrdAccId));

        // Another guardian naming that order starts nothing; the order's guardian's reply starts it.
        var orderId = stored.orderId.ToString(CultureInfo.InvariantCulture);
        // The stranger gives the right order id but its own account, which is not the account the
        // hub stored as the order's guardian.
        Assert.Equal(200, stranger.Text(s.Account, "我来", new MessageExternData { isIntercept = true, orderid = orderId, uid = stranger.UserId, orderAccid = stranger.Account }));
        s.Settle(30);
        Assert.False(s.Hub.inService);
        Assert.Equal(200, grd.Text(s.Account, "你好，我在", new MessageExternData { isIntercept = true, orderid = orderId, uid = grd.UserId, orderAccid = grd.Account }));
        Assert.True(s.Until(() => s.Hub.inService), "service started");
        Assert.Contains(grd.WaitReceived(1), m => m is NIMTipMessage { TextContent: "计时开始" });
        Assert.Contains("计时开始", s.Hub.messages.OfType<NIMTipMessage>().Select(t => t.TextContent));
        Assert.Equal(orderId, s.Hub.evaluateId);

        // Forty minutes later the user's timer ends it and asks for the rating.
        for (var i = 0; i < 41 && s.Hub.inService; i++) s.Host.Step(60);
        Assert.False(s.Hub.inService);
        // The id drops to -1 once the server has answered the finish request, so this wait must
        // come before the stored finished flag is read.
        Assert.True(s.Until(() => s.Hub.orderSeviceId == -1));
        Assert.True(standIn.Server.State.Guardians.GuardianOrderOf(order.ClientMsgID)!.Value.finished);
        var rating = page.chatEvaluateWindow!;
        Assert.True(rating.gameObject.activeSelf);
        s.Settle(10);
        rating.OnBtnStar(4);
        rating.inputField!.text = "别聊赌博了";
        rating.OnBtnSure();
        Assert.True(s.Until(() => standIn.Server.State.Guardians.GuardianFeedbacks(grd.UserId).Count == 1));
        // The stored comment comes back masked: the two characters 赌博 are replaced by two
        // asterisks, while the order id and the four stars are kept as sent.
        Assert.Equal((stored.orderId, 4, "别聊**了"), standIn.Server.State.Guardians.GuardianFeedbacks(grd.UserId)[0]);
    }
}
