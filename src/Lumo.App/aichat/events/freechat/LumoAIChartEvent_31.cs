/*
 * Loops between an input panel and a plain text bubble, with no stage that ends the chat. The
 * answer text or, through the other callback, NotHeard reaches Answer, whose bubble opens the
 * panel again. Execute enters by nextId, reading the recorded question at index 0 or the recorded
 * answer at index 1.
 */
using Lumo.App.Core;

namespace Lumo.App.AIChat;

/// <summary>Endless free chat with plain text answers.</summary>
public sealed class LumoAIChartEvent_31 : LumoAIChartEventBase
{
    public const string NotHeard = "你说什么？我没听清楚";

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        switch (stepData.eventStepData.nextId)
        {
            case 2: Answer(FreeChatEvents.RecordText(stepData, 1)); break;
            case 1: Ask(FreeChatEvents.RecordText(stepData, 0)); break;
            default: Input(); break;
        }
    }

    private void Input()
    {
        stepData.eventStepData.stepId = 0;
        CreateInputPanel("", answer =>
        {
            stepData.eventStepData.nextId = 1;
            Ask(answer.uiShowDes);
        });
    }

    private void Ask(string text)
    {
        var state = stepData.eventStepData;
        state.stepId = 1;
        // Back to 0 before sending, so re-entry starts at the input panel.
        state.nextId = 0;
        LogUtils.Log("发送:" + ThirdAIManager.Masked(text));
        ThirdAIManager.Instance.SendChatMessage(text, Answer, () => Answer(NotHeard));
    }

    private void Answer(string text)
    {
        var state = stepData.eventStepData;
        state.stepId = 2;
        state.nextId = 0;
        CreateTextItem(text, Input);
    }
}
