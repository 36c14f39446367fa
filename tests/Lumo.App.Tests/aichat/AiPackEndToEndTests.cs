using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>A VIP user out of AI chats buys a pack from the chat through the stand-in's simulated WeChat Pay.</summary>
public sealed class AiPackEndToEndTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public AiPackEndToEndTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void APackBoughtFromTheChatReopensItAndTheNextQuestionIsAnswered()
    {
        var server = standIn.Server;
        // Both quotas are zeroed, with and without VIP, so the user has no free chat to fall back
        // on.
        server.State.AppData.AiDailyTurnsPlain = 0;
        server.State.AppData.AiDailyTurns = 0;
        try
        {
            using var s = new ChatScene(standIn, vip: true);
            server.Providers.Reset();
            // The provider address and app id are stored before Install, so the desktop platform
            // finds them when it is set up.
            AppSettings.Set(DesktopPlugin.ProvidersBaseSetting, standIn.Base);
            AppSettings.Set(ThirdPartySdkManager.WechatAppIdSetting, "wx-test-app");
            DesktopPlatform.Install();
            // The scene's SDK object was made with the recording plug-in: the desktop one pays.
            ThirdPartySdkManager.Instance!.tool = PlatformBridges.Plugin;
            SKUManager.Instance.Init();
            ThirdAIManager.Instance.Init();
            UserInfoModel.Instance.data!.aiLeftCount = 0;
            ChatScreenGoldenTests.SeedHistory(s);
            LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
            // Waits for the options, the three offers and the end of pending work counted by
            // curCount; acting sooner could meet a card without offers.
            Assert.True(s.Until(() => s.Node is { } n && n.optionPanel!.gameObject.activeSelf && n.buyAIService!.items.Count == 3 && MiscUtils.curCount == 0));
            var node = s.Node!;
            node.optionPanel!.Hide();

            // Out of chats and pack time: the event makes the pack offer, and the server refuses a question anyway.
            LumoAIChartEventManager.Instance.Trigger(new LumoAIStepData { stepId = 9, scriptId = 1001, eventId = 34, eventIds = "34", nextStepIds = "10", nextId = 10 }, null);
            Assert.True(node.buyAIService!.Shown);
            ThirdAIMessage? before = null;
            ThirdAIManager.Instance.SendChatMessage("你好", (Action<ThirdAIMessage>)(m => before = m));
            Assert.True(s.Until(() => before is not null));
            // The refusal comes from the server, so this shows that the user really is out of
            // chats before the purchase.
            Assert.Equal(ThirdAIStatus.NoCount, before!.status);

            // Read from the server's clock before buying, so it is the lower bound for the pack's
            // start.
            var start = server.Commerce.NowMs();
            node.buyAIService.OnBtnBuy();
            Assert.True(s.Until(() => NodeManager.GetNode<PayNode>() is { } p && p.payPanelStyle1 is { } panel && panel.btnPay && panel.btnPay!.activeInHierarchy));
            s.StepSeconds(0.5);
            s.Click(NodeManager.GetNode<PayNode>()!.payPanelStyle1!.btnPay!);
            // Payment passes through several asynchronous steps, hence the higher limit of 3000.
            // On failure the message lists the tips and up to 30 log lines, beginning with the one
            // that calls up the payment.
            Assert.True(s.Until(() => GateScene.Tips().Any(t => t.text == LumoAIOptionBuyAIService.FinishTip), 3000), string.Join("|", GateScene.Tips().Select(t => t.text)) + "\n" + string.Join("\n", s.Logs.Select(l => l.message).SkipWhile(m => !m.Contains("呼起支付", StringComparison.Ordinal)).Take(30)));
            s.StepSeconds(1);
            Assert.Null(NodeManager.GetNode<PayNode>());
            // Read from s.Node again, as the purchase reopens the chat and the earlier node may be
            // gone.
            Assert.False(s.Node!.buyAIService!.Shown);

            var order = Assert.Single(server.State.Commerce.Orders(s.UserId));
            // The amount is in fen: 1990 is 19.90 yuan, the price of offer 101.
            Assert.Equal((CommerceStore.OrderPaid, 101, 1990L), (order.State, order.SkuId, order.AmountFen));
            var end = server.State.Commerce.Wallet(s.UserId).AiEndMs;
            // Seven days from the start, with a minute's room for the time the payment itself
            // takes.
            Assert.InRange(end - start, 7 * CommerceStore.DayMs, 7 * CommerceStore.DayMs + 60_000);
            Assert.Equal(end, UserInfoModel.Instance.data!.aiEndTime);

            ThirdAIMessage? after = null;
            // The quotas are still zero at this point, so a normal answer can only rest on the
            // pack just bought.
            ThirdAIManager.Instance.SendChatMessage("现在可以聊了吗", (Action<ThirdAIMessage>)(m => after = m));
            Assert.True(s.Until(() => after is not null));
            Assert.Equal((ThirdAIStatus.Normal, AiResponder.Whole("现在可以聊了吗")), (after!.status, after.message));
        }
        finally
        {
            // Runs after a failed assertion too, so other tests on this server get their daily
            // turns back.
            server.State.AppData.AiDailyTurnsPlain = 3;
            server.State.AppData.AiDailyTurns = 20;
        }
    }
}
