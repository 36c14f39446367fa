/*
 * Keeps the recent conversations in a list for order and a dictionary for lookup by account id,
 * both holding the same SessionData objects. A full reload clears both, fills them from the IM
 * layer's answer, sorts them and then asks for the name cards; a single changed conversation is
 * updated in place or added the same way. Arriving cards fill in name, avatar and peer id, then
 * run the callback stored by the last reload.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.IM;

namespace Lumo.App.Guardian;

// The recent conversations, their name cards and the unread counts.
public sealed partial class GrdChatManager
{
    /// <summary>Reloads the recent conversations; <paramref name="act"/> runs after their name cards came.</summary>
    public void GetSessionData(Action? act)
    {
        if (HotFix([act])) return;
        // Stored rather than called here, because OnGetNameCardCompleted runs it after each
        // non-empty batch of cards, including those RefreshSessionData asks for later.
        RefreshUI = act;
        (sessionDatas ??= new()).Clear();
        (sessionDataDic ??= new(StringComparer.Ordinal)).Clear();
        NIMManager.instance?.QueryAllRecentSession(list =>
        {
            // With no answer the lists stay empty, the total keeps its old value and the callback
            // does not run.
            if (list is null) return;
            unreadCounts = list.UnreadCount;
            lumoPanel?.SetRedPoint(unreadCounts);
            foreach (var info in list.SessionList) AddNewSession(info);
            SortSessionList();
            NIMManager.instance?.QueryUserNameCardOnline(sessionDataDic.Keys.ToList(), OnGetNameCardCompleted);
        });
    }

    /// <summary>One changed conversation (the tab's handler, main thread).</summary>
    public void RefreshSessionData(NIMSessionInfo info)
    {
        if (HotFix([info])) return;
        ArgumentNullException.ThrowIfNull(info);
        sessionDatas ??= new();
        sessionDataDic ??= new(StringComparer.Ordinal);
        if (sessionDataDic.TryGetValue(info.Id, out var s))
        {
            s.MsgType = info.MsgType;
            s.MessageCont = info.Content;
            s.TimeTag = info.Timetag;
            s.Status = info.Status;
            // The open conversation's count is the hub's: it was read while shown.
            if (!IsOpenPeer(info.Id)) s.UnReadCount = info.UnreadCount;
        }
        else if (!string.IsNullOrEmpty(info.Id))
        {
            AddNewSession(info);
            NIMManager.instance?.QueryUserNameCardOnline([info.Id], OnGetNameCardCompleted);
        }
        SortSessionList();
    }

    private void AddNewSession(NIMSessionInfo info)
    {
        // Both collections must exist before this call; an empty or already known id is skipped,
        // so list and dictionary stay in step.
        if (string.IsNullOrEmpty(info.Id) || sessionDataDic!.ContainsKey(info.Id)) return;
        var s = new SessionData
        {
            Id = info.Id,
            TimeTag = info.Timetag,
            MsgType = info.MsgType,
            MessageCont = info.Content,
            UnReadCount = info.UnreadCount,
            Status = info.Status,
        };
        sessionDatas!.Add(s);
        sessionDataDic[info.Id] = s;
    }

    /// <summary>
    /// Newest first. The difference is reduced to its sign because a comparison returns an int:
    /// times 5000 and 3000 give Sign(-2000) = -1, so 5000 comes first.
    /// </summary>
    private void SortSessionList() => sessionDatas?.Sort((a, b) => Math.Sign(b.TimeTag - a.TimeTag));

    private void OnGetNameCardCompleted(List<NIMUserNameCard> cards)
    {
        if (cards is null || cards.Count == 0 || sessionDataDic is null) return;
        foreach (var card in cards)
        {
            if (!sessionDataDic.TryGetValue(card.AccountId, out var s)) continue;
            s.Card = card;
            var simple = s.SimpleData ??= new UserSimpleData();
            simple.AccId = card.AccountId;
            simple.UserName = card.NickName;
            simple.Avatar = card.IconUrl;
            if (!string.IsNullOrEmpty(card.IconUrl))
            {
                var account = card.AccountId;
                MiscUtils.DownloadTextureOrGetLocal(card.IconUrl, tex =>
                {
                    // Looked up again by account, since a reload during the download may have
                    // replaced or dropped the entry.
                    if (sessionDataDic.TryGetValue(account, out var now) && now.SimpleData is { } d) d.AvatarTexture = tex;
                }, null, -1);
            }
            if (!string.IsNullOrEmpty(card.ExpandedData) && NameCardExtension.FromJson(card.ExpandedData) is { } ext) simple.Id = ext.PeerId;
        }
        RefreshUI?.Invoke();
    }

    /// <summary>Marks the open conversation read and lowers the total by its count.</summary>
    public void SetUnreadCountZero()
    {
        if (HotFix()) return;
        var peer = PeerAcc;
        if (peer.Length == 0) return;
        NIMManager.instance?.SetUnreadCountZero(NIMSessionType.P2P, peer, () =>
        {
            if (sessionDataDic is null || !sessionDataDic.TryGetValue(peer, out var s)) return;
            // Subtracted before the count is cleared: a total of 7 with 3 unread here becomes 4,
            // and repeating the call takes off 0.
            unreadCounts -= s.UnReadCount;
            s.UnReadCount = 0;
            if (lumoPanel is { } tab && tab)
            {
                tab.SetRedPoint(unreadCounts);
                tab.sessionItems.FirstOrDefault(i => i && i.data?.Id == peer)?.redItem?.SetData(false, true);
            }
        });
    }
}
