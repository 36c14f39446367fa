using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

// The runner: chooses the script of a motif, restores and redraws today's history, walks the steps
// and ends the script by its type. Every start and every close of the screen begins a new run;
// a delayed start, typing delay, answer or continuation of an older run does nothing.
public sealed partial class LumoAIManager
{
    public const float StepPause = 0.4f;

    public readonly Dictionary<int, LumoAIStepData> stepDatas = new();
    public readonly List<LumoAICacheStepData> overDatas = new();
    public readonly List<LumoAICacheStepData> curChartCacheDatas = new();
    public LumoAIScriptData? curScriptData;
    public int curStepId = -1;
    public LumoAIStepData? curStepData;
    public LumoAIChartNode? node;
    /// <summary>What <see cref="CompleteAction"/> runs next: set only while a live entrance step waits.</summary>
    public Action? jumpLinkCompleteAction;

    /// <summary>The run of the open screen; bumped by every start and close.</summary>
    public int runNumber { get; private set; }
    private int firstStepId = -1;
    // The resumed step's ids came from the last record: its event goes on with them.
    private bool resumedIds;

    /// <summary>The motif of the running script, or 0.</summary>
    public int CurMotifyId => curScriptData?.motifyId ?? 0;

    private bool NodeAlive => node is { } n && n;

    // ---- entries ----

    /// <summary>Opens the chat of a motif; <paramref name="isVip"/> marks a VIP-only motif.</summary>
    public static void OpenNode(int motifyId, bool isVip, UISwitchAnimationType animType)
    {
        var engine = Instance;
        if (engine.HotFixFor(3) is { } hf) { engine.InvokeHotFix(hf, [motifyId, isVip, animType]); return; }
        if (isVip && !UserInfoModel.IsVip)
        {
            engine.StartMotify(motifyId, LumoAIScriptEnum.Experience, animType);
            return;
        }
        SyncDataManager.Instance.GetCache(NewUserKey(motifyId), data =>
        {
            var fields = (data?.value ?? "").Split('_');
            if (data is not null && fields[0] == "1")
            {
                if (fields.Length > 1 && fields[1] == DefaultDateText(Today()) && motifyId == 1)
                    engine.StartMotify(1, LumoAIScriptEnum.NewUser, UISwitchAnimationType.MoveFromRight);
                else
                    engine.StartMotify(motifyId, LumoAIScriptEnum.Official, animType);
                return;
            }
            var type = engine.CheckMotifyForScript(LumoAIScriptEnum.NewUser, motifyId) ? LumoAIScriptEnum.NewUser : LumoAIScriptEnum.Official;
            engine.StartMotify(motifyId, type, animType);
        });
    }

    /// <summary>Runs and clears the pending continuation of a waiting entrance step.</summary>
    public static void CompleteAction()
    {
        var engine = Instance;
        if (engine.HotFix()) return;
        var pending = engine.jumpLinkCompleteAction;
        engine.jumpLinkCompleteAction = null;
        pending?.Invoke();
    }

    // ---- choosing ----

    /// <summary>The synced key of a motif's finished NewUser script.</summary>
    public static string NewUserKey(int motifyId) => motifyId + "_" + nameof(LumoAIScriptEnum.NewUser);

