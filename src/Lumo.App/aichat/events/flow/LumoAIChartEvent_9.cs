/*
 * Asks the engine's two sources of reminder text in turn and shows the first text found; the
 * bubble's callback then sends the script to the step in resultDes. With no text from either, the
 * step record goes on unchanged.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>9: a reminder that has gone off is mentioned, then the script jumps to ResultDes.</summary>
public sealed class LumoAIChartEvent_9 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        var text = Engine.GetRecallPush();
        if (text.Length == 0) text = Engine.GetEmotionRecodeRemindPushTask();
        if (text.Length == 0)
        {
            action?.Invoke(stepData);
            return;
        }
        // The target is parsed before the bubble is made, so a bad target shows no text.
        if (!TryParseId(stepData.resultDes, out var target)) return;
        CreateTextItem(text, () =>
        {
            stepData.nextId = target;
            stepData.nextStepIds = target.ToString(CultureInfo.InvariantCulture);
            action?.Invoke(stepData);
        });
    }
}
