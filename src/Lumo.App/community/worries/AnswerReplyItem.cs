/*
 * Shows an answer with its replies and passes the user's thanks and replies on to the page in
 * node. Init wires the taps, Open clears what an earlier answer left and draws the current data,
 * and CreateSingleOther adds a reply row. BtnAllClick starts CreateAnother, which spreads the
 * remaining replies over frames; Open stops that routine if it is still running. The fields data,
 * authorId and node are expected to be set before Open, as CreateSingleOther does for its own
 * rows.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>
/// One answer under a worry: who wrote it, when and what, its reply thread (the first reply at once, the
/// rest on demand), the publisher's thank switch and, for a guardian's answer, its level and a chat button.
/// </summary>
public sealed class AnswerReplyItem : HotFixBaseInheritMono
{
    /// <summary>
    /// May be null: Open then draws an empty answer, and the taps do nothing.
    /// </summary>
    [NonSerialized] public WorriesAnswer? data;
    /// <summary>The worry publisher's id, whole (ids run past 32 bits).</summary>
    [NonSerialized] public long authorId;
    /// <summary>
    /// Sends thanks and replies and lays the page out again; without it both taps are ignored.
    /// </summary>
    [NonSerialized] public AfterReliefNode? node;
    public Image? icon;
    public Text? nameText;
    public Text? timeText;
    public Text? titleText;
    public SceneObject? btnAll;
    public AfterOtherAnswerItem? otherAnswerItem;
    public RectTransform? otherContent;
    /// <summary>
    /// The reply rows made so far, kept so that Open can destroy them.
    /// </summary>
    [NonSerialized] public List<AfterOtherAnswerItem> items = new();
    public SceneObject? btnChart;
    public List<SceneObject> guardianLevelTags = new();
    public ToggleChange? toggleThank;
    /// <summary>
    /// True while OnThank is attached, so a second Init doesn't attach it twice and send each thank
    /// twice.
    /// </summary>
    private bool listening;
    /// <summary>
    /// The running CreateAnother, or null when none is under way.
    /// </summary>
    private Routine? thread;

    public void Init()
    {
        if (HotFix()) return;
        if (nameText) nameText!.supportRichText = false;
        if (titleText) titleText!.supportRichText = false;
        Click(titleText ? titleText!.gameObject : null, OnReply);
        Click(btnAll, BtnAllClick);
        Click(btnChart, BtnChart);
        // Listeners add up, unlike the onClick handlers above, which a repeated Init merely
        // replaces.
        if (toggleThank && !listening)
        {
            toggleThank!.onValueChanged.AddListener(OnThank);
            listening = true;
        }
    }

    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        // Must come before the rows are destroyed, or the old routine would go on adding the
        // former answer's replies.
        if (thread is not null) { StopRoutine(thread); thread = null; }
        foreach (var reply in items)
            if (reply) Destroy(reply.gameObject);
        items.Clear();
        // An answer without replies shows no empty reply box.
        if (otherContent) otherContent!.gameObject.SetActive(false);
        var answer = data ?? new WorriesAnswer();
        if (toggleThank)
        {
            toggleThank!.ChangeUI(answer.IsThank);
            // A thank can't be taken back, so an answer already thanked no longer accepts taps on
            // the switch.
            if (toggleThank.GetComponent<Image>() is { } picture) picture.raycastTarget = !answer.IsThank;
            // Thanks are the publisher's alone, by the worry's own author id.
            toggleThank.gameObject.SetActive(AfterReliefNode.IsPublisher);
        }
        // Chat is offered on guardians' answers, and just to users who aren't guardians
        // themselves.
        if (btnChart) btnChart!.SetActive(answer.Guardian && !UserInfoModel.IsGuardianReal);
        ShowLevel(guardianLevelTags, answer.Guardian, (int)answer.Level);
        RefreshView();
    }

    /// <summary>
    /// Levels count from 1 and tags from 0: with three tags, level 2 lights tags[1] alone. A level
    /// outside 1 to 3, or an author who is no guardian, leaves them all dark.
    /// </summary>
    internal static void ShowLevel(List<SceneObject> tags, bool guardian, int level)
    {
        for (var p = 1; p <= tags.Count; p++)
            if (tags[p - 1]) tags[p - 1].SetActive(guardian && p == level);
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is null) return;
        if (nameText) nameText!.text = data.NickName;
        if (timeText) timeText!.text = RuntimeTool.ConvertToDateTime(data.AnswerTime.ToString(CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);
        if (titleText) titleText!.text = data.AnswerContent;
        if (icon) RuntimeTool.LoadHeadbySexOrUrl(data.AvatarInfo?.Sex ?? Sex.Female, data.AvatarInfo?.Avatar ?? "", icon, null);
        // The first reply needs no button: one reply hides it, two or more show it.
        if (btnAll) btnAll!.SetActive(data.ReplyList.Count > 1);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    public void CreateSingleOther(int sessonId, WorriesReply reply)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [sessonId, reply]); return; }
        if (!otherAnswerItem || !otherContent) return;
        // Open hid the box; the first row brings it back.
        otherContent!.gameObject.SetActive(true);
        var row = Instantiate(otherAnswerItem!, otherContent);
        row.gameObject.SetActive(true);
        // The row gets its data and page before Init and Open, since Open draws from them.
        row.data = reply;
        row.authorId = authorId;
        row.sessonId = sessonId;
        row.node = node;
        row.Init();
        row.Open();
        items.Add(row);
    }

    public void BtnAllClick()
    {
        if (HotFix()) return;
        if (btnAll) btnAll!.SetActive(false);
        if (gameObject.activeInHierarchy) thread = StartRoutine(CreateAnother());
    }

    /// <summary>The rest of the thread, one reply a frame, then one layout of the page.</summary>
    public IEnumerator CreateAnother()
    {
        // The copy keeps the loop steady if the reply list changes during the frames it waits.
        var replies = data?.ReplyList.ToList() ?? [];
        var answerId = data?.AnswerId ?? 0;
        // Starts at 1 because reply 0 is shown already: four replies add rows 1, 2 and 3 over
        // three frames.
        for (var i = 1; i < replies.Count; i++)
        {
            CreateSingleOther(answerId, replies[i]);
            yield return WaitForUtils.WaitFrame;
        }
        thread = null;
        if (node) node!.RefreshHeight();
    }

    /// <summary>
    /// Sends a thank when the switch goes on. Going off is ignored, so nothing is sent if resetting
    /// the switch after a failure raises this event again.
    /// </summary>
    public void OnThank(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (!isOn || data is null || !node) return;
        node!.Thank(data.AnswerId, ok =>
        {
            // The item may have been destroyed before the reply came.
            if (!toggleThank) return;
            if (ok)
            {
                if (toggleThank!.GetComponent<Image>() is { } picture) picture.raycastTarget = false;
            }
            else toggleThank!.ChangeUI(false);
        });
    }

    public void OnReply()
    {
        if (HotFix()) return;
        if (data is null || !node) return;
        // Taken at the tap, so the text goes to this answer even if data is replaced while the
        // user types.
        var answerId = data.AnswerId;
        node!.OpenReply(data.NickName, (text, done) => node.SendReplyProblem(answerId, text, done));
    }

    public void BtnChart()
    {
        if (HotFix()) return;
        if (data is null) return;
        var guardian = new UserSimpleData { Id = data.GuardianId, AccId = data.AccId, UserName = data.NickName, Avatar = data.AvatarInfo?.Avatar ?? "" };
        GrdChatManager.Instance.OpenChatNode(guardian, null);
    }

    protected override void OnDestroyed()
    {
        if (listening && toggleThank) toggleThank!.onValueChanged.RemoveListener(OnThank);
        listening = false;
    }
}
