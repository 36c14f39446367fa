/*
 * Keeps the last accepted read of a worry in per-host state and draws the page from it. The static
 * OpenNode requests the read, stores the reply and only then opens the page, so Init and Open find
 * the data in place. Init wires controls, pop-up, menus and two manager events; Open fills the
 * avatar strip and answer rows; RefreshView draws the labels and decides which sections the viewer
 * sees. An answer event reads the worry again and redraws from the new reply.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>
/// One worry in full: title, text, author, date, counts and topic, the users who hugged it and its
/// answers. A passer-by hugs, answers and reports it; its publisher thanks, changes and deletes it.
/// </summary>
public sealed partial class AfterReliefNode : Node
{
    public const string DeleteAskText = "你确定删除此忧愁及全部的回复吗？ 删除后不可再找回";
    public const string ThankedText = "感谢成功！";
    public const string ReportedText = "已提交，审核中";
    public const string AnonymousName = "匿名";

    // What the page, its rows and menus share, kept per host after the page closes.
    private sealed class Shared
    {
        public RequestUserReadProblem_S2C? readData;
        public ObserverType observerType = ObserverType.Passerby;
        /// <summary>
        /// Number of the latest opening; a reply carrying a lower number is dropped.
        /// </summary>
        public int openSequence;
    }

    private static Shared State => HostRuntime.Current.GetService(static _ => new Shared());

    /// <summary>The last accepted read of the worry.</summary>
    public static RequestUserReadProblem_S2C? readData { get => State.readData; set => State.readData = value; }

    /// <summary>
    /// Set together with the read when the page is opened; a re-read leaves it alone.
    /// </summary>
    public static ObserverType observerType { get => State.observerType; set => State.observerType = value; }

    public Text? textTitle;
    public Text? questionText;
    public RectTransform? questionContent;
    public SceneObject? btnAllQuestion;
    /// <summary>
    /// Tallest collapsed text frame. A text 1000 high gets a frame of 830 and the show-all button;
    /// one 500 high gets 500 and no button.
    /// </summary>
    public int questionHeightMax = 830;
    public Text? nameText;
    public Image? headIcon;
    public Text? timeText;
    public Text? seeText;
    public Text? likeText;
    public SceneObject? topic;
    public Text? topicText;
    public SceneObject? option;
    public ToggleChange? toggleHug;
    /// <summary>
    /// Number of the latest re-read on this page, apart from openSequence, which counts openings.
    /// </summary>
    [NonSerialized] private int reads;
    public Image? hugAnim;
    public Sprite? endSprite;
    public Image? IconEmbrace;
    public SceneObject? hugTag;
    public SceneObject? line;
    public Text? hugCountText;
    public RectTransform? hugContent;
    public Image? hugHeadItem;
    [NonSerialized] public List<Image> hugHeadItems = new();
    public SceneObject? selfTip;
    public SceneObject? answerTag;
    public Text? answerCountText;
    public RectTransform? answerContent;
    public AnswerReplyItem? ReplyItem;
    /// <summary>
    /// Rows are kept and reused by index; those beyond the current answers are hidden, not
    /// destroyed.
    /// </summary>
    [NonSerialized] public List<AnswerReplyItem> answerItems = new();
    public RectTransform? mainContent;
    public SceneObject? btnSend;
    public SceneObject? btnMore;
    public AfterMorePanel? morePanel;
    public ReplyWindow? replyWindow;

    /// <summary>
    /// With nothing read, each call makes a new empty worry, so drawing code needs no null check
    /// for it, but anything written to that object is lost.
    /// </summary>
    private WorriesProblem Problem => readData?.Problem ?? new WorriesProblem { AvatarInfo = new UserAvatarInfo() };

    /// <summary>
    /// Publisher rights need both the way the page was opened and the worry being the current user's;
    /// anything else is drawn and acted on as for a passer-by.
    /// </summary>
    public static bool IsPublisher
    {
        get
        {
            if (observerType != ObserverType.Puglisher) return false;
            var owner = readData?.Problem?.UserId ?? 0;
            // An owner of 0 means no known owner and never matches. The id is turned into
            // culture-free text because the user model's id is compared as a string.
            return owner != 0 && owner.ToString(CultureInfo.InvariantCulture) == UserInfoModel.UserId;
        }
    }

    public static void OpenNode(int problemId, ObserverType observerType)
    {
        // The state is fetched once and captured, so the reply is checked against and stored in
        // the same object that was numbered here.
        var shared = State;
        // If openings 4 and 5 are both under way, the reply to 4 finds 5 here and stops.
        var sequence = ++shared.openSequence;
        MessageProcessor.Instance.RequesUserRead(problemId, reply =>
        {
            // A later opening wins: an earlier read that arrives last opens nothing.
            if (sequence != shared.openSequence) return;
            // Both values are stored before IsPublisher is asked and before the page opens, as
            // both read them.
            shared.observerType = observerType;
            shared.readData = reply.RequestUserReadProblem;
            // A mismatch is only logged: the page still opens, and IsPublisher makes it draw as
            // for a passer-by.
            if (observerType == ObserverType.Puglisher && !IsPublisher)
                LogUtils.Log("非发布者以发布者身份打开：" + problemId.ToString(CultureInfo.InvariantCulture), true);
            NodeManager.OpenNode<AfterReliefNode>(false, DefaultNodeDirectoryPath);
        }, null);
    }

    private const string DefaultNodeDirectoryPath = NodeManager.DefaultNodeDirectoryPath;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (replyWindow) { replyWindow!.node = this; replyWindow.Init(); }
        // The page is set before Init, because the panel's Init hands it on to the two menus.
        if (morePanel) { morePanel!.node = this; morePanel.Init(); }
        var model = RavOdiManger.Instance;
        // These two listeners are taken off again in OnDestroyed; a listener added here needs its
        // counterpart there.
        model.answerAction.AddListener(AnswerAction);
        model.anonyAction.AddListener(AnonyAction);
        // These labels show typed text, so tags in it must not be read as formatting.
        foreach (var label in new[] { textTitle, questionText, nameText, topicText })
            if (label) label!.supportRichText = false;
        if (toggleHug) toggleHug!.onValueChanged.AddListener(on =>
        {
            // Only a change to on for a worry not yet hugged sends anything; switching off sends
            // nothing.
            if (on && !Problem.IsHasHug) SendWorriesOperate();
        });
        Click(btnAllQuestion, PlayQuestionAnim);
        Click(btnSend, () => RelievePeopleNode.OpenNode(readData?.Problem));
        // Rights are checked at the tap, not at Init, so the menu follows the worry as kept at
        // that moment.
        Click(btnMore, () => { if (morePanel) morePanel!.Open(IsPublisher ? ObserverType.Puglisher : ObserverType.Passerby); });
    }

    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetHugSwitch();
        CreateHugHead();
        CreateSesson();
    }

    // The switch shows the kept state; once hugged it no longer takes taps, so a hug can't be taken back.
    private void SetHugSwitch()
    {
        if (!toggleHug) return;
        var hugged = Problem.IsHasHug;
        toggleHug!.ChangeUI(hugged);
        // Also unlocks the switch after a failed hug, as SendWorriesOperate blocks taps while its
        // request runs.
        HugSwitchTakesTaps(!hugged);
    }

    private void HugSwitchTakesTaps(bool takes)
    {
        if (toggleHug && toggleHug!.GetComponent<Image>() is { } picture) picture.raycastTarget = takes;
    }

    public void CreateHugHead()
    {
        if (HotFix()) return;
        var heads = readData?.HugUserAvatarInfos ?? [];
        for (var i = 0; i < heads.Count; i++)
        {
            if (i >= hugHeadItems.Count)
            {
                // Without a template or parent no more avatars can be made, so the strip ends at
                // those it already has.
                if (!hugHeadItem || !hugContent) break;
                hugHeadItems.Add(Instantiate(hugHeadItem!, hugContent));
            }
            var head = hugHeadItems[i];
            head.gameObject.SetActive(true);
            RuntimeTool.LoadHeadbySexOrUrl(heads[i].Sex, heads[i].Avatar, head, null);
        }
        // With 3 heads and 5 items, items 0 to 2 are reused and 3 and 4 are hidden.
        for (var i = heads.Count; i < hugHeadItems.Count; i++) hugHeadItems[i].gameObject.SetActive(false);
    }

    public void CreateSesson()
    {
        if (HotFix()) return;
        var answers = readData?.WorriesAnswer ?? [];
        var author = Problem.UserId;
        for (var i = 0; i < answers.Count; i++)
        {
            if (i >= answerItems.Count)
            {
                if (!ReplyItem || !answerContent) break;
                answerItems.Add(Instantiate(ReplyItem!, answerContent));
            }
            var row = answerItems[i];
            row.data = answers[i];
            row.authorId = author;
            row.node = this;
            // Data, author and page are set first. Init and Open run on every redraw, for reused
            // rows as well as new ones.
            row.Init();
            row.Open();
            // Only the first reply is handed to the row, and only after Open; ReplyList has to be
            // checked as it may be empty.
            if (answers[i].ReplyList.Count > 0) row.CreateSingleOther(answers[i].AnswerId, answers[i].ReplyList[0]);
        }
        for (var i = answers.Count; i < answerItems.Count; i++) answerItems[i].Hide();
        // Heights are refreshed after a short wait, by which time the page may be gone, hence the
        // check.
        UIUtils.DelayExecuteAction(0.1f, () => { if (this) RefreshHeight(); });
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        var p = Problem;
        if (textTitle) textTitle!.text = RuntimeTool.ReduceStrToLength(p.Title, 15, "…");
        if (questionText)
        {
            questionText!.text = p.Content;
            if (questionText.GetComponent<AfterReliefTextLine>() is { } rules) rules.CreatLine();
        }
        if (timeText) timeText!.text = RuntimeTool.ConvertToDateTime(p.PutTime.ToString(CultureInfo.InvariantCulture))
            .ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        var publisher = IsPublisher;
        if (nameText) nameText!.text = AuthorName(p.IsAnonymity, publisher, p.NickName);
        if (seeText) seeText!.text = p.BrowseNum.ToString(CultureInfo.InvariantCulture);
        if (likeText) likeText!.text = p.HugNum.ToString(CultureInfo.InvariantCulture);
        if (topic) topic!.SetActive(p.Topic.Length > 0);
        if (topicText) topicText!.text = p.Topic;
        if (headIcon) RuntimeTool.LoadHeadbySexOrUrl(p.AvatarInfo?.Sex ?? Sex.Female, p.AvatarInfo?.Avatar ?? "", headIcon, null);

        var heads = readData?.HugUserAvatarInfos.Count ?? 0;
        var answers = readData?.WorriesAnswer.Count ?? 0;
        // With answers not public, a passer-by loses the hug and answer sections and sees selfTip
        // instead; the publisher still sees everything.
        var visible = p.PublicAnswer || publisher;
        if (IconEmbrace) IconEmbrace!.gameObject.SetActive(p.IsHasHug && !publisher);
        if (option) option!.SetActive(!publisher);
        if (hugTag) hugTag!.SetActive(visible);
        // The container needs both the right to see it and something in it, while the heading
        // above depends on the right alone.
        if (hugContent) hugContent!.gameObject.SetActive(visible && heads > 0);
        if (line) line!.SetActive(visible);
        if (selfTip) selfTip!.SetActive(!p.PublicAnswer && !publisher);
        if (answerTag) answerTag!.SetActive(visible);
        if (answerContent) answerContent!.gameObject.SetActive(visible && answers > 0);
        // One count on the page: the server's, which a hug raises; the avatar strip may hold fewer heads.
        if (hugCountText) hugCountText!.text = string.Format(CultureInfo.InvariantCulture, "{0}", p.HugNum);
        if (answerCountText) answerCountText!.text = string.Format(CultureInfo.InvariantCulture, "{0}", answers);

        // The new text's height is read 0.1 s later, once layout has had time to size it; reading
        // it at once could give the earlier text's height.
        UIUtils.DelayExecuteAction(0.1f, () =>
        {
            if (!this) return;
            if (btnAllQuestion && questionText && questionContent)
            {
                // Collapsed, the frame shows the text up to the height limit.
                var height = ((RectTransform)questionText!.transform).rect.height;
                btnAllQuestion!.SetActive(height > questionHeightMax);
                // Only the height changes. This also folds a text that PlayQuestionAnim had
                // opened, since each refresh applies the limit again.
                questionContent!.sizeDelta = new Vector2(questionContent.sizeDelta.X, Math.Min(height, questionHeightMax));
            }
            // Comes last, because the page's layout depends on the frame height just set.
            RefreshHeight();
        });
    }

    /// <summary>
    /// Anonymity wins, even for the publisher. Otherwise the publisher sees the nickname from the
    /// local user model, cut to 7, and others see the worry's own name uncut.
    /// </summary>
    private static string AuthorName(bool anonymous, bool publisher, string nickName) =>
        anonymous ? AnonymousName : publisher ? RuntimeTool.ReduceStrToLength(UserInfoModel.NickName, 7, "…") : nickName;

    public void RefreshHeight()
    {
        if (HotFix()) return;
        if (answerContent)
        {
            var on = answerContent!.gameObject.activeSelf;
            // Flipping the active state and back makes the object's components go through disable
            // and enable; it ends as it began, so a hidden list stays hidden.
            answerContent.gameObject.SetActive(!on);
            answerContent.gameObject.SetActive(on);
        }
        if (mainContent)
        {
            var on = mainContent!.gameObject.activeSelf;
            mainContent.gameObject.SetActive(!on);
            mainContent.gameObject.SetActive(on);
            LayoutRebuilder.ForceRebuildLayoutImmediate(mainContent);
        }
        if (answerContent) LayoutRebuilder.ForceRebuildLayoutImmediate(answerContent!);
    }

    /// <summary>Reads the worry again after an answer, then redraws its rows and the page; the avatar strip stays.</summary>
    public void AnswerAction()
    {
        if (HotFix()) return;
        if (readData?.Problem is not { } kept) return;
        // Only the newest re-read is drawn: a late answer to an older one would put back an older page.
        var asked = ++reads;
        MessageProcessor.Instance.RequesUserRead(kept.ProblemId, reply =>
        {
            // If re-reads 1 and 2 are out, only the reply to 2 passes, in whatever order they
            // arrive.
            if (!this || asked != reads) return;
            // Replaces the shared read, so the publisher's menu and the send actions work on the
            // new worry from here on.
            readData = reply.RequestUserReadProblem;
            CreateSesson();
            RefreshView();
        }, null);
    }

    public void AnonyAction(WorriesProblem problem)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [problem]); return; }
        // Redraws just the name, from the flag already changed on the worry passed in. The local
        // nickname fits because the change comes from the publisher's menu.
        if (nameText) nameText!.text = problem.IsAnonymity ? AnonymousName : RuntimeTool.ReduceStrToLength(UserInfoModel.NickName, 7, "…");
    }

    protected override void OnDestroyed()
    {
        // The manager's events would otherwise go on calling a destroyed page.
        var model = RavOdiManger.Instance;
        model.answerAction.RemoveListener(AnswerAction);
        model.anonyAction.RemoveListener(AnonyAction);
        base.OnDestroyed();
    }
}
