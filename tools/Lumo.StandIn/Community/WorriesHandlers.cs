/*
 * Turns the worry community's gate requests into calls on the worry store and the outcomes into
 * replies. Register binds each request id to a handler for logged-in callers, and the acting user
 * is taken from the gate's request, not from the payload. Handlers check only the shape of a
 * request, such as a missing payload, blank text or a page out of range; for the rest, a false
 * from the store becomes a failure reply.
 */
using Protocol;

namespace Lumo.StandIn;

/// <summary>The worry community's requests; the rules are the worry store's.</summary>
internal static class WorriesHandlers
{
    /// <summary>
    /// Upper bound on the rows of one list page; the request's PageCount is a page size, not a
    /// number of pages.
    /// </summary>
    public const int MaxPageCount = 100;

    public static void Register(StandInServer server)
    {
        // Handlers that need the clock take the server, because they pass server.Days.NowMs to the
        // store at each call. The others take the state object captured here once, at
        // registration.
        var gate = server.Gate;
        var state = server.State;
        gate.Handle(ProtoId.RequestWorriesList, GateAccess.LoggedIn, r => Done(List(state, r)));
        gate.Handle(ProtoId.RequestProblemPut, GateAccess.LoggedIn, r => Done(Put(server, r)));
        gate.Handle(ProtoId.RequestMyWorriesPA, GateAccess.LoggedIn, r => Done(Mine(state, r)));
        gate.Handle(ProtoId.RequestProblemDelete, GateAccess.LoggedIn, r => Done(Delete(state, r)));
        gate.Handle(ProtoId.RequestAccuseProblem, GateAccess.LoggedIn, r => Done(Accuse(server, r)));
        gate.Handle(ProtoId.RequestWorriesOperate, GateAccess.LoggedIn, r => Done(Operate(server, r)));
        gate.Handle(ProtoId.RequestAnswerPut, GateAccess.LoggedIn, r => Done(Answer(server, r)));
        gate.Handle(ProtoId.RequestUserReadProblem, GateAccess.LoggedIn, r => Done(Read(state, r)));
        gate.Handle(ProtoId.RequestResetProblemStatus, GateAccess.LoggedIn, r => Done(Reset(state, r)));
        gate.Handle(ProtoId.RequestCreateProblemReply, GateAccess.LoggedIn, r => Done(Reply(server, r)));
        gate.Handle(ProtoId.ReportEditWorriesType, GateAccess.LoggedIn, r => Done(EditTabs(state, r)));
        gate.Handle(ProtoId.RequestWorriesTypeStatusList, GateAccess.LoggedIn, r => Done(HiddenTabs(state, r)));
    }

    /// <summary>
    /// Wraps a finished reply in a completed ValueTask, the form these synchronous handlers give
    /// the gate; InboxHandlers uses it as well.
    /// </summary>
    internal static ValueTask<Msg_S2C> Done(Msg_S2C reply) => ValueTask.FromResult(reply);

    private static Msg_S2C List(StandInState state, GateRequest r)
    {
        if (r.Message.RequestWorriesList is not { } ask) return GateReplies.Failure(r.Id);
        // A size of 0 or less becomes 1 and 250 becomes 100, so the offset below is computed from
        // a positive, bounded size. With size 20, page 3 starts at offset 40, and page 0 or a
        // negative page starts at 0 like page 1.
        var size = Math.Clamp(ask.PageCount, 1, MaxPageCount);
        var offset = (Math.Max(ask.Page, 1) - 1) * size;
        var reply = GateReplies.Success(r.Id);
        reply.RequestWorriesList = new RequestWorriesList_S2C { WorriesType = ask.WorriesType };
        reply.RequestWorriesList.WorriesProblem.AddRange(state.Worries.Page(r.UserId!.Value, ask.WorriesType, ask.Topic, size, offset));
        return reply;
    }

    private static Msg_S2C Put(StandInServer server, GateRequest r)
    {
        // The payload test must stay first, as the others read put. All and Hot can be listed but
        // not posted to. IsDefined is needed because a protobuf enum field can carry a number that
        // has no name. Trim is only for the blank test; title and content are published as sent.
        if (r.Message.RequestProblemPut is not { } put || put.Title.Trim().Length == 0 || put.Content.Trim().Length == 0
            || put.WorriesType is WorriesType.All or WorriesType.Hot || !Enum.IsDefined(put.WorriesType))
            return GateReplies.Failure(r.Id);
        server.State.Worries.Publish(r.UserId!.Value, put.WorriesType, put.Title, put.Content, put.Topic, put.IsAnonymity, put.PublicAnswer, server.Days.NowMs);
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C Mine(StandInState state, GateRequest r)
    {
        if (r.Message.RequestMyWorriesPA is not { } ask) return GateReplies.Failure(r.Id);
        var me = r.UserId!.Value;
        var reply = GateReplies.Success(r.Id);
        // mine is the same object the reply holds, so filling it fills the reply. Only the list of
        // the requested kind is filled and the others stay empty; an unknown kind drops this reply
        // for a failure.
        var mine = reply.RequestMyWorriesPA = new RequestMyWorriesPA_S2C();
        switch (ask.MyQAType)
        {
            case MyQAType.Problem:
                mine.Problems.AddRange(state.Worries.ProblemsOf(me));
                break;
            case MyQAType.Answer:
                mine.Answers.AddRange(state.Worries.AnsweredBy(me));
                break;
            case MyQAType.Interaction:
                mine.Interactions.AddRange(state.Worries.Interactions(me));
                break;
            default:
                return GateReplies.Failure(r.Id);
        }
        return reply;
    }

    /// <summary>
    /// The store is called only when the payload is present, and it receives the caller's id beside
    /// the problem id. Its false gives a failure without saying why.
    /// </summary>
    private static Msg_S2C Delete(StandInState state, GateRequest r) =>
        r.Message.RequestProblemDelete is { } ask && state.Worries.Delete(ask.ProblemId, r.UserId!.Value) ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);

