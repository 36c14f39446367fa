using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The registry of the numbered chat events and the recorder of the bubbles an event posts. No
/// event exists yet, so every event number continues at once with the step it was given.
/// </summary>
public sealed class LumoAIChartEventManager : HotFixBase
{
    public static LumoAIChartEventManager Instance => HostRuntime.Current.GetService(static _ => new LumoAIChartEventManager());

    private LumoAIChartEventManager() { }

    /// <summary>Runs the event of <c>stepData.eventId</c>; <paramref name="action"/> gets the record the script goes on from.</summary>
    public void Trigger(LumoAIStepData stepData, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [stepData, action]); return; }
        action?.Invoke(stepData);
    }

    /// <summary>Records <paramref name="data"/> as the sub-step of its own event state at its current index (appended past the end).</summary>
    public void AddEventCache(LumoAIStepData data, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        var state = data.eventStepData;
        var i = state.stepId;
        if (i >= 0 && i < state.stepDatas.Count) state.stepDatas[i] = GetStepData(data);
        else state.stepDatas.Add(GetStepData(data));
        action?.Invoke(data);
    }

    /// <summary>A copy of the record's fourteen scalar fields.</summary>
    public static LumoAIEventStepData GetStepData(LumoAIStepData data) => new()
    {
        stepId = data.stepId,
        scriptId = data.scriptId,
        scriptName = data.scriptName,
        createTime = data.createTime,
        addressorType = data.addressorType,
        resultType = data.resultType,
        resultDes = data.resultDes,
        eventIds = data.eventIds,
        nextStepIds = data.nextStepIds,
        skip = data.skip,
        eventId = data.eventId,
        nextId = data.nextId,
        uiShowDes = data.uiShowDes,
        uiShowDesId = data.uiShowDesId,
    };
}
