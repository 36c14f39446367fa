/*
 * Copies chat step records into protocol messages and rebuilds day-history records from them. Both
 * directions are stateless field-by-field copies that build new objects and leave their input
 * unchanged. The two field lists must stay in step, since a field added to only one of them is
 * lost on a round trip. Enumerations cross as their numbers, so renumbering a member changes the
 * meaning of records already converted.
 */
using PEventData = Protocol.LumoAIEventData;
using PEventStepData = Protocol.LumoAIEventStepData;
using ScriptFlowData = Protocol.ScriptFlowData;

namespace Lumo.App.AIChat;

/// <summary>
/// Chat records to the server's form and back: the twelve step fields travel as they are, the event
/// state as tag 13 with one sub-step record per posted event bubble; name and option token stay home.
/// </summary>
public static class ScriptFlowConvert
{
    /// <summary>
    /// Throws on a null step, but null strings inside it become "", so null and empty can't be told
    /// apart afterwards.
    /// </summary>
    public static ScriptFlowData ToFlowData(LumoAIStepData step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var data = new ScriptFlowData
        {
            StepId = step.stepId,
            ScriptId = step.scriptId,
            CreateTime = step.createTime ?? "",
            AddressorType = (int)step.addressorType,
            ResultType = (int)step.resultType,
            ResultDes = step.resultDes ?? "",
            EventIds = step.eventIds ?? "",
            NextStepIds = step.nextStepIds ?? "",
            Skip = step.skip,
            EventId = step.eventId,
            NextId = step.nextId,
            UiShowDes = step.uiShowDes ?? "",
        };
        // A missing state is replaced by the defaults: sub-step 0, nextId -1, ended. The message
        // therefore carries a state in either case.
        var ev = step.eventStepData ?? new LumoAIEventData();
        var state = new PEventData { StepId = ev.stepId, NextId = ev.nextId, IsEnd = ev.isEnd };
        // List order must be kept, because a bubble's index is its sub-step number and no separate
        // index is sent.
        foreach (var sub in ev.stepDatas)
        {
            state.StepData.Add(new PEventStepData
            {
                StepId = sub.stepId,
                ScriptId = sub.scriptId,
                CreateTime = sub.createTime ?? "",
                AddressorType = (int)sub.addressorType,
                ResultType = (int)sub.resultType,
                ResultDes = sub.resultDes ?? "",
                EventIds = sub.eventIds ?? "",
                NextStepIds = sub.nextStepIds ?? "",
                Skip = sub.skip,
                EventId = sub.eventId,
                NextId = sub.nextId,
                UiShowDes = sub.uiShowDes ?? "",
            });
        }
        data.EventStepData = state;
        return data;
    }

    /// <summary>A record of the day <paramref name="date"/> from the server's form (the option token stays empty).</summary>
    public static LumoAICacheStepData ToCacheStepData(ScriptFlowData data, string? date)
    {
        ArgumentNullException.ThrowIfNull(data);
        // scriptName isn't set here and stays null. The enum casts are unchecked, so a number
        // without a member, such as 8 for resultType, is kept as it is.
        var step = new LumoAIStepData
        {
            stepId = data.StepId,
            scriptId = data.ScriptId,
            createTime = data.CreateTime,
            addressorType = (LumoAIChartItemType)data.AddressorType,
            resultType = (LumoAIResultType)data.ResultType,
            resultDes = data.ResultDes,
            eventIds = data.EventIds,
            nextStepIds = data.NextStepIds,
            skip = data.Skip,
            eventId = data.EventId,
            nextId = data.NextId,
            uiShowDes = data.UiShowDes,
        };
        // Without a state in the message, the step keeps the one its initializer made: ended,
        // nextId -1 and no bubbles.
        if (data.EventStepData is { } state)
        {
            step.eventStepData.stepId = state.StepId;
            step.eventStepData.nextId = state.NextId;
            step.eventStepData.isEnd = state.IsEnd;
            // Appending in received order restores the indexes: with stepId 1 and two bubbles,
            // AddEventCache later replaces the second one.
            foreach (var sub in state.StepData)
            {
                step.eventStepData.stepDatas.Add(new LumoAIEventStepData
                {
                    stepId = sub.StepId,
                    scriptId = sub.ScriptId,
                    createTime = sub.CreateTime,
                    addressorType = (LumoAIChartItemType)sub.AddressorType,
                    resultType = (LumoAIResultType)sub.ResultType,
                    resultDes = sub.ResultDes,
                    eventIds = sub.EventIds,
                    nextStepIds = sub.NextStepIds,
                    skip = sub.Skip,
                    eventId = sub.EventId,
                    nextId = sub.NextId,
                    uiShowDes = sub.UiShowDes,
                });
            }
        }
        // The message holds no day, so the caller's date is stored unchecked, null included.
        return new LumoAICacheStepData { date = date, stepData = step };
    }
}
