using Lumo.App.Net;

namespace Lumo.App.AIChat;

/// <summary>28: goes to the yes step when answers of the table were saved on the day of its last answer, else to the no step.</summary>
public sealed class LumoAIChartEvent_28 : LumoAIChartEventBase
{
    public string key = "";

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        if (!TrySplit(stepData.resultDes, ',', 2, out var parts)) return;
        key = parts[0];
        if (!TrySplit(parts[1], '/', 2, out var ids) || !TryParseId(ids[0], out var yes) || !TryParseId(ids[1], out var no)) return;
        SyncDataManager.Instance.GetCache(QAData.RecodeKey(key), WhileLive<SyncData?>(day =>
        {
            if (day is null)
            {
                Go(no);
                return;
            }
            SyncDataManager.Instance.GetCache(QAData.DayKey(key, day.value), WhileLive<SyncData?>(answers => Go(answers is null ? no : yes)));
        }));
    }

    private void Go(int next)
    {
        stepData.nextId = next;
        stepData.nextStepIds = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
        InvokeEventAction(stepData);
    }
}
