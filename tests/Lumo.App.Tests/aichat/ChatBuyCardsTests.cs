/*
 * Tests the two purchase cards that lie over the chat, the AI pack card (buyAIService) and the VIP
 * card (vipBuyGuide). Open loads the offers, seeds a history and waits for the chat, and the tests
 * then show a card and drive it by taps, payment results or status events. A card makes room by
 * raising the lower edge of the scroll area, which Bottom reads. A finished purchase reopens the
 * chat, so after one the tests take the node from the scene again and don't rely on the one they
 * opened.
 */
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The VIP card and the AI-pack card over the chat: what they show, whom they listen to, how a purchase reopens the chat.</summary>
public sealed class ChatBuyCardsTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatBuyCardsTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>The restored chat of the golden tests, its panel shown, the offers loaded.</summary>
    private static LumoAIChartNode Open(ChatScene s)
    {
        SKUManager.Instance.Init();
        ThirdAIManager.Instance.Init();
        ChatScreenGoldenTests.SeedHistory(s);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        // The offers arrive from the server, so the wait covers the three items and the pending
        // count as well as the panel; a card shown earlier would have nothing to choose.
        Assert.True(s.Until(() => s.Node is { } n && n.optionPanel!.gameObject.activeSelf && n.buyAIService!.items.Count == 3 && MiscUtils.curCount == 0));
        // The option panel is hidden so that it does not overlap the card under test.
        s.Node!.optionPanel!.Hide();
        return s.Node;
    }

    /// <summary>
    /// The distance the scroll area is held up from the bottom: 0 without a card, 943 with the pack
    /// card, 636 with the VIP card.
    /// </summary>
    private static float Bottom(LumoAIChartNode node) => ((RectTransform)node.scrollRect!.transform).offsetMin.Y;

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.002);

    [Fact]
    public void TheAiCardShowsTheServersOffersInOrderWithTheFirstChosen()
    {
        using var s = new ChatScene(standIn);
        var card = Open(s).buyAIService!;
        card.Show();
        s.Step(2);

        // The order is the server's own and is not sorted by price or length: 19.9 for 7 days, 30
        // for 30 days, 6 for 1 day.
        Assert.Equal([101, 102, 103], card.itemDatas.Select(d => d.skuid));
        Assert.Same(card.items[0], card.curChoiceCardItem);
        // Built from the days of the chosen offer, so choosing the 30-day one below turns 7X24
        // into 30X24.
        Assert.Equal("7X24小时", card.timeDayText!.text);
        Assert.Equal(["<size=42>￥</size>19.9", "<size=42>￥</size>30", "<size=42>￥</size>6"], card.items.Select(i => i.curPriceText!.text));
        Assert.Equal(["7日", "30日", "1日"], card.items.Select(i => i.dayText!.text));
        Assert.Equal(["畅聊包·七天", "畅聊包·三十天", "畅聊包·一天"], card.items.Select(i => i.titleText!.text));
        Assert.Equal([true, false, false], card.items.Select(i => i.tagItem!.gameObject.activeSelf));
        Assert.Equal(943, Bottom(s.Node!));
        Assert.False(card.btnClose!.activeSelf);

        // Another offer chosen by a tap.
        s.Click(card.items[1].gameObject);
        Assert.Same(card.items[1], card.curChoiceCardItem);
        Assert.Equal("30X24小时", card.timeDayText.text);
        card.Hide();
        Assert.Equal(0, Bottom(s.Node!));
    }

    /// <summary>
    /// Both conditions are needed: the second case drops the review, the third drops iOS, and in
    /// either the button stays hidden.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhone, true, true)]
    [InlineData(RuntimePlatform.IPhone, false, false)]
    [InlineData(RuntimePlatform.Android, true, false)]
    public void TheCloseButtonShowsOnlyOnIosUnderReview(RuntimePlatform platform, bool examine, bool shown)
    {
        using var s = new ChatScene(standIn, platform: platform);
        var card = Open(s).buyAIService!;
        // Set between opening the chat and showing the card, so the card has to take the flag into
        // account when it is shown.
        NetWorkConfigUtils.IsExamine = examine;
        card.Show();
        Assert.Equal(shown, card.btnClose!.activeSelf);
    }

    [Fact]
    public void BuyingPaysTheChosenOfferAndResultAndAlertReopenTheChatOnce()
    {
        // The pack card is offered to VIP users (and reopens their VIP chat).
        using var s = new ChatScene(standIn, vip: true);
        var node = Open(s);
        var card = node.buyAIService!;
        card.Show();
        s.Step(2);
        card.OnBtnBuy();
        var pay = PayManager.data!;
        // The first offer is chosen by default, so its id, title and prices are handed to payment;
        // 28 is the earlier price that goes with 19.9.
        Assert.Equal(("101", "畅聊包·七天", 19.9f, 19.9f, 28f, PurchaseType.Goods), (pay.skuId, pay.skuName, pay.shoudPrice, pay.payPrice, pay.historyPrice, pay.purchaseType));

        // An alert for another product leaves the card as it is.
        GlobalActionManager.Instance.InvokeFinishBuy(new AlertFinishBuy_S2C { SkuId = 7, EndTime = 1 });
        Assert.True(card.Shown);
        // The payment result and the server's alert both report the same purchase. They arrive one
        // after the other, and only together may they lead to one reopening and one tip.
        PayNode.payEndAction!(new PayResultData { payResultEnum = PayResultEnum.Success });
        GlobalActionManager.Instance.InvokeFinishBuy(new AlertFinishBuy_S2C { SkuId = 101, EndTime = 1 });
        // Asks s.Node on each pass, since the chat is replaced while it reopens and is briefly
        // absent.
        var ok = s.Until(() => GateScene.Tips().Any(t => t.text == LumoAIOptionBuyAIService.FinishTip) && s.Node is { } n && !n.buyAIService!.Shown);
        Assert.True(ok, string.Join("|", GateScene.Tips().Select(t => t.text)) + " node:" + (s.Node is { } nn ? nn.buyAIService!.Shown.ToString() : "none") + " pay:" + (NodeManager.GetNode<PayNode>() is not null) + "\n" + string.Join("\n", s.Logs.Select(l => l.message).TakeLast(15)));
        s.StepSeconds(1);
        // The extra second gives a second reopening time to show itself; Single then fails on a
        // repeated tip.
        Assert.Single(GateScene.Tips(), t => t.text == LumoAIOptionBuyAIService.FinishTip);
        // The card's room is given back; the chat that goes on may reserve its answer panel's.
        Assert.NotEqual(LumoAIOptionBuyAIService.ScrollBottom, Bottom(s.Node!));
    }

    [Fact]
    public void TheVipCardActsOnlyOnceTheUserIsVip()
    {
        using var s = new ChatScene(standIn);
        var node = Open(s);
        var card = node.vipBuyGuide!;
        // One object serves all the updates, so the different outcomes come from the card's
        // visibility and the user's VIP state, not from the count.
        var status = new AIChatStatus { leftCount = 1 };
        // Hidden: nothing.
        ThirdAIManager.Instance.updateAIStatusEvent.Invoke(status);
        card.Show("24041044", "24041050");
        Assert.Equal(636, Bottom(node));
        Assert.Equal(MultilingualManager.GetTextDescribeFromId("24041044"), card.titleText!.text);
        // Shown, but a quota refresh of a user without VIP: still shown.
        ThirdAIManager.Instance.updateAIStatusEvent.Invoke(status);
        s.Step(2);
        Assert.True(card.Shown);

        // The VIP flag is changed before the event, because the card checks it when the event
        // arrives.
        UserInfoModel.Instance.data!.isVip = true;
        ThirdAIManager.Instance.updateAIStatusEvent.Invoke(status);
        // Sent twice on purpose: the second update reaches a card that has already acted and must
        // do no harm.
        ThirdAIManager.Instance.updateAIStatusEvent.Invoke(status);
        Assert.True(s.Until(() => s.Node is { } n && !n.vipBuyGuide!.Shown));
        // The card of the first node is checked as well as that of the current one, since the chat
        // may have been replaced in between.
        Assert.False(card.Shown);
        Assert.Null(NodeManager.GetNode<PayNode>());
    }

    [Theory]
    [InlineData(false, "ai-chat-vip-card")]
    [InlineData(true, "ai-chat-pack-card")]
    public void TheCardsOverTheChat(bool pack, string golden)
    {
        using var s = new ChatScene(standIn, render: true);
        var node = Open(s);
        // The pack card brings its own texts, while the VIP card needs a title and a second text
        // id; the title's placeholder is filled with 3.
        if (pack) node.buyAIService!.Show();
        else node.vipBuyGuide!.Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, MultilingualManager.GetTextDescribeFromId("24041044")!, 3), "24041050");
        s.StepSeconds(1);
        Match(s.Picture(), golden);
    }
}
