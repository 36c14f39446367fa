using Lumo.App.IM;

namespace Lumo.App.Guardian;

/// <summary>
/// The chat page's message list as rows over the hub's message window, newest first. Drawing the
/// rows comes with the chat page; here a row keeps its message and the state it shows.
/// </summary>
public sealed class ChatScroll
{
    public readonly List<GuardianChatItem> items = new();

    /// <summary>Shows every loaded message (the range reaches the oldest), one row each.</summary>
    public void Show(ScrollData<NIMIMMessage> window)
    {
        ArgumentNullException.ThrowIfNull(window);
        items.Clear();
        while (window.GetEndData() is not null) { }
        foreach (var m in window.curDatas) items.Add(new GuardianChatItem(m));
    }

    /// <summary>Appends the row of a new message at the bottom (the newest end).</summary>
    public GuardianChatItem AddFirstItem(NIMIMMessage msg)
    {
        var item = new GuardianChatItem(msg);
        items.Insert(0, item);
        return item;
    }

    public void RefreshAllNodeData()
    {
        foreach (var i in items) i.Refresh();
    }

    public void Close() => items.Clear();
}

/// <summary>One row of the message list.</summary>
public sealed class GuardianChatItem
{
    public GuardianChatItem(NIMIMMessage message)
    {
        this.message = message;
        Refresh();
    }

    public readonly NIMIMMessage message;
    /// <summary>The peer has read it (its read mark).</summary>
    public bool isRead;
    /// <summary>The send failed (its retry button).</summary>
    public bool failed;

    public void Refresh() => isRead = message.LogStatus == NIMMsgLogStatus.Receipt;

    /// <summary>The send result: success shows the read mark's place, failure the retry button.</summary>
    public void SetState(bool ok) => failed = !ok;
}
