/*
 * Asks the server for today's mood and runs event 12 with one of the two lists in ResultDes,
 * falling back to the good-mood list when the request yields no day content.
 */
using Lumo.App.Net;
using Protocol;

namespace Lumo.App.AIChat;

/// <summary>Today's recorded mood picks a branch: ResultDes is the bad-mood list, "_", the good-mood list.</summary>
public sealed class LumoAIChartEvent_16 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        MessageProcessor.Instance.RequestEmotionDayContent(LumoAIManager.DayText(LumoAIManager.Today()),
            WhileLive<RequestEmotionDayContent_S2C>(day => Next(day.EmotionEnum is EmotionEnum.Not or EmotionEnum.Ecstasy or EmotionEnum.Happy, action)),
            () =>
            {
                if (IsLive) Next(true, action);
            });
    }

    public void Next(bool isHappy, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isHappy, action]); return; }
        if (!TrySplit(stepData.resultDes, '_', 2, out var parts)) return;
        // With "A_B", Ecstasy, Happy or Not runs B, and another mood runs A. The caller receives
        // the step data event 12 hands back.
        ExctureEvent(12, isHappy ? parts[1] : parts[0], back => action?.Invoke(back));
    }
}
