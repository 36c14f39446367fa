/*
 * Answers the gate's eight requests around a guardian's paid chats and keeps no state of its own:
 * orders, services, ratings, voice rooms and profiles are read and changed through the stores
 * under server.State. Each handler takes its own payload out of the request, checks it, asks the
 * stores and replies with a success or a failure under the request's id. A paid order moves
 * through several of them: Start turns it into a service with an id, ChatInfo reports that service
 * while it runs, Finish ends it by that id, and Rate sends the buyer's stars and text. Live calls
 * branch off from Start into StartLive, which can create the order itself.
 */
using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// A guardian's chats with users as far as orders go: the chat's state, the start and end of a paid
/// service, the status of order messages, the guardian's orders and their detail, and ratings. An order
/// is seen only by its buyer and its guardian; only the buyer starts, ends and rates its service, and
/// only a finished service is rated, once.
/// </summary>
internal static class GuardianOrderHandlers
{
    /// <summary>A guardian's price of a live call before any is set, in coins per minute.</summary>
    public const int DefaultVoiceUnitPrice = 2;

    /// <summary>
    /// A larger page size is cut down to this by Page, not refused.
    /// </summary>
    public const int MaxPageCount = 100;
    /// <summary>
    /// Counted in UTF-16 units on the text as sent, before masking; a longer text is refused, not
    /// shortened.
    /// </summary>
    public const int MaxRatingLength = 200;
    /// <summary>
    /// Checked against the raw list, before blanks and repeats are dropped, so 101 copies of one id
    /// are refused.
    /// </summary>
    public const int MaxMessageIds = 100;

