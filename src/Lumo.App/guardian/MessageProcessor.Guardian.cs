using System.Globalization;
using Protocol;

namespace Lumo.App.Net;

// A guardian's ratings, order list and order detail; a chat's order state, order statuses and the service start.
public sealed partial class MessageProcessor
{
    /// <summary>One page of a guardian's ratings: the list alone.</summary>
    public void RequestGuardianOrderFeedbackList(long guardianId, int page, int pageCount, Action<List<GuardianOrderFeedback>>? action, Action? failedAction)
    {
        if (HotFixFor(5) is { } hf) { InvokeHotFix(hf, [guardianId, page, pageCount, action, failedAction]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestGuardianOrderFeedbackList,
            RequestGuardianOrderFeedbackList = new RequestGuardianOrderFeedbackList_C2S { GuardianId = guardianId, Page = page, PageCount = pageCount },
        };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestGuardianOrderFeedbackList, list => action?.Invoke(list.Feedbacks.ToList()), failedAction));
    }

    /// <summary>One page of the current guardian's orders of a month, sent as "2024-03".</summary>
    public void RequestGuardianOrderList(int year, int month, int page, int pageCount, Action<RequestGuardianOrderList_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(6) is { } hf) { InvokeHotFix(hf, [year, month, page, pageCount, action, failedAction]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestGuardianOrderList,
            RequestGuardianOrderList = new RequestGuardianOrderList_C2S
            {
                YyyyMM = string.Format(CultureInfo.InvariantCulture, "{0}-{1:00}", year, month), Page = page, PageCount = pageCount,
            },
        };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestGuardianOrderList, action, failedAction));
    }

    public void RequestGuardianOrderDetail(long orderId, Action<RequestGuardianOrderDetail_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [orderId, action, failedAction]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestGuardianOrderDetail, RequestGuardianOrderDetail = new RequestGuardianOrderDetail_C2S { OrderId = orderId } };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestGuardianOrderDetail, action, failedAction));
    }
    /// <summary>The order and service state of the chat with a peer (10151).</summary>
    public void RequestGuardianChatInfo(long uid, bool isGuardian, Action<RequestGuardianChatInfo_S2C>? action, Action? failedAction = null)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [uid, isGuardian, action, failedAction]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestGuardianChatInfo, RequestGuardianChatInfo = new RequestGuardianChatInfo_C2S { Uid = uid, IsGuardian = isGuardian } };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestGuardianChatInfo, action, failedAction));
    }

    /// <summary>The statuses of order messages by client message id (10181).</summary>
    public void RequestGuardianOrderStatus(List<string> messageIds, Action<RequestGuardianOrderStatus_S2C>? action, Action? failedAction = null)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [messageIds, action, failedAction]); return; }
        var ask = new RequestGuardianOrderStatus_C2S();
        ask.MessageIds.AddRange(messageIds);
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestGuardianOrderStatus, RequestGuardianOrderStatus = ask }, reply => Payload(reply, reply.RequestGuardianOrderStatus, action, failedAction));
    }

    /// <summary>Starts the service of a paid order (10173); the action gets the server's service id.</summary>
    public void RequestStartService(long orderId, string param, Action<long>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [orderId, param, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestStartService, RequestStartService = new RequestStartService_C2S { OrderId = orderId, Param = param ?? "" } };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestStartService, a => action?.Invoke(a.ServiceId), null));
    }

    /// <summary>Ends a running service (10178); the action gets whether the server took it.</summary>
    public void RequestFinishService(long serviceId, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [serviceId, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestFinishService, RequestFinishService = new RequestFinishService_C2S { ServiceId = serviceId } };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>Rates a finished service (10153); the action gets whether the server took it.</summary>
    public void ReportGuardianOrderFeedback(long guardianId, long orderId, int star, string content, Action<bool>? action)
    {
        if (HotFixFor(5) is { } hf) { InvokeHotFix(hf, [guardianId, orderId, star, content, action]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.ReportGuardianOrderFeedback,
            ReportGuardianOrderFeedback = new ReportGuardianOrderFeedback_C2S { GuardianId = guardianId, OrderId = orderId, Star = star, Content = content ?? "" },
        };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>The online status of a user or guardian (10190); a failed reply reaches no one.</summary>
    public void RequestUserOnlineStatus(long uid, bool isGuardian, Action<RequestUserOnlineStatus_S2C>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [uid, isGuardian, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestUserOnlineStatus, RequestUserOnlineStatus = new RequestUserOnlineStatus_C2S { UId = uid, IsGuardian = isGuardian } };
        SendHttpRequest(msg, reply => Payload(reply, reply.RequestUserOnlineStatus, action, null));
    }
}
