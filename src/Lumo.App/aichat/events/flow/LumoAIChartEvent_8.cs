using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

// The small flow, greeting and content events: jumps, a no-op, a line from a content pool or a
// table, the time-of-day greeting, the festival blessing and the login-day reward.

/// <summary>8: jumps to the step in ResultDes the first time this user passes the step in this script.</summary>
public sealed class LumoAIChartEvent_8 : LumoAIChartEventBase
{
    public const string KeyFormat = "LumoAIChart_ExctureStepCache_{0}_{1}_{2}";

    public static string Key(int scriptId, int target) =>
        string.Format(CultureInfo.InvariantCulture, KeyFormat, UserInfoModel.UserId, scriptId, target);

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        if (!TryParseId(stepData.resultDes, out var target)) return;
        var key = Key(Engine.curScriptData?.scriptId ?? stepData.scriptId, target);
        if (!Preferences.HasKey(key))
        {
            stepData.nextStepIds = target.ToString(CultureInfo.InvariantCulture);
            stepData.nextId = target;
            Preferences.SetInt(key, target);
        }
        action?.Invoke(stepData);
    }
}
