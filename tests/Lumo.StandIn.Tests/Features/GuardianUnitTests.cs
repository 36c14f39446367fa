/*
 * Buys guardian units through the server's pre-order message and follows them to the rating. An
 * order message carried from guardian to user is recorded first; a pre-order then names that
 * message, and a payment from the balance turns it into a finished order that can be started. Both
 * server clocks read the field now, so a test moves time by assigning it, which drives expiry, the
 * start rule and the end of a service. The first test checks which pre-orders are taken, the
 * second walks one order through its whole life.
 */
using Lumo.App.IM;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>Units bought from a guardian: who may pre-order them, what a settled payment makes, statuses, the start rule, ratings.</summary>
public sealed class GuardianUnitTests : IClassFixture<StandInFixture>
{
    private static readonly DateTimeOffset Now = new(2024, 3, 15, 20, 0, 0, TimeSpan.FromHours(8));
    private readonly StandInServer server;
    /// <summary>
    /// xUnit makes a new instance for each case, so time moved forward in one starts again from Now
    /// in the next.
    /// </summary>
    private DateTimeOffset now = Now;

    public GuardianUnitTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
        // The lambdas read the field when called and do not copy its value, so a later assignment
        // to now is seen at once. Day logic and commerce must share it, or message age and payment
        // time would disagree.
        server.Days.Now = () => now;
        server.Commerce.NowMs = () => now.ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// Makes both parties known to the messaging side before any message is carried; For is called
    /// here for its effect and its result is dropped. The guardian is confirmed last, once the
    /// account exists.
    /// </summary>
    private (Member guardian, Member user) Pair()
    {
        var guardian = Member.New(server, "守护者", guardian: true);
        var user = Member.New(server, "用户");
        server.Im.For(guardian.UserId);
        server.Im.For(user.UserId);
        server.Im.ConfirmGuardian(guardian.UserId, guardian.UserId);
        return (guardian, user);
    }

    /// <summary>What the relay notes when it carries an order message from one to the other.</summary>
    private string Carry(Member from, Member to, int sku, int num, string? id = null)
    {
        // Each unit is 1200 seconds and 9.9 yuan, so two units make 2400 seconds, the 40 minutes
        // checked at the end of the long test, and 19.8 yuan.
        var msg = new NIMCustomMessage
        {
            ClientMsgID = id ?? Guid.NewGuid().ToString("D"), Body = OrderMessage.Marker,
            CustomAttachment = new OrderMessage { SkuId = sku, Num = num, OrderTime = num * 1200, OrderMoney = 9.9f * num }.ToJson(),
        };
        // The direction and the time both matter: the server tells a guardian's offer from a
        // user's own message by the sender, and counts the offer's age from this moment.
        server.State.Guardians.RecordCarried(server.Im.For(from.UserId).account, server.Im.For(to.UserId).account, msg, now.ToUnixTimeMilliseconds());
        return msg.ClientMsgID;
    }

    private static Msg_C2S PreOrder(int sku, int num, long user, long guardian, string messageId, Payment payment = Payment.Pay1) => new()
    {
        ProtoId = ProtoId.RequestCreatePreOrder,
        RequestCreatePreOrder = new RequestCreatePreOrder_C2S
        {
            SkuId = sku, Payment = payment, BindCoupon = "-1", Num = num, BindUserId = user, BindGuardianId = guardian, BindMessageId = messageId,
        },
    };

    [Theory]
    [InlineData("own", 1, true)]
    [InlineData("own", 3, true)]
    [InlineData("own", 4, false)]
    [InlineData("own", 0, false)]
    [InlineData("other user", 1, false)]
    [InlineData("not a guardian", 1, false)]
    [InlineData("no message", 1, false)]
    [InlineData("guardian's, same terms", 2, true)]
    [InlineData("guardian's, other units", 1, false)]
    [InlineData("guardian's, expired", 2, false)]
    [InlineData("user's, carried", 2, false)]
    public async Task APreOrderOfUnitsIsTheCallersOwnWithAGuardianForAnOrderMessageNotYetPaid(string kind, int num, bool taken)
    {
        // "own" has no branch in the switch: a fresh message id that was never carried stands for
        // an order the user places by themselves, which allows one to three units and refuses 0
        // and 4.
        var (guardian, user) = Pair();
        var messageId = Guid.NewGuid().ToString("D");
        long bindUser = user.UserId, bindGuardian = guardian.UserId;
        switch (kind)
        {
            case "other user": bindUser = Member.New(server).UserId; break;
            case "not a guardian": bindGuardian = Member.New(server, "普通人").UserId; break;
            case "no message": messageId = ""; break;
            case "guardian's, same terms": messageId = Carry(guardian, user, 70001, 2); break;
            // The offer carries two units while the row orders one, so the terms differ and the
            // pre-order is refused.
            case "guardian's, other units": messageId = Carry(guardian, user, 70001, 2); break;
            case "guardian's, expired":
                messageId = Carry(guardian, user, 70001, 2);
                // Exactly 900 seconds after being carried, an offer already counts as expired, so
                // the limit itself is outside the valid time.
                now = now.AddSeconds(900);
                break;
            // Same units and goods, but sent by the user, so it is not an offer the guardian made.
            case "user's, carried": messageId = Carry(user, guardian, 70001, 2); break;
        }
        var reply = await user.Send(PreOrder(70001, num, bindUser, bindGuardian, messageId));
        Assert.Equal(taken, reply.Result);
    }

