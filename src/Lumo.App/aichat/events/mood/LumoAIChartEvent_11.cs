/*
 * Leads the user through publishing a worry as a chat dialogue: title, length check, anonymity,
 * request, thanks. Execute enters at the sub-step kept in nextId, and from there callbacks chain
 * one step to the next. Steps that only show a bubble move nextId on before it appears, while
 * steps that wait for an answer move it in the callback, so a reopened chat puts an open question
 * again. Later steps read the answers back from stepDatas by sub-step number.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Protocol;

namespace Lumo.App.AIChat;

/// <summary>Publishes a worry: a title of at most 20 characters, anonymous or not. ResultDes is the reason id, "|" and the content.</summary>
public sealed class LumoAIChartEvent_11 : LumoAIChartEventBase
{
    public const string AskTitle = "取一个合适的标题吧（不要超过20个字哦）";
    public const string TitleTooLong = "标题不能超过20个字符";
    public const string AskAnonymity = "是否需要匿名";
    public const string AnonymityOptions = "是/否", Anonymous = "是";
    public const string Published = "好，我已经为你发布到【zu】了，等待大家的回复吧";
    public const string PublishFailedLog = "柚宝聊天发布解忧失败";
    public const string PublishFailed = "这次没能发布成功，稍后再试试吧";
    public const string ThanksOption = "谢谢柚宝～";
    public const int MaxTitle = 20;

    private LumoAIEventData State => stepData.eventStepData;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        switch (State.nextId)
        {
            case 1: Step1(); break;
            case 2: Step2(); break;
            case 3: Step3(); break;
            case 4: Step4(); break;
            case 5: Step5(); break;
            default: Step0(); break;
        }
    }

    /// <summary>The worry type of a reason's text id; another value is affection.</summary>
    public static WorriesType GetTag(string? uiShowDesId) => uiShowDesId switch
    {
        "10000174" => WorriesType.Affection,
        "10000177" => WorriesType.Household,
        "10000180" => WorriesType.Self,
        "10000183" => WorriesType.Campus,
        "10000186" => WorriesType.Work,
        "10000189" => WorriesType.Social,
        "10000192" => WorriesType.Illness,
        _ => WorriesType.Affection,
    };

    /// <summary>
    /// Records sit at the index of their sub-step: 0 holds the opening bubble, 1 the title, 3 the
    /// anonymity choice. An index past the end gives null, which the callers turn into a default.
    /// </summary>
    private LumoAIEventStepData? Record(int index) => index < State.stepDatas.Count ? State.stepDatas[index] : null;

    public void Step0()
    {
        if (HotFix()) return;
        State.stepId = 0;
        State.nextId = 1;
        // The reason and the content travel in this first bubble's ResultDes.
        if (!TrySplit(stepData.resultDes, '|', 2, out _)) return;
        CreateTextItem(AskTitle, Step1);
    }

    public void Step1()
    {
        if (HotFix()) return;
        State.stepId = 1;
        CreateInputPanel("", _ =>
        {
            State.nextId = 2;
            Step2();
        });
    }

    public void Step2()
    {
        if (HotFix()) return;
        State.stepId = 2;
        // Length counts UTF-16 units: 20 passes, 21 goes back to the title question. A missing
        // title counts as empty and passes.
        if ((Record(1)?.uiShowDes ?? "").Length <= MaxTitle)
        {
            State.nextId = 3;
            CreateTextItem(AskAnonymity, Step3);
            return;
        }
        State.nextId = 1;
        CreateTextItem(TitleTooLong, Step1);
    }

    public void Step3()
    {
        if (HotFix()) return;
        State.stepId = 3;
        CreateSingleSelectPanel(AnonymityOptions, _ =>
        {
            State.nextId = 4;
            Step4();
        });
    }

    public void Step4()
    {
        if (HotFix()) return;
        State.stepId = 4;
        // The opening bubble's record comes first, the step's own field second, so the text is
        // found when the dialogue resumes here.
        var des = Record(0)?.resultDes ?? stepData.resultDes ?? "";
        var cut = des.IndexOf('|');
        if (cut < 0)
        {
            ScriptError("缺少分隔符'|'：" + des);
            return;
        }
        // Cuts at the first bar only: "10000186|a|b" gives reason 10000186, which GetTag maps to
        // Work, and content "a|b".
        var reason = des[..cut];
        var content = des[(cut + 1)..];
        var title = Record(1)?.uiShowDes ?? "";
        var anonymous = Record(3)?.uiShowDes == Anonymous;
        // Stays at this sub-step until the server answers: a chat closed mid-request publishes on reopening
        // and says so, rather than thanking for a worry nobody knows went out.
        State.nextId = 4;
        Engine.SaveChartCache();
        MessageProcessor.Instance.RequestProblemPut(GetTag(reason), title, content, anonymous, WhileLive<bool>(ok =>
        {
            if (ok)
            {
                State.nextId = 5;
                CreateTextItem(Published, Step5);
                return;
            }
            // A refused request ends the event: -1 matches no case in Execute, so a later run
            // starts at Step0, and the chat goes on after the apology.
            State.nextId = -1;
            LogUtils.Log(PublishFailedLog, true);
            CreateTextItem(PublishFailed, () => InvokeEventAction(stepData));
        }));
    }

    public void Step5()
    {
        if (HotFix()) return;
        State.stepId = 5;
        CreateSingleSelectPanel(ThanksOption, _ =>
        {
            State.nextId = -1;
            InvokeEventAction(stepData);
        });
    }
}
