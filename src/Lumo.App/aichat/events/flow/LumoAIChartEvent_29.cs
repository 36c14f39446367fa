/*
 * Loads the table that resultDes names and shows the Content of one randomly drawn row, then lets
 * the script go on through InvokeEventAction.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>29: one line drawn from the table named in ResultDes.</summary>
public sealed class LumoAIChartEvent_29 : LumoAIChartEventBase
{
    public string configName = "";

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        configName = stepData.resultDes ?? "";
        // The Count check also guards the draw below, since an empty array has no index to pick.
        if (GetJsonData(configName) is not JsonArray { Count: > 0 } rows)
        {
            ScriptError("缺少配表" + configName);
            return;
        }
        var row = rows[Engine.random.Next(rows.Count)];
        CreateTextItem(row.TryGetString("Content"), () => InvokeEventAction(stepData));
    }
}
