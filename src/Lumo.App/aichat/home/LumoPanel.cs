/*
 * Drives the companion tab, where three toggles switch between motif tiles, conversations and
 * recommended users. Init wires buttons, toggles and IM handlers, registers the panel with
 * GrdChatManager and picks the first toggle by the user's role; Teardown undoes the registrations.
 * Conversation data lives in GrdChatManager: IM changes are posted to the main thread, written
 * there by ApplySessionChange and drawn by FreshGrdChatUI. Conversation and recommendation rows
 * are copied from a template when too few exist, refilled by position and hidden when left over.
 */
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The companion tab: the persona's motif tiles, the guardian conversations and, for guardians, the
/// users they may greet, behind one exclusive toggle group; the unread red dot of the guardian chats,
/// the report window and the lifelong-place bubble of the offers.
/// </summary>
public sealed class LumoPanel : TabPanel
{
    public const string GuardianChatLabel = "聊天", UserChatLabel = "守护者";
    /// <summary>An IM message kind the SDK does not know.</summary>
    public const int UnknownMessageType = 1000;

    public float itemScale = 0.88f;

    public ToggleChangeGroup? toggleChageGroup;
    public ToggleChange? lumoTog, chatTog, recommendTog;
    public Text? chatNormalTex, chatSelectTex;
    public SceneObject? chartScroll, sessionScroll, grdChatNull, recommend;
    public SceneObject? btnRefresh, btnJumpGrd, btnReport;
    public ReportWindow? reportWindow;
    public SceneObject? redPoint;
    public Text? rpText;
    public SceneObject? togBeta, listBeta;
    public ActivityBubble? activityBubble;

    public RectTransform? chartContent;
    [NonSerialized] public readonly List<ChartModelItem> chartItems = new();
    public GrdSessionItem? sessionItem;
    public RectTransform? sessonItemContent;
    /// <summary>The conversation rows, reused by position.</summary>
    [NonSerialized] public readonly List<GrdSessionItem> sessionItems = new();
    public RecommendItem? recommendItem;
    public RectTransform? recommendItemConent;
    [NonSerialized] public readonly List<RecommendItem> recommendItems = new();

    /// <summary>
    /// Kept so that Teardown removes the very delegate that Init added.
    /// </summary>
    private Action<int, NIMSessionInfo, int>? sessionHandler;
    /// <summary>
    /// Taken in Init, so that the IM callback can post from its own thread without looking up the
    /// runtime.
    /// </summary>
    private MainThreadQueue? queue;
    /// <summary>
    /// Read and written only inside work posted to the queue, so it needs no lock.
    /// </summary>
    private bool refreshQueued;

    /// <summary>Shows the red dot when there are unread messages, with the count.</summary>
    public void SetRedPoint(int count)
    {
        if (HotFix([count])) return;
        if (!this) return;
        if (redPoint) redPoint!.SetActive(count > 0);
        if (rpText) rpText!.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // Must be set before the session handler is added below, since FreshGrdScroll drops events
        // while the queue is null.
        queue = HostRuntime.Current.MainThread;
        if (activityBubble && activityBubble!.normal) PyxoEventListener.Get(activityBubble.normal!)!.onClick = _ => NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (btnJumpGrd) PyxoEventListener.Get(btnJumpGrd)!.onClick = _ => NodeManager.OpenNode<GuardianListNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (btnRefresh) PyxoEventListener.Get(btnRefresh)!.onClick = _ => RequestRecommend();
        if (btnReport) PyxoEventListener.Get(btnReport)!.onClick = _ => { if (reportWindow) reportWindow!.Open(); };
        if (lumoTog) lumoTog!.onValueChanged.AddListener(OnLumoToggle);
        if (chatTog) chatTog!.onValueChanged.AddListener(OnChatToggle);
        if (recommendTog) recommendTog!.onValueChanged.AddListener(OnRecommendToggle);

        sessionHandler = FreshGrdScroll;
        NIMManager.instance?.AddRecentSessionChangedHandler(sessionHandler);
        if (NIMManager.instance is { } nim) nim.RefreshChatUI = RefreshCallBack;
        // Lets ChartModelItem.MarkSeen find the tiles and clear a dot while the panel is alive.
        GrdChatManager.Instance.lumoPanel = this;

        // Cleared first so that a second Init does not list tiles twice; the search includes
        // inactive tiles, since a guardian tile may be hidden at this moment.
        chartItems.Clear();
        if (chartContent) chartItems.AddRange(chartContent!.GetComponentsInChildren<ChartModelItem>(true));
        foreach (var tile in chartItems)
        {
            // The tile needs its panel to read itemScale, so the link is set before its Init.
            tile.lumoPanel = this;
            tile.Init();
        }

        // Emptying this list also makes the next Open of a guardian request recommendations again.
        foreach (var row in recommendItems) if (row) Destroy(row.gameObject);
        recommendItems.Clear();
        // Both items are templates for Instantiate and are not rows themselves, so they stay
        // hidden.
        if (sessionItem) sessionItem!.gameObject.SetActive(false);
        if (recommendItem) recommendItem!.gameObject.SetActive(false);
        if (activityBubble) activityBubble!.Init();
        if (reportWindow) reportWindow!.Init();
        // Only the chosen toggle's list shows; the group raises just that one's event.
        foreach (var view in new[] { chartScroll, sessionScroll, recommend }) if (view) view!.SetActive(false);
        if (toggleChageGroup)
        {
            // Guardians start on the recommendations, everyone else on the tiles. The states are
            // set before the group's Init, and the listeners are already attached by then, so the
            // first list gets shown.
            var first = GrdChatManager.Instance.isGuardian ? recommendTog : lumoTog;
            foreach (var t in toggleChageGroup!.toggles) t.isOn = ReferenceEquals(t, first);
            toggleChageGroup.Init();
        }
        SetGreetData();
        var guardians = GuardianManager.Instance;
        if (chatTog) chatTog!.gameObject.SetActive(guardians.funcSwitch);
        if (togBeta) togBeta!.SetActive(guardians.betaSwitch && !GrdChatManager.Instance.isGuardian);
        if (listBeta) listBeta!.SetActive(guardians.betaSwitch);
    }

