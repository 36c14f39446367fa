/*
 * Draws a joke row from the engine and shows its first content as a text bubble, whose callback
 * carries the script on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>14: a joke.</summary>
public sealed class LumoAIChartEvent_14 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        // With no row drawn, the error is reported and action is not called from here.
        if (Engine.GetJokeRandom() is not { } row)
        {
            ScriptError("内容池为空");
            return;
        }
        CreateTextItem(row.content1 ?? "", () => action?.Invoke(stepData));
    }
}
