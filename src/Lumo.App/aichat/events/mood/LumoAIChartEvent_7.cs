/*
 * Runs the mood check-in as ten chained sub-steps, with nextId as the point where Execute resumes.
 * Odd-numbered steps up to 5 and step 8 collect answers, and the steps after them read those
 * answers from stepDatas by sub-step number. The mood is reported three times, each report adding
 * what has been learnt since: mood, then reason, then notes. Step7 decides whether the event ends
 * or offers to publish, and Step9 hands an accepted offer to event 11.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Protocol;

namespace Lumo.App.AIChat;

/// <summary>
/// The mood check-in: the mood, its reason and a few words, each reported as it is given; the day's
/// mood reminder is withdrawn; a bad day told at length may be published as a worry (event 11).
/// </summary>
public sealed class LumoAIChartEvent_7 : LumoAIChartEventBase
{
    /// <summary>
    /// These ids serve both as the menu in MoodOptions and as the cases of GetEmotion, so a mood
    /// added to one needs adding to the other, or it counts as happy.
    /// </summary>
    public const string ecstasyL = "10000156", happyL = "10000159", ordinaryL = "10000162", notwell = "10000165", messy = "10000168";
    public const string MoodOptions = ecstasyL + "/" + happyL + "/" + ordinaryL + "/" + notwell + "/" + messy;
    public static string[] Openings => ["10000151", "10000152", "10000153", "10000154", "10000155"];
    public const string NotesQuestion = "10000201", NotesTip = "10000202";
    public const string Thanks = "好的，谢谢你愿意告诉我这些";
    public const string PublishOffer = "嗯~感觉你确实是很困扰，需要我帮你发布到【zu】让大家一起帮你解决问题嘛？";
    public const string PublishOptions = "不用啦/需要", Publish = "需要";
    public const string Secret = "哇，这是我们俩的小秘密了";
    /// <summary>
    /// Counted in UTF-16 units and inclusive: 30 is long enough for the publish offer, 29 is not.
    /// </summary>
    public const int LongNotes = 30;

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
            case 6: Step6(); break;
            case 7: Step7(); break;
            case 8: Step8(); break;
            case 9: Step9(); break;
            default: Step0(); break;
        }
    }

    /// <summary>The mood of a mood option's text id; another value counts as happy.</summary>
    public static EmotionEnum GetEmotion(string? optionId) => optionId switch
    {
        ecstasyL => EmotionEnum.Ecstasy,
        happyL => EmotionEnum.Happy,
        ordinaryL => EmotionEnum.Ordinary,
        notwell => EmotionEnum.NotWell,
        messy => EmotionEnum.Messy,
        _ => EmotionEnum.Happy,
    };

    /// <summary>The mood recorded in the state's sub-step 1.</summary>
    public static EmotionEnum GetEmotion(LumoAIEventData state) => GetEmotion(Record(state, 1)?.uiShowDesId);

    /// <summary>The reason options (text ids) for a current status.</summary>
    public static string ReasonOptions(string? status) => status switch
    {
        "上小学" or "上初中" or "上高中" or "上大学" or "考研考公" => "10000174/10000177/10000180/10000183/10000189/10000192/10000195",
        "全职在家" or "已退休" => "10000174/10000177/10000180/10000189/10000192/10000195",
        "其他" => "10000174/10000177/10000180/10000183/10000186/10000189/10000192/10000195",
        _ => "10000174/10000177/10000180/10000186/10000189/10000192/10000195",
    };

    /// <summary>
    /// The index is the sub-step number: 1 mood, 3 reason, 5 notes, 8 publish choice. Null stands
    /// for a step with no record yet.
    /// </summary>
    private static LumoAIEventStepData? Record(LumoAIEventData state, int index) => index < state.stepDatas.Count ? state.stepDatas[index] : null;

    /// <summary>
    /// Takes the option's text id, since event 11 maps ids to worry types; Notes takes the shown
    /// text because the user typed it.
    /// </summary>
    private string Reason => Record(State, 3)?.uiShowDesId ?? "";
    private string Notes => Record(State, 5)?.uiShowDes ?? "";

    /// <summary>
    /// The mood is read from the record on each call, so a report made after reopening the chat
    /// still carries the chosen one.
    /// </summary>
    private void Report(string reason, string notes) => MessageProcessor.Instance.ReportUserEmotion(GetEmotion(State), reason, notes, null);

    /// <summary>
    /// For steps that need no answer: nextId moves on before the bubble is made, so reopening does
    /// not repeat the step or its report. Steps with a panel set only stepId and leave nextId to
    /// the answer's callback.
    /// </summary>
    private void Enter(int k, int next)
    {
        State.stepId = k;
        State.nextId = next;
    }

    public void Step0()
    {
        if (HotFix()) return;
        Enter(0, 1);
        // Next excludes its upper bound, so five openings give indexes 0 to 4. An id without a
        // text is shown as it is.
        var id = Openings[Engine.random.Next(Openings.Length)];
        var text = MultilingualManager.GetTextDescribeFromId(id) ?? id;
        CreateTextItem(string.Format(CultureInfo.InvariantCulture, text, UserInfoModel.NickName), Step1);
    }

    public void Step1()
    {
        if (HotFix()) return;
        State.stepId = 1;
        CreateSingleSelectPanel(MoodOptions, _ =>
        {
            State.nextId = 2;
            Step2();
        });
    }

    public void Step2()
    {
        if (HotFix()) return;
        Enter(2, 3);
        // Sent before the reason is asked, so the mood is recorded even if the user leaves the
        // chat here.
        Report("", "");
        CreateTextItem("是哪方面的原因让你觉得" + (Record(State, 1)?.uiShowDes ?? "") + "呢？", Step3);
    }

    public void Step3()
    {
        if (HotFix()) return;
        State.stepId = 3;
        CreateSingleSelectPanel(ReasonOptions(UserInfoModel.CurrentStatus), _ =>
        {
            State.nextId = 4;
            Step4();
        });
    }

    public void Step4()
    {
        if (HotFix()) return;
        Enter(4, 5);
        Report(Reason, "");
        CreateTextItem(NotesQuestion, Step5);
    }

    public void Step5()
    {
        if (HotFix()) return;
        State.stepId = 5;
        CreateInputPanel(NotesTip, _ =>
        {
            State.nextId = 6;
            Step6();
        });
    }

    public void Step6()
    {
        if (HotFix()) return;
        Enter(6, 7);
        Report(Reason, Notes);
        Engine.EmotionRecodeRemindPushRecall();
        CreateTextItem(Thanks, Step7);
    }

    public void Step7()
    {
        if (HotFix()) return;
        State.stepId = 7;
        var mood = GetEmotion(State);
        // Both conditions must hold for the offer: Messy with 30 units gets it, while Messy with
        // 29 or Ordinary with 200 ends the event without another bubble.
        if (mood is not (EmotionEnum.NotWell or EmotionEnum.Messy) || Notes.Length < LongNotes)
        {
            State.nextId = -1;
            InvokeEventAction(stepData);
            return;
        }
        State.nextId = 8;
        CreateTextItem(PublishOffer, Step8);
    }

    public void Step8()
    {
        if (HotFix()) return;
        State.stepId = 8;
        CreateSingleSelectPanel(PublishOptions, _ =>
        {
            State.nextId = 9;
            Step9();
        });
    }

    public void Step9()
    {
        if (HotFix()) return;
        State.stepId = 9;
        var publish = Record(State, 8)?.uiShowDes == Publish;
        // Matches the form event 11 reads: reason id, bar, content. With the id in front, a bar
        // typed in the notes stays part of the content.
        var content = Reason + "|" + Notes;
        // Cleared before either ending is shown, so running the event again starts a new check-in
        // at Step0.
        State.nextId = -1;
        if (publish) ExctureEvent(11, content, _ => InvokeEventAction(stepData));
        else CreateTextItem(Secret, () => InvokeEventAction(stepData));
    }
}
