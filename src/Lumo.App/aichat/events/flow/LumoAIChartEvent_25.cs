/*
 * Looks up today's date in the festival table and shows the text of the first matching row before
 * the script goes on; on a day without a row it goes on at once.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>25: today's festival blessing, when today has one.</summary>
public sealed class LumoAIChartEvent_25 : LumoAIChartEventBase
{
    public const string Table = "FestivalBless";
    public const string DefaultBless = "节日快乐~~~O(∩_∩)O！！！";

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        if (GetJsonData(Table) is not JsonArray { Count: > 0 } rows)
        {
            ScriptError("缺少配表" + Table);
            return;
        }
        // M-d has no leading zeros: 5 March gives "3-5", so a row dated "03-05" would not match.
        var today = HostRuntime.Current.Clock.Now.ToString("M-d", CultureInfo.InvariantCulture);
        foreach (var row in rows)
        {
            if (row is null || row.TryGetString("Date") != today) continue;
            CreateTextItem(row.TryGetString("Content", DefaultBless), () => InvokeEventAction(stepData));
            return;
        }
        InvokeEventAction(stepData);
    }
}
