namespace Lumo.App.AIChat;

/// <summary>What the free-chat and quota events (30, 31, 33, 34) share.</summary>
public static class FreeChatEvents
{
    /// <summary>The n-th recorded sub-step's text, empty when it is not there.</summary>
    internal static string RecordText(LumoAIStepData step, int index) =>
        index >= 0 && index < step.eventStepData.stepDatas.Count ? step.eventStepData.stepDatas[index].uiShowDes ?? "" : "";
}
