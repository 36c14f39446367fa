using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The base of the numbered chat events: posting bubbles, asking through the answer panels,
/// nesting another event, and ending with the record the script goes on from. An event belongs
/// to the run of the screen it was triggered on: once that screen closed (or a new run began),
/// answers, panel results and delayed actions that arrive for it post nothing, and the event stays
/// where its state stands, to be resumed when the chat reopens.
/// </summary>
public abstract class LumoAIChartEventBase : HotFixBase
{
    /// <summary>The end continuation; armed by <see cref="Execute"/>.</summary>
    public Action<LumoAIStepData>? eventAction;
    /// <summary>The event's current record: the triggering step, then each record posted or received.</summary>
    public LumoAIStepData stepData = new();
    /// <summary>The runner's (or outer event's) continuation, as the registry gave it.</summary>
    internal Action<LumoAIStepData>? continuation;

    private readonly int run = LumoAIManager.Instance.runNumber;

    /// <summary>Whether the screen that triggered the event is still the running one.</summary>
    protected bool IsLive => run == LumoAIManager.Instance.runNumber && LumoAIManager.Instance.node is { } n && n;

    protected static LumoAIManager Engine => LumoAIManager.Instance;

    /// <summary>Arms the end continuation and marks the step's event as running.</summary>
    public virtual void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        stepData.eventStepData.isEnd = false;
        eventAction = _ => End(action);
    }

    /// <summary>Ends an armed event; does nothing when none is armed.</summary>
    public void InvokeEventAction(LumoAIStepData? data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        eventAction?.Invoke(stepData);
    }

    // The end record: a copy of the current record of type Event, with an ended state of its own.
    private void End(Action<LumoAIStepData>? action)
    {
        if (run != Engine.runNumber) return;
        var cur = stepData;
        cur.eventStepData.isEnd = true;
        cur.eventStepData.nextId = -1;
        var end = new LumoAIStepData
        {
            stepId = cur.stepId,
            nextId = cur.nextId,
            nextStepIds = cur.nextStepIds,
            scriptId = cur.scriptId,
            scriptName = cur.scriptName,
            eventId = cur.eventId,
            eventIds = cur.eventIds,
            addressorType = cur.addressorType,
            resultDes = cur.resultDes,
            skip = cur.skip,
            uiShowDes = cur.uiShowDes,
            uiShowDesId = cur.uiShowDesId,
            resultType = LumoAIResultType.Event,
            createTime = LumoAIManager.NowMs(),
            eventStepData = new LumoAIEventData { isEnd = true, nextId = -1, stepId = 0 },
        };
        stepData = end;
        AddEventCache(end, action);
    }

    // ---- posting ----

    /// <summary>A new record copying the current one's ids and state, with the given speaker, type and text.</summary>
    protected LumoAIStepData Build(LumoAIChartItemType speaker, LumoAIResultType type, string uiShowDes) => new()
    {
        stepId = stepData.stepId,
        scriptId = stepData.scriptId,
        scriptName = stepData.scriptName,
        createTime = stepData.createTime,
        resultDes = stepData.resultDes,
        eventIds = stepData.eventIds,
        nextStepIds = stepData.nextStepIds,
        skip = stepData.skip,
        eventId = stepData.eventId,
        nextId = stepData.nextId,
        uiShowDesId = stepData.uiShowDesId,
        eventStepData = stepData.eventStepData,
        addressorType = speaker,
        resultType = type,
        uiShowDes = uiShowDes ?? "",
    };

    public void CreateTextItem(string uiShowDes, Action? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [uiShowDes, action]); return; }
        Post(Build(LumoAIChartItemType.Lumo, LumoAIResultType.Text, uiShowDes), action);
    }

    public void CreateImageItem(string uiShowDes, Action? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [uiShowDes, action]); return; }
        Post(Build(LumoAIChartItemType.Lumo, LumoAIResultType.Image, uiShowDes), action);
    }

    public void CreateImgAndTextItem(string uiShowDes, Action? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [uiShowDes, action]); return; }
        Post(Build(LumoAIChartItemType.Lumo, LumoAIResultType.ImgAndText, uiShowDes), action);
    }

    /// <summary>An entrance bubble: <paramref name="resultDes"/> is the entrance number, optionally "/" and item ids.</summary>
    public void CreateEterncteItem(string resultDes, int skip, Action? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [resultDes, skip, action]); return; }
        var record = Build(LumoAIChartItemType.Lumo, LumoAIResultType.Entrance, "");
        record.resultDes = resultDes ?? "";
        record.skip = skip;
        Post(record, action);
    }

    private void Post(LumoAIStepData record, Action? action)
    {
        if (!IsLive) return;
        Engine.CreateChartItem(record, posted =>
        {
            if (!IsLive) return;
            stepData = posted;
            action?.Invoke();
        });
    }

    /// <summary>Opens a bubble whose text arrives through <see cref="InvokeTextData"/>.</summary>
    public void CreateTextItemWaitData(LumoAIChartItemType addressorType, Action? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [addressorType, action]); return; }
        if (!IsLive) return;
        Engine.CreateChartItemWaitData(addressorType, posted =>
        {
            if (!IsLive) return;
            stepData = posted;
            action?.Invoke();
        });
    }

    /// <summary>Feeds the open streamed bubble.</summary>
    public void InvokeTextData(string uiShowDes, int index, bool isEnd, bool isCanTTS)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [uiShowDes, index, isEnd, isCanTTS]); return; }
        if (!IsLive) return;
        var record = Build(LumoAIChartItemType.Lumo, LumoAIResultType.Text, uiShowDes);
        record.addressorType = LumoAIChartItemType.Lumo;
        record.resultType = LumoAIResultType.Text;
        record.uiShowDes = uiShowDes ?? "";
        Engine.InvokeDataAction(new LumoAIWaitData { stepData = record, index = index, isEnd = isEnd, isCanTTS = isCanTTS });
    }

    // ---- asking ----

    public void CreateInputPanel(string resultDes, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [resultDes, action]); return; }
        Ask(LumoAIResultType.Input, resultDes, action, null);
    }

    /// <summary>The free-text panel with a send check and a content type for this one question.</summary>
    public LumoAIOptionInput? CreateInputPanel(string resultDes, InputField.ContentType contentType, Func<bool>? isCheckFunc, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(4) is { } hf) return InvokeHotFix(hf, [resultDes, contentType, isCheckFunc, action]) as LumoAIOptionInput;
        if (!IsLive || Engine.node!.optionPanel is not { } host || !host) return null;
        var input = host.GetIniputOption(isCheckFunc);
        var field = input ? input!.inputText : null;
        var before = field ? field!.contentType : InputField.ContentType.Standard;
        Ask(LumoAIResultType.Input, resultDes, action, () =>
        {
            if (field) field!.contentType = before;
        });
        if (field) field!.contentType = contentType;
        return input;
    }

    public void CreateSingleSelectPanel(string resultDes, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [resultDes, action]); return; }
        Ask(LumoAIResultType.SingleSelect, resultDes, action, null);
    }

    public void CreateMultiSelectPanel(string resultDes, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [resultDes, action]); return; }
        Ask(LumoAIResultType.MultiSelect, resultDes, action, null);
    }

    // Shows the panel; the answer is posted as the user's bubble and handed on.
    private void Ask(LumoAIResultType type, string resultDes, Action<LumoAIStepData>? action, Action? restore)
    {
        if (!IsLive || Engine.node!.optionPanel is not { } host || !host) return;
        var record = Build(LumoAIChartItemType.USER, type, "");
        record.resultDes = resultDes ?? "";
        host.closeAction = answered =>
        {
            if (!IsLive) return;
            Engine.CreateChartItem(answered, posted =>
            {
                restore?.Invoke();
                if (!IsLive) return;
                stepData = posted;
                action?.Invoke(posted);
            });
        };
        host.Show(record);
    }

    // ---- nesting, tables, records ----

    /// <summary>Runs another event on a copy of the current record sharing its state; <paramref name="action"/> gets what it hands back.</summary>
    public void ExctureEvent(int eventId, string resultDes, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [eventId, resultDes, action]); return; }
        if (!IsLive) return;
        var nested = Build(stepData.addressorType, stepData.resultType, stepData.uiShowDes);
        nested.resultDes = resultDes ?? "";
        nested.eventId = eventId;
        nested.eventIds = eventId.ToString(CultureInfo.InvariantCulture);
        LumoAIChartEventManager.Instance.Trigger(nested, back =>
        {
            if (!IsLive) return;
            stepData = back;
            action?.Invoke(back);
        });
    }

    /// <summary>A table of the chat bundle; null when it is missing.</summary>
    public JsonNode? GetJsonData(string jsonName)
    {
        if (HotFixFor(1) is { } hf) return InvokeHotFix(hf, [jsonName]) as JsonNode;
        return BundleManager.Instance.GetJsonData(jsonName, LumoAIManager.JsonPath);
    }

    /// <summary>Records the record in its event state and the day history, then hands it on.</summary>
    public void AddEventCache(LumoAIStepData data, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, action]); return; }
        LumoAIChartEventManager.Instance.AddEventCache(data, null);
        Engine.AddChartCache(data);
        action?.Invoke(data);
    }

    // ---- for subclasses ----

    /// <summary>Runs <paramref name="action"/> after a delay on the app object, only while the event's screen runs.</summary>
    protected void Delay(float seconds, Action action) => UIUtils.DelayExecuteAction(seconds, () =>
    {
        if (IsLive) action();
    });

    /// <summary>Wraps a request's answer so that one arriving for a closed screen is dropped.</summary>
    protected Action<T> WhileLive<T>(Action<T> action) => value =>
    {
        if (IsLive) action(value);
    };

    /// <summary>
    /// Splits a step parameter into at least <paramref name="count"/> parts; a missing separator
    /// is a script error that ends the event.
    /// </summary>
    protected bool TrySplit(string? text, char separator, int count, out string[] parts)
    {
        parts = (text ?? "").Split(separator);
        if (parts.Length >= count) return true;
        ScriptError("缺少分隔符'" + separator + "'：" + text);
        return false;
    }

    /// <summary>Reads an id of a step parameter; a non-number is a script error that ends the event.</summary>
    protected bool TryParseId(string? text, out int id)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id)) return true;
        ScriptError("编号不是数字：" + text);
        return false;
    }

    /// <summary>Logs the step and ends the event: through its end record when armed, else with the step.</summary>
    protected void ScriptError(string why)
    {
        LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "事件{0}的剧本配置错误（剧本{1}，环节{2}）：{3}",
            stepData.eventId, stepData.scriptId, stepData.stepId, why), true);
        if (eventAction is not null) InvokeEventAction(stepData);
        else continuation?.Invoke(stepData);
    }
}
