/*
 * Draws one reply row from data and turns a tap on its text into a reply to that reply's writer.
 * The owner sets data, authorId, sessonId and node first; Init then wires the tap, and Open resets
 * the row's controls and ends in RefreshView, which fills the labels. A tap runs OnReply, which
 * opens the page's reply pop-up and sends through the page.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>One reply in an answer's thread; a tap on its text replies to its writer.</summary>
public sealed class AfterOtherAnswerItem : HotFixBaseInheritMono
{
    public const string ReplyPrefix = "回复";

    [NonSerialized] public WorriesReply? data;
    /// <summary>The worry publisher's id, whole.</summary>
    [NonSerialized] public long authorId;
    /// <summary>
    /// Id of the thread: TitleOf compares it with the reply's own id, and OnReply sends it as the
    /// answer id.
    /// </summary>
    [NonSerialized] public int sessonId;
    [NonSerialized] public AfterReliefNode? node;
    public SceneObject? authorTag;
    public Text? fromNameText;
    public Text? fromTimeText;
    public Text? fromTitleText;
    public SceneObject? btnChart;
    public List<SceneObject> guardianLevelTags = new();
    public ToggleChange? toggleThank;

    public void Init()
    {
        if (HotFix()) return;
        // Tags in a nickname show as typed. The title label keeps rich text for the grey
        // addressee, so TitleOf escapes the typed parts itself.
        if (fromNameText) fromNameText!.supportRichText = false;
        if (fromTitleText) PyxoEventListener.Get(fromTitleText!.gameObject)!.onClick = _ => OnReply();
    }

    public void Open()
    {
        if (HotFix()) return;
        if (toggleThank)
        {
            toggleThank!.ChangeUI(false);
            if (toggleThank.GetComponent<Image>() is { } picture) picture.raycastTarget = false;
        }
        if (btnChart) btnChart!.SetActive(false);
        AnswerReplyItem.ShowLevel(guardianLevelTags, data?.Guardian == true, (int)(data?.Level ?? GuardianLevelEnum.GlNormal));
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        if (authorTag) authorTag!.SetActive(d.UserId == authorId);
        if (fromNameText) fromNameText!.text = d.UserNickName;
        if (fromTimeText) fromTimeText!.text = RuntimeTool.ConvertToDateTime(d.CreateTime.ToString(CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);
        // With sessonId 7, an entry with Id 7 shows just its content; one with Id 9 shows the
        // prefix, the grey addressee, a colon and the content.
        if (fromTitleText) fromTitleText!.text = TitleOf(d, sessonId);
    }

    /// <summary>The reply's line: its text, or for a reply to a reply the addressee in grey first; what users typed shows as typed.</summary>
    public static string TitleOf(WorriesReply d, int sessonId) =>
        d.Id == sessonId
            ? RichText.Literal(d.Content)
            : ReplyPrefix + "<color=#a4a4a4>" + RichText.Literal(d.ToUserNickName) + "</color>:" + RichText.Literal(d.Content);

    public void OnReply()
    {
        if (HotFix()) return;
        if (data is null || !node) return;
        // Copied at the tap, because the pop-up sends later and the row's data may have been
        // replaced by then.
        var (thread, toUser, toReply) = (sessonId, data.UserId, data.Id);
        node!.OpenReply(data.UserNickName, (text, done) => node.SendReplyReply(thread, text, toUser, toReply, done));
    }
}
