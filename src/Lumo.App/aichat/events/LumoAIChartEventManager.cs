using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The registry of the numbered chat events and the recorder of the bubbles an event posts. Each
/// trigger makes a new event of the id's class; an id without a class continues at once with the
/// step it was given.
/// </summary>
public sealed class LumoAIChartEventManager : HotFixBase
{
    public static LumoAIChartEventManager Instance => HostRuntime.Current.GetService(static _ => new LumoAIChartEventManager());

    // Id → factory of its event class.
    private readonly Dictionary<int, Func<LumoAIChartEventBase>> factories = new();

    private LumoAIChartEventManager()
    {
        // The event classes are added here as their features land, one line each:
        // factories[n] = static () => new LumoAIChartEvent_n();
        factories[1] = static () => new LumoAIChartEvent_1();
        factories[2] = static () => new LumoAIChartEvent_2();
        factories[3] = static () => new LumoAIChartEvent_3();
        factories[4] = static () => new LumoAIChartEvent_4();
        factories[5] = static () => new LumoAIChartEvent_5();
        factories[6] = static () => new LumoAIChartEvent_6();
        factories[7] = static () => new LumoAIChartEvent_7();
        factories[8] = static () => new LumoAIChartEvent_8();
        factories[9] = static () => new LumoAIChartEvent_9();
        factories[10] = static () => new LumoAIChartEvent_10();
        factories[11] = static () => new LumoAIChartEvent_11();
        factories[12] = static () => new LumoAIChartEvent_12();
        factories[13] = static () => new LumoAIChartEvent_13();
        factories[14] = static () => new LumoAIChartEvent_14();
        factories[15] = static () => new LumoAIChartEvent_15();
        factories[16] = static () => new LumoAIChartEvent_16();
        factories[17] = static () => new LumoAIChartEvent_17();
        factories[18] = static () => new LumoAIChartEvent_18();
        factories[19] = static () => new LumoAIChartEvent_19();
        factories[23] = static () => new LumoAIChartEvent_23();
        factories[25] = static () => new LumoAIChartEvent_25();
        factories[29] = static () => new LumoAIChartEvent_29();
        factories[30] = static () => new LumoAIChartEvent_30();
        factories[31] = static () => new LumoAIChartEvent_31();
        factories[33] = static () => new LumoAIChartEvent_33();
        factories[34] = static () => new LumoAIChartEvent_34();
        factories[21] = static () => new LumoAIChartEvent_21();
        factories[22] = static () => new LumoAIChartEvent_22();
        factories[26] = static () => new LumoAIChartEvent_26();
        factories[27] = static () => new LumoAIChartEvent_27();
        factories[28] = static () => new LumoAIChartEvent_28();
        factories[32] = static () => new LumoAIChartEvent_32();
        factories[35] = static () => new LumoAIChartEvent_35();
    }

    /// <summary>Sets (or with null removes) the class of an event id on this host.</summary>
    public void SetFactory(int eventId, Func<LumoAIChartEventBase>? factory)
    {
        if (factory is null) factories.Remove(eventId);
        else factories[eventId] = factory;
    }

    public bool HasEvent(int eventId) => factories.ContainsKey(eventId);

    /// <summary>Runs the event of <c>stepData.eventId</c>; <paramref name="action"/> gets the record the script goes on from.</summary>
    public void Trigger(LumoAIStepData stepData, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [stepData, action]); return; }
        if (!factories.TryGetValue(stepData.eventId, out var factory))
        {
            action?.Invoke(stepData);
            return;
        }
        var ev = factory();
        ev.stepData = stepData;
        ev.continuation = action;
        ev.Execute(action);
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