    /// <summary>
    /// Two addresses reach the store: the one the client states in its payload and the one the gate
    /// recorded for the request.
    /// </summary>
    private static Msg_S2C Accuse(StandInServer server, GateRequest r) =>
        r.Message.RequestAccuseProblem is { } ask
        && server.State.Worries.Report(ask.ProblemId, r.UserId!.Value, ask.AccuseContent, ask.IpAddress, r.RemoteAddress, server.Days.NowMs)
            ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);

    private static Msg_S2C Operate(StandInServer server, GateRequest r)
    {
        if (r.Message.RequestWorriesOperate is not { } ask) return GateReplies.Failure(r.Id);
        var worries = server.State.Worries;
        var me = r.UserId!.Value;
        // OperateId is handed on as it is, and the interaction type picks the store method that
        // interprets it. Any other type yields false, so it fails without touching the store.
        var done = ask.InteractType switch
        {
            InteractType.InteractHug => worries.Hug(ask.OperateId, me, server.Days.NowMs),
            InteractType.InteractThank => worries.Thank(ask.OperateId, me, server.Days.NowMs),
            _ => false,
        };
        return done ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);
    }

    /// <summary>
    /// An answer of only spaces is refused before the store is asked; the store then decides by its
    /// result whether this problem takes the answer.
    /// </summary>
    private static Msg_S2C Answer(StandInServer server, GateRequest r) =>
        r.Message.RequestAnswerPut is { } ask && ask.Content.Trim().Length > 0
        && server.State.Worries.Answer(ask.ProblemId, r.UserId!.Value, ask.Content, server.Days.NowMs)
            ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);

    private static Msg_S2C Read(StandInState state, GateRequest r)
    {
        if (r.Message.RequestUserReadProblem is not { } ask) return GateReplies.Failure(r.Id);
        var reply = GateReplies.Success(r.Id);
        // The store's result is the whole payload of the reply, and success is answered with no
        // further check of the problem id here.
        reply.RequestUserReadProblem = state.Worries.Read(ask.ProblemId, r.UserId!.Value);
        return reply;
    }

    /// <summary>
    /// Both switches go to the store in one call, so a client that means to change one has to send
    /// the other's value too.
    /// </summary>
    private static Msg_S2C Reset(StandInState state, GateRequest r) =>
        r.Message.RequestResetProblemStatus is { } ask && state.Worries.SetSwitches(ask.ProblemId, r.UserId!.Value, ask.IsAnonymity, ask.PublicAnswer)
            ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);

    /// <summary>
    /// Only the text is checked here. The problem, answer and addressee ids go to the store as
    /// sent, and its result decides between success and failure.
    /// </summary>
    private static Msg_S2C Reply(StandInServer server, GateRequest r) =>
        r.Message.RequestCreateProblemReply is { } ask && ask.Content.Trim().Length > 0
        && server.State.Worries.Reply(ask.ProblemId, ask.AnswerId, ask.ToId, ask.ToUserId, r.UserId!.Value, ask.Content, server.Days.NowMs)
            ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id);

    private static Msg_S2C EditTabs(StandInState state, GateRequest r)
    {
        if (r.Message.ReportEditWorriesType is not { } ask) return GateReplies.Failure(r.Id);
        // The store returns nothing that is checked, so any request with a payload succeeds.
        // HiddenTabs reads the stored tags back.
        state.Worries.HideTabs(r.UserId!.Value, ask.HideTags);
        return GateReplies.Success(r.Id);
    }

    private static Msg_S2C HiddenTabs(StandInState state, GateRequest r)
    {
        // Needs no payload, as the caller's id is the only input; a user with no hidden tabs gets
        // success with an empty list.
        var reply = GateReplies.Success(r.Id);
        reply.RequestWorriesTypeStatusList = new RequestWorriesTypeStatusList_S2C();
        reply.RequestWorriesTypeStatusList.HideTags.AddRange(state.Worries.HiddenTabs(r.UserId!.Value));
        return reply;
    }
}