    public void StartMotify(int motifyId, LumoAIScriptEnum scriptType, UISwitchAnimationType animType)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [motifyId, scriptType, animType]); return; }
        SetCallOnTimeForChart(motifyId);
        var script = GetRandomScriptData(motifyId, scriptType);
        if (script is null)
        {
            LogUtils.LogError($"主题{motifyId}没有{scriptType}类型的剧本，无法打开聊天");
            return;
        }
        curScriptData = script;
        NodeManager.OpenNode<LumoAIChartNode>(animType, false);
    }

    public LumoAIScriptData? GetRandomScriptData(int motifyId, LumoAIScriptEnum type)
    {
        var candidates = ScriptsOf(type).Values.Where(s => s.motifyId == motifyId).ToList();
        if (candidates.Count == 0) return null;
        return type == LumoAIScriptEnum.Official ? PickDaily(motifyId, candidates) : candidates[random.Next(candidates.Count)];
    }

    /// <summary>The device key of a motif's daily script: the day and the script id, "yyyy-MM-dd|id".</summary>
    public static string DailyScriptKey(int motifyId) => "LumoChart_" + UserInfoModel.UserId + "_DailyScript_" + motifyId;

    // A day keeps its script, so reopening the motif goes on with today's conversation; a new day
    // draws among the others, so it never repeats the last day's.
    private LumoAIScriptData PickDaily(int motifyId, List<LumoAIScriptData> candidates)
    {
        var key = DailyScriptKey(motifyId);
        var today = DayText(Today());
        var stored = Preferences.GetString(key, "").Split('|');
        var last = stored.Length > 1 && int.TryParse(stored[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
        if (stored[0] == today && candidates.Find(s => s.scriptId == last) is { } same) return same;
        var pool = candidates.Count > 1 ? candidates.FindAll(s => s.scriptId != last) : candidates;
        var pick = pool[random.Next(pool.Count)];
        Preferences.SetString(key, today + "|" + pick.scriptId.ToString(CultureInfo.InvariantCulture));
        return pick;
    }

    public bool CheckMotifyForScript(LumoAIScriptEnum type, int motifyId) => ScriptsOf(type).Values.Any(s => s.motifyId == motifyId);

    private Dictionary<int, LumoAIScriptData> ScriptsOf(LumoAIScriptEnum type) => type switch
    {
        LumoAIScriptEnum.Experience => scriptExperienceDatas,
        LumoAIScriptEnum.NewUser => scriptNewUserDatas,
        _ => scriptOfficialDatas,
    };

    public void SetCallOnTimeForChart(int motifyId)
    {
        Preferences.SetString(CallOnTimeKey(motifyId), NowMs());
        callOnTimeAction?.Invoke();
    }

    // ---- a run ----

    /// <summary>Starts the running script on the open screen: its table, today's history, the resume point.</summary>
    public void StartScript()
    {
        if (HotFix()) return;
        runNumber++;
        jumpLinkCompleteAction = null;
        curChartCacheDatas.Clear();
        SetStepData();
        var run = runNumber;
        GetChartCache(list =>
        {
            if (run == runNumber) CheckOrCreateCacheChart(list);
        });
    }

    /// <summary>The screen closed: what its run left waiting is dropped.</summary>
    public void CloseRun()
    {
        runNumber++;
        jumpLinkCompleteAction = null;
    }

    public void SetStepData()
    {
        stepDatas.Clear();
        firstStepId = -1;
        if (curScriptData is null) return;
        foreach (var step in ReadStepTable(curScriptData))
        {
            if (stepDatas.Count == 0) firstStepId = step.stepId;
            stepDatas[step.stepId] = step;
        }
    }

    public void CheckOrCreateCacheChart(List<LumoAICacheStepData> list)
    {
        if (list.Count == 0)
        {
            Resume(null);
            return;
        }
        var shown = new List<LumoAIStepData>(list.Count);
        foreach (var record in list)
        {
            var s = record.stepData;
            if (s.resultType == LumoAIResultType.Event && s.eventStepData.isEnd) continue;
            if (string.IsNullOrEmpty(s.uiShowDes)) continue;
            // A redrawn entrance never waits.
            if (s.addressorType != LumoAIChartItemType.System) s.skip = -1;
            shown.Add(s);
        }
        if (NodeAlive) node!.RestoreHistory(shown);
        Resume(list[^1]);
    }

    private void Resume(LumoAICacheStepData? record)
    {
        curStepData = null;
        resumedIds = false;
        if (record is null)
        {
            curStepId = firstStepId;
        }
        else
        {
            var r = record.stepData;
            curStepId = r.eventStepData.isEnd ? r.nextId : r.stepId;
            if (curStepId != -1 && stepDatas.TryGetValue(curStepId, out var step))
            {
                curStepData = step;
                step.eventStepData = r.eventStepData;
                if (!r.eventStepData.isEnd)
                {
                    // An option step's chosen ids are in the record, not in its '/'-cells.
                    step.eventId = r.eventId;
                    step.nextId = r.nextId;
                    resumedIds = true;
                }
            }
        }
        StartStep(curStepData);
    }

    public void StartStep(LumoAIStepData? stepData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [stepData]); return; }
        if (curStepId == -1)
        {
            EndScript();
            return;
        }
        if (!stepDatas.TryGetValue(curStepId, out var tableStep))
        {
            LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "没有这个环节{0}", curStepId), true);
            return;
        }
        curStepData = stepData ?? tableStep;
        if (curStepData.eventStepData.isEnd)
        {
            CreateChart();
            return;
        }
        if (!resumedIds)
        {
            curStepData.eventId = LumoAIStepGrammar.ParseWhole(curStepData.eventIds);
            curStepData.nextId = LumoAIStepGrammar.ParseWhole(curStepData.nextStepIds);
        }
        resumedIds = false;
        TriggerEvent(curStepData);
    }

    public void CreateChart()
    {
        var s = curStepData;
        if (s is null || !NodeAlive) return;
        switch (s.resultType)
        {
            case LumoAIResultType.Text:
            case LumoAIResultType.Image:
            case LumoAIResultType.ImgAndText:
                s.uiShowDes = LumoAIStepGrammar.PickAlternative(s.resultDes, random);
                s.eventId = LumoAIStepGrammar.ParseWhole(s.eventIds);
                s.nextId = LumoAIStepGrammar.ParseWhole(s.nextStepIds);
                Post(s, (record, _) => TriggerEvent(record));
                break;
            case LumoAIResultType.Input:
            case LumoAIResultType.SingleSelect:
            case LumoAIResultType.MultiSelect:
                var run = runNumber;
                node!.optionPanel!.closeAction = answered =>
                {
                    if (run == runNumber) Post(answered, (record, _) => TriggerEvent(record));
                };
                node.optionPanel.Show(s);
                break;
            case LumoAIResultType.Event:
                s.eventId = LumoAIStepGrammar.ParseWhole(s.eventIds);
                s.nextId = LumoAIStepGrammar.ParseWhole(s.nextStepIds);
                TriggerEvent(s);
                break;
            case LumoAIResultType.Entrance:
                s.eventId = LumoAIStepGrammar.ParseWhole(s.eventIds);
                s.nextId = LumoAIStepGrammar.EntranceNext(s.nextStepIds);
                Post(s, (record, shown) =>
                {
                    if (!shown || record.skip == -1)
                    {
                        // A dropped entrance goes on at its next step without its event.
                        NextStep();
                        return;
                    }
                    if (record.skip == 0)
                    {
                        var waiting = runNumber;
                        jumpLinkCompleteAction = () =>
                        {
                            if (waiting == runNumber) TriggerEvent(record);
                        };
                    }
                    // Skip 1: the bubble's skip button or a completed action goes on.
                });
                break;
        }
    }

    /// <summary>Posts a step's bubble; <paramref name="then"/> gets the record and whether it was shown.</summary>
    private void Post(LumoAIStepData stepData, Action<LumoAIStepData, bool> then)
    {
        if (!NodeAlive) return;
        var run = runNumber;
        var persona = stepData.addressorType != LumoAIChartItemType.USER;
        if (persona) node!.SetInputPointer(true);
        stepData.createTime = NowMs();
        node!.CreateChartItem(stepData, row =>
        {
            if (run != runNumber) return;
            if (persona && NodeAlive) node!.SetInputPointer(false);
            if (row is not null) Record(stepData);
            then(stepData, row is not null);
        }, false);
    }

    private void Record(LumoAIStepData stepData)
    {
        LumoAIChartEventManager.Instance.AddEventCache(stepData, null);
        AddChartCache(stepData);
    }

    public void TriggerEvent(LumoAIStepData stepData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [stepData]); return; }
        jumpLinkCompleteAction = null;
        if (stepData.eventId <= 0)
        {
            NextStep();
            return;
        }
        var run = runNumber;
        LumoAIChartEventManager.Instance.Trigger(stepData, final =>
        {
            if (run != runNumber || curStepData is null) return;
            curStepData.nextStepIds = final.nextStepIds;
            curStepData.nextId = final.nextId;
            NextStep();
        });
    }

    public void NextStep()
    {
        if (HotFix()) return;
        jumpLinkCompleteAction = null;
        if (curStepData is null) return;
        if (curStepData.nextId == -1)
        {
            EndScript();
            return;
        }
        curStepId = curStepData.nextId;
        var run = runNumber;
        UIUtils.DelayExecuteAction(StepPause, () =>
        {
            if (run == runNumber) StartStep(null);
        });
    }

    public void EndStep() => NextStep();

    /// <summary>An entrance's skip button or completed action: on at its next step, without its event.</summary>
    public void SkipStep()
    {
        if (HotFix()) return;
        if (curStepData is null) return;
        curStepData.nextId = LumoAIStepGrammar.EntranceNext(curStepData.nextStepIds);
        NextStep();
    }

    public void EndScript()
    {
        if (HotFix()) return;
        if (curStepData is not null) curStepId = curStepData.nextId;
        curStepId = -1;
        if (curScriptData?.type == LumoAIScriptEnum.NewUser)
            SyncDataManager.Instance.SetCache(new SyncData(NewUserKey(curScriptData.motifyId), "1_" + DefaultDateText(Today())), null);
        else if (curScriptData?.type == LumoAIScriptEnum.Experience && node is { } chat && chat && chat.vipBuyGuide is { } card && card)
            card.Show(LanguageConfig.LumoAIChart_VIPGuideTitle1, LanguageConfig.LumoAIChart_VIPGuideDes1);
        if (AppManager.CustomData.isOpenFeedBackForLumoAIChartEnd && curScriptData is { } script) OpenFeedBack(script);
        ReportCurChartCache();
    }

    // ---- clock texts ----

    /// <summary>Now on the device clock, as decimal Unix milliseconds.</summary>
    public static string NowMs() => HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The local day on the device clock.</summary>
    public static DateTime Today() => HostRuntime.Current.Clock.Now.Date;

    public static string DayText(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A day at midnight in the culture-independent general form ("05/03/2024 00:00:00").</summary>
    public static string DefaultDateText(DateTime day) => day.Date.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);
}
