/*
 * Puts hand-made order messages into an open chat and reads back the card that the page builds for
 * them. Order makes a message with the shop's terms or with forged ones, and Card files its
 * status, adds it to the hub's lists and returns the refreshed row. The tests then check label,
 * colour, height and countdown, step the scene's time to reach expiry, and swap a gate handler to
 * count the guardian's status requests. Two golden pictures cover the drawn result.
 */
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The order card's looks, its payment countdown and what a forged order message shows.</summary>
public sealed class OrderBubbleTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public OrderBubbleTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Taken from the app's server clock in milliseconds, so that an age given to Order counts
    /// against the same clock as the card's window.
    /// </summary>
    private static long Now() => RuntimeTool.DateTime2TimeStamp(ServerTimeManager.Instance.Now);

    /// <summary>
    /// Terms left null follow the shop: two units of 70001 at 20 minutes give an OrderTime of 2 *
    /// 20 * 60 = 2400 seconds, and the money comes from OrderMoneyOf. Passing a value forges that
    /// one term and leaves the others true. A new ClientMsgID each time keeps the statuses of
    /// different cards apart.
    /// </summary>
    internal static NIMCustomMessage Order(string from, string to, int skuId = 70001, int num = 2, float? money = null, int? time = null, long ageSeconds = 10) => new()
    {
        SenderID = from, ReceiverID = to, ClientMsgID = Guid.NewGuid().ToString("D"), Body = OrderMessage.Marker, TimeStamp = Now() - ageSeconds * 1000,
        CustomAttachment = new OrderMessage
        {
            SkuId = skuId, Num = num, OrderTime = time ?? num * GrdChatManager.UnitMinutes(skuId) * 60, OrderMoney = money ?? GrdChatManager.OrderMoneyOf(skuId, num),
        }.ToJson(),
    };

    /// <summary>
    /// The status and, for the newest order, lastOrderMsg are set before the row is refreshed,
    /// because the look depends on both. The message goes in at the front of the hub's list, so
    /// when several cards are added the last call is the newest.
    /// </summary>
    internal static GrdChatOrderItem Card(HubScene s, NIMCustomMessage m, bool newest, OrderStatusEnum status)
    {
        s.Hub.orderStatue[m.ClientMsgID] = status;
        if (newest) s.Hub.lastOrderMsg = m;
        s.Hub.scrollMessages.AddData(m, true);
        s.Hub.messages.Insert(0, m);
        var row = s.Page!.chatScroll!.AddFirstItem(m)!;
        row.RefreshView(false);
        return row.order!;
    }

    /// <summary>
    /// The payment window is 15 minutes, or 900 seconds: an age of 10 leaves 890, shown as 14:50,
    /// and 65 leaves 835, shown as 13:55. Only a card that is still payable has a countdown, and
    /// that row makes it 431 high instead of 400.
    /// </summary>
    [Theory]
    // viewer, who made it, newest, status, age → label, background, countdown, height
    [InlineData("user", "user", false, OrderStatusEnum.OsNormal, 10, "<color=#FFFFFF>已支付</color>", "#FF937A", "", 400)]
    [InlineData("user", "guardian", true, OrderStatusEnum.OsNormal, 10, "<color=#FFFFFF>支付</color>", "#FF937A", "支付倒计时：14:50", 431)]
    [InlineData("guardian", "guardian", true, OrderStatusEnum.OsWaitPay, 65, "待支付", "#F4F4F4", "支付倒计时：13:55", 431)]
    [InlineData("user", "guardian", false, OrderStatusEnum.OsCancel, 10, "已作废", "#F4F4F4", "", 400)]
    [InlineData("user", "guardian", false, OrderStatusEnum.OsFinish, 10, "<color=#FFFFFF>已支付</color>", "#FF937A", "", 400)]
    // An older order never paid is over even within its window; the newest at 0 s left is too.
    [InlineData("user", "guardian", false, OrderStatusEnum.OsNormal, 10, "已过期", "#F4F4F4", "", 400)]
    [InlineData("user", "guardian", true, OrderStatusEnum.OsNormal, 900, "已过期", "#F4F4F4", "", 400)]
    // A user's order to a guardian is paid only when the server says so.
    [InlineData("guardian", "user", false, OrderStatusEnum.OsNormal, 10, "已作废", "#F4F4F4", "", 400)]
    [InlineData("guardian", "user", false, OrderStatusEnum.OsFinish, 10, "<color=#FFFFFF>已支付</color>", "#FF937A", "", 400)]
    public void TheCardTakesItsLookFromWhoMadeItItsStatusAndItsWindow(string viewer, string maker, bool newest, OrderStatusEnum status, long age,
        string label, string background, string countdown, float height)
    {
        using var s = new HubScene(standIn, guardian: viewer == "guardian");
        using var peer = new HubPeer(standIn, guardian: viewer != "guardian");
        s.Open(peer);
        var mine = viewer == maker;
        // Sender and receiver swap with the maker, since the card tells whose order it is from the
        // message and not from the scene's role.
        var card = Card(s, mine ? Order(s.Account, peer.Account, ageSeconds: age) : Order(peer.Account, s.Account, ageSeconds: age), newest, status);
        Assert.Equal(label, card.Label);
        Assert.Equal(RuntimeTool.TryParseHtmlString(background), card.imgPay!.color);
        Assert.Equal(countdown.Length > 0, card.texTime!.gameObject.activeSelf);
        if (countdown.Length > 0) Assert.Equal(countdown, card.texTime.text);
        Assert.Equal((height, height), (card.height, ((Lumo.Host.RectTransform)card.transform).sizeDelta.Y));
        Assert.Equal("<color=\"#ff7353\">40</color>分钟", card.texOrderTime!.text);
        // Two units cost 19.8; the fraction is drawn in its own size and without a trailing zero.
        Assert.Equal("<size=68>￥</size>19.<size=72>8</size>", card.texOrderMoney!.text);
    }

    /// <summary>
    /// The first three rows each break one term of a 70001 order: five units, a price of 0.01, or
    /// 60 seconds where two units last 2400. The other two use different SKUs with a price and time
    /// of their own.
    /// </summary>
    [Theory]
    [InlineData(70001, 5, null, null)]
    [InlineData(70001, 2, 0.01f, null)]
    [InlineData(70001, 2, null, 60)]
    [InlineData(80001, 1, 10f, 0)]
    [InlineData(3001, 1, 9.9f, 1200)]
    public void AnOrderOnTermsTheShopDoesNotSellIsVoidAndCannotBePaid(int sku, int num, float? money, int? time)
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        // Newest, unpaid and 10 seconds old, this card would offer payment if its terms were good,
        // so the void label can only come from the terms.
        var card = Card(s, Order(grd.Account, s.Account, sku, num, money, time), newest: true, OrderStatusEnum.OsNormal);
        Assert.Equal("已作废", card.Label);
        Assert.False(card.isTimerStart);
    }

    [Fact]
    public void TheCountdownShowsZeroThenExpiresAtTheNextTick()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        // At 898 seconds old the order has 2 of its 900 seconds left. After 2.3 seconds the clock
        // reads 00:00 and the card can still be paid; it turns expired one tick later.
        var card = Card(s, Order(grd.Account, s.Account, ageSeconds: 898), newest: true, OrderStatusEnum.OsNormal);
        Assert.True(card.isTimerStart);
        s.StepSeconds(2.3);
        Assert.Equal("支付倒计时：00:00", card.texTime!.text);
        Assert.Equal("<color=#FFFFFF>支付</color>", card.Label);
        s.StepSeconds(1);
        Assert.Equal(("已过期", false), (card.Label, card.isTimerStart));
    }

    [Fact]
    public void TheGuardianAsksEveryOtherSecondAndStopsAtTheFirstPaidAnswer()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        s.Open(user);
        var msg = Order(s.Account, user.Account, ageSeconds: 100);
        var card = Card(s, msg, newest: true, OrderStatusEnum.OsNormal);
        var asked = 0;
        var gate = standIn.Server.Gate;
        // The real handler is kept and called from the counting one, so the card gets true answers
        // while the requests are counted.
        var (access, handler) = gate.Find(ProtoId.RequestGuardianOrderStatus)!.Value;
        gate.Handle(ProtoId.RequestGuardianOrderStatus, access, r =>
        {
            // Counted with Interlocked and read with Volatile, so the count holds even if the gate
            // runs the handler on another thread.
            Interlocked.Increment(ref asked);
            return handler(r);
        });
        try
        {
            Polls(s, user, msg, card, () => Volatile.Read(ref asked));
        }
        finally { gate.Handle(ProtoId.RequestGuardianOrderStatus, access, handler); }
    }

    private void Polls(HubScene s, HubPeer user, NIMCustomMessage msg, GrdChatOrderItem card, Func<int> asked)
    {
        // One request every other second makes about three in 6.2 seconds; the range allows one
        // either way for timing.
        s.StepSeconds(6.2);
        Assert.InRange(asked(), 2, 4);
        // The paid order carries the card's own ClientMsgID, which is how the next status request
        // can find it.
        standIn.Server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(s.UserId, user.UserId, 70001, 2, false, 20, "19.80", "19.80", OrderStatusEnum.OsFinish, msg.ClientMsgID,
            standIn.Server.Days.NowMs));
        Assert.True(s.Until(() => card.Label == "<color=#FFFFFF>已支付</color>"));
        Assert.False(card.isTimerStart);
        // Read only after the card shows paid; four more seconds would hold about two further
        // requests if polling went on.
        var after = asked();
        s.StepSeconds(4);
        Assert.Equal(after, asked());
    }

    private static void Match(byte[] png, string name) => Lumo.Fixtures.GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.002);

    /// <summary>
    /// Three cards are drawn for the user and two for the guardian. The user's own order is 1000
    /// seconds old yet shows as paid, as a maker's order does not depend on the window; the
    /// 125-second one has about 12:55 left to pay.
    /// </summary>
    [Fact]
    public void TheFiveLooksAsDrawn()
    {
        using (var s = new HubScene(standIn, render: true))
        {
            using var grd = new HubPeer(standIn, guardian: true);
            s.Open(grd);
            Card(s, Order(grd.Account, s.Account, 90001, 1, ageSeconds: 2000), newest: false, OrderStatusEnum.OsExpired);
            Card(s, Order(s.Account, grd.Account, 70001, 3, ageSeconds: 1000), newest: false, OrderStatusEnum.OsNormal);
            Card(s, Order(grd.Account, s.Account, 70001, 2, ageSeconds: 125), newest: true, OrderStatusEnum.OsNormal);
            Match(s.Picture(), "guardian-order-cards-user");
        }
        using (var s = new HubScene(standIn, guardian: true, render: true))
        {
            using var user = new HubPeer(standIn);
            s.Open(user);
            Card(s, Order(s.Account, user.Account, 90001, 2, ageSeconds: 3000), newest: false, OrderStatusEnum.OsCancel);
            Card(s, Order(s.Account, user.Account, 90001, 2, ageSeconds: 30), newest: true, OrderStatusEnum.OsWaitPay);
            Match(s.Picture(), "guardian-order-cards-guardian");
        }
    }
}
