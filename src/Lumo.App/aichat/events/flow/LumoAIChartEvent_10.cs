/*
 * Passes the current step record straight to the callback without changing it, unless HotFixFor(1)
 * supplies a replacement, which then runs instead.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>10: goes on at once.</summary>
public sealed class LumoAIChartEvent_10 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        action?.Invoke(stepData);
    }
}
