/*
 * Asks for a nickname in Step0 and checks it in Step1, which loops back through a hint bubble
 * until the name is accepted. The typed name passes between them in record 0 of stepDatas, and
 * nextId tells Execute which one to resume.
 */
using Lumo.App.Core;

namespace Lumo.App.AIChat;

/// <summary>The nickname: asked, checked and asked again until it fits, then saved to the profile.</summary>
public sealed class LumoAIChartEvent_1 : LumoAIChartEventBase
{
    public const string TipId = "24041048";
    public const string TooComplex = "你的名字有点复杂，只能包含汉字字母或数字，不要超过8个字符哦";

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
        // Step0 also runs as the hint bubble's callback, and the tip goes straight to the engine,
        // so liveness is checked here first.
        if (!IsLive) return;
        Engine.CreateSystemTip(TipId);
        CreateInputPanel("", _ =>
        {
            State.nextId = 1;
            Step1();
        });
    }

    public void Step1()
    {
        if (HotFix()) return;
        State.stepId = 1;
        var name = State.stepDatas.Count > 0 ? State.stepDatas[0].uiShowDes : "";
        // Eight UTF-16 units pass and nine are refused.
        if (!ChartProfile.IsValidNickName(name))
        {
            CreateTextItem(TooComplex, Step0);
            return;
        }
        // Asked again after an interruption while the request runs.
        State.nextId = -1;
        ChartProfile.Update(d => d.nickName = name, WhileLive<bool>(_ => InvokeEventAction(stepData)));
    }
}
