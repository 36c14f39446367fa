using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The client side of the IM chat between users and guardians: the viewer's IM identity and role,
/// the recent conversations with their unread counts, the open conversation and its message window,
/// sending, received messages and send results, read receipts, history paging and the chat page's
/// opening; the free-message budgets and the order state of the open pair live here too.
/// </summary>
public sealed partial class GrdChatManager : HotFixBase
{
    private GrdChatManager(HostRuntime runtime) => HostQueue = runtime.MainThread;

    public static GrdChatManager Instance => HostRuntime.Current.GetService(static r => new GrdChatManager(r));

    public const float maxImgTexWidthRate = 0.58f;
    public const float minAudioWidthRate = 0.16f;
    public const float audioAddWidthRate = 0.00352f;

    /// <summary>The viewer's own IM account.</summary>
    public string userAccId = "";
    /// <summary>The viewer's IM token: used only for the IM login, never logged.</summary>
    public string userAccToken = "";

    /// <summary>Whether the viewer logged in as a confirmed guardian.</summary>
    public bool isGuardian;

    /// <summary>The open chat page; set by <see cref="OpenAndFit"/>, cleared by the page when it closes.</summary>
    public GuardianChatNode? chatnode;
    /// <summary>The companion tab, set by the tab when it initialises.</summary>
    public LumoPanel? lumoPanel;
    public Action<chatNodeExistData>? chatNodeExistAction;
    public Action? RefreshUI;
    /// <summary>A guardian viewer's own avatar, loaded once by the bubbles.</summary>
    public Texture2D? userGrdHead;
    public string roomName = "";
    public long PhoneStartTime;
    /// <summary>The peer of the call that writes the next call record; cleared after one record.</summary>
    public string callOtherAccId = "";

    public List<SessionData>? sessionDatas;
    public Dictionary<string, SessionData>? sessionDataDic;
    private int readcount;

    /// <summary>The peer of the open (or opening) conversation.</summary>
    public UserSimpleData? userSimpleData;
    /// <summary>The loaded messages of the open conversation, index 0 = newest.</summary>
    public readonly List<NIMIMMessage> messages = new();
    public readonly ScrollData<NIMIMMessage> scrollMessages = new();
    /// <summary>The last history page was full, so older messages may exist.</summary>
    public bool isHaveHistory;
    /// <summary>The newest order message of the open conversation.</summary>
    public NIMIMMessage? lastOrderMsg;
    public readonly Dictionary<string, OrderStatusEnum> orderStatue = new(StringComparer.Ordinal);
    /// <summary>Pictures of picture messages by client message id, filled by the bubbles.</summary>
    public readonly Dictionary<string, Sprite> msgImage = new(StringComparer.Ordinal);
    public string playingAudioPath = "";
    public float maxImgTexWidth, minAudioWidth, audioAddWidth;

    public int unreadCounts
    {
        get => readcount;
        set
        {
            readcount = value;
            LogUtils.Log("未读消息数：" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The open peer's IM account, "" when no conversation is open.</summary>
    private string PeerAcc => userSimpleData?.AccId ?? "";

    private bool IsOpenPeer(string? accId) => userSimpleData is not null && !string.IsNullOrEmpty(accId) && accId == userSimpleData.AccId;

    /// <summary>Takes the IM identity and role of a login: it replaces the last login's at every login.</summary>
    public void InitLoginData(RequestLogin_S2C msg)
    {
        if (HotFix([msg])) return;
        userAccId = msg.YunXinAccId ?? "";
        userAccToken = msg.YunXinToken ?? "";
        isGuardian = UserInfoModel.IsGuardianReal;
    }

    /// <summary>App entry: IM start and login, then the check for a call room left ringing.</summary>
    public void Init()
    {
        if (HotFix()) return;
        NIMManager.instance?.Init();
        GuardianManager.Instance.CheckInvityVoiceRoomAndDestroy();
    }

    // The queue of the host this hub belongs to, reachable from the IM layer's threads.
    private MainThreadQueue HostQueue { get; }
}
