using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One invitation a banner shows: a message or a call, who sent it and the call's room.</summary>
public sealed class RoomInvityData
{
    public IMMessageTypeEnum type;
    public string roomName = "";
    public string avatar = "";
    public string nickName = "";
    public string title = "";
    public string content = "";
    public string accId = "";
    public long uId;
}
