using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>One reply to the user's feedback: the feedback's title (cut to 20 characters) and the answer.</summary>
public sealed class FeedbackReplyItem : HotFixBaseInheritMono
{
    public const int TitleLimit = 20;

    public Text? questionContent;
    public Text? answerContent;
    [NonSerialized] public long feedbackReplyItemId;

    public static string CutTitle(string title) => title.Length > TitleLimit ? title[..TitleLimit] + "…" : title;

    public void InitData(FeedbackReply reply)
    {
        if (HotFix([reply])) return;
        if (questionContent) questionContent!.text = CutTitle(reply.FeedbackTitle);
        if (answerContent) answerContent!.text = reply.Content;
        feedbackReplyItemId = reply.FeedbackId;
    }
}
