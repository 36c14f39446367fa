using System.Text;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>One reply as hot-fix modules pass it around; no screen makes or reads one.</summary>
public sealed class ReplyData
{
    public int problemId;
    public long toUserId;
    public long toReplyId;
    public long fromUserId;
    public long fromReplyId;
    public string fromReply = "";
}