    /// <summary>A guardian's greeting budget starts afresh on a new server day.</summary>
    public void SetGreetData()
    {
        if (HotFix()) return;
        if (!GrdChatManager.Instance.isGuardian) return;
        GreetBudget.ResetIfNewDay(UserInfoModel.GuardianInfo.GuardianId);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // From the first opening on, tiles rest at 0.99 instead of 0.88; ChartModelItem.OnChange
        // reads the value at its next call.
        itemScale = 0.99f;
        if (activityBubble) activityBubble!.Open();
        // Reopening keeps the rows already loaded; btnRefresh asks for new ones.
        if (GrdChatManager.Instance.isGuardian && recommendItems.Count == 0) RequestRecommend();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        var guardian = GrdChatManager.Instance.isGuardian;
        if (lumoTog)
        {
            // The tile toggle goes behind the others for guardians and in front for other users,
            // matching the toggle each starts on.
            if (guardian) lumoTog!.transform.SetAsLastSibling();
            else lumoTog!.transform.SetAsFirstSibling();
        }
        if (recommendTog) recommendTog!.gameObject.SetActive(guardian);
        if (btnJumpGrd) btnJumpGrd!.SetActive(!guardian);
        var label = guardian ? GuardianChatLabel : UserChatLabel;
        if (chatNormalTex) chatNormalTex!.text = label;
        if (chatSelectTex) chatSelectTex!.text = label;
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        if (activityBubble) activityBubble!.Close();
    }

    protected override void Teardown()
    {
        if (sessionHandler is not null) NIMManager.instance?.RemoveRecentSessionChangedHandler(sessionHandler);
        sessionHandler = null;
        if (NIMManager.instance is { } nim) nim.RefreshChatUI = null;
        // Another panel may have registered itself since, and its entry must not be cleared.
        if (HostRuntime.HasCurrent && ReferenceEquals(GrdChatManager.Instance.lumoPanel, this)) GrdChatManager.Instance.lumoPanel = null;
        base.Teardown();
    }

    // ---- toggles ----

    public void OnLumoToggle(bool isOn)
    {
        if (HotFix([isOn])) return;
        if (chartScroll) chartScroll!.SetActive(isOn);
    }

    public void OnRecommendToggle(bool isOn)
    {
        if (HotFix([isOn])) return;
        if (recommend) recommend!.SetActive(isOn);
    }

    public void OnChatToggle(bool isOn)
    {
        if (HotFix([isOn])) return;
        if (sessionScroll) sessionScroll!.SetActive(isOn);
        if (!isOn) return;
        // A null list and an empty one both count as no conversations and show the empty view.
        var any = GrdChatManager.Instance.sessionDatas is { Count: > 0 };
        if (grdChatNull) grdChatNull!.SetActive(!any);
        if (sessonItemContent) sessonItemContent!.gameObject.SetActive(any);
        if (any) FillSessionRows();
    }

