using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

// Today's history of the running script: on the device under the user, day and script, restored
// from the server when the device has none, and the visit list reported to the server.
public sealed partial class LumoAIManager
{
    internal readonly ChartCacheJson cacheJson = new();
    private ChatDayStore? days;
    internal ChatDayStore Days => days ??= new ChatDayStore(cacheJson);

    /// <summary>The device key of a script's day history.</summary>
    public static string CacheKey(string day, int scriptId) => UserInfoModel.UserId + "_LumoAIChartCache_" + day + "_" + scriptId;

    public void GetChartCache(Action<List<LumoAICacheStepData>> then)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [then]); return; }
        overDatas.Clear();
        var today = DayText(Today());
        var scriptId = curScriptData?.scriptId ?? 0;
        var key = CacheKey(today, scriptId);
        if (Days.Has(key))
        {
            if (Days.Load(key) is { } stored) overDatas.AddRange(stored);
            else LogUtils.Log("聊天记录无法读取，按没有记录处理：" + key, true);
            then(overDatas);
            return;
        }
        var ask = new LumoAICacheStepData { date = today, stepData = new LumoAIStepData { scriptId = scriptId } };
        // The answer of an earlier opening belongs to a run that is gone: it must not reach this run's history.
        var run = runNumber;
        MessageProcessor.Instance.RequestLumoAIChartData(ask, answer =>
        {
            if (run != runNumber) return;
            var date = answer.C2S?.Date;
            foreach (var data in answer.DataList) overDatas.Add(ScriptFlowConvert.ToCacheStepData(data, date));
            then(overDatas);
        }, () =>
        {
            if (run == runNumber) then(overDatas);
        });
    }

    /// <summary>Adds a record to the day history (stored under the record's day and script) and to the visit list.</summary>
    public void AddChartCache(LumoAIStepData stepData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [stepData]); return; }
        var record = new LumoAICacheStepData { date = DayText(Today()), stepData = stepData };
        overDatas.Add(record);
        Days.Store(CacheKey(record.date, stepData.scriptId), overDatas);
        curChartCacheDatas.Add(record);
    }

    /// <summary>Stores today's history again, so a resume point an event moved since its last bubble is kept.</summary>
    public void SaveChartCache()
    {
        if (HotFix()) return;
        if (overDatas.Count == 0) return;
        var last = overDatas[^1];
        Days.Store(CacheKey(last.date ?? DayText(Today()), last.stepData.scriptId), overDatas);
    }

    /// <summary>Forgets a stored day history.</summary>
    internal static void ForgetChartCache(string key) => Instance.Days.Delete(key);

    /// <summary>Reports the visit list, whole, when it holds anything; the answer is not acted on.</summary>
    public void ReportCurChartCache()
    {
        if (HotFix()) return;
        if (curChartCacheDatas.Count == 0) return;
        MessageProcessor.Instance.ReportLumoAIChartDatas(new List<LumoAICacheStepData>(curChartCacheDatas), null, null);
    }

    // ---- posting for the events ----

    /// <summary>Posts a bubble; <paramref name="then"/> gets the record, recorded when it was shown.</summary>
    public void CreateChartItem(LumoAIStepData stepData, Action<LumoAIStepData>? then)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [stepData, then]); return; }
        Post(stepData, (record, _) => then?.Invoke(record));
    }

    /// <summary>A bubble whose text arrives in pieces through <see cref="InvokeDataAction"/>.</summary>
    public void CreateChartItemWaitData(LumoAIChartItemType addressorType, Action<LumoAIStepData>? then)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [addressorType, then]); return; }
        if (!NodeAlive) return;
        var run = runNumber;
        var persona = addressorType != LumoAIChartItemType.USER;
        if (persona) node!.SetInputPointer(true);
        LumoAIStepData? last = null;
        node!.CreateChartItemWaitData(addressorType, record => last = record, row =>
        {
            if (run != runNumber) return;
            if (persona && NodeAlive) node!.SetInputPointer(false);
            if (last is null) return;
            if (row is not null) Record(last);
            then?.Invoke(last);
        });
    }

    /// <summary>Hands one piece to the streamed bubble being filled.</summary>
    public void InvokeDataAction(LumoAIWaitData waitData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [waitData]); return; }
        if (NodeAlive) node!.InvokeDataAction(waitData);
    }

    /// <summary>
    /// A centred system line. Its record carries the current step's ids and event state, so it is
    /// stored under the script's key and, as the last record, resumes the current step.
    /// </summary>
    public void CreateSystemTip(string des)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [des]); return; }
        if (NodeAlive) node!.CreateSystemTip(des);
        var record = new LumoAIStepData
        {
            addressorType = LumoAIChartItemType.System,
            uiShowDes = des ?? "",
            createTime = NowMs(),
            scriptId = curScriptData?.scriptId ?? 0,
            scriptName = curScriptData?.scriptName,
        };
        if (curStepData is { } step)
        {
            record.stepId = step.stepId;
            record.scriptId = step.scriptId;
            record.scriptName = step.scriptName;
            record.eventId = step.eventId;
            record.nextId = step.nextId;
            record.eventStepData = CopyState(step.eventStepData);
        }
        AddChartCache(record);
    }

    private static LumoAIEventData CopyState(LumoAIEventData state) => new()
    {
        stepId = state.stepId,
        nextId = state.nextId,
        isEnd = state.isEnd,
        stepDatas = new List<LumoAIEventStepData>(state.stepDatas),
    };

    // ---- rating card ----

    /// <summary>The device key that marks today's rating of a script as given.</summary>
    public static string FeedBackKey(LumoAIScriptData script) =>
        UserInfoModel.UserId + "_LumoAIChartFeedBack_" + DayText(Today()) + "_motify" + script.motifyId + "_" + script.scriptId;

    /// <summary>Whether today's rating of the script was submitted.</summary>
    public bool GetFeedBackCache(LumoAIScriptData script) => Preferences.HasKey(FeedBackKey(script));

    /// <summary>Offers the rating card: motif 1 only, not for a trial script, once a day per script.</summary>
    public void OpenFeedBack(LumoAIScriptData script)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [script]); return; }
        if (script.motifyId != 1 || script.type == LumoAIScriptEnum.Experience || GetFeedBackCache(script)) return;
        if (!NodeAlive || node!.feedBack is not { } card || !card) return;
        card.data = script;
        card.Open();
    }

    /// <summary>Shows the screen's picture viewer: the picture on screen at once, then its high-resolution variant.</summary>
    public void OpenHDImage(Sprite? picture, string hdUrl)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [picture, hdUrl]); return; }
        if (!NodeAlive || node!.seeHDImg is not { } viewer || !viewer) return;
        viewer.normal = picture;
        viewer.url = hdUrl ?? "";
        viewer.Open();
    }

    /// <summary>Called by the rating card when it is submitted.</summary>
    public void SetFeedBackCache(LumoAIScriptData script) => Preferences.SetInt(FeedBackKey(script), 1);
}
