/*
 * Step0 offers the goals that fit the user's current status, and Step1 saves the selection, read
 * from record 0 of stepDatas.
 */
using Lumo.App.Account;

namespace Lumo.App.AIChat;

/// <summary>The goals, offered by current status, saved to the profile.</summary>
public sealed class LumoAIChartEvent_6 : LumoAIChartEventBase
{
    private LumoAIEventData State => stepData.eventStepData;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        if (State.nextId == 1) Step1();
        else Step0();
    }

    public void Step0()
    {
        if (HotFix()) return;
        State.stepId = 0;
        CreateMultiSelectPanel(ChartProfile.GoalOptions(UserInfoModel.CurrentStatus), _ =>
        {
            State.nextId = 1;
            Step1();
        });
    }

    public void Step1()
    {
        if (HotFix()) return;
        State.stepId = 1;
        // Keeps the resume point on the save: reopening during the request repeats the update
        // without showing the panel again.
        State.nextId = 1;
        var goals = State.stepDatas.Count > 0 ? State.stepDatas[0].uiShowDes : "";
        // The answer's outcome is ignored, so the script continues even when the save is refused.
        ChartProfile.Update(d => d.curTarget = goals, WhileLive<bool>(_ => InvokeEventAction(stepData)));
    }
}
