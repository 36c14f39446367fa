/*
 * Displays one worry as a card and opens its detail page on a click. Init must come first, as it
 * stores the record that RefreshView draws and OnClick uses. The card also listens to the
 * manager's anonyAction, so a change of anonymity redraws it without a reload; OnDestroyed ends
 * that subscription.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>One worry card of my worries: published ones open as their publisher, answered ones as a passer-by.</summary>
public sealed class AnswerItem : HotFixBaseInheritMono
{
    public Text? seeTxt;
    public Text? giveThumbsTxt;
    public Text? titleTxt;
    public Text? ContentTxt;
    public Text? nickName;
    public SceneObject? replyBtn;
    public SceneObject? readPoint;
    public Image? Icon;
    [NonSerialized] public WorriesProblem? data;
    [NonSerialized] public bool IsAnswerClick;
    [NonSerialized] public MyAnswerNode? answerNode;
    [NonSerialized] public int id;
    /// <summary>
    /// Keeps a repeated Init from subscribing twice, and OnDestroyed from removing a listener that
    /// was never added.
    /// </summary>
    private bool listening;

    public void Init(WorriesProblem record, bool isAnswer)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [record, isAnswer]); return; }
        foreach (var label in new[] { titleTxt, ContentTxt, nickName })
            if (label) label!.supportRichText = false;
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnClick();
        if (!listening)
        {
            RavOdiManger.Instance.anonyAction.AddListener(AnonyAction);
            listening = true;
        }
        IsAnswerClick = isAnswer;
        // The caller's object is kept, not a copy, so AnonyAction's write to it is visible to the
        // caller too.
        data = record;
        id = record.ProblemId;
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        if (ContentTxt) ContentTxt!.text = RuntimeTool.ReduceStrToLength(d.Content, 33, "…");
        if (titleTxt) titleTxt!.text = RuntimeTool.ReduceStrToLength(d.Title, 15, "…");
        if (seeTxt) seeTxt!.text = d.BrowseNum.ToString(CultureInfo.InvariantCulture);
        if (giveThumbsTxt) giveThumbsTxt!.text = d.HugNum.ToString(CultureInfo.InvariantCulture);
        if (nickName) nickName!.text = d.IsAnonymity ? AfterReliefNode.AnonymousName : RuntimeTool.ReduceStrToLength(d.NickName, 4, "…");
        // An anonymous card passes an empty address, so the writer's own picture isn't requested,
        // though the sex still is passed on. Missing avatar data counts as female with no address.
        if (Icon) RuntimeTool.LoadHeadbySexOrUrl(d.AvatarInfo?.Sex ?? Sex.Female, d.IsAnonymity ? "" : d.AvatarInfo?.Avatar ?? "", Icon, null);
        if (readPoint) readPoint!.SetActive(d.IsShowRedDot);
    }

    public void AnonyAction(WorriesProblem record)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [record]); return; }
        // The action reaches every listening card, so a card ignores records with another id. Just
        // the anonymity flag is taken over; the other values stay.
        if (data is null || record.ProblemId != id) return;
        data.IsAnonymity = record.IsAnonymity;
        RefreshView();
    }

    public void OnClick()
    {
        if (HotFix()) return;
        if (data is null) return;
        // Signalled before the page opens and just for a card with a red dot; the dot itself isn't
        // cleared here.
        if (data.IsShowRedDot) RavOdiManger.Instance.InvokeProblemClickAction();
        AfterReliefNode.OpenNode(id, IsAnswerClick ? ObserverType.Passerby : ObserverType.Puglisher);
    }

    protected override void OnDestroyed()
    {
        if (listening) RavOdiManger.Instance.anonyAction.RemoveListener(AnonyAction);
        listening = false;
    }
}
