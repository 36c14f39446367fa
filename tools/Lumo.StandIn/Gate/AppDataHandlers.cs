/*
 * Registers gate handlers that turn a logged-in user's request into a call on the server's stores
 * and wrap the result in a reply. Map hands the lambdas to the GateRouter, whose Dispatch later
 * picks one by protocol id. Since they are registered as LoggedIn, Dispatch turns away a request
 * without a session user first, which is why the handlers can read UserId without a null check. A
 * bad or missing payload is in most cases answered with a failure reply before the store is
 * touched.
 */
using Google.Protobuf;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// Gate operations of the server clock (10046), the synced per-user store (10010, 10011) and the AI
/// companion (10061, 10062, 10121, 10122, 10130, 10143), answered from the server's state for the
/// user of the envelope's token.
/// </summary>
internal static class AppDataHandlers
{
    /// <summary>
    /// Compared with string.Length, so it counts UTF-16 units: an emoji outside the basic plane
    /// uses two of the 200.
    /// </summary>
    public const int MaxStarComment = 200;
    public const int MaxStar = 5;

    public static void Map(StandInServer server)
    {
        var gate = server.Gate;
        // The handlers capture this state object once, while the clock, the day and the socket are
        // read from the server on each request.
        var state = server.State;
        gate.Handle(ProtoId.RequestServerTime, GateAccess.LoggedIn, r =>
        {
            var reply = GateReplies.Success(r.Id);
            reply.RequestServerTime = new RequestServerTime_S2C { Time = server.Clock().ToUnixTimeMilliseconds() };
            return ValueTask.FromResult(reply);
        });
        gate.Handle(ProtoId.ReportServerSave, GateAccess.LoggedIn, r =>
        {
            // A missing payload becomes an empty list, which still passes through the check and
            // the save below.
            var pairs = r.Message.ReportServerSave?.Data.Select(d => (d.Key, d.Value)).ToList() ?? [];
            // A day's training list is the server's to check before anything of the save is kept.
            if (!TrainPlanHandlers.Accept(server, r.UserId!.Value, pairs)) return ValueTask.FromResult(GateReplies.Failure(r.Id, ErrorCode.ErrorParamError));
            // A game's record waits for its settlement report to decide it.
            GameSettleHandlers.Save(server, r.UserId!.Value, pairs);
            return ValueTask.FromResult(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.RequestServerSave, GateAccess.LoggedIn, r =>
        {
            var keys = r.Message.RequestServerSave?.Keys.ToList() ?? [];
            var reply = GateReplies.Success(r.Id);
            reply.RequestServerSave = new RequestServerSave_S2C();
            // What the store returns for the keys goes through Serve first, and only Serve's
            // output reaches the client.
            foreach (var (key, value) in TrainPlanHandlers.Serve(state, r.UserId!.Value, state.AppData.GetSaves(r.UserId!.Value, keys))) reply.RequestServerSave.Data.Add(new ServeSave { Key = key, Value = value });
            return ValueTask.FromResult(reply);
        });
        gate.Handle(ProtoId.ReportScript, GateAccess.LoggedIn, r =>
        {
            var report = r.Message.ReportScript;
            // HasScriptId tells an id that was sent as 0 from one that was not sent at all.
            if (report is null || !report.HasScriptId || !IsDay(report.Date)) return ValueTask.FromResult(GateReplies.Failure(r.Id));
            // Each record is kept as its whole serialised message beside three of its fields; the
            // RequestScript handler parses those bytes back, so both sides must keep the same
            // message type.
            state.AppData.PutScriptRecords(r.UserId!.Value, report.ScriptId, report.Date,
                report.DataList.Select(d => (d.StepId, d.CreateTime, d.AddressorType, d.ToByteArray())));
            return ValueTask.FromResult(GateReplies.Success(r.Id));
        });
        gate.Handle(ProtoId.RequestScript, GateAccess.LoggedIn, r =>
        {
            var ask = r.Message.RequestScript;
            if (ask is null || !ask.HasScriptId || !IsDay(ask.Date)) return ValueTask.FromResult(GateReplies.Failure(r.Id));
            var reply = GateReplies.Success(r.Id);
            reply.RequestScript = new RequestScript_S2C { C2S = ask.Clone() };
            foreach (var data in state.AppData.GetScriptRecords(r.UserId!.Value, ask.ScriptId, ask.Date)) reply.RequestScript.DataList.Add(ScriptFlowData.Parser.ParseFrom(data));
            return ValueTask.FromResult(reply);
        });
        gate.Handle(ProtoId.ReportScriptStar, GateAccess.LoggedIn, r =>
        {
            var star = r.Message.ReportScriptStar;
            // Both ends of the range pass: 0 and 5 stars are accepted, 6 is not. A null comment
            // counts as length 0.
            if (star is null || star.Star < 0 || star.Star > MaxStar || (star.Content ?? "").Length > MaxStarComment || GuardianUnits.HasBannedWord(star.Content))
                return ValueTask.FromResult(GateReplies.Failure(r.Id));
            // A script is rated once a day (the server's day), as the app offers it.
            var dayStart = new DateTimeOffset(server.Days.Today.ToDateTime(TimeOnly.MinValue), StandInDays.Zone).ToUnixTimeMilliseconds();
            var added = state.AppData.AddScriptStar(r.UserId!.Value, star.ScriptId, star.Star, star.Content ?? "", server.Days.NowMs, dayStart);
            return ValueTask.FromResult(added ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id));
        });
        gate.Handle(ProtoId.RequestOpenAi, GateAccess.LoggedIn, r =>
        {
            var ask = r.Message.RequestOpenAI;
            if (ask is null || string.IsNullOrEmpty(ask.Msg)) return ValueTask.FromResult(GateReplies.Failure(r.Id));
            // A null result means the turn was taken; otherwise the error code goes back to the
            // client. The empty-message check comes first so that such a request uses up no turn.
            if (state.AppData.TakeAiTurn(r.UserId!.Value, out AppDataStore.AiQuota status) is { } refused) return ValueTask.FromResult(GateReplies.Failure(r.Id, refused));
            var reply = GateReplies.Success(r.Id);
            reply.RequestOpenAI = new RequestOpenAI_S2C { AiResult = AiResponder.Whole(ask.Msg), AiTimes = status.Times, AiLeftTimes = status.Left, AiEndTime = status.EndMs };
            return ValueTask.FromResult(reply);
        });
        gate.Handle(ProtoId.RequestAiChatStatus, GateAccess.LoggedIn, r =>
        {
            // Reports the same three quota values as a chat reply, but without going through
            // TakeAiTurn.
            var q = state.AppData.AiQuotaOf(r.UserId!.Value);
            var reply = GateReplies.Success(r.Id);
            reply.RequestAIChatStatus = new RequestAIChatStatus_S2C { AiTimes = q.Times, AiLeftTimes = q.Left, AiEndTime = q.EndMs };
            return ValueTask.FromResult(reply);
        });
        gate.Handle(ProtoId.RequestStopOpenAiSocket, GateAccess.LoggedIn, r =>
        {
            var stop = r.Message.RequestStopOpenAISocket;
            // The user's id is passed along with the message id, and a false result is answered as
            // a failure.
            var stopped = stop is not null && server.Socket.StopStream(r.UserId!.Value, stop.MsgId);
            return ValueTask.FromResult(stopped ? GateReplies.Success(r.Id) : GateReplies.Failure(r.Id));
        });
    }

    /// <summary>
    /// Gives each day one accepted spelling, so a report and a later request name it alike:
    /// "2024-02-29" passes, "2024-2-29", "2023-02-29" and null do not. The invariant culture keeps
    /// the host's regional calendar out of it.
    /// </summary>
    private static bool IsDay(string? date) =>
        DateOnly.TryParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _);
}
