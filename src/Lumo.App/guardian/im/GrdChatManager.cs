using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The guardian chat hub, as far as the IM adapter reaches into it: the viewer's IM identity, the
/// recent conversations it loads after the IM login, and the two IM handlers the adapter binds.
/// </summary>
public sealed class GrdChatManager : HotFixBase
{
    private GrdChatManager(HostRuntime runtime) => HostQueue = runtime.MainThread;

    public static GrdChatManager Instance => HostRuntime.Current.GetService(static r => new GrdChatManager(r));

    /// <summary>The viewer's own IM account.</summary>
    public string userAccId = "";
    /// <summary>The viewer's IM token: used only for the IM login, never logged.</summary>
    public string userAccToken = "";

    /// <summary>Whether the viewer logged in as a confirmed guardian.</summary>
    public bool isGuardian;

    public Action? RefreshUI;
    public List<SessionData>? sessionDatas;
    public Dictionary<string, SessionData>? sessionDataDic;
    private int readcount;

    /// <summary>The newest order message seen.</summary>
    public NIMIMMessage? lastOrderMsg;

    public int unreadCounts
    {
        get => readcount;
        set
        {
            readcount = value;
            LogUtils.Log("未读消息数：" + value);
        }
    }

    /// <summary>Start of a logged-in run: the IM client starts and logs in with the identity of the login.</summary>
    public void Init()
    {
        if (HotFix()) return;
        NIMManager.instance?.Init();
    }

    /// <summary>Takes the IM identity and role of a login: it replaces the last login's at every login.</summary>
    public void InitLoginData(RequestLogin_S2C msg)
    {
        if (HotFix([msg])) return;
        userAccId = msg.YunXinAccId ?? "";
        userAccToken = msg.YunXinToken ?? "";
        isGuardian = UserInfoModel.IsGuardianReal;
    }

    /// <summary>Reloads the recent conversations; <paramref name="act"/> runs after their name cards came.</summary>
    public void GetSessionData(Action? act)
    {
        if (HotFix([act])) return;
        RefreshUI = act;
        (sessionDatas ??= new()).Clear();
        (sessionDataDic ??= new(StringComparer.Ordinal)).Clear();
        NIMManager.instance?.QueryAllRecentSession(list =>
        {
            if (list is null) return;
            unreadCounts = list.UnreadCount;
            foreach (var info in list.SessionList) AddNewSession(info);
            SortSessionList();
            NIMManager.instance?.QueryUserNameCardOnline(sessionDataDic.Keys.ToList(), OnGetNameCardCompleted);
        });
    }

    private void AddNewSession(NIMSessionInfo info)
    {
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

    private void SortSessionList() => sessionDatas?.Sort((a, b) => Math.Sign(b.TimeTag - a.TimeTag));

    private void OnGetNameCardCompleted(List<NIMUserNameCard> cards)
    {
        if (cards.Count == 0) return;
        foreach (var card in cards)
            if (sessionDataDic!.TryGetValue(card.AccountId, out var s)) s.Card = card;
        RefreshUI?.Invoke();
    }

    /// <summary>The IM layer's message event (its own thread): the work runs on the main thread.</summary>
    public void OnMessageReceived(NIMReceivedMessage received)
    {
        HostQueue.Post(() =>
        {
            if (received.Message is not { } msg) return;
            if (OrderMessage.IsOrderMessage(msg)) lastOrderMsg = msg;
            MessagesHandled++;
        });
    }

    /// <summary>The IM layer's send result (its own thread).</summary>
    public void OnSendMessageResult(NIMSendMessageAck ack) => HostQueue.Post(() => SendResultsHandled++);

    /// <summary>Received messages and send results handled so far in this run.</summary>
    public int MessagesHandled { get; private set; }
    public int SendResultsHandled { get; private set; }

    // The queue of the host this hub belongs to, reachable from the IM layer's threads.
    private MainThreadQueue HostQueue { get; }
}

/// <summary>One recent conversation.</summary>
public sealed class SessionData
{
    public string Id = "";
    public long TimeTag;
    public NIMMessageType MsgType;
    public string MessageCont = "";
    public int UnReadCount;
    public NIMMsgLogStatus Status;
    /// <summary>The peer's name card as it came.</summary>
    public NIMUserNameCard? Card;
}
