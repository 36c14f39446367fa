using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The order sheet's options, stepper and main button on both sides, and the prompt that opens it.</summary>
public sealed class OrderSheetTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public OrderSheetTests(GateStandIn standIn) => this.standIn = standIn;

    private static IEnumerable<string> TipTexts() => GateScene.Tips().Select(t => t.text);

    /// <summary>
    /// Needs a page already opened by HubScene.Open, since the sheet belongs to it.
    /// </summary>
    private static ChatOrderWindow Sheet(HubScene s)
    {
        var sheet = s.Page!.chatOrderWindow!;
        sheet.Open();
        // Past its enter transition, so a close is done at once.
        s.Settle(10);
        return sheet;
    }

    /// <summary>
    /// Goes through the toggle's group call so that the sheet reacts as to a choice. Any text other
    /// than "text" or "voice" picks the live option.
    /// </summary>
    private static void Pick(ChatOrderWindow sheet, string option) =>
        (option switch { "text" => sheet.togTexAndImg, "voice" => sheet.togCall, _ => sheet.togTimeCall })!.GroupChagne();

    private const string TextDes = "下单后从守护者回复第1句话开始计时，时间到后服务自动结束，请合理安排时间。";
    private const string VoiceDes = "从语音接通后开始计时，时间到后服务自动结束。付费使用时间内若通话意外挂断可再次拨打电话。";
    private const string LiveDes = "从语音接通后开始计费，请确保余额充足（能通话5分钟以上）";

    /// <summary>
    /// Units last 20 minutes for text and 15 for voice. The live option is priced by the minute, so
    /// it has no stepper and no minutes to check, and its footer is 79 high instead of 93.
    /// </summary>
    [Theory]
    [InlineData(false, "text", "立即下单", TextDes, 93, "20")]
    [InlineData(false, "voice", "立即下单", VoiceDes, 93, "15")]
    [InlineData(false, "live", "立即通话", LiveDes, 79, "")]
    [InlineData(true, "text", "生成订单", TextDes, 93, "20")]
    [InlineData(true, "voice", "生成订单", VoiceDes, 93, "15")]
    public void EachOptionNamesItsButtonExplanationAndFooter(bool guardian, string option, string sure, string des, float bottom, string minutes)
    {
        using var s = new HubScene(standIn, guardian);
        using var peer = new HubPeer(standIn, guardian: !guardian);
        // A guardian's sheet offers only the service types listed here, so they are filled in
        // before the page and sheet open.
        if (guardian) UserInfoModel.GuardianInfo.PTypes.AddRange([GuardianServiceParentTypeEnum.GsptVoice, GuardianServiceParentTypeEnum.GsptText]);
        s.Open(peer);
        var sheet = Sheet(s);
        Pick(sheet, option);
        Assert.Equal((sure, des), (sheet.texSure!.text, sheet.texDesCont!.text));
        Assert.Equal(new Vector2(1080, bottom), sheet.bottom!.sizeDelta);
        Assert.Equal(option != "live", sheet.addReduce!.activeSelf);
        Assert.Equal(option == "live", sheet.timerCoin!.activeSelf);
        if (minutes.Length > 0) Assert.Equal(minutes, sheet.texTime!.text);
        Assert.Equal(guardian, sheet.top!.activeSelf);
        Assert.Equal(!guardian, sheet.bottom.gameObject.activeSelf);
        // A guardian never sees the live option; its plain row stands in.
        Assert.Equal((!guardian, guardian), (sheet.togTimeCall!.gameObject.activeSelf, sheet.btnTimeCall!.activeSelf));
    }

    [Fact]
    public void TheStepperKeepsOneToThreeUnitsAndGreysTheEndsAGuardiansTwoTextUnitsOrderFortyMinutes()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        UserInfoModel.GuardianInfo.PTypes.AddRange([GuardianServiceParentTypeEnum.GsptText]);
        s.Open(user);
        var sheet = Sheet(s);
        // Text is the only type offered, so it is selected without a tap.
        Assert.True(sheet.togTexAndImg!.isOn);
        Assert.Equal(("#C8C8C8", "#333333"), (Hex(sheet.texReduce!), Hex(sheet.texAdd!)));
        // At one unit the reduce button changes nothing, just as a fourth unit is refused below.
        // Three units make 60 minutes and 29.7; stepping back to two gives 40 minutes and 19.8.
        sheet.OnbtnReduce();
        Assert.Equal(1, sheet.nowCount);
        sheet.OnbtnAdd();
        sheet.OnbtnAdd();
        Assert.Equal((3, "60", "29.<size=55>7</size>"), (sheet.nowCount, sheet.texTime!.text, sheet.texMoneyNum!.text));
        Assert.Equal(("#333333", "#C8C8C8"), (Hex(sheet.texReduce!), Hex(sheet.texAdd!)));
        sheet.OnbtnAdd();
        Assert.Equal(3, sheet.nowCount);
        sheet.OnbtnReduce();
        Assert.Equal("40", sheet.texTime.text);

        sheet.OnbtnSureClick();
        // The hub keeps its newest message at index 0.
        var sent = Assert.IsType<NIMCustomMessage>(s.Hub.messages[0]);
        var order = OrderMessage.FromJson(sent.CustomAttachment)!;
        // OrderTime is in seconds, 2 * 20 * 60 = 2400, while the hub's orderTime below is the same
        // span in milliseconds. A guardian's order has an OrderUid of 0; one paid for by a user
        // carries that user's id.
        Assert.Equal((2400, 70001, 2, 0L, 19.8f), (order.OrderTime, order.SkuId, order.Num, order.OrderUid, order.OrderMoney));
        Assert.Equal((2_400_000, user.Account), (s.Hub.orderTime, s.Hub.orderUserAccId));
        // The sheet may still be playing its exit or already be hidden; either counts as closed.
        Assert.True(sheet.IsClosing || !sheet.gameObject.activeSelf);

        // The plain live row only explains.
        sheet.OnBtnTimeCall();
        Assert.Contains(ChatOrderWindow.LiveOnlyTip, TipTexts());
    }

    /// <summary>
    /// Names the two greys of the stepper's ends, and falls back to the raw colour so that a failed
    /// comparison shows what was found.
    /// </summary>
    private static string Hex(Lumo.Host.Text t) => t.color == Lumo.App.Core.RuntimeTool.TryParseHtmlString("#C8C8C8") ? "#C8C8C8"
        : t.color == Lumo.App.Core.RuntimeTool.TryParseHtmlString("#333333") ? "#333333" : t.color.ToString();

    [Fact]
    public void ASheetDestroyedWithItsPageLeavesNoListenerBehind()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        s.Open(user);
        // Counted after the page is open, so that the difference is the sheet's own listener and
        // not one of the page's.
        var before = Lumo.App.Core.GlobalActionManager.Instance.updateInfoEvent.GetRuntimeEventCount();
        var sheet = Sheet(s);
        Assert.Equal(before + 1, Lumo.App.Core.GlobalActionManager.Instance.updateInfoEvent.GetRuntimeEventCount());

        // The page goes while the sheet is still open on it.
        Lumo.Host.HostObject.Destroy(s.Page!.gameObject);
        // The destruction needs a few frames to go through before the sheet tests as false and its
        // listener is gone.
        s.Settle(3);
        Assert.False(sheet);
        Assert.Equal(before, Lumo.App.Core.GlobalActionManager.Instance.updateInfoEvent.GetRuntimeEventCount());
    }

    [Fact]
    public void NothingOfferedSelectsNothingAndTheButtonDoesNothing()
    {
        // No service type is added here, so both unit options stay hidden, nowskuid stays 0 and
        // the main button has nothing to order.
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        s.Open(user);
        var sheet = Sheet(s);
        var before = s.Hub.messages.Count;
        sheet.OnbtnSureClick();
        Assert.Equal((0, before), (sheet.nowskuid, s.Hub.messages.Count));
        Assert.False(sheet.togCall!.gameObject.activeSelf || sheet.togTexAndImg!.gameObject.activeSelf);
    }

    [Fact]
    public void ACancelledPaymentSendsNothingAndAPaidVoiceUnitUnlocksThePhone()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        var page = s.Open(grd);
        var sheet = Sheet(s);
        Pick(sheet, "voice");
        sheet.OnbtnAdd();
        sheet.OnbtnSureClick();
        // Two voice units cost 39.8. The ids of both sides travel with the payment, which has not
        // been answered yet.
        Assert.Equal(("90001", 2, 39.8f, grd.UserId, s.UserId), (PayManager.data!.skuId, PayManager.data.num, PayManager.data.payPrice, PayManager.data.bindGuardianId, PayManager.data.bindUserId));
        var before = s.Hub.messages.Count;
        // Plays the part of the payment page. A cancel must leave the chat unchanged and the sheet
        // open, so that the user can try again.
        PayNode.payEndAction!(new PayResultData { payResultEnum = PayResultEnum.Cancel });
        Assert.Equal(before, s.Hub.messages.Count);
        Assert.True(sheet.gameObject.activeSelf && !sheet.IsClosing);

        sheet.OnbtnSureClick();
        // Read after the second tap and before the answer, because the message sent on success
        // must carry the id this payment was started with.
        var messageId = PayManager.data!.messageId;
        PayNode.payEndAction!(new PayResultData { payResultEnum = PayResultEnum.Success, orderId = "PO123" });
        var sent = s.Hub.messages.OfType<NIMCustomMessage>().Single();
        Assert.Equal(messageId, sent.ClientMsgID);
        // Two voice units of 15 minutes make 1800 seconds, kept by the hub as 1,800,000
        // milliseconds.
        Assert.Equal((1800, s.UserId), (OrderMessage.FromJson(sent.CustomAttachment)!.OrderTime, OrderMessage.FromJson(sent.CustomAttachment)!.OrderUid));
        Assert.Equal(("PO123", SKUType.ChatVoiceUnit, 1_800_000, grd.Account), (s.Hub.orderId, s.Hub.orderSkuType, s.Hub.orderTime, s.Hub.orderGrdAccId));
        // A paid voice unit is what lets the user phone the guardian, so the hub's check, the
        // page's lock and the tip in the chat must all change together.
        Assert.True(s.Hub.CanPhone());
        Assert.False(page.imgPhoneLock!.activeSelf);
        Assert.Contains(GrdChatManager.VoiceUnlockedTip, s.Hub.messages.OfType<NIMTipMessage>().Select(t => t.TextContent));
        Assert.True(sheet.IsClosing || !sheet.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void TheLiveOptionShowsTheGuardiansOwnPriceTheCallIsChargedAt(int price)
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        // Set before the page opens, as the hub already holds the guardian's price once Open
        // returns.
        standIn.Server.State.Guardians.SetGuardianChat(grd.UserId, price, [GuardianServiceParentTypeEnum.GsptVoice]);
        s.Open(grd);
        var sheet = Sheet(s);
        Pick(sheet, "live");
        // One price on the sheet, the call's clock and the server's meter.
        Assert.Equal((price + " /", price, price), (sheet.texOneCoinnum!.text, s.Hub.voiceUnitPrice, standIn.Server.State.Guardians.VoiceUnitPriceOf(grd.UserId)));
    }

    [Fact]
    public void CoinsForUnderFiveMinutesOpenTheRechargePageAndThePromptOpensTheSheet()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        standIn.Server.State.Guardians.SetGuardianChat(grd.UserId, 2, [GuardianServiceParentTypeEnum.GsptVoice]);
        var page = s.Open(grd);
        Assert.Equal(2, s.Hub.voiceUnitPrice);
        // At 2 coins a minute five minutes cost 10, so 9 is the largest balance that still falls
        // short.
        UserInfoModel.Instance.data!.appCoin = 9;
        var sheet = Sheet(s);
        // With only voice offered by the guardian, the sheet starts on the voice unit; the live
        // option has to be picked.
        Assert.True(sheet.togCall!.isOn);
        Pick(sheet, "live");
        Assert.Equal("9", sheet.texCoinnum!.text);
        sheet.OnbtnSureClick();
        Assert.True(s.Until(() => NodeManager.GetNode<LumoCoinPayNode>() is not null, 300));
        Assert.True(sheet.IsClosing || !sheet.gameObject.activeSelf);

        s.Settle(30);
        page.chatOrderTipWindow!.Open();
        s.Settle(10);
        // Confirming the prompt must bring back the sheet that closed when the recharge page
        // opened.
        page.chatOrderTipWindow.OnBtnSure();
        Assert.True(page.chatOrderWindow!.gameObject.activeSelf);
    }

    // The pre-order's answer comes a frame or more after the tap, and the sheet stays up until then.
    [Fact]
    public void TapsOnTheLiveCallBeforeItsAnswerMakeOneOrder()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        standIn.Server.State.Guardians.SetGuardianChat(grd.UserId, 2, [GuardianServiceParentTypeEnum.GsptVoice]);
        s.Open(grd);
        // The balance is set on the server and in the app's own model, so both sides agree on it.
        // 20 coins at 2 a minute pay for ten minutes, well over the five the sheet asks for.
        standIn.Server.State.Commerce.SetCoins(s.UserId, 20);
        UserInfoModel.Instance.data!.appCoin = 20;
        var sheet = Sheet(s);
        Pick(sheet, "live");
        // Two direct calls and one real click all land before the first answer, while the sheet is
        // still up and could take them.
        sheet.OnbtnSureClick();
        sheet.OnbtnSureClick();
        s.Click(sheet.btnSure!);
        // The page must be both set and not destroyed, which is why the host object is also tested
        // as a bool.
        Assert.True(s.Until(() => s.Hub.callnode is { } p && p, 300), "call page");
        s.Settle(20);
        var order = Assert.Single(standIn.Server.State.Commerce.Orders(s.UserId), o => o.SkuId == 80001);
        // The room name ends with the order's id, which ties the call to the one order made.
        Assert.EndsWith("_1_" + order.OrderId, s.Hub.callnode!.room);
    }

    // Two voice units; the live call's price by the minute with its whole unit.
    [Theory]
    [InlineData("voice", "guardian-order-sheet-voice")]
    [InlineData("live", "guardian-order-sheet-live")]
    public void TheUsersSheetLooksAsItsGolden(string option, string golden)
    {
        using var s = new HubScene(standIn, render: true);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        // Lets the page come to rest before the sheet covers it, so the picture does not catch it
        // in motion.
        s.Settle(30);
        var sheet = Sheet(s);
        Pick(sheet, option);
        // Only the voice picture steps up to two units; the live option has no stepper.
        if (option == "voice") sheet.OnbtnAdd();
        s.Settle(5);
        Lumo.Fixtures.GoldenImage.AssertMatches(s.Picture(), golden, tolerance: 8, maxDifferingShare: 0.002);
    }
}