    /// <summary>
    /// Handlers read r.UserId!.Value without a check of their own, which throws on null, so they
    /// depend on the LoggedIn access given here.
    /// </summary>
    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        gate.Handle(ProtoId.RequestGuardianChatInfo, GateAccess.LoggedIn, r => WorriesHandlers.Done(ChatInfo(server, r)));
        gate.Handle(ProtoId.ReportGuardianOrderFeedback, GateAccess.LoggedIn, r => WorriesHandlers.Done(Rate(server, r)));
        gate.Handle(ProtoId.RequestGuardianOrderFeedbackList, GateAccess.LoggedIn, r => WorriesHandlers.Done(Ratings(server, r)));
        gate.Handle(ProtoId.RequestGuardianOrderList, GateAccess.LoggedIn, r => WorriesHandlers.Done(Orders(server, r)));
        gate.Handle(ProtoId.RequestGuardianOrderDetail, GateAccess.LoggedIn, r => WorriesHandlers.Done(Detail(server, r)));
        gate.Handle(ProtoId.RequestStartService, GateAccess.LoggedIn, r => WorriesHandlers.Done(Start(server, r)));
        gate.Handle(ProtoId.RequestFinishService, GateAccess.LoggedIn, r => WorriesHandlers.Done(Finish(server, r)));
        gate.Handle(ProtoId.RequestGuardianOrderStatus, GateAccess.LoggedIn, r => WorriesHandlers.Done(Statuses(server, r)));
    }

    private static GuardianOrderSeed? Order(StandInState state, long orderId) => state.Guardians.Order(orderId);

    private static bool IsGuardian(StandInState state, long userId) => state.Worries.MemberProfileOf(userId).Guardian;

    /// <summary>
    /// The caller says which side of the chat he is on. With caller 7 and Uid 9, IsGuardian true
    /// gives guardian 7 and user 9, and false gives guardian 9 and user 7.
    /// </summary>
    private static Msg_S2C ChatInfo(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestGuardianChatInfo is not { } ask) return GateReplies.Failure(r.Id);
        var state = server.State;
        var me = r.UserId!.Value;
        var (guardian, user) = ask.IsGuardian ? (me, ask.Uid) : (ask.Uid, me);
        // The id in the guardian's seat must belong to a guardian, so a plain user who claims
        // IsGuardian fails here on his own profile.
        if (guardian == user || !IsGuardian(state, guardian)) return GateReplies.Failure(r.Id);
        var now = server.Days.NowMs;
        // Must come before the reads of the running service and the waiting order, and shares
        // their clock value, so that both are read after overdue services have been dealt with.
        state.Guardians.FinishOverdue(guardian, user, now);
        var info = new RequestGuardianChatInfo_S2C { VoiceUnitPrice = DefaultVoiceUnitPrice, CurrentTime = now };
        var settings = state.Guardians.ChatSettings(guardian);
        // Null means nothing has been set, so the default price stays and both ways of service are
        // offered. An empty text is a different case: it takes the stored price and lists no way
        // at all.
        if (settings.types is null) info.PTypes.AddRange([GuardianServiceParentTypeEnum.GsptVoice, GuardianServiceParentTypeEnum.GsptText]);
        else
        {
            info.VoiceUnitPrice = settings.price;
            // The stored text is a comma-separated list of enum numbers; int.Parse throws on
            // anything else, so whatever writes the settings must keep to numbers.
            info.PTypes.AddRange(settings.types.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => (GuardianServiceParentTypeEnum)int.Parse(t, CultureInfo.InvariantCulture)));
        }
        var running = state.Guardians.RunningService(guardian, user, now);
        if (running.id != 0)
        {
            info.InService = true;
            info.ServiceId = running.id;
            info.SkuId = running.sku;
            info.Count = running.count;
            // A text service is bounded by its end time, a voice service is identified by its
            // room; only the matching field is filled.
            if (!running.voice) info.EndTime = running.end;
            else info.VoiceRoomName = running.room;
        }
        var waiting = state.Guardians.WaitingOrder(guardian, user);
        if (waiting.id != 0)
        {
            info.WaitStartOrderId = waiting.id;
            // A waiting order can exist beside a running service. Its id is then still reported,
            // but SkuId and Count keep describing the running one.
            if (!info.InService)
            {
                info.SkuId = waiting.sku;
                info.Count = waiting.count;
            }
        }
        var reply = GateReplies.Success(r.Id);
        reply.RequestGuardianChatInfo = info;
        return reply;
    }

    private static Msg_S2C Rate(StandInServer server, GateRequest r)
    {
        if (r.Message.ReportGuardianOrderFeedback is not { } report || report.Star is < 1 or > 5 || report.Content.Length > MaxRatingLength) return GateReplies.Failure(r.Id);
        var state = server.State;
        var me = r.UserId!.Value;
        return state.Guardians.Rate(report.OrderId, me, report.GuardianId, report.Star, GuardianUnits.Mask(report.Content), server.Days.NowMs)
            ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    /// <summary>
    /// Turns a page number counted from 1 into a row offset. Page 3 of 20 gives size 20 and offset
    /// 40; page 0 of 500 gives size 100 and offset 0.
    /// </summary>
    private static (int size, int offset) Page(int page, int pageCount)
    {
        var size = Math.Clamp(pageCount, 1, MaxPageCount);
        return (size, (Math.Max(page, 1) - 1) * size);
    }

    private static Msg_S2C Ratings(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestGuardianOrderFeedbackList is not { } ask) return GateReplies.Failure(r.Id);
        var state = server.State;
        var (size, offset) = Page(ask.Page, ask.PageCount);
        var list = new RequestGuardianOrderFeedbackList_S2C
        {
            Count = state.Guardians.RatingCount(ask.GuardianId),
        };
        // Rows are limited to the page, while Count above is asked for without page limits, so the
        // two normally differ on a long list.
        var rows = state.Guardians.Ratings(ask.GuardianId, size, offset);
        foreach (var row in rows)
        {
            var p = state.Worries.MemberProfileOf(row.user);
            list.Feedbacks.Add(new GuardianOrderFeedback { UserId = row.user, NickName = p.NickName, Sex = p.Sex, Avatar = p.Avatar, Star = row.star, Content = row.content, CreateTime = row.ms });
        }
        var reply = GateReplies.Success(r.Id);
        reply.RequestGuardianOrderFeedbackList = list;
        return reply;
    }

    private static Msg_S2C Orders(StandInServer server, GateRequest r)
    {
        var state = server.State;
        var me = r.UserId!.Value;
        // Only a guardian has this list. Adding "-01" lets the date parser check the month: month
        // 13 or a one-digit month fails. The parsed date is dropped and the text itself selects
        // the orders.
        if (r.Message.RequestGuardianOrderList is not { } ask || !IsGuardian(state, me)
            || !DateOnly.TryParseExact(ask.YyyyMM + "-01", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return GateReplies.Failure(r.Id);
        var (size, offset) = Page(ask.Page, ask.PageCount);
        var list = new RequestGuardianOrderList_S2C
        {
            Count = state.Guardians.OrderCount(me, ask.YyyyMM),
        };
        foreach (var o in state.Guardians.Orders(me, ask.YyyyMM, size, offset))
        {
            var buyer = state.Worries.MemberProfileOf(o.UserId);
            list.OrderList.Add(new GuardianOrderSimple
            {
                OrderId = o.OrderId, CreateTime = o.CreatedMs, OrderNo = o.OrderNo, Status = o.Status, Price = o.Price, UserId = o.UserId,
                NickName = buyer.NickName, Sex = buyer.Sex, Avatar = buyer.Avatar,
            });
        }
        var reply = GateReplies.Success(r.Id);
        reply.RequestGuardianOrderList = list;
        return reply;
    }

    private static Msg_S2C Detail(StandInServer server, GateRequest r)
    {
        var me = r.UserId!.Value;
        // A missing order and someone else's order get the same failure, so the reply does not
        // reveal which ids exist.
        if (r.Message.RequestGuardianOrderDetail is not { } ask || Order(server.State, ask.OrderId) is not { } o || (o.GuardianId != me && o.UserId != me))
            return GateReplies.Failure(r.Id);
        var buyer = server.State.Worries.MemberProfileOf(o.UserId);
        var reply = GateReplies.Success(r.Id);
        // Time is the bought minutes as text, so 3 units of 20 minutes give "60"; an order with
        // VoiceOnline set has no fixed length and gets an empty text.
        reply.RequestGuardianOrderDetail = new RequestGuardianOrderDetail_S2C
        {
            OrderId = o.OrderId, CreateTime = o.CreatedMs, OrderNo = o.OrderNo, Status = o.Status, Price = o.Price, UserId = o.UserId, NickName = buyer.NickName,
            Sex = buyer.Sex, Avatar = buyer.Avatar, SkuId = o.SkuId, SkuCount = o.SkuCount, RealPrice = o.RealPrice,
            Time = o.VoiceOnline ? "" : (o.SkuCount * o.MinutesPerUnit).ToString(CultureInfo.InvariantCulture),
        };
        return reply;
    }

    private static Msg_S2C Start(StandInServer server, GateRequest r)
    {
        var me = r.UserId!.Value;
        if (r.Message.RequestStartService is not { } ask) return GateReplies.Failure(r.Id);
        // A call's service starts only while both sides are in its room; a live call's order is its room's.
        var room = ask.Param.Length > 0 ? server.State.VoiceRooms.VoiceRoom(ask.Param) : null;
        // Branches off before the order lookup, so the OrderId sent with a live call is not used.
        if (room is { Type: 1 }) return StartLive(server, r, room, me);
        // Only the buyer starts a paid order, and only once.
        if (Order(server.State, ask.OrderId) is not { } o || o.UserId != me || o.Status != OrderStatusEnum.OsFinish)
            return GateReplies.Failure(r.Id);
        // The room must tie together this buyer as caller, this order's guardian as callee and
        // this very order; an unknown room is null and fails the same pattern.
        if (o.SkuId == 90001 && ask.Param.Length > 0
            && (room is not { State: VoiceRoomStore.RoomBoth } || room.CallerId != me || room.CalleeId != o.GuardianId || room.OrderId != o.OrderId))
            return GateReplies.Failure(r.Id);
        // Text time runs from the guardian's first reply after payment.
        if (o.SkuId == ImStore.TextUnitSkuId && server.State.Guardians.LastGuardianReply(o.GuardianId, o.UserId) < o.CreatedMs) return GateReplies.Failure(r.Id);
        var now = server.Days.NowMs;
        // Zero stands for no fixed end. Otherwise 2 units of 30 minutes end 3,600,000 ms from now;
        // the cast to long keeps the multiplication out of 32-bit range limits.
        var end = o.VoiceOnline ? 0 : now + o.SkuCount * (long)o.MinutesPerUnit * 60_000;
        var id = server.State.Guardians.StartService(o.OrderId, ask.Param, now, end);
        // Null means the store started nothing, so the caller gets a failure instead of a service
        // id.
        if (id is not long serviceId) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestStartService = new RequestStartService_S2C { ServiceId = serviceId };
        return reply;
    }

    private static Msg_S2C StartLive(StandInServer server, GateRequest r, VoiceRoomRow room, long me)
    {
        // Both sides must be in the room, and the guardian, being the callee, cannot start the
        // service.
        if (room.State != VoiceRoomStore.RoomBoth || room.CallerId != me) return GateReplies.Failure(r.Id);
        var now = server.Days.NowMs;
        var state = server.State;
        // The room's name doubles as the order's message id. A repeated start finds the order by
        // that name instead of adding a second one; a first start adds one priced "0.00" and
        // already in the status Start demands of paid orders.
        var orderId = state.Guardians.OrderOfMessage(room.Name, me) is long known ? known
            : state.Guardians.AddGuardianOrder(new GuardianOrderSeed(room.CalleeId, me, CommerceHandlers.MeteredVoiceSku, 1, true, 0,
                "0.00", "0.00", OrderStatusEnum.OsFinish, room.Name, now));
        var id = state.Guardians.StartService(orderId, room.Name, now, 0);
        if (id is not long serviceId) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestStartService = new RequestStartService_S2C { ServiceId = serviceId };
        return reply;
    }

    private static Msg_S2C Finish(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestFinishService is not { } ask) return GateReplies.Failure(r.Id);
        var now = server.Days.NowMs;
        // Whether this caller may end this service is left to the store, which gets his id; its
        // false becomes a failure.
        return server.State.Guardians.FinishService(ask.ServiceId, r.UserId!.Value, now) ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C Statuses(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestGuardianOrderStatus is not { } ask || ask.MessageIds.Count > MaxMessageIds) return GateReplies.Failure(r.Id);
        var list = new RequestGuardianOrderStatus_S2C();
        var me = r.UserId!.Value;
        // Blanks and exact repeats go first: "a", "a", "", "b" becomes "a", "b", so an id gets at
        // most one status.
        var ids = ask.MessageIds.Where(m => m.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        var known = server.State.Guardians.OrderStatuses(ids, me);
        foreach (var messageId in ids)
        {
            // A stored order's status wins, and the unpaid lookup runs only for ids without one.
            // An id unknown to both is left out, so the client has to match by MessageId and not
            // by position.
            if (known.TryGetValue(messageId, out var status)) list.OrderStatusList.Add(new GuardianOrderStatus { MessageId = messageId, Status = status });
            else if (GuardianUnits.UnpaidStatus(server, messageId, me) is { } unpaid)
                list.OrderStatusList.Add(new GuardianOrderStatus { MessageId = messageId, Status = unpaid });
        }
        var reply = GateReplies.Success(r.Id);
        reply.RequestGuardianOrderStatus = list;
        return reply;
    }
}
