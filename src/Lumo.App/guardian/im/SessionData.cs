using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One recent conversation.</summary>
public sealed class SessionData
{
    /// <summary>The peer's record, filled from the peer's name card.</summary>
    public UserSimpleData? SimpleData;
    /// <summary>The peer's IM account.</summary>
    public string Id = "";
    public long TimeTag;
    public NIMMessageType MsgType;
    public string MessageCont = "";
    public int UnReadCount;
    public NIMMsgLogStatus Status;
    /// <summary>The peer's name card as it came.</summary>
    public NIMUserNameCard? Card;
}
