/*
 * Draws a count-sheep row from the engine and shows its first content as a text bubble, whose
 * callback carries the script on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>23: a count-sheep line.</summary>
public sealed class LumoAIChartEvent_23 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        // A null row ends the step with a script error, before any bubble is made.
        if (Engine.GetCountSheepRandom() is not { } row)
        {
            ScriptError("内容池为空");
            return;
        }
        CreateTextItem(row.content1 ?? "", () => action?.Invoke(stepData));
    }
}
