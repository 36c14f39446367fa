using Lumo.App.Core;

namespace Lumo.App.Guardian;

// The voice call as far as the chat page starts it.
public sealed partial class GrdChatManager
{
    /// <summary>The minimised call, while one is.</summary>
    public CallSmallVideo? callsmallnode;

    /// <summary>The call last asked for from a chat page: room, peer id, name and avatar.</summary>
    public (string room, long uid, string name, string avatar)? requestedCall;

    /// <summary>
    /// Asks for a voice call with the peer in the named room. The room is kept for the call's record;
    /// the call screen that rings and connects is not part of this build, so nothing opens yet.
    /// </summary>
    public void OpenCallNode(string room, long uid, string name, string avatar)
    {
        if (HotFix([room, uid, name, avatar])) return;
        roomName = room ?? "";
        requestedCall = (roomName, uid, name ?? "", avatar ?? "");
        LogUtils.Log("语音通话房间：" + roomName, true);
    }
}
