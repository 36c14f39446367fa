using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Guardian;

// Opening a voice call and ending a room left ringing.
public sealed partial class GrdChatManager
{
    /// <summary>The open call page, while one is.</summary>
    public AudioVideoCallNode? callnode;

    /// <summary>The minimised call, while one is.</summary>
    public CallSmallVideo? callsmallnode;

    /// <summary>The call last asked for: room, peer id, name and avatar.</summary>
    public (string room, long uid, string name, string avatar)? requestedCall;

    /// <summary>
    /// Opens the call page for a room named caller "_" callee "_" type "_" order. A name of another
    /// shape reaches no page: the server could not tell who calls whom.
    /// </summary>
    public void OpenCallNode(string room, long uid, string name, string avatar)
    {
        if (HotFix([room, uid, name, avatar])) return;
        var parts = (room ?? "").Split('_');
        if (parts.Length != 4)
        {
            LogUtils.LogError("语音通话房间名无效：" + room);
            return;
        }
        roomName = room!;
        requestedCall = (roomName, uid, name ?? "", avatar ?? "");
        LogUtils.Log("语音通话房间：" + roomName, true);
        if (isGuardian)
        {
            orderUserAccId = parts[0];
            orderUserId = uid;
        }
        callOtherAccId = isGuardian ? parts[0] : parts[1];
        void Open()
        {
            var page = NodeManager.OpenNode<AudioVideoCallNode>(false, NodeManager.DefaultNodeDirectoryPath);
            if (page is null) return;
            callnode = page;
            page.JoinRoom(room!);
            page.SetUI(name ?? "", avatar ?? "", uid);
        }
        if (orderId == "") RequestGuardianChatInfo(uid, _ => Open());
        else Open();
    }

    /// <summary>A room left open before the app started: the engine lets go of it and the server hears it went unanswered.</summary>
    public void DestoryAudioRoom(string room)
    {
        if (HotFix([room])) return;
        if (NIMManager.instance is not { } nim || !nim.InitRtcEngine()) return;
        nim.DestoryChannel(room);
        nim.ReleaseSDK();
        GuardianManager.Instance.RequestFinishVoiceRoom(room, IMVoiceRoomFinishTypeEnum.ImvrfUnConnectTimeOut);
    }

    /// <summary>The user's side of a live call.</summary>
    internal bool IsUserLive(int callType) => !isGuardian && callType == 1;
}
