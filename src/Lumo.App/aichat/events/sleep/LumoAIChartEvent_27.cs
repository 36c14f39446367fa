/*
 * Asks one of four sleep questions, chosen by the step's resultDes, and keeps the answer as text
 * in a preference named by question, user and day. Execute picks the question with its options,
 * SelectTime shows the panel and stores the answer, and Report reads all four preferences back and
 * sends them together. The preferences are the only link between the questions, so these may come
 * in separate steps and in any order; the answer that completes the set triggers the report.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>27: one of the four sleep questions; once today has all four, they are reported.</summary>
public sealed class LumoAIChartEvent_27 : LumoAIChartEventBase
{
    public const string GoBedTime = "SleepRecodeGoBedTime", SleepTime = "SleepRecodeSleepTime",
        GetUpTime = "SleepRecodeGetUpTime", LightUpTime = "SleepRecodeLightUpTime";
    public const string EveningHours = "20点 / 21点 / 22点 / 23点 / 24点 / 1点 / 2点 / 3点 / 4点 / 5点 / 6点 / 7点";
    public const string MorningHours = "4点 / 5点 / 6点 / 7点 / 8点 / 9点 / 10点 / 11点 / 12点 / 13点 / 14点 / 15点";
    public const string Counts = "0 / 1 / 2 / 3 / 4 / 5 / 6 / 7 / 8 / 9 / 10 / 11 / 12";
    private const NumberStyles Blanks = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>The preference key of a question for today.</summary>
    public static string Key(string question) =>
        question + "_" + UserInfoModel.UserId + "_" + LumoAIManager.DayText(LumoAIManager.Today());

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        switch (stepData.resultDes)
        {
            case "1": SelectTime(GoBedTime, EveningHours, action); break;
            case "2": SelectTime(SleepTime, EveningHours, action); break;
            case "3": SelectTime(GetUpTime, MorningHours, action); break;
            case "4": SelectTime(LightUpTime, Counts, action); break;
            default: ScriptError("未知的睡眠问题：" + stepData.resultDes); break;
        }
    }

    public void SelectTime(string key, string selects, Action<LumoAIStepData>? action)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [key, selects, action]); return; }
        CreateSingleSelectPanel(selects, answer =>
        {
            var text = answer.uiShowDes ?? "";
            // The waking count is stored as shown. An hour loses its 点 and is stored in seconds:
            // "23点" gives 82800, "24点" 86400 and "1点" 3600. Other text is only logged, so an
            // earlier answer of the same day stays.
            if (key == LightUpTime) Preferences.SetString(Key(key), text);
            else if (int.TryParse(text.Replace("点", "", StringComparison.Ordinal), Blanks, CultureInfo.InvariantCulture, out var hour))
                Preferences.SetString(Key(key), (hour * 3600).ToString(CultureInfo.InvariantCulture));
            else LogUtils.Log("睡眠时间不是整点：" + text, true);
            // The script goes on even when the answer could not be stored; Report then finds the
            // gap by itself.
            action?.Invoke(stepData);
            Report();
        });
    }

    /// <summary>Sends today's four answers once none is missing.</summary>
    public void Report()
    {
        if (HotFixFor(0) is { } hf) { InvokeHotFix(hf, []); return; }
        var values = new[] { GoBedTime, SleepTime, GetUpTime, LightUpTime }.Select(k => Preferences.GetString(Key(k), "")).ToArray();
        if (values.Any(string.IsNullOrEmpty)) return;
        // The three times are sent as their stored text; only the count must be a number.
        if (!int.TryParse(values[3], Blanks, CultureInfo.InvariantCulture, out var wakings))
        {
            LogUtils.Log("醒来次数不是数字：" + values[3], true);
            return;
        }
        MessageProcessor.Instance.ReportSleepRecode(values[0], values[1], values[2], wakings);
    }
}