    /// <summary>One row per conversation with a known kind and some content, in the hub's order; the rest hidden.</summary>
    public void FillSessionRows()
    {
        if (HotFix()) return;
        var filled = 0;
        foreach (var s in GrdChatManager.Instance.sessionDatas ?? [])
        {
            // Skipped conversations use up no row: with five of which the second has no content,
            // the third lands in row 1 and four rows show.
            if ((int)s.MsgType == UnknownMessageType || string.IsNullOrEmpty(s.MessageCont)) continue;
            if (filled >= sessionItems.Count)
            {
                // Without a template or parent no further row can be made, but the rows filled so
                // far stay.
                if (!sessionItem || !sessonItemContent) break;
                var made = Instantiate(sessionItem!, sessonItemContent);
                // Init runs once per copy; a reused row gets only new data and Open.
                made.Init();
                sessionItems.Add(made);
            }
            var row = sessionItems[filled++];
            row.data = s;
            row.Open();
        }
        // Rows beyond the filled ones still hold older conversations, so they are hidden and kept
        // for reuse.
        for (var i = filled; i < sessionItems.Count; i++) sessionItems[i].Hide();
    }

    // ---- IM ----

    /// <summary>After each IM login: the hub reloads the conversations and runs the chat UI refresh once their cards came.</summary>
    public void RefreshCallBack()
    {
        if (HotFix()) return;
        GrdChatManager.Instance.GetSessionData(FreshGrdChatUI);
    }

    public void FreshGrdChatUI()
    {
        if (HotFix()) return;
        if (!this) return;
        SetRedPoint(GrdChatManager.Instance.unreadCounts);
        // With the chat toggle off only the dot changes; the rows are filled when OnChatToggle
        // next turns on.
        if (chatTog && chatTog!.isOn) OnChatToggle(true);
    }

    /// <summary>The IM's conversation-changed event, on an SDK thread: the work runs on the main thread.</summary>
    public void FreshGrdScroll(int resCode, NIMSessionInfo? info, int totalUnread)
    {
        var q = queue;
        if (q is null) return;
        q.Post(() =>
        {
            // The panel may be destroyed between the post and this run.
            if (!this) return;
            // Many changes in one frame rebuild the rows once, after the last of them.
            if (ApplySessionChange(info) && !refreshQueued)
            {
                refreshQueued = true;
                // The second post places the redraw behind changes already waiting: three known
                // conversations changing together are applied three times and drawn once.
                // ApplySessionChange stands first in the condition above so that a change is
                // recorded even while a redraw is pending.
                q.Post(() =>
                {
                    // Cleared before the redraw, so a change that arrives later can queue another
                    // one.
                    refreshQueued = false;
                    if (this) FreshGrdChatUI();
                });
            }
        });
    }

    /// <summary>One conversation change, the rows redrawn at once when the hub knew the conversation.</summary>
    public void OnSessionChanged(NIMSessionInfo? info)
    {
        if (HotFix([info])) return;
        if (ApplySessionChange(info)) FreshGrdChatUI();
    }

    // The count and the hub's record; true when the conversation was known before.
    private bool ApplySessionChange(NIMSessionInfo? info)
    {
        if (info is null || string.IsNullOrEmpty(info.Id)) return false;
        var hub = GrdChatManager.Instance;
        // Must be read before RefreshSessionData, as the answer concerns the hub's state before
        // this change.
        var known = hub.sessionDataDic?.ContainsKey(info.Id) == true;
        // The conversation whose id matches userSimpleData leaves the unread total untouched.
        if (hub.userSimpleData is null || hub.userSimpleData.AccId != info.Id)
        {
            var others = 0;
            // The total is rebuilt without this conversation's old count. With A at 2 and B at 3,
            // B rising to 5 gives 2 + 5 = 7; adding to the old total of 5 would count B twice.
            foreach (var s in hub.sessionDatas ?? []) if (s.Id != info.Id) others += s.UnReadCount;
            hub.unreadCounts = others + info.UnreadCount;
        }
        hub.RefreshSessionData(info);
        return known;
    }

    // ---- recommendations ----

    public void RequestRecommend()
    {
        if (HotFix()) return;
        GuardianManager.Instance.RequestRecommendedUserList(list =>
        {
            // The answer may come after the panel is destroyed.
            if (!this) return;
            var i = 0;
            for (; i < list.Users.Count; i++)
            {
                if (i >= recommendItems.Count)
                {
                    if (!recommendItem || !recommendItemConent) break;
                    recommendItems.Add(Instantiate(recommendItem!, recommendItemConent));
                }
                recommendItems[i].data = list.Users[i];
                recommendItems[i].Show();
            }
            // The index carries on from the loop above: with three users and five rows, rows 3 and
            // 4 are hidden.
            for (; i < recommendItems.Count; i++) recommendItems[i].Hide();
        }, null);
    }
}
