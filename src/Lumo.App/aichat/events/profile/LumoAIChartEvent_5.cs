/*
 * Step0 offers the statuses that fit the user's age section, and Step1 saves the choice, read from
 * record 0 of stepDatas.
 */
using Lumo.App.Account;

namespace Lumo.App.AIChat;

/// <summary>The current status, offered by age section, saved to the profile.</summary>
public sealed class LumoAIChartEvent_5 : LumoAIChartEventBase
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
        CreateSingleSelectPanel(ChartProfile.StatusOptions(UserInfoModel.AgeSection), _ =>
        {
            State.nextId = 1;
            Step1();
        });
    }

    public void Step1()
    {
        if (HotFix()) return;
        State.stepId = 1;
        // Stays at 1 while the request runs, so a chat reopened meanwhile sends the recorded
        // choice again instead of asking.
        State.nextId = 1;
        // The shown text is saved, as GoalOptions and ReasonOptions match a status by its words.
        var status = State.stepDatas.Count > 0 ? State.stepDatas[0].uiShowDes : "";
        ChartProfile.Update(d => d.curStatus = status, WhileLive<bool>(_ => InvokeEventAction(stepData)));
    }
}
