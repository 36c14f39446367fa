using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>Guardian orders on the stand-in: who sees them, who starts, ends and rates their services.</summary>
public sealed class GuardianOrderTests : IClassFixture<StandInFixture>
{
    /// <summary>
    /// Sits in mid-March, so an order seeded an hour earlier falls in the same month and one from
    /// the end of February does not.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2024, 3, 15, 20, 0, 0, TimeSpan.FromHours(8));
    private readonly StandInServer server;

    public GuardianOrderTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
        // Replaced after the reset on each run; the end time of a service is compared to the
        // millisecond and would drift with a live clock.
        server.Days.Now = () => Now;
    }

    /// <summary>
    /// Seeds an order of two units of 15 minutes each, 30 minutes in all, and returns its id. By
    /// default it is paid (OsFinish), an hour old and tied to no message. The listed price 18.00
    /// and the paid price 30.00 differ so that a test can tell which one a reply carries.
    /// </summary>
    private long Order(Member guardian, Member buyer, OrderStatusEnum status = OrderStatusEnum.OsFinish, DateTimeOffset? at = null, string messageId = "", bool voice = false) =>
        server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian.UserId, buyer.UserId, 3001, 2, voice, 15, "18.00", "30.00", status, messageId,
            (at ?? Now.AddHours(-1)).ToUnixTimeMilliseconds()));

    /// <summary>
    /// The flag says which side the caller claims to be on, and peer is the other party. The server
    /// checks the claim, as a later test shows.
    /// </summary>
    private static Msg_C2S ChatInfo(long peer, bool asGuardian) =>
        new() { ProtoId = ProtoId.RequestGuardianChatInfo, RequestGuardianChatInfo = new RequestGuardianChatInfo_C2S { Uid = peer, IsGuardian = asGuardian } };

    private static Msg_C2S Start(long orderId) =>
        new() { ProtoId = ProtoId.RequestStartService, RequestStartService = new RequestStartService_C2S { OrderId = orderId } };

    /// <summary>
    /// Five stars by default; the tests pass other values to tell an accepted rating from a refused
    /// one.
    /// </summary>
    private static Msg_C2S Rate(long guardianId, long orderId, int star = 5) => new()
    {
        ProtoId = ProtoId.ReportGuardianOrderFeedback,
        ReportGuardianOrderFeedback = new ReportGuardianOrderFeedback_C2S { GuardianId = guardianId, OrderId = orderId, Star = star, Content = "很耐心" },
    };

    [Fact]
    public async Task APaidOrderWaitsForItsBuyerToStartItRunsForItsUnitsAndIsRatedOnceWhenItEnds()
    {
        var guardian = Member.New(server, "守护者", guardian: true);
        var buyer = Member.New(server, "买家");
        var stranger = Member.New(server, "旁人");
        // Gives the guardian a unit price of 6 and text as the only service type, the values
        // expected back in the chat info.
        server.State.Guardians.SetGuardianChat(guardian.UserId, 6, [GuardianServiceParentTypeEnum.GsptText]);
        var orderId = Order(guardian, buyer);

        var waiting = (await buyer.Ok(ChatInfo(guardian.UserId, false))).RequestGuardianChatInfo;
        // Before the start, the chat info offers the buyer the waiting order with its goods and
        // count, and no service is running.
        Assert.Equal((6, false, orderId, 3001L, 2), (waiting.VoiceUnitPrice, waiting.InService, waiting.WaitStartOrderId, waiting.SkuId, waiting.Count));
        Assert.Equal([GuardianServiceParentTypeEnum.GsptText], waiting.PTypes);
        // Only the buyer may start the order: an outsider and even the guardian are refused, and a
        // refusal must leave it waiting, since the buyer starts it below.
        Assert.False((await stranger.Send(Start(orderId))).Result);
        Assert.False((await guardian.Send(Start(orderId))).Result);
        // Rating is closed until the service has ended, even for the buyer.
        Assert.False((await buyer.Send(Rate(guardian.UserId, orderId))).Result);

        var serviceId = (await buyer.Ok(Start(orderId))).RequestStartService.ServiceId;
        // An order starts once; a second start does not open another service.
        Assert.False((await buyer.Send(Start(orderId))).Result);
        var running = (await guardian.Ok(ChatInfo(buyer.UserId, true))).RequestGuardianChatInfo;
        // Seen from the guardian's side, the same service is running, and the waiting id has
        // dropped to 0 because the order is used up.
        Assert.Equal((true, serviceId, 0L), (running.InService, running.ServiceId, running.WaitStartOrderId));
        // Two units of 15 minutes give 30 minutes, counted from the start and not from the order's
        // own time an hour earlier.
        Assert.Equal(Now.AddMinutes(30).ToUnixTimeMilliseconds(), running.EndTime);

        var finish = new Msg_C2S { ProtoId = ProtoId.RequestFinishService, RequestFinishService = new RequestFinishService_C2S { ServiceId = serviceId } };
        // One message is sent three times: refused from an outsider, accepted from the buyer, and
        // refused again once the service is over.
        Assert.False((await stranger.Send(finish)).Result);
        await buyer.Ok(finish);
        Assert.False((await buyer.Send(finish)).Result);
        Assert.False((await buyer.Ok(ChatInfo(guardian.UserId, false))).RequestGuardianChatInfo.InService);

        Assert.False((await stranger.Send(Rate(guardian.UserId, orderId))).Result);
        // Six stars is out of range. The refusal must not use up the single rating, as the four
        // stars that follow are still taken.
        Assert.False((await buyer.Send(Rate(guardian.UserId, orderId, star: 6))).Result);
        await buyer.Ok(Rate(guardian.UserId, orderId, star: 4));
        Assert.False((await buyer.Send(Rate(guardian.UserId, orderId))).Result);
        var ratings = (await stranger.Ok(new Msg_C2S
        {
            ProtoId = ProtoId.RequestGuardianOrderFeedbackList,
            RequestGuardianOrderFeedbackList = new RequestGuardianOrderFeedbackList_C2S { GuardianId = guardian.UserId, Page = 1, PageCount = 20 },
        })).RequestGuardianOrderFeedbackList;
        var rating = Assert.Single(ratings.Feedbacks);
        // One entry, carrying the buyer's name and the four stars, shows that none of the refused
        // ratings was stored. Even a stranger may read the list.
        Assert.Equal(("买家", 4, "很耐心", 1), (rating.NickName, rating.Star, rating.Content, ratings.Count));
    }

    [Fact]
    public async Task AnUnpaidOrderIsNotStartedAndAChatNeedsAGuardianOnOneSide()
    {
        var guardian = Member.New(server, "守护", guardian: true);
        var buyer = Member.New(server, "用户");
        var orderId = Order(guardian, buyer, OrderStatusEnum.OsWaitPay);
        Assert.False((await buyer.Send(Start(orderId))).Result);
        // The unpaid order is not offered for starting either: the chat info succeeds and reports
        // 0, meaning none is waiting.
        Assert.Equal(0, (await buyer.Ok(ChatInfo(guardian.UserId, false))).RequestGuardianChatInfo.WaitStartOrderId);
        // Two ways for a chat to lack a guardian: the peer is an ordinary member, or the buyer
        // claims the guardian's side without being one.
        Assert.False((await buyer.Send(ChatInfo(Member.New(server, "普通人").UserId, false))).Result);
        Assert.False((await buyer.Send(ChatInfo(guardian.UserId, true))).Result);
    }

    private static Msg_C2S Month(string yyyyMM) => new()
    {
        ProtoId = ProtoId.RequestGuardianOrderList,
        RequestGuardianOrderList = new RequestGuardianOrderList_C2S { YyyyMM = yyyyMM, Page = 1, PageCount = 20 },
    };

    [Fact]
    public async Task AGuardianListsTheirOwnOrdersByMonthAndAnOrderIsShownOnlyToItsTwoSides()
    {
        var guardian = Member.New(server, "守护A", guardian: true);
        var otherGuardian = Member.New(server, "守护B", guardian: true);
        var buyer = Member.New(server, "小李", "https://cdn.example/li.png");
        var march = Order(guardian, buyer);
        // This order and the next are decoys: same guardian in another month, then same month with
        // another guardian. A single row for March proves that the list filters by both.
        Order(guardian, buyer, at: new DateTimeOffset(2024, 2, 29, 23, 30, 0, TimeSpan.FromHours(8)));
        Order(otherGuardian, buyer);

        var list = (await guardian.Ok(Month("2024-03"))).RequestGuardianOrderList;
        var row = Assert.Single(list.OrderList);
        Assert.Equal((march, "小李", "https://cdn.example/li.png", "18.00", OrderStatusEnum.OsFinish, 1), (row.OrderId, row.NickName, row.Avatar, row.Price, row.Status, list.Count));
        Assert.Single((await guardian.Ok(Month("2024-02"))).RequestGuardianOrderList.OrderList);
        // The list belongs to guardians, so a buyer is refused outright and does not get an empty
        // page.
        Assert.False((await buyer.Send(Month("2024-03"))).Result);
        // The month needs two digits; "2024-3" is refused and not read as March.
        Assert.False((await guardian.Send(Month("2024-3"))).Result);

        var detail = new Msg_C2S { ProtoId = ProtoId.RequestGuardianOrderDetail, RequestGuardianOrderDetail = new RequestGuardianOrderDetail_C2S { OrderId = march } };
        var seen = (await guardian.Ok(detail)).RequestGuardianOrderDetail;
        // The detail shows the paid price 30.00 where the list showed 18.00, and the time "30" is
        // two units of 15 minutes.
        Assert.Equal((row.OrderNo, 3001L, 2, "30.00", "30"), (seen.OrderNo, seen.SkuId, seen.SkuCount, seen.RealPrice, seen.Time));
        await buyer.Ok(detail);
        // Being a guardian is not enough: the order has to be the caller's own, as seller or as
        // buyer.
        Assert.False((await otherGuardian.Send(detail)).Result);
    }

    [Fact]
    public async Task OrderMessagesAnswerTheirStatusOnlyInTheirOwnChat()
    {
        var guardian = Member.New(server, "守护C", guardian: true);
        var buyer = Member.New(server, "用户C");
        var messageId = "msg-" + Guid.NewGuid().ToString("N");
        var orderId = Order(guardian, buyer, OrderStatusEnum.OsWaitPay, messageId: messageId);
        var ask = new RequestGuardianOrderStatus_C2S();
        // The unknown id must be left out of the answer without failing the request, so the reply
        // holds one pair for the two ids asked.
        ask.MessageIds.AddRange([messageId, "unknown-message"]);
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestGuardianOrderStatus, RequestGuardianOrderStatus = ask };

        Assert.Equal<(string, OrderStatusEnum)>([(messageId, OrderStatusEnum.OsWaitPay)], (await guardian.Ok(msg)).RequestGuardianOrderStatus.OrderStatusList.Select(s => (s.MessageId, s.Status)));
        // Changes the state directly, as a payment would, to show that the status is looked up
        // anew on each request.
        server.State.Guardians.SetGuardianOrderStatus(orderId, OrderStatusEnum.OsFinish);
        Assert.Equal([OrderStatusEnum.OsFinish], (await buyer.Ok(msg)).RequestGuardianOrderStatus.OrderStatusList.Select(s => s.Status));
        // An outsider gets a successful but empty reply, which does not reveal that the message
        // belongs to an order.
        Assert.Empty((await Member.New(server).Ok(msg)).RequestGuardianOrderStatus.OrderStatusList);
    }
}
