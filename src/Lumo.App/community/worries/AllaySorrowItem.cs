/*
 * Binds a worry record to a card's labels, picture and buttons, and keeps record and card in step
 * afterwards. InitData may run many times on one card, since the list reuses cards for other rows,
 * so taps read the record and ID it stored last. OnClick notes the card on the panel before it
 * opens the detail page; the panel later finds the card through that note and calls UpdateHugNum
 * or UpdateAnswer. These change the record as well as the view, so a card bound to the same record
 * later shows the new state.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>One worry card of a community list; a tap opens the worry as a passer-by, its topic opens the topic's square.</summary>
public sealed class AllaySorrowItem : HotFixBaseInheritMono
{
    public const float HeightWithTopic = 388, HeightWithoutTopic = 320;

    /// <summary>A card's height for a worry: taller with its topic's button. The list lays out rows without cards by it.</summary>
    public static float HeightOf(WorriesProblem record) => record.Topic.Length > 0 ? HeightWithTopic : HeightWithoutTopic;

    public Text? seeTxt;
    public Text? giveThumbsTxt;
    public Text? titleTxt;
    public Text? ContentTxt;
    public Text? nickName;
    public SceneObject? replyBtn;
    public Image? Icon;
    [NonSerialized] public int ID;
    [NonSerialized] public WorriesProblem? sendData;
    public SceneObject? btn;
    public RavOdiPanel? RavOdiPanel;
    public SceneObject? btnTopic;
    public Text? topicText;

    protected override void OnCreated()
    {
        // These labels show text that users typed, so markup in it must appear as plain
        // characters.
        foreach (var label in new[] { titleTxt, ContentTxt, nickName, topicText })
            if (label) label!.supportRichText = false;
    }

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        if (btn) PyxoEventListener.Get(btn!)!.onClick = _ => OnClick();
        if (btnTopic) PyxoEventListener.Get(btnTopic!)!.onClick = _ => OnTopicClick();
    }

    public void InitData(WorriesProblem record)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [record]); return; }
        sendData = record;
        ID = record.ProblemId;
        if (ContentTxt) ContentTxt!.text = record.Content;
        if (titleTxt) titleTxt!.text = RuntimeTool.ReduceStrToLength(record.Title, 15, "…");
        if (seeTxt) seeTxt!.text = record.BrowseNum.ToString(CultureInfo.InvariantCulture);
        if (giveThumbsTxt) giveThumbsTxt!.text = record.HugNum.ToString(CultureInfo.InvariantCulture);
        if (topicText) topicText!.text = record.Topic;
        var hasTopic = record.Topic.Length > 0;
        if (btnTopic) btnTopic!.SetActive(hasTopic);
        var own = transform;
        // The height must come from HeightOf, by which the list places its rows: 388 with a topic,
        // 320 without. The width stays as the layout gave it.
        own.sizeDelta = new Vector2(own.sizeDelta.X, HeightOf(record));
        if (nickName) nickName!.text = record.IsAnonymity ? AfterReliefNode.AnonymousName : RuntimeTool.ReduceStrToLength(record.NickName, 4, "…");
        // An anonymous author's picture address is withheld from the loader; the sex still goes,
        // as Female when there is no avatar info.
        if (Icon) RuntimeTool.LoadHeadbySexOrUrl(record.AvatarInfo?.Sex ?? Sex.Female, record.IsAnonymity ? "" : record.AvatarInfo?.Avatar ?? "", Icon, null);
        if (replyBtn) replyBtn!.SetActive(record.IsAnswer);
    }

    public void OnClick()
    {
        if (HotFix()) return;
        if (sendData is null) return;
        if (RavOdiPanel) RavOdiPanel!.curClickItem = this;
        sendData.BrowseNum += 1;
        // InitData may change ID before the delayed action runs, so the worry tapped is remembered
        // here.
        var shown = ID;
        AfterReliefNode.OpenNode(ID, ObserverType.Passerby);
        // A card the list has since given to another row leaves that row's count alone.
        UIUtils.DelayExecuteAction(0.5f, () =>
        {
            if (this && ID == shown && seeTxt && int.TryParse(seeTxt!.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seen))
                seeTxt.text = (seen + 1).ToString(CultureInfo.InvariantCulture);
        });
    }

    public void OnTopicClick()
    {
        if (HotFix()) return;
        TopicSquareNode.OpenNode(sendData?.Topic ?? "");
    }

    public void UpdateHugNum()
    {
        if (HotFix()) return;
        // The new number comes from the shown text, "7" to "8"; text that is no number stays as it
        // is.
        if (giveThumbsTxt && int.TryParse(giveThumbsTxt!.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var hugs))
            giveThumbsTxt.text = (hugs + 1).ToString(CultureInfo.InvariantCulture);
        if (sendData is null) return;
        sendData.HugNum += 1;
        sendData.IsHasHug = true;
    }

    public void UpdateAnswer()
    {
        if (HotFix()) return;
        // Kept on the record too, because InitData shows or hides replyBtn by it.
        if (sendData is not null) sendData.IsAnswer = true;
        if (replyBtn) replyBtn!.SetActive(true);
    }
}
