/*
 * Loads the user's three lists through one request path. A tab switched on, the page opening, or a
 * hug, thank, delete or card-click event ends in InitSendMessageEvent, which notes the type in
 * qAType and asks the server. Fill then stores the list for the type asked, hands it to that tab's
 * content view and updates the empty hint and the red dots. The shared qAType decides what a
 * reload asks for and whether a reply may touch the hint. Listeners added to RavOdiManger in Init
 * come off again in OnDestroyed.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>
/// The user's own corner of the community: the worries published, the worries answered and the hugs
/// and thanks received, each tab loaded from the server when chosen, red dots where there is news.
/// </summary>
public sealed class MyAnswerNode : Node
{
    public Tab? problemTab;
    public Tab? answerTab;
    public Tab? interactionTab;
    public ProblemContent? problem;
    public answerContent? answer;
    public InteractionContent? interaction;
    [NonSerialized] public List<WorriesProblem>? problemsData;
    [NonSerialized] public List<WorriesProblem>? answersData;
    [NonSerialized] public List<WorriesInteraction>? worriesInteractionData;
    [NonSerialized] public MyQAType qAType = MyQAType.Problem;
    public SceneObject? nullTips;
    public SceneObject? readpoint;
    public SceneObject? readpointWorries;
    [NonSerialized] public Action? ReloadMyAnswerNodeData;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        OnTab(problemTab, MyQAType.Problem);
        OnTab(answerTab, MyQAType.Answer);
        OnTab(interactionTab, MyQAType.Interaction);
        // The manager is shared and can outlive this page, so a listener added here needs its
        // matching RemoveListener in OnDestroyed.
        var model = RavOdiManger.Instance;
        model.hugAction.AddListener(ReloadThisNodeData);
        model.thankAction.AddListener(ReloadThisNodeData);
        model.deleteAction.AddListener(ReloadThisNodeData);
        model.problemClickAction.AddListener(ReloadRedData);
    }

    private void OnTab(Tab? tab, MyQAType type)
    {
        if (!tab) return;
        tab!.onValueChanged.AddListener(on =>
        {
            // The event also fires for the tab being switched off; only the one switched on asks
            // the server, so a change of tab sends one request.
            if (!on) return;
            if (nullTips) nullTips!.SetActive(false);
            InitSendMessageEvent(type);
        });
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        InitSendMessageEvent(qAType);
    }

    /// <summary>Shows tab 1, 2 or 3 without asking the server; any other number changes nothing.</summary>
    public void OpenAnswerNode(int tabIndex)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [tabIndex]); return; }
        var tab = tabIndex switch { 1 => problemTab, 2 => answerTab, 3 => interactionTab, _ => null };
        if (!tab) return;
        // The silent setter skips the OnTab listeners, so no request goes out here; RefreshActive
        // is then called by hand.
        foreach (var other in new[] { problemTab, answerTab, interactionTab })
            if (other && !ReferenceEquals(other, tab)) other!.SetIsOnWithoutNotify(false);
        tab!.SetIsOnWithoutNotify(true);
        tab.RefreshActive();
    }

    public void InitSendMessageEvent(MyQAType type)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [type]); return; }
        // Set before the request, as Fill compares against it. Example: Problem is asked, then
        // Answer; a late Problem reply still fills problemsData, but qAType is Answer, so the hint
        // is left alone.
        qAType = type;
        // Each answer fills the tab it was asked for, however the replies cross.
        MessageProcessor.Instance.RequestMyWorries(type, reply => { if (this) Fill(reply, type); });
    }

    /// <summary>The answer to the list asked for last.</summary>
    public void RequestMyWorriesS2c(Msg_S2C reply)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [reply]); return; }
        Fill(reply, qAType);
    }

    private void Fill(Msg_S2C reply, MyQAType type)
    {
        var current = type == qAType;
        if (current && nullTips) nullTips!.SetActive(false);
        // A reply without the payload keeps the lists and cards as they were.
        if (reply.RequestMyWorriesPA is not { } mine) return;
        bool empty;
        switch (type)
        {
            case MyQAType.Interaction:
                worriesInteractionData = mine.Interactions.ToList();
                empty = worriesInteractionData.Count == 0;
                if (interaction) interaction!.Init(worriesInteractionData);
                break;
            case MyQAType.Answer:
                answersData = mine.Answers.ToList();
                empty = answersData.Count == 0;
                if (answer) answer!.InItData(answersData);
                break;
            default:
                problemsData = mine.Problems.ToList();
                empty = problemsData.Count == 0;
                if (problem) problem!.InItData(problemsData);
                break;
        }
        // A background tab's reply must not decide the hint, which belongs to the current tab.
        if (current && nullTips) nullTips!.SetActive(empty);
        SetRedDotShow();
    }

    public void SetRedDotShow()
    {
        if (HotFix()) return;
        // A list not loaded yet is null; comparing with true turns that into no dot.
        if (readpointWorries) readpointWorries!.SetActive(worriesInteractionData?.Exists(i => i.IsShowRedDot) == true);
        if (readpoint) readpoint!.SetActive(problemsData?.Exists(p => p.IsShowRedDot) == true);
    }

    public void ReloadThisNodeData()
    {
        if (HotFix()) return;
        if (this) InitSendMessageEvent(qAType);
    }

    /// <summary>After a red-dotted card opened, the server has cleared its dot by the time the list is asked again.</summary>
    public void ReloadRedData()
    {
        if (HotFix()) return;
        // The routine runs on Main, not on this page, so the page may be gone when the wait ends;
        // ReloadLater checks for that.
        if (Main.Instance is { } main && main) main.StartRoutine(ReloadLater());
    }

    private IEnumerator ReloadLater()
    {
        yield return WaitForUtils.WaitForSecondsRealtime(1);
        // qAType is read after the wait, so the list reloaded is that of the tab current by then.
        if (this) InitSendMessageEvent(qAType);
    }

    protected override void OnDestroyed()
    {
        var model = RavOdiManger.Instance;
        model.hugAction.RemoveListener(ReloadThisNodeData);
        model.thankAction.RemoveListener(ReloadThisNodeData);
        model.deleteAction.RemoveListener(ReloadThisNodeData);
        model.problemClickAction.RemoveListener(ReloadRedData);
        base.OnDestroyed();
    }

    /// <summary>
    /// Replaces the children of tr with count fresh copies of the template; a count of 0 just
    /// empties it. The template must not be a child of tr, or the first rebuild would destroy it.
    /// </summary>
    internal static void Rebuild<T>(RectTransform? tr, T? template, int count, Action<T, int> fill) where T : Component
    {
        if (!tr || !template) return;
        // Going backwards keeps the remaining indexes valid, whether a child leaves the parent at
        // once or later.
        for (var i = tr!.childCount - 1; i >= 0; i--) Destroy(tr.GetChild(i).gameObject);
        for (var i = 0; i < count; i++)
        {
            var card = Instantiate(template!, tr);
            card.gameObject.SetActive(true);
            fill(card, i);
        }
    }
}
