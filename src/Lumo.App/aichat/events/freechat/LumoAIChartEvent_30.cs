/*
 * Runs an open-ended chat loop: Input opens the panel, Ask creates a waiting bubble and sends the
 * text, and the bubble's callback is Input again. eventStepData.nextId names the stage that
 * Execute enters, with 2 asking the recorded text at index 0 again. No stage here leads out of the
 * loop.
 */
using Lumo.App.Core;

namespace Lumo.App.AIChat;

/// <summary>Endless free chat; each whole answer fills a streamed bubble at once.</summary>
public sealed class LumoAIChartEvent_30 : LumoAIChartEventBase
{
    public const string SystemTip = "24041047";

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        switch (stepData.eventStepData.nextId)
        {
            case 2: Ask(FreeChatEvents.RecordText(stepData, 0)); break;
            case 1: Input(); break;
            default: Start(); break;
        }
    }

    private void Start()
    {
        var state = stepData.eventStepData;
        state.stepId = 0;
        state.nextId = 1;
        Engine.CreateSystemTip(SystemTip);
        Input();
    }

    private void Input()
    {
        stepData.eventStepData.stepId = 1;
        CreateInputPanel("", answer =>
        {
            stepData.eventStepData.nextId = 2;
            Ask(answer.uiShowDes);
        });
    }

    private void Ask(string text)
    {
        var state = stepData.eventStepData;
        state.stepId = 2;
        // Set before the answer arrives, so an Execute at that point opens the panel instead of
        // sending again.
        state.nextId = 1;
        LogUtils.Log("发送:" + ThirdAIManager.Masked(text));
        // The bubble is made before sending, because the reply is written into it.
        CreateTextItemWaitData(LumoAIChartItemType.Lumo, Input);
        ThirdAIManager.Instance.SendChatMessage(text, (Action<ThirdAIMessage>)(m => InvokeTextData(m.message, 0, true, true)));
    }
}
