namespace Lumo.App.AIChat;

/// <summary>The free-chat and quota events (30, 31, 33, 34) the event registry creates.</summary>
public static class FreeChatEvents
{
    public static LumoAIChartEventBase? Create(int eventId) => eventId switch
    {
        30 => new LumoAIChartEvent_30(),
        31 => new LumoAIChartEvent_31(),
        33 => new LumoAIChartEvent_33(),
        34 => new LumoAIChartEvent_34(),
        _ => null,
    };

    /// <summary>The n-th recorded sub-step's text, empty when it is not there.</summary>
    internal static string RecordText(LumoAIStepData step, int index) =>
        index >= 0 && index < step.eventStepData.stepDatas.Count ? step.eventStepData.stepDatas[index].uiShowDes ?? "" : "";
}
