/*
 * Runs small script steps that either choose where the chat script goes next or show one piece of
 * content on the way. Execute reads resultDes or skip from stepData where it needs them, may write
 * nextId and nextStepIds together, and hands the record on through the callback or
 * InvokeEventAction. Steps that show text pass this hand-over as the item's callback, so it does
 * not depend on Execute returning. Paths that report a script error return without handing the
 * record on.
 */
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
    /// <summary>
    /// The formatted name is also the name of the stored mark, so changing this pattern would leave
    /// earlier marks unfound and let the jumps happen again.
    /// </summary>
    public const string KeyFormat = "LumoAIChart_ExctureStepCache_{0}_{1}_{2}";

    /// <summary>
    /// User, script and target make up the key: user 5, script 12 and target 340 end in
    /// "_5_12_340". Two steps of one script with the same target therefore share one mark.
    /// </summary>
    public static string Key(int scriptId, int target) =>
        string.Format(CultureInfo.InvariantCulture, KeyFormat, UserInfoModel.UserId, scriptId, target);

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        if (!TryParseId(stepData.resultDes, out var target)) return;
        var key = Key(Engine.curScriptData?.scriptId ?? stepData.scriptId, target);
        // Only the key's presence counts. Once it is there, the step keeps the next step it came
        // with.
        if (!Preferences.HasKey(key))
        {
            stepData.nextStepIds = target.ToString(CultureInfo.InvariantCulture);
            stepData.nextId = target;
            Preferences.SetInt(key, target);
        }
        action?.Invoke(stepData);
    }
}

/// <summary>9: a reminder that has gone off is mentioned, then the script jumps to ResultDes.</summary>
public sealed class LumoAIChartEvent_9 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        var text = Engine.GetRecallPush();
        // The second source is asked only when the first has no text, so one pass mentions a
        // single reminder.
        if (text.Length == 0) text = Engine.GetEmotionRecodeRemindPushTask();
        if (text.Length == 0)
        {
            action?.Invoke(stepData);
            return;
        }
        if (!TryParseId(stepData.resultDes, out var target)) return;
        // The jump is written in the callback, so the record keeps its earlier next step until the
        // bubble calls back.
        CreateTextItem(text, () =>
        {
            stepData.nextId = target;
            stepData.nextStepIds = target.ToString(CultureInfo.InvariantCulture);
            action?.Invoke(stepData);
        });
    }
}

/// <summary>10: goes on at once.</summary>
public sealed class LumoAIChartEvent_10 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        // A hot fix takes over the whole call, so it is checked before anything else and the body
        // is skipped.
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        action?.Invoke(stepData);
    }
}

/// <summary>12: the next step drawn from the comma list in ResultDes.</summary>
public sealed class LumoAIChartEvent_12 : LumoAIChartEventBase
{
    public int nextId = -1;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        var entries = (stepData.resultDes ?? "").Split(',');
        // Each position is equally likely, so "4,4,9" leads to step 4 in two draws out of three.
        // An entry that does not parse ends the call before the record is changed.
        if (!TryParseId(entries[Engine.random.Next(entries.Length)], out nextId)) return;
        stepData.nextStepIds = nextId.ToString(CultureInfo.InvariantCulture);
        stepData.nextId = nextId;
        action?.Invoke(stepData);
    }
}

/// <summary>13: a soul-soup line.</summary>
public sealed class LumoAIChartEvent_13 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        if (Engine.GetSoulSoupRandom() is not { } row)
        {
            ScriptError("内容池为空");
            return;
        }
        // A row without content1 still makes a bubble, with empty text, so the script has a
        // callback to go on from.
        CreateTextItem(row.content1 ?? "", () => action?.Invoke(stepData));
    }
}

/// <summary>14: a joke.</summary>
public sealed class LumoAIChartEvent_14 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        if (Engine.GetJokeRandom() is not { } row)
        {
            ScriptError("内容池为空");
            return;
        }
        CreateTextItem(row.content1 ?? "", () => action?.Invoke(stepData));
    }
}

/// <summary>17: a psychology fact.</summary>
public sealed class LumoAIChartEvent_17 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        if (Engine.GetPsyKnowldgeRandom() is not { } row)
        {
            ScriptError("内容池为空");
            return;
        }
        CreateTextItem(row.content1 ?? "", () => action?.Invoke(stepData));
    }
}

