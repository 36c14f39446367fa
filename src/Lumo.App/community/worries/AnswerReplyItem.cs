using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>One answer under a worry: who wrote it, when, and what. Its reply thread and switches come with the reply rows.</summary>
public sealed class AnswerReplyItem : HotFixBaseInheritMono
{
    [NonSerialized] public WorriesAnswer? data;
    /// <summary>The worry publisher's id, whole (ids run past 32 bits).</summary>
    [NonSerialized] public long authorId;
    [NonSerialized] public AfterReliefNode? node;
    public Image? icon;
    public Text? nameText;
    public Text? timeText;
    public Text? titleText;
    public SceneObject? btnAll;
    public RectTransform? otherContent;

    public void Init()
    {
        if (HotFix()) return;
        if (nameText) nameText!.supportRichText = false;
        if (titleText) titleText!.supportRichText = false;
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is null) return;
        if (nameText) nameText!.text = data.NickName;
        if (timeText) timeText!.text = RuntimeTool.ConvertToDateTime(data.AnswerTime.ToString(CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);
        if (titleText) titleText!.text = data.AnswerContent;
        if (icon) RuntimeTool.LoadHeadbySexOrUrl(data.AvatarInfo?.Sex ?? Sex.Female, data.AvatarInfo?.Avatar ?? "", icon, null);
        if (btnAll) btnAll!.SetActive(data.ReplyList.Count > 1);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}
