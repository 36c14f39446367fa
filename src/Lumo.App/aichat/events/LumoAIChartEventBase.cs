using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The base of the numbered chat events: arming and ending a resumable event, and posting or asking
/// inside the conversation. Every operation moves <see cref="stepData"/> to the record it posted or received.
/// </summary>
public abstract class LumoAIChartEventBase : HotFixBase
{
    [NonSerialized] public Action<LumoAIStepData>? eventAction;
    public LumoAIStepData stepData = new();

    protected static LumoAIManager Engine => LumoAIManager.Instance;

    /// <summary>Arms the end continuation; the step's event is unfinished until it runs.</summary>
    public virtual void Execute(Action<LumoAIStepData>? action)
    {
        stepData.eventStepData.isEnd = false;
        eventAction = _ => End(action);
    }

    /// <summary>Ends the event: the end record is written and the script goes on.</summary>
    public void InvokeEventAction(LumoAIStepData? data) => eventAction?.Invoke(stepData);

    private void End(Action<LumoAIStepData>? action)
    {
        var cur = stepData;
        cur.eventStepData.isEnd = true;
        cur.eventStepData.nextId = -1;
        var end = new LumoAIStepData
        {
            stepId = cur.stepId, nextId = cur.nextId, nextStepIds = cur.nextStepIds, scriptId = cur.scriptId, scriptName = cur.scriptName,
            eventId = cur.eventId, eventIds = cur.eventIds, addressorType = cur.addressorType, resultDes = cur.resultDes, skip = cur.skip,
            uiShowDes = cur.uiShowDes, uiShowDesId = cur.uiShowDesId, resultType = LumoAIResultType.Event,
            createTime = HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        AddEventCache(end, action);
    }

    /// <summary>A new record of this step sharing its event state.</summary>
    protected LumoAIStepData Derive(LumoAIChartItemType who, LumoAIResultType type, string uiShowDes, string? resultDes = null) => new()
    {
        stepId = stepData.stepId, scriptId = stepData.scriptId, scriptName = stepData.scriptName, createTime = stepData.createTime,
        resultDes = resultDes ?? stepData.resultDes, eventIds = stepData.eventIds, nextStepIds = stepData.nextStepIds, skip = stepData.skip,
        eventId = stepData.eventId, nextId = stepData.nextId, uiShowDesId = stepData.uiShowDesId, eventStepData = stepData.eventStepData,
        addressorType = who, resultType = type, uiShowDes = uiShowDes,
    };

    public void CreateTextItem(string uiShowDes, Action? action)
    {
        var record = Derive(LumoAIChartItemType.Lumo, LumoAIResultType.Text, uiShowDes);
        Engine.CreateChartItem(record, posted =>
        {
            stepData = posted;
            action?.Invoke();
        });
    }

    /// <summary>The free-text answer panel; <paramref name="action"/> gets the posted answer.</summary>
    public void CreateInputPanel(string resultDes, Action<LumoAIStepData>? action)
    {
        var record = Derive(LumoAIChartItemType.USER, LumoAIResultType.Input, "", resultDes);
        if (Engine.node is not { } node || node.optionPanel is not { } panel) return;
        panel.closeAction = answer => Engine.CreateChartItem(answer, posted =>
        {
            stepData = posted;
            action?.Invoke(posted);
        });
        panel.Show(record);
    }

    public void CreateTextItemWaitData(LumoAIChartItemType addressorType, Action? action) =>
        Engine.CreateChartItemWaitData(addressorType, record =>
        {
            stepData = record;
            action?.Invoke();
        });

    public void InvokeTextData(string uiShowDes, int index, bool isEnd, bool isCanTTS) =>
        Engine.InvokeDataAction(new LumoAIWaitData
        {
            stepData = Derive(LumoAIChartItemType.Lumo, LumoAIResultType.Text, uiShowDes),
            index = index, isEnd = isEnd, isCanTTS = isCanTTS,
        });

    public void AddEventCache(LumoAIStepData data, Action<LumoAIStepData>? action)
    {
        LumoAIChartEventManager.Instance.AddEventCache(data, null);
        Engine.AddChartCache(data);
        action?.Invoke(data);
    }
}
