using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Net;

// The worry community: lists, publishing, answers, replies, hugs and thanks, and the publisher's switches.
public sealed partial class MessageProcessor
{
    public const string WorryDeletedText = "文章已经删除！";

    /// <summary>
    /// REQUEST_WORRIES_LIST of one topic: the page with every worry stamped with the asked topic; an answer
    /// without a page calls the failure callback, so the caller can ask for that page again.
    /// </summary>
    public void RequestTopicList(WorriesType type, int page, int pageCount, string topic, Action<List<WorriesProblem>>? action, Action? failed = null)
    {
        if (HotFixFor(6) is { } hf) { InvokeHotFix(hf, [type, page, pageCount, topic, action, failed]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestWorriesList,
            RequestWorriesList = new RequestWorriesList_C2S { WorriesType = type, Page = page, PageCount = pageCount, Topic = topic ?? "" },
        };
        SendHttpRequest(msg, reply =>
        {
            if (!reply.Result || reply.RequestWorriesList is not { } list)
            {
                failed?.Invoke();
                return;
            }
            foreach (var worry in list.WorriesProblem) worry.Topic = topic ?? "";
            action?.Invoke(list.WorriesProblem.ToList());
        });
    }

    /// <summary>REQUEST_PROBLEM_PUT without topic and visibility (a mood note from the chat): true only without an error code.</summary>
    public void RequestProblemPut(WorriesType worriesType, string title, string content, bool isAnonymity, Action<bool>? action)
    {
        if (HotFixFor(5) is { } hf) { InvokeHotFix(hf, [worriesType, title, content, isAnonymity, action]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestProblemPut,
            RequestProblemPut = new RequestProblemPut_C2S { WorriesType = worriesType, Title = title ?? "", Content = content ?? "", IsAnonymity = isAnonymity },
        };
        SendHttpRequest(msg, reply => action?.Invoke(Strict(reply)));
    }

    /// <summary>REQUEST_PROBLEM_PUT from the publishing form: the callback gets the result.</summary>
    public void RequestResetProblemPut(WorriesType worriesType, string title, string content, bool isAnonymity, bool isOnlySelfSee, string topic, Action<bool>? action)
    {
        if (HotFixFor(7) is { } hf) { InvokeHotFix(hf, [worriesType, title, content, isAnonymity, isOnlySelfSee, topic, action]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestProblemPut,
            RequestProblemPut = new RequestProblemPut_C2S
            {
                WorriesType = worriesType, Title = title ?? "", Content = content ?? "", IsAnonymity = isAnonymity, Topic = topic ?? "", PublicAnswer = !isOnlySelfSee,
            },
        };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>REQUEST_MY_WORRIES_P_A: the whole answer envelope, whatever its result.</summary>
    public void RequestMyWorries(MyQAType myQA, Action<Msg_S2C>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [myQA, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestMyWorriesPA, RequestMyWorriesPA = new RequestMyWorriesPA_C2S { MyQAType = myQA } };
        SendHttpRequest(msg, reply => action?.Invoke(reply));
    }

    public void RequestWorriesDelete(int problemId, Action<bool>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [problemId, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestProblemDelete, RequestProblemDelete = new RequestProblemDelete_C2S { ProblemId = problemId } };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>A hug (operateId is the worry) or a thanks (operateId is the answer).</summary>
    public void RequestWorriesOperate(int operateId, InteractType interactType, Action<bool>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [operateId, interactType, action]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestWorriesOperate,
            RequestWorriesOperate = new RequestWorriesOperate_C2S { OperateId = operateId, InteractType = interactType },
        };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    public void RequestAnswerPut(int problemId, string content, Action<bool>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [problemId, content, action]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestAnswerPut, RequestAnswerPut = new RequestAnswerPut_C2S { ProblemId = problemId, Content = content ?? "" } };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>
    /// REQUEST_USER_READ_PROBLEM: a deleted worry shows its tip and runs the failure callback; a readable
    /// one always carries a worry (a blank one when the server left it out); no answer calls neither.
    /// </summary>
    public void RequesUserRead(int problemId, Action<Msg_S2C>? action, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [problemId, action, failure]); return; }
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestUserReadProblem, RequestUserReadProblem = new RequestUserReadProblem_C2S { ProblemId = problemId } };
        SendHttpRequest(msg, reply =>
        {
            if (reply.RequestUserReadProblem is not { } read) return;
            if (!read.IsCanRead)
            {
                TipManager.Instance.OpenTip(TipType.SimpleTip, WorryDeletedText, 0, null, null, Core.LanguageConfig.BTN_OK, Core.LanguageConfig.BTN_CANCLE);
                failure?.Invoke();
                return;
            }
            read.Problem ??= new WorriesProblem { AvatarInfo = new UserAvatarInfo { Avatar = "", Sex = 0 } };
            action?.Invoke(reply);
        });
    }

    /// <summary>REQUEST_RESET_PROBLEM_STATUS: both switches travel every time.</summary>
    public void RequestResetProblemState(int problemId, bool isPublic, bool isAnony, Action<bool>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [problemId, isPublic, isAnony, action]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestResetProblemStatus,
            RequestResetProblemStatus = new RequestResetProblemStatus_C2S { ProblemId = problemId, PublicAnswer = isPublic, IsAnonymity = isAnony },
        };
        SendHttpRequest(msg, reply => action?.Invoke(reply.Result));
    }

    /// <summary>A reply to an answer itself (no addressee).</summary>
    public void RequestCreateProblemReplyAnswer(int problemId, int answerId, string text, Action<bool>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [problemId, answerId, text, action]); return; }
        SendReply(new RequestCreateProblemReply_C2S { ProblemId = problemId, AnswerId = answerId, Content = text ?? "" }, action);
    }

    /// <summary>A reply to a reply: its author and id travel as they are, 64-bit.</summary>
    public void RequestCreateProblemReplyAnswerReply(int problemId, int answerId, string text, long toUserId, long toReplyId, Action<bool>? action)
    {
        if (HotFixFor(6) is { } hf) { InvokeHotFix(hf, [problemId, answerId, text, toUserId, toReplyId, action]); return; }
        SendReply(new RequestCreateProblemReply_C2S { ProblemId = problemId, AnswerId = answerId, Content = text ?? "", ToUserId = toUserId, ToId = toReplyId }, action);
    }

    private void SendReply(RequestCreateProblemReply_C2S reply, Action<bool>? action) =>
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestCreateProblemReply, RequestCreateProblemReply = reply }, answer => action?.Invoke(answer.Result));
}
