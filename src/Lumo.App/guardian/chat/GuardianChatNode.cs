using System.Globalization;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// The one-to-one chat between a user and a guardian; the viewer's role decides which controls show.
/// It sends text, pictures and voice notes through the hub, shows the peer's messages and online
/// status while open, and hands orders, ratings and calls to their windows. It is destroyed after its
/// exit transition and then opens a peer the hub queued meanwhile.
/// </summary>
public sealed partial class GuardianChatNode : Node
{
    public const string FreeHintFormat = "免费聊天还剩{0}条";
    public const string BuyHint = "立即下单购买~";
    public const float GuardianRowOffset = 160, ExpandOffset = 380;

    // Header
    public Text? title;
    public RectTransform? TitleLayout;
    public Image? imgStatue;
    public Text? texStatue;
    public SceneObject? btnMore;
    public SceneObject? btnBuy;
    /// <summary>The message list; the hub appends sent messages and tips to it.</summary>
    public ChatScroll? chatScroll;
    // Input bar
    public InputField? inputField;
    public ScrollRect? inputScroll;
    public RectTransform? inputContent;
    public RectTransform? normal;
    public RectTransform? inputBottomBg;
    public SceneObject? btnSend;
    public SceneObject? btnEmoji;
    public ToggleChange? togAudioOrKeyboard;
    public SceneObject? btnCapture;
    public Text? texCapture;
    // Expand panel
    public SceneObject? btnExpand;
    public SceneObject? expand;
    public SceneObject? btnPhoto;
    public SceneObject? btnCamera;
    public SceneObject? btnPhone;
    public Image? imgPhoneIcon;
    public SceneObject? imgPhoneLock;
    public SceneObject? btnVideo;
    public SceneObject? line;
    public SceneObject? btnExpandClose;
    // The guardian's row
    public SceneObject? bottomBtns;
    public SceneObject? btnGreet;
    public SceneObject? btnOrder;
    // Recording overlay
    public SceneObject? sendAudioTips;
    public SceneObject? imgAudioSend;
    public RectTransform? audioAnim;
    public SceneObject? imgCancleSend;
    public Text? texAudioTip;
    public SceneObject? trigger;
    public RectTransform? betaBg;
    // Windows inside the page
    public ChatMoreWindow? chatMoreWindow;
    public ChatChooseTip? chatChooseTip;
    public ChatOrderWindow? chatOrderWindow;
    public ChatOrderTipWindow? chatOrderTipWindow;
    public ChatEvaluateWindow? chatEvaluateWindow;
    public LumoAIOptionSeeHDImg? seeHDImg;

    /// <summary>The peer this page shows.</summary>
    [NonSerialized] public UserSimpleData? userSimpleData;
    /// <summary>A peer queued by the hub while this page was open; opened after it has gone.</summary>
    [NonSerialized] public UserSimpleData? nextUserSimpleData;
    [NonSerialized] public bool isGuaridan;
    /// <summary>The row of the message sent last.</summary>
    [NonSerialized] public GuardianChatItem? nowSendItem;
    [NonSerialized] public bool isCancle, isOutTime, isBtnCaptureUp;
    [NonSerialized] public int audiotime;
    [NonSerialized] public bool isStartAudioTimer, isStartAudioAnim, audioAnimWhile;
    [NonSerialized] public bool isStatueIenumRun, isStartServiceTimerRun;
    [NonSerialized] public float contentHeight;
    [NonSerialized] public bool isBottom, isfreshBg;
    [NonSerialized] public float chatScollOffest;

    // Set by Close: the IM callbacks and server replies that come later find the page gone.
    [NonSerialized] private bool closed;
    [NonSerialized] private MainThreadQueue? queue;

