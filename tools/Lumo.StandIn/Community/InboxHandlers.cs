using Protocol;

namespace Lumo.StandIn;

/// <summary>The user's message box (list, detail, delete, unread count, read all) and feedback with its replies.</summary>
internal static class InboxHandlers
{
    public const int MaxRows = 100;

    public static void Register(StandInServer server)
    {
        var gate = server.Gate;
        var state = server.State;
        gate.Handle(ProtoId.RequestMessageList, GateAccess.LoggedIn, r => WorriesHandlers.Done(List(state, r)));
        gate.Handle(ProtoId.RequestDeleteMessage, GateAccess.LoggedIn, r => WorriesHandlers.Done(Delete(state, r)));
        gate.Handle(ProtoId.RequestMessageDetail, GateAccess.LoggedIn, r => WorriesHandlers.Done(Detail(state, r)));
        gate.Handle(ProtoId.RequestUnReadMessageCount, GateAccess.LoggedIn, r => WorriesHandlers.Done(Unread(state, r)));
        gate.Handle(ProtoId.RequestUnreadMessageState, GateAccess.LoggedIn, r => WorriesHandlers.Done(MarkRead(state, r)));
        gate.Handle(ProtoId.ReportReadAllMessage, GateAccess.LoggedIn, r =>
        {
            state.Execute("UPDATE mailbox SET is_read = 1 WHERE user_id = $u AND deleted = 0;", ("$u", r.UserId));
            return WorriesHandlers.Done(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.ReportFeedback, GateAccess.LoggedIn, r => WorriesHandlers.Done(Feedback(server, r)));
        gate.Handle(ProtoId.RequestFeedbackReplyList, GateAccess.LoggedIn, r => WorriesHandlers.Done(Replies(state, r)));
    }

    private static MessageNature Message(byte[] body, long id, bool isRead)
    {
        var m = MessageNature.Parser.ParseFrom(body);
        m.Id = id;
        m.IsRead = isRead;
        return m;
    }

    private static MessageNature? Find(StandInState state, long user, long id, MessageType box) =>
        state.Query("SELECT body, id, is_read FROM mailbox WHERE id = $id AND user_id = $u AND box = $b AND deleted = 0;",
            x => Message((byte[])x[0], x.GetInt64(1), x.GetInt32(2) != 0), ("$id", id), ("$u", user), ("$b", (int)box)).FirstOrDefault();

    private static Msg_S2C List(StandInState state, GateRequest r)
    {
        if (r.Message.RequestMessageList is not { } ask) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestMessageList = new RequestMessageList_S2C { MessageType = ask.MessageType };
        reply.RequestMessageList.MessageNature.AddRange(state.Query(
            "SELECT body, id, is_read FROM mailbox WHERE user_id = $u AND box = $b AND deleted = 0 ORDER BY time_ms DESC, id DESC;",
            x => Message((byte[])x[0], x.GetInt64(1), x.GetInt32(2) != 0), ("$u", r.UserId), ("$b", (int)ask.MessageType)));
        return reply;
    }

    private static Msg_S2C Delete(StandInState state, GateRequest r)
    {
        if (r.Message.RequestDeleteMessage is not { } ask) return GateReplies.Failure(r.Id);
        var changed = state.Execute("UPDATE mailbox SET deleted = 1 WHERE id = $id AND user_id = $u AND box = $b AND deleted = 0;",
            ("$id", ask.Ids), ("$u", r.UserId), ("$b", (int)ask.MessageType));
        return changed > 0 ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C Detail(StandInState state, GateRequest r)
    {
        if (r.Message.RequestMessageDetail is not { } ask || Find(state, r.UserId!.Value, ask.Id, ask.MessageType) is not { } message) return GateReplies.Failure(r.Id);
        state.Execute("UPDATE mailbox SET is_read = 1 WHERE id = $id;", ("$id", ask.Id));
        message.IsRead = true;
        var reply = GateReplies.Success(r.Id);
        reply.RequestMessageDetail = new RequestMessageDetail_S2C { MessageType = ask.MessageType, MessageNature = message };
        return reply;
    }

    private static Msg_S2C Unread(StandInState state, GateRequest r)
    {
        if (r.Message.RequestUnReadMessageCount is not { } ask) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestUnReadMessageCount = new RequestUnReadMessageCount_S2C
        {
            Count = (long)state.Scalar("SELECT COUNT(*) FROM mailbox WHERE user_id = $u AND box = $b AND deleted = 0 AND is_read = 0;", ("$u", r.UserId), ("$b", (int)ask.MessageType))!,
        };
        return reply;
    }

    private static Msg_S2C MarkRead(StandInState state, GateRequest r)
    {
        if (r.Message.RequestUnReadMessageState is not { } ask) return GateReplies.Failure(r.Id);
        var changed = state.Execute("UPDATE mailbox SET is_read = 1 WHERE id = $id AND user_id = $u AND box = $b AND deleted = 0;",
            ("$id", ask.Ids), ("$u", r.UserId), ("$b", (int)ask.MessageType));
        return changed > 0 ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C Feedback(StandInServer server, GateRequest r)
    {
        if (r.Message.ReportFeedback is not { } report || report.Content.Trim().Length == 0) return GateReplies.Failure(r.Id);
        server.State.Execute("INSERT INTO feedbacks (user_id, content, img_urls, phone, feedback_type, remote_address, created_ms) VALUES ($u, $c, $img, $ph, $t, $remote, $ms);",
            ("$u", r.UserId), ("$c", report.Content), ("$img", string.Join('\n', report.ImgUrls.Where(u => u.Length > 0 && !u.Contains('\n')))), ("$ph", report.Phone),
            ("$t", (int)report.FeedbackType), ("$remote", r.RemoteAddress), ("$ms", server.Days.NowMs));
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Replies(StandInState state, GateRequest r)
    {
        if (r.Message.RequestFeedbackReplyList is not { } ask) return GateReplies.Failure(r.Id);
        var rows = Math.Clamp(ask.Rows, 1, MaxRows);
        var offset = (Math.Max(ask.Page, 1) - 1) * rows;
        var reply = GateReplies.Success(r.Id);
        var list = reply.RequestFeedbackReplyList = new RequestFeedbackReplyList_S2C { C2S = ask.Clone() };
        var page = state.Query("SELECT r.feedback_id, r.reply_id, f.content, r.content, r.is_read, r.reply_ms FROM feedback_replies r JOIN feedbacks f ON f.id = r.feedback_id "
            + "WHERE f.user_id = $u ORDER BY r.reply_ms DESC, r.reply_id DESC LIMIT $limit OFFSET $offset;",
            x => new FeedbackReply { FeedbackId = x.GetInt64(0), ReplyId = x.GetInt64(1), FeedbackTitle = x.GetString(2), Content = x.GetString(3), IsRead = x.GetInt32(4) != 0, ReplyTime = x.GetInt64(5) },
            ("$u", r.UserId), ("$limit", rows), ("$offset", offset));
        list.Replies.AddRange(page);
        list.Count = Convert.ToInt32(state.Scalar("SELECT COUNT(*) FROM feedback_replies r JOIN feedbacks f ON f.id = r.feedback_id WHERE f.user_id = $u;", ("$u", r.UserId)),
            System.Globalization.CultureInfo.InvariantCulture);
        foreach (var seen in page.Where(p => !p.IsRead)) state.Execute("UPDATE feedback_replies SET is_read = 1 WHERE reply_id = $r;", ("$r", seen.ReplyId));
        return reply;
    }
}
