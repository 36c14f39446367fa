/*
 * Checks which order messages and texts may change the order state of the hub. Order builds a
 * custom message for a peer to send, PaidOrder puts a paid order into the relay's state, and a
 * shared message id can join the two. The tests wait on MessagesHandled before they look at the
 * hub, since a check that state is unchanged would also pass before the message had arrived.
 */
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Tests.Net;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The order state the hub keeps for the open pair: order messages, waiting orders and the service start.</summary>
public sealed class ChatOrderStateTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ChatOrderStateTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The given id lets a test tie the message to an order made by PaidOrder; without one the
    /// message gets a fresh id.
    /// </summary>
    private static NIMCustomMessage Order(string to, int skuId, long uid, string? id = null) => new()
    {
        ReceiverID = to, ClientMsgID = id ?? Guid.NewGuid().ToString("D"), Body = OrderMessage.Marker,
        CustomAttachment = new OrderMessage { OrderTime = 1200, OrderMoney = 9.9f, SkuId = skuId, Num = 1, OrderUid = uid }.ToJson(),
    };

    /// <summary>
    /// Adds the order directly to the relay's state, with no purchase, and returns the order's id.
    /// </summary>
    private long PaidOrder(long guardian, long user, string messageId) =>
        standIn.Server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian, user, 70001, 1, false, 20, "9.90", "9.90", OrderStatusEnum.OsFinish, messageId,
            standIn.Server.Days.NowMs));

    [Fact]
    public void AGuardiansFreshPaidOrderInTheHistoryNamesTheOrdersUserAndKind()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var user = new HubPeer(standIn);
        var id = Guid.NewGuid().ToString("D");
        // Sent before any chat is open, so the order reaches the hub's state only through the
        // history that Open loads.
        Assert.Equal(200, user.Send(Order(s.Account, 70001, user.UserId, id)));
        PaidOrder(s.UserId, user.UserId, id);
        Assert.True(s.Until(() => s.Hub.MessagesHandled == 1));
        // Received while no chat was open: it is not the open conversation's order.
        Assert.Null(s.Hub.lastOrderMsg);
        s.Open(user);
        Assert.Equal(id, s.Hub.lastOrderMsg!.ClientMsgID);
        Assert.Equal(OrderStatusEnum.OsFinish, s.Hub.orderStatue[id]);
        Assert.Equal((user.Account, SKUType.ChatTextUnit), (s.Hub.orderUserAccId, s.Hub.orderSkuType));
        // The chat info reported the waiting order, 64-bit as it came.
        Assert.NotEqual("0", s.Hub.orderId);
    }

    [Fact]
    public void AnOrderFromAnotherConversationChangesNoOrderState()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var open = new HubPeer(standIn);
        using var other = new HubPeer(standIn);
        s.Open(open);
        Assert.Equal(200, other.Send(Order(s.Account, 70001, other.UserId)));
        Assert.True(s.Until(() => s.Hub.MessagesHandled == 1));
        Assert.Null(s.Hub.lastOrderMsg);
        Assert.Equal("", s.Hub.orderUserAccId);
        Assert.Equal(200, open.Send(Order(s.Account, 70001, open.UserId)));
        Assert.True(s.Until(() => s.Hub.MessagesHandled == 2));
        // OrderTime 1200 in the message becomes 1200 * 1000 = 1200000 in the hub.
        Assert.Equal((open.Account, open.UserId, 1_200_000), (s.Hub.orderUserAccId, s.Hub.orderUserId, s.Hub.orderTime));
    }

    /// <summary>
    /// The first row is the one that starts a service; each other row changes one thing: a sender
    /// whose chat is not open, an orderAccid that is not the sender's, or an order id, 12x, that is
    /// no number.
    /// </summary>
    [Theory]
    [InlineData("open", "sender", true)]
    [InlineData("other", "sender", false)]
    [InlineData("open", "someone", false)]
    [InlineData("open", "not-a-number", false)]
    public void AUserStartsAServiceOnlyFromTheOpenGuardianNamingItself(string from, string accid, bool starts)
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        using var other = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        var sender = from == "open" ? grd : other;
        // The user wrote first, so the guardians may answer.
        Assert.Equal(200, s.Write(sender, "hi"));
        var orderId = PaidOrder(sender.UserId, s.UserId, Guid.NewGuid().ToString("D"));
        var ext = new MessageExternData
        {
            isIntercept = true, uid = sender.UserId,
            orderAccid = accid == "sender" ? sender.Account : "lumo-someone",
            orderid = accid == "not-a-number" ? "12x" : orderId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(200, sender.Text(s.Account, "开始吧", ext));
        Assert.True(s.Until(() => s.Hub.MessagesHandled == 1));
        if (starts)
        {
            Assert.True(s.Until(() => s.Hub.inService));
            // At the start the order id moves over: orderId is emptied and evaluateId holds it,
            // with the open guardian as orderGrdAccId.
            Assert.Equal(("", orderId.ToString(System.Globalization.CultureInfo.InvariantCulture), grd.Account), (s.Hub.orderId, s.Hub.evaluateId, s.Hub.orderGrdAccId));
            Assert.True(s.Until(() => s.Synced(grd.Account, GrdChatManager.userCacheKey) == "5_" + orderId));
            // The guardian's first message is the hi from above, so the second is the tip that the
            // start sent.
            var tip = grd.WaitReceived(2).Last();
            Assert.Equal("计时开始", ((NIMTipMessage)tip).TextContent);
        }
        else
        {
            // A service that does not start gives no sign, so frames are run to give a wrong start
            // time to show.
            s.Settle(30);
            Assert.False(s.Hub.inService);
            Assert.Equal(0, s.Hub.orderSeviceId);
        }
    }
}
