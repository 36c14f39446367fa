using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// The chat page with one peer, as far as the hub reaches into it: the peer it shows, its message
/// list, the row of the message sent last, a peer queued while it was open, the order prompt and
/// the picture viewer. It is destroyed after its exit transition and opens the queued peer's chat.
/// </summary>
public sealed class GuardianChatNode : Node
{
    public Text? title;
    /// <summary>The message list; the hub appends sent messages and tips to it.</summary>
    public ChatScroll? chatScroll;
    /// <summary>The row of the message sent last: the only row a send result updates.</summary>
    public GuardianChatItem? nowSendItem;
    /// <summary>A peer queued by the hub while this page was open; opened after it has gone.</summary>
    public UserSimpleData? nextUserSimpleData;
    public ChatOrderTipWindow? chatOrderTipWindow;
    public LumoAIOptionSeeHDImg? seeHDImg;
    /// <summary>The peer this page shows.</summary>
    public UserSimpleData? userSimpleData;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        chatScroll ??= new ChatScroll();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var hub = GrdChatManager.Instance;
        userSimpleData = hub.userSimpleData;
        nextUserSimpleData = null;
        if (title) title!.text = userSimpleData?.UserName ?? "";
        chatScroll?.Show(hub.scrollMessages);
    }

    public override void Close()
    {
        if (HotFix()) return;
        if (IsClosing) return;
        var hub = GrdChatManager.Instance;
        if (userSimpleData is { } peer)
            hub.chatNodeExistAction?.Invoke(new chatNodeExistData { uID = peer.Id, accID = peer.AccId, exist = false });
        if (ReferenceEquals(hub.chatnode, this)) hub.chatnode = null;
        hub.lastOrderMsg = null;
        hub.userSimpleData = null;
        if (hub.playingAudioPath.Length > 0) hub.StopPlayAudio();
        chatScroll?.Close();
        base.Close();
    }

    public override void ExitAnimationEndAction()
    {
        if (HotFix()) return;
        base.ExitAnimationEndAction();
        if (nextUserSimpleData is { } next)
        {
            nextUserSimpleData = null;
            GrdChatManager.Instance.OpenChatNode(next, null);
        }
    }

    /// <summary>Redraws every row (read marks after a receipt).</summary>
    public void RefreshAllRows() => chatScroll?.RefreshAllNodeData();
}
