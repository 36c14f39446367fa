/*
 * Loads the question table and today's saved answers, then alternates Step0, which shows a
 * question, with Step1, which takes and saves its answer, until qaIndex reaches the end of the
 * table. qaIndex equals the number of saved answers, so both must grow together.
 */
using System.Text.Json.Nodes;
using Lumo.App.Net;

namespace Lumo.App.AIChat;

/// <summary>
/// 32: a questionnaire from the table in ResultDes, one single-choice question at a time. Today's
/// answers are synced after each one, so the test resumes at the first unanswered question.
/// </summary>
public sealed class LumoAIChartEvent_32 : LumoAIChartEventBase
{
    public string configName = "";
    public List<LumoAIChartEvent32QAData> qaLibrary = new();
    public QAData qaData = new();
    public int qaIndex;

    private LumoAIEventData State => stepData.eventStepData;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        configName = stepData.resultDes ?? "";
        // Execute can run again on the same object, so old rows are dropped. A table that is not
        // an array leaves the list empty, and the event ends at once.
        qaLibrary.Clear();
        if (GetJsonData(configName) is JsonArray rows)
            foreach (var row in rows)
                if (row is not null) qaLibrary.Add(LumoAIChartEvent32QAData.FromRow(row));
        var day = QAData.TodayText();
        SyncDataManager.Instance.GetCache(QAData.DayKey(configName, day), WhileLive<SyncData?>(found =>
        {
            qaData = QAData.Parse(found?.value) ?? new QAData();
            // With 3 answers saved, index 3 resumes at the fourth question.
            qaIndex = qaData.data.Count;
            // 1 means the question bubble was already made, so only its options are shown.
            if (State.nextId == 1) Step1();
            else Step0();
        }));
    }

    public void Step0()
    {
        if (HotFixFor(0) is { } hf) { InvokeHotFix(hf, []); return; }
        if (qaIndex >= qaLibrary.Count)
        {
            InvokeEventAction(stepData);
            return;
        }
        State.stepId = 0;
        State.nextId = 1;
        CreateTextItem(qaLibrary[qaIndex].question, Step1);
    }

    public void Step1()
    {
        if (HotFixFor(0) is { } hf) { InvokeHotFix(hf, []); return; }
        if (qaIndex >= qaLibrary.Count)
        {
            InvokeEventAction(stepData);
            return;
        }
        State.stepId = 1;
        var item = qaLibrary[qaIndex];
        CreateSingleSelectPanel(item.options, answer =>
        {
            State.nextId = 0;
            // For options "a/b/c", b gives 1; an answer not in the list gives -1, stored as 0.
            var chosen = Array.IndexOf(item.options.Split('/'), answer.uiShowDesId);
            var saved = new LumoAIChartEvent32QAData { id = item.id, question = item.question, options = item.options, userOption = Math.Max(0, chosen) };
            qaData.data.Add(saved);
            qaIndex++;
            // Read again for each answer: past midnight, the whole list so far is saved under the
            // new day. The second key records that day, which event 28 uses to find the answers.
            var day = QAData.TodayText();
            // The phone's copy is written first, so a failed save does not hold the test up.
            SyncDataManager.Instance.SetCaches(
                [new SyncData(QAData.DayKey(configName, day), qaData.ToJson()), new SyncData(QAData.RecodeKey(configName), day)],
                WhileLive<bool>(_ => Step0()));
        });
    }
}
