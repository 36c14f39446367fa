using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

// The AI companion's traffic: chat records of a script and day, ratings, free conversation, the
// quota, and the streamed conversation turn that answers over the socket. The gate wrappers each get
// their own answer; the stream keeps the common listener of 10141 across its pieces.
public sealed partial class MessageProcessor
{
    /// <summary>Reports one script's records (10061): script and day from the first record, time 1.</summary>
    public void ReportLumoAIChartDatas(List<LumoAICacheStepData> records, Action? action, Action? failedAction)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [records, action, failedAction]); return; }
        ArgumentNullException.ThrowIfNull(records);
        if (records.Count == 0)
        {
            // Nothing names the script or the day: nothing to report.
            failedAction?.Invoke();
            return;
        }
        var report = new ReportScript_C2S { ScriptId = records[0].stepData.scriptId, Date = records[0].date ?? "", Time = 1 };
        foreach (var r in records) report.DataList.Add(ScriptFlowConvert.ToFlowData(r.stepData));
        var msg = new Msg_C2S { ProtoId = ProtoId.ReportScript, ReportScript = report };
        SendHttpRequest(msg, reply =>
        {
            if (reply.Result) action?.Invoke();
            else failedAction?.Invoke();
        });
    }

    /// <summary>Reports a list of one record (no caller in the app).</summary>
    public void ReportLumoAIChartData(LumoAICacheStepData record, Action? action, Action? failedAction)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [record, action, failedAction]); return; }
        ReportLumoAIChartDatas([record], action, failedAction);
    }

    /// <summary>Asks for the stored records (10062) of the record's script and day.</summary>
    public void RequestLumoAIChartData(LumoAICacheStepData record, Action<RequestScript_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [record, action, failedAction]); return; }
        ArgumentNullException.ThrowIfNull(record);
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestScript,
            RequestScript = new RequestScript_C2S { ScriptId = record.stepData.scriptId, Date = record.date ?? "" },
        };
        SendHttpRequest(msg, reply =>
        {
            if (reply.Result && reply.RequestScript is { } answer) action?.Invoke(answer);
            else failedAction?.Invoke();
        });
    }

    /// <summary>Reports the rating of a finished script (10121); <paramref name="action"/> gets the result.</summary>
    public void ReportScriptStar(LumoAIScriptData scriptData, int star, string content, Action<bool>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [scriptData, star, content, action]); return; }
        ArgumentNullException.ThrowIfNull(scriptData);
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.ReportScriptStar,
            ReportScriptStar = new ReportScriptStar_C2S { ScriptId = scriptData.scriptId, Star = star, Content = content ?? "" },
        };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>One turn of free conversation (10122); the history goes out as the caller's very list, oldest first.</summary>
    public void RequestOpenAI(List<AiMessageHistory> histories, string message, Action<RequestOpenAI_S2C>? action, Action<ErrorCode>? failedAction)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [histories, message, action, failedAction]); return; }
        var request = new RequestOpenAI_C2S { Msg = message ?? "" };
        if (histories is not null) request.HistoryMsg.AddRange(histories);
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestOpenAi, RequestOpenAI = request };
        SendHttpRequest(msg, reply =>
        {
            if (reply.Result && reply.RequestOpenAI is { } answer) action?.Invoke(answer);
            else failedAction?.Invoke(reply.ErrorCode);
        });
    }

    /// <summary>The AI conversation quota (10130); the payload member goes out present and empty.</summary>
    public void RequestAIChatStatus(Action<RequestAIChatStatus_S2C>? action, Action<ErrorCode>? failedAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, failedAction]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestAiChatStatus, RequestAIChatStatus = new RequestAIChatStatus_C2S() };
        SendHttpRequest(msg, reply =>
        {
            if (reply.Result && reply.RequestAIChatStatus is { } answer) action?.Invoke(answer);
            else failedAction?.Invoke(reply.ErrorCode);
        });
    }

    /// <summary>
    /// A conversation turn answered piece by piece over the socket (10141). The common listener stays
    /// across pieces; the piece with <c>finishSend</c> or an answer with result false removes it.
    /// </summary>
    public void RequestOpenAIForStream(string? question, Action<RequestOpenAISocket_S2C>? action, Action<ErrorCode>? failedAction)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [question, action, failedAction]); return; }
        var log = HostRuntime.Current.Log;
        if (string.IsNullOrEmpty(question))
        {
            log.Error("请勿发送空的消息：question:" + question);
            failedAction?.Invoke(ErrorCode.ErrorNormal);
            return;
        }
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestOpenAiSocket, reply =>
        {
            if (reply.Result)
            {
                var piece = reply.RequestOpenAISocket ?? new RequestOpenAISocket_S2C { MsgId = -1, Content = "", FinishSend = false };
                if (piece.FinishSend) MessageEventPoolManager.RemoveCommonListener(ProtoId.RequestOpenAiSocket);
                action?.Invoke(piece);
                return;
            }
            HostRuntime.Current.Log.Error(EnvelopeLog.Reply(reply) + "\n" + (reply.RequestOpenAISocket?.ToString() ?? "")
                + "\n报错啦：" + ProtoNames.Of(reply.ErrorCode) + " result:" + reply.Result);
            MessageEventPoolManager.RemoveCommonListener(ProtoId.RequestOpenAiSocket);
            failedAction?.Invoke(reply.ErrorCode);
        });
        log.Error("发送消息：content:[len " + question.Length + "]");
        SendSocketMessage(new Msg_C2S
        {
            ProtoId = ProtoId.RequestOpenAiSocket,
            RequestOpenAISocket = new RequestOpenAISocket_C2S { Content = question },
        });
    }

    /// <summary>Stops a streamed answer (10143); <paramref name="action"/> gets the result.</summary>
    public void RequestStopOpenAISocket(long msgId, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [msgId, action]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestStopOpenAiSocket,
            RequestStopOpenAISocket = new RequestStopOpenAISocket_C2S { MsgId = msgId },
        };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }
}
