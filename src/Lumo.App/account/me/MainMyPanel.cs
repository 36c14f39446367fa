using System.Numerics;
using Lumo.App.Commerce;
using Lumo.App.Community;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The me tab: the profile head with the public ID and the membership badge, the entries, the inbox dot
/// and a two-page pager of the emotion statistics and the growth radar.
/// </summary>
public sealed class MainMyPanel : TabPanel
{
    public const int NickLength = 10;
    public const string CopiedTextId = "24041035";
    public const string NotVipTip = "成为VIP后点亮哦~", VipTip = "您已经是VIP啦~";
    public const string MembershipPitch = "解锁全部冥想、音乐与呼吸练习", MembershipLifelong = "终身会员，全部内容随心用";
    public const string TopColor = "#FFF1E6", PageColor = "#F5F6FA";

    public Image? bg;
    public RectTransform? topBg1, topBg2;
    public ScrollRect? mainScroll;
    public RectTransform? mainRect;
    public PanelScrollRectCenter? horScroll;
    public ToggleChange? toggleStats, toggleGrowUp;
    public MainMyStats? stats;
    public MainMyGrowUp? growUp;
    public Image? headImage;
    public Text? nickName, userIdText;
    public SceneObject? copyBtn;
    public SceneObject? vipNormal, vipTagSelect;
    public SceneObject? settingBtn, messageBtn, btnHead, btnMembership, btnMyAnser, btnCollection, btnJoinCommunity, btnLumoCoin, btnJoinGuradian, btnGuardianCenter;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        Tap(settingBtn, Open<SettingNode>);
        Tap(messageBtn, Open<EmailNode>);
        Tap(btnHead, Open<PersionalDataNode>);
        Tap(btnMembership, Open<MemberCenterNode>);
        Tap(btnLumoCoin, Open<LumoCoinCenterNode>);
        Tap(btnMyAnser, () => NodeManager.OpenNode<MyAnswerNode>(false, NodeManager.DefaultNodeDirectoryPath)?.OpenAnswerNode(1));
        Tap(btnCollection, Open<CollectionNode>);
        Tap(btnJoinCommunity, Open<JoinWechatGroupNode>);
        Tap(btnJoinGuradian, Open<GuardianJoinNode>);
        Tap(btnGuardianCenter, GuardianManager.Instance.OpenManagerCenter);
        Tap(copyBtn, CopyId);
        Tap(vipNormal, () => PlatformTips.Simple(NotVipTip));
        Tap(vipTagSelect, () => PlatformTips.Simple(VipTip));
        if (toggleStats) toggleStats!.onValueChanged.AddListener(on => { if (on) ShowPage(true); });
        if (toggleGrowUp) toggleGrowUp!.onValueChanged.AddListener(on => { if (on) ShowPage(false); });
        GlobalActionManager.Instance.updateInfoEvent.AddListener(UpdateUserInfo);
        GlobalActionManager.Instance.AddNewMessageAction(NewMessageAction);
        if (growUp) growUp!.Init();
        if (stats) stats!.Init();
        RedManager.Instance.SetRed(RedType.MainMy, false);
        // A failed count leaves the dot as it was.
        MessageProcessor.Instance.RequestUnReadMessageCount(MessageType.SystemMessage, reply =>
            RedManager.Instance.SetRed(RedType.MainMy_Email, reply.Count > 0));
        if (mainScroll) mainScroll!.onValueChanged.AddListener(OnScrollValueChanged);
        FitSizes();
        if (horScroll) horScroll!.onItemChanged = OnChangeItem;
    }

    /// <summary>Takes the safe-area offset off the page and widens both pager pages with the canvas.</summary>
    private void FitSizes()
    {
        var o = MainOffset.y;
        var root = Main.Instance?.rootCanvas;
        var canvasHeight = root ? root!.rect.height : 1920;
        var canvasWidth = Main.canvasWidth > 0 ? Main.canvasWidth : 1080;
        if (mainScroll) mainScroll!.rectTransform.offsetMax = new Vector2(mainScroll.rectTransform.offsetMax.X, -o);
        if (mainRect) mainRect!.sizeDelta = new Vector2(mainRect.sizeDelta.X, mainRect.rect.height - o + canvasHeight - 1920);
        if (stats)
        {
            var size = stats!.rectTransform.rect;
            var fitted = new Vector2(size.width + canvasWidth - 1080, size.height);
            stats.rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, fitted.X);
            stats.rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, fitted.Y);
            if (growUp)
            {
                growUp!.rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, fitted.X);
                growUp.rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, fitted.Y);
            }
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (stats) stats!.Open();
        if (growUp) growUp!.Open();
        // The header follows its marker from the start, not only after the first scroll: the page's
        // first scroll event can come before its rows are laid out.
        if (mainRect) LayoutRebuilder.ForceRebuildLayoutImmediate(mainRect!);
        if (topBg1 && topBg2) topBg1!.position = topBg2!.position;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        // Until a picture arrives the layout's round placeholder stays; a missing sprite would draw a bare square.
        if (headImage && UserInfoModel.HeadIcon is { } head) headImage!.sprite = head;
        ShowNick(UserInfoModel.NickName);
        if (userIdText) userIdText!.text = "ID:" + UserInfoModel.DisplayId;
        ShowVip(UserInfoModel.IsVip);
        ShowMembership(UserInfoModel.Data);
        if (btnJoinGuradian) btnJoinGuradian!.SetActive(!UserInfoModel.IsGuardian);
        if (btnGuardianCenter) btnGuardianCenter!.SetActive(UserInfoModel.IsGuardian);
    }

    // Does nothing of its own: the tab bar hides the panel by its transparency.
    public override void Close()
    {
        if (HotFix()) return;
    }

    public void UpdateUserInfo(UserInfoData data)
    {
        if (!this) return;
        if (headImage && data.avatar is { } avatar) headImage!.sprite = avatar;
        ShowNick(data.nickName);
        ShowVip(data.isVip);
        ShowMembership(data);
    }

    /// <summary>The membership row's line: what membership brings, or for a member until when it lasts.</summary>
    public static string MembershipLine(UserInfoData? d) =>
        d is not { isVip: true } ? MembershipPitch
        : d.lifelongVip ? MembershipLifelong
        : "会员有效期至" + ((DateTime)new MillisecondTimeStamp(Math.Max(0, d.vipEndTime))).ToString("yyyy/MM/dd", System.Globalization.CultureInfo.InvariantCulture);

    private void ShowMembership(UserInfoData? d)
    {
        if (btnMembership && btnMembership!.transform.Find("Hint")?.GetComponent<Text>() is { } hint) hint.text = MembershipLine(d);
    }

    /// <summary>A user's own name shows as typed: markup in it is not drawn.</summary>
    private void ShowNick(string? nick)
    {
        if (!nickName) return;
        nickName!.supportRichText = false;
        nickName.text = RuntimeTool.ReduceStrToLength(nick ?? "", NickLength, "…");
    }

    private void ShowVip(bool vip)
    {
        if (vipNormal) vipNormal!.SetActive(!vip);
        if (vipTagSelect) vipTagSelect!.SetActive(vip);
    }

    private static void CopyId()
    {
        ThirdPartySdkManager.Instance?.CopyToClipboard(UserInfoModel.Data?.displayId ?? "");
        PlatformTips.SimpleId(CopiedTextId);
    }

    // Set while a swipe sets the tabs, so their change events don't move the pager again.
    private bool followingPager;

    /// <summary>A tab tap centres its page, animated.</summary>
    private void ShowPage(bool statsPage)
    {
        if (toggleStats) toggleStats!.ChangeUI(statsPage);
        if (toggleGrowUp) toggleGrowUp!.ChangeUI(!statsPage);
        if (followingPager) return;
        var page = statsPage ? stats : (Component?)growUp;
        if (horScroll && page) horScroll!.SetCenter(page!.rectTransform, true);
    }

    public void NewMessageAction(AlertNewMessage_S2C? alert)
    {
        if (alert?.MessageType == MessageType.SystemMessage) RedManager.Instance.SetRed(RedType.MainMy_Email, true);
    }

    public void OnScrollValueChanged(Vector2 position)
    {
        if (bg) bg!.color = RuntimeTool.TryParseHtmlString(position.Y > 0.8f ? TopColor : PageColor);
        if (topBg1 && topBg2) topBg1!.position = topBg2!.position;
    }

    public void OnChangeItem(SceneObject page)
    {
        var first = horScroll && horScroll!.content && horScroll.content!.childCount > 0 && horScroll.content.GetChild(0).gameObject == page;
        followingPager = true;
        try
        {
            if (toggleStats) toggleStats!.SetIsOn(first);
            if (toggleGrowUp) toggleGrowUp!.SetIsOn(!first);
        }
        finally { followingPager = false; }
    }

    private static void Tap(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    private static void Open<T>() where T : Node => NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath);

    protected override void OnDestroyed()
    {
        GlobalActionManager.Instance.updateInfoEvent.RemoveListener(UpdateUserInfo);
        GlobalActionManager.Instance.RemoveNewMessageAction(NewMessageAction);
        base.OnDestroyed();
    }
}
