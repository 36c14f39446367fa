using System.Globalization;
using Microsoft.Data.Sqlite;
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

    public const int MaxPageCount = 100;
    public const int MaxRatingLength = 200;
    public const int MaxMessageIds = 100;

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

    private const string OrderColumns = "o.order_id, o.order_no, o.guardian_id, o.user_id, o.sku_id, o.sku_count, o.sku_voice, o.minutes, o.price, o.real_price, o.status, o.message_id, o.created_ms";

    private static GuardianOrderSeed ReadOrder(SqliteDataReader x) => new(x.GetInt64(2), x.GetInt64(3), x.GetInt64(4), x.GetInt32(5), x.GetInt32(6) != 0, x.GetInt32(7),
        x.GetString(8), x.GetString(9), (OrderStatusEnum)x.GetInt32(10), x.GetString(11), x.GetInt64(12)) { OrderId = x.GetInt64(0), OrderNo = x.GetString(1) };

    private static GuardianOrderSeed? Order(StandInState state, long orderId) =>
        state.Query($"SELECT {OrderColumns} FROM guardian_orders o WHERE o.order_id = $o;", ReadOrder, ("$o", orderId)).FirstOrDefault();

    private static bool IsGuardian(StandInState state, long userId) => state.Worries.MemberProfileOf(userId).Guardian;

    private static Msg_S2C ChatInfo(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestGuardianChatInfo is not { } ask) return GateReplies.Failure(r.Id);
        var state = server.State;
        var me = r.UserId!.Value;
        var (guardian, user) = ask.IsGuardian ? (me, ask.Uid) : (ask.Uid, me);
        if (guardian == user || !IsGuardian(state, guardian)) return GateReplies.Failure(r.Id);
        var now = server.Days.NowMs;
        FinishOverdue(state, guardian, user, now);
        var info = new RequestGuardianChatInfo_S2C { VoiceUnitPrice = DefaultVoiceUnitPrice, CurrentTime = now };
        var settings = state.Query("SELECT voice_unit_price, p_types FROM guardian_chat_settings WHERE guardian_id = $g;", x => (price: x.GetInt32(0), types: x.GetString(1)),
            ("$g", guardian)).FirstOrDefault();
        if (settings.types is null) info.PTypes.AddRange([GuardianServiceParentTypeEnum.GsptVoice, GuardianServiceParentTypeEnum.GsptText]);
        else
        {
            info.VoiceUnitPrice = settings.price;
            info.PTypes.AddRange(settings.types.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => (GuardianServiceParentTypeEnum)int.Parse(t, CultureInfo.InvariantCulture)));
        }
        var running = state.Query("SELECT s.service_id, s.end_ms, o.sku_id, o.sku_count, o.sku_voice, s.param FROM guardian_services s JOIN guardian_orders o ON o.order_id = s.order_id "
            + "WHERE o.guardian_id = $g AND o.user_id = $u AND s.finished = 0 AND (o.sku_voice = 1 OR s.end_ms > $now) ORDER BY s.service_id DESC LIMIT 1;",
            x => (id: x.GetInt64(0), end: x.GetInt64(1), sku: x.GetInt64(2), count: x.GetInt32(3), voice: x.GetInt32(4) != 0, room: x.GetString(5)),
            ("$g", guardian), ("$u", user), ("$now", now)).FirstOrDefault();
        if (running.id != 0)
        {
            info.InService = true;
            info.ServiceId = running.id;
            info.SkuId = running.sku;
            info.Count = running.count;
            if (!running.voice) info.EndTime = running.end;
            else info.VoiceRoomName = running.room;
        }
        var waiting = state.Query("SELECT o.order_id, o.sku_id, o.sku_count FROM guardian_orders o WHERE o.guardian_id = $g AND o.user_id = $u AND o.status = $paid "
            + "AND NOT EXISTS (SELECT 1 FROM guardian_services s WHERE s.order_id = o.order_id) ORDER BY o.order_id LIMIT 1;",
            x => (id: x.GetInt64(0), sku: x.GetInt64(1), count: x.GetInt32(2)), ("$g", guardian), ("$u", user), ("$paid", (int)OrderStatusEnum.OsFinish)).FirstOrDefault();
        if (waiting.id != 0)
        {
            info.WaitStartOrderId = waiting.id;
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

    // A timed service past its end is over whether or not its buyer said so.
    private static void FinishOverdue(StandInState state, long guardian, long user, long now) =>
        state.Execute("UPDATE guardian_services SET finished = 1 WHERE finished = 0 AND end_ms > 0 AND end_ms <= $now "
            + "AND order_id IN (SELECT order_id FROM guardian_orders WHERE guardian_id = $g AND user_id = $u AND sku_voice = 0);", ("$now", now), ("$g", guardian), ("$u", user));

    private static Msg_S2C Rate(StandInServer server, GateRequest r)
    {
        if (r.Message.ReportGuardianOrderFeedback is not { } report || report.Star is < 1 or > 5 || report.Content.Length > MaxRatingLength) return GateReplies.Failure(r.Id);
        var state = server.State;
        var me = r.UserId!.Value;
        // The buyer rates an order of that guardian once its service has ended.
        var rateable = state.Scalar("SELECT 1 FROM guardian_orders o JOIN guardian_services s ON s.order_id = o.order_id "
            + "WHERE o.order_id = $o AND o.user_id = $me AND o.guardian_id = $g AND (s.finished = 1 OR (o.sku_voice = 0 AND s.end_ms <= $now));",
            ("$o", report.OrderId), ("$me", me), ("$g", report.GuardianId), ("$now", server.Days.NowMs)) is not null;
        if (!rateable) return GateReplies.Failure(r.Id);
        var added = state.Execute("INSERT OR IGNORE INTO guardian_feedbacks (guardian_id, order_id, user_id, star, content, created_ms) VALUES ($g, $o, $me, $star, $c, $ms);",
            ("$g", report.GuardianId), ("$o", report.OrderId), ("$me", me), ("$star", report.Star), ("$c", GuardianUnits.Mask(report.Content)), ("$ms", server.Days.NowMs));
        return added > 0 ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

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
            Count = Convert.ToInt32(state.Scalar("SELECT COUNT(*) FROM guardian_feedbacks WHERE guardian_id = $g;", ("$g", ask.GuardianId)), CultureInfo.InvariantCulture),
        };
        var rows = state.Query("SELECT user_id, star, content, created_ms FROM guardian_feedbacks WHERE guardian_id = $g ORDER BY id DESC LIMIT $limit OFFSET $offset;",
            x => (user: x.GetInt64(0), star: x.GetInt32(1), content: x.GetString(2), ms: x.GetInt64(3)), ("$g", ask.GuardianId), ("$limit", size), ("$offset", offset));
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
        if (r.Message.RequestGuardianOrderList is not { } ask || !IsGuardian(state, me)
            || !DateOnly.TryParseExact(ask.YyyyMM + "-01", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return GateReplies.Failure(r.Id);
        var (size, offset) = Page(ask.Page, ask.PageCount);
        var list = new RequestGuardianOrderList_S2C
        {
            Count = Convert.ToInt32(state.Scalar("SELECT COUNT(*) FROM guardian_orders WHERE guardian_id = $g AND month = $m;", ("$g", me), ("$m", ask.YyyyMM)), CultureInfo.InvariantCulture),
        };
        foreach (var o in state.Query($"SELECT {OrderColumns} FROM guardian_orders o WHERE o.guardian_id = $g AND o.month = $m ORDER BY o.created_ms DESC, o.order_id DESC LIMIT $limit OFFSET $offset;",
                     ReadOrder, ("$g", me), ("$m", ask.YyyyMM), ("$limit", size), ("$offset", offset)))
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
        if (r.Message.RequestGuardianOrderDetail is not { } ask || Order(server.State, ask.OrderId) is not { } o || (o.GuardianId != me && o.UserId != me))
            return GateReplies.Failure(r.Id);
        var buyer = server.State.Worries.MemberProfileOf(o.UserId);
        var reply = GateReplies.Success(r.Id);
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
        if (room is { Type: 1 }) return StartLive(server, r, room, me);
        // Only the buyer starts a paid order, and only once.
        if (Order(server.State, ask.OrderId) is not { } o || o.UserId != me || o.Status != OrderStatusEnum.OsFinish)
            return GateReplies.Failure(r.Id);
        if (o.SkuId == 90001 && ask.Param.Length > 0
            && (room is not { State: VoiceRoomStore.RoomBoth } || room.CallerId != me || room.CalleeId != o.GuardianId || room.OrderId != o.OrderId))
            return GateReplies.Failure(r.Id);
        // Text time runs from the guardian's first reply after payment.
        if (o.SkuId == ImStore.TextUnitSkuId && server.State.Guardians.LastGuardianReply(o.GuardianId, o.UserId) < o.CreatedMs) return GateReplies.Failure(r.Id);
        var now = server.Days.NowMs;
        var end = o.VoiceOnline ? 0 : now + o.SkuCount * (long)o.MinutesPerUnit * 60_000;
        var id = server.State.Scalar("INSERT OR IGNORE INTO guardian_services (order_id, param, started_ms, end_ms, finished) VALUES ($o, $p, $ms, $end, 0) RETURNING service_id;",
            ("$o", o.OrderId), ("$p", ask.Param), ("$ms", now), ("$end", end));
        if (id is not long serviceId) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestStartService = new RequestStartService_S2C { ServiceId = serviceId };
        return reply;
    }

    private static Msg_S2C StartLive(StandInServer server, GateRequest r, VoiceRoomRow room, long me)
    {
        if (room.State != VoiceRoomStore.RoomBoth || room.CallerId != me) return GateReplies.Failure(r.Id);
        var now = server.Days.NowMs;
        var state = server.State;
        var orderId = state.Scalar("SELECT order_id FROM guardian_orders WHERE message_id = $m AND user_id = $u;", ("$m", room.Name), ("$u", me)) is long known ? known
            : state.Guardians.AddGuardianOrder(new GuardianOrderSeed(room.CalleeId, me, CommerceHandlers.MeteredVoiceSku, 1, true, 0,
                "0.00", "0.00", OrderStatusEnum.OsFinish, room.Name, now));
        var id = state.Scalar("INSERT OR IGNORE INTO guardian_services (order_id, param, started_ms, end_ms, finished) VALUES ($o, $p, $ms, 0, 0) RETURNING service_id;",
            ("$o", orderId), ("$p", room.Name), ("$ms", now));
        if (id is not long serviceId) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestStartService = new RequestStartService_S2C { ServiceId = serviceId };
        return reply;
    }

    private static Msg_S2C Finish(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestFinishService is not { } ask) return GateReplies.Failure(r.Id);
        var now = server.Days.NowMs;
        var ended = server.State.Execute("UPDATE guardian_services SET finished = 1, end_ms = CASE WHEN end_ms = 0 OR end_ms > $now THEN $now ELSE end_ms END "
            + "WHERE service_id = $s AND finished = 0 AND order_id IN (SELECT order_id FROM guardian_orders WHERE user_id = $me);",
            ("$s", ask.ServiceId), ("$me", r.UserId), ("$now", now));
        return ended > 0 ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C Statuses(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestGuardianOrderStatus is not { } ask || ask.MessageIds.Count > MaxMessageIds) return GateReplies.Failure(r.Id);
        var list = new RequestGuardianOrderStatus_S2C();
        var me = r.UserId!.Value;
        var ids = ask.MessageIds.Where(m => m.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        // One query for all: the newest order of each message, and only of the caller's own chats.
        var args = ids.Select((m, i) => ("$m" + i.ToString(CultureInfo.InvariantCulture), (object?)m)).Append(("$me", me)).ToArray();
        var known = new Dictionary<string, OrderStatusEnum>(StringComparer.Ordinal);
        if (ids.Count > 0)
            foreach (var (messageId, status) in server.State.Query("SELECT message_id, status FROM guardian_orders WHERE message_id IN ("
                         + string.Join(", ", ids.Select((_, i) => "$m" + i.ToString(CultureInfo.InvariantCulture))) + ") AND (user_id = $me OR guardian_id = $me) ORDER BY order_id DESC;",
                         x => (x.GetString(0), (OrderStatusEnum)x.GetInt32(1)), args))
                known.TryAdd(messageId, status);
        foreach (var messageId in ids)
        {
            if (known.TryGetValue(messageId, out var status)) list.OrderStatusList.Add(new GuardianOrderStatus { MessageId = messageId, Status = status });
            else if (GuardianUnits.UnpaidStatus(server, messageId, me) is { } unpaid)
                list.OrderStatusList.Add(new GuardianOrderStatus { MessageId = messageId, Status = unpaid });
        }
        var reply = GateReplies.Success(r.Id);
        reply.RequestGuardianOrderStatus = list;
        return reply;
    }
}
