using Protocol;

namespace Lumo.App.Net;

// The guardian list, the recommended users, the caller's waiting voice room and a room's end.
public sealed partial class MessageProcessor
{
    /// <summary>One page of the guardian list under a filter (10149).</summary>
    public void RequestGuardianList(RequestGuardianList_C2S ask, Action<RequestGuardianList_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [ask, action, failedAction]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestGuardianList, RequestGuardianList = ask },
            reply => Payload(reply, reply.RequestGuardianList, action, failedAction));
    }

    /// <summary>The users a guardian may greet (10161).</summary>
    public void RequestRecommendedUserList(Action<RequestRecommendedUserList_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, failedAction]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestRecommendedUserList, RequestRecommendedUserList = new RequestRecommendedUserList_C2S() },
            reply => Payload(reply, reply.RequestRecommendedUserList, action, failedAction));
    }

    /// <summary>Whether a voice room waits for the current user (10185).</summary>
    public void RequestInVoiceRoom(Action<RequestInVoiceRoom_S2C>? action, Action? failedAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, failedAction]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestInVoiceRoom, RequestInVoiceRoom = new RequestInVoiceRoom_C2S() },
            reply => Payload(reply, reply.RequestInVoiceRoom, action, failedAction));
    }

    /// <summary>Ends a voice room with a reason (10188); the reply is not awaited.</summary>
    public void RequestFinishVoiceRoom(string roomName, IMVoiceRoomFinishTypeEnum reason)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [roomName, reason]); return; }
        SendHttpRequest(new Msg_C2S
        {
            ProtoId = ProtoId.RequestFinishVoiceRoom,
            RequestFinishVoiceRoom = new RequestFinishVoiceRoom_C2S { RoomName = roomName ?? "", Reason = reason },
        });
    }
}
