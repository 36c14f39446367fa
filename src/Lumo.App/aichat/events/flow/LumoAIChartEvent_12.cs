/*
 * Picks one entry of the comma list in resultDes at random and writes it into the step record as
 * the next step before handing that record to the callback.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>12: the next step drawn from the comma list in ResultDes.</summary>
public sealed class LumoAIChartEvent_12 : LumoAIChartEventBase
{
    public int nextId = -1;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        // Split yields at least one entry, even for a null list, so Next never gets zero.
        var entries = (stepData.resultDes ?? "").Split(',');
        if (!TryParseId(entries[Engine.random.Next(entries.Length)], out nextId)) return;
        stepData.nextStepIds = nextId.ToString(CultureInfo.InvariantCulture);
        stepData.nextId = nextId;
        action?.Invoke(stepData);
    }
}
