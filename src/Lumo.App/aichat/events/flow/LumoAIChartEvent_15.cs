/*
 * Shows a riddle in three linked stages: the question text, a panel with a single choice, then the
 * answer text, after which the callback gets the step record.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>15: a riddle, its answer after "看答案".</summary>
public sealed class LumoAIChartEvent_15 : LumoAIChartEventBase
{
    public const string ShowAnswer = "看答案";

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        if (Engine.GetRiddleldgeRandom() is not { } row)
        {
            ScriptError("谜语池为空");
            return;
        }
        // Each stage is created in the callback of the one before, and the captured row keeps
        // question and answer paired.
        CreateTextItem(row.content1 ?? "", () =>
            CreateSingleSelectPanel(ShowAnswer, _ =>
                CreateTextItem(row.content2 ?? "", () => action?.Invoke(stepData))));
    }
}
