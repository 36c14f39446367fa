using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.Net;
using Protocol;

namespace Lumo.App.Guardian;

// What the chat page and its rows ask of the hub beyond sending: the peer's status, the pictures'
// addresses, a retry's removal and the guardian's own head.
public sealed partial class GrdChatManager
{
    /// <summary>A bubble is fetching the guardian's own avatar: the other rows wait for it.</summary>
    public bool grdHeadLoading;
    /// <summary>Own pictures decoded from their local files in this run (once per client message id).</summary>
    public int localPictureDecodes;

    /// <summary>Asks the peer's online status: the peer is of the role opposite the viewer's. A failed reply calls nothing.</summary>
    public void RequestUserOnlineStatus(long uid, Action<RequestUserOnlineStatus_S2C>? action)
    {
        if (HotFix([uid, action])) return;
        MessageProcessor.Instance.RequestUserOnlineStatus(uid, !isGuardian, action);
    }

    /// <summary>
    /// An address under the IM file service: only such pictures are fetched, so a message cannot make
    /// the app load from anywhere its sender names.
    /// </summary>
    public bool IsImFileUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        var fileBase = AppSettings.Get(NIMManager.FileBaseSetting);
        if (string.IsNullOrEmpty(fileBase)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !Uri.TryCreate(fileBase, UriKind.Absolute, out var b)) return false;
        if (u.Scheme != b.Scheme || !string.Equals(u.Authority, b.Authority, StringComparison.OrdinalIgnoreCase)) return false;
        var basePath = b.AbsolutePath.EndsWith('/') ? b.AbsolutePath : b.AbsolutePath + "/";
        // The path as the server reads it: no "..", no encoded separators that climb out of the base.
        var path = u.AbsolutePath;
        if (path.Contains("..", StringComparison.Ordinal) || path.Contains("%2f", StringComparison.OrdinalIgnoreCase) || path.Contains("%5c", StringComparison.OrdinalIgnoreCase)) return false;
        return path.StartsWith(basePath, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes a message out of the lists for a re-send and answers how to put it back where it was
    /// (the hub refused the re-send).
    /// </summary>
    public Action TakeOut(NIMIMMessage message)
    {
        var inMessages = messages.IndexOf(message);
        var inAll = scrollMessages.allDatas.IndexOf(message);
        var node = scrollMessages.curDatas.Find(message);
        var before = node?.Previous?.Value;
        var wasShown = node is not null;
        DeleteOneMessage(message);
        return () =>
        {
            if (inMessages >= 0 && !messages.Contains(message)) messages.Insert(Math.Min(inMessages, messages.Count), message);
            if (inAll >= 0 && !scrollMessages.allDatas.Contains(message)) scrollMessages.allDatas.Insert(Math.Min(inAll, scrollMessages.allDatas.Count), message);
            if (!wasShown || scrollMessages.curDatas.Contains(message)) return;
            if (before is not null && scrollMessages.curDatas.Find(before) is { } prev) scrollMessages.curDatas.AddAfter(prev, message);
            else scrollMessages.curDatas.AddFirst(message);
        };
    }
}
