/*
 * Answers the message box and feedback requests that arrive through the server's gate. Register
 * binds each request id to a handler for logged-in callers. Apart from read-all, a handler takes
 * its own payload out of the message, fails when that is absent, and otherwise passes the caller's
 * id to the inbox store and shapes the result into a reply under the request's id. No state is
 * held here, and the handlers run synchronously, so WorriesHandlers.Done wraps their replies for
 * the gate.
 */
using Protocol;

namespace Lumo.StandIn;

/// <summary>The user's message box (list, detail, delete, unread count, read all) and feedback with its replies.</summary>
internal static class InboxHandlers
{
    /// <summary>
    /// Upper bound on the feedback replies one page can ask for; Replies clamps to it.
    /// </summary>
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
        // No payload is read, so the call covers the caller's messages without a type filter and
        // answers success even if nothing was unread. UserId!.Value here and below relies on
        // GateAccess.LoggedIn, since Value throws on null.
        gate.Handle(ProtoId.ReportReadAllMessage, GateAccess.LoggedIn, r =>
        {
            state.Inbox.MarkAllRead(r.UserId!.Value);
            return WorriesHandlers.Done(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.ReportFeedback, GateAccess.LoggedIn, r => WorriesHandlers.Done(Feedback(server, r)));
        gate.Handle(ProtoId.RequestFeedbackReplyList, GateAccess.LoggedIn, r => WorriesHandlers.Done(Replies(state, r)));
    }

    private static Msg_S2C List(StandInState state, GateRequest r)
    {
        if (r.Message.RequestMessageList is not { } ask) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        reply.RequestMessageList = new RequestMessageList_S2C { MessageType = ask.MessageType };
        reply.RequestMessageList.MessageNature.AddRange(state.Inbox.Messages(r.UserId!.Value, ask.MessageType));
        return reply;
    }

    private static Msg_S2C Delete(StandInState state, GateRequest r)
    {
        if (r.Message.RequestDeleteMessage is not { } ask) return GateReplies.Failure(r.Id);
        // The store's false becomes a failure reply. The caller's id goes along with the ids, so
        // the store can tell whose messages are meant.
        return state.Inbox.DeleteMessage(r.UserId!.Value, ask.Ids, ask.MessageType) ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C Detail(StandInState state, GateRequest r)
    {
        // The payload test comes first, so ask is set before the lookup uses it. A message the
        // store does not find for this user and type ends here, before anything is marked read.
        if (r.Message.RequestMessageDetail is not { } ask || state.Inbox.FindMessage(r.UserId!.Value, ask.Id, ask.MessageType) is not { } message) return GateReplies.Failure(r.Id);
        state.Inbox.MarkMessageRead(r.UserId.Value, ask.Id, ask.MessageType);
        // The message was fetched before the store marked it, so the flag is set on this object
        // too; the reply then shows it as read either way.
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
            Count = state.Inbox.UnreadCount(r.UserId!.Value, ask.MessageType),
        };
        return reply;
    }

    private static Msg_S2C MarkRead(StandInState state, GateRequest r)
    {
        if (r.Message.RequestUnReadMessageState is not { } ask) return GateReplies.Failure(r.Id);
        // Here the store's result decides the reply, whereas Detail marks its message and ignores
        // that result.
        return state.Inbox.MarkMessageRead(r.UserId!.Value, ask.Ids, ask.MessageType) ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    private static Msg_S2C Feedback(StandInServer server, GateRequest r)
    {
        // Trim only serves the blank test: "  " is refused, but accepted text is stored with its
        // spaces as sent.
        if (r.Message.ReportFeedback is not { } report || report.Content.Trim().Length == 0) return GateReplies.Failure(r.Id);
        server.State.Inbox.AddFeedback(r.UserId!.Value, report.Content, report.ImgUrls, report.Phone, report.FeedbackType, r.RemoteAddress, server.Days.NowMs);
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Replies(StandInState state, GateRequest r)
    {
        if (r.Message.RequestFeedbackReplyList is not { } ask) return GateReplies.Failure(r.Id);
        var rows = Math.Clamp(ask.Rows, 1, MaxRows);
        // Pages count from 1 and a lower number means the first: page 3 of 20 rows skips 40, page
        // 0 skips none. It uses the clamped rows, so a request for 500 rows steps by 100.
        var offset = (Math.Max(ask.Page, 1) - 1) * rows;
        var reply = GateReplies.Success(r.Id);
        // The reply carries a copy of the request, so the client sees the page and rows it asked
        // for, not the clamped values used for the query.
        var list = reply.RequestFeedbackReplyList = new RequestFeedbackReplyList_S2C { C2S = ask.Clone() };
        var (page, count) = state.Inbox.TakeFeedbackReplies(r.UserId!.Value, rows, offset);
        list.Replies.AddRange(page);
        list.Count = count;
        return reply;
    }
}
