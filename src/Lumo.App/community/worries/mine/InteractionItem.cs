/*
 * Displays one hug or thanks and opens the worry it belongs to. Init stores the record and wires
 * the click, RefreshView draws it, and OnClick picks the viewer's role from the interaction type.
 * Without a record, the last two do nothing.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>One hug on the user's worry or one thanks for the user's answer.</summary>
public sealed class InteractionItem : HotFixBaseInheritMono
{
    public const string HuggedText = "拥抱了您";
    public const string ThankedText = "感谢了您";

    public Image? headImage;
    public Text? ContentTxt;
    public Text? nickName;
    public Text? contentMessage;
    public Text? time;
    public SceneObject? displayLabel;
    public SceneObject? displayLabel1;
    public SceneObject? readPoint;
    [NonSerialized] public WorriesInteraction? data;
    [NonSerialized] public MyAnswerNode? answerNode;

    public void Init(WorriesInteraction record)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [record]); return; }
        foreach (var label in new[] { nickName, contentMessage })
            if (label) label!.supportRichText = false;
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnClick();
        data = record;
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        // Any type other than InteractHug is drawn as a thanks, which decides the wording and
        // which of the two labels is active.
        var hug = d.InteractType == InteractType.InteractHug;
        if (readPoint) readPoint!.SetActive(d.IsShowRedDot);
        if (nickName) nickName!.text = d.NickName;
        if (ContentTxt) ContentTxt!.text = hug ? HuggedText : ThankedText;
        if (displayLabel) displayLabel!.SetActive(hug);
        if (displayLabel1) displayLabel1!.SetActive(!hug);
        if (contentMessage) contentMessage!.text = RuntimeTool.ReduceStrToLength(d.WorriesProblem?.Content ?? "", 19, "…");
        // The converter takes text, so the number is first written culture-free. The invariant
        // culture also keeps the slashes and colon of the output, as in 2000/01/02 15:04.
        if (time) time!.text = RuntimeTool.ConvertToDateTime(d.ReplyTime.ToString(CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);
        if (headImage) RuntimeTool.LoadHeadbySexOrUrl(d.AvatarInfo?.Sex ?? Sex.Female, d.AvatarInfo?.Avatar ?? "", headImage, null);
    }

    public void OnClick()
    {
        if (HotFix()) return;
        if (data is null) return;
        // Hides the dot on screen but leaves IsShowRedDot in the record, so a later RefreshView
        // with the flag still set shows it again.
        if (readPoint) readPoint!.SetActive(false);
        // A hug was given to the user's worry, a thanks to the user's answer on someone else's.
        var observer = data.InteractType == InteractType.InteractHug ? ObserverType.Puglisher : ObserverType.Passerby;
        // A record without a worry opens the page with id 0.
        AfterReliefNode.OpenNode(data.WorriesProblem?.ProblemId ?? 0, observer);
    }
}
