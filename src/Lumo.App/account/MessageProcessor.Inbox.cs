using Lumo.App.Core;
using Protocol;

namespace Lumo.App.Net;

// The user's message box and feedback. Each request with an answer brings its own listener, so two
// overlapping requests of one id each hear their own answer.
public sealed partial class MessageProcessor
{
    /// <summary>REQUEST_MESSAGE_LIST: success with the answer when it holds one, else failure.</summary>
    public void RequestMessageList(MessageType type, Action<RequestMessageList_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [type, success, failure]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestMessageList, RequestMessageList = new RequestMessageList_C2S { MessageType = type } };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestMessageList, success, failure));
    }

    /// <summary>REQUEST_DELETE_MESSAGE: true only when the server took it without an error code.</summary>
    public void RequestDeleteMessage(MessageNature data, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestDeleteMessage,
            RequestDeleteMessage = new RequestDeleteMessage_C2S { Ids = data.Id, MessageType = data.Type, SystemMessageType = data.MessageType },
        };
        SendHttpRequest(msg, reply => action?.Invoke(Strict(reply)));
    }

    /// <summary>REQUEST_MESSAGE_DETAIL: success with the answer when it holds one, else failure.</summary>
    public void RequestMessageDetail(MessageNature data, Action<RequestMessageDetail_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [data, success, failure]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestMessageDetail,
            RequestMessageDetail = new RequestMessageDetail_C2S { Id = data.Id, MessageType = data.Type, SystemMessageType = data.MessageType },
        };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestMessageDetail, success, failure));
    }

    /// <summary>REQUEST_UN_READ_MESSAGE_COUNT: the answer; a failure says nothing about the box, so no call.</summary>
    public void RequestUnReadMessageCount(MessageType type, Action<RequestUnReadMessageCount_S2C>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [type, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestUnReadMessageCount, RequestUnReadMessageCount = new RequestUnReadMessageCount_C2S { MessageType = type } };
        SendHttpRequest(msg, reply =>
        {
            if (reply.Result && reply.RequestUnReadMessageCount is { } count) action?.Invoke(count);
        });
    }

    /// <summary>The system messages of the box.</summary>
    public void RequestEmailList(Action<List<MessageNature>>? success, Action? failure)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [success, failure]); return; }
        RequestMessageList(MessageType.SystemMessage, list => success?.Invoke(list.MessageNature.ToList()), failure);
    }

    public void RequestDeleteEmail(MessageNature data, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        RequestDeleteMessage(data, action);
    }

    /// <summary>One message with its body, which replaces the listed copy.</summary>
    public void RequestEmailDetail(MessageNature data, Action<MessageNature>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [data, success, failure]); return; }
        RequestMessageDetail(data, detail =>
        {
            // A detail answer without its message says nothing about the message: a failure.
            if (detail.MessageNature is { } full) success?.Invoke(full);
            else failure?.Invoke();
        }, failure);
    }

    /// <summary>REPORT_READ_ALL_MESSAGE: the bare envelope; no one waits for its answer.</summary>
    public void ReprotAllEmailReaded()
    {
        if (HotFix()) return;
        SendMessage(ProtoId.ReportReadAllMessage);
    }

    /// <summary>REPORT_FEEDBACK: the callback gets the answer's result.</summary>
    public void ReportFeedback(string content, List<string>? imgUrls, string phone, FeedbackType feedbackType, Action<bool>? action)
    {
        if (HotFixFor(5) is { } hf) { InvokeHotFix(hf, [content, imgUrls, phone, feedbackType, action]); return; }
        var report = new ReportFeedback_C2S { Content = content ?? "", Phone = phone ?? "", FeedbackType = feedbackType };
        if (imgUrls is not null) report.ImgUrls.AddRange(imgUrls);
        var msg = new Msg_C2S { ProtoId = ProtoId.ReportFeedback, ReportFeedback = report };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>REQUEST_FEEDBACK_REPLY_LIST: the answer's payload whatever the result; null when it has none.</summary>
    public void RequestFeedbackReplyList(int page, int rows, Action<RequestFeedbackReplyList_S2C?>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [page, rows, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestFeedbackReplyList, RequestFeedbackReplyList = new RequestFeedbackReplyList_C2S { Page = page, Rows = rows } };
        SendHttpRequest(msg, reply => action?.Invoke(reply.RequestFeedbackReplyList));
    }

    // ---- the callback rules shared by the typed wrappers ----

    /// <summary>Success with the payload when the result is true and the payload is present, else failure.</summary>
    private static void Payload<T>(Msg_S2C reply, T? payload, Action<T>? success, Action? failure) where T : class
    {
        if (reply.Result && payload is not null) success?.Invoke(payload);
        else failure?.Invoke();
    }

    /// <summary>True only when the result is true and the error code is 1000.</summary>
    private static bool Strict(Msg_S2C reply) => reply.Result && reply.ErrorCode == ErrorCode.ErrorNormal;
}