    private static GrdChatManager Hub => GrdChatManager.Instance;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        queue = HostRuntime.Current.MainThread;
        Click(btnMore, () => { if (chatMoreWindow) chatMoreWindow!.Open(); });
        Click(btnBuy, OpenOrderWindow);
        Click(btnOrder, OpenOrderWindow);
        Click(btnExpand, OnBtnExpand);
        Click(btnExpandClose, OnBtnExpandClose);
        Click(btnGreet, OnBtnGreet);
        Click(btnSend, OnBtnSend);
        Click(btnPhoto, () => NativePhotosTool.Instance.PickSystemPhoto(SendPicture));
        Click(btnCamera, () => NativePhotosTool.Instance.OpenSystemCamera(SendPicture));
        Click(btnPhone, OnBtnPhone);
        Click(btnVideo, () => SimpleTip(VideoTip));
        Click(btnEmoji, () => { });
        if (btnCapture)
        {
            var l = PyxoEventListener.Get(btnCapture)!;
            l.onDown = _ => OnCaptureDown();
            l.onUp = _ => OnCaptureUp();
        }
        if (trigger)
        {
            var l = PyxoEventListener.Get(trigger)!;
            l.onEnter = _ => { isCancle = false; RefreshAudioTips(); };
            l.onExit = _ => { isCancle = true; RefreshAudioTips(); };
        }
        if (inputField) inputField!.onValueChanged.AddListener(OnInputChanged);
        if (togAudioOrKeyboard) togAudioOrKeyboard!.onValueChanged.AddListener(OnToggleAudio);
        RegisterIm();
        chatMoreWindow?.Init();
        chatChooseTip?.Init();
        chatOrderWindow?.Init();
        if (chatOrderTipWindow) chatOrderTipWindow!.node = this;
        chatOrderTipWindow?.Init();
        chatEvaluateWindow?.Init();
        seeHDImg?.Init();
        if (chatMoreWindow) chatMoreWindow!.node = this;
        if (chatMoreWindow && !chatMoreWindow!.chatChooseTip) chatMoreWindow.chatChooseTip = chatChooseTip;
        isGuaridan = Hub.isGuardian;
        if (chatScroll) chatScroll!.gameObject.SetActive(true);
    }

    private static void Click(SceneObject? go, Action action)
    {
        if (go) PyxoEventListener.Get(go)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        closed = false;
        var hub = Hub;
        if (betaBg) betaBg!.gameObject.SetActive(GuardianManager.Instance.betaSwitch && !isGuaridan);
        if (chatScroll)
        {
            if (!isGuaridan && btnBuy && btnBuy!.transform is RectTransform buy)
                // Below the floating buy button, with a row's gap so the first bubble is not under it.
                chatScroll!.top = buy.sizeDelta.Y - buy.anchoredPosition.Y + chatScroll.spacing;
            chatScroll!.Init();
        }
        userSimpleData = hub.userSimpleData;
        nextUserSimpleData = null;
        StartStatusPoll();
        if (isGuaridan)
        {
            if (inputField && inputField!.placeholder is Text hint) hint.text = "";
            SetOffset(GuardianRowOffset);
            if (expand && expand!.transform is RectTransform panel)
                panel.anchoredPosition = new Vector2(panel.anchoredPosition.X, panel.anchoredPosition.Y + GuardianRowOffset);
            if (hub.orderSkuType == Protocol.SKUType.ChatTextUnit && !string.IsNullOrEmpty(hub.orderId) && hub.orderId != "0" && !hub.inService)
                StartIsStartServer();
        }
        FreshView();
    }

    /// <summary>Title, the controls of the viewer's role, the call lock, the input hint and the rating prompt.</summary>
    public void FreshView()
    {
        if (HotFix()) return;
        var hub = Hub;
        if (title)
        {
            title!.text = userSimpleData?.UserName ?? "";
            // The row centres name and status together: the name is as wide as it reads, within the bar.
            var rt = title.rectTransform;
            rt.sizeDelta = new Vector2(MathF.Min(MathF.Ceiling(title.preferredWidth) + 2, 520), rt.sizeDelta.Y);
        }
        if (TitleLayout) LayoutRebuilder.ForceRebuildLayoutImmediate(TitleLayout!);
        var user = !isGuaridan;
        if (btnMore) btnMore!.SetActive(user);
        if (btnBuy) btnBuy!.SetActive(user);
        if (btnPhone) btnPhone!.SetActive(user);
        if (btnVideo) btnVideo!.SetActive(user);
        if (bottomBtns) bottomBtns!.SetActive(!user);
        var locked = isGuaridan || !hub.CanPhone();
        if (imgPhoneIcon)
        {
            var c = imgPhoneIcon!.color;
            imgPhoneIcon.color = new Color(c.r, c.g, c.b, locked ? 0.5f : 1f);
        }
        if (imgPhoneLock) imgPhoneLock!.SetActive(locked);
        if (isGuaridan) return;
        SetHint(hub.userChatNum == GrdChatManager.userMaxChatnum
            ? string.Format(CultureInfo.InvariantCulture, FreeHintFormat, GrdChatManager.userMaxChatnum)
            : BuyHint);
        if (!string.IsNullOrEmpty(hub.evaluateId) && !hub.inService && chatEvaluateWindow) chatEvaluateWindow!.Open();
    }

    private void SetHint(string text)
    {
        if (inputField && inputField!.placeholder is Text hint) hint.text = text;
    }

    /// <summary>The input hint as shown.</summary>
    public string Hint => inputField && inputField!.placeholder is Text hint ? hint.text : "";

    private void OpenOrderWindow()
    {
        if (chatOrderWindow) chatOrderWindow!.Open();
    }

    /// <summary>Sends an order message under the id the order flow chose.</summary>
    public void SendOrder(string messageId, int orderTime, float orderMoney, int skuid, int num, long orderuid)
    {
        if (HotFix([messageId, orderTime, orderMoney, skuid, num, orderuid])) return;
        Hub.SendOrderMessage(messageId, orderTime, orderMoney, skuid, num, orderuid, 0, "");
    }

    /// <summary>Moves the list's bottom edge and the beta marker up (down when negative).</summary>
    public void SetOffset(float offset)
    {
        if (HotFix([offset])) return;
        if (chatScroll && chatScroll!.transform is RectTransform list)
        {
            list.offsetMin = new Vector2(list.offsetMin.X, list.offsetMin.Y + offset);
            chatScroll.OnViewResized();
        }
        if (betaBg) betaBg!.anchoredPosition = new Vector2(betaBg.anchoredPosition.X, betaBg.anchoredPosition.Y + offset);
    }

    public override void Close()
    {
        if (HotFix()) return;
        if (IsClosing) return;
        closed = true;
        var hub = Hub;
        if (userSimpleData is { } peer)
            hub.chatNodeExistAction?.Invoke(new chatNodeExistData { uID = peer.Id, accID = peer.AccId, exist = false });
        StopStatusPoll();
        StopServicePoll();
        // A recording still held is dropped with the page: nothing is sent after it has gone.
        if (isStartAudioTimer) NIMManager.instance?.CancelCapture();
        StopAudioTimer();
        audioAnimWhile = false;
        if (ReferenceEquals(hub.chatnode, this)) hub.chatnode = null;
        hub.lastOrderMsg = null;
        hub.userSimpleData = null;
        if (hub.playingAudioPath.Length > 0) hub.StopPlayAudio();
        chatScroll?.Close();
        UnregisterIm();
        if (inputField) inputField!.onValueChanged.RemoveListener(OnInputChanged);
        if (togAudioOrKeyboard) togAudioOrKeyboard!.onValueChanged.RemoveListener(OnToggleAudio);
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

    private static void SimpleTip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, "200000010", "200000012");
}