    [Fact]
    public async Task AGuardiansOrderWaitsThenExpiresOrOncePaidIsFinishedBoundOnceAndStartsAfterTheGuardiansReply()
    {
        var (guardian, user) = Pair();
        var stale = Carry(guardian, user, 70001, 1);
        // Moves time between the two offers: when statuses are asked at 900 seconds, the stale one
        // is 900 seconds old and the fresh one only 300.
        now = now.AddSeconds(600);
        var fresh = Carry(guardian, user, 70001, 2);
        now = now.AddSeconds(300);
        var ask = new RequestGuardianOrderStatus_C2S();
        ask.MessageIds.AddRange([stale, fresh]);
        var status = new Msg_C2S { ProtoId = ProtoId.RequestGuardianOrderStatus, RequestGuardianOrderStatus = ask };
        // The statuses come back in the order the ids were asked, which the comparison relies on.
        // Expiry needs no action by anyone; time alone causes it.
        Assert.Equal([OrderStatusEnum.OsExpired, OrderStatusEnum.OsWaitPay], (await guardian.Ok(status)).RequestGuardianOrderStatus.OrderStatusList.Select(s => s.Status));
        Assert.Empty((await Member.New(server).Ok(status)).RequestGuardianOrderStatus.OrderStatusList);

        // Paid from the balance: 2 × 9.9 yuan.
        server.State.Commerce.SetCoins(user.UserId, 200);
        Assert.True((await user.Send(PreOrder(70001, 2, user.UserId, guardian.UserId, fresh, Payment.Pay12))).Result);
        // 19.8 yuan cost 198 coins at ten to the yuan, which leaves 2 of the 200.
        Assert.Equal(2, server.State.Commerce.Wallet(user.UserId).Coins);
        Assert.Equal([OrderStatusEnum.OsExpired, OrderStatusEnum.OsFinish], (await user.Ok(status)).RequestGuardianOrderStatus.OrderStatusList.Select(s => s.Status));
        // The balance is filled again so that the second payment cannot fail for lack of coins; it
        // is refused because the message is already bound to a paid order.
        server.State.Commerce.SetCoins(user.UserId, 200);
        Assert.False((await user.Send(PreOrder(70001, 2, user.UserId, guardian.UserId, fresh, Payment.Pay12))).Result);

        var info = new Msg_C2S { ProtoId = ProtoId.RequestGuardianChatInfo, RequestGuardianChatInfo = new RequestGuardianChatInfo_C2S { Uid = guardian.UserId } };
        var orderId = (await user.Ok(info)).RequestGuardianChatInfo.WaitStartOrderId;
        Assert.NotEqual(0, orderId);
        var start = new Msg_C2S { ProtoId = ProtoId.RequestStartService, RequestStartService = new RequestStartService_C2S { OrderId = orderId } };
        // Puts the start and the guardian's reply clearly after the payment, as the server
        // compares their times.
        now = now.AddSeconds(5);
        // No word from the guardian since the payment: text time has not begun.
        Assert.False((await user.Send(start)).Result);
        // Any message from the guardian after the payment will do; a plain text opens the way for
        // the very start request refused just before.
        server.State.Guardians.RecordCarried(server.Im.For(guardian.UserId).account, server.Im.For(user.UserId).account, new NIMTextMessage { ClientMsgID = Guid.NewGuid().ToString("D") },
            now.ToUnixTimeMilliseconds());
        await user.Ok(start);
        // The 40 minutes run from the start, not from the payment five seconds earlier.
        Assert.Equal(now.AddMinutes(40).ToUnixTimeMilliseconds(), (await user.Ok(info)).RequestGuardianChatInfo.EndTime);

        // Past its end the service is over without a finish, and its user rates it once, masked.
        now = now.AddMinutes(41);
        // At 41 minutes the service has ended by the clock, with no finish request sent, and that
        // is enough to open the rating.
        Assert.False((await user.Ok(info)).RequestGuardianChatInfo.InService);
        var rate = new Msg_C2S
        {
            ProtoId = ProtoId.ReportGuardianOrderFeedback,
            ReportGuardianOrderFeedback = new ReportGuardianOrderFeedback_C2S { GuardianId = guardian.UserId, OrderId = orderId, Star = 3, Content = "别聊赌博了" },
        };
        await user.Ok(rate);
        Assert.False((await user.Send(rate)).Result);
        var ratings = (await user.Ok(new Msg_C2S
        {
            ProtoId = ProtoId.RequestGuardianOrderFeedbackList,
            RequestGuardianOrderFeedbackList = new RequestGuardianOrderFeedbackList_C2S { GuardianId = guardian.UserId, Page = 1, PageCount = 20 },
        })).RequestGuardianOrderFeedbackList;
        // The two characters of the banned word become two asterisks and the rest stays. The
        // masking is done by the server, as the text was sent unmasked.
        Assert.Equal((3, "别聊**了"), (ratings.Feedbacks.Single().Star, ratings.Feedbacks.Single().Content));
    }
}
