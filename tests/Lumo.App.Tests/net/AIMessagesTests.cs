using Lumo.App.AIChat;
using Lumo.App.Net;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The AI companion's messages: records to the server and back, free conversation, the quota and the stream.</summary>
public sealed class AIMessagesTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public AIMessagesTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Builds a record whose event state varies with subSteps: the number of sub-steps is also used
    /// as the event's stepId, and isEnd is false only for exactly 2. A record with 0 sub-steps
    /// therefore has an empty list and isEnd true.
    /// </summary>
    private static LumoAICacheStepData Record(int scriptId, string date, int stepId, int subSteps)
    {
        var step = new LumoAIStepData
        {
            stepId = stepId, scriptId = scriptId, scriptName = "Script" + scriptId, createTime = (1_767_000_000_000L + stepId).ToString(System.Globalization.CultureInfo.InvariantCulture),
            addressorType = LumoAIChartItemType.USER, resultType = LumoAIResultType.Event, resultDes = "28", eventIds = "28", nextStepIds = "5",
            skip = -1, eventId = 28, nextId = 5, uiShowDes = "bubble" + stepId, uiShowDesId = "token",
        };
        step.eventStepData.stepId = subSteps;
        step.eventStepData.isEnd = subSteps != 2;
        for (var i = 0; i < subSteps; i++) step.eventStepData.stepDatas.Add(new Lumo.App.AIChat.LumoAIEventStepData { stepId = i + 1, scriptId = scriptId, uiShowDes = "sub" + i, createTime = "1" });
        return new LumoAICacheStepData { date = date, stepData = step };
    }

    /// <summary>The envelopes posted to the gate so far.</summary>
    private List<Msg_C2S> Posted() => standIn.Server.Journal.Envelopes();

    [Fact]
    public void RecordsGoOutInOrderWithTheirEventStatesAndComeBackTheSame()
    {
        using var s = new SocketScene(standIn);
        // The second record names another script and day: the report takes both from the first.
        List<LumoAICacheStepData> records = [Record(31, "2026-03-04", 1, 0), Record(99, "2026-01-01", 2, 2), Record(31, "2026-03-04", 3, 1)];
        // Zero means no answer yet, so the pump can stop on either outcome. Success increments
        // instead of assigning, so a success callback that ran twice before the check would show
        // as 2.
        var reported = 0;
        MessageProcessor.Instance.ReportLumoAIChartDatas(records, () => reported++, () => reported = -1);
        Assert.True(s.Pump(() => reported != 0));
        Assert.Equal(1, reported);

        // Single also proves that the three records travelled in one envelope and not in one
        // report apiece.
        var report = Posted().Single(m => m.ProtoId == ProtoId.ReportScript).ReportScript;
        Assert.Equal((31, "2026-03-04", 1), (report.ScriptId, report.Date, report.Time));
        Assert.Equal([1, 2, 3], report.DataList.Select(d => d.StepId));
        // A protobuf message field is null when it was not set. The first record has no sub-steps,
        // yet its event state must still be sent, with a count of 0.
        Assert.All(report.DataList, d => Assert.True(d.EventStepData is not null));
        Assert.Equal([0, 2, 1], report.DataList.Select(d => d.EventStepData.StepData.Count));

        RequestScript_S2C? answer = null;
        // Asks with the first record, whose script and day are the ones the report was filed
        // under. That is why the record built for script 99 and another day is among the three
        // returned.
        MessageProcessor.Instance.RequestLumoAIChartData(records[0], a => answer = a, () => { });
        Assert.True(s.Pump(() => answer is not null));
        // A returned step is converted together with the date of the request echoed in the answer,
        // so the second record comes back dated 2026-03-04 and not 2026-01-01.
        var back = answer!.DataList.Select(d => ScriptFlowConvert.ToCacheStepData(d, answer.C2S.Date)).ToList();
        Assert.Equal(3, back.Count);
        Assert.All(back, r => Assert.Equal("2026-03-04", r.date));
        var second = back[1].stepData;
        // The step's own scriptId 99 survives the trip even though the report was filed under 31.
        // The uiShowDesId does not: it was set to "token" and comes back empty.
        Assert.Equal((2, 99, "bubble2", LumoAIChartItemType.USER, LumoAIResultType.Event, 28, 5, ""),
            (second.stepId, second.scriptId, second.uiShowDes, second.addressorType, second.resultType, second.eventId, second.nextId, second.uiShowDesId));
        Assert.Equal(["sub0", "sub1"], second.eventStepData.stepDatas.Select(x => x.uiShowDes));
        // This record was built with two sub-steps, the one case in which Record sets isEnd to
        // false, so a value lost on the way and replaced by true would show here.
        Assert.False(second.eventStepData.isEnd);
    }

    [Fact]
    public void RatingsAndStopsAnswerTheirResult()
    {
        using var s = new SocketScene(standIn);
        // Null stands for unanswered, which keeps a false result distinct from a callback that has
        // not run.
        bool? rated = null, stopped = null;
        MessageProcessor.Instance.ReportScriptStar(new LumoAIScriptData { scriptId = 8 }, 4, "很好", r => rated = r);
        MessageProcessor.Instance.RequestStopOpenAISocket(123456, r => stopped = r);
        Assert.True(s.Pump(() => rated is not null && stopped is not null));
        Assert.True(rated);
        Assert.False(stopped); // no stream of that id runs
        Assert.Equal([(8, 4, "很好")], standIn.Server.State.AppData.ListScriptStars(SocketScene.User));
    }

    [Fact]
    public void FreeConversationCarriesTheCallersWholeHistoryAndTheQuotaComesBack()
    {
        using var s = new SocketScene(standIn);
        var used = standIn.Server.State.AppData.AiStatus(SocketScene.User).times;
        var history = Enumerable.Range(1, 6).Select(i => new AiMessageHistory { Question = "q" + i, Answer = "a" + i }).ToList();
        RequestOpenAI_S2C? answer = null;
        MessageProcessor.Instance.RequestOpenAI(history, "我压力好大", a => answer = a, _ => { });
        RequestAIChatStatus_S2C? status = null;
        Assert.True(s.Pump(() => answer is not null));
        // Sent only after the conversation was answered, so the status must already include it.
        // Issued together, the two could be handled in either order and the count would be
        // uncertain.
        MessageProcessor.Instance.RequestAIChatStatus(a => status = a, _ => { });
        Assert.True(s.Pump(() => status is not null));

        var sent = Posted().Single(m => m.ProtoId == ProtoId.RequestOpenAi).RequestOpenAI;
        // Six earlier rounds go in and the same six questions must go out in the same order, so
        // the client may neither trim nor reorder the history.
        Assert.Equal(history.Select(h => h.Question), sent.HistoryMsg.Select(h => h.Question));
        Assert.Equal("我压力好大", sent.Msg);
        Assert.Equal(AiResponder.Whole("我压力好大"), answer!.AiResult);
        var left = standIn.Server.State.AppData.AiQuotaOf(SocketScene.User).Left;
        Assert.Equal((used + 1, left), (answer.AiTimes, answer.AiLeftTimes));
        Assert.Equal((used + 1, left, 0L), (status!.AiTimes, status.AiLeftTimes, status.AiEndTime));
        Assert.NotNull(Posted().Single(m => m.ProtoId == ProtoId.RequestAiChatStatus).RequestAIChatStatus);
    }

    [Fact]
    public void WithoutNetworkTheConversationFailsWithTheNormalCode()
    {
        using var s = new SocketScene(standIn);
        // Must be set before the requests. The scene is never pumped afterwards, so the codes
        // asserted below have to be delivered during the calls themselves.
        s.Host.Runtime.Device.Reachability = NetworkReachability.None;
        ErrorCode? code = null, statusCode = null;
        MessageProcessor.Instance.RequestOpenAI([], "你好", _ => { }, c => code = c);
        MessageProcessor.Instance.RequestAIChatStatus(_ => { }, c => statusCode = c);
        Assert.Equal(ErrorCode.ErrorNormal, code);
        Assert.Equal(ErrorCode.ErrorNormal, statusCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEmptyStreamQuestionFailsAtOnceAndQueuesNothing(string? question)
    {
        using var s = new SocketScene(standIn);
        // Connecting first gives the test a client whose unsent queue can be inspected. The
        // refusal is therefore due to the empty text and not to a missing connection.
        var client = s.Connect();
        ErrorCode? code = null;
        MessageProcessor.Instance.RequestOpenAIForStream(question, _ => { }, c => code = c);

        Assert.Equal(ErrorCode.ErrorNormal, code);
        Assert.DoesNotContain(client.UnsentMessages(), m => m.ProtoId == ProtoId.RequestOpenAiSocket);
        // No listener may be left behind, since no answer would ever arrive to remove it.
        Assert.False(MessageEventPoolManager.commonMEs.ContainsKey(ProtoId.RequestOpenAiSocket));
        // The list is searched under its lock so that a line added under the same lock cannot
        // disturb the enumeration. Null concatenates as an empty string, so both data rows expect
        // the same text.
        lock (s.Gate.HostLines) Assert.Contains(s.Gate.HostLines, l => l.type == LogType.Error && l.text == "请勿发送空的消息：question:" + question);
    }

    [Fact]
    public void TheStreamedPiecesArriveInOrderAndTheLastOneEndsTheListener()
    {
        using var s = new SocketScene(standIn);
        s.Connect();
        const string question = "我最近总是失眠";
        var pieces = new List<RequestOpenAISocket_S2C>();
        MessageProcessor.Instance.RequestOpenAIForStream(question, pieces.Add, _ => Assert.Fail("no failure"));
        // FinishSend on the newest piece is the stop signal; the count is tested first because
        // pieces[^1] throws on an empty list.
        Assert.True(s.Pump(() => pieces.Count > 0 && pieces[^1].FinishSend));

        Assert.Equal(AiResponder.Answer(question), pieces.Select(p => p.Content));
        Assert.Equal(AiResponder.Whole(question), string.Concat(pieces.Select(p => p.Content)));
        // Guards the checks around it: with a single piece, order and a shared MsgId would hold
        // trivially.
        Assert.True(pieces.Count > 1);
        Assert.Single(pieces.Select(p => p.MsgId).Distinct());
        Assert.False(MessageEventPoolManager.commonMEs.ContainsKey(ProtoId.RequestOpenAiSocket));
        var sent = s.Server.Received.Single(e => e.Message.ProtoId == ProtoId.RequestOpenAiSocket).Message;
        Assert.Equal((question, s.Token), (sent.RequestOpenAISocket.Content, sent.Token));

        // A further piece reaches nobody.
        s.Server.Push(SocketScene.User, new Msg_S2C { ProtoId = ProtoId.RequestOpenAiSocket, Result = true });
        // Nothing is expected to happen, so there is no condition to pump for; a fixed number of
        // frames is run and the count compared afterwards.
        s.Host.StepFrames(5);
        Assert.Equal(AiResponder.Answer(question).Count, pieces.Count);
    }

    [Fact]
    public void AnEmptyPieceGoesOnAndAFailedOneEndsTheStreamWithItsCode()
    {
        using var s = new SocketScene(standIn);
        s.Connect();
        // The server stays silent by itself, so the pushes below are the only pieces and their
        // order is under the test's control.
        s.Server.Responder = _ => [];
        var pieces = new List<RequestOpenAISocket_S2C>();
        ErrorCode? failed = null;
        MessageProcessor.Instance.RequestOpenAIForStream("你好", pieces.Add, c => failed = c);
        // Waits until the question has reached the server, so the first push follows it as a real
        // answer would.
        Assert.True(s.Pump(() => s.Server.Received.Any(e => e.Message.ProtoId == ProtoId.RequestOpenAiSocket)));

        // A successful envelope without a stream payload. It is still handed on as a piece, filled
        // with MsgId -1, empty content and FinishSend false, and the listener stays registered.
        s.Server.Push(SocketScene.User, new Msg_S2C { ProtoId = ProtoId.RequestOpenAiSocket, Result = true });
        Assert.True(s.Pump(() => pieces.Count == 1));
        Assert.Equal((-1L, "", false), (pieces[0].MsgId, pieces[0].Content, pieces[0].FinishSend));
        Assert.True(MessageEventPoolManager.commonMEs.ContainsKey(ProtoId.RequestOpenAiSocket));

        // A failed envelope takes the other path: the error callback gets the envelope's code, the
        // listener is removed and the code is logged as an error.
        s.Server.Push(SocketScene.User, GateReplies.Failure(ProtoId.RequestOpenAiSocket, ErrorCode.ErrorChatTimes));
        Assert.True(s.Pump(() => failed is not null));
        Assert.Equal(ErrorCode.ErrorChatTimes, failed);
        Assert.False(MessageEventPoolManager.commonMEs.ContainsKey(ProtoId.RequestOpenAiSocket));
        lock (s.Gate.HostLines) Assert.Contains(s.Gate.HostLines, l => l.type == LogType.Error && l.text.Contains("报错啦：ERROR_CHAT_TIMES result:False", StringComparison.Ordinal));
    }
}