/// <summary>23: a count-sheep line.</summary>
public sealed class LumoAIChartEvent_23 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        if (Engine.GetCountSheepRandom() is not { } row)
        {
            ScriptError("内容池为空");
            return;
        }
        CreateTextItem(row.content1 ?? "", () => action?.Invoke(stepData));
    }
}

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
        // Nested callbacks keep the order: question, then the ShowAnswer choice, then content2.
        // The chosen value is ignored, as only one text is passed to the panel.
        CreateTextItem(row.content1 ?? "", () =>
            CreateSingleSelectPanel(ShowAnswer, _ =>
                CreateTextItem(row.content2 ?? "", () => action?.Invoke(stepData))));
    }
}

/// <summary>18: the greeting for the weekend or the time of day.</summary>
public sealed class LumoAIChartEvent_18 : LumoAIChartEventBase
{
    public const string Weekend = "周末愉快";

    /// <summary>The greeting for now; text ids posted as they stand are resolved by the bubble.</summary>
    public static string Greeting(Random random)
    {
        // The day is tested first, so on Saturday and Sunday neither the time stage nor the random
        // source is used.
        var day = HostRuntime.Current.Clock.Now.DayOfWeek;
        if (day is DayOfWeek.Saturday or DayOfWeek.Sunday) return Weekend;
        // The {0} in the looked-up text takes the nickname; an id with no text is returned as it
        // is.
        string Named(string id) => string.Format(CultureInfo.InvariantCulture, MultilingualManager.GetTextDescribeFromId(id) ?? id, UserInfoModel.NickName);
        switch (RuntimeTool.GetCurrentTimeStage())
        {
            case TimeStage.Morning:
                var pick = random.Next(4);
                // Four equal cases: 0 formats the first id with the nickname, while 1 to 3 shift
                // down to indexes 0 to 2 of the array.
                return pick == 0 ? Named("10000135") : new[] { "10000136", "10000137", "10000138" }[pick - 1];
            case TimeStage.Noon:
                return Named(random.Next(2) == 0 ? "10000141" : "10000142");
            case TimeStage.Afternoon:
                return "10000144";
            default:
                return "10000145";
        }
    }

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        CreateTextItem(Greeting(Engine.random), () => action?.Invoke(stepData));
    }
}

/// <summary>19: on a listed login-day count, a coupon and the VIP entrance.</summary>
public sealed class LumoAIChartEvent_19 : LumoAIChartEventBase
{
    public const string RewardFormat = "哇！你已经坚持来训练{0}天啦，送你一个小奖品鼓励一下吧";
    public bool isRequest;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        var days = UserInfoModel.LoginTotalDays;
        foreach (var entry in (stepData.resultDes ?? "").Split(','))
        {
            // With "3,7,15" and 7 days, 3 is passed over, 7 matches and 15 is not read. An entry
            // that fails to parse before a match ends the event here without calling action.
            if (!TryParseId(entry, out var count)) return;
            if (count != days) continue;
            isRequest = true;
            break;
        }
        if (!isRequest)
        {
            action?.Invoke(stepData);
            return;
        }
        // The success callback is wrapped in WhileLive and the other tests IsLive itself, because
        // a reply can come after the event has ended.
        MessageProcessor.Instance.RequestCoupon(WhileLive<Protocol.RequestCoupon_S2C>(_ =>
            CreateTextItem(string.Format(CultureInfo.InvariantCulture, RewardFormat, days), () =>
                CreateEterncteItem("1", stepData.skip, () => AfterEntrance(action)))),
            () =>
            {
                if (IsLive) action?.Invoke(stepData);
            });
    }

    private void AfterEntrance(Action<LumoAIStepData>? action)
    {
        var record = stepData;
        switch (record.skip)
        {
            case -1:
                action?.Invoke(record);
                break;
            case 0:
                // Captured now and compared later: if run 4 set this and run 5 is current when the
                // link completes, the callback does nothing.
                var run = Engine.runNumber;
                Engine.jumpLinkCompleteAction = () =>
                {
                    if (run == Engine.runNumber) action?.Invoke(record);
                };
                break;
            // Skip 1: the card's skip button moves the script on.
        }
    }
}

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
        // Month and day without leading zeros, in the invariant culture: 1 October is "10-1". The
        // Date column must be written the same way.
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

/// <summary>29: one line drawn from the table named in ResultDes.</summary>
public sealed class LumoAIChartEvent_29 : LumoAIChartEventBase
{
    public string configName = "";

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        configName = stepData.resultDes ?? "";
        // A missing table, a value that is not an array and an empty array all end here, so the
        // draw below has at least one row.
        if (GetJsonData(configName) is not JsonArray { Count: > 0 } rows)
        {
            ScriptError("缺少配表" + configName);
            return;
        }
        var row = rows[Engine.random.Next(rows.Count)];
        CreateTextItem(row.TryGetString("Content"), () => InvokeEventAction(stepData));
    }
}
