using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

// What the page sends: the hug, thanks, the delete and the report; and the show-all animation of the text.
public sealed partial class AfterReliefNode
{
    public void SendWorriesOperate()
    {
        if (HotFix()) return;
        var p = Problem;
        // While the hug is on its way the switch takes no taps: a second tap must not flip it back.
        HugSwitchTakesTaps(false);
        MessageProcessor.Instance.RequestWorriesOperate(p.ProblemId, InteractType.InteractHug, ok =>
        {
            if (!this) return;
            if (!ok)
            {
                SetHugSwitch();
                return;
            }
            var anim = hugAnim ? hugAnim!.GetComponent<SequenceAnimation>() : null;
            if (anim) anim!.onPlayEndCall = OnHugAnimationEnd;
            p.HugNum += 1;
            p.IsHasHug = true;
            SetHugSwitch();
            RefreshView();
            // The badge waits for the animation's end.
            if (IconEmbrace) IconEmbrace!.gameObject.SetActive(false);
            if (hugAnim) hugAnim!.gameObject.SetActive(true);
            if (!anim) OnHugAnimationEnd();
        });
    }

    private void OnHugAnimationEnd()
    {
        RavOdiManger.Instance.InvokeHugAction();
        if (!this) return;
        if (hugAnim && endSprite) hugAnim!.sprite = endSprite;
        UIUtils.DelayExecuteAction(0.3f, () =>
        {
            if (!this) return;
            if (hugAnim) hugAnim!.gameObject.SetActive(false);
            if (!IconEmbrace) return;
            IconEmbrace!.gameObject.SetActive(true);
            if (IconEmbrace.GetComponent<CommonAnimationNew>() is { } badge) badge.PlayAll();
        });
    }

    public void Thank(int answerId, Action<bool>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [answerId, callback]); return; }
        MessageProcessor.Instance.RequestWorriesOperate(answerId, InteractType.InteractThank, ok =>
        {
            callback?.Invoke(ok);
            if (!ok) return;
            TipManager.Instance.OpenTip(TipType.SimpleTip, ThankedText, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            RavOdiManger.Instance.InvokeThankAction();
        });
    }

    public void DeleteQuestion()
    {
        if (HotFix()) return;
        TipManager.Instance.OpenTip(TipType.ChooseTip, DeleteAskText, 0, () =>
        {
            if (readData?.Problem is not { } p) return;
            MessageProcessor.Instance.RequestWorriesDelete(p.ProblemId, ok =>
            {
                if (!ok) return;
                TipManager.Instance.OpenTip(TipType.SimpleTip, MessageProcessor.WorryDeletedText, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
                if (this) Close();
                RavOdiManger.Instance.InvokeDeleteAction();
            });
        }, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    /// <summary>
    /// Reports the worry with the chosen reason. The server records the address it sees itself, so the
    /// device's own address isn't sent; the tip shows once the server took the report.
    /// </summary>
    public void SendAccuseProblem(string text)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [text]); return; }
        if (readData?.Problem is not { } p) return;
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestAccuseProblem,
            RequestAccuseProblem = new RequestAccuseProblem_C2S { ProblemId = p.ProblemId, AccuseContent = text ?? "", IpAddress = "" },
        };
        MessageProcessor.Instance.SendHttpRequest(msg, reply =>
        {
            if (reply.Result) TipManager.Instance.OpenTip(TipType.SimpleTip, ReportedText, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
        });
    }

    /// <summary>Opens the reply pop-up addressed to a writer; the action sends the text and hears the result.</summary>
    public void OpenReply(string toUserName, Action<string, Action<bool>> sendAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toUserName, sendAction]); return; }
        if (!replyWindow) return;
        replyWindow!.toUser = toUserName ?? "";
        replyWindow.sendAction = sendAction;
        replyWindow.Open();
    }

    /// <summary>A reply to an answer; once the server took it the worry is read again.</summary>
    public void SendReplyProblem(int answerId, string text, Action<bool>? done)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [answerId, text, done]); return; }
        if (readData?.Problem is not { } p) { done?.Invoke(false); return; }
        MessageProcessor.Instance.RequestCreateProblemReplyAnswer(p.ProblemId, answerId, text, ok => Replied(ok, done));
    }

    /// <summary>A reply to a reply in an answer's thread; the addressee's ids travel whole.</summary>
    public void SendReplyReply(int answerId, string text, long toUserId, long toReplyId, Action<bool>? done)
    {
        if (HotFixFor(5) is { } hf) { InvokeHotFix(hf, [answerId, text, toUserId, toReplyId, done]); return; }
        if (readData?.Problem is not { } p) { done?.Invoke(false); return; }
        MessageProcessor.Instance.RequestCreateProblemReplyAnswerReply(p.ProblemId, answerId, text, toUserId, toReplyId, ok => Replied(ok, done));
    }

    private void Replied(bool ok, Action<bool>? done)
    {
        done?.Invoke(ok);
        if (ok && this) AnswerAction();
    }

    public void PlayQuestionAnim()
    {
        if (HotFix()) return;
        if (!questionContent || !questionText) return;
        var start = questionContent!.rect.size;
        var end = new Vector2(start.X, ((RectTransform)questionText!.transform).rect.height);
        StartRoutine(QuestionAnim(start, end, () => { if (btnAllQuestion) btnAllQuestion!.SetActive(false); }));
    }

    public IEnumerator QuestionAnim(Vector2 start, Vector2 end, Action? endAction)
    {
        var t = 0f;
        while (this)
        {
            t = Math.Min(1, t + Time.deltaTime);
            questionContent!.sizeDelta = Vector2.Lerp(start, end, t);
            if (t >= 1) break;
            yield return WaitForUtils.WaitFrame;
        }
        if (this) endAction?.Invoke();
    }
}
